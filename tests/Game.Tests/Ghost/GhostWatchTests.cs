using System.Numerics;
using Tabletop.Engine;
using Tabletop.Game.Tests.Levels;
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Ghost;

/// <summary>The watch view from the finish screen of a new best: the run played alone, then the finish screen back.</summary>
public class GhostWatchTests
{
    [SolutionFact(1)]
    public void Watch_again_plays_the_new_best_run_alone_and_brings_the_finish_screen_back()
    {
        using var player = LevelPlayer.Start(1, out var error);
        Assert.True(player is not null, error);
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
        Assert.Contains("Moves 1 ", ((GhostWatchUI)ui.Loaded[GhostWatchUI.NAME]).Stats);
        Assert.False(car.SceneObject.ActiveSelf, "the player's car stays on the table in the watch view");
        Assert.Same(ghosts.Ghost!.Transform, MainCamera.Instance!.DebutCameraAnim!.LookAt);

        // The ghost drives the run from its start to where the car won.
        var run = ghosts.Watching!;
        player.Host.Step();
        Assert.True(Vector3.Distance(ghosts.Ghost.Transform.Position, Vector3.Zero) < 0.5f, "the watch does not start at the start");
        Assert.True(player.Host.RunUntil(() => ghosts.Watching is null, (int)(run.Seconds * 60) + 200), "the watch never ended");
        Assert.True(ui.IsShown(Consts.UI.FinishUI), "the finish screen did not come back");
        Assert.Equal((true, run.Coins * Consts.MainGame.COIN_SCALE, run.Stars), finish.Shown);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Same(car.Transform, MainCamera.Instance.DebutCameraAnim!.LookAt);
        Assert.False(ui.IsShown(GhostWatchUI.NAME));
    }
}
