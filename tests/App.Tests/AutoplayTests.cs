using System.Text.RegularExpressions;
using Tabletop.Engine;
using Tabletop.Tests;

namespace Tabletop.App.Tests;

/// <summary>The autoplay view, run as the App: the game plays itself with the pointer and keeps the progress.</summary>
public class AutoplayTests
{
    [Fact]
    public void Autoplay_wins_level_four_whose_finish_is_on_another_table_and_goes_on_to_level_five()
    {
        using var dir = new TempDir();
        using (var store = KeyValueStore.Open(dir[Profile.StoreFileName]))
        {
            store.SetInt("PLAYER_MAP_LEVEL_KEY", 4);
            Assert.True(store.Flush());
        }
        var r = AppProcess.Run("autoplay", "--headless", "--frames", "2400", "--profile", dir.Path);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = File.ReadAllText(dir["tabletop-dash.log"]);
        Assert.Contains("[MainGameMgr] - Level 4 starts on \"MapLevel4\"", log);
        Assert.DoesNotMatch(new Regex("Progression fail: \"?Level 4"), log);
        Assert.Contains("[MainGameMgr] - Level 5 starts on \"MapLevel5\"", log);
    }
}
