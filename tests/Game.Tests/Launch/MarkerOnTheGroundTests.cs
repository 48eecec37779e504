using Tabletop.Engine.UI;
using Tabletop.Levels;

namespace Tabletop.Game.Tests.Launch;

/// <summary>
/// The distance marker of the real main scene: a ring on the table where the car's centre will stop, a dashed
/// line to it, the finish line's distance, a stop at the first wall on the straight path, and a label kept whole on
/// screen and by its flag.
/// </summary>
public class MarkerOnTheGroundTests
{
    /// <summary>Continues the start prompt's touch into a pull for <paramref name="heading"/> and <paramref name="power"/>, held.</summary>
    static PredictVehicleUI Aim(SessionFixture s, float heading, float power)
    {
        var start = s.Host.Input.Position;
        var end = start + LevelPlayer.PullFor(heading, power);
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Input.MoveTo(Vector2.Lerp(start, end, i / 10f));
            s.Host.Step();
        }
        s.Host.Step();
        return GameLoop.FindFirst<PredictVehicleUI>()!;
    }

    static SessionFixture Start(int level)
    {
        var s = new SessionFixture(boot: false, debugLevel: level);
        s.TouchStart();
        return s;
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(20f, 0.5f)]
    [InlineData(-30f, 0.2f)]
    public void The_ring_lies_on_the_table_where_the_distance_ends_and_the_dashes_lead_to_it(float heading, float power)
    {
        using var s = Start(1);
        var marker = Aim(s, heading, power);
        var car = s.Car.Transform.Position;
        var ring = marker.Transform.Find("UiRoot/Ground/Mark/Ring")!;
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        float expected = marker.GetPredictDist(s.Session.PlayerCtrl!.Power);
        Assert.False(marker.HasContact);
        Assert.Equal(expected, marker.ShownDistance, 3);
        // On the table, under the flag, at the distance along the car's heading.
        Assert.InRange(ring.Position.Y - car.Y, 0f, 0.05f);
        var flat = new Vector2(ring.Position.X - car.X, ring.Position.Z - car.Z);
        Assert.Equal(expected, flat.Length(), 2);
        var fwd = s.Car.Transform.Forward;
        Assert.True(Vector2.Dot(Vector2.Normalize(flat), Vector2.Normalize(new Vector2(fwd.X, fwd.Z))) > 0.999f);
        var post = marker.Transform.Find("UiRoot/Stand/Post")!;
        Assert.Equal(new Vector2(ring.Position.X, ring.Position.Z), new Vector2(post.Position.X, post.Position.Z));
        // The dashes run from near the car to the ring, a metre apart, and none past it.
        var dashes = marker.Transform.Find("UiRoot/Ground/Path")!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.InRange(dashes.Count, (int)expected - 3, (int)expected);
        foreach (var d in dashes)
        {
            var at = new Vector2(d.Position.X - car.X, d.Position.Z - car.Z);
            Assert.InRange(at.Length(), 0.5f, expected);
            Assert.True(Vector2.Dot(Vector2.Normalize(at), Vector2.Normalize(flat)) > 0.999f);
        }
    }

    [Fact]
    public void The_finish_line_distance_shows_while_the_line_is_ahead()
    {
        using var s = Start(1);
        var marker = Aim(s, 0f, 0.4f);
        var finish = marker.Transform.Find("UiRoot/Stand/Label/Canvas/Finish")!;
        Assert.True(finish.SceneObject.ActiveInHierarchy);
        float ahead = s.Session.CurrentMap!.FinishObj!.Position.Z - s.Car.Transform.Position.Z;
        Assert.Equal($"finish line {StringUtility.ToDecimalPoint(ahead, 1)} m", finish.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_straight_path_into_a_wall_stops_the_marker_at_the_contact()
    {
        // Level 6: a wall stands left of the lane 10 m on.
        using var s = Start(6);
        var marker = Aim(s, -12f, 0.45f);
        float predicted = marker.GetPredictDist(s.Session.PlayerCtrl!.Power);
        Assert.True(marker.HasContact, $"no contact; the marker shows {marker.ShownDistance} m");
        Assert.InRange(marker.ShownDistance, 6f, 11f);
        Assert.True(marker.ShownDistance < predicted - 5f);
        var label = marker.Transform.Find("UiRoot/Stand/Label/Canvas/Text")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal($"{StringUtility.ToDecimalPoint(marker.ShownDistance, 1)} m", label.Value);
        Assert.True(marker.Transform.Find("UiRoot/Stand/Label/Canvas/Contact")!.SceneObject.ActiveInHierarchy);
        Assert.False(marker.Transform.Find("UiRoot/Stand/Label/Canvas/Full")!.SceneObject.ActiveInHierarchy);
        var wallZ = s.Session.CurrentMap!.Transform.Find("Wall0")!.Position.Z;
        Assert.True(marker.Transform.Position.Z < wallZ, "the marker stands past the wall");

        // Turned back to the open lane, the full distance shows again.
        var start = s.Host.Input.Position;
        s.Host.Input.MoveTo(new Vector2(640f, start.Y));
        s.Host.Run(3);
        Assert.False(marker.HasContact);
        Assert.Equal(marker.GetPredictDist(s.Session.PlayerCtrl.Power), marker.ShownDistance, 3);
    }

    [Fact]
    public void A_roll_that_would_rest_past_the_table_end_is_marked_off_the_table()
    {
        // Level 1: the table ends a few metres past the finish line; a full-power roll would go on for 60 m.
        using var s = Start(1);
        var marker = Aim(s, 0f, 1f);
        var off = marker.Transform.Find("UiRoot/Stand/Label/Canvas/OffTable")!.SceneObject;
        var ring = marker.Transform.Find("UiRoot/Ground/Mark/Ring")!.SceneObject.GetComponent<Image>()!;
        Assert.True(marker.OffTable, $"the marker at {marker.ShownDistance} m is not off the table");
        Assert.True(off.ActiveInHierarchy);
        Assert.Equal(Color.Hex("#ff5a4e"), ring.Color);
        var finish = marker.Transform.Find("UiRoot/Stand/Label/Canvas/Finish")!.SceneObject;
        Assert.False(finish.ActiveInHierarchy, "the finish line's distance shows with the off-the-table tag");

        // Pulled back to a roll that stops on the table, the tag goes and the ring is its own colour again.
        var start = s.Host.Input.Position;
        s.Host.Input.MoveTo(new Vector2(start.X, start.Y + LevelPlayer.PullFor(0f, 0.9f).Y * -0.6f));
        s.Host.Run(3);
        Assert.True(s.Session.PlayerCtrl!.Power < 0.6f, $"power {s.Session.PlayerCtrl.Power}");
        Assert.False(marker.OffTable);
        Assert.False(off.ActiveInHierarchy);
        Assert.True(finish.ActiveInHierarchy);
        Assert.Equal(Color.Hex("#ffd23f"), ring.Color);
    }

    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 640, 480 }, { 1920, 1080 }, { 800, 600 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_label_stays_whole_on_screen_and_beside_its_flag(int width, int height)
    {
        using var s = Start(1);
        Screen.SetSize(width, height);
        s.Host.Step();
        foreach (var (heading, power) in new[] { (0f, 0.15f), (0f, 0.5f), (0f, 1f), (45f, 0.5f), (-45f, 0.5f), (45f, 1f), (-45f, 1f), (25f, 0.3f) })
        {
            var marker = Aim(s, heading, power);
            Assert.True(marker.TryGetLabelScreenBox(out var box), $"{width}x{height}, {heading}°, {power}: no label box");
            string at = $"{width}x{height}, heading {heading}, power {power}: box {box}";
            Assert.True(box.X >= 0f && box.Z <= width && box.Y >= 0f && box.W <= height, at + " leaves the screen");
            // Beside the flag: its foot projected on screen is under the box or within a label's width of it.
            var cam = MainCamera.Instance!.Camera!;
            var flag = cam.WorldToScreenPoint(marker.Transform.Find("UiRoot/Stand/Post")!.Position);
            bool flagOnScreen = flag.Z > 0f && flag.X >= 0f && flag.X <= width && flag.Y >= 0f && flag.Y <= height;
            if (flagOnScreen)
            {
                float gap = MathF.Max(0f, MathF.Max(box.X - flag.X, flag.X - box.Z));
                Assert.True(gap <= (box.Z - box.X) * 0.25f + 2f, at + $" is {gap:0} px aside of its flag at {flag.X:0}");
            }
        }
    }

    [Theory]
    [InlineData(-12f, 0.45f)]
    [InlineData(0f, 1f)]
    public void A_held_aim_with_the_ring_dashes_and_a_contact_allocates_nothing(float heading, float power)
    {
        using var s = Start(6);
        Aim(s, heading, power);
        s.Host.Run(10);
        Assert.Equal(0, Tabletop.Tests.Allocations.Steady(() => s.Host.Run(60)));
    }

    [Theory]
    // level 7: a speed pad 6 m straight ahead; level 6: a puddle 10 m ahead a little to the left; short of both, none
    [InlineData(7, 0f, 0.3f, PredictVehicleUI.Surface.SpeedPad, "SpeedPad")]
    [InlineData(6, 0f, 0.45f, PredictVehicleUI.Surface.Puddle, "Puddle")]
    [InlineData(6, 0f, 0.15f, PredictVehicleUI.Surface.None, null)]
    public void A_surface_on_the_straight_path_is_named_on_the_marker(int level, float heading, float power, PredictVehicleUI.Surface surface, string? tag)
    {
        using var s = Start(level);
        var marker = Aim(s, heading, power);
        Assert.Equal(surface, marker.CrossedSurface);
        var canvas = marker.Transform.Find("UiRoot/Stand/Label/Canvas")!;
        foreach (var name in new[] { "Puddle", "SlowPad", "SpeedPad", "Sticker", "Fan" })
            Assert.Equal(name == tag, canvas.Find(name)!.SceneObject.ActiveInHierarchy);
        Assert.False(canvas.Find("Full")!.SceneObject.ActiveInHierarchy);
    }
}
