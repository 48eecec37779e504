using Tabletop.Levels;

namespace Tabletop.Game.Tests.Editor;

/// <summary>Ghosts on the player's own levels: a level won from "My levels" is raced by its best run the next time,
/// as an authored level is, while the level is the one that run was played on.</summary>
public class MyLevelsGhostTests : EditorShellTests
{
    /// <summary>From the title: Levels, My levels, the level <paramref name="name"/> played with one launch to the
    /// finish. Gives the run the ghost manager recorded and the run it raced (null: no ghost), then Esc to the title.</summary>
    (GhostRun Recorded, GhostRun? Raced) WinFromMyLevels(string name)
    {
        var mine = OpenMyLevels();
        var row = Assert.Single(mine.Rows, r => r.SceneObject.ActiveSelf && r.Label.Contains(name, StringComparison.Ordinal));
        f.Click(row);
        f.Click(ButtonAt(mine, "Dialog/Play"));

        f.S.Until(() => EditorPlayTest.SavedLevel == name && MainGameUIMgr.Instance!.IsShown(Consts.UI.CommonStartUI), 15f, "the start prompt");
        f.S.Host.Step();
        var ghosts = GhostMgr.Instance!;
        var raced = ghosts.Racing;
        Assert.Equal(raced is not null, ghosts.Ghost!.SceneObject.ActiveSelf);
        WinWithOneLaunch();
        f.S.Host.Step();
        var recorded = ghosts.LastRun ?? throw new Xunit.Sdk.XunitException($"the run of \"{name}\" was not recorded");
        f.S.Host.RunSeconds(1f);
        EscToTitle();
        f.S.Host.RunSeconds(1f);
        return (recorded, raced);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "none", true },
        { "renamed", true },
        { "edited", false },
        { "deleted", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_won_level_is_raced_by_its_best_run_next_time_unless_it_changed(string change, bool ghost)
    {
        Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight("Lane"), "Lane", false, null, out _));
        var (first, none) = WinFromMyLevels("Lane");
        Assert.Null(none);
        Assert.Equal(GhostBest.USER_LEVEL, first.Level);
        // Kept in the player's own store (the run was played on a copy of it), under the level's own key only.
        Assert.True(Store.HasKey(GhostBest.UserKeyOf("Lane")!));
        Assert.False(Store.HasKey(GhostBest.KeyOf(1)));

        string played = "Lane";
        switch (change)
        {
            case "renamed":
                Assert.True(EditorLibrary.Rename("Lane", "Road", false, out _));
                EditorRecords.Move("Lane", "Road");
                Assert.False(Store.HasKey(GhostBest.UserKeyOf("Lane")!));
                played = "Road";
                break;
            case "edited":
                // One more move allowed: the course is the same, the level is not.
                Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight("Lane", 6), "Lane", true, null, out _));
                break;
            case "deleted":
                // Deleted, then made again just as it was: a new level, which has no best run yet.
                Assert.True(EditorLibrary.Delete("Lane", out _));
                EditorRecords.Forget("Lane");
                Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight("Lane"), "Lane", false, null, out _));
                break;
        }

        var (second, raced) = WinFromMyLevels(played);
        if (ghost)
        {
            Assert.NotNull(raced);
            Assert.Equal(first.ToText(), raced!.ToText());
        }
        else Assert.Null(raced);
        // The ghost changes nothing in the run: the same rest, coins and physics steps as the first, raced by none.
        Assert.Equal(first.Steps, second.Steps);
        Assert.Equal(first.Coins, second.Coins);
        Assert.Equal(first.Launches.Count, second.Launches.Count);
        Assert.True(Vector3.Distance(first.Launches[0].Rest, second.Launches[0].Rest) < 1e-4f,
            $"rest {first.Launches[0].Rest} then {second.Launches[0].Rest}");
    }

    [Fact]
    public void A_level_named_like_an_authored_one_keeps_its_run_as_the_players_own()
    {
        Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(Straight("MapLevel1"), "MapLevel1", false, null, out _));
        var (first, _) = WinFromMyLevels("MapLevel1");
        Assert.Equal(GhostBest.USER_LEVEL, first.Level);
        Assert.False(Store.HasKey(GhostBest.KeyOf(1)));
        Assert.True(Store.HasKey(GhostBest.UserKeyOf("MapLevel1")!));
    }

    [Theory]
    [InlineData("Lane", "ghost.user.4c616e65")]
    [InlineData("My level 2", "ghost.user.4d79206c6576656c2032")]
    [InlineData("a-b_c", "ghost.user.612d625f63")]
    [InlineData("../store", null)]
    [InlineData("a.b", null)]
    [InlineData("best.1", null)]
    [InlineData("", null)]
    public void A_players_level_name_cannot_reach_another_key(string name, string? key)
    {
        Assert.Equal(key, GhostBest.UserKeyOf(name));
    }
}
