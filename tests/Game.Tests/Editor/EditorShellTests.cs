using Tabletop.Engine.UI;
using Tabletop.Levels;

namespace Tabletop.Game.Tests.Editor;

/// <summary>Tests of the editor and the player's own levels reached from the real shell, opened on the title; the
/// editor's session is forgotten after each, so the next starts on a new level.</summary>
public abstract class EditorShellTests : IDisposable
{
    private protected readonly ShellFixture f = new();

    public void Dispose()
    {
        EditorSession.Forget();
        f.S.Dispose();
    }

    /// <summary>A straight table from the start pad to the finish with two coins on the way: one full launch wins it.</summary>
    private protected static EditorLevel Straight(string name = "Straight", int tryMove = 5)
    {
        var level = new EditorLevel(name);
        level.Load(name, tryMove, new[]
        {
            new EditorItem(1, "Course/Table_L", "Table0", new Vector3(0f, 0f, 14f), 0f),
            new EditorItem(2, "Course/StartPad", "StartPad0", Vector3.Zero, 0f),
            new EditorItem(3, "Course/Coin", "Coin0", new Vector3(0f, 0f, 6f), 0f),
            new EditorItem(4, "Course/Coin", "Coin1", new Vector3(0f, 0f, 9f), 0f),
            new EditorItem(5, "Course/FinishLine", "Finish0", new Vector3(0f, 0f, 24f), 0f),
        });
        return level;
    }

    private protected static Button ButtonAt(Component root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    /// <summary>From the title: Levels, then My levels in the level select.</summary>
    private protected MyLevelsUI OpenMyLevels()
    {
        f.Click(ButtonAt(f.Title, "Buttons/Levels"));
        f.S.Until(() => f.S.IsOpen(Consts.UI.LevelSelectUI), 3f, "the level select");
        f.S.Host.RunSeconds(0.5f);
        f.Click(ButtonAt(f.Select, "Panel/MyLevels"));
        f.S.Until(() => f.S.IsOpen(MyLevelsUI.WindowName), 3f, "my levels");
        return (MyLevelsUI)f.S.Windows.Loaded[MyLevelsUI.WindowName];
    }

    /// <summary>Past the start prompt and one full launch straight ahead, which wins <see cref="Straight"/>.</summary>
    private protected void WinWithOneLaunch()
    {
        LevelPlayer.TouchStart(f.S.Host);
        LevelPlayer.Drag(f.S.Host, 0f, 0.53f);
        var session = MainGameMgr.Instance!;
        f.S.Until(() => session.State != GameState.StartMove, 40f, "the move to end");
        Assert.Equal(GameState.Finish, session.State);
    }

    /// <summary>Esc from the finish screen, back to the title.</summary>
    private protected void EscToTitle()
    {
        f.S.Host.Input.Tap(Key.Escape);
        f.S.Host.Step();
        f.S.Until(() => GameShell.Instance is { Current: GameShell.Screen.Title }, 5f, "the title again");
    }
}
