/*
 * Calls the level library and the level file reader directly, without the editor's window, and
 * checks both the reason given and what is left on disk. The library works on one static folder
 * setting, which the constructor points at a temporary folder and Dispose clears again. That
 * levels folder sits inside a parent of its own, so a write that escapes by one step can be seen
 * there. Refusals are tested at three points: the name, the place a file really leads to, and the
 * size and content of the document.
 */
namespace Tabletop.Game.Tests.Editor;

/// <summary>The player's levels folder: names that could lead out of it, links, huge or damaged files.</summary>
public class EditorLibraryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time content
    /// is installed.
    /// </summary>
    readonly HeadlessHost m_host = new();
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "td-levels-" + Guid.NewGuid().ToString("N"));

    public EditorLibraryTests()
    {
        ContentSystem.Install(ContentSystem.DefaultRoot, typeof(MapLevel).Assembly);
        EditorPalette.Forget();
        Directory.CreateDirectory(Path.Combine(m_dir, "levels"));
        EditorLibrary.FolderOverride = Path.Combine(m_dir, "levels");
    }

    /// <summary>
    /// The override is static and would outlive this instance, leaving later code pointed at a
    /// deleted folder. A temporary folder that cannot be removed because of an I/O error does not
    /// fail the test.
    /// </summary>
    public void Dispose()
    {
        EditorLibrary.FolderOverride = null;
        m_host.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    static EditorLevel Level() => EditorSession.CreateNew().Level;

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/level")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(" leading")]
    [InlineData("trailing ")]
    [InlineData("dot.json")]
    [InlineData("back\\slash")]
    [InlineData("a name far too long for any level file to carry about")]
    public void A_name_that_is_not_a_plain_level_name_is_refused_and_nothing_is_written(string name)
    {
        Assert.NotNull(EditorLibrary.CheckName(name));
        // Overwriting is allowed here, so an existing file cannot be the reason for the failure;
        // the name itself must be.
        Assert.Equal(EditorLibrary.SaveResult.Failed, EditorLibrary.Save(Level(), name, overwrite: true, null, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
        Assert.Null(EditorLibrary.Open(name, out _));
        Assert.False(EditorLibrary.Delete(name, out _));
        // The whole parent is searched, not just the levels folder: "../outside" would land beside
        // it. Finding the levels folder alone shows that neither place gained a file.
        Assert.Equal(new[] { Path.Combine(m_dir, "levels") }, Directory.EnumerateFileSystemEntries(m_dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_link_in_the_folder_that_leads_out_is_neither_read_nor_written_through()
    {
        var outside = Path.Combine(m_dir, "outside.json");
        File.WriteAllText(outside, EditorLevelFile.Write(Level()));
        var before = File.ReadAllText(outside);
        // "Linked" is a plain name and its target a valid level, so the refusal must come from
        // where the link leads. Creating links can need extra rights on Windows.
        File.CreateSymbolicLink(Path.Combine(m_dir, "levels", "Linked.json"), outside);
        Assert.Null(EditorLibrary.Open("Linked", out var reason));
        Assert.Contains("outside the levels folder", reason);
        Assert.Equal(EditorLibrary.SaveResult.Failed, EditorLibrary.Save(Level(), "Linked", overwrite: true, null, out reason));
        Assert.Equal(before, File.ReadAllText(outside));
    }

    [Fact]
    public void Save_never_replaces_a_level_unless_told_and_rename_and_delete_take_the_solution_along()
    {
        var level = Level();
        Assert.Equal(EditorLibrary.SaveResult.Saved, EditorLibrary.Save(level, "One", false, "{ }", out _));
        // The second save passes no solution; being refused, it must also leave the first one's "{
        // }" in place, as the next lines check.
        Assert.Equal(EditorLibrary.SaveResult.Exists, EditorLibrary.Save(level, "One", false, null, out var reason));
        Assert.Equal(EditorTexts.Format("file.exists", "One"), reason);
        Assert.Equal("{ }", EditorLibrary.OpenSolution("One"));
        Assert.True(EditorLibrary.Rename("One", "Two", false, out _));
        Assert.Equal(new[] { "Two" }, EditorLibrary.List());
        Assert.Equal("{ }", EditorLibrary.OpenSolution("Two"));
        // The name inside the opened level follows the rename, not just the file name.
        Assert.Equal("Two", EditorLibrary.Open("Two", out _)!.Name);
        Assert.True(EditorLibrary.Delete("Two", out _));
        // An empty folder shows that the solution went with the level.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(m_dir, "levels")));
    }

    /// <summary>
    /// Each entry pairs a document with the text key of the refusal it must meet. Most are valid
    /// but for one point, such as a position with two numbers instead of three or two pieces
    /// sharing a name. The last has 20 objects more than the limit, so it stays too large if the
    /// limit changes.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "[1, 2, 3]", "file.notLevel" },
        { "{ \"name\": \"x\", \"components\": [ { \"type\": \"Vehicle\" } ], \"children\": [] }", "file.notLevel" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"transform\": { \"position\": [1e30, 0, 0] } }"), "file.badNumber" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"transform\": { \"position\": [0, 0] } }"), "file.badNumber" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"../C\" }"), "file.badName" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"transform\": { \"rotation\": [90, 0, 0] } }"), "file.tilted" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\" }, { \"template\": \"Course/Coin\", \"name\": \"C\" }"), "file.sameName" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"script\": \"rm -rf\" }"), "file.unknownKey" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"overrides\": [ { \"path\": \"../..\", \"type\": \"CoinObj\", \"fields\": {} } ] }"), "file.badField" },
        { Child("{ \"template\": \"Course/Coin\", \"name\": \"C\", \"overrides\": [ { \"path\": \"\", \"type\": \"CoinObj\", \"fields\": { \"m_nope\": 1 } } ] }"), "file.doesNotLoad" },
        { Child(string.Join(", ", Enumerable.Range(0, EditorChecks.MaxObjects + 20).Select(i => $"{{ \"template\": \"Course/Coin\", \"name\": \"C{i}\" }}"))), "file.tooMany" },
    };

    /// <summary>
    /// Wraps the pieces in a well-formed level, so a refusal comes from the pieces and not from the
    /// document around them.
    /// </summary>
    static string Child(string children) => "{ \"name\": \"x\", \"components\": [ { \"type\": \"MapLevel\", \"TryMove\": 5 } ], \"children\": [ " + children + " ] }";

    [Theory, MemberData(nameof(Hostile))]
    public void A_damaged_or_hostile_document_is_refused_with_its_reason(string json, string key)
    {
        Assert.Null(EditorLevelFile.Read(json, out var reason));
        var expected = EditorTexts.Get(key);
        // The text may hold a placeholder such as {0}, filled in the actual reason, so the
        // comparison stops before the first brace.
        int cut = expected.IndexOf('{');
        Assert.StartsWith(cut < 0 ? expected : expected[..cut], reason);
        // A refused file is refused before anything is built: the check document is gone again.
        Assert.False(Resources.Exists(EditorLevelFile.CheckPath));
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_unread()
    {
        var big = Path.Combine(m_dir, "big.json");
        // Setting the length gives a file one byte over the limit without writing any content. The
        // stream is closed before the library opens the file.
        using (var fs = File.Create(big)) fs.SetLength(EditorLevelFile.MaxFileBytes + 1);
        Assert.Null(EditorLibrary.ReadFile(big, out var reason));
        Assert.Equal(EditorTexts.Format("file.tooBig", EditorLevelFile.MaxFileBytes / 1024), reason);
        // Import must hold to the same limit as reading and leave nothing behind in the folder.
        Assert.Equal(EditorLibrary.SaveResult.Failed, EditorLibrary.Import(big, "Big", false, out _, out _));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(m_dir, "levels")));
    }
}
