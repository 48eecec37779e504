using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Core;

/// <summary>Engine systems run in their declared order, whichever was used first.</summary>
public class SystemOrderTests
{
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
        Assert.Equal(new[] { typeof(PhysicsSystem), typeof(TweenSystem), typeof(UiSystem), typeof(CameraSystem), typeof(Analytics.AnalyticsReadiness) }, ran);
    }

    [Fact]
    public void Every_engine_system_has_its_own_place()
    {
        using var host = new HeadlessHost();
        foreach (var use in s_use.Values) use();
        var orders = GameLoop.Systems.Select(s => s.Order).ToArray();
        Assert.Equal(orders.Length, orders.Distinct().Count());
    }

    sealed class Recorder(string name, int order, List<string> calls) : IEngineSystem
    {
        public int Order => order;
        public void AfterUpdate(float dt) => calls.Add(name);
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
        var expected = Enumerable.Range(0, 40).Select(i => "early" + i).Concat(Enumerable.Range(0, 40).Select(i => "late" + i));
        Assert.Equal(expected, calls);
    }
}
