using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Launch;

/// <summary>What the player reads while aiming: the game's arrow and marker templates on the first level.</summary>
public class AimReadabilityTests
{
    static readonly Vector2 DragStart = new(640f, 420f);

    /// <summary>Holds a pull of <paramref name="pull"/> (share of a full-power pull) on level one and settles on it.</summary>
    static void PullTo(SessionFixture s, float pull)
    {
        var end = DragStart - new Vector2(0f, pull * 0.3f * Screen.Height);
        var from = s.Host.Input.Position;
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Input.MoveTo(Vector2.Lerp(from, end, i / 10f));
            s.Host.Step();
        }
        s.Host.Step();
    }

    static SessionFixture Aiming()
    {
        var s = new SessionFixture(d => d.MapLevel = 1, boot: false, debugLevel: 1);
        s.TouchStart();
        return s;
    }

    static List<Image> Tinted(VehiclePushUI arrow) =>
        arrow.SceneObject.GetComponentsInChildren<Image>(true).Where(i => i.Name == "Fill").ToList();

    [Fact]
    public void The_arrow_warms_from_yellow_to_orange_with_the_power_and_turns_red_at_the_snap()
    {
        using var s = Aiming();
        var arrow = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)!;
        float lastGreen = float.MaxValue, lastLength = 0f;
        foreach (float pull in new[] { 0.1f, 0.3f, 0.5f })
        {
            PullTo(s, pull);
            Assert.False(arrow.IsFullPower, $"pull {pull}");
            var fills = Tinted(arrow);
            Assert.Equal(2, fills.Count);
            // Shaft and head share the colour; the green falls as yellow turns orange.
            Assert.Equal(fills[0].Color, fills[1].Color);
            Assert.True(fills[0].Color.G < lastGreen, $"pull {pull}: green {fills[0].Color.G} did not fall");
            lastGreen = fills[0].Color.G;
            float length = arrow.ArrowImage!.SizeDelta.Y;
            Assert.True(length > lastLength, $"pull {pull}: the arrow did not grow");
            lastLength = length;
        }
        PullTo(s, 0.6f);
        Assert.True(arrow.IsFullPower);
        var full = Tinted(arrow)[0].Color;
        // Red: far more red than green, unlike every colour below the snap.
        Assert.True(full.R > 0.9f && full.G < 0.35f, $"full power is {full}");
        Assert.True(full.G < lastGreen);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    [InlineData(1f, true)]
    public void Only_a_pull_that_launches_at_full_power_throbs_and_says_so(float pull, bool full)
    {
        using var s = Aiming();
        PullTo(s, pull);
        var arrow = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)!;
        var marker = GameLoop.FindFirst<PredictVehicleUI>(includeInactive: true)!;
        var tag = marker.Transform.Find("UiRoot/Stand/Label/Canvas/Full")!.SceneObject;
        Assert.Equal(full, tag.ActiveInHierarchy);
        var widths = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            s.Host.Step();
            widths.Add(arrow.ArrowImage!.SizeDelta.X);
        }
        // Below the snap the width holds still; at full power it swells and shrinks.
        Assert.Equal(full, widths.Count > 3);
        if (full) Assert.Equal("61.9 m", marker.Transform.Find("UiRoot/Stand/Label/Canvas/Text")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_throb_ends_when_the_pull_drops_back_below_the_snap()
    {
        using var s = Aiming();
        var arrow = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)!;
        PullTo(s, 0.3f);
        float resting = arrow.ArrowImage!.SizeDelta.X;
        PullTo(s, 1f);
        PullTo(s, 0.3f);
        for (int i = 0; i < 5; i++)
        {
            s.Host.Step();
            Assert.Equal(resting, arrow.ArrowImage!.SizeDelta.X, 4);
        }
    }

    [Theory]
    // Aiming at once (the bubble still popping up), and after it has been up a while.
    [InlineData(0.3f, true)]
    [InlineData(0.9f, true)]
    // The same moments without aiming: the bubble is still up, so the aim is what made it go.
    [InlineData(0.3f, false)]
    [InlineData(0.9f, false)]
    public void The_moves_left_bubble_gives_way_to_the_arrow_once_the_player_aims(float waited, bool aim)
    {
        using var s = new SessionFixture(d => d.MapLevel = 1, boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        var bubble = s.Session.MoveShowUI!.m_rootUI!;
        s.Host.RunSeconds(waited);
        Assert.True(bubble.Alpha > 0.2f, $"the bubble is not up after {waited} s");
        if (aim)
        {
            s.Host.Input.Press(DragStart);
            s.Host.Step();
            PullTo(s, 0.4f);
        }
        else s.Host.Run(12);
        s.Host.RunSeconds(0.7f);
        if (aim) Assert.Equal(0f, bubble.Alpha, 3);
        else Assert.True(bubble.Alpha > 0.5f, $"the bubble faded by itself already ({bubble.Alpha})");
    }

    /// <summary>Height in pixels of the distance text as the game camera draws it.</summary>
    static float LabelPixels(PredictVehicleUI marker)
    {
        var cam = MainCamera.Instance!.Camera!;
        var text = (RectTransform)marker.SceneObject.GetComponentInChildren<Text>()!.Transform;
        text.Refresh();
        Span<Vector3> corners = stackalloc Vector3[4];
        text.GetWorldCorners(corners);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in corners)
        {
            float y = cam.WorldToScreenPoint(c).Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        return hi - lo;
    }

    [Fact]
    public void A_short_pull_shows_its_distance_about_as_large_as_a_long_one_not_over_the_course()
    {
        using var s = Aiming();
        var marker = GameLoop.FindFirst<PredictVehicleUI>(includeInactive: true)!;
        PullTo(s, 0.4f);
        float medium = LabelPixels(marker);
        PullTo(s, 0.1f);
        float near = LabelPixels(marker);
        PullTo(s, 1f);
        float far = LabelPixels(marker);
        Assert.True(medium > 20f && far > 20f, $"labels of {medium:0} and {far:0} px are too small to read");
        Assert.True(near >= medium * 0.8f && near <= medium * 1.3f, $"the near label is {near:0} px against {medium:0} px at a medium pull");
    }
}
