namespace Tabletop.Game.Tests.Course;

/// <summary>Each authored level flies its own camera intro over its course before the banner.</summary>
public class LevelIntroTests
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 };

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

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_intro_opens_on_the_finish_and_flies_inside_the_room(int level)
    {
        using var s = new SessionFixture(d => d.MapLevel = level);
        var map = s.Session.CurrentMap!;
        var path = map.DebutCamPath.Select(t => t.Position).ToList();
        var rig = MainCamera.Instance!;
        var car = s.Car.Transform.Position;
        var room = GameLoop.FindFirst<EnvironmentCtrl>()!.Transform;
        Vector3 lo = new(Inner(room, "LeftWall").Max.X, Inner(room, "Floor").Max.Y, Inner(room, "FrontWall").Max.Z);
        Vector3 hi = new(Inner(room, "RightWall").Min.X, Inner(room, "Ceiling").Min.Y, Inner(room, "BackWall").Min.Z);
        // Each point is inside the room and above the table tops; the room is a box, so every look from a
        // point to the car stays inside it too.
        for (int i = 0; i < path.Count; i++)
        {
            var p = path[i];
            Assert.True(p.X > lo.X + 1f && p.X < hi.X - 1f && p.Y < hi.Y - 1f && p.Z > lo.Z + 1f && p.Z < hi.Z - 1f,
                $"level {level}: intro point {i} at {p} is outside the room {lo}..{hi}");
            Assert.True(p.Y > 2f, $"level {level}: intro point {i} at {p} is down among the course");
        }
        // The first view looks at the car and has the finish line in frame, with a margin from the edge.
        float half = rig.DebutCameraAnim!.FieldOfView * 0.5f;
        var toCar = Vector3.Normalize(car - path[0]);
        var toFinish = Vector3.Normalize(map.FinishObj!.Position - path[0]);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(toCar, toFinish), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off < half - 2f, $"level {level}: the finish is {off:0.0} degrees off the first view's centre (half the view is {half})");
    }

    static (Vector3 Min, Vector3 Max) Inner(Transform room, string name)
    {
        var t = room.Find(name);
        Assert.True(t is not null, $"the room has no {name}");
        var half = t!.LossyScale * 0.5f;
        return (t.Position - half, t.Position + half);
    }
}
