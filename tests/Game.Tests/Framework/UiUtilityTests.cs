/*
 * Checks the UI helpers that size a rectangle to the screen, jump a scroll view to its ends and
 * list the graphics under the pointer. Each test builds a small canvas with UiBuilder inside a
 * HeadlessHost, calls the helper and reads the resulting layout or hits. The host must exist
 * before the canvas, because it supplies the screen size and the input.
 */
using Tabletop.Engine.UI;
using Zelk.Utils;

namespace Tabletop.Game.Tests.Framework;

public class UiUtilityTests
{
    /// <summary>
    /// The width stays 1280 and the height is 1280 * h / w, so a 640 by 960 screen gives 1280 * 960
    /// / 640 = 1920.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 720)]
    [InlineData(640, 960, 1920)]
    [InlineData(1000, 1000, 1280)]
    public void Fit_screen_gives_the_rectangle_the_screen_aspect_in_1280_units(int w, int h, float height)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var canvas = UiBuilder.Canvas("Canvas");
        var rect = UiBuilder.Rect("Screen", canvas);
        SceneObjectUtils.FitScreen(rect);
        Assert.Equal(new Vector2(1280, height), rect.SizeDelta);

        using var log = Log.Capture();
        // A plain scene object is not a UI rectangle: the call must leave one warning and not
        // throw.
        SceneObjectUtils.FitScreen(new SceneObject("Plain"));
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Scroll_to_top_and_bottom_set_the_vertical_position()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("Canvas");
        var view = UiBuilder.Rect("View", canvas, size: new Vector2(200, 100));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Content 500 high in a view 100 high leaves 400 units of travel, so the two ends are
        // distinct positions.
        scroll.Content = UiBuilder.Rect("Content", view, size: new Vector2(200, 500));
        scroll.ScrollToTop();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.ScrollToBottom();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Ui_raycast_results_are_the_graphics_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("Canvas");
        var image = UiBuilder.Image("Panel", canvas, null, Color.Hex("#ffffff"), size: new Vector2(200, 200));
        host.Input.MoveTo(new Vector2(640, 360));
        // The step lets the host process the pointer move before the hits are read.
        host.Step();
        Assert.Contains(ZelkGameUtility.GetUiRaycastResults(), r => r.Graphic == image);
        host.Input.MoveTo(new Vector2(5, 5));
        host.Step();
        Assert.DoesNotContain(ZelkGameUtility.GetUiRaycastResults(), r => r.Graphic == image);
    }
}
