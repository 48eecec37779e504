/*
 * Plays the ghost watch view from its two entrances, the finish screen's button and a level select
 * card, and checks what comes back afterwards. The first test wins level 1 with a stored solution;
 * the others put a best run into the store with KeepBestOfLevel1, after the fixture is made and
 * before the level select opens. GhostMgr.Watching is the state they all follow: it holds the run
 * while the watch lasts and is null once it has ended, by itself, by Esc or by a restart.
 */
using Tabletop.Game.Tests.Levels;
using Tabletop.Levels;

namespace Tabletop.Game.Tests.Ghost;

/// <summary>The watch view from the finish screen of a new best: the run played alone, then the finish screen back.</summary>
public class GhostWatchTests
{
    [SolutionFact(1)]
    public void Watch_again_plays_the_new_best_run_alone_and_brings_the_finish_screen_back()
    {
        using var player = LevelPlayer.Start(1, out var error);
        Assert.True(player is not null, error);
        // The solution's first launch has to win alone, since the stats checked below say one
        // move.
        var l = LevelSolution.Load(1)!.Launches[0];
        Assert.Equal(MoveEnd.Won, player.Launch(l.Heading, l.Power).End);
        var ui = MainGameUIMgr.Instance!;
        var finish = (FinishUI)ui.Loaded[Consts.UI.FinishUI];
        var button = finish.SceneObject.Transform.Find("WinRoot/WinPanel/WatchAgain")!.GetComponent<GhostWatchButton>()!;
        var visual = button.Transform.Find("Button")!.SceneObject;
        Assert.True(player.Host.RunUntil(() => visual.ActiveInHierarchy, 120), "no Watch again button after a new best");

        var ghosts = GhostMgr.Instance!;
        var car = player.Car!;
        button.OnClickWatch();
        Assert.Same(ghosts.LastRun, ghosts.Watching);
        Assert.False(ui.IsShown(Consts.UI.FinishUI));
        Assert.True(ui.IsShown(GhostWatchUI.NAME));
        // The trailing space keeps "Moves 10" or "Moves 12" from matching.
        Assert.Contains("Moves 1 ", ((GhostWatchUI)ui.Loaded[GhostWatchUI.NAME]).Stats);
        Assert.False(car.SceneObject.ActiveSelf, "the player's car stays on the table in the watch view");
        // The camera must follow the ghost here, and the car again once the watch is over.
        Assert.Same(ghosts.Ghost!.Transform, MainCamera.Instance!.DebutCameraAnim!.LookAt);

        // Esc ends the watch and brings the finish screen back; the finish screen does not take that press.
        player.Host.Input.Tap(Key.Escape);
        player.Host.Step();
        Assert.Null(ghosts.Watching);
        Assert.True(ui.IsShown(Consts.UI.FinishUI));
        Assert.Equal(GameState.Finish, player.Session.State);
        // Starting again after Esc shows that a cancelled watch can be repeated, and this second
        // one is left to run to its end.
        button.OnClickWatch();
        Assert.NotNull(ghosts.Watching);

        // The ghost drives the run from its start to where the car won.
        var run = ghosts.Watching!;
        player.Host.Step();
        Assert.True(Vector3.Distance(ghosts.Ghost.Transform.Position, Vector3.Zero) < 0.5f, "the watch does not start at the start");
        // The limit grows with the run: one of 5 seconds gets 5 * 60 + 200 = 500 frames.
        Assert.True(player.Host.RunUntil(() => ghosts.Watching is null, (int)(run.Seconds * 60) + 200), "the watch never ended");
        Assert.True(ui.IsShown(Consts.UI.FinishUI), "the finish screen did not come back");
        // The finish screen shows coins multiplied by COIN_SCALE, while the run stores the plain
        // count.
        Assert.Equal((true, run.Coins * Consts.MainGame.COIN_SCALE, run.Stars), finish.Shown);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Same(car.Transform, MainCamera.Instance.DebutCameraAnim!.LookAt);
        Assert.False(ui.IsShown(GhostWatchUI.NAME));
    }

    [LevelFact(1)]
    public void Watch_best_run_on_a_level_select_card_plays_the_level_watches_the_run_then_leaves_it_to_the_player()
    {
        using var f = new ShellFixture(seed: d => d.MapLevel = 3);
        var best = KeepBestOfLevel1();
        f.Shell.OpenLevelSelect();
        f.S.Host.Run(2);
        var cards = f.Select.Cards;
        // Cards are indexed from zero, so level 1 is cards[0].
        Component Watch(int level) => cards[level - 1].Transform.Find("Watch/Button")!.GetComponent<Tabletop.Engine.UI.Button>()!;
        Assert.True(Watch(1).SceneObject.ActiveInHierarchy, "level 1 has a kept best run but no Watch button");
        Assert.False(Watch(2).SceneObject.ActiveInHierarchy, "level 2 has no kept run but a Watch button");

        f.Click(Watch(1));
        var ghosts = GhostMgr.Instance!;
        f.S.Until(() => ghosts.Watching is not null, 15f, "the watch to start");
        // The runs are compared by their text, because the store keeps a string and the watched
        // run is read from it as another object.
        Assert.Equal(best.ToText(), ghosts.Watching!.ToText());
        Assert.Equal(1, f.Session.LevelNumber);
        Assert.False(f.S.IsOpen(Consts.UI.CommonStartUI), "the start prompt stays open over the watch");
        Assert.True(f.S.IsOpen(GhostWatchUI.NAME));

        // Sample gives this run only 120 steps, so that it ends well within the limit.
        f.S.Until(() => ghosts.Watching is null, 6f, "the watch to end");
        Assert.True(f.S.IsOpen(Consts.UI.CommonStartUI), "the start prompt did not come back");
        // One more step shows that the try does not start by itself after the watch; it stays in
        // Init until Enter is pressed.
        f.S.Host.Step();
        Assert.Equal(GameState.Init, f.Session.State);
        // The run just watched is also the ghost the player now races.
        Assert.Equal(best.ToText(), ghosts.Racing?.ToText());
        f.Key(Key.Enter);
        Assert.Equal(GameState.Play, f.Session.State);
    }

    [LevelFact(1)]
    public void A_cards_watch_button_is_reached_by_the_keys_focus_and_pressed_with_Enter()
    {
        using var f = new ShellFixture(seed: d => d.MapLevel = 3);
        var best = KeepBestOfLevel1();
        f.Shell.OpenLevelSelect();
        f.S.Host.Run(2);
        var menu = f.Select.m_menu!;
        var cards = f.Select.Cards;
        Tabletop.Engine.UI.Button Watch(int level) => cards[level - 1].Transform.Find("Watch/Button")!.GetComponent<Tabletop.Engine.UI.Button>()!;

        // Tab goes through the cards, Back, then the watch buttons that show: level 2's (no kept run) is passed over.
        for (int i = 0; i <= menu.Items.Count && !ReferenceEquals(menu.Focused, Watch(1)); i++) f.Key(Key.Tab);
        // The loop above gives up after Items.Count + 1 presses, so a button that Tab cannot reach
        // fails here instead of looping forever.
        Assert.Same(Watch(1), menu.Focused);
        f.Key(Key.Tab);
        Assert.NotSame(Watch(2), menu.Focused);
        // From level 1's card, Right is its own watch button (at the card's top right), before the next card.
        menu.Focus(0);
        f.Key(Key.Right);
        Assert.Same(Watch(1), menu.Focused);

        f.Key(Key.Enter);
        var ghosts = GhostMgr.Instance!;
        f.S.Until(() => ghosts.Watching is not null, 15f, "the watch to start");
        Assert.Equal(best.ToText(), ghosts.Watching!.ToText());
        Assert.Equal(1, f.Session.LevelNumber);
    }

    [LevelFact(1)]
    public void A_restart_during_the_watch_ends_it_and_the_new_try_starts_with_its_own_banner()
    {
        using var f = new ShellFixture(seed: d => d.MapLevel = 3);
        KeepBestOfLevel1();
        f.Shell.OpenLevelSelect();
        f.S.Host.Run(2);
        // The watch is started directly here, without a card's button, because this test is about
        // how it ends.
        Assert.True(GhostMgr.Instance!.WatchFromLevelSelect(1));
        var ghosts = GhostMgr.Instance!;
        f.S.Until(() => ghosts.Watching is not null, 15f, "the watch to start");

        f.Shell.RestartLevel();
        // The restart is not finished when RestartLevel returns, so the checks wait for the
        // rebuilt level and one step more.
        f.UntilRebuilt();
        f.S.Host.Step();
        Assert.Null(ghosts.Watching);
        Assert.False(f.S.IsOpen(GhostWatchUI.NAME));
        // Ending a watch normally reopens the start prompt, as the card test shows. After a
        // restart it must wait for the new try's banner.
        Assert.False(f.S.IsOpen(Consts.UI.CommonStartUI), "the start prompt came back before the new try's banner");
        Assert.True(f.Session.PlayerCtrl!.VehicleCtrl!.SceneObject.ActiveSelf, "the car stayed away after the watch");
        // Only the car in play is switched on: a pooled one is free exactly when it is off.
        Assert.Single(GameLoop.FindAll<VehiclePlayerCtrl>());
        f.S.Until(() => f.S.IsOpen(Consts.UI.CommonStartUI), 12f, "the new try's start prompt");
        // The kept run must still be raced in the new try, although its watch was cut short.
        Assert.NotNull(ghosts.Racing);
    }

    /// <summary>A kept best run of level 1 as this game has it, in the fixture's store.</summary>
    static GhostRun KeepBestOfLevel1()
    {
        // The hash is the one the game gives level 1 now, because a kept run with another hash
        // does not count as current. Sample's fixed version is replaced by the running game's for
        // the same level of realism.
        var text = GhostRunFormatTests.Sample(moves: 1, coins: 4, steps: 120, level: 1, hash: GhostLevel.HashOf(1)!).ToText()
            .Replace("game 1.2.3", "game " + GhostLevel.GameVersion);
        // Parsing the edited text yields a run with the new version, and reports the reason here
        // if the edit made it unreadable.
        var best = GhostRun.Parse(text, out var error);
        Assert.True(best is not null, error);
        Store.SetString(GhostBest.KeyOf(1), best.ToText());
        return best;
    }
}
