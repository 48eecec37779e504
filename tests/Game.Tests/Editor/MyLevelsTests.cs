/*
 * Plays saved levels from the list the way a player would, with key presses and clicks in the
 * shell. Each test first writes its levels with EditorLibrary.Save, then OpenMyLevels walks from
 * the title through the level select to the list. From there one test picks a row by keys, and the
 * other wins the level and compares the stored record and progress with values read before play.
 */
using Tabletop.Levels;
using Zelk;

namespace Tabletop.Game.Tests.Editor;

/// <summary>"My levels" in the level select: a saved level played in the real session, its best run kept, the
/// player's progress untouched.</summary>
public class MyLevelsTests : EditorShellTests
{
    [Fact]
    public void My_levels_is_driven_by_the_keys_and_the_menus_below_it_stay_still()
    {
        // Both saves hold the same course, whose own name stays "Straight", so the map name alone
        // cannot tell Alpha from Beta.
        EditorLibrary.Save(Straight(), "Alpha", false, null, out _);
        EditorLibrary.Save(Straight(), "Beta", false, null, out _);
        var mine = OpenMyLevels();
        // Esc closes the list, not the level select under it.
        f.Key(Key.Escape);
        f.S.Host.Step();
        Assert.False(f.S.IsOpen(MyLevelsUI.WindowName));
        Assert.True(f.S.IsOpen(Consts.UI.LevelSelectUI));
        f.Click(ButtonAt(f.Select, "Panel/MyLevels"));
        f.Keys(Key.Down, Key.Down);
        // The rows are read through the window fetched before Esc closed it, so this relies on
        // reopening giving the same instance. The highlight must be on the second shown row.
        Assert.Equal(new[] { false, true }, mine.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.m_background!.Color == Color.Hex("#ffd95e")));
        f.Key(Key.Enter);
        f.S.Until(() => MainGameMgr.Instance?.CurrentMap?.Name == "Straight" && EditorPlayTest.SavedLevel == "Beta", 5f, "Beta played");
    }

    [Fact]
    public void A_saved_level_is_played_from_My_levels_and_its_best_run_is_kept_without_touching_progress()
    {
        Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight(), "Straight", false, null, out var why));
        // Read before play, because the assertions at the end compare against these values.
        int storedLevel = Singleton<PlayerDataMgr>.Instance.MapLevel;
        int coins = Singleton<PlayerDataMgr>.Instance.Coin;

        var mine = OpenMyLevels();
        var row = Assert.Single(mine.Rows, r => r.SceneObject.ActiveSelf);
        Assert.Equal(EditorTexts.Format("mylevels.rowNone", "Straight"), row.Label);
        f.Click(row);
        f.Click(ButtonAt(mine, "Dialog/Play"));

        f.S.Until(() => MainGameMgr.Instance?.CurrentMap?.Name == "Straight", 5f, "the saved level");
        // The map becomes current before the prompt is up, and WinWithOneLaunch starts by touching
        // past that prompt.
        f.S.Until(() => MainGameUIMgr.Instance!.IsShown(Consts.UI.CommonStartUI), 15f, "the start prompt");
        f.S.Host.Step();
        WinWithOneLaunch();
        f.S.Host.RunSeconds(1f);
        EscToTitle();

        var best = EditorRecords.Read("Straight");
        // The course has two coins and is won with one launch, which the 2 and the 1 match.
        Assert.Equal(new EditorRecords.Best(3, 1, 2), best);
        Assert.Equal(storedLevel, Singleton<PlayerDataMgr>.Instance.MapLevel);
        Assert.Equal(coins, Singleton<PlayerDataMgr>.Instance.Coin);
        // A worse run later does not replace it.
        Assert.False(EditorRecords.Submit("Straight", new EditorRecords.Best(2, 3, 0)));
        Assert.Equal(best, EditorRecords.Read("Straight"));
    }
}
