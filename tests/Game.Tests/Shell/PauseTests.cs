/*
 * Checks what pausing stops and what it leaves untouched. Roll plays one launch on a
 * SessionFixture, with or without a pause in the middle, so that the two resting places can be
 * compared. The other tests drive the whole shell through ShellFixture: they open the pause by
 * key, pad or lost focus, try to play while paused, and leave through the menu.
 * GamePause.IsPaused, Time.TimeScale and the session's try count show whether the pause held.
 */
namespace Tabletop.Game.Tests.Shell;

public class PauseTests
{
    // Rolls about 25 m on level 1: past its line at 24.
    const float FinishPower = 0.5f;

    /// <summary>Launches on level 1 and plays until the car rests; optionally pauses <paramref name="pauseAfter"/> frames into the roll.</summary>
    static (Vector3 At, GameState State, long Steps) Roll(int? pauseAfter)
    {
        using var s = new SessionFixture();
        s.TouchStart();
        s.Launch(FinishPower);
        if (pauseAfter is int frames)
        {
            s.Host.Run(frames);
            s.Host.Input.Tap(Key.Escape);
            s.Host.Step();
            Assert.True(GamePause.IsPaused);
            var at = s.Car.Transform.Position;
            long steps = Time.PhysicsStepCount;
            float speed = s.Car.VehicleObj!.RootRig!.Velocity.Length();
            // A car already at rest would pass the checks below without proving anything, so it
            // must be moving when the pause comes.
            Assert.True(speed > 1f, $"the car should be rolling when paused, at {speed} m/s");
            Assert.True(s.IsOpen(Consts.UI.PauseUI));
            // Two seconds of a stopped world: no physics step, the car where it was.
            s.Host.RunSeconds(2f);
            // The step count and the position are compared exactly, since a single physics step
            // during the pause would already be a failure.
            Assert.Equal(steps, Time.PhysicsStepCount);
            Assert.Equal(at, s.Car.Transform.Position);
            Assert.Equal(GameState.StartMove, s.Session.State);
            s.Host.Input.Tap(Key.Escape);
            s.Host.Step();
            Assert.False(GamePause.IsPaused);
            Assert.False(s.IsOpen(Consts.UI.PauseUI));
        }
        s.UntilMoveEnds();
        return (s.Car.Transform.Position, s.Session.State, Time.PhysicsStepCount);
    }

    [Fact]
    public void A_roll_paused_and_resumed_still_wins_and_rests_within_a_centimetre_of_an_unpaused_one()
    {
        var plain = Roll(null);
        // Pauses 40 frames into the same launch. Both rolls must win and rest less than 0.01
        // apart, so a pause may not change the outcome of a move.
        var paused = Roll(40);
        Assert.Equal(GameState.Finish, plain.State);
        Assert.Equal(GameState.Finish, paused.State);
        Assert.True(Vector3.Distance(plain.At, paused.At) < 0.01f, $"rested at {plain.At} unpaused and {paused.At} paused");
    }

    public static TheoryData<string> Openers() => new() { "Esc", "Start", "focus" };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Esc_the_pads_Start_and_losing_the_focus_pause_and_the_paused_world_takes_no_input(string how)
    {
        using var f = new ShellFixture();
        f.PlayFromTitle();
        switch (how)
        {
            case "Esc": f.Key(Key.Escape); break;
            case "Start": f.Pad((i, d) => i.Pad(PadButton.Start, d)); break;
            default:
                // The focus stays lost until it is given back further down, so the input checks in
                // this case run on an unfocused window.
                f.S.Host.Input.Focus(false);
                f.S.Host.Step();
                break;
        }
        Assert.True(GamePause.IsPaused);
        Assert.Equal(GameShell.Screen.Paused, f.Shell.Current);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Level 1", f.Pause.m_levelTxt!.Value);
        // Space and a drag would launch in play; paused they do nothing.
        f.S.Host.Input.Hold(Key.Space, true);
        // Space is held over 30 frames rather than tapped, so a charge would have time to build if
        // the paused game still read it.
        f.S.Host.Run(30);
        f.S.Host.Input.Hold(Key.Space, false);
        f.S.Host.Step();
        f.S.Host.Input.Press(new Vector2(640f, 420f));
        f.S.Host.Step();
        f.S.Host.Input.MoveTo(new Vector2(640f, 200f));
        f.S.Host.Run(5);
        f.S.Host.Input.Release();
        f.S.Host.Step();
        // Still in Play with no try counted, so neither the held key nor the drag launched the
        // car.
        Assert.Equal(GameState.Play, f.Session.State);
        Assert.Equal(0, f.Session.CurrentTryCount);

        // A window that gets the focus back stays paused; Start resumes.
        f.S.Host.Input.Focus(true);
        f.S.Host.Step();
        Assert.True(GamePause.IsPaused);
        f.Pad((i, d) => i.Pad(PadButton.Start, d));
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        f.S.Launch(0.1f);
        f.S.UntilMoveEnds();
        // Exactly 1: the launch after resuming counts, and the input given during the pause was
        // not kept and played late.
        Assert.Equal(1, f.Session.CurrentTryCount);
    }

    [Fact]
    public void Esc_during_an_aim_does_not_pause()
    {
        using var f = new ShellFixture();
        f.PlayFromTitle();
        f.S.Host.Input.Press(new Vector2(640f, 420f));
        f.S.Host.Step();
        // Moves the held pointer 60 pixels up, so that Esc arrives while the drag is still in
        // progress.
        f.S.Host.Input.MoveTo(new Vector2(640f, 360f));
        f.S.Host.Step();
        f.Key(Key.Escape);
        Assert.False(GamePause.IsPaused);
        f.S.Host.Input.Release();
        f.S.Host.Step();
    }

    [Fact]
    public void A_paused_game_allocates_nothing_per_frame()
    {
        using var f = new ShellFixture();
        f.PlayFromTitle();
        f.Key(Key.Escape);
        // Lets the menu's opening frames pass first, so that the measurement covers only a settled
        // pause.
        f.S.Host.Run(30);
        Assert.Equal(0, Allocations.Steady(() => f.S.Host.Run(60)));
        // Moving the focus up and down the menu does not either.
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 4; i++) { f.Key(Key.Down); f.Key(Key.Up); }
        }));
    }

    [Fact]
    public void Resume_continues_where_it_was_and_quit_to_title_clears_the_table_keeping_progress()
    {
        using var f = new ShellFixture(d => d.MapLevel = 3);
        f.PlayFromTitle();
        f.S.Launch(0.1f);
        f.S.UntilMoveEnds();
        f.Key(Key.Escape);
        // The pointer: Resume.
        f.Click(f.Pause.m_menu!.Items[0]);
        Assert.False(GamePause.IsPaused);
        // The move made before the pause is still counted, so Resume returned to the same attempt
        // instead of starting a new one.
        Assert.Equal(1, f.Session.CurrentTryCount);

        f.Key(Key.Escape);
        // Four steps down from the top item reach the fifth, which quits to the title.
        f.Keys(Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter);
        f.UntilRebuilt();
        Assert.True(f.Session.IsHeld);
        // Leaving unloads the map and holds the session, while the stored level stays at 3, which
        // is where Continue starts again.
        Assert.Null(f.Session.CurrentMap);
        Assert.True(f.S.IsOpen(Consts.UI.TitleUI));
        Assert.False(f.S.IsOpen(Consts.UI.MainHUD));
        Assert.False(GamePause.IsPaused);
        Assert.Equal(3, f.S.Data.MapLevel);
        // Continue from there plays the level again, fresh and without the camera intro.
        f.S.Host.RunSeconds(1f);
        // The focus is on Continue when the title returns, so Enter alone is enough.
        f.Key(Key.Enter);
        Assert.Equal("MapLevel3", f.Session.CurrentMap!.Name);
        f.S.TouchStart();
        // The move made before quitting is gone: progress is kept per level, not per move.
        Assert.Equal(0, f.Session.CurrentTryCount);
    }
}
