using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Tabletop.Game.Tests.Shell;
using Tabletop.Levels;
using Xunit;
using Zelk;

namespace Tabletop.Game.Tests.Editor;

/// <summary>"My levels" in the level select: a saved level played in the real session, its best run kept, the
/// player's progress untouched.</summary>
public class MyLevelsTests : IDisposable
{
    readonly ShellFixture f = new();

    public void Dispose()
    {
        EditorSession.Forget();
        f.S.Dispose();
    }

    static EditorLevel Straight()
    {
        var level = new EditorLevel("Straight");
        level.Load("Straight", 5, new[]
        {
            new EditorItem(1, "Course/Table_L", "Table0", new Vector3(0f, 0f, 14f), 0f),
            new EditorItem(2, "Course/StartPad", "StartPad0", Vector3.Zero, 0f),
            new EditorItem(3, "Course/Coin", "Coin0", new Vector3(0f, 0f, 6f), 0f),
            new EditorItem(4, "Course/Coin", "Coin1", new Vector3(0f, 0f, 9f), 0f),
            new EditorItem(5, "Course/FinishLine", "Finish0", new Vector3(0f, 0f, 24f), 0f),
        });
        return level;
    }

    Button ButtonAt(Component root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void My_levels_is_driven_by_the_keys_and_the_menus_below_it_stay_still()
    {
        EditorLibrary.Save(Straight(), "Alpha", false, null, out _);
        EditorLibrary.Save(Straight(), "Beta", false, null, out _);
        f.Click(ButtonAt(f.Title, "Buttons/Levels"));
        f.S.Until(() => f.S.IsOpen(Consts.UI.LevelSelectUI), 3f, "the level select");
        f.S.Host.RunSeconds(0.5f);
        f.Click(ButtonAt(f.Select, "Panel/MyLevels"));
        var mine = (MyLevelsUI)f.S.Windows.Loaded[MyLevelsUI.WindowName];
        // Esc closes the list, not the level select under it.
        f.Key(Key.Escape);
        f.S.Host.Step();
        Assert.False(f.S.IsOpen(MyLevelsUI.WindowName));
        Assert.True(f.S.IsOpen(Consts.UI.LevelSelectUI));
        f.Click(ButtonAt(f.Select, "Panel/MyLevels"));
        f.Keys(Key.Down, Key.Down);
        Assert.Equal(new[] { false, true }, mine.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.m_background!.Color == Color.Hex("#ffd95e")));
        f.Key(Key.Enter);
        f.S.Until(() => MainGameMgr.Instance?.CurrentMap?.Name == "Straight" && EditorPlayTest.SavedLevel == "Beta", 5f, "Beta played");
    }

    [Fact]
    public void A_saved_level_is_played_from_My_levels_and_its_best_run_is_kept_without_touching_progress()
    {
        Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight(), "Straight", false, null, out var why));
        int storedLevel = Singleton<PlayerDataMgr>.Instance.MapLevel;
        int coins = Singleton<PlayerDataMgr>.Instance.Coin;

        f.Click(ButtonAt(f.Title, "Buttons/Levels"));
        f.S.Until(() => f.S.IsOpen(Consts.UI.LevelSelectUI), 3f, "the level select");
        f.S.Host.RunSeconds(0.5f);
        f.Click(ButtonAt(f.Select, "Panel/MyLevels"));
        f.S.Until(() => f.S.IsOpen(MyLevelsUI.WindowName), 3f, "my levels");
        var mine = (MyLevelsUI)f.S.Windows.Loaded[MyLevelsUI.WindowName];
        var row = Assert.Single(mine.Rows, r => r.SceneObject.ActiveSelf);
        Assert.Equal(EditorTexts.Format("mylevels.rowNone", "Straight"), row.Label);
        f.Click(row);
        f.Click(ButtonAt(mine, "Dialog/Play"));

        f.S.Until(() => MainGameMgr.Instance?.CurrentMap?.Name == "Straight", 5f, "the saved level");
        f.S.Until(() => MainGameUIMgr.Instance!.IsShown(Consts.UI.CommonStartUI), 15f, "the start prompt");
        f.S.Host.Step();
        LevelPlayer.TouchStart(f.S.Host);
        LevelPlayer.Drag(f.S.Host, 0f, 0.53f);
        var session = MainGameMgr.Instance!;
        f.S.Until(() => session.State != GameState.StartMove, 40f, "the move to end");
        Assert.Equal(GameState.Finish, session.State);
        f.S.Host.RunSeconds(1f);
        f.S.Host.Input.Tap(Key.Escape);
        f.S.Host.Step();
        f.S.Until(() => GameShell.Instance is { Current: GameShell.Screen.Title }, 5f, "the title again");

        var best = EditorRecords.Read("Straight");
        Assert.Equal(new EditorRecords.Best(3, 1, 2), best);
        Assert.Equal(storedLevel, Singleton<PlayerDataMgr>.Instance.MapLevel);
        Assert.Equal(coins, Singleton<PlayerDataMgr>.Instance.Coin);
        // A worse run later does not replace it.
        Assert.False(EditorRecords.Submit("Straight", new EditorRecords.Best(2, 3, 0)));
        Assert.Equal(best, EditorRecords.Read("Straight"));
    }
}
