/*
 * Plays levels with LevelPlayer and inspects what GhostMgr keeps as LastRun. PlayRecorded supplies
 * a finished run with its recording; tests that need a fall, an abandoned roll or a parked ghost
 * drive the player themselves. Recordings are checked by comparing them with the moves played, and
 * by launching again in a new player at the recorded frame, heading and power. The manager is
 * reached through GhostMgr.Instance, so a recording is fetched while the player that made it is
 * still open.
 */
using Tabletop.Levels;
using Tabletop.Game.Tests.Levels;

namespace Tabletop.Game.Tests.Ghost;

/// <summary>
/// Runs recorded through the real main scene: what the recorder takes down of each launch and rest, a replay of a
/// recording that lands where the run did, the best run kept and raced in the next try, and a ghost that cannot
/// touch anything.
/// </summary>
public class GhostRecordingTests
{
    /// <summary>Plays level <paramref name="level"/>'s stored solution, each launch <paramref name="lateFrames"/> late.</summary>
    static (LevelRun Played, GhostRun? Recorded) PlayRecorded(int level, int lateFrames, int pausedFrames = 0)
    {
        using var player = LevelPlayer.Start(level, out var error);
        Assert.True(player is not null, $"level {level}: {error}");
        var solution = LevelSolution.Load(level);
        Assert.NotNull(solution);
        var moves = new List<MoveResult>();
        foreach (var l in solution.Launches)
        {
            // One move is done when this holds, so the pause falls between the first and second
            // launches; a solution with a single launch is never paused.
            if (moves.Count == 1 && pausedFrames > 0)
            {
                GamePause.Pause();
                for (int i = 0; i < pausedFrames; i++) player.Host.Step();
                GamePause.Resume();
            }
            // The delay applies before each launch, the first included, and after a pause it is
            // counted from the resume.
            for (int i = 0; i < lateFrames; i++) player.Host.Step();
            var r = player.Launch(l.Heading, l.Power);
            moves.Add(r);
            // Launches stored after the one that finishes the level are not played.
            if (r.Finished) break;
        }
        var run = new LevelRun(level, moves, player.FinishScreen, null, player.PhysicsSteps);
        // The result is built before the using declaration disposes the player, and the recording
        // is null when no run was kept.
        return (run, GhostMgr.Instance?.LastRun);
    }

    [LevelFact(11)]
    public void A_recorded_run_replays_to_the_same_rests_stars_and_coins()
    {
        // Level 11's obstacles rise and fall from the level's start: the launch frames must be kept exactly.
        var (played, recorded) = PlayRecorded(11, lateFrames: 3);
        Assert.True(played.Won, "the stored solution, 3 frames late, no longer wins level 11");
        Assert.NotNull(recorded);
        // One recorded launch per move played keeps the index shared by both lists valid in the
        // loop below.
        Assert.Equal(played.Moves.Count, recorded.Moves);
        for (int i = 0; i < played.Moves.Count; i++)
        {
            Assert.True(Vector3.Distance(played.Moves[i].Rest, recorded.Launches[i].Rest) < 1e-4f,
                $"launch {i + 1}: played to {played.Moves[i].Rest}, recorded {recorded.Launches[i].Rest}");
            Assert.Equal(played.Moves[i].End == MoveEnd.Fell, recorded.Launches[i].Fell);
        }
        // The screen shows scaled coins and the recording holds the count picked up: with a scale
        // of 100, 3 recorded coins match 300 shown.
        var (_, coinsShown, stars) = played.FinishScreen!.Value;
        Assert.Equal((stars, coinsShown), (recorded.Stars, recorded.Coins * Consts.MainGame.COIN_SCALE));
        Assert.True(recorded.Launches[0].Frame > 0 && recorded.Launches[1].Frame > recorded.Launches[0].Frame);
        // The path holds the starting pose as well as one for each step, so a run of 3000 steps
        // has 3001 poses and the last valid index is Steps.
        Assert.Equal(recorded.Steps + 1, recorded.Path.Count);
        // The path ends where the car came to rest at the finish.
        recorded.Path.Sample(recorded.Steps, out var end, out _, out bool hidden);
        Assert.False(hidden);
        Assert.True(Vector3.Distance(end, recorded.Launches[^1].Rest) < 0.01f, $"the path ends at {end}, the run at {recorded.Launches[^1].Rest}");

        // Played again from its text: every launch at its frame, heading and power.
        var again = GhostRun.Parse(recorded.ToText(), out var error);
        // The replay uses the parsed text rather than the recording in memory, so anything ToText
        // loses that matters to a launch shows up as a different rest.
        Assert.True(again is not null, error);
        using var replay = LevelPlayer.Start(11, out var startError);
        Assert.True(replay is not null, startError);
        for (int i = 0; i < again.Launches.Count; i++)
        {
            var l = again.Launches[i];
            var r = replay.LaunchAt(l.Frame, l.Heading, l.Power);
            Assert.True(Vector3.Distance(r.Rest, l.Rest) <= 0.01f, $"launch {i + 1} at frame {l.Frame}: rest {r.Rest}, recorded {l.Rest}");
        }
        Assert.Equal((true, again.Coins * Consts.MainGame.COIN_SCALE, again.Stars), replay.FinishScreen);
        // And the replay's own recording launched on the same frames.
        var rerecorded = GhostMgr.Instance!.LastRun!;
        // The first player was disposed when PlayRecorded returned, so LastRun here is the run the
        // replay has just made.
        Assert.Equal(again.Launches.Select(l => l.Frame), rerecorded.Launches.Select(l => l.Frame));
    }

    [LevelFact(11)]
    public void A_pause_before_a_launch_changes_neither_its_recorded_frame_nor_where_it_comes_to_rest()
    {
        var (_, straight) = PlayRecorded(11, lateFrames: 3);
        var (_, paused) = PlayRecorded(11, lateFrames: 3, pausedFrames: 40);
        Assert.NotNull(straight);
        Assert.NotNull(paused);
        // Launches are compared whole, frame numbers included, so the 40 frames stepped during the
        // pause must not be counted in them.
        Assert.Equal(straight.Launches, paused.Launches);
        Assert.Equal(straight.Steps, paused.Steps);
    }

    [SolutionFact(1)]
    public void A_fall_is_recorded_hidden_until_the_fresh_car_and_replays_to_the_same_rests()
    {
        GhostRun recorded;
        // The captured log serves the failure message below, which quotes the ghost entries if no
        // run was kept.
        using var log = Log.Capture();
        var rests = new List<Vector3>();
        using (var player = LevelPlayer.Start(1, out var error))
        {
            Assert.True(player is not null, error);
            var l = LevelSolution.Load(1)!.Launches[0];
            var fall = player.Launch(45f, 1f);
            Assert.True(fall.End == MoveEnd.Fell, $"a full pull at 45 degrees ended {fall.End} at {fall.Rest}, not off the table");
            rests.Add(fall.Rest);
            // These idle frames push the second launch to a later frame, which the replay must
            // reproduce from the recording.
            for (int i = 0; i < 17; i++) player.Host.Step();
            var win = player.Launch(l.Heading, l.Power);
            Assert.True(win.End == MoveEnd.Won, $"the solution from where the fresh car stood ended {win.End} at {win.Rest}");
            rests.Add(win.Rest);
            recorded = GhostMgr.Instance!.LastRun ?? throw new Xunit.Sdk.XunitException("no run kept: " + string.Join("; ", log.Entries.Where(e => e.Message.Contains("Ghost")).Select(e => e.Message)));
        }
        Assert.Equal(new[] { true, false }, recorded.Launches.Select(x => x.Fell));
        // The fallen move is charged exactly at its EndStep: the count is still 0 one step earlier
        // and 1 on it.
        Assert.Equal(1, recorded.MovesUsedAt(recorded.Launches[0].EndStep));
        Assert.Equal(0, recorded.MovesUsedAt(recorded.Launches[0].EndStep - 1));
        for (int i = 0; i < 2; i++) Assert.True(Vector3.Distance(rests[i], recorded.Launches[i].Rest) < 1e-4f, $"launch {i + 1}");
        // Between the drop-off and the fresh car the path is hidden; the fresh car is shown where it was placed.
        int hidden = Enumerable.Range(recorded.Launches[0].Step, recorded.Launches[0].EndStep - recorded.Launches[0].Step)
            .Count(i => { recorded.Path.Sample(i, out _, out _, out bool h); return h; });
        // The counted range stops just before EndStep, whose pose is checked separately below and
        // must be visible.
        Assert.InRange(hidden, 30, 45);
        recorded.Path.Sample(recorded.Launches[0].EndStep, out var placed, out _, out bool placedHidden);
        Assert.False(placedHidden);
        // For a fall, the rest is the spot where the fresh car was placed, not where the old one
        // left the table.
        Assert.True(Vector3.Distance(placed, rests[0]) < 0.01f);

        using var replay = LevelPlayer.Start(1, out var again);
        Assert.True(replay is not null, again);
        foreach (var x in recorded.Launches)
        {
            var r = replay.LaunchAt(x.Frame, x.Heading, x.Power);
            Assert.True(Vector3.Distance(r.Rest, x.Rest) <= 0.01f && (r.End == MoveEnd.Fell) == x.Fell, $"replayed {r.End} at {r.Rest}, recorded {x.Rest}");
        }
        Assert.Equal((true, recorded.Coins * Consts.MainGame.COIN_SCALE, recorded.Stars), replay.FinishScreen);
    }

    [SolutionFact(1)]
    public void A_run_recorded_after_others_left_their_poses_behind_records_the_same_path()
    {
        string Recorded()
        {
            var (played, run) = PlayRecorded(1, lateFrames: 0);
            Assert.True(played.Won && run is not null, "level 1's solution did not give a kept run");
            // Returning the text lets two runs be compared as a whole, so a single leftover pose
            // in the path would make them differ.
            return run.ToText();
        }
        var first = Recorded();
        // A longer run that falls off and one abandoned mid-roll (its loop ends while it records) write further
        // into the recorder's poses than level 1's win does.
        using (var player = LevelPlayer.Start(1, out var error))
        {
            Assert.True(player is not null, error);
            Assert.Equal(MoveEnd.Fell, player.Launch(45f, 1f).End);
            for (int i = 0; i < 17; i++) player.Host.Step();
            // Drag is used because Launch returns the result of a completed move, and here the
            // loop has to end while the car is still rolling.
            LevelPlayer.Drag(player.Host, -30f, 1f);
            player.Host.Run(40);
        }
        Assert.Equal(first, Recorded());
    }

    [LevelFact(1)]
    public void The_next_try_of_a_won_level_races_its_best_run()
    {
        using var player = LevelPlayer.Start(1, out var error);
        Assert.True(player is not null, error);
        var ghosts = GhostMgr.Instance!;
        // Nothing has been won yet, so there is no best run to race in the first try.
        Assert.Null(ghosts.Racing);
        var solution = LevelSolution.Load(1)!;
        var r = player.Launch(solution.Launches[0].Heading, solution.Launches[0].Power);
        Assert.Equal(MoveEnd.Won, r.End);
        Assert.True(ghosts.LastRunIsNewBest);
        Assert.True(Store.HasKey(GhostBest.KeyOf(1)));

        // The debug level is played again after the finish screen: this time with the ghost of the run just won.
        var finish = (FinishUI)MainGameUIMgr.Instance!.Loaded[Consts.UI.FinishUI];
        finish.OnClickNext();
        // Waiting for Init as well as a ghost catches the new try before play starts, when the
        // ghost should still show the full number of moves.
        Assert.True(player.Host.RunUntil(() => ghosts.Racing is not null && player.Session.State == GameState.Init, 300), "no ghost in the next try");
        Assert.Equal(ghosts.LastRun!.ToText(), ghosts.Racing!.ToText());
        var ghost = ghosts.Ghost!;
        Assert.Equal(player.Session.TryCount, ghost.ShownMoves);
        // Having neither a collider nor a rigid body is what keeps the ghost out of the physics.
        Assert.Null(ghost.GetComponentInChildren<Collider>(true));
        Assert.Null(ghost.GetComponentInChildren<RigidBody>(true));

        // The setting turns the ghost off at once and on again, mid-level.
        GhostSettings.Enabled = false;
        player.Host.Step();
        Assert.Null(ghosts.Racing);
        Assert.Equal("off", Store.GetString("settings.ghosts"));
        GhostSettings.Enabled = true;
        player.Host.Step();
        Assert.NotNull(ghosts.Racing);
    }

    [SolutionFact(1)]
    public void A_ghost_parked_on_the_players_path_changes_nothing()
    {
        var (alone, recorded) = PlayRecorded(1, lateFrames: 0);
        Assert.True(alone.Won && recorded is not null);
        // Park the ghost, for the whole run, where the car was halfway through its winning roll.
        var l = recorded.Launches[0];
        // The middle step of the roll is sampled: a launch at step 10 that ended at step 210 would
        // give the pose at step 110.
        recorded.Path.Sample((l.Step + l.EndStep) / 2, out var parked, out var turned, out _);
        // Its single launch lasts all 3000 steps over 3001 identical poses, so the ghost stands
        // still for longer than the player's roll needs.
        var ghostRun = new GhostRun
        {
            Level = 1, LevelHash = recorded.LevelHash, GameVersion = recorded.GameVersion, Stars = 3, Steps = 3000,
            Launches = new[] { new GhostLaunch(1, 1, 0f, 1f, parked, false, 3000) }, Path = GhostPathTests.Still(parked, turned, 3001),
        };

        // Starting at infinity makes the distance check below fail if the callback never sees a
        // car.
        float closest = float.PositiveInfinity;
        using var player = LevelPlayer.Start(1, out var error, () =>
        {
            if (MainGameMgr.Instance?.PlayerCtrl?.VehicleCtrl is { } car && car.Exists())
                closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, parked));
        });
        Assert.True(player is not null, error);
        var ghosts = GhostMgr.Instance!;
        Assert.True(ghosts.Race(ghostRun));
        var r = player.Launch(l.Heading, l.Power);
        Assert.True(ghosts.Ghost!.SceneObject.ActiveSelf && Vector3.Distance(ghosts.Ghost.Transform.Position, parked) < 1e-3f, "the ghost left its place");
        // Without proof that the car went through the ghost's place, the equal results below would
        // say nothing about contact.
        Assert.True(closest < 0.3f, $"the car passed {closest} m from the ghost, not through it");
        // The comparison is exact, with no tolerance, because even a slight push from the ghost
        // would have to show.
        Assert.Equal((alone.Moves[0].End, alone.Moves[0].Rest, alone.Moves[0].Coins), (r.End, r.Rest, r.Coins));
        Assert.Equal(alone.FinishScreen, player.FinishScreen);
        Assert.Equal(alone.PhysicsSteps, player.PhysicsSteps);
    }
}
