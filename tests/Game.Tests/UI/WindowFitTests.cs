/*
 * Puts each window into the states listed in States, lets it settle and compares the screen
 * rectangles of its visible graphics with the screen, with their boxes or with another window's
 * graphics. Drawn does the measuring: it leaves out what cannot be seen, clips to masks and
 * narrows a label to its line of text. Check adds the screen bounds on top, and the overlap tests
 * compare two results of Drawn directly. Problems are gathered as texts in a shared list and
 * asserted at the end, so one run reports them together and not just the first.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

/// <summary>Every window at rest, in wide and in squarer windows: what it draws stays on the screen and its labels fit their boxes.</summary>
public class WindowFitTests
{
    /// <summary>A window put into one of its states, and how long it is left to settle.</summary>
    static readonly (string Name, string Window, Action<UIWindow> Init, float Settle)[] States =
    {
        ("banner at rest", Consts.UI.MapMoveUI, w => ((MapMoveUI)w).Init(18, 12), 1.6f),
        ("drag prompt", Consts.UI.CommonStartUI, w => ((CommonStartUI)w).Init(CommonStartUIType.DragAndRelease), 0.1f),
        ("tap prompt", Consts.UI.CommonStartUI, w => ((CommonStartUI)w).Init(CommonStartUIType.Tap), 0.1f),
        ("HUD", Consts.UI.MainHUD, w => { var h = (MainHUD)w; h.Init(); h.UpdateCoin(1234567); h.UpdateTryCount(12, 12); }, 0.7f),
        ("progress bar", Consts.UI.LevelProgressUI, w => { var p = (LevelProgressUI)w; p.Init(99, 100); p.PlayAnim(); p.UpdateProgress(0.5f); p.VisibleGotImg(true); }, 0.7f),
        ("three-star win", Consts.UI.FinishUI, w => ((FinishUI)w).Init(true, 99900, 3), 2.7f),
        ("one-star win", Consts.UI.FinishUI, w => ((FinishUI)w).Init(true, 100, 1), 2.7f),
        ("no-coin win", Consts.UI.FinishUI, w => ((FinishUI)w).Init(true, 0, 3), 2.7f),
        ("lose form", Consts.UI.FinishUI, w => ((FinishUI)w).Init(false, 0, 3), 0.7f),
        ("title", Consts.UI.TitleUI, w => ((TitleUI)w).Init(17), 1f),
        ("quit question", Consts.UI.TitleUI, w => { var t = (TitleUI)w; t.Init(17); t.OnClickQuit(); }, 1f),
        ("pause menu", Consts.UI.PauseUI, w => ((PauseUI)w).Init(18), 0.1f),
        ("level select, endless open", Consts.UI.LevelSelectUI, w => ((LevelSelectUI)w).Init(19, 12, LongRecord), 0.1f),
        ("level select, first run", Consts.UI.LevelSelectUI, w => ((LevelSelectUI)w).Init(1, 0), 0.1f),
        ("win with the lines under the stars", Consts.UI.FinishUI, w =>
        {
            ((FinishUI)w).Init(true, 99900, 2);
            // FinishNotes sits on the same object as the window and is filled after Init. The
            // second record repeats the 2 and 13 of the call, so the notes describe one consistent
            // result.
            w.GetComponent<FinishNotes>()!.ShowWin(2, 13, 12, new RecordResult(new LevelRecord(18, 1, 99, 999, "2027-01-03"), new LevelRecord(18, 2, 13, 999, "2027-01-03")));
        }, 2.7f),
        ("no-coin win with the lines", Consts.UI.FinishUI, w =>
        {
            ((FinishUI)w).Init(true, 0, 1);
            w.GetComponent<FinishNotes>()!.ShowWin(1, 18, 5, new RecordResult(new LevelRecord(18, 1, 99, 0, "2027-01-03"), new LevelRecord(18, 1, 18, 0, "2027-01-03")));
        }, 2.7f),
        ("lose form with what would have won", Consts.UI.FinishUI, w => { ((FinishUI)w).Init(false, 0, 3); w.GetComponent<FinishNotes>()!.ShowLoss(12); }, 0.7f),
        ("settings: sound", Consts.UI.SettingsUI, w => ((SettingsUI)w).ShowPage(0), 0.1f),
        ("settings: display", Consts.UI.SettingsUI, w => ((SettingsUI)w).ShowPage(1), 0.1f),
        ("settings: controls", Consts.UI.SettingsUI, w => ((SettingsUI)w).ShowPage(2), 0.1f),
        ("settings: keys", Consts.UI.SettingsUI, w => ((SettingsUI)w).ShowPage(3), 0.1f),
        ("settings: readability", Consts.UI.SettingsUI, w => ((SettingsUI)w).ShowPage(4), 0.1f),
    };

    // The widest bests a card can show.
    static LevelRecord LongRecord(int level) => level < 19 ? new LevelRecord(level, 3, 99, 9999, "2027-01-03") : default;

    /// <summary>At every text size of the settings: labels grow (the settings window's all the way, the others as far
    /// as their boxes hold them, never below their own size) and every window still fits.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_window_at_rest_draws_inside_the_screen_and_its_labels_fit(int width, int height)
    {
        var faults = new List<string>();
        foreach (var textSize in GameSettings.TextSize.Choices)
            foreach (var (name, window, init, settle) in States)
            {
                // A fresh fixture for each state and text size keeps one window's leftovers out of
                // the next measurement.
                using var f = new WindowFixture(width, height);
                // A store of its own: the text size set here must not stay for the tests after.
                Store.Use(KeyValueStore.InMemory());
                // Null is the answer for an accepted value. The size is set before the window is
                // shown, so the window is built and laid out with it.
                Assert.Null(GameSettings.TrySetText(GameSettings.TextSize, textSize));
                var w = f.Show<UIWindow>(window);
                init(w);
                f.Host.RunSeconds(settle);
                string where = $"{name} at {width}x{height}, text {textSize} %";
                int drawn = Check(w, width, height, where, faults);
                // A window that draws nothing would pass the bounds check without this.
                if (drawn == 0) faults.Add($"{where}: nothing visible");
                foreach (var t in w.SceneObject.GetComponentsInChildren<Text>())
                {
                    if (!t.IsActiveAndEnabled || t.Value.Length == 0) continue;
                    // The size the label would have if its box allowed it: a font size of 20 at a
                    // scale of 1.5 gives 30. Drawn at 24 it passes in most windows, since 24 is
                    // not below 20, but it is a fault in the settings window, which must reach 30.
                    float full = t.FontSize * Text.GlobalScale;
                    // The 0.01 allows for float error. A label may grow less than asked, but it
                    // may not become smaller than its own font size.
                    if (t.DrawnSize < t.FontSize - 0.01f) faults.Add($"{where}: \"{t.Value}\" ({Path(t)}) shrank to {t.DrawnSize:0.#} from {t.FontSize}");
                    if (window == Consts.UI.SettingsUI && t.DrawnSize < full - 0.01f)
                        faults.Add($"{where}: \"{t.Value}\" ({Path(t)}) reaches only {t.DrawnSize:0.#} of {full:0.#}");
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(800, 600)]
    public void The_drag_hand_stays_on_the_screen_through_its_whole_cycle(int width, int height)
    {
        using var f = new WindowFixture(width, height);
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        prompt.Init(CommonStartUIType.DragAndRelease);
        var faults = new List<string>();
        int samples = 0;
        // 2.3 s is one full cycle of the hand, so path, growth and fade are each sampled frame by
        // frame.
        f.Watch(2.3f, () =>
        {
            samples++;
            // Only the hand's graphics are checked, and while it is faded out Drawn skips them.
            Check(prompt.m_dragAndReleaseHandRoot!.SceneObject.GetComponentsInChildren<Graphic>(), width, height, $"hand at {Time.TimeSinceStart:0.00} s", faults);
        });
        // At 60 frames a second the watch gives about 138 samples. This makes sure that the check
        // really ran through the cycle.
        Assert.True(samples > 100);
        // A hand that leaves the screen does so for many frames, so repeated texts are dropped and
        // only the first ten are shown.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(10)));
    }

    /// <summary>Windows that are on the screen at the same time: each pair's pictures and labels must not cover each other.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(960, 720)]
    [InlineData(800, 600)]
    public void Windows_shown_together_keep_clear_of_each_other(int width, int height)
    {
        var faults = new List<string>();
        int pairs = 0;
        foreach (var other in new[] { "drag prompt", "tap prompt", "progress bar" })
        {
            using var f = new WindowFixture(width, height);
            // Single throws when a state name is missing or used twice, so renaming a state cannot
            // quietly drop a pair from the test.
            var (_, hudName, hudInit, _) = States.Single(s => s.Name == "HUD");
            var (_, otherName, otherInit, settle) = States.Single(s => s.Name == other);
            var hud = f.Show<UIWindow>(hudName);
            hudInit(hud);
            var w = f.Show<UIWindow>(otherName);
            otherInit(w);
            // The prompts settle in 0.1 s, but the HUD panels need their 0.6 s drop, so at least
            // 0.7 s is run before measuring.
            f.Host.RunSeconds(MathF.Max(settle, 0.7f));
            var a = Drawn(hud.SceneObject.GetComponentsInChildren<Graphic>(), "HUD", faults);
            var b = Drawn(w.SceneObject.GetComponentsInChildren<Graphic>(), other, faults);
            // With an empty list on either side the loops below would find no overlap and prove
            // nothing.
            Assert.NotEmpty(a);
            Assert.NotEmpty(b);
            pairs++;
            // Two rectangles overlap only if they do so on both axes. The comparison is strict, so
            // boxes that merely touch, such as 0 to 100 and 100 to 200, are accepted.
            foreach (var p in a)
                foreach (var q in b)
                    if (p.X0 < q.X1 && q.X0 < p.X1 && p.Y0 < q.Y1 && q.Y0 < p.Y1)
                        faults.Add($"at {width}x{height} the HUD's {Path(p.G)} ({p.X0:0}, {p.Y0:0})-({p.X1:0}, {p.Y1:0}) and the {other}'s {Path(q.G)} ({q.X0:0}, {q.Y0:0})-({q.X1:0}, {q.Y1:0}) overlap");
        }
        Assert.Equal(3, pairs);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>The finish screen over the HUD (which stays up under it): its panels and ribbons keep clear of the HUD's corner panels.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1152, 720)]
    [InlineData(1024, 768)]
    [InlineData(960, 720)]
    [InlineData(800, 600)]
    public void The_finish_screen_keeps_clear_of_the_HUD_it_dims(int width, int height)
    {
        var faults = new List<string>();
        foreach (var form in new[] { "three-star win", "no-coin win", "lose form" })
        {
            using var f = new WindowFixture(width, height);
            var (_, hudName, hudInit, _) = States.Single(s => s.Name == "HUD");
            var (_, finishName, finishInit, settle) = States.Single(s => s.Name == form);
            var hud = f.Show<UIWindow>(hudName);
            hudInit(hud);
            var finish = f.Show<UIWindow>(finishName);
            finishInit(finish);
            // The three forms settle for 2.7, 2.7 and 0.7 s, so the HUD under them has finished
            // its 0.6 s drop as well.
            f.Host.RunSeconds(settle);
            var a = Drawn(hud.SceneObject.GetComponentsInChildren<Graphic>(), "HUD", faults);
            // The dim covers the whole screen on purpose; everything else of the finish screen must miss the HUD.
            var b = Drawn(finish.SceneObject.GetComponentsInChildren<Graphic>(), form, faults)
                .Where(q => !(q.X0 <= 1 && q.Y0 <= 1 && q.X1 >= width - 1 && q.Y1 >= height - 1)).ToList();
            Assert.NotEmpty(a);
            // Guards against a form that did not appear, or against the filter above having
            // removed nearly everything.
            Assert.True(b.Count > 5, $"{form}: {b.Count} pictures drawn");
            // The finish screen is also held to the screen bounds here, this time with the HUD up
            // under it.
            Check(finish, width, height, $"{form} over the HUD at {width}x{height}", faults);
            foreach (var p in a)
                foreach (var q in b)
                    if (p.X0 < q.X1 && q.X0 < p.X1 && p.Y0 < q.Y1 && q.Y0 < p.Y1)
                        faults.Add($"at {width}x{height} the HUD's {Path(p.G)} ({p.X0:0}, {p.Y0:0})-({p.X1:0}, {p.Y1:0}) and the {form}'s {Path(q.G)} ({q.X0:0}, {q.Y0:0})-({q.X1:0}, {q.Y1:0}) overlap");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>
    /// Takes every graphic under the window, nested ones included, and passes them to the version
    /// below.
    /// </summary>
    static int Check(UIWindow w, int width, int height, string where, List<string> faults) =>
        Check(w.SceneObject.GetComponentsInChildren<Graphic>(), width, height, where, faults);

    /// <summary>Checks every visible graphic; returns how many were visible.</summary>
    static int Check(IEnumerable<Graphic> graphics, int width, int height, string where, List<string> faults)
    {
        // One pixel of tolerance at each edge, so rounding of a graphic that ends exactly at the
        // border is no fault.
        const float Slack = 1f;
        int visible = 0;
        // Drawn adds its own faults for lines that are too wide, so a call to Check reports those
        // as well as graphics off the screen.
        foreach (var (g, x0, y0, x1, y1) in Drawn(graphics, where, faults))
        {
            visible++;
            if (x0 < -Slack || y0 < -Slack || x1 > width + Slack || y1 > height + Slack)
                faults.Add($"{where}: {Path(g)} spans ({x0:0}, {y0:0})-({x1:0}, {y1:0}), outside {width}x{height}");
        }
        return visible;
    }

    /// <summary>
    /// The screen rectangle of every visible graphic; a label's is the line it draws, where its alignment puts it.
    /// A line wider than its box is a fault.
    /// </summary>
    static List<(Graphic G, float X0, float Y0, float X1, float Y1)> Drawn(IEnumerable<Graphic> graphics, string where, List<string> faults)
    {
        const float Slack = 1f;
        var drawn = new List<(Graphic, float, float, float, float)>();
        // One buffer for the four corners, taken outside the loop because stack memory is given
        // back only when the method returns. ClipToMasks writes over it, so the graphic's own
        // corners must be read out before that call.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var g in graphics)
        {
            // Visibility is the graphic's own alpha times that of the groups above it: 0.5 in a
            // group at 0.01 gives 0.005 and is skipped.
            if (!g.IsActiveAndEnabled || g.Color.A * CanvasGroup.EffectiveAlpha(g.SceneObject) <= 0.01f || g.RectTransform is not { } rt) continue;
            // Brings the rectangle up to date before its corners are read.
            rt.Refresh();
            rt.GetWorldCorners(c);
            // Takes the smallest and largest of all four corners, so a rotated or mirrored graphic
            // still gives an upright box with x0 <= x1.
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            // A scrolling list draws only inside its mask: what lies outside it is not on the screen.
            if (ClipToMasks(g, ref x0, ref y0, ref x1, ref y1, c)) continue;
            if (g is Text t)
            {
                if (t.Value.Length == 0) continue;
                // Pixels per layout unit, used to turn the text's width into pixels: a box of 200
                // units that spans 100 px gives 0.5, so a line of 180 units is 90 px wide. The
                // lower limit prevents a division by zero for a box without width.
                float scale = (x1 - x0) / MathF.Max(rt.Size.X, 1e-3f);
                float line = t.PreferredWidth * scale;
                // A wrapping label is left out, because its preferred width may exceed the box and
                // still break into lines that fit.
                if (!t.Wrap && line > x1 - x0 + Slack) faults.Add($"{where}: \"{t.Value}\" ({Path(t)}) is {line:0} px wide in a {x1 - x0:0} px box");
                // The line replaces the box horizontally, according to the alignment. In a box
                // from 100 to 300, a line of 80 px lies at 100-180 when left aligned, 220-300 when
                // right aligned and 160-240 when centred. The height stays that of the box.
                float mid = (x0 + x1) * 0.5f;
                (x0, x1) = t.Alignment switch
                {
                    TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => (x0, x0 + line),
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (x1 - line, x1),
                    _ => (mid - line * 0.5f, mid + line * 0.5f),
                };
            }
            drawn.Add((g, x0, y0, x1, y1));
        }
        return drawn;
    }

    /// <summary>Narrows the rectangle to the masks above the graphic; true when nothing of it is left.</summary>
    static bool ClipToMasks(Graphic g, ref float x0, ref float y0, ref float x1, ref float y1, Span<Vector3> c)
    {
        // Starts at the parent, so a mask on the graphic itself does not count, and goes up to the
        // root, since nested masks each cut away more.
        for (var t = g.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is not { IsActiveAndEnabled: true } || t is not RectTransform m) continue;
            m.Refresh();
            m.GetWorldCorners(c);
            // Keeps the part common to both boxes: 50 to 200 under a mask from 100 to 300 becomes
            // 100 to 200. Two opposite corners are enough for a mask that is not rotated.
            x0 = MathF.Max(x0, MathF.Min(c[0].X, c[2].X)); x1 = MathF.Min(x1, MathF.Max(c[0].X, c[2].X));
            y0 = MathF.Max(y0, MathF.Min(c[0].Y, c[2].Y)); y1 = MathF.Min(y1, MathF.Max(c[0].Y, c[2].Y));
            // When nothing is left the sides may have crossed, so the caller must drop the graphic
            // and not use the values.
            if (x1 <= x0 || y1 <= y0) return true;
        }
        return false;
    }

    static string Path(Component c)
    {
        var parts = new List<string>();
        // Climbs from the component to just below the nearest canvas and puts each name in front,
        // so the path reads from the outside in. It serves only to name the graphic in fault
        // texts.
        for (var t = c.Transform; t is not null && t.SceneObject.GetComponent<Canvas>() is null; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join("/", parts);
    }
}
