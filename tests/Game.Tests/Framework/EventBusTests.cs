/*
 * Checks the order and lifetime rules of event dispatch through EventManager, and of the Singleton
 * that holds it. Tests that send events open a HeadlessHost first, then register EventListeners
 * whose handlers add their names to a shared list, so the list shows who ran and in what order.
 * SendEvent walks the listeners of one identifier from high to low priority until a handler
 * returns something other than null. The later tests cover listeners that are withdrawn, added,
 * replaced or inactive, and what becomes of registrations when a scene loads.
 */
using Zelk;
using Zelk.Event;

namespace Tabletop.Game.Tests.Framework;

public class EventBusTests
{
    const int Id = 42;

    /// <summary>
    /// Looked up on each use rather than kept in a field, because a removed singleton is rebuilt as
    /// a different object.
    /// </summary>
    static EventManager Bus => Singleton<EventManager>.Instance;

    /// <summary>
    /// Registers a handler that notes its name before it returns, so a listener that ends the
    /// dispatch still appears in the list. With the default null result the dispatch goes on. The
    /// handler does not ask to be called while its listener is inactive.
    /// </summary>
    static EventListener Listen(List<string> calls, string name, int priority, EventResult? result = null, int id = Id)
    {
        var l = new EventListener();
        l.ListenForEvent(id, _ => { calls.Add(name); return result; }, false, priority);
        return l;
    }

    [Fact]
    public void Dispatch_runs_higher_priorities_first()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Registered as 5, 0, 10, so neither the registration order nor its reverse would give the
        // expected 10, 5, 0.
        Listen(calls, "p5", 5); Listen(calls, "p0", 0); Listen(calls, "p10", 10);
        Assert.Null(Bus.SendEvent(Id, null));
        Assert.Equal(new[] { "p10", "p5", "p0" }, calls);
    }

    [Fact]
    public void Equal_priorities_keep_registration_order()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Listen(calls, "a", 0); Listen(calls, "b", 0); Listen(calls, "c", 0);
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "a", "b", "c" }, calls);
    }

    [Fact]
    public void First_non_null_result_ends_the_dispatch_and_is_returned()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var stop = new EventResult("stop");
        Listen(calls, "high", 10);
        Listen(calls, "mid", 5, stop);
        Listen(calls, "low", 0);
        // The same object must come back, not an equal one, and "low" must be missing from the
        // list.
        Assert.Same(stop, Bus.SendEvent(Id, null));
        Assert.Equal(new[] { "high", "mid" }, calls);
    }

    [Fact]
    public void Event_data_reaches_the_handler()
    {
        using var host = new HeadlessHost();
        object? seen = null;
        var l = new EventListener();
        l.ListenForEvent(Id, d => { seen = d; return null; });
        var payload = new object();
        Bus.SendEvent(Id, payload);
        Assert.Same(payload, seen);
    }

    [Fact]
    public void A_listener_withdrawn_during_dispatch_is_not_called_in_it()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Declared ahead of the first handler, which captures the variable and reads it only
        // during dispatch, when it has been assigned.
        EventListener? second = null;
        var first = new EventListener();
        // Priority 10 makes this run before the second listener, so the withdrawal comes ahead of
        // that listener's turn.
        first.ListenForEvent(Id, _ => { calls.Add("first"); second!.StopListenForEvent(Id); return null; }, false, 10);
        second = Listen(calls, "second", 0);
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void A_listener_destroyed_during_dispatch_is_not_called_in_it()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        EventListener? second = null;
        var first = new EventListener();
        first.ListenForEvent(Id, _ => { calls.Add("first"); second!.Destroy(); return null; }, false, 10);
        second = Listen(calls, "second", 0);
        Bus.SendEvent(Id, null);
        // The second dispatch shows that the destroyed listener is gone for good, not just skipped
        // once.
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "first", "first" }, calls);
    }

    [Fact]
    public void A_listener_registered_during_dispatch_first_hears_the_next_one()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        bool added = false;
        var first = new EventListener();
        first.ListenForEvent(Id, _ =>
        {
            calls.Add("first");
            // The flag limits this to the first dispatch; without it each dispatch would register
            // one more "late" listener.
            if (!added) { added = true; Listen(calls, "late", 0); }
            return null;
        });
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "first" }, calls);
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "first", "first", "late" }, calls);
    }

    [Fact]
    public void Unregistered_or_emptied_identifiers_return_null_and_call_nothing()
    {
        using var host = new HeadlessHost();
        // Two ways to have no listeners: an identifier never registered, and below one whose
        // single listener was withdrawn.
        Assert.Null(Bus.SendEvent(999, null));
        var calls = new List<string>();
        var l = Listen(calls, "x", 0);
        l.StopListenForEvent(Id);
        Assert.Null(Bus.SendEvent(Id, null));
        Assert.Empty(calls);
        // Withdrawing what was never registered changes nothing and says nothing.
        using var log = Log.Capture();
        l.StopListenForEvent(7);
        // Goes to the manager directly, for an identifier nobody listens to, where the line above
        // goes through the listener.
        Bus.RemoveListener(12345, l);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Destroy_withdraws_every_registration()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var l = new EventListener();
        l.ListenForEvent(1, _ => { calls.Add("1"); return null; });
        l.ListenForEvent(2, _ => { calls.Add("2"); return null; });
        // Destroy is given no identifiers, so the listener has to know both of its registrations
        // to withdraw them.
        l.Destroy();
        Assert.False(l.IsListener(1));
        Assert.False(l.IsListener(2));
        Bus.SendEvent(1, null); Bus.SendEvent(2, null);
        Assert.Empty(calls);
    }

    [Fact]
    [ExpectsLoggedException]
    public void Registering_twice_keeps_one_registration_with_the_first_priority_and_logs_the_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var calls = new List<string>();
        Listen(calls, "mid", 5);
        var l = new EventListener();
        l.ListenForEvent(Id, _ => { calls.Add("old"); return null; }, false, 10);
        // The new callback takes the old one's place but its priority 0 is ignored. Were it used,
        // "mid" at 5 would run first.
        l.ListenForEvent(Id, _ => { calls.Add("new"); return null; }, false, 0);
        Bus.SendEvent(Id, null);
        // The replaced callback runs once, still ahead of priority 5.
        Assert.Equal(new[] { "new", "mid" }, calls);
        // The repeated registration is reported in the log at exception level, and the call itself
        // returns normally.
        Assert.Equal(1, log.Count(LogLevel.Exception, "[EventManager] - Listener is already registered for this object."));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Inactive_listeners_run_only_handlers_that_ask_for_it(bool active, bool callWhenInactive, bool runs)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var l = new EventListener();
        // Returns a result, so if this handler runs the dispatch ends before "next". The list
        // therefore holds exactly one name in each case.
        l.ListenForEvent(Id, _ => { calls.Add("l"); return new EventResult(); }, callWhenInactive, 10);
        Listen(calls, "next", 0);
        l.Active = active;
        Bus.SendEvent(Id, null);
        // A skipped handler returns nothing, so the dispatch goes on to the next listener.
        Assert.Equal(runs ? new[] { "l" } : new[] { "next" }, calls);
    }

    /// <summary>
    /// Counts the calls of the change hook, including those made while the base constructor runs.
    /// </summary>
    sealed class CountingListener : EventListener
    {
        public int Changes;
        protected override void OnActiveChanged() => Changes++;
    }

    [Fact]
    public void Active_changes_notify_from_construction_on()
    {
        var l = new CountingListener();
        Assert.True(l.Active);
        l.Active = true;
        l.Active = false;
        // One call from construction, one from setting true again and one from setting false: the
        // hook runs on each assignment, even when the value stays the same.
        Assert.Equal(3, l.Changes);
    }

    [Fact]
    public void Singleton_is_created_once_logged_once_and_rebuilt_after_remove()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Asking whether the singleton exists must not create it; the first read of Instance does
        // that and writes the log line.
        Assert.False(Singleton<EventManager>.Has());
        var a = Singleton<EventManager>.Instance;
        var b = Singleton<EventManager>.Instance;
        Assert.Same(a, b);
        Assert.True(Singleton<EventManager>.Has());
        Assert.Equal("[Singleton] - EventManager", a.SceneObject.Name);
        Assert.True(a.SceneObject.Persistent);
        Assert.Equal(1, log.Count(LogLevel.Info, "[Singleton] - \"EventManager\" has set up."));

        Singleton<EventManager>.Remove();
        Assert.False(Singleton<EventManager>.Has());
        var c = Singleton<EventManager>.Instance;
        Assert.NotSame(a, c);
        Assert.Equal(2, log.Count(LogLevel.Info, "[Singleton] - \"EventManager\" has set up."));
        // Has turns false as soon as Remove returns, but the old manager is expected to be dead
        // only after a frame has passed.
        host.Step();
        Assert.False(a.IsAlive);
        Singleton<EventManager>.Remove();
        Singleton<EventManager>.Remove(); // nothing to remove: no effect
    }

    [Fact]
    public void Singleton_survives_scene_loads_with_its_registrations()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Listen(calls, "kept", 0);
        SceneManager.Register("Empty", () => new SceneObject("thing"));
        // The singleton sits on a persistent scene object, so the load leaves it in place and the
        // listener registered before it is still called.
        SceneManager.LoadSceneNow("Empty");
        Bus.SendEvent(Id, null);
        Assert.Equal(new[] { "kept" }, calls);
    }
}
