using Tabletop.Engine.UI;
using Tabletop.Levels;

namespace Tabletop.Game.Tests.Editor;

/// <summary>The editor reached from the title's Create and left by its Back; Esc in a play-test in play goes back
/// to the editor, not to the pause menu.</summary>
public class EditorFromTitleTests : EditorShellTests
{
    void Esc()
    {
        f.S.Host.Input.Tap(Key.Escape);
        f.S.Host.Step();
        HostKeys.AfterFrame(null);
    }

    [Fact]
    public void Create_opens_the_editor_Esc_does_not_leave_it_a_play_test_returns_on_Esc_and_Back_returns_to_the_title()
    {
        var create = f.Title.Transform.Find("Buttons/Create")!.SceneObject.GetComponent<Button>()!;
        f.Click(create);
        f.S.Until(() => EditorMgr.Instance is not null, 5f, "the editor");
        f.S.Host.RunSeconds(1f);
        Esc();
        Assert.NotNull(EditorMgr.Instance);
        Assert.False(GameLoop.QuitRequested);

        // A play-test of the new level, in play: Esc is the way back, not the shell's pause.
        f.S.Host.Input.Tap(Key.P);
        f.S.Host.Step();
        f.S.Until(() => MainGameMgr.Instance?.CurrentMap is not null, 5f, "the play-test");
        f.S.Until(() => MainGameUIMgr.Instance!.IsShown(Consts.UI.CommonStartUI), 15f, "the start prompt");
        f.S.Host.Step();
        LevelPlayer.TouchStart(f.S.Host);
        f.S.Host.Input.Release();
        f.S.Host.Step();
        Assert.Equal(GameState.Play, MainGameMgr.Instance!.State);
        // No way from a play-test to the title: the HUD's pause button is not offered.
        Assert.False(GameLoop.FindFirst<HudButtons>()!.Transform.Find("Pause")!.SceneObject.ActiveSelf);
        Esc();
        Assert.False(GamePause.IsPaused);
        f.S.Until(() => EditorMgr.Instance is not null, 5f, "the editor again");
        Assert.False(GameLoop.QuitRequested);

        var back = EditorMgr.Instance!.UI!.Transform.Find("TopBar/Back")!.SceneObject.GetComponent<Button>()!;
        f.S.Host.RunSeconds(0.5f);
        f.Click(back);
        f.S.Until(() => GameShell.Instance is { Current: GameShell.Screen.Title }, 5f, "the title again");
        Assert.Null(EditorMgr.Instance);
    }
}
