namespace Tabletop.Game.Tests.Level;

/// <summary>The room as the player sees it from the game camera of the real main scene at 1280x720.</summary>
public class RoomViewTests
{
    [Fact]
    public void The_sky_through_the_window_shows_over_the_far_end_of_the_course()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        var cam = MainCamera.Instance?.Camera ?? throw new InvalidOperationException("the main scene has no camera rig");
        var window = GameLoop.FindObject("Window")?.GetComponent<MeshRenderer>();
        Assert.NotNull(window);
        // The glass is the window mesh's unit square (x and y from -0.5 to 0.5) at z = 0.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, y) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            var p = cam.WorldToScreenPoint(window!.Transform.TransformPoint(new Vector3(x, y, 0)));
            Assert.True(p.Z > cam.NearClip, "the window is behind the camera");
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Clipped to the picture (pixels from the bottom-left): a band of sky wide and tall enough to read.
        float w = MathF.Min(max.X, Screen.Width) - MathF.Max(min.X, 0);
        float h = MathF.Min(max.Y, Screen.Height) - MathF.Max(min.Y, 0);
        Assert.True(w >= 200 && h >= 40, $"the window shows {w:0} x {h:0} px (glass at x {min.X:0}..{max.X:0}, y {min.Y:0}..{max.Y:0})");
    }
}
