using System.Numerics;
using Tabletop.Engine;
using Tabletop.Game.Tests.Game;
using Xunit;
using Zelk;

/// <summary>Each authored level flies its own camera intro over its course before the banner.</summary>
public class LevelIntroTests
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_level_of_a_run_flies_its_own_intro_path_and_ends_behind_the_car(int level)
    {
        using var s = new SessionFixture(d => d.MapLevel = level);
        var map = s.Session.CurrentMap!;
        Assert.Equal($"MapLevel{level}", map.Name);
        var path = map.DebutCamPath.Select(t => t.Position).ToList();
        Assert.True(path.Count >= 3, $"level {level} has {path.Count} intro points");
        var intro = MainCamera.Instance!.DebutCameraAnim!.Transform;
        Assert.True(Vector3.Distance(path[0], intro.Position) < 0.5f, $"the intro starts at {intro.Position}, not at {path[0]}");
        // It shows the far end first: the start point looks down the course from beyond its first half.
        Assert.True(path[0].Z > map.FinishObj!.Position.Z * 0.5f, $"the intro starts at z = {path[0].Z}");

        s.Host.RunSeconds(2.5f);
        Assert.True(Vector3.Distance(path[0], intro.Position) > 2f, "the intro camera does not move");
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 3f, "the banner after the intro");
        Assert.True(Vector3.Distance(path[^1], intro.Position) < 0.5f, $"the intro ends at {intro.Position}, not at {path[^1]}");
        Assert.DoesNotContain(s.Log.Problems, e => e.Level >= LogLevel.Error);
    }
}
