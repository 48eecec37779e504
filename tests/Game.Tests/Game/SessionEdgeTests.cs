/*
 * Plays single edge cases of a level session: running out of moves, stopping near the line,
 * falling off, replaying, and stored level numbers outside the authored range. Apart from the
 * plain star table, a test builds its own SessionFixture, with stored progress set by the delegate
 * passed in, so the level is chosen from that data. A level is entered with TouchStart before
 * Launch, and the Until helpers step the game until the awaited state arrives. Results are read
 * from the session, the windows, the saved data and the recorded progress events, which must agree
 * with one another.
 */
using System.Globalization;
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Game;

/// <summary>The level session's edge cases, played through the real boot and main scenes and level templates.</summary>
public class SessionEdgeTests
{
    // Rolls about 25 m on a flat table: from the first level's start, past its line at 24 and short of the end at 34.
    const float FinishPower = 0.5f;
    // A full pull: about 60 m, off the end of the first level's table.
    const float FullPower = 1f;

    // An authored level that allows three moves (the fan level).
    const int ThreeMoveLevel = 9;

    /// <summary>
    /// The pool's list can hold cars that are switched off, so only the active ones are counted: 0
    /// between a drop-off and the respawn, 1 once a new car stands on the table.
    /// </summary>
    static int ActivePlayerCars() => Singleton<PoolManager>.Instance.GetAllObjs(Consts.Resource.PLAYER_VEHICLE).Count(o => o.ActiveSelf);

    /// <summary>
    /// The HUD counts moves used upwards while the marker over the car counts moves left downwards.
    /// The failing move updates only the HUD, and a failure leaves the stored level where it was.
    /// </summary>
    [Fact]
    public void Three_short_stops_fail_a_three_move_level_with_3_of_3_and_no_marker()
    {
        using var s = new SessionFixture(d => d.MapLevel = ThreeMoveLevel);
        Assert.Equal($"MapLevel{ThreeMoveLevel}", s.Session.CurrentMap!.Name);
        Assert.Equal(3, s.Session.TryCount);
        s.TouchStart();
        Assert.Equal("0/3", s.MovesText);
        var marker = s.Session.MoveShowUI!;

        // After move 1 the HUD reads 1/3 and the marker 2; after move 2 they read 2/3 and 1. The
        // loop ends there because the third stop leads to Failed, not back to Play.
        for (int move = 1; move <= 2; move++)
        {
            s.Launch(0.1f);
            s.UntilMoveEnds();
            Assert.Equal(GameState.Play, s.Session.State);
            Assert.Equal($"{move}/3", s.MovesText);
            Assert.Equal((3 - move).ToString(CultureInfo.InvariantCulture), marker.m_moveCountTxt!.Value);
        }
        s.Launch(0.1f);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Failed, s.Session.State);
        Assert.Equal("3/3", s.MovesText);
        // The marker is not played again: it still says 1 and stays faded out.
        s.Host.RunSeconds(2f);
        Assert.Equal("1", marker.m_moveCountTxt!.Value);
        Assert.Equal(0f, marker.m_rootUI!.Alpha);

        var finish = (FinishUI)s.Windows.Loaded[Consts.UI.FinishUI];
        Assert.True(s.IsOpen(Consts.UI.FinishUI));
        Assert.False(finish.m_isWin);
        Assert.Equal(new[] { $"start:Level {ThreeMoveLevel}", $"fail:Level {ThreeMoveLevel}" }, s.Progression());
        Assert.Equal(ThreeMoveLevel, s.Data.MapLevel);
    }

    /// <summary>
    /// The level allows five moves and a win leaves the count alone, so stars come from 5 minus the
    /// short moves: 5 left gives 3 stars, 5 - 3 = 2 left gives 2, and 5 - 4 = 1 left gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    public void The_finishing_move_is_not_counted_and_stars_follow_the_moves_left(int shortMoves, int stars)
    {
        using var s = new SessionFixture();
        s.TouchStart();
        for (int i = 0; i < shortMoves; i++)
        {
            s.Launch(0.1f);
            s.UntilMoveEnds();
            Assert.Equal(GameState.Play, s.Session.State);
        }
        // The short moves have already brought the car forward, so this roll starts further on. It
        // must still end past the line and on the table, which limits how far the short launches
        // may carry.
        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        Assert.Equal(shortMoves, s.Session.CurrentTryCount);
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 1f, "the finish screen");
        var finish = (FinishUI)s.Windows.Loaded[Consts.UI.FinishUI];
        Assert.True(finish.m_isWin);
        Assert.Equal(stars, finish.m_getStar);
    }

    /// <summary>
    /// The steps lie between 4 and 3 and between 2 and 1, so both sides of each are checked. Zero
    /// moves left still earns one star.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(4, 3)]
    [InlineData(3, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void Stars_by_moves_left(int remaining, int stars) => Assert.Equal(stars, MainGameMgr.StarsFor(remaining));

    /// <summary>
    /// The finish reaches half a metre back from the line. With the line at 24, a stop at 23.6 wins
    /// and leaves the count at 0, while a stop at 23.4 is an ordinary move: the state returns to
    /// Play and the count becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.6f, false)]
    public void A_car_that_stops_just_short_of_the_line_finishes_within_half_a_metre(float shortBy, bool finishes)
    {
        using var s = new SessionFixture();
        s.TouchStart();
        float lineZ = s.Session.CurrentMap!.FinishObj!.Position.Z;
        // Starts one metre behind the intended stop, so the car has a real move to make: for a
        // line at 24 and 0.4 short, from 22.6 to 23.6.
        s.PlaceCar(lineZ - shortBy - 1f);
        // The shortest launch; the move is then held where it should end.
        s.Launch(SessionFixture.ShortestLaunch);
        s.HoldCarAt(lineZ - shortBy);
        s.UntilMoveEnds();
        float gap = lineZ - s.Car.Transform.Position.Z;
        // The tolerance of 0.02 keeps the two cases apart from the 0.5 limit: the gap is at most
        // 0.42 in one and at least 0.58 in the other.
        Assert.InRange(gap, shortBy - 0.02f, shortBy + 0.02f);
        Assert.Equal(finishes ? GameState.Finish : GameState.Play, s.Session.State);
        Assert.Equal(finishes ? 0 : 1, s.Session.CurrentTryCount);
    }

    [Fact]
    public void A_drop_off_with_moves_left_respawns_at_the_checkpoint_and_keeps_the_coins()
    {
        using var s = new SessionFixture();
        s.TouchStart();
        // Straight down the lane at full pull: through the coins and the checkpoint at 15, off the end of the table.
        s.Launch(FullPower);
        // Stops at the drop-off event itself, before the move is counted and the new car appears.
        // Only in this gap can the absence of an active car be seen.
        s.Until(() => s.Events.Contains(EGameEventTypes.ON_VEHICLE_DROP_OFF), 15f, "the drop-off");
        int coins = s.Session.GetCoin;
        Assert.True(coins >= 3, $"the roll picked up {coins} coins");
        var savePoint = s.Session.CurrentSavePoint!;
        Assert.Equal("SavePoint0", savePoint.SceneObject.Name);
        Assert.Equal(0, ActivePlayerCars());

        s.Until(() => s.Session.State == GameState.Play, 1f, "the move to be counted");
        Assert.Equal(1, s.Session.CurrentTryCount);
        Assert.Equal(1, ActivePlayerCars());
        var at = s.Car.Transform.Position;
        // X and Z come from the checkpoint but the height is compared with 0, the level at which
        // the car stands, not with the checkpoint's own Y.
        Assert.Equal(savePoint.Position.X, at.X, 3);
        Assert.Equal(0f, at.Y, 3);
        Assert.Equal(savePoint.Position.Z, at.Z, 3);
        Assert.Equal(coins, s.Session.GetCoin);
        Assert.Equal("1/5", s.MovesText);
    }

    [Fact]
    public void Coins_picked_up_in_a_lost_level_are_not_credited()
    {
        using var s = new SessionFixture();
        s.TouchStart();
        // Through the coins and off the end of the table; the coins are kept for the rest of the level.
        s.Launch(FullPower);
        // The state alone would not show that the fall was dealt with, so the count of 1 is
        // awaited as well.
        s.Until(() => s.Session.State == GameState.Play && s.Session.CurrentTryCount == 1, 15f, "the drop-off to be counted");
        int coins = s.Session.GetCoin;
        // Without coins in hand at this point, the zero balance checked at the end would prove
        // nothing.
        Assert.True(coins >= 3, $"the roll picked up {coins} coins");
        // The shortest launches end a few metres on, short of the line.
        Assert.Equal(4, s.FailLevel());
        // The drop-off used one of the five moves, so four more launches are needed to fail the
        // level.
        s.ClickFinishButton();
        // All three conditions are needed: Init with no coins shows that the level was set up
        // anew, and the closed window shows that the finish screen has gone.
        s.Until(() => s.Session.State == GameState.Init && s.Session.GetCoin == 0 && !s.IsOpen(Consts.UI.FinishUI), 3f, "the retry");
        Assert.Equal(0, s.Data.Coin);
        Assert.Equal(1, s.Data.MapLevel);
        Assert.Equal("MapLevel1", s.Session.CurrentMap!.Name);
    }

    [Fact]
    public void W_shows_the_moves_left_marker_again_over_the_car()
    {
        using var s = new SessionFixture();
        s.TouchStart();
        s.Launch(0.2f);
        s.UntilMoveEnds();
        var marker = s.Session.MoveShowUI!;
        // The marker pops, holds and fades by itself.
        s.Host.RunSeconds(3.5f);
        Assert.Equal(0f, marker.m_rootUI!.Alpha);
        s.Host.Input.Tap(Key.W);
        // Long enough for the marker to have come up and short enough that it has not yet faded
        // out again. One move of five is used, so it reads 4.
        s.Host.RunSeconds(0.7f);
        Assert.True(marker.m_rootUI!.Alpha > 0.9f);
        Assert.Equal("4", marker.m_moveCountTxt!.Value);
        var car = s.Car.Transform.Position;
        // The marker follows the car in X and Z at a fixed height of 1.
        Assert.Equal(new Vector3(car.X, 1f, car.Z), marker.Transform.Position);
    }

    /// <summary>
    /// With no checkpoint reached, CurrentSavePoint is null and the respawn falls back to the
    /// origin. The fall camera must be on at the drop-off and off again once the new car is in
    /// play.
    /// </summary>
    [Fact]
    public void A_drop_off_before_any_checkpoint_respawns_at_the_origin()
    {
        using var s = new SessionFixture();
        s.TouchStart();
        // Hard right off the start pad: off the side of the table before the checkpoint.
        s.Launch(FullPower, aim: 1f);
        s.Until(() => s.Events.Contains(EGameEventTypes.ON_VEHICLE_DROP_OFF), 15f, "the drop-off");
        // Going over the edge in a move switched to the fall view.
        Assert.Contains(EGameEventTypes.ON_VEHICLE_OUTSIDE_TABLE, s.Events);
        var fall = MainCamera.Instance!.m_FallCamera!;
        Assert.True(fall.Enabled);
        Assert.Null(s.Session.CurrentSavePoint);
        s.Until(() => s.Session.State == GameState.Play, 1f, "the move to be counted");
        Assert.Equal(Vector3.Zero, s.Car.Transform.Position);
        // The new car is seen from the game view again.
        Assert.False(fall.Enabled);
    }

    /// <summary>
    /// Four short stops leave one move, and the fall spends it: the count goes to 5/5 and the state
    /// to Failed instead of Play.
    /// </summary>
    [Fact]
    public void A_drop_off_on_the_last_move_fails_the_level_and_spawns_no_car()
    {
        using var s = new SessionFixture();
        s.TouchStart();
        for (int i = 0; i < 4; i++)
        {
            s.Launch(0.1f);
            s.UntilMoveEnds();
        }
        Assert.Equal("4/5", s.MovesText);
        s.Launch(FullPower);
        s.Until(() => s.Session.State == GameState.Failed, 15f, "the failure");
        Assert.Contains(EGameEventTypes.ON_VEHICLE_DROP_OFF, s.Events);
        Assert.True(s.IsOpen(Consts.UI.FinishUI));
        // Gives a late respawn time to show itself; checking at once could miss it.
        s.Host.RunSeconds(2f);
        Assert.Equal(0, ActivePlayerCars());
        Assert.Equal("5/5", s.MovesText);
    }

    /// <summary>
    /// With 18 authored levels, a stored 19 is the first to be drawn at random. LastLoadMapIdx
    /// remembers the draw, so a retry loads the same template, while the banner and the progress
    /// events go on using the stored number.
    /// </summary>
    [Fact]
    public void Past_the_last_level_a_random_one_is_played_kept_after_a_failure_and_drawn_anew_after_a_win()
    {
        using var s = new SessionFixture(d => d.MapLevel = 19);
        int drawn = s.Session.LastLoadMapIdx;
        Assert.InRange(drawn, 2, Consts.MainGame.TOTAL_LEVEL);
        Assert.Equal(ExpectedTemplate(drawn), s.Session.CurrentMap!.Name);
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 8f, "the banner");
        Assert.Equal("Level 19", ((MapMoveUI)s.Windows.Loaded[Consts.UI.MapMoveUI]).m_levelTxt!.Value);

        s.TouchStart();
        s.FailLevel();
        s.ClickFinishButton();
        s.Until(() => s.Session.State == GameState.Init && s.Session.CurrentMap is not null && s.Session.GetCoin == 0
            && s.Events.Count(e => e == EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN) == 1 && !s.IsOpen(Consts.UI.FinishUI), 3f, "the retry");
        Assert.Equal(drawn, s.Session.LastLoadMapIdx);
        Assert.Equal(ExpectedTemplate(drawn), s.Session.CurrentMap!.Name);
        Assert.Equal(19, s.Data.MapLevel);

        s.TouchStart();
        // Just past the line, so the shortest launch wins whichever level was drawn and whatever
        // stands on its lane.
        s.PlaceCar(s.Session.CurrentMap!.FinishObj!.Position.Z + 0.2f);
        s.Launch(SessionFixture.ShortestLaunch);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        // The win clears the remembered draw to -1, which makes the next load draw again. The new
        // draw may repeat the old number, so the wait below looks for a value other than -1, not
        // for a different level.
        Assert.Equal(-1, s.Session.LastLoadMapIdx);
        Assert.Equal(20, s.Data.MapLevel);
        s.ClickFinishButton();
        s.Until(() => s.Session.LastLoadMapIdx != -1, 3f, "the next random level");
        Assert.InRange(s.Session.LastLoadMapIdx, 2, Consts.MainGame.TOTAL_LEVEL);
        Assert.Equal(new[] { "start:Level 19", "fail:Level 19", "start:Level 19", "complete:Level 19", "start:Level 20" }, s.Progression());
    }

    /// <summary>
    /// Mirrors the session's fallback: a level without a template resource is played on MapLevel1.
    /// </summary>
    static string ExpectedTemplate(int level) =>
        Resources.Exists($"MapLevel/MapLevel{level}") ? $"MapLevel{level}" : "MapLevel1";

    /// <summary>
    /// Numbers below 1 match no template, so level 1 is played with its five moves. The stored
    /// number is neither clamped nor replaced in the progress event: -4 is reported as "start:Level
    /// -4".
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(int.MinValue)]
    public void A_stored_level_without_a_template_plays_level_1(int stored)
    {
        using var s = new SessionFixture(d => d.MapLevel = stored);
        Assert.Equal("MapLevel1", s.Session.CurrentMap!.Name);
        Assert.Equal(5, s.Session.TryCount);
        Assert.Equal(new[] { "start:Level " + stored.ToString(CultureInfo.InvariantCulture) }, s.Progression());
    }

    /// <summary>
    /// Adding 1 to int.MaxValue would wrap to int.MinValue, so the win must leave the stored level
    /// at its maximum.
    /// </summary>
    [Fact]
    public void A_win_at_the_largest_stored_level_does_not_wrap_round_to_a_negative_one()
    {
        using var s = new SessionFixture(d => d.MapLevel = int.MaxValue);
        Assert.InRange(s.Session.LastLoadMapIdx, 2, Consts.MainGame.TOTAL_LEVEL);
        s.TouchStart();
        s.PlaceCar(s.Session.CurrentMap!.FinishObj!.Position.Z + 0.2f);
        s.Launch(SessionFixture.ShortestLaunch);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        Assert.Equal(int.MaxValue, s.Data.MapLevel);
    }

    [Fact]
    public void The_camera_intro_plays_once_per_run_not_again_after_a_failure()
    {
        using var s = new SessionFixture(d => d.MapLevel = 3);
        Assert.True(s.Session.HasPlayDebutAnim);
        s.Host.RunSeconds(4.5f);
        Assert.False(s.IsOpen(Consts.UI.MapMoveUI));
        s.TouchStart();
        s.FailLevel();
        s.ClickFinishButton();
        var fade = LoadingTransitionMgr.Instance!;
        // The cover is awaited first because IsCovering is also false before the fade begins; the
        // second wait alone would pass at once.
        s.Until(() => fade.IsCovering, 1f, "the fade to black");
        s.Until(() => !fade.IsCovering, 2f, "the fade back in");
        // Straight to the banner: well within the five seconds the intro would take.
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 0.5f, "the banner after the retry");
    }

    /// <summary>
    /// The debug level wins over the stored one, whether higher or lower, and leaves the stored one
    /// unchanged. With 4 stored and 3 asked for, MapLevel3 is played and reported as Level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "MapLevel2")]
    [InlineData(1, 9, "MapLevel9")]
    [InlineData(4, 3, "MapLevel3")]
    public void A_debug_level_plays_that_level_without_the_intro_and_with_the_debug_badge(int stored, int debug, string template)
    {
        using var s = new SessionFixture(d => d.MapLevel = stored, debugLevel: debug);
        Assert.Equal(template, s.Session.CurrentMap!.Name);
        Assert.False(s.Session.HasPlayDebutAnim);
        Assert.True(s.Session.TransitionObj!.ActiveSelf);
        // The limit of 0.2 s would run out if the five-second camera intro played first.
        s.Until(() => s.IsOpen(Consts.UI.MapMoveUI), 0.2f, "the banner");
        // The banner and the progress events name the level on screen, not the stored one.
        string shown = "Level " + debug.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(shown, ((MapMoveUI)s.Windows.Loaded[Consts.UI.MapMoveUI]).m_levelTxt!.Value);
        Assert.True(s.Log.Contains($"[MainGameMgr] - {shown} starts on \"{template}\""), "the start line names the level on screen");
        Assert.Equal(new[] { "start:" + shown }, s.Progression());
        Assert.Equal(stored, s.Data.MapLevel);
    }

    [Fact]
    public void Esc_in_a_level_pauses_and_quitting_from_the_title_ends_the_run_with_the_quit_accounting()
    {
        using var s = new SessionFixture(title: true);
        s.Until(() => s.IsOpen(Consts.UI.TitleUI), 3f, "the title");
        s.Host.RunSeconds(1f);
        s.Host.Input.Tap(Key.Enter);
        s.Host.Step();
        s.TouchStart();
        // Lets go of the pointer held since the start touch, and gives that a frame of its own
        // before Esc is pressed.
        s.Host.Input.Release();
        s.Host.Step();
        s.Host.Input.Tap(Key.Escape);
        s.Host.Step();
        // The host's own key handling is run by hand after the frame in which the game took Esc;
        // the same press must not also ask to quit.
        HostKeys.AfterFrame(null);
        Assert.False(GameLoop.QuitRequested);
        Assert.True(s.IsOpen(Consts.UI.PauseUI));

        // Quit to title, then Esc and the question's "Quit".
        s.Click(SessionFixture.ScreenCentre(((PauseUI)s.Windows.Loaded[Consts.UI.PauseUI]).m_menu!.Items[^1]));
        s.Until(() => s.IsOpen(Consts.UI.TitleUI), 3f, "the title again");
        s.Host.RunSeconds(1f);
        s.Host.Input.Tap(Key.Escape);
        s.Host.Step();
        // Left moves the choice to "Quit" before Enter confirms it. Each tap is followed by a step
        // so that a frame sees it.
        s.Host.Input.Tap(Key.Left);
        s.Host.Step();
        s.Host.Input.Tap(Key.Enter);
        s.Host.Step();
        Assert.True(GameLoop.QuitRequested);
        // The Played event must come last and only once, although the level was left for the title
        // before the run ended.
        Assert.Equal("Session:1:Played", s.AnalyticsNames()[^1]);
        Assert.Single(s.AnalyticsNames(), n => n.EndsWith(":Played", StringComparison.Ordinal));
    }
}
