namespace Tabletop.Game.Tests.Ghost;

/// <summary>The ghost car's template drawn in a real window: it shows, and what lies behind it shows through.</summary>
public class GhostPixelTests : IClassFixture<PixelWindow>
{
    readonly PixelWindow m_window;

    public GhostPixelTests(PixelWindow window) => m_window = window;

    [DisplayFact]
    public void The_ghost_is_drawn_see_through()
    {
        _ = m_window.Window;
        using var f = new WindowFixture(PixelWindow.W, PixelWindow.H);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.6f, -3.2f);
        cam.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var ghost = Resources.Spawn("Ghost/GhostCar")!;
        ghost.SetActive(true);
        f.Host.Step();

        (byte R, byte G, byte B) Middle(Color backdrop)
        {
            cam.ClearColor = backdrop;
            var img = m_window.Frame();
            var p = img.GetPixel(PixelWindow.W / 2, PixelWindow.H / 2 + 10);
            return (p.R, p.G, p.B);
        }
        var overRed = Middle(Color.Hex("#c0302a"));
        var overGreen = Middle(Color.Hex("#2a9c40"));
        ghost.SetActive(false);
        var emptyRed = Middle(Color.Hex("#c0302a"));

        // Something is drawn over the backdrop, and the backdrop changes what is seen through it.
        Assert.True(Math.Abs(overRed.R - emptyRed.R) + Math.Abs(overRed.G - emptyRed.G) + Math.Abs(overRed.B - emptyRed.B) > 40,
            $"the ghost is not drawn: {overRed} over the red backdrop {emptyRed}");
        // An opaque car would look the same over both.
        Assert.True(overRed.R > overGreen.R + 10 && overGreen.G > overRed.G + 10, $"nothing shows through the ghost: {overRed} over red, {overGreen} over green");
    }
}
