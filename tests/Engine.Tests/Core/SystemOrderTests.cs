/*
 * Checks the order in which the game loop runs its systems. Each test opens a headless host, then
 * asks for or adds systems in an order that differs from the one they should run in. The outcome
 * is read either from GameLoop.Systems or from a list of calls that the small recording systems
 * share and append to while the host steps. The whole sequence is compared, so a missing, extra or
 * swapped entry fails as well.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Core;

/// <summary>Engine systems run in their declared order, whichever was used first.</summary>
public class SystemOrderTests
{
    /// <summary>
    /// Holds delegates, not systems, so each lookup happens inside a test, after its host exists
    /// and in the order that test picks.
    /// </summary>
    static readonly Dictionary<string, Func<IEngineSystem>> s_use = new()
    {
        ["physics"] = () => GameLoop.GetSystem<PhysicsSystem>(),
        ["tweens"] = () => GameLoop.GetSystem<TweenSystem>(),
        ["ui"] = () => GameLoop.GetSystem<UiSystem>(),
        ["cameras"] = () => GameLoop.GetSystem<CameraSystem>(),
        ["analytics"] = () => GameLoop.GetSystem<Analytics.AnalyticsReadiness>(),
    };

    [Theory]
    [InlineData("physics,tweens,ui,cameras,analytics")]
    [InlineData("analytics,cameras,ui,tweens,physics")]
    [InlineData("cameras,ui,physics,analytics,tweens")]
    [InlineData("ui,cameras,tweens,analytics,physics")]
    public void The_loop_runs_the_engine_systems_in_their_declared_order_whatever_was_used_first(string firstUse)
    {
        using var host = new HeadlessHost();
        foreach (var name in firstUse.Split(',')) s_use[name]();
        var ran = GameLoop.Systems.Select(s => s.GetType()).ToArray();
        // The ordered types are compared as a whole, so a further system in the loop would fail
        // this too.
        Assert.Equal(new[] { typeof(PhysicsSystem), typeof(TweenSystem), typeof(UiSystem), typeof(CameraSystem), typeof(Analytics.AnalyticsReadiness) }, ran);
    }

    [Fact]
    public void Every_engine_system_has_its_own_place()
    {
        using var host = new HeadlessHost();
        foreach (var use in s_use.Values) use();
        var orders = GameLoop.Systems.Select(s => s.Order).ToArray();
        // Two systems sharing an order would run in the order they joined, which depends on what
        // was used first.
        Assert.Equal(orders.Length, orders.Distinct().Count());
    }

    sealed class Recorder(string name, int order, List<string> calls) : IEngineSystem
    {
        public int Order => order;
        public void AfterUpdate(float dt) => calls.Add(name);
    }

    /// <summary>Writes down each phase it takes part in; the ones it leaves to the interface's default are not its.</summary>
    sealed class PhaseRecorder(string name, int order, List<string> calls, bool step, bool frame) : IEngineSystem
    {
        public int Order => order;
        /// <summary>
        /// Both hooks exist whatever the flags say; a false flag only keeps the call out of the
        /// list.
        /// </summary>
        void IEngineSystem.PhysicsStep(float dt) { if (step) calls.Add(name + ".step"); }
        public void EndOfFrame() { if (frame) calls.Add(name + ".end"); }
    }

    sealed class LateOnly(string name, List<string> calls) : IEngineSystem
    {
        public int Order => 30;
        public void AfterLateUpdate(float dt) => calls.Add(name + ".late");
    }

    [Fact]
    public void Each_phase_runs_the_systems_that_take_part_in_it_in_order_with_one_that_joined_in_an_earlier_phase()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        GameLoop.AddSystem(new PhaseRecorder("b", 20, calls, step: true, frame: true));
        GameLoop.AddSystem(new LateOnly("c", calls));
        GameLoop.AddSystem(new PhaseRecorder("a", 10, calls, step: true, frame: false));
        // The joiner adds "d" from AfterUpdate, so "d" must already take part in the late update
        // of that same frame. It shares order 30 with "c" and joined later, so it follows "c".
        GameLoop.AddSystem(new Joiner(() => GameLoop.AddSystem(new LateOnly("d", calls))));
        host.Step();   // 1/60 s: no physics step yet; "d" joins after the update
        host.Step();   // the first physics step
        // The first frame gives c.late, d.late, b.end; the second puts a.step and b.step in front
        // of the same three. "a" joined after "b" but has order 10 against 20.
        Assert.Equal(new[] { "c.late", "d.late", "b.end", "a.step", "b.step", "c.late", "d.late", "b.end" }, calls);
    }

    sealed class Joiner(Action join) : IEngineSystem
    {
        bool m_joined;
        public int Order => 25;
        /// <summary>
        /// Without the flag every frame would add one more "d".
        /// </summary>
        public void AfterUpdate(float dt) { if (!m_joined) { m_joined = true; join(); } }
    }

    [Fact]
    public void Systems_of_the_same_order_run_in_the_order_they_joined()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Many ties, so an unstable sort would be caught reordering them.
        for (int i = 0; i < 40; i++) GameLoop.AddSystem(new Recorder("late" + i, 50, calls));
        for (int i = 0; i < 40; i++) GameLoop.AddSystem(new Recorder("early" + i, 10, calls));
        host.Step();
        // The "late" group joined first, yet order 10 goes before 50; inside each group the
        // numbers must rise from 0 to 39.
        var expected = Enumerable.Range(0, 40).Select(i => "early" + i).Concat(Enumerable.Range(0, 40).Select(i => "late" + i));
        Assert.Equal(expected, calls);
    }
}
