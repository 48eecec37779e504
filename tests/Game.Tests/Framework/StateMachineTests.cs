/*
 * Checks the two levels of the state machine. A TaskManager pairs tasks with a bit set of states
 * and shows or hides them when its state changes; a StateManager holds one current State, updates
 * the active tasks of that state's TaskManager, and destroys the old state on a change. BaseEngine
 * drives a StateManager from the frame loop. The probes write their calls to a shared list, so the
 * tests can compare order as well as results.
 */
using Zelk;
using Zelk.Event;
using Zelk.StateManagement;
using Task = Zelk.StateManagement.Task;

namespace Tabletop.Game.Tests.Framework;

public class StateMachineTests
{
    sealed class Probe : Task
    {
        public readonly string Name;
        public readonly List<string> Log;
        public float Updated;

        public Probe(string name, List<string> log) : base() { Name = name; Log = log; }

        /// <summary>
        /// Log is still null while the base constructor runs, so the null check lets Show be called
        /// that early.
        /// </summary>
        public override void Show(bool show) => Log?.Add($"{Name}:{(show ? "show" : "hide")}");
        public override void Update(float deltaTime) { Updated += deltaTime; Log.Add($"{Name}:update"); }
    }

    sealed class Plain : State
    {
        public int Destroyed;
        public Plain(StateManager m) : base(m) { }
        /// <summary>
        /// Counts, then hands on to the base, which does the real teardown of tasks and listeners.
        /// </summary>
        public override void Destroy() { Destroyed++; base.Destroy(); }
    }

    static (TaskManager tm, Probe task, List<string> log) OneTask(long activeStates)
    {
        var log = new List<string>();
        var tm = new TaskManager(new StateManager());
        var task = new Probe("t", log);
        tm.AddTask(task, activeStates);
        return (tm, task, log);
    }

    /// <summary>
    /// The rule is containment, not overlap: 5 shares bit 1 with set 3 but also needs bit 4, so the
    /// task is inactive. State 0 is contained in any set, even the empty one, and -1 has all 64
    /// bits and so contains long.MinValue.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(3, 5, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-1, long.MinValue, true)]
    public void Task_is_active_exactly_when_the_state_is_contained_in_its_set(long activeStates, long state, bool active)
    {
        var (tm, task, log) = OneTask(activeStates);
        // Drops what was logged while adding, so exactly one call per change is checked.
        log.Clear();
        tm.ChangeState(state);
        Assert.Equal(active, task.Active);
        Assert.Equal(state, tm.CurrentState);
        Assert.Equal(new[] { active ? "t:show" : "t:hide" }, log);
    }

    [Fact]
    public void Change_state_hides_all_before_showing_and_notifies_every_task()
    {
        var log = new List<string>();
        var tm = new TaskManager(new StateManager());
        long a = tm.CreateState(), b = tm.CreateState();
        tm.AddTask(new Probe("onlyB", log), b);
        tm.AddTask(new Probe("onlyA", log), a);
        tm.AddTask(new Probe("both", log), a | b);
        tm.AddTask(new Probe("neither", log), 0);
        log.Clear();
        tm.ChangeState(a);
        // Hidden tasks come first and shown ones after, each group in the order of adding,
        // although onlyA was added before neither.
        Assert.Equal(new[] { "onlyB:hide", "neither:hide", "onlyA:show", "both:show" }, log);
        log.Clear();
        // Changing to the same state is not skipped: the tasks are notified again.
        tm.ChangeState(a);
        Assert.Equal(new[] { "onlyB:hide", "neither:hide", "onlyA:show", "both:show" }, log);
    }

    [Fact]
    public void Flags_are_single_bits_and_all_states_covers_the_next_one()
    {
        var tm = new TaskManager(new StateManager());
        Assert.Equal(1, tm.AllStates());
        Assert.Equal(new long[] { 1, 2, 4 }, new[] { tm.CreateState(), tm.CreateState(), tm.CreateState() });
        // 1, 2 and 4 are taken, and 15 also includes 8, the flag the next CreateState would
        // return. The set is a snapshot, so 16 falls outside it.
        Assert.Equal(15, tm.AllStates());
        var log = new List<string>();
        var task = new Probe("all", log);
        tm.AddTask(task, tm.AllStates());
        foreach (long s in new long[] { 1, 2, 4, 8 }) { tm.ChangeState(s); Assert.True(task.Active); }
        tm.ChangeState(16);
        Assert.False(task.Active);
        Assert.Same(tm, task.TaskManager);
    }

    [Fact]
    public void Sixty_four_distinct_flags_then_an_error()
    {
        var tm = new TaskManager(new StateManager());
        var flags = new HashSet<long>();
        // A long has 64 bits. The last flag is the sign bit and thus negative, which is why the
        // bit count casts to ulong.
        for (int i = 0; i < 64; i++)
        {
            long f = tm.CreateState();
            Assert.Equal(1, System.Numerics.BitOperations.PopCount((ulong)f));
            Assert.True(flags.Add(f));
        }
        Assert.Equal(-1L, tm.AllStates());
        using var log = Tabletop.Engine.Log.Capture();
        // The 65th request has no bit left; it returns 0 and logs one error instead of reusing a
        // flag.
        Assert.Equal(0, tm.CreateState());
        Assert.Single(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Only_active_tasks_update_in_list_order()
    {
        var log = new List<string>();
        var sm = new StateManager();
        var state = new Plain(sm);
        long a = state.TaskManager.CreateState(), b = state.TaskManager.CreateState();
        var t1 = new Probe("1", log); var t2 = new Probe("2", log); var t3 = new Probe("3", log);
        state.TaskManager.AddTask(t1, a);
        state.TaskManager.AddTask(t2, b);
        state.TaskManager.AddTask(t3, a | b);
        state.TaskManager.ChangeState(a);
        // The manager updates its current state, so without this the tasks would get no update.
        sm.ChangeState(state);
        log.Clear();
        sm.Update(0.5f);
        Assert.Equal(new[] { "1:update", "3:update" }, log);
        Assert.Equal(0f, t2.Updated);

        // Pausing stops the updates but keeps the current state and the tasks' active flags.
        sm.IsPause = true;
        log.Clear();
        sm.Update(0.5f);
        Assert.Empty(log);
        Assert.Same(state, sm.CurrentState);
        Assert.True(t1.Active);
    }

    [Fact]
    public void Changing_state_destroys_the_old_one_with_its_tasks_and_their_registrations()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var sm = new StateManager();
        var first = new Plain(sm);
        var task = new Probe("t", log);
        first.TaskManager.AddTask(task, 0);
        int stateCalls = 0, taskCalls = 0;
        first.ListenForEvent(3, _ => { stateCalls++; return null; });
        task.ListenForEvent(3, _ => { taskCalls++; return null; });
        // Raises AllStates from 1 to 3, so the value 1 after the change proves that the flags were
        // reset.
        first.TaskManager.CreateState();
        sm.ChangeState(first);
        Singleton<EventManager>.Instance.SendEvent(3, null);
        Assert.Equal((1, 1), (stateCalls, taskCalls));

        var second = new Plain(sm);
        sm.ChangeState(second);
        Assert.Equal(1, first.Destroyed);
        Assert.Same(second, sm.CurrentState);
        Assert.Null(task.TaskManager);
        Assert.Equal(0, first.TaskManager.TaskCount);
        Assert.Equal(1, first.TaskManager.AllStates());
        Assert.False(first.IsListener(3));
        Assert.False(task.IsListener(3));
        // Sent again to show that neither the old state nor its task still listens; the counts
        // stay at one.
        Singleton<EventManager>.Instance.SendEvent(3, null);
        Assert.Equal((1, 1), (stateCalls, taskCalls));

        // Changing to the current state destroys it and keeps it; changing to none leaves the manager idle.
        sm.ChangeState(second);
        Assert.Equal(1, second.Destroyed);
        Assert.Same(second, sm.CurrentState);
        sm.ChangeState(null);
        Assert.Equal(2, second.Destroyed);
        Assert.Null(sm.CurrentState);
        // With no current state, an update must pass without an exception.
        sm.Update(1f);
    }

    sealed class TestEngine : BaseEngine
    {
        public readonly List<string> Log = new();
        public Probe? Task;
        public StateManager Manager => m_stateManager;

        public override void Initialize()
        {
            var state = new Plain(m_stateManager);
            Task = new Probe("engine", Log);
            // Set 0 contains state 0, so the task gets updates without a ChangeState on the task
            // manager.
            state.TaskManager.AddTask(Task, 0);
            m_stateManager.ChangeState(state);
        }
    }

    [Fact]
    public void Engine_builds_its_states_at_creation_and_updates_them_every_frame()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var engine = new SceneObject("Engine").AddComponent<TestEngine>();
        // No frame has run yet, so Initialize was called while the component was being added.
        Assert.NotNull(engine.Manager.CurrentState);
        host.Run(4);
        // 4 frames of 0.25 s add up to 1 s.
        Assert.Equal(1f, engine.Task!.Updated, 4);
        engine.Manager.IsPause = true;
        host.Run(4);
        Assert.Equal(1f, engine.Task.Updated, 4);
        // The pause is lifted first, so it is the missing state that stops the updates.
        engine.Manager.IsPause = false;
        engine.Manager.ChangeState(null);
        host.Run(2);
        Assert.Equal(1f, engine.Task.Updated, 4);
    }
}
