/*
 * Plays the in-level displays (the HUD panels, the moves-left display, the level progress bar and
 * the floating score numbers) in a WindowFixture and checks what they show at chosen moments. Each
 * test makes its own fixture, shows or spawns one display, calls it as the game would and then
 * advances the host's time before reading positions, texts, colours or alpha from the display's
 * own fields. The timed checks sit shortly before or after the moment a motion ends, so a changed
 * duration or start value makes them fail. The score tests also need a scene camera, because a
 * number is placed at the screen point of a world position.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.UI;

public class HudTests
{
    [Fact]
    public void Init_drops_both_panels_from_above_to_their_markers_in_0_6_s()
    {
        using var f = new WindowFixture();
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        var moves = hud.m_tryCountRoot!;
        var coins = hud.m_coinRoot!;
        // The rest heights are read from the marker objects, so moving a marker in the template
        // moves the expectation with it.
        float restMoves = hud.m_tryCountRootInitPos!.LocalPosition.Y, restCoins = hud.m_coinRootInitPos!.LocalPosition.Y;
        float xMoves = moves.LocalPosition.X, xCoins = coins.LocalPosition.X;

        hud.Init();

        Assert.Equal(new Vector3(xMoves, 1500, 0), moves.LocalPosition);
        Assert.Equal(new Vector3(xCoins, 1500, 0), coins.LocalPosition);
        // Halfway through the 0.6 s drop each panel must be strictly between its start and its
        // rest. Both begin at 1500, so equal distances left to go mean that they share one easing
        // and that their markers lie at the same height.
        f.Host.RunSeconds(0.3f);
        Assert.InRange(moves.LocalPosition.Y, restMoves + 1, 1499);
        Assert.Equal(moves.LocalPosition.Y - restMoves, coins.LocalPosition.Y - restCoins, 2);
        // 0.3 + 0.32 = 0.62 s, just past the end of the drop. X is compared again below because
        // only the height may change.
        f.Host.RunSeconds(0.32f);
        Assert.Equal(restMoves, moves.LocalPosition.Y, 2);
        Assert.Equal(restCoins, coins.LocalPosition.Y, 2);
        Assert.Equal(xMoves, moves.LocalPosition.X, 2);
        // The rest is where the template put the panel: inside the top of the screen.
        Assert.InRange(WindowFixture.ScreenCentre(moves).Y, 720 - 120, 720 - 20);
    }

    [Theory]
    [InlineData(0, 5, 1200, "0/5", "1200")]
    [InlineData(1, 5, 0, "1/5", "0")]
    [InlineData(12, 12, 1234567, "12/12", "1234567")]
    public void The_counter_shows_used_of_allowed_and_the_coin_text_the_total(int used, int allowed, int coin, string count, string coins)
    {
        using var f = new WindowFixture();
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        hud.Init();
        hud.UpdateCoin(coin);
        hud.UpdateTryCount(used, allowed);
        Assert.Equal(count, hud.m_tryCountTxt!.Value);
        Assert.Equal(coins, hud.m_coinTxt!.Value);
        // Texts keep their values while hidden.
        f.Mgr.CloseUI(Consts.UI.MainHUD);
        Assert.Equal(count, hud.m_tryCountTxt!.Value);
    }

    [Fact]
    public void The_moves_left_display_pops_in_holds_and_fades_out_by_2_6_s_and_a_replay_starts_over()
    {
        using var f = new WindowFixture();
        var show = Resources.Spawn("UI/VehicleMoveShowUI")!.GetComponent<VehicleMoveShowUI>()!;
        var group = show.m_rootUI!;
        // The display hangs under a world-space canvas, so it is placed in the scene and not laid
        // over the screen like the HUD.
        Assert.True(show.m_rootUI!.Transform.Parent!.SceneObject.GetComponent<Canvas>()!.RenderMode == RenderMode.WorldSpace);
        // Taken before Play, so the times given to RunUntil count from the call itself.
        float t0 = Time.TimeSinceStart;

        show.Play(4);

        Assert.Equal("4", show.m_moveCountTxt!.Value);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Vector3.Zero, group.Transform.LocalScale);
        // The checks at 1.02 s and 1.98 s bracket the hold: full alpha and full scale are reached
        // by the first and still there at the second. At 2.3 s the fade must be under way, neither
        // untouched nor finished.
        f.RunUntil(t0, 1.02f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector3.One, group.Transform.LocalScale);
        f.RunUntil(t0, 1.98f);
        Assert.Equal(1f, group.Alpha);
        f.RunUntil(t0, 2.3f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);

        // A replay during the fade: the earlier pending fade does not cut the new one short.
        float t1 = Time.TimeSinceStart;
        show.Play(3);
        Assert.Equal(0f, group.Alpha);
        // The replay comes about 2.3 s into the first play, whose fade would end some 0.3 s later.
        // Full alpha at 1.98 s of the second play shows that the hold ran its whole length.
        f.RunUntil(t1, 1.98f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("3", show.m_moveCountTxt!.Value);
        f.RunUntil(t1, 2.65f);
        Assert.Equal(0f, group.Alpha);
        // The display ends by alpha alone. Its object stays active, so Play can be called again
        // without switching it on.
        Assert.True(show.SceneObject.ActiveSelf);
        Assert.Empty(f.Log.Problems);
    }

    /// <summary>
    /// The marker shows for amounts above 0.05 and below 1, at x = 300 * amount - 140. Outside that
    /// range marker and text keep what the first 0.5 gave them: 300 * 0.5 - 140 = 10 and "50%". The
    /// percentage is cut and not rounded, so 0.999 gives "99%" and 0.257 gives "25%".
    /// </summary>
    public static TheoryData<float, bool, float, string> Progress => new()
    {
        // amount, marker shown, marker x, text (after a first 0.5)
        { 0.05f, false, 10f, "50%" },
        { 0f, false, 10f, "50%" },
        { 0.5f, true, 10f, "50%" },
        { 0.051f, true, 300 * 0.051f - 140, "5%" },
        { 0.999f, true, 300 * 0.999f - 140, "99%" },
        { 0.257f, true, 300 * 0.257f - 140, "25%" },
        { 1f, false, 10f, "50%" },
        { 1.5f, false, 10f, "50%" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void UpdateProgress_fills_the_bar_and_moves_or_hides_the_marker(float amount, bool shown, float x, string text)
    {
        using var f = new WindowFixture();
        var bar = f.Show<LevelProgressUI>(Consts.UI.LevelProgressUI);
        bar.Init(3, 4);
        Assert.False(bar.m_root!.SceneObject.ActiveSelf);
        Assert.False(bar.m_progressIconRoot!.SceneObject.ActiveSelf);
        bar.PlayAnim();
        // A first 0.5 puts the marker and the text into a known state, so the rows that hide the
        // marker can prove that x and text were left alone.
        bar.UpdateProgress(0.5f);

        bar.UpdateProgress(amount);

        // The fill follows the amount even where the marker is hidden, limited to 0..1: 1.5 fills
        // the bar to 1 while the text still says "50%".
        Assert.Equal(Math.Clamp(amount, 0f, 1f), bar.m_progressBar!.FillAmount);
        Assert.Equal(shown, bar.m_progressIconRoot!.SceneObject.ActiveSelf);
        Assert.Equal(x, bar.m_progressIconRoot.LocalPosition.X, 3);
        Assert.Equal(text, bar.m_progressTxt!.Value);
        Assert.Equal("3", bar.m_previousLevelTxt!.Value);
        Assert.Equal("4", bar.m_nextLevelTxt!.Value);
    }

    [Fact]
    public void The_progress_bar_drops_500_units_to_its_rest_and_the_reached_mark_turns_the_next_number_white()
    {
        using var f = new WindowFixture();
        var bar = f.Show<LevelProgressUI>(Consts.UI.LevelProgressUI);
        bar.Init(3, 4);
        float rest = bar.m_initBarPos!.LocalPosition.Y;
        // The colour must differ from white beforehand, or the later check for white would prove
        // nothing.
        Assert.NotEqual(Color.White, bar.m_nextLevelTxt!.Color);

        bar.PlayAnim();
        Assert.True(bar.m_root!.SceneObject.ActiveSelf);
        Assert.Equal(rest + 500, bar.m_root.LocalPosition.Y, 2);
        f.Host.RunSeconds(0.62f);
        Assert.Equal(rest, bar.m_root.LocalPosition.Y, 2);

        bar.VisibleGotImg(true);
        Assert.True(bar.m_nextLevelReachImg!.SceneObject.ActiveSelf);
        Assert.Equal(Color.White, bar.m_nextLevelTxt.Color);
        bar.VisibleGotImg(false);
        Assert.False(bar.m_nextLevelReachImg.SceneObject.ActiveSelf);
        // Switching the mark off gives the number the colour of the bar's fill, read from the bar
        // and not written here as a constant.
        Assert.Equal(bar.m_progressBar!.Color, bar.m_nextLevelTxt.Color);
    }

    /// <summary>
    /// Builds a camera above and behind the origin, looking at it, and hands it to a MainCamera
    /// component. The tests call this before PlayAnim, and the returned camera gives the expected
    /// screen point of a world position.
    /// </summary>
    static Camera GameCamera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(Vector3.Zero);
        new SceneObject("MainCamera").AddComponent<MainCamera>().Configure(cam, null, null, null, null, null);
        return cam;
    }

    [Fact]
    public void The_score_window_holds_20_units_and_the_21st_number_reuses_the_first_at_its_new_place()
    {
        using var f = new WindowFixture();
        var cam = GameCamera();
        var score = f.Show<CommonAddScoreAnimUI>("CommonAddScoreAnimUI");
        Assert.Equal(20, score.m_units.Count);
        Assert.All(score.m_units, u => { Assert.False(u.SceneObject.ActiveSelf); Assert.Same(score.Transform, u.Transform.Parent); });
        // Twenty entries could still be one unit listed twice, so the units are also counted as
        // distinct objects.
        Assert.Equal(20, score.m_units.Distinct().Count());

        // No frame runs between these calls, so all twenty units are still busy when the next
        // number arrives and one of them has to be taken over. The numbers stand 0.1 apart, from x
        // = -1 to x = 0.9.
        for (int i = 0; i < 20; i++) score.PlayAnim(i, new Vector3(-1 + i * 0.1f, 0, 0));
        Assert.All(score.m_units, u => Assert.True(u.SceneObject.ActiveSelf));
        Assert.Equal("+0", score.m_units[0].m_addTxt!.Value);
        var far = new Vector3(2, 1, 1);
        score.PlayAnim(500, far);

        var first = score.m_units[0];
        Assert.Equal("+500", first.m_addTxt!.Value);
        // The second unit keeps its own text, so the takeover touched only the first.
        Assert.Equal("+1", score.m_units[1].m_addTxt!.Value);
        var screen = cam.WorldToScreenPoint(far);
        Assert.Equal(screen.X, first.Transform.Position.X, 1);
        Assert.Equal(screen.Y, first.Transform.Position.Y, 1);
        // A unit taken over starts again at full alpha.
        Assert.Equal(1f, first.m_addTxt.Color.A);
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void A_score_number_rises_50_to_80_units_fades_and_frees_its_unit()
    {
        using var f = new WindowFixture();
        GameCamera();
        var score = f.Show<CommonAddScoreAnimUI>("CommonAddScoreAnimUI");
        score.PlayAnim(100, Vector3.Zero);
        var unit = score.m_units[0];
        float y0 = unit.Transform.LocalPosition.Y;
        float top = y0;
        // The outline's alpha before any fading is the base for the ratio below and for the check
        // that a reused unit gets it back.
        float edgeFull = unit.Edge!.EffectColor.A, worstEdge = 0f;
        int fading = 0;
        f.Watch(1.05f, () =>
        {
            top = MathF.Max(top, unit.Transform.LocalPosition.Y);
            float a = unit.m_addTxt!.Color.A;
            // The outline may have at most its full alpha times the square of the text alpha: at a
            // text alpha of 0.5 that is a quarter. Frames near 0 and 1 are left out, which also
            // keeps the divisor away from zero.
            if (a is > 0.05f and < 0.95f) { fading++; worstEdge = MathF.Max(worstEdge, unit.Edge.EffectColor.A / (edgeFull * a * a)); }
        });

        // The rise is measured from the highest point seen in the watched frames, so it does not
        // depend on where the unit ends.
        Assert.InRange(top - y0, 50f, 80f);
        Assert.False(unit.SceneObject.ActiveSelf);
        Assert.Equal(0f, unit.m_addTxt!.Color.A);
        // The outline fades ahead of the number, so its stacked copies never cover the fading fill.
        Assert.True(fading > 5, $"{fading} frames of fading");
        Assert.True(worstEdge <= 1.001f, $"the outline kept {worstEdge:0.00} of the squared text alpha");
        // Freed: the next number takes the first unit again, with its outline whole.
        score.PlayAnim(7, Vector3.Zero);
        f.Host.Step();
        Assert.Equal(edgeFull, unit.Edge.EffectColor.A, 3);
        Assert.True(unit.SceneObject.ActiveSelf);
        // The second unit is still inactive, so the new number did go to the freed first one.
        Assert.False(score.m_units[1].SceneObject.ActiveSelf);
    }
}
