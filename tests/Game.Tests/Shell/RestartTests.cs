/*
 * Checks that a restart rebuilds the current level as a fresh attempt, whichever way it is asked
 * for. The theory makes one move, restarts, waits in UntilRebuilt for the fade to pass, and then
 * looks at the map, the move count and the reported level starts. The last test restarts during a
 * roll, where the old move could leak into the new attempt.
 */
namespace Tabletop.Game.Tests.Shell;

public class RestartTests
{
    public static TheoryData<string> Ways() => new() { "Backspace", "HUD button", "pause menu" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Restart_builds_the_same_level_fresh_with_no_move_counted_and_no_camera_intro(string how)
    {
        using var f = new ShellFixture(d => d.MapLevel = 2);
        f.PlayFromTitle();
        f.S.Launch(0.1f);
        f.S.UntilMoveEnds();
        // One counted move gives the restart something to clear.
        Assert.Equal("1/5", f.S.MovesText);
        var before = f.Session.CurrentMap;
        switch (how)
        {
            case "Backspace": f.Key(Key.Backspace); break;
            case "HUD button":
                var hud = f.S.Windows.Loaded[Consts.UI.MainHUD];
                f.Click(hud.Transform.Find("Restart")!.SceneObject.GetComponent<Tabletop.Engine.UI.Button>()!);
                break;
            default:
                f.Key(Key.Escape);
                // One step down from the top of the pause menu is its restart item.
                f.Keys(Key.Down, Key.Enter);
                break;
        }
        // The level must be left at once; otherwise UntilRebuilt would be satisfied by the old
        // level and return too early.
        Assert.False(f.Session.InLevel);
        f.UntilRebuilt();
        // The name alone would also match the old map, so this shows that a new one was built.
        Assert.NotSame(before, f.Session.CurrentMap);
        Assert.Equal("MapLevel2", f.Session.CurrentMap!.Name);
        Assert.False(GamePause.IsPaused);
        Assert.False(f.S.IsOpen(Consts.UI.PauseUI));
        // No intro: the banner comes at once and the prompt after it.
        Assert.Equal(0, Tween.CountOf(MainCamera.Instance!.DebutCameraAnim!.Transform));
        f.S.TouchStart();
        Assert.Equal(0, f.Session.CurrentTryCount);
        Assert.Equal("0/5", f.S.MovesText);
        // Two starts and nothing between them: the abandoned attempt is not reported as a failure.
        Assert.Equal(new[] { "start:Level 2", "start:Level 2" }, f.S.Progression());
        Assert.Equal(2, f.S.Data.MapLevel);
    }

    [Fact]
    public void A_move_that_ends_behind_the_restart_fade_counts_for_nothing()
    {
        using var f = new ShellFixture();
        f.PlayFromTitle();
        f.S.Launch(0.1f);
        // Restart while the car still rolls: its stop comes while the screen goes black.
        f.Key(Key.Backspace);
        f.UntilRebuilt();
        // Gives a late end of the old move time to arrive before the count is checked.
        f.S.Host.RunSeconds(3f);
        Assert.Equal(0, f.Session.CurrentTryCount);
        Assert.NotEqual(GameState.Failed, f.Session.State);
    }
}
