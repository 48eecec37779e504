/*
 * Boots a session from a private copy of the content folder in which one document is damaged, then
 * checks the logged errors and what still runs. Each test writes the damage before it builds the
 * SessionFixture on that folder. The copy is declared first, so it is disposed last, after the
 * session has let go of it.
 */
namespace Tabletop.Game.Tests.Game;

/// <summary>Damaged documents met by the real boot and session: one clear line naming the file, and the game goes on.</summary>
public class BadContentTests
{
    static List<string> Errors(SessionFixture s) => s.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>
    /// Each row is a document's text and a fragment some error must contain: JSON cut off midway,
    /// then valid JSON with an unknown component type.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { "{ \"name\": \"MapLevel2\", \"children\": [ ", "MapLevel2.json" },
        { """{ "name": "MapLevel2", "components": [ { "type": "NoSuchComponent" } ] }""", "MapLevel2.json" },
        // A template that loads but is no level.
        { """{ "name": "MapLevel2", "children": [ { "template": "Course/Table_M" } ] }""", "has no MapLevel" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_level_document_that_cannot_be_played_is_named_once_and_level_1_is_played(string text, string named)
    {
        using var content = new ContentCopy();
        content.Write("MapLevel/MapLevel2.json", text);
        using var s = new SessionFixture(d => d.MapLevel = 2, contentRoot: content.Root);
        Assert.Equal("MapLevel1", s.Session.CurrentMap!.Name);
        Assert.Equal(5, s.Session.TryCount);
        var errors = Errors(s);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
        // Contains above allows several errors to mention the file; Single allows exactly one line
        // about the fallback.
        Assert.Single(errors, e => e.Contains("level 1 is played instead", StringComparison.Ordinal));
        // The level is still named after the stored number, and it plays.
        s.TouchStart();
        s.Launch(0.1f);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.Equal(new[] { "start:Level 2" }, s.Progression());
    }

    [Fact]
    public void A_broken_main_scene_is_named_and_the_boot_scene_keeps_running_uncovered()
    {
        using var content = new ContentCopy();
        content.Write("Scenes/MainGame.json", "{ \"objects\": [ { \"name\": \"Sun\", ");
        // The main scene cannot load here, so the fixture must not wait for it.
        using var s = new SessionFixture(contentRoot: content.Root, waitForMainScene: false);
        // Long enough for the logo, the fade and the failed switch, whose errors are read below.
        s.Host.RunSeconds(4f);
        Assert.Null(MainGameMgr.Instance);
        Assert.NotNull(GameLoop.FindFirst<InitScene>());
        Assert.NotNull(GameLoop.FindFirst<Zelk.ZelkLogo>());
        Assert.False(LoadingTransitionMgr.Instance!.IsCovering);
        var errors = Errors(s);
        Assert.Contains(errors, e => e.Contains("MainGame.json", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Scene \"MainGame\" could not be loaded", StringComparison.Ordinal));
    }
}
