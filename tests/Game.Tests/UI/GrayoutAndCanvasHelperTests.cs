/*
 * Covers four UI helpers: greying out a panel and restoring it, fitting canvases to the safe area
 * and screen, the frame rate overlay, and the atlas holder. Every test makes its own HeadlessHost,
 * builds small scenes in code and steps the host wherever a change is only noticed on the next
 * frame. The canvas tests work on state that all CanvasHelper instances share through statics, and
 * they feed it by swapping the platform flag and the sources for safe area and orientation. For
 * the grey-out tests the order of building matters, because the helper gathers its elements when
 * it is added.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

public class GrayoutAndCanvasHelperTests
{
    /// <summary>
    /// Three different colours, none of them a grey-out colour, so a value restored to the wrong
    /// element or not restored at all shows up.
    /// </summary>
    static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f), Dark = new(0, 0, 0, 0.7f), Red = new(1, 0, 0, 1);

    /// <summary>A panel with a picture, an outlined and shadowed text, and an inactive child with both.</summary>
    static (GrayoutHelper Helper, Image Img, Text Txt, Outline Outline, Shadow Shadow, Image HiddenImg, Text HiddenTxt) Panel()
    {
        var canvas = UiBuilder.Canvas("c");
        var panel = UiBuilder.Image("panel", canvas, null, Color.White);
        var txt = UiBuilder.Text("label", panel, "Go", 20, Blue);
        var outline = txt.SceneObject.AddComponent<Outline>(); outline.EffectColor = Dark;
        var shadow = txt.SceneObject.AddComponent<Shadow>(); shadow.EffectColor = Red;
        var hidden = UiBuilder.Image("hidden", panel, null, Color.White);
        var hiddenTxt = UiBuilder.Text("hiddenLabel", hidden, "x", 20, Blue);
        // Switched off before the helper is added, so that the child is inactive when the helper
        // gathers its elements.
        hidden.SceneObject.SetActive(false);
        var helper = panel.SceneObject.AddComponent<GrayoutHelper>();
        return (helper, panel, txt, outline, shadow, hidden, hiddenTxt);
    }

    [Fact]
    public void Restoring_an_element_never_greyed_keeps_colours_and_leaves_effects_off()
    {
        using var host = new HeadlessHost();
        var p = Panel();
        p.Helper.SetGray(false);
        Assert.False(p.Helper.IsGray);
        Assert.Equal(Blue, p.Txt.Color);
        Assert.Equal(Dark, p.Outline.EffectColor);
        Assert.Equal(Red, p.Shadow.EffectColor);
        var fx = p.Img.SceneObject.GetComponent<GrayscaleEffect>();
        // Panel adds no such effect, so the helper must have put it there; it stays disabled until
        // the panel is greyed.
        Assert.NotNull(fx);
        Assert.False(fx!.Enabled);
        Assert.Equal(GrayscaleEffect.EffectMode.Grayscale, fx.Mode);
    }

    [Fact]
    public void Greying_twice_then_restoring_gives_back_the_colours_from_the_first_gathering()
    {
        using var host = new HeadlessHost();
        var p = Panel();
        p.Helper.SetGray(true);
        Assert.True(p.Helper.IsGray);
        // Greyed text turns white, while outline and shadow turn mid-grey.
        Assert.Equal(Color.White, p.Txt.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), p.Outline.EffectColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), p.Shadow.EffectColor);
        Assert.True(p.Img.SceneObject.GetComponent<GrayscaleEffect>()!.Enabled);
        // A second call must not gather again, or the white and grey now showing would be stored
        // as the originals.
        p.Helper.SetGray(true);
        // A colour changed while grey is not what comes back.
        p.Txt.Color = Color.Green;
        p.Helper.SetGray(false);
        // Blue comes from the first gathering, not the white of the grey state nor the green set
        // since.
        Assert.Equal(Blue, p.Txt.Color);
        Assert.Equal(Dark, p.Outline.EffectColor);
        Assert.Equal(Red, p.Shadow.EffectColor);
        Assert.False(p.Img.SceneObject.GetComponent<GrayscaleEffect>()!.Enabled);
    }

    [Fact]
    public void An_inactive_child_at_gathering_is_never_greyed_and_an_existing_effect_keeps_its_mode()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var panel = UiBuilder.Image("panel", canvas, null, Color.White);
        var own = panel.SceneObject.AddComponent<GrayscaleEffect>();
        // A mode unlike the one the helper gives an effect it adds itself, so an overwrite would
        // be noticed.
        own.Mode = GrayscaleEffect.EffectMode.None;
        var hidden = UiBuilder.Image("hidden", panel, null, Color.White);
        var hiddenTxt = UiBuilder.Text("t", hidden, "x", 20, Blue);
        hidden.SceneObject.SetActive(false);
        var helper = panel.SceneObject.AddComponent<GrayoutHelper>();
        // Active again before greying, yet still left out: what counts is the state when the
        // helper was added, not when SetGray runs.
        hidden.SceneObject.SetActive(true);
        helper.SetGray(true);
        Assert.Equal(Blue, hiddenTxt.Color);
        Assert.Null(hidden.SceneObject.GetComponent<GrayscaleEffect>());
        Assert.Equal(GrayscaleEffect.EffectMode.None, own.Mode);
        Assert.True(own.Enabled);
    }

    /// <summary>
    /// Builds a canvas with a scaler and, if asked, a full-size child named SafeArea. CanvasHelper
    /// goes on last, so that all of these exist when it starts.
    /// </summary>
    static Canvas HelperCanvas(string name, bool safeArea)
    {
        var c = SceneObject.Create<RectTransform>(name);
        c.Layer = Layers.NameToLayer("UI");
        c.AddComponent<CanvasScaler>();
        var canvas = c.AddComponent<Canvas>();
        if (safeArea) UiBuilder.Fill("SafeArea", canvas);
        c.AddComponent<CanvasHelper>();
        return canvas;
    }

    [Fact]
    public void Two_helpers_share_state_only_the_first_watches_and_a_safe_area_change_fits_both_panels()
    {
        using var host = new HeadlessHost(screenWidth: 1000, screenHeight: 500);
        CanvasHelper.IsMobilePlatform = true;
        var area = (X: 0f, Y: 0f, Width: 1000f, Height: 500f);
        // The lambda reads the local variable each time it is called, so assigning to area is
        // enough to change what the helpers see on the next step.
        CanvasHelper.SafeAreaSource = () => area;
        var a = HelperCanvas("a", true);
        var b = HelperCanvas("b", true);
        host.Step();
        Assert.Equal(2, CanvasHelper.Helpers.Count);
        Assert.Same(a.GetComponent<CanvasHelper>(), CanvasHelper.Helpers[0]);
        Assert.Equal(new Vector2(1360, 1125), CanvasHelper.GetReferenceResolution());
        Assert.Equal(new Vector2(1360, 1125), b.GetComponent<CanvasScaler>()!.ReferenceResolution);

        area = (50, 20, 900, 460);
        host.Step();
        foreach (var c in new[] { a, b })
        {
            var panel = (RectTransform)c.Transform.Find("SafeArea")!;
            // The anchors are the area as a share of the 1000 by 500 screen: 50/1000 and 20/500
            // for the minimum, (50+900)/1000 and (20+460)/500 for the maximum.
            Assert.Equal(new Vector2(0.05f, 0.04f), panel.AnchorMin);
            Assert.Equal(new Vector2(0.95f, 0.96f), panel.AnchorMax);
        }
        Assert.Equal(CanvasHelper.Helpers[0].safeAreaTransform!.Size, CanvasHelper.SafeAreaSize());

        // Moving without resizing (turning from one landscape side to the other) is not re-applied.
        var orientation = ScreenOrientation.LandscapeLeft;
        CanvasHelper.OrientationSource = () => orientation;
        int turns = 0;
        CanvasHelper.onOrientationChange.Add(() => turns++);
        var panelA = (RectTransform)a.Transform.Find("SafeArea")!;
        orientation = ScreenOrientation.LandscapeRight;
        area = (30, 20, 900, 460);
        host.Step();
        // One turn and two helpers give one call, because only the first helper watches.
        Assert.Equal(1, turns);
        Assert.True(CanvasHelper.isLandscape);
        // The new left edge of 30 would give 0.03. The anchor keeps 0.05, since width and height
        // are unchanged.
        Assert.Equal(new Vector2(0.05f, 0.04f), panelA.AnchorMin);
    }

    [Fact]
    public void Without_safe_area_panels_the_size_falls_back_to_the_canvas_and_the_desktop_watches_resolution()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        var a = HelperCanvas("a", false);
        host.Step();
        Assert.Equal(a.RectTransform!.Size, CanvasHelper.SafeAreaSize());
        Assert.Equal(CanvasHelper.CanvasSize(), CanvasHelper.SafeAreaSize());
        int changes = 0;
        CanvasHelper.onResolutionChange.Add(() => changes++);
        // A step at an unchanged size must not raise the event, so the counts below come from
        // SetSize alone.
        host.Step();
        Assert.Equal(0, changes);
        Screen.SetSize(600, 900);
        host.Step();
        Assert.Equal(1, changes);
        // 600 by 900 is taller than wide; 1200 by 700 further down is landscape again.
        Assert.False(CanvasHelper.isLandscape);
        Screen.SetSize(1200, 700);
        host.Step();
        Assert.Equal(2, changes);
        Assert.True(CanvasHelper.isLandscape);
    }

    [Fact]
    public void Shared_camera_and_reference_resolution_reach_every_helper()
    {
        using var host = new HeadlessHost();
        var a = HelperCanvas("a", false);
        var b = HelperCanvas("b", false);
        var own = new SceneObject("own").AddComponent<Camera>();
        // Given its own camera before the shared one is set; only canvases without a camera take
        // the shared one.
        b.WorldCamera = own;
        var shared = new SceneObject("shared").AddComponent<Camera>();
        CanvasHelper.SetAllCanvasCamera(shared);
        Assert.Same(shared, a.WorldCamera);
        Assert.Same(own, b.WorldCamera);
        CanvasHelper.SetAllReferenceResolutions(new Vector2(1920, 1080));
        Assert.Equal(new Vector2(1920, 1080), a.GetComponent<CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(new Vector2(1920, 1080), b.GetComponent<CanvasScaler>()!.ReferenceResolution);
        // A helper made later asks for its own resolution, and that becomes everyone's wish.
        var c = HelperCanvas("c", false);
        Assert.Equal(new Vector2(1360, 1125), CanvasHelper.GetReferenceResolution());
        // The shared camera is remembered, so a canvas made after the call gets it too.
        Assert.Same(shared, c.WorldCamera);
        EngineObject.Destroy(a.SceneObject);
        // The destroyed helper leaves the shared list by the end of this step: three were made,
        // two remain.
        host.Step();
        Assert.Equal(2, CanvasHelper.Helpers.Count);
    }

    /// <summary>
    /// The frame length is fixed at 1/fps, so the rate is known in advance. The expected colours
    /// are green at 60, red at 20 and yellow at 8.
    /// </summary>
    [Theory]
    [InlineData(60, "60.0", 0, 1, 0)]
    [InlineData(20, "20.0", 1, 0, 0)]
    [InlineData(8, "8.0", 1, 0.92f, 0.016f)]
    public void Frame_rate_overlay_shows_the_rate_coloured_by_speed(int fps, string text, float r, float g, float b)
    {
        using var host = new HeadlessHost(frameDelta: 1f / fps);
        var o = new SceneObject("fps");
        var hud = o.AddComponent<HUDFPS>();
        // Runs long enough for the overlay to have worked out a rate before its text is read.
        host.RunSeconds(1.2f);
        Assert.Equal(text, hud.Fps);
        Assert.Equal(text + " FPS", hud.Label);
        Assert.Equal(new Color(r, g, b), hud.FpsColor);
    }

    [Theory]
    [InlineData(true, 210f, 110f)]
    [InlineData(false, 10f, 10f)]
    public void Frame_rate_window_follows_a_drag_only_when_allowed(bool allow, float x, float y)
    {
        using var host = new HeadlessHost(screenWidth: 1000, screenHeight: 500);
        var hud = new SceneObject("fps").AddComponent<HUDFPS>();
        hud.m_allowDrag = allow;
        Assert.Equal(new Vector4(10, 10, 150, 50), hud.WindowRect);
        // Pointer positions are y-up; the window's rectangle is measured from the top-left.
        void Frame() { host.Step(); GameLoop.RunGui(); }
        // The press is 30 from the left and 30 from the top, inside the window. The drag to 230
        // and 130 adds 200 and 100, taking the corner from (10, 10) to (210, 110).
        host.Input.Press(new Vector2(30, 500 - 30)); Frame();
        host.Input.MoveTo(new Vector2(230, 500 - 130)); Frame();
        host.Input.Release(); Frame();
        // Moves on after the release: the window must stay where it was dropped.
        host.Input.MoveTo(new Vector2(600, 100)); Frame();
        Assert.Equal(new Vector4(x, y, 150, 50), hud.WindowRect);
    }

    [Fact]
    public void Atlas_holder_is_found_in_the_scene_and_serves_generated_flags_and_medals()
    {
        using var host = new HeadlessHost();
        Assert.Null(AtlasMgr.Instance);
        var o = new SceneObject("atlas");
        var mgr = o.AddComponent<AtlasMgr>();
        Assert.Same(mgr, AtlasMgr.Instance);
        // The sprites are there as soon as the component is added, without any atlas being
        // assigned first.
        Assert.NotNull(mgr.RankIconAtlas!.GetSprite("rank_3"));
        Assert.NotNull(mgr.FlagAtlas!.GetSprite("flag_twn"));
        EngineObject.Destroy(o);
        // The holder is gone after this step, and Instance must then give null again and not the
        // destroyed object.
        host.Step();
        Assert.Null(AtlasMgr.Instance);
    }
}
