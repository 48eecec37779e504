/*
 * Checks the finish window's win and lose forms: their timeline, stars, coin display, layout and
 * the one event their buttons send. Each test shows the window through a WindowFixture, and most
 * call Init and then advance simulated time before reading the window's fields. Init puts the form
 * in its starting state at once, and the rest follows over about 2.6 seconds, so the moment at
 * which a test looks matters. Times are measured from the Init call, and the run lengths are
 * chosen to fall between or after the steps that the first test pins down.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

public class FinishTests
{
    /// <summary>
    /// One frame at 60 frames a second, the unit for the tolerances below.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>The first moment after Init at which <paramref name="test"/> held, over <paramref name="seconds"/>.</summary>
    sealed class Moments
    {
        readonly Dictionary<string, float> m_first = new();
        /// <summary>
        /// TryAdd ignores a name already stored, so calling this on every frame keeps the first
        /// time the test held.
        /// </summary>
        public void Note(string what, bool test, float t) { if (test) m_first.TryAdd(what, t); }
        /// <summary>
        /// NaN stands for "never happened". Comparisons with NaN are false, so Near fails for such
        /// a moment instead of passing by accident.
        /// </summary>
        public float this[string what] => m_first.TryGetValue(what, out var t) ? t : float.NaN;
    }

    /// <summary>
    /// Accepts one frame early to two frames late: for 0.5 s that is about 0.483 to 0.533 s.
    /// </summary>
    static void Near(float expected, float actual, string what) =>
        Assert.True(actual >= expected - Frame && actual <= expected + 2 * Frame, $"{what} at {actual:0.000} s, expected {expected} s");

    [Fact]
    public void A_three_star_win_follows_its_timeline()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var panel = finish.m_mainWinBg!.Transform;
        // The resting height comes from a separate transform, because Init moves the panel itself
        // away from it.
        float rest = finish.m_mainWinInitTrans!.LocalPosition.Y;
        float t0 = Time.TimeSinceStart;

        finish.Init(true, 700, 3);

        // No frame has run since Init, so these asserts show that it resets the form itself and
        // nothing flashes up before the timeline starts.
        Assert.Equal(1500f, panel.LocalPosition.Y);
        Assert.Equal("0", finish.m_coinTxt!.Value);
        Assert.Equal(0f, finish.m_coinGroup!.Alpha);
        Assert.False(finish.m_clickContinue!.SceneObject.ActiveSelf);
        Assert.All(finish.m_stars, s => Assert.False(s.SceneObject.ActiveSelf));
        var m = new Moments();
        // Starts outside the accepted range, so a missed sample at 1 s fails the InRange check
        // below.
        int midCount = -1;
        f.Watch(3f, () =>
        {
            float t = Time.TimeSinceStart - t0;
            m.Note("panel", MathF.Abs(panel.LocalPosition.Y - rest) < 0.01f, t);
            m.Note("continue", finish.m_clickContinue!.SceneObject.ActiveSelf, t);
            m.Note("coins shown", finish.m_coinGroup!.Alpha >= 1f, t);
            m.Note("count starts", finish.m_currentCoinVale > 0, t);
            // The integer rounds to 700 a little early on the out-cubic; the count-up itself ends at 1.5 s.
            m.Note("count ends", !float.IsNaN(m["count starts"]) && Tween.CountOf(finish) == 0, t);
            // Half a frame to each side picks the one frame nearest 1 s, halfway through a
            // count-up that runs from 0.5 to 1.5 s.
            if (MathF.Abs(t - 1f) < Frame / 2) midCount = finish.m_currentCoinVale;
            for (int i = 0; i < 3; i++)
            {
                var s = finish.m_stars[i];
                m.Note($"effect {i}", s.m_effect!.ActiveSelf, t);
                m.Note($"star {i}", s.m_starImg!.SceneObject.ActiveInHierarchy, t);
                // The effect is also off before it first plays, hence the same guard as for the
                // count-up.
                m.Note($"effect end {i}", !float.IsNaN(m[$"effect {i}"]) && !s.m_effect.ActiveSelf, t);
            }
        });

        Near(0.5f, m["panel"], "panel at rest");
        Near(0.5f, m["continue"], "continue");
        Near(0.6f, m["coins shown"], "coin display");
        Near(0.5f, m["count starts"], "count-up start");
        Near(1.5f, m["count ends"], "count-up end");
        Assert.InRange(midCount, 1, 699);
        for (int i = 0; i < 3; i++)
        {
            // Stars follow each other by 0.4 s. Each shows 0.8 s after its effect starts, and the
            // effect goes off 0.5 s later: for the third star that is 1.3, 2.1 and 2.6 s.
            Near(0.5f + 0.4f * i, m[$"effect {i}"], $"effect {i}");
            Near(1.3f + 0.4f * i, m[$"star {i}"], $"star {i}");
            Near(1.8f + 0.4f * i, m[$"effect end {i}"], $"end of effect {i}");
        }
        Assert.Equal("700", finish.m_coinTxt!.Value);
        Assert.Empty(f.Log.Problems);
    }

    /// <summary>
    /// Results 1 to 3 show that many stars; anything else, below or above, falls back to one star
    /// and the one-star markers.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    public void The_star_result_picks_its_marker_list_and_shows_that_many_stars_on_the_markers(int result, int shown)
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        // Each marker list must hold as many markers as the stars it serves, or the index loop at
        // the end would run off it.
        Assert.Equal((3, 2, 1), (finish.m_3StarPos.Count, finish.m_2StarPos.Count, finish.m_1StarPos.Count));
        Assert.True(finish.m_stars.Count >= 3);
        var markers = shown switch { 3 => finish.m_3StarPos, 2 => finish.m_2StarPos, _ => finish.m_1StarPos };

        finish.Init(true, 100, result);
        // Past the last star, which comes at 2.1 s, so a star too many would be visible by now.
        f.Host.RunSeconds(3f);

        var visible = finish.m_stars.Where(s => s.m_starImg!.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(shown, visible.Count);
        for (int i = 0; i < shown; i++)
            Assert.True(Vector3.Distance(markers[i].Position, finish.m_stars[i].Transform.Position) < 0.01f, $"star {i} is off its marker");
    }

    [Fact]
    public void A_win_with_no_coins_keeps_the_coin_display_hidden_and_runs_no_count_up()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 0, 3);
        // Just after the count-up would have started at 0.5 s and well before it could end, so no
        // tween here means none was started.
        f.Host.RunSeconds(0.55f);
        Assert.Equal(0, Tween.CountOf(finish));
        Assert.True(finish.m_clickContinue!.SceneObject.ActiveSelf);
        f.Host.RunSeconds(2.5f);
        Assert.Equal(0f, finish.m_coinGroup!.Alpha);
        Assert.Equal("0", finish.m_coinTxt!.Value);
        Assert.Equal(3, finish.m_stars.Count(s => s.m_starImg!.SceneObject.ActiveInHierarchy));
    }

    /// <summary>Screen rectangle of an element: lower-left x, y, upper-right x, y.</summary>
    static (float X0, float Y0, float X1, float Y1) Box(Component c)
    {
        var rt = (RectTransform)c.Transform;
        rt.Refresh();
        var k = new Vector3[4];
        rt.GetWorldCorners(k);
        return (k.Min(v => v.X), k.Min(v => v.Y), k.Max(v => v.X), k.Max(v => v.Y));
    }

    [Fact]
    public void Without_coins_the_win_panel_closes_up_where_the_coin_row_was_and_the_next_win_with_coins_gets_it_back()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var slots = finish.m_mainWinBg!.SceneObject.GetComponentsInChildren<Image>().Where(i => i.SceneObject.Name.StartsWith("Slot", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, slots.Count);
        var layouts = new List<(float Panel, float StarsToButton, float TopToStars, float ButtonToBottom)>();
        // The same window is used three times; the last win shows that the layout closed up for 0
        // coins opens again.
        foreach (int coins in new[] { 700, 0, 300 })
        {
            finish.Init(true, coins, 3);
            // The last effect ends at 2.6 s, so the form is measured after its timeline has run
            // out.
            f.Host.RunSeconds(2.7f);
            var panel = Box(finish.m_mainWinBg);
            var button = Box(finish.m_clickContinue!);
            float starsBottom = slots.Min(s => Box(s).Y0), starsTop = slots.Max(s => Box(s).Y1);
            // In tuple order: panel height, gap from stars to button, panel top to stars, button
            // to panel bottom.
            layouts.Add((panel.Y1 - panel.Y0, starsBottom - button.Y1, panel.Y1 - starsTop, button.Y0 - panel.Y0));
            var coinRow = Box(finish.m_coinGroup!);
            if (coins != 0)
                Assert.True(coinRow.Y1 < starsBottom && coinRow.Y0 > button.Y1, $"{coins} coins: the coin row sits between the stars and the button");
        }
        var (with, without, again) = (layouts[0], layouts[1], layouts[2]);
        // Exact equality: the layout must come back without drift and must not depend on the
        // number of coins, 300 here against 700.
        Assert.Equal(with, again);
        float coinStep = with.StarsToButton - without.StarsToButton;
        // What is left holds the star rule and a beaten best, two lines under the stars.
        Assert.True(without.StarsToButton > 70 && without.StarsToButton < 110, $"no coins: {without.StarsToButton:0} units between the stars and the button");
        Assert.True(coinStep > 100, $"the gap closed by {coinStep:0} units");
        // Whatever the gap loses the panel must lose too. If the gap shrank from 220 to 90, the
        // panel would have to be 130 shorter, give or take half a unit.
        Assert.True(MathF.Abs(with.Panel - without.Panel - coinStep) < 0.5f, $"the panel is shorter by the coin row: {with.Panel:0} and {without.Panel:0}");
        Assert.True(MathF.Abs(with.TopToStars - without.TopToStars) < 0.5f && MathF.Abs(with.ButtonToBottom - without.ButtonToBottom) < 0.5f,
            "the stars keep their place under the ribbon and the button its place over the bottom edge");
    }

    [Fact]
    public void The_lose_form_ignores_coins_and_stars_and_shows_only_retry_after_0_5_s()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var panel = finish.m_mainLoseBg!.Transform;
        float t0 = Time.TimeSinceStart;
        // Coins and stars are passed although the form is lost, so that the asserts below can show
        // they have no effect.
        finish.Init(false, 900, 2);

        Assert.False(finish.m_winRoot!.ActiveSelf);
        Assert.True(finish.m_loseRoot!.ActiveSelf);
        Assert.Equal(1500f, panel.LocalPosition.Y);
        var m = new Moments();
        f.Watch(3f, () => m.Note("retry", finish.m_clickTry!.SceneObject.ActiveSelf, Time.TimeSinceStart - t0));

        Near(0.5f, m["retry"], "retry");
        // The last argument is a number of decimal places, so the panel must be at rest to within
        // about a hundredth.
        Assert.Equal(finish.m_mainLoseInitTrans!.LocalPosition.Y, panel.LocalPosition.Y, 2);
        Assert.False(finish.m_clickContinue!.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(finish.m_stars, s => s.m_starImg!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, Tween.CountOf(finish));
    }

    [Fact]
    public void Continue_at_0_6_s_sends_true_at_once_and_the_stars_go_on_while_hidden()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        float t0 = Time.TimeSinceStart;
        finish.Init(true, 700, 3);
        // At 0.6 s the button is up and the count-up is running, but the first star is still 0.7 s
        // away.
        f.RunUntil(t0, 0.6f);
        int frame = Time.FrameCount;

        finish.OnClickNext();

        var e = Assert.Single(f.Events, x => x.Id == EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN);
        Assert.Equal(true, e.Data);
        // The same frame number proves that the event goes out inside the call and not on a later
        // frame.
        Assert.Equal(frame, e.Frame);
        Assert.False(finish.m_clickContinue!.SceneObject.ActiveSelf);
        Assert.False(finish.m_clickTry!.SceneObject.ActiveSelf);
        f.Mgr.CloseUI(Consts.UI.FinishUI);
        // Runs on past the end of the last star's effect at 2.6 s while the window is closed;
        // stars and coins must still reach their final state.
        f.RunUntil(t0, 2.7f);
        Assert.Equal(3, finish.m_stars.Count(s => s.m_starImg!.SceneObject.ActiveInHierarchy));
        Assert.Equal("700", finish.m_coinTxt!.Value);
        // Asked again after the timeline has ended: nothing in it may send the event a second
        // time.
        Assert.Single(f.Events, x => x.Id == EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN);
    }

    [Fact]
    public void A_new_finish_during_the_last_ones_stars_starts_clean()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 700, 3);
        // At 1.8 s the stars due at 1.3 and 1.7 s are up and the third, due at 2.1 s, is still
        // pending.
        f.Host.RunSeconds(1.8f);
        Assert.Equal(2, finish.m_stars.Count(s => s.m_starImg!.SceneObject.ActiveInHierarchy));

        finish.Init(true, 100, 1);
        Assert.DoesNotContain(finish.m_stars, s => s.SceneObject.ActiveSelf);
        Assert.Equal("0", finish.m_coinTxt!.Value);
        // Long enough for the first win's third star to turn up if its routine had survived the
        // second Init.
        f.Host.RunSeconds(3f);

        Assert.Equal(1, finish.m_stars.Count(s => s.m_starImg!.SceneObject.ActiveInHierarchy));
        Assert.Equal("100", finish.m_coinTxt!.Value);
    }

    /// <summary>
    /// A star played by itself appears 0.8 s after Play and its effect ends at 1.3 s, so 0.5 s
    /// falls before the star and 1.0 s between the two.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, true)]   // switched off while its effect leads: the star never comes, the effect is left on
    [InlineData(1.0f, true, true)]    // switched off after the star came: the effect is never switched off
    public void A_star_switched_off_mid_appearance_stops_its_routine(float offAt, bool starShown, bool effectShown)
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var star = finish.m_stars[0];
        star.SceneObject.SetActive(true);
        star.Play();
        f.Host.RunSeconds(offAt);

        // Switching off ends the routine and switching on does not resume it. The 2 s that follow
        // would be enough for the rest to play, so what is still on or off afterwards was left
        // that way.
        star.SceneObject.SetActive(false);
        star.SceneObject.SetActive(true);
        f.Host.RunSeconds(2f);

        Assert.False(star.Playing);
        Assert.Equal(starShown, star.m_starImg!.SceneObject.ActiveSelf);
        Assert.Equal(effectShown, star.m_effect!.ActiveSelf);
    }

    public enum Press { Click, Enter, Space, PadA }

    [Theory]
    [InlineData(true, Press.Click)]
    [InlineData(false, Press.Click)]
    [InlineData(true, Press.Enter)]
    [InlineData(false, Press.Space)]
    [InlineData(true, Press.PadA)]
    public void The_button_of_each_form_sends_its_form_once(bool win, Press how)
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(win, 300, 2);
        // Before the button shows, neither a click where it will be nor a key does anything.
        var button = win ? finish.m_clickContinue! : finish.m_clickTry!;
        f.Press(Key.Enter);
        f.Host.RunSeconds(0.6f);
        // Read only now: the panel slides in for the first 0.5 s, so an earlier position would
        // miss the button.
        var at = WindowFixture.ScreenCentre(button);

        // Two presses and one event: the first press hides the button, so the second finds nothing
        // to answer it.
        for (int i = 0; i < 2; i++)
        {
            if (how == Press.Click) f.Click(at);
            else if (how == Press.PadA)
            {
                // A pad press needs a step with the button down and another after its release to
                // be seen as one press.
                f.Host.Input.GamepadSouth(true);
                f.Host.Step();
                f.Host.Input.GamepadSouth(false);
                f.Host.Step();
            }
            else f.Press(how == Press.Enter ? Key.Enter : Key.Space);
        }

        var e = Assert.Single(f.Events, x => x.Id == EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN);
        Assert.Equal(win, e.Data);
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hidden_finish_screen_answers_neither_clicks_on_continue_nor_keys()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 300, 2);
        f.Host.RunSeconds(0.6f);
        // The position is taken while the window is open, so the click below lands exactly where
        // the button was.
        var at = WindowFixture.ScreenCentre(finish.m_clickContinue!);

        f.Mgr.CloseUI(Consts.UI.FinishUI);
        f.Click(at);
        f.Press(Key.Enter);

        Assert.Equal(0, f.Count(EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN));
        // The button's own object is still switched on, so it was the closed window that kept it
        // silent, not a hidden button.
        Assert.True(finish.m_clickContinue!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Both_buttons_are_bound_to_OnClickNext_in_the_template()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        foreach (var b in new[] { finish.m_clickContinue!, finish.m_clickTry! })
        {
            // Exactly one binding: a second one would call the handler twice for each click.
            var binding = Assert.Single(b.OnClick.Persistent);
            Assert.Equal(nameof(FinishUI.OnClickNext), binding.Method);
            // The target is compared through its scene object, which ties the button to this
            // window's instance.
            Assert.Same(finish.SceneObject, binding.Target!.SceneObject);
        }
    }
}
