/*
 * Draws real frames in the shared test window and counts near-white and near-black pixels in the
 * top fifth to tell whether a notice is there. The notices are static state, so they are reset
 * before and after each test. The scene is cleared to a mid green that falls in neither count,
 * which means the pixels found belong to the notice.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Rendering;

/// <summary>A notice shows over the frame at the top of the window, and nothing shows without one.</summary>
public sealed class NoticeLookTests : IClassFixture<WindowFixture>, IDisposable
{
    const int W = WindowFixture.W, H = WindowFixture.H;
    readonly WindowFixture m_fixture;

    /// <summary>
    /// A new instance is made for each test, so this reset and the one in Dispose bracket every
    /// test. A text left from another test would make ShowOnce refuse it or put it in the plain
    /// frame.
    /// </summary>
    public NoticeLookTests(WindowFixture fixture) { m_fixture = fixture; Notices.Reset(); }

    public void Dispose() => Notices.Reset();

    /// <summary>Pixels of the top fifth that are near white and near black: the notice's letters and panel.</summary>
    static (int Light, int Dark) TopBand(PixelImage img)
    {
        int light = 0, dark = 0;
        for (int y = 0; y < img.Height / 5; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                if (p.R > 220 && p.G > 220 && p.B > 220) light++;
                else if (p.R < 50 && p.G < 50 && p.B < 60) dark++;
            }
        return (light, dark);
    }

    [DisplayFact]
    public void A_notice_is_drawn_at_the_top_over_the_scene_and_only_once()
    {
        _ = m_fixture.Window;
        using var host = new HeadlessHost(screenWidth: W, screenHeight: H);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearColor = new Color(0.3f, 0.6f, 0.4f);
        var plain = TopBand(m_fixture.Frame(host));
        // The baseline: without a notice the band holds no light or dark pixels, so the counts
        // below come from the notice alone.
        Assert.Equal((0, 0), plain);

        Assert.True(Notices.ShowOnce("Progress can't be saved"));
        // The same text is refused the second time, yet it stays the current notice, as the last
        // assertion checks.
        Assert.False(Notices.ShowOnce("Progress can't be saved"));
        var shown = m_fixture.Frame(host);
        // Written before the pixel checks, so the picture is there to look at when they fail.
        Screenshots.WritePng(shown, Path.Combine(Path.GetTempPath(), "tabletop-notice.png"), withAlpha: false);
        var (light, dark) = TopBand(shown);
        Assert.True(light > 40, $"{light} letter pixels");
        Assert.True(dark > 400, $"{dark} panel pixels");
        Assert.Equal("Progress can't be saved", Notices.Current);
    }

    [DisplayFact]
    public void A_line_wider_than_the_window_is_made_smaller_not_cut()
    {
        _ = m_fixture.Window;
        using var host = new HeadlessHost(screenWidth: W, screenHeight: H);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearColor = new Color(0.3f, 0.6f, 0.4f);
        Notices.ShowOnce("Progress can't be saved on this computer: this run's progress won't be kept.");
        var shown = m_fixture.Frame(host);
        Screenshots.WritePng(shown, Path.Combine(Path.GetTempPath(), "tabletop-notice-long.png"), withAlpha: false);
        // The panel ends inside the window on both sides: the first and last columns show the scene.
        for (int y = 0; y < H / 5; y++)
        {
            var left = shown.GetPixel(0, y);
            var right = shown.GetPixel(W - 1, y);
            // The scene's green is 0.6, about 153 of 255, while panel pixels stay below 50. A
            // limit of 120 tells them apart with room for small colour differences.
            Assert.True(left.G > 120 && right.G > 120, $"row {y}: edges {left} and {right} are covered");
        }
        // The line must still be drawn: leaving it out would also keep the edges free.
        Assert.True(TopBand(shown).Light > 40);
    }
}
