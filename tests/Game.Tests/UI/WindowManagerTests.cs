/*
 * Drives the window manager and its windows in a headless scene, checking what opening, closing
 * and reopening do to a window's layer, place, order and flags, and which errors get logged. Each
 * window test owns a WindowFixture and disposes it, so no loaded window or captured log carries
 * over to the next. Time, input and delayed destruction move on only when the host steps, so tests
 * step it before they check such effects. The slide helper tests need no UI root and run on a bare
 * host.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

public class WindowManagerTests
{
    /// <summary>
    /// These are the names ShowUI takes: the template path without its leading "UI/", as the
    /// "UI/Counting" template below shows.
    /// </summary>
    static readonly string[] Windows = { Consts.UI.MapMoveUI, Consts.UI.CommonStartUI, Consts.UI.MainHUD, Consts.UI.FinishUI, Consts.UI.LevelProgressUI, "CommonAddScoreAnimUI" };

    [Fact]
    public void Every_window_template_opens_under_the_canvas_shown_on_the_UI_layer()
    {
        using var f = new WindowFixture();
        int ui = Layers.NameToLayer("UI");
        foreach (var name in Windows)
        {
            var w = f.Show<UIWindow>(name);
            Assert.True(w.Actived, name);
            Assert.Equal(ui, w.SceneObject.Layer);
            Assert.Same(f.Mgr.UICavas!.Transform, w.Transform.Parent);
            // Hiding parks a window far away, so this also shows that opening brought it back from
            // there.
            Assert.Equal(w.OriginalPos, w.Transform.LocalPosition);
        }
        // The frame runs with all the windows open, so problems logged during it by any of them
        // reach the check below.
        f.Host.Step();
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void Showing_twice_loads_once_and_moves_the_window_to_the_front()
    {
        using var f = new WindowFixture();
        var first = f.Show<MainHUD>(Consts.UI.MainHUD);
        f.Show<FinishUI>(Consts.UI.FinishUI);
        var canvas = f.Mgr.UICavas!.Transform;
        // FinishUI is last at this point, so finding the HUD last further down proves a real move.
        Assert.Same(canvas.Children[^1], f.Mgr.Loaded[Consts.UI.FinishUI].Transform);
        // Inactive objects are counted too, so a second copy would show up even if it were
        // switched off.
        int objects = GameLoop.FindAll<UIWindow>(includeInactive: true).Count;

        var again = f.Show<MainHUD>(Consts.UI.MainHUD);

        Assert.Same(first, again);
        Assert.Equal(objects, GameLoop.FindAll<UIWindow>(includeInactive: true).Count);
        Assert.Same(canvas.Children[^1], again.Transform);
        Assert.Equal(2, canvas.Children.Count);
    }

    sealed class CountingWindow : UIWindow
    {
        /// <summary>
        /// Counts calls, not changes of state, so hiding an already hidden window still adds one.
        /// </summary>
        public int Hides;
        /// <summary>
        /// Starts as true, so the test's check for false can pass only after Hide has run.
        /// </summary>
        public bool ActivedAtLastHide = true;
        public override void Hide() { Hides++; base.Hide(); ActivedAtLastHide = Actived; }
    }

    [Fact]
    public void A_new_window_is_hidden_twice_and_not_actived_until_shown()
    {
        using var f = new WindowFixture();
        using var templates = new Tabletop.Game.Tests.Framework.TestTemplates();
        // Registered with the "UI/" prefix but opened below as plain "Counting".
        templates.Add("UI/Counting").AddComponent<CountingWindow>();

        var w = f.Mgr.ShowUI<CountingWindow>("Counting")!;

        // Both hides happen inside the first ShowUI, before the window is shown. The count then
        // runs 2 after opening, 2 after showing again, and 4 after two closes.
        Assert.Equal(2, w.Hides);
        Assert.False(w.ActivedAtLastHide);
        Assert.True(w.Actived);
        f.Mgr.ShowUI<CountingWindow>("Counting");
        Assert.Equal(1, templates.Loads);
        Assert.Equal(2, w.Hides);

        // Closing a window that is already hidden hides it again, quietly.
        f.Mgr.CloseUI("Counting");
        f.Mgr.CloseUI("Counting");
        Assert.Equal(4, w.Hides);
        Assert.False(w.Actived);
        // The parking place is absolute: hiding four times still ends at 5000, where an added
        // offset would have piled up.
        Assert.Equal(new Vector3(5000, 5000, 0), w.Transform.LocalPosition);
        Assert.DoesNotContain(f.Log.Problems, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Hiding_switches_off_every_clipping_mask_and_scroll_view_also_under_inactive_objects_and_showing_back_on()
    {
        using var f = new WindowFixture();
        var root = UiBuilder.Rect("Listing", f.Mgr.UICavas!);
        var list = UiBuilder.Rect("List", root);
        var mask = list.SceneObject.AddComponent<Mask>();
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        var page = UiBuilder.Rect("Page", root);
        var pageMask = page.SceneObject.AddComponent<Mask>();
        var pageScroll = page.SceneObject.AddComponent<ScrollRect>();
        // Switched off before the window component is added, so its mask and scroll view are found
        // only by a search that includes inactive objects.
        page.SceneObject.SetActive(false);
        // Added last, as a template's copy has its whole tree when the creation step runs.
        var window = root.SceneObject.AddComponent<UIWindow>();
        Behaviour[] all = { mask, scroll, pageMask, pageScroll };
        // Nothing has called Show or Hide yet, so the disabled state checked next comes from the
        // window's own creation step.
        f.Host.Step();
        Assert.False(window.Actived);
        Assert.All(all, b => Assert.False(b.Enabled, $"{b.GetType().Name} on {b.Name} after the creation step"));

        window.Show();
        Assert.All(all, b => Assert.True(b.Enabled, $"{b.GetType().Name} on {b.Name} when shown"));
        // Showing enables the components only; a page that was switched off must not pop up with
        // them.
        Assert.False(page.SceneObject.ActiveSelf);

        window.Hide();
        Assert.All(all, b => Assert.False(b.Enabled, $"{b.GetType().Name} on {b.Name} when hidden"));
        Assert.True(list.SceneObject.ActiveSelf);
        Assert.False(page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hide_moves_only_the_root_to_HideUI_and_far_away_and_a_click_on_it_does_nothing()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(false, 0, 3);
        // Lets the panel come to rest, so the button centre read below is where a player would
        // click.
        f.Host.RunSeconds(0.7f);
        var retry = finish.m_clickTry!;
        // Must be read before closing, because the button moves away with its window.
        var at = WindowFixture.ScreenCentre(retry);

        f.Mgr.CloseUI(Consts.UI.FinishUI);

        int ui = Layers.NameToLayer("UI"), hide = Layers.NameToLayer("HideUI");
        Assert.False(finish.Actived);
        Assert.Equal(hide, finish.SceneObject.Layer);
        Assert.Equal(new Vector3(5000, 5000, 0), finish.Transform.LocalPosition);
        foreach (var child in finish.GetComponentsInChildren<RectTransform>(true))
            if (child != finish.Transform) Assert.Equal(ui, child.SceneObject.Layer);
        Assert.True(finish.SceneObject.ActiveSelf);

        f.Click(at);
        // The second click aims 5000 further along both axes, towards where the hidden button
        // went.
        f.Click(new Vector2(at.X + 5000, at.Y + 5000));
        Assert.Equal(0, f.Count(EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN));
    }

    [Fact]
    public void A_window_shown_again_returns_to_its_template_place_after_a_tween_moved_it()
    {
        using var f = new WindowFixture();
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        var home = hud.Transform.LocalPosition;
        hud.Transform.TweenLocalMoveY(300, 0.2f);
        f.Host.RunSeconds(0.1f);
        Assert.NotEqual(home, hud.Transform.LocalPosition);
        f.Mgr.CloseUI(Consts.UI.MainHUD);
        // The second close runs while the window is already parked. If Hide saved the current
        // place as home, (5000, 5000, 0) would be stored and the reopened window would land there.
        f.Mgr.CloseUI(Consts.UI.MainHUD);
        Assert.False(hud.Actived);
        Tween.Kill(hud.Transform);

        f.Show<MainHUD>(Consts.UI.MainHUD);

        Assert.Equal(home, hud.Transform.LocalPosition);
        Assert.Empty(f.Log.Problems);
    }

    [Theory]
    [InlineData("NoSuchWindow", "No UIWindow can get , name = NoSuchWindow")]
    [InlineData("", "No UIWindow can get , name = ")]
    public void Unknown_names_log_and_fall_back(string name, string message)
    {
        using var f = new WindowFixture();
        // Calls the manager directly because the fixture's Show throws when it gets null.
        Assert.Null(f.Mgr.ShowUI<UIWindow>(name));
        Assert.True(f.Log.Contains(message));
        f.Mgr.CloseUI(Consts.UI.FinishUI);
        Assert.Equal(1, f.Log.Count(LogLevel.Error, "no this ui = FinishUI can close"));
        // A failed close must not leave an entry behind for a window that was never opened.
        Assert.DoesNotContain(Consts.UI.FinishUI, f.Mgr.Loaded.Keys);
    }

    [Fact]
    public void A_template_without_a_window_component_is_not_stored_and_is_tried_again()
    {
        using var f = new WindowFixture();
        // The UI root itself is a template under UI/ without a window on its root.
        Assert.Null(f.Mgr.ShowUI<UIWindow>("UIRoot"));
        Assert.Null(f.Mgr.ShowUI<UIWindow>("UIRoot"));
        // Two calls give two errors, so the failure is not remembered.
        Assert.Equal(2, f.Log.Count(LogLevel.Error, "No UIWindow can get , name = UIRoot"));
        Assert.Empty(f.Mgr.Loaded);
        f.Host.Step();
        // Each rejected copy of the UI root brings its own manager. After one frame only the
        // fixture's may be left.
        Assert.Single(GameLoop.FindAll<MainGameUIMgr>());
    }

    [Fact]
    public void Instance_finds_the_live_manager_again_after_the_cached_one_is_destroyed()
    {
        using var f = new WindowFixture();
        Assert.Same(f.Mgr, MainGameUIMgr.Instance);
        EngineObject.Destroy(f.Mgr.SceneObject);
        // The step lets the destruction take effect before a second root is spawned.
        f.Host.Step();
        var second = Resources.Spawn("UI/UIRoot")!.GetComponent<MainGameUIMgr>();
        Assert.Same(second, MainGameUIMgr.Instance);
    }

    [Fact]
    public void The_UI_camera_draws_UI_and_not_HideUI()
    {
        using var f = new WindowFixture();
        // The mask holds one bit per layer, so layer n is tested with 1 << n.
        int mask = f.Mgr.UICamera!.CullingMask;
        Assert.NotEqual(0, mask & (1 << Layers.NameToLayer("UI")));
        Assert.Equal(0, mask & (1 << Layers.NameToLayer("HideUI")));
        // The canvas draws through this camera, so its mask decides which windows are seen.
        Assert.Same(f.Mgr.UICamera, f.Mgr.UICavas!.WorldCamera);
    }

    /// <summary>
    /// The panel starts at (20, -300). UP_TO_DOWN jumps to y 1500 and ends at -300 with x kept at
    /// 20; LEFT_TO_RIGHT jumps to x -1500 and ends at 0 with y kept at -300.
    /// </summary>
    [Theory]
    [InlineData(UIAnimationHelperType.UP_TO_DOWN, -300f, 20f, 1500f, 20f, -300f)]
    [InlineData(UIAnimationHelperType.LEFT_TO_RIGHT, 0f, -1500f, -300f, 0f, -300f)]
    public void Slide_helper_jumps_outside_then_moves_to_the_end_value(UIAnimationHelperType type, float end, float jumpX, float jumpY, float endX, float endY)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Panel");
        o.Transform.LocalPosition = new Vector3(20, -300, 0);
        if (type == UIAnimationHelperType.LEFT_TO_RIGHT) o.Transform.LocalPosition = new Vector3(20, -300, 0);

        UIAnimationHelper.PlaySlideAnim(o.Transform, type, end, 0.6f, Ease.OutCubic);

        Assert.Equal(new Vector3(jumpX, jumpY, 0), o.Transform.LocalPosition);
        host.RunSeconds(0.3f);
        var mid = o.Transform.LocalPosition;
        // Half the time with OutCubic covers 1 - 0.5³ = 0.875 of the way: y near -75 or x near
        // -187.5, both strictly between jump and end.
        Assert.True(type == UIAnimationHelperType.UP_TO_DOWN ? mid.Y < jumpY && mid.Y > end : mid.X > jumpX && mid.X < end);
        // Brings the total to 0.65 s, just past the 0.6 s slide.
        host.RunSeconds(0.35f);
        Assert.Equal(new Vector3(endX, endY, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Slide_helper_with_an_unknown_type_leaves_the_element_and_starts_nothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Panel");
        o.Transform.LocalPosition = new Vector3(20, -300, 0);
        UIAnimationHelper.PlaySlideAnim(o.Transform, (UIAnimationHelperType)7, 0f, 0.6f, Ease.OutCubic);
        Assert.Equal(new Vector3(20, -300, 0), o.Transform.LocalPosition);
        // An unmoved position alone could hide a tween that has yet to run its first frame, so the
        // count is checked as well.
        Assert.Equal(0, Tween.CountOf(o.Transform));
    }
}
