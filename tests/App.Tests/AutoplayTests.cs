using System.Text.RegularExpressions;
using Tabletop.Engine;

namespace Tabletop.App.Tests;

/// <summary>The autoplay view, run as the App: the game plays itself with the pointer and keeps the progress.</summary>
public class AutoplayTests
{
    // Level 4's finish is on another table at an angle: aimed straight at, it was failed for good.
    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    public void Autoplay_wins_a_stored_level_it_used_to_fail_and_goes_on_to_the_next(int level)
    {
        using var dir = new TempDir();
        using (var store = KeyValueStore.Open(dir[Profile.StoreFileName]))
        {
            store.SetInt("PLAYER_MAP_LEVEL_KEY", level);
            Assert.True(store.Flush());
        }
        var r = AppProcess.Run("autoplay", "--headless", "--frames", "2400", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        Assert.Contains($"[MainGameMgr] - Level {level} starts on \"MapLevel{level}\"", log);
        Assert.DoesNotMatch(new Regex($"Progression fail: \"?Level {level}\""), log);
        Assert.Contains($"[MainGameMgr] - Level {level + 1} starts on \"MapLevel{level + 1}\"", log);
    }
}
