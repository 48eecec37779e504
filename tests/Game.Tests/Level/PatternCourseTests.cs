using Zelk;
using Zelk.Event;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Level;

/// <summary>The pattern view's level, played by the real session: patterns laid from their documents at level build.</summary>
public class PatternCourseTests
{
    [Fact]
    public void The_patterns_are_laid_with_gaps_the_line_follows_the_last_and_a_rebuild_reuses_the_pooled_units()
    {
        using var s = new SessionFixture(levelPath: "MapLevel/Patterns");
        var map = s.Session.CurrentMap!;
        Assert.Equal("Patterns", map.Name);
        var builder = map.GetComponent<PatternCourse>()!.Builder!;
        var roots = builder.PatternRoots;
        Assert.Equal(new[] { "Pattern1", "Pattern2", "Pattern3" }, roots.Select(r => r.Name).ToArray());
        Assert.Equal(4f, roots[0].Transform.Position.Z, 3);
        for (int i = 1; i < roots.Count; i++)
        {
            var previous = roots[i - 1].GetComponent<MapPattern>()!;
            float gap = roots[i].Transform.Position.Z - previous.EndPos!.Transform.Position.Z;
            Assert.InRange(gap, 3f, 6f);
        }
        var lastEnd = roots[^1].GetComponent<MapPattern>()!.EndPos!.Transform.Position.Z;
        Assert.Equal(lastEnd + 3f, map.FinishObj!.Position.Z, 3);
        Assert.True(roots.All(r => r.Transform.IsChildOf(map.Transform)));

        var pools = Singleton<PoolManager>.Instance;
        int units = pools.GetAllObjs("Obstacle").Count;
        Assert.Equal(9, roots.Sum(r => r.Transform.ChildCount - 1));

        // Retry, as the finish screen's button raises it: the level is destroyed and built again; its units come
        // back from the pool, none is lost or added.
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, false);
        s.Until(() => !ReferenceEquals(s.Session.CurrentMap, map) && s.Session.CurrentMap is not null, 3f, "the rebuilt level");
        s.Host.Step();
        Assert.False(map.IsAlive);
        Assert.Equal(units, pools.GetAllObjs("Obstacle").Count);
        Assert.All(pools.GetAllObjs("Obstacle"), o => Assert.True(o.IsAlive));
        Assert.Equal(3, s.Session.CurrentMap!.GetComponent<PatternCourse>()!.Builder!.PatternRoots.Count);
    }
}
