/*
 * Judges the UI by the colours in rendered frames, at known places and known moments. A test
 * builds a scene with NewScene, opens a window, runs the host for a set time, takes a Frame and
 * probes it with At, Inside, CountIn or Share and a colour test such as Gold. The PixelWindow is
 * shared by the whole class, while each scene belongs to one test, which disposes it. UI points
 * have y up and image rows run down; At does the flip, so probes at UI points must go through it.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

/// <summary>The real window templates drawn in a real window: a layout that slides off the screen or draws nothing fails.</summary>
public class WindowPixelTests : IClassFixture<PixelWindow>
{
    /// <summary>
    /// The scene is laid out at the same size as the image, so UI coordinates serve directly as
    /// pixel positions.
    /// </summary>
    const int W = PixelWindow.W, H = PixelWindow.H;
    // A backdrop no window uses, so every pixel that differs from it was drawn by a window.
    static readonly Color Backdrop = Color.Hex("#1f6f4a");
    readonly PixelWindow m_window;

    public WindowPixelTests(PixelWindow window) => m_window = window;

    /// <summary>
    /// For tests that have no use for the camera.
    /// </summary>
    WindowFixture NewScene() => NewScene(out _);

    WindowFixture NewScene(out Camera cam)
    {
        // Only the read matters, not the value: whatever the property does happens before the
        // scene is built.
        _ = m_window.Window;
        var f = new WindowFixture(W, H);
        cam = new SceneObject("Backdrop Camera").AddComponent<Camera>();
        // The camera clears to the backdrop colour, which is what IsBackdrop looks for where no
        // window has drawn.
        cam.ClearColor = Backdrop;
        cam.Transform.Position = new Vector3(0, 5, -10);
        return f;
    }

    PixelImage Frame() => m_window.Frame();

    /// <summary>A pixel at a screen point (y up, as UI corners are).</summary>
    static (byte R, byte G, byte B) At(PixelImage img, Vector2 p)
    {
        // Flips y: 0 reads row H - 1 and H - 1 reads row 0. A point outside the image reads the
        // nearest edge pixel instead of failing, so callers that count must drop such points
        // themselves.
        var px = img.GetPixel(Math.Clamp((int)p.X, 0, W - 1), Math.Clamp(H - 1 - (int)p.Y, 0, H - 1));
        return (px.R, px.G, px.B);
    }

    /// <summary>
    /// The backdrop is (31, 111, 74) in bytes. With a margin under 12 per channel, R 20 to 42, G
    /// 100 to 122 and B 63 to 85 pass, and all three must match.
    /// </summary>
    static bool IsBackdrop((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - Backdrop.R * 255) < 12 && Math.Abs(p.G - Backdrop.G * 255) < 12 && Math.Abs(p.B - Backdrop.B * 255) < 12;

    /// <summary>A point inside an element's rectangle, in fractions of its width and height from its lower-left corner.</summary>
    static Vector2 Inside(Component c, float fx, float fy)
    {
        var rt = (RectTransform)c.Transform;
        // Refreshed first, so the corners reflect the element's current layout.
        rt.Refresh();
        Span<Vector3> k = stackalloc Vector3[4];
        rt.GetWorldCorners(k);
        // Corner 0 is the lower left and corner 2 the one opposite. So (0.5, 1) is the middle of
        // the top edge and (0, 0) the lower-left corner. The two fractions run along the screen
        // axes, so this suits elements that are not rotated.
        return new Vector2(k[0].X + (k[2].X - k[0].X) * fx, k[0].Y + (k[2].Y - k[0].Y) * fy);
    }

    /// <summary>How many pixels inside an element's rectangle pass a test.</summary>
    static int CountIn(PixelImage img, Component c, Func<(byte R, byte G, byte B), bool> test)
    {
        // Only whole pixels inside the rectangle count: with x from 10.3 to 14.8 the loop visits
        // 11, 12 and 13. Pixels off the screen are skipped before At is called, since its clamping
        // would count edge pixels again and again. A rectangle fully off the screen gives 0.
        var (lo, hi) = (Inside(c, 0f, 0f), Inside(c, 1f, 1f));
        int n = 0;
        for (int y = (int)MathF.Ceiling(lo.Y); y < (int)hi.Y; y++)
            for (int x = (int)MathF.Ceiling(lo.X); x < (int)hi.X; x++)
                if (x >= 0 && x < W && y >= 0 && y < H && test(At(img, new Vector2(x, y)))) n++;
        return n;
    }

    /// <summary>The share of an element's pixels that pass a test.</summary>
    static float Share(PixelImage img, Component c, Func<(byte R, byte G, byte B), bool> test) =>
        CountIn(img, c, test) / (float)Math.Max(1, CountIn(img, c, _ => true));

    /// <summary>
    /// Zero means that only the backdrop shows where the element is.
    /// </summary>
    static int Drawn(PixelImage img, Component c) => CountIn(img, c, p => !IsBackdrop(p));

    /// <summary>
    /// Samples every second pixel both ways, so the result is about a quarter of the real area, and
    /// limits compared with it are in samples. It reads rows directly because a count over the
    /// whole screen does not depend on which way y runs.
    /// </summary>
    static int Count(PixelImage img, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2)
            {
                var p = img.GetPixel(x, y);
                if (test((p.R, p.G, p.B))) n++;
            }
        return n;
    }

    static bool White((byte R, byte G, byte B) p) => p.R > 230 && p.G > 230 && p.B > 230;
    /// <summary>
    /// The upper limit on blue keeps pure white out.
    /// </summary>
    static bool Cream((byte R, byte G, byte B) p) => p.R > 235 && p.G > 230 && p.B is > 200 and < 245;
    /// <summary>
    /// The backdrop's green is only 111, so it does not pass as a green button.
    /// </summary>
    static bool Green((byte R, byte G, byte B) p) => p.G > 150 && p.G > p.R + 40 && p.G > p.B + 60;
    /// <summary>
    /// Green stays below 150 here and must exceed 170 in Gold, so no pixel is both.
    /// </summary>
    static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 70 and < 150 && p.B < 90;
    /// <summary>
    /// A bluish mid grey: blue leads red by more than 15, which rules out neutral greys.
    /// </summary>
    static bool Slate((byte R, byte G, byte B) p) => p.B > p.R + 15 && p.B is > 130 and < 210 && p.R is > 100 and < 175;
    static bool Red((byte R, byte G, byte B) p) => p.R > 200 && p.G < 80 && p.B < 100;
    /// <summary>
    /// The gap between red and blue keeps pale tints out: (240, 200, 155) fails with a gap of 85.
    /// </summary>
    static bool Gold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 170 && p.B < 160 && p.R - p.B > 90;

    [DisplayFact]
    public void The_banner_rests_in_the_middle_with_its_texts_and_is_gone_before_and_after()
    {
        using var f = NewScene();
        var intro = f.Show<MapMoveUI>(Consts.UI.MapMoveUI);
        intro.Init(3, 5);
        f.Host.Step();
        var early = Frame();
        // One frame after Init the banner must still be out of sight. The whole screen is sampled,
        // so orange anywhere fails.
        Assert.Equal(0, Count(early, Orange));

        f.Host.RunSeconds(1.5f);
        var rest = Frame();

        var banner = (RectTransform)intro.m_bgTrans!;
        // Most of the banner's face is its orange; it sits whole on the screen, centred.
        int orange = 0;
        // Probes at 10 % to 90 % of the width, 82 % of the way up; one of the nine may miss.
        for (int i = 1; i < 10; i++) if (Orange(At(rest, Inside(banner, i / 10f, 0.82f)))) orange++;
        Assert.True(orange >= 8, $"{orange} of 9 points along the banner are orange");
        Assert.InRange(Inside(banner, 0.5f, 0.5f).X, W / 2 - 2, W / 2 + 2);
        // The level number is drawn: white letters across the middle of its label.
        int white = 0;
        for (int i = 0; i < 40; i++)
        {
            // Forty probes run from 0.2 to 0.785 of the label's width along its middle line.
            var p = At(rest, Inside(intro.m_levelTxt!, 0.2f + i * 0.015f, 0.5f));
            if (p.R > 230 && p.G > 230 && p.B > 230) white++;
        }
        // Limited on both sides: too few hits means no letters, nearly all of them means a solid
        // white bar.
        Assert.InRange(white, 3, 37);
        Assert.True(CountIn(rest, intro.m_moveCountTxt!, Gold) > 10, "the yellow move count");

        f.Host.RunSeconds(1.4f);
        Assert.Equal(0, Count(Frame(), Orange));
    }

    [DisplayFact]
    public void The_HUD_panels_come_down_to_the_top_corners_and_show_their_numbers()
    {
        using var f = NewScene();
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        hud.Init();
        hud.UpdateCoin(1200);
        hud.UpdateTryCount(0, 5);
        f.Host.Step();
        var moving = Frame();
        // m_tryCountRootInitPos marks the place where the panel comes to rest. Nothing may be
        // drawn there yet, which shows the panel starts elsewhere.
        Assert.Equal(0, Drawn(moving, hud.m_tryCountRootInitPos!));

        f.Host.RunSeconds(0.7f);
        var rest = Frame();

        foreach (var panel in new Component[] { hud.m_tryCountRoot!, hud.m_coinRoot! })
        {
            // The panel's own dark face at its left and right ends, clear of its texts.
            var (l, r) = (At(rest, Inside(panel, 0.04f, 0.5f)), At(rest, Inside(panel, 0.96f, 0.5f)));
            Assert.False(IsBackdrop(l) || IsBackdrop(r), $"{panel.Name}: {l} {r}");
            Assert.True(l.R < 90 && l.G < 90 && r.R < 90, $"{panel.Name} is the dark panel: {l} {r}");
            // Resting in a top corner: its upper edge near the top of the screen.
            Assert.InRange(Inside(panel, 0.5f, 1f).Y, H - 40, H - 2);
        }
        // Checks the outer lower corner of each panel: the move counter's in the left quarter of
        // the screen, the coin panel's in the right quarter.
        Assert.True(Inside(hud.m_tryCountRoot!, 0f, 0f).X < W / 4);
        Assert.True(Inside(hud.m_coinRoot!, 1f, 0f).X > W * 3 / 4);
        Assert.True(CountIn(rest, hud.m_tryCountTxt!, White) > 10, "the move counter's white digits");
        Assert.True(CountIn(rest, hud.m_coinTxt!, Gold) > 10, "the coin total's gold digits");
        // The coin icon is gold.
        var icon = hud.m_coinRoot!.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        Assert.True(Gold(At(rest, Inside(icon, 0.3f, 0.5f))), $"{At(rest, Inside(icon, 0.3f, 0.5f))}");
    }

    [DisplayFact]
    public void Three_stars_appear_on_the_finish_screen_one_after_another()
    {
        using var f = NewScene();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 700, 3);
        // The stages are 1.1 s, before any star; 1.4 s, with only the first one out; and 2.7 s,
        // with all three. Changing the star timing means changing these waits.
        f.Host.RunSeconds(1.1f);
        var before = Frame();
        var markers = finish.m_3StarPos;
        Assert.Equal(3, markers.Count);
        // The panel is down; where the stars will be, only the panel shows (the effects are pale, not gold).
        foreach (var m in markers) Assert.False(Gold(StarCentre(before, m)), $"{m.Name} before its star: {StarCentre(before, m)}");
        // Shows that the panel is already there; otherwise "not gold" would also hold for an empty
        // screen.
        Assert.False(IsBackdrop(StarCentre(before, markers[0])));

        f.Host.RunSeconds(0.3f);
        var one = Frame();
        Assert.True(Gold(StarCentre(one, markers[0])), $"first star: {StarCentre(one, markers[0])}");
        Assert.False(Gold(StarCentre(one, markers[1])));

        f.Host.RunSeconds(1.3f);
        var all = Frame();
        foreach (var m in markers) Assert.True(Gold(StarCentre(all, m)), $"{m.Name}: {StarCentre(all, m)}");
        Assert.True(Share(all, finish.m_clickContinue!, Green) > 0.5f, $"the green continue button: {Share(all, finish.m_clickContinue!, Green):P0}");
        Assert.True(CountIn(all, finish.m_coinTxt!, Gold) > 10, "the coin count's gold digits");
    }

    [DisplayFact]
    public void The_light_before_a_star_is_a_warm_glow_and_not_a_flat_white_disc()
    {
        using var f = NewScene();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 700, 3);
        // 0.5 s in the effects of the first two stars are on and neither star has come yet (the first comes at 1.3 s).
        f.Host.RunSeconds(1.2f);
        var img = Frame();
        // One buffer for both stars; GetWorldCorners overwrites it on each pass.
        var k = new Vector3[4];
        for (int i = 0; i < 2; i++)
        {
            var star = finish.m_stars[i];
            // The moment must be right for the colour checks to mean anything: with the star
            // already out, its gold would be measured instead of the light.
            Assert.True(star.m_effect!.ActiveInHierarchy && !star.m_starImg!.SceneObject.ActiveInHierarchy, $"star {i}: effect on, star not yet");
            var effect = star.m_effect.GetComponent<Image>()!;
            var centre = UiPlacement.Position(finish.m_3StarPos[i]);
            var mid = At(img, new Vector2(centre.X, centre.Y));
            Assert.True(mid.R - mid.B > 40 && !White(mid), $"star {i}: the middle of its light is warm, not white: {mid}");
            // The inner fifth of the light (the old disc filled its inner eighth) holds no white.
            // The light turns, so its size is a side of its corners, not their box.
            effect.RectTransform!.GetWorldCorners(k);
            // Corners 0 and 1 span one side, so a side of 200 gives a radius of 40.
            float r = Vector3.Distance(k[0], k[1]) * 0.2f;
            int white = 0, all = 0;
            for (int y = (int)(centre.Y - r); y <= (int)(centre.Y + r); y++)
                for (int x = (int)(centre.X - r); x <= (int)(centre.X + r); x++)
                {
                    // The loops walk a square; this keeps only the disc inside it.
                    if ((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y) > r * r) continue;
                    all++;
                    if (White(At(img, new Vector2(x, y)))) white++;
                }
            // Guards the next check: a tiny light would have few white pixels simply for being
            // small. Reaching 200 takes a radius of about 8.
            Assert.True(all > 200, $"star {i}: {all} pixels in the middle of its light");
            Assert.True(white < 5, $"star {i}: {white} of {all} pixels in the middle of its light are near-white");
        }
    }

    [DisplayFact]
    public void The_lose_form_shows_its_panel_and_retry_and_no_gold_star()
    {
        using var f = NewScene();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        // Three stars are passed in although the level is lost, so the missing gold shows that the
        // lose form ignores the count.
        finish.Init(false, 700, 3);
        f.Host.RunSeconds(0.7f);
        var img = Frame();
        Assert.True(Share(img, finish.m_mainLoseBg!, Cream) > 0.4f, $"the cream lose card: {Share(img, finish.m_mainLoseBg!, Cream):P0}");
        Assert.True(Share(img, finish.m_clickTry!, Orange) > 0.5f, $"the orange retry button: {Share(img, finish.m_clickTry!, Orange):P0}");
        // Count samples every second pixel both ways, so 20 samples stand for about 80 real
        // pixels.
        Assert.True(Count(img, Gold) < 20, $"{Count(img, Gold)} gold pixels");
    }

    [DisplayFact]
    public void Fewer_than_three_stars_fill_the_first_slots_and_leave_the_rest_empty_and_grey()
    {
        // Each star count gets a fresh scene, so no star from one pass can be seen in the other.
        foreach (int stars in new[] { 2, 1 })
        {
            using var f = NewScene();
            var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
            finish.Init(true, 300, stars);
            // Long enough for three stars to have come, so a grey slot is empty for good and not
            // merely waiting.
            f.Host.RunSeconds(2.7f);
            var img = Frame();
            // The slots are the three-star markers whatever the result, while the earned stars use
            // the marker list for their own count. With 2 stars, slots 0 and 1 must be gold and
            // slot 2 grey; with 1, slots 1 and 2 are grey.
            var slots = finish.m_3StarPos;
            var earned = stars == 2 ? finish.m_2StarPos : finish.m_1StarPos;
            for (int i = 0; i < slots.Count; i++)
            {
                var p = StarCentre(img, slots[i]);
                if (i < stars)
                {
                    // Compares the markers themselves, since a star slightly off its slot could
                    // still colour the centre pixel gold.
                    Assert.True(Vector3.Distance(slots[i].Position, earned[i].Position) < 0.01f, $"{stars} stars: star {i} is not on slot {i}");
                    Assert.True(Gold(p), $"{stars} stars: slot {i} holds a gold star: {p}");
                }
                else Assert.True(Slate(p), $"{stars} stars: slot {i} is an empty grey star: {p}");
            }
        }
    }

    [DisplayFact]
    public void The_moves_left_disc_draws_over_the_aiming_arrow_that_runs_behind_it()
    {
        using var f = NewScene(out var cam);
        cam.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 2.6f, -3.2f);
        cam.Transform.LookAt(new Vector3(0f, 1.1f, 1.2f));
        new SceneObject("MainCamera").AddComponent<MainCamera>().Configure(cam, null, null, null, null, null);
        var arrow = Resources.Spawn("Vehicle/PushArrow")!.GetComponent<VehiclePushUI>()!;
        arrow.Init();
        // Full power makes the arrow red, the colour RedAround counts.
        arrow.UpdatePower(1f);
        var show = Resources.Spawn("UI/VehicleMoveShowUI")!.GetComponent<VehicleMoveShowUI>()!;
        // Where the session puts it: over the car, one metre up.
        show.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Host.Step();

        // The middle of the disc, inside its ring, in screen pixels.
        var disc = show.m_moveCountTxt!.Transform.Parent!;
        var mid = cam.WorldToScreenPoint(disc.Position);
        // Measures on the screen how far 0.2 world units along the disc's right axis reach, so the
        // sampled area follows the camera's distance and field of view.
        float half = MathF.Abs(cam.WorldToScreenPoint(disc.Position + disc.Right * 0.2f).X - mid.X);
        Assert.True(half > 8f, $"the disc is {half:0.0} px across");
        // Counts red in a square of side 2 × half round the disc's middle. mid and half are fixed
        // beforehand, so both frames are measured over the same pixels.
        int RedAround(PixelImage img)
        {
            int n = 0;
            for (int y = (int)(mid.Y - half); y <= (int)(mid.Y + half); y++)
                for (int x = (int)(mid.X - half); x <= (int)(mid.X + half); x++)
                    if (Red(At(img, new Vector2(x, y)))) n++;
            return n;
        }

        int before = RedAround(Frame());
        // Without red here beforehand, finding none later would prove nothing about which one is
        // drawn on top.
        Assert.True(before > 30, $"the full-power arrow runs behind the disc's place: {before} red pixels there");

        show.Play(4);
        f.Host.RunSeconds(1.1f);
        var shown = Frame();
        // Up to two stray red pixels are let through.
        Assert.True(RedAround(shown) < 3, $"{RedAround(shown)} red arrow pixels show through the disc");
        // Probes left of the middle, at 80 % of the sampled half width, to show that the disc
        // itself is drawn and the arrow has not just vanished.
        Assert.True(Orange(At(shown, new Vector2(mid.X - half * 0.8f, mid.Y))), $"the disc's orange face: {At(shown, new Vector2(mid.X - half * 0.8f, mid.Y))}");
    }

    /// <summary>
    /// Reads the single pixel at the marker's position, which is taken as a screen point with y up.
    /// </summary>
    static (byte R, byte G, byte B) StarCentre(PixelImage img, Transform marker) =>
        At(img, new Vector2(UiPlacement.Position(marker).X, UiPlacement.Position(marker).Y));

    // The focus frame's gold over whatever is behind it (it pulses between 70 % and full).
    static bool FocusGold((byte R, byte G, byte B) p) => p.R > 170 && p.G > 140 && p.B < 120 && p.R - p.B > 80;

    [DisplayFact]
    public void The_title_draws_its_name_and_buttons_and_a_gold_focus_frame_that_follows_the_focus()
    {
        using var f = NewScene();
        var title = f.Show<TitleUI>(Consts.UI.TitleUI);
        title.Init(4);
        f.Host.RunSeconds(1f);
        var menu = title.m_menu!;
        var img = Frame();
        Assert.True(Share(img, menu.Items[0], Green) > 0.4f, $"the green Continue button: {Share(img, menu.Items[0], Green):P0}");
        Assert.True(Share(img, menu.Items[^1], Orange) > 0.4f, $"the orange Quit button: {Share(img, menu.Items[^1], Orange):P0}");
        Assert.True(CountIn(img, title.m_nameRoot!.GetComponentInChildren<Text>()!, White) > 200, "the game's name in white");
        // The frame shows round Continue, in the margin outside the button itself.
        int around = CountIn(img, menu.m_ring!, FocusGold) - CountIn(img, menu.Items[0], FocusGold);
        // The ring's rectangle encloses the button, so subtracting the button's own gold leaves
        // the margin: 300 in the ring and 80 in the button would give 220.
        Assert.True(around > 150, $"{around} gold pixels round the focused button");
        // The index counts from zero, so 2 is the third button. The step after it lets the frame
        // move before the next picture.
        menu.Focus(2);
        f.Host.Step();
        img = Frame();
        Assert.True(CountIn(img, menu.m_ring!, FocusGold) - CountIn(img, menu.Items[2], FocusGold) > 100, "the frame went to the third button");
        // Checked as well as the new place, because a second frame left behind would pass the
        // check above.
        Assert.True(CountIn(img, menu.Items[0], FocusGold) < 20, "no frame left on Continue");
    }

    [DisplayFact]
    public void The_level_select_draws_won_cards_light_with_gold_stars_and_locked_ones_grey()
    {
        using var f = NewScene();
        var select = f.Show<LevelSelectUI>(Consts.UI.LevelSelectUI);
        // Levels 1 and 2 return a record and all others the default value, so the first card is a
        // won one and the fifth has no record.
        select.Init(3, 0, level => level <= 2 ? new LevelRecord(level, 3, 1, 2, "2027-01-03") : default);
        f.Host.Step();
        var img = Frame();
        var won = select.Cards[0];
        var locked = select.Cards[4];
        Assert.True(Share(img, won, Cream) > 0.3f, $"a won card is light: {Share(img, won, Cream):P0}");
        Assert.True(CountIn(img, won.m_stars[1], Gold) > 20, "its stars are gold");
        // The same Cream measure as for the won card, with a limit far below its 0.3, so the two
        // looks cannot be confused.
        Assert.True(Share(img, locked, Cream) < 0.05f, $"a locked card is not: {Share(img, locked, Cream):P0}");
        Assert.True(CountIn(img, locked, Gold) < 5, "a locked card shows no gold star");
    }

    /// <summary>
    /// Besides the buttons, one pixel near the lower-left corner is read. It counts as dimmed once
    /// any channel is 12 or more away from the backdrop's.
    /// </summary>
    [DisplayFact]
    public void The_pause_menu_dims_the_screen_and_draws_its_buttons()
    {
        using var f = NewScene();
        var pause = f.Show<PauseUI>(Consts.UI.PauseUI);
        pause.Init(3);
        f.Host.Step();
        var img = Frame();
        Assert.True(Share(img, pause.m_menu!.Items[0], Green) > 0.4f, "the green Resume button");
        Assert.True(Share(img, pause.m_menu.Items[^1], Orange) > 0.4f, "the orange Quit to title button");
        // The backdrop is darkened everywhere outside the panel.
        Assert.False(IsBackdrop(At(img, new Vector2(20, 20))));
    }
}
