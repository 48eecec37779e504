/*
 * Tests when behaviour hooks run and how objects live and die in the game loop: the order inside a
 * frame, physics steps against scaled time, activation, deferred destruction, scene loads and
 * allocation. Most tests create Recorder behaviours, advance the loop through HeadlessHost and
 * read the calls in Recorder.Calls. That list is static and shared by all recorders, so the order
 * between objects can be seen, but it must be cleared before the part under test.
 */
namespace Tabletop.Engine.Tests.Core;

sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Still empty while AddComponent runs the first hooks of an active object, so these are
    /// recorded as ".create" and ".enable" with no name in front.
    /// </summary>
    public string Id = "";
    protected internal override void OnCreate() => Calls.Add(Id + ".create");
    protected internal override void OnEnable() => Calls.Add(Id + ".enable");
    protected internal override void OnStart() => Calls.Add(Id + ".start");
    protected internal override void OnUpdate() => Calls.Add(Id + ".update");
    protected internal override void OnPhysicsStep() => Calls.Add(Id + ".physics");
    protected internal override void OnLateUpdate() => Calls.Add(Id + ".late");
    protected internal override void OnDisable() => Calls.Add(Id + ".disable");
    protected internal override void OnDestroy() => Calls.Add(Id + ".destroy");
}

public class LifecycleTests
{
    /// <summary>
    /// Adds a recorder to the given object, or to a new one named after the id. The id is set only
    /// after AddComponent has returned.
    /// </summary>
    static Recorder Make(string id, SceneObject? on = null)
    {
        var obj = on ?? new SceneObject(id);
        var r = obj.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void Hooks_follow_the_frame_order()
    {
        // One frame lasts 1/50 s, the length of one physics step, so the frame contains exactly
        // one "a.physics".
        using var host = new HeadlessHost(1f / 50f);
        Recorder.Calls.Clear();
        Make("a");
        Recorder.Calls.Clear(); // create/enable ran inside AddComponent before Id was set
        host.Step();
        // Both sides drop their first entry; the start call is checked by itself on the next line.
        Assert.Equal(new[] { ".start", "a.physics", "a.update", "a.late" }.Skip(1), Recorder.Calls.Skip(1));
        Assert.Equal("a.start", Recorder.Calls[0]);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_are_capped_per_frame()
    {
        using var host = new HeadlessHost(1f / 60f);
        var r = Make("a");
        Recorder.Calls.Clear();
        host.Run(60);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s, while updates
        // run once a frame.
        Assert.Equal(50, Recorder.Calls.Count(c => c == "a.physics"));
        Assert.Equal(60, Recorder.Calls.Count(c => c == "a.update"));

        Recorder.Calls.Clear();
        Time.TimeScale = 0.5f;
        host.Run(60);
        // At half speed the same sixty frames are only 0.5 s of game time, hence 25 steps.
        Assert.Equal(25, Recorder.Calls.Count(c => c == "a.physics"));

        // A long hitch runs at most a third of a second of steps.
        Recorder.Calls.Clear();
        Time.TimeScale = 1f;
        // Tick is called directly to choose the length of the frame. Five seconds would be 250
        // steps; a third of a second is 16.7, so 16 or 17 run, depending on the time left over
        // from before.
        GameLoop.Tick(5f);
        Assert.InRange(Recorder.Calls.Count(c => c == "a.physics"), 16, 17);
        Assert.True(r.IsAlive);
    }

    [Fact]
    public void Inactive_objects_create_when_first_activated_and_hooks_pause_while_off()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        Recorder.Calls.Clear();
        var r = obj.AddComponent<Recorder>();
        // The object is off, so no hook has run yet and the later create call already carries this
        // id.
        r.Id = "o";
        host.Step();
        Assert.Empty(Recorder.Calls);
        obj.SetActive(true);
        host.Step();
        // Only three entries are compared on both sides, so it does not matter whether a physics
        // step falls into this frame.
        Assert.Equal(new[] { "o.create", "o.enable", "o.start", "o.physics" }.Take(3), Recorder.Calls.Take(3));
        Recorder.Calls.Clear();
        obj.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "o.disable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        obj.SetActive(true);
        // Read without another step, so the enable hook must run inside SetActive itself.
        Assert.Equal(new[] { "o.enable" }, Recorder.Calls); // no second create or start
    }

    [Fact]
    public void Parent_activity_governs_children()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also takes the
        // parent into account.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        using var host = new HeadlessHost();
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        Recorder.Calls.Clear();
        EngineObject.Destroy(parent.SceneObject);
        // Destroy only marks the object: code later in the same frame still finds it alive, and
        // the next step removes it.
        Assert.True(parent.IsAlive);
        host.Step();
        Assert.False(parent.IsAlive);
        Assert.False(child.SceneObject.IsAlive);
        Assert.Contains("c.destroy", Recorder.Calls);
        Assert.Contains("p.destroy", Recorder.Calls);
        Assert.DoesNotContain(GameLoop.Roots, o => o == parent.SceneObject);
        Assert.False(EngineObject.Alive(parent));
        // Exists has to accept a null receiver and answer false, so callers need no null check
        // first.
        Assert.False(((Component?)null).Exists());
    }

    [Fact]
    public void A_destroyed_tree_goes_children_first_in_sibling_order_and_its_root_last()
    {
        using var host = new HeadlessHost();
        var root = Make("p");
        var first = Make("c1");
        var grandchild = Make("g");
        var second = Make("c2");
        // The order of these SetParent calls makes c1 the sibling before c2. The objects were
        // created as p, c1, g, c2, which differs from the expected destroy order, so creation
        // order cannot pass by chance.
        first.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(first.Transform);
        second.Transform.SetParent(root.Transform);
        // Lets the start hooks run first, so the cleared list afterwards holds just the frame of
        // the destruction.
        host.Step();
        Recorder.Calls.Clear();
        EngineObject.Destroy(root.SceneObject);
        host.Step();
        // A child's OnDestroy may still reach its parent: the parent is torn down after everything under it.
        Assert.Equal(new[] { "g.destroy", "c1.destroy", "c2.destroy", "p.destroy" }, Recorder.Calls.Where(c => c.EndsWith(".destroy", StringComparison.Ordinal)));
        // Each part is switched off before it is destroyed.
        foreach (var id in new[] { "p", "c1", "g", "c2" })
            Assert.True(Recorder.Calls.IndexOf(id + ".disable") < Recorder.Calls.IndexOf(id + ".destroy"), id);
    }

    [Fact]
    [ExpectsLoggedException]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Added before the healthy recorder, whose update must still run in the same frame.
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = Make("ok");
        Recorder.Calls.Clear();
        host.Step();
        Assert.Contains("ok.update", Recorder.Calls);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load()
    {
        using var host = new HeadlessHost();
        var keep = new SceneObject("keep");
        keep.MarkPersistent();
        var drop = new SceneObject("drop");
        // Code-built scenes stay registered for the process: a name no document test uses.
        SceneManager.Register("CodeBuiltNext", () => new SceneObject("fresh"));
        // The load is only requested here: the old object is still alive on the next line and gone
        // after the step.
        SceneManager.LoadScene("CodeBuiltNext");
        Assert.True(drop.IsAlive);
        host.Step();
        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.NotNull(GameLoop.FindObject("fresh"));
        Assert.Equal("CodeBuiltNext", SceneManager.ActiveScene);
    }

    [Fact]
    public void Unknown_scenes_log_an_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // A missing scene is reported by a false result and a log entry, not by an exception.
        Assert.False(SceneManager.LoadSceneNow("Nowhere"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }

    [Fact]
    public void A_steady_frame_of_many_behaviours_allocates_nothing()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 200; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        // Warm-up: the start hooks run and buffers can reach their size before allocation is
        // measured.
        host.Run(30);
        Assert.Equal(0, Allocations.Steady(() => host.Run(120)));
    }

    /// <summary>
    /// Gives the measured frames real work in update, and an empty physics hook so that this call
    /// path is included as well.
    /// </summary>
    sealed class Spinner : Behaviour
    {
        protected internal override void OnUpdate() => Transform.Rotate(new System.Numerics.Vector3(0, 90 * Time.DeltaTime, 0));
        protected internal override void OnPhysicsStep() { }
    }
}
