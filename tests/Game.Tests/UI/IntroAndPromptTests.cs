/*
 * Tests the two windows that open a level: the MapMoveUI banner, which slides through and reports
 * its end with an event, and the CommonStartUI prompt, which animates a hand for the chosen
 * control scheme until the player touches or presses a key. Times are counted from the Init call,
 * and the events are read from the list the fixture collects. The drag-and-release hand gets the
 * closest look: its loop is path, fade, pause and next pass, and a touch ends it only after one
 * more pass. PassStarts finds the passes by watching the hand's alpha from frame to frame.
 */
namespace Tabletop.Game.Tests.UI;

public class IntroAndPromptTests
{
    /// <summary>
    /// One step at 60 frames a second, used as the tolerance for times that can only fall on a
    /// frame.
    /// </summary>
    const float Frame = 1f / 60f;

    [Theory]
    [InlineData(1, 1, "Level 1", "1 moves")]
    [InlineData(12, 5, "Level 12", "5 moves")]
    [InlineData(0, 0, "Level 0", "0 moves")]
    public void The_banner_shows_the_level_and_the_allowance_in_the_plural(int level, int moves, string levelText, string movesText)
    {
        using var f = new WindowFixture();
        var intro = f.Show<MapMoveUI>(Consts.UI.MapMoveUI);
        intro.Init(level, moves);
        Assert.Equal(levelText, intro.m_levelTxt!.Value);
        Assert.Equal(movesText, intro.m_moveCountTxt!.Value);
    }

    [Fact]
    public void The_banner_waits_slides_in_rests_leaves_and_reports_once_at_2_7_s()
    {
        using var f = new WindowFixture();
        var intro = f.Show<MapMoveUI>(Consts.UI.MapMoveUI);
        var bg = intro.m_bgTrans!;
        float t0 = Time.TimeSinceStart;
        intro.Init(3, 5);
        Assert.Equal(-1500f, bg.LocalPosition.X);

        // The moments follow the slide: still waiting at 0.45 s, moving at 0.8 s, in the middle at
        // 1.15 s and 2.05 s, and gone to the right by 2.75 s.
        f.RunUntil(t0, 0.45f);
        Assert.Equal(-1500f, bg.LocalPosition.X);
        f.RunUntil(t0, 0.8f);
        Assert.InRange(bg.LocalPosition.X, -1499f, -1f);
        f.RunUntil(t0, 1.15f);
        Assert.Equal(0f, bg.LocalPosition.X, 2);
        f.RunUntil(t0, 2.05f);
        Assert.Equal(0f, bg.LocalPosition.X, 2);
        Assert.Equal(0, f.Count(EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH));
        f.RunUntil(t0, 2.75f);
        Assert.Equal(1500f, bg.LocalPosition.X, 2);
        var e = Assert.Single(f.Events, x => x.Id == EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH);
        Assert.Null(e.Data);
        // The event may come one frame early or two late, that is between about 2.683 and 2.733 s.
        Assert.InRange(e.Time - t0, 2.7f - Frame, 2.7f + 2 * Frame);
        // Another 3 s is longer than a whole run of 2.7 s, so a banner that looped or reported
        // twice would be caught.
        f.Host.RunSeconds(3f);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH));
    }

    [Theory]
    [InlineData(0.3f)]  // still waiting to slide in
    [InlineData(0.8f)]  // sliding in
    [InlineData(1.6f)]  // resting in the middle
    [InlineData(2.4f)]  // sliding out
    public void A_restart_mid_slide_starts_over_and_reports_exactly_once_2_7_s_after_it(float restartAt)
    {
        using var f = new WindowFixture();
        var intro = f.Show<MapMoveUI>(Consts.UI.MapMoveUI);
        float t0 = Time.TimeSinceStart;
        intro.Init(3, 5);
        f.RunUntil(t0, restartAt);
        float t1 = Time.TimeSinceStart;

        intro.Init(4, 6);

        Assert.Equal(-1500f, intro.m_bgTrans!.LocalPosition.X);
        // A run that survived the restart would report 2.7 - restartAt seconds after it: 2.4 s
        // later for a restart at 0.3 s and 0.3 s later for one at 2.4 s. Both lie before 2.6 s, so
        // a count of zero here rules out a leftover report.
        f.RunUntil(t1, 2.6f);
        Assert.Equal(0, f.Count(EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH));
        f.Host.RunSeconds(4f);
        var e = Assert.Single(f.Events, x => x.Id == EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH);
        Assert.InRange(e.Time - t1, 2.7f - Frame, 2.7f + 2 * Frame);
        Assert.Equal("Level 4", intro.m_levelTxt!.Value);
    }

    /// <summary>
    /// Pairs each scheme with the name of the root object that must be the only one active.
    /// </summary>
    public static TheoryData<CommonStartUIType, string> Schemes => new()
    {
        { CommonStartUIType.JoyStick, "JoyStickRoot" },
        { CommonStartUIType.Slide, "SlideRoot" },
        { CommonStartUIType.Tap, "TapRoot" },
        { CommonStartUIType.DragAndRelease, "DragAndReleaseRoot" },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Init_shows_exactly_the_chosen_scheme_and_the_start_area(CommonStartUIType type, string shown)
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        // From a stopped prompt, as after the touch of the previous level.
        prompt.Init(CommonStartUIType.DragAndRelease);
        // The touch sets m_isDisable and hides the start area, so the Init below has to undo both
        // and not merely find them in their first state.
        prompt.OnTap();

        prompt.Init(type);

        var roots = new[] { prompt.m_joyStickRoot!, prompt.m_slideRoot!, prompt.m_tapRoot!, prompt.m_dragAndReeleaseRoot! };
        foreach (var r in roots) Assert.Equal(r.Name == shown, r.ActiveSelf);
        Assert.True(prompt.m_tapStartArea!.ActiveSelf);
        Assert.False(prompt.m_isDisable);
        // Only the chosen scheme's hand may be moving. The sum also counts a tween left from the
        // earlier drag-and-release Init, so an old one still running, or a second one on the same
        // hand, would give 2.
        int moving = Tween.CountOf(prompt.m_joytickHandImg) + Tween.CountOf(prompt.m_slidefinger) + Tween.CountOf(prompt.m_dragAndReleaseHandRoot);
        Assert.Equal(type == CommonStartUIType.Tap ? 0 : 1, moving);
    }

    [Fact]
    public void The_joystick_hand_loops_its_path_every_2_s_and_the_slide_finger_goes_back_and_forth()
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        prompt.Init(CommonStartUIType.JoyStick);
        var hand = prompt.m_joytickHandImg!;
        // Samples at 0.5 s and 1 s show that the hand moves at all. Without them a hand standing
        // still would pass the loop check below.
        f.Host.RunSeconds(0.5f);
        var quarter = hand.Position;
        f.Host.RunSeconds(0.5f);
        var half = hand.Position;
        Assert.True(Vector3.Distance(quarter, half) > 20f, $"the hand did not move: {quarter} then {half}");
        f.Host.RunSeconds(2f);
        // A restart loop: one loop later it is at the same place of the path again.
        Assert.True(Vector3.Distance(half, hand.Position) < 6f, $"{half} then {hand.Position}");

        prompt.Init(CommonStartUIType.Slide);
        var finger = prompt.m_slidefinger!;
        float start = prompt.m_slidefingerInitPos!.LocalPosition.X, end = prompt.m_slidefingerTarget!.LocalPosition.X;
        Assert.Equal(start, finger.LocalPosition.X);
        // Each direction takes 2 s: the finger is at the target at 2.02 s and back at the start at
        // 4.02 s. The comparison has no decimals, since the samples fall slightly after the
        // turning points.
        f.Host.RunSeconds(2.02f);
        Assert.Equal(end, finger.LocalPosition.X, 0);
        f.Host.RunSeconds(2f);
        Assert.Equal(start, finger.LocalPosition.X, 0);
    }

    /// <summary>The moments a drag-and-release pass starts: the hand comes back at full alpha on the first point.</summary>
    static List<float> PassStarts(WindowFixture f, CommonStartUI prompt, float seconds, Action<float>? at = null)
    {
        var img = prompt.m_dragAndReleaseHandImg!;
        var starts = new List<float>();
        // Starting from the present alpha means that a hand already at full alpha is not counted.
        // Only a rise from below 1 to 1 marks a new pass, so the pass begun by Init is missing
        // from the result.
        float t0 = Time.TimeSinceStart, last = img.Color.A;
        f.Watch(seconds, () =>
        {
            if (img.Color.A >= 1f && last < 1f) starts.Add(Time.TimeSinceStart - t0);
            last = img.Color.A;
            at?.Invoke(Time.TimeSinceStart - t0);
        });
        return starts;
    }

    [Fact]
    public void A_drag_and_release_cycle_lasts_2_3_s_path_then_grow_and_fade()
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        var root = prompt.m_dragAndReleaseHandRoot!;
        var img = prompt.m_dragAndReleaseHandImg!;
        prompt.Init(CommonStartUIType.DragAndRelease);
        var first = prompt.m_dragAndReleaseMovePaths[0].Position;
        // The stored path holds positions, while m_dragAndReleaseMovePaths holds the marker
        // objects. The hand is expected to stop on the last stored position.
        var lastPoint = prompt.m_dragAndReleasePaths[^1];
        Assert.Equal(first, root.Position);
        Assert.Equal(1f, img.Color.A);

        // The starting values of -1 lie outside what is asserted, so a sample that was never taken
        // fails the test.
        float alphaAtEnd = -1, alphaFaded = -1, scaleFaded = 0;
        Vector3 atEnd = default;
        // With a cycle of 2.3 s, 7.2 s covers the starts at about 2.3, 4.6 and 6.9 s, but not the
        // fourth at 9.2 s.
        var starts = PassStarts(f, prompt, 7.2f, t =>
        {
            // Half a frame to either side picks the single frame nearest the wanted time: 1.55 s
            // is frame 93 and 2.2 s is frame 132 at 60 frames a second. By the first the path is
            // done, by the second the fade.
            if (MathF.Abs(t - 1.55f) < Frame / 2) { atEnd = root.Position; alphaAtEnd = img.Color.A; }
            if (MathF.Abs(t - 2.2f) < Frame / 2) { alphaFaded = img.Color.A; scaleFaded = img.Transform.LocalScale.X; }
        });

        Assert.True(Vector3.Distance(lastPoint, atEnd) < 0.01f, $"{atEnd} is not the path's end {lastPoint}");
        Assert.InRange(alphaAtEnd, 0.5f, 1f);
        Assert.Equal(0f, alphaFaded, 3);
        Assert.Equal(1.1f, scaleFaded, 3);
        Assert.Equal(3, starts.Count);
        // A pass that starts from the delayed callback is stepped in that same frame, so each cycle may end a frame early.
        Assert.InRange(starts[0], 2.3f - Frame, 2.3f + 2 * Frame);
        for (int i = 1; i < 3; i++) Assert.InRange(starts[i] - starts[i - 1], 2.3f - 1.5f * Frame, 2.3f + 1.5f * Frame);
    }

    [Fact]
    public void A_touch_during_the_pause_lets_one_more_pass_run_on_the_hidden_hand_and_then_the_loop_ends()
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        var root = prompt.m_dragAndReleaseHandRoot!;
        prompt.Init(CommonStartUIType.DragAndRelease);
        float t0 = Time.TimeSinceStart;
        // At 1.9 s the path is over and the next pass, due at 2.3 s, is still pending.
        f.RunUntil(t0, 1.9f);

        prompt.OnTap();

        Assert.True(prompt.m_isDisable);
        Assert.False(prompt.m_dragAndReeleaseRoot!.ActiveSelf);
        Assert.False(prompt.m_tapStartArea!.ActiveSelf);
        f.RunUntil(t0, 2.5f);
        // The pending pass does start despite the touch, which shows as one tween on the hand's
        // root. By 3.9 s it has run out.
        Assert.Equal(1, Tween.CountOf(root));
        f.RunUntil(t0, 3.9f);
        Assert.Equal(0, Tween.CountOf(root));
        // 5 s is more than two cycles, so a loop that was still alive would show at least one
        // start.
        Assert.Empty(PassStarts(f, prompt, 5f));
        Assert.Equal(0, Tween.CountOf(prompt.m_dragAndReleaseHandImg));
        Assert.Equal(1, f.Count(EGameEventTypes.ON_TAP_COMMON_START_UI));
    }

    [Fact]
    public void The_drag_path_is_read_at_the_first_Init_only()
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        prompt.Init(CommonStartUIType.DragAndRelease);
        // A copy of the stored positions, so the comparison at the end is not a list against
        // itself.
        var stored = prompt.m_dragAndReleasePaths.ToList();
        prompt.OnTap();
        // 4 s lets what is left of the stopped loop run out before the marker is moved and the
        // prompt started again.
        f.Host.RunSeconds(4f);
        var end = prompt.m_dragAndReleaseMovePaths[^1];
        // Moving the end marker by 200 makes the two cases differ: a path read again would end 200
        // away from the stored point.
        UiPlacement.SetPosition(end, end.Position + new Vector3(200, 0, 0));

        prompt.Init(CommonStartUIType.DragAndRelease);
        f.Host.RunSeconds(1.55f);

        Assert.Equal(stored, prompt.m_dragAndReleasePaths);
        Assert.True(Vector3.Distance(stored[^1], prompt.m_dragAndReleaseHandRoot!.Position) < 0.01f);
    }

    /// <summary>
    /// The way the player starts the level, as the parameter of the test below.
    /// </summary>
    public enum Start { Click, Enter, Space }

    [Theory]
    [InlineData(Start.Click)]
    [InlineData(Start.Enter)]
    [InlineData(Start.Space)]
    public void A_touch_on_the_start_area_or_Enter_or_Space_starts_once(Start how)
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        prompt.Init(CommonStartUIType.DragAndRelease);
        f.Host.Step();
        // The spot is taken while the start area is still shown, because the first touch hides it.
        // The second click then lands on the same place.
        var at = WindowFixture.ScreenCentre(prompt.m_tapStartArea!.Transform);

        // The input is given twice on purpose: the second time the prompt is already stopped and
        // must not raise the event again.
        for (int i = 0; i < 2; i++)
        {
            if (how == Start.Click) f.Click(at);
            else f.Press(how == Start.Enter ? Key.Enter : Key.Space);
        }

        Assert.Equal(1, f.Count(EGameEventTypes.ON_TAP_COMMON_START_UI));
        Assert.Null(f.Events.Single(e => e.Id == EGameEventTypes.ON_TAP_COMMON_START_UI).Data);
        Assert.False(prompt.m_tapStartArea!.ActiveSelf);
    }

    [Fact]
    public void A_hidden_prompt_answers_neither_clicks_nor_keys()
    {
        using var f = new WindowFixture();
        var prompt = f.Show<CommonStartUI>(Consts.UI.CommonStartUI);
        prompt.Init(CommonStartUIType.DragAndRelease);
        f.Host.Step();
        var at = WindowFixture.ScreenCentre(prompt.m_tapStartArea!.Transform);

        f.Mgr.CloseUI(Consts.UI.CommonStartUI);
        f.Click(at);
        f.Press(Key.Enter);
        f.Press(Key.Space);

        Assert.Equal(0, f.Count(EGameEventTypes.ON_TAP_COMMON_START_UI));
        // Closing the window leaves the start area's own active flag on, so the prompt stays
        // silent because its window is closed and not because its area was switched off.
        Assert.True(prompt.m_tapStartArea!.ActiveSelf);
    }
}
