using Tabletop.Levels;

namespace Tabletop.Game.Tests.Game;

/// <summary>The computer hand that plays the real game with the pointer (the autoplay view, App runs that must make progress).</summary>
public class AutoPilotTests
{
    [Fact]
    public void The_hand_wins_the_first_level_with_the_pointer_presses_continue_and_gives_the_input_back()
    {
        using var s = new SessionFixture();
        var hand = new SceneObject("AutoPilot");
        hand.MarkPersistent();
        var pilot = hand.AddComponent<AutoPilot>();
        // No frame has been stepped yet, so the pilot must take over the input source while it is
        // being added.
        Assert.NotSame(s.Host.Input, Input.Source);

        s.Until(() => s.Session.CurrentMap?.Name == "MapLevel2", 40f, "the second level");
        Assert.Equal(2, s.Data.MapLevel);
        Assert.True(s.Data.Coin > 0, "the first level's coins were credited when the hand pressed continue");
        Assert.InRange(pilot.Launches, 1, 5);
        Assert.Contains(EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, s.Events);

        EngineObject.Destroy(hand);
        s.Host.Step();
        Assert.Same(s.Host.Input, Input.Source);
    }

    // The stored solution's drags, the way the autoplay view hands them over.
    static Vector2? Stored(string map, int launch) =>
        map.StartsWith("MapLevel", StringComparison.Ordinal) && int.TryParse(map.AsSpan(8), out int n)
        && LevelSolution.Load(n) is { } s && launch < s.Launches.Count
            ? LevelPlayer.PullFor(s.Launches[launch].Heading, s.Launches[launch].Power) : null;

    [Fact]
    public void On_level_four_the_straight_aim_does_not_reach_the_finish_and_the_stored_drags_do()
    {
        // Level 4's finish is on a second table at an angle: straight at it, the first attempt runs out of moves.
        using (var s = new SessionFixture(d => d.MapLevel = 4))
        {
            var hand = new SceneObject("AutoPilot");
            hand.MarkPersistent();
            var pilot = hand.AddComponent<AutoPilot>();
            s.Until(() => s.Session.State is GameState.Finish or GameState.Failed, 90f, "the first attempt at level 4 to end");
            Assert.Equal(GameState.Failed, s.Session.State);
            Assert.Equal(0, pilot.PlannedLaunches);
            EngineObject.Destroy(hand);
            s.Host.Step();
        }
        using (var s = new SessionFixture(d => d.MapLevel = 4))
        {
            var hand = new SceneObject("AutoPilot");
            hand.MarkPersistent();
            var pilot = hand.AddComponent<AutoPilot>();
            // Stored reads the level number from index 8 of the map name, so "MapLevel4" gives 4,
            // and turns the heading and power of that launch into a drag. It returns null for
            // other names, when no solution loads, and past the last stored launch.
            pilot.PlannedPull = Stored;
            s.Until(() => s.Session.CurrentMap?.Name == "MapLevel5", 60f, "the fifth level");
            Assert.Equal(5, s.Data.MapLevel);
            // Equal counts mean that the stored launches were just enough: a miss would have
            // needed one more.
            Assert.Equal(LevelSolution.Load(4)!.Launches.Count, pilot.Launches);
            Assert.DoesNotContain("fail:Level 4", s.Progression());
            EngineObject.Destroy(hand);
            s.Host.Step();
        }
    }

    [Fact]
    public void The_plan_is_followed_launch_by_launch_starts_again_on_a_retry_and_the_straight_aim_plays_where_it_has_none()
    {
        // First attempt at level 1: only short planned drags, so it runs out of moves; the retry has no plan and
        // the straight aim wins it.
        var asked = new List<(string Map, int Launch)>();
        bool failed = false;
        using var s = new SessionFixture();
        var hand = new SceneObject("AutoPilot");
        hand.MarkPersistent();
        var pilot = hand.AddComponent<AutoPilot>();
        pilot.PlannedPull = (map, launch) =>
        {
            asked.Add((map, launch));
            return failed ? null : LevelPlayer.PullFor(0f, SessionFixture.ShortestLaunch);
        };
        s.Until(() => s.Session.State == GameState.Failed, 60f, "the first attempt to run out of moves");
        int tries = s.Session.TryCount;
        Assert.Equal(Enumerable.Range(0, tries).Select(i => ("MapLevel1", i)), asked);
        Assert.Equal(tries, pilot.PlannedLaunches);
        failed = true;
        s.Until(() => s.Session.CurrentMap?.Name == "MapLevel2" && s.Session.State == GameState.StartMove, 60f, "a launch on the second level");
        Assert.Contains("fail:Level 1", s.Progression());
        Assert.Contains("complete:Level 1", s.Progression());
        var retry = asked.Skip(tries).TakeWhile(a => a.Map == "MapLevel1").Select(a => a.Launch).ToList();
        Assert.Equal(Enumerable.Range(0, retry.Count), retry);
        Assert.Equal(("MapLevel2", 0), asked[^1]);
        Assert.Equal(0, pilot.PlannedLaunches);
        EngineObject.Destroy(hand);
        s.Host.Step();
    }
}
