/*
 * Ties the levels table in the README to the level files, and pins how the table's rows are built.
 * One test renders the table from the repository's own content folder and compares it with the
 * text found in README.md, so it needs the source tree above the test binaries. The other writes
 * two small levels to a temporary folder and checks the rows read back from them.
 */
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>The README's table of levels says what the level files and their solutions say.</summary>
public class LevelTableTests
{
    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds the solution file; running
    /// outside the repository throws rather than comparing against nothing.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TabletopDash.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_table_matches_the_level_files()
    {
        var root = RepoRoot();
        var expected = LevelTable.Markdown(LevelTable.Read(Path.Combine(root, "content"), Consts.MainGame.TOTAL_LEVEL));
        var current = LevelTable.Current(File.ReadAllText(Path.Combine(root, "README.md")));
        // A null table means the marks are gone; checking it first keeps that apart from a table
        // that is merely out of date.
        Assert.True(current is not null, "README.md has lost its levels table marks");
        Assert.True(expected == current, $"README.md's table of levels is out of date; run `level-table --write`.\nExpected:\n{expected}\nFound:\n{current}");
    }

    /// <summary>
    /// Level 1 has two coins at the top and one inside a group, so its count of 3 proves nested
    /// children are read; Course/Label must add nothing to what it introduces. Level 3 repeats the
    /// table, so only the hammer and the odd piece are new there.
    /// </summary>
    [Fact]
    public void A_level_brings_in_only_what_no_earlier_level_had()
    {
        // The random name keeps runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "td-table-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(dir, "MapLevel")).FullName;
        try
        {
            File.WriteAllText(Path.Combine(levels, "MapLevel1.json"), """
                { // a comment, as level files have
                  "name": "MapLevel1", "components": [ { "type": "MapLevel", "TryMove": 4 } ],
                  "children": [ { "template": "Course/Table_M" }, { "template": "Course/Coin" }, { "template": "Course/Coin" },
                                { "name": "Group", "children": [ { "template": "Course/Coin" }, { "template": "Course/Label" } ] } ] }
                """);
            File.WriteAllText(Path.Combine(levels, "MapLevel3.json"), """
                { "name": "MapLevel3", "components": [ { "type": "MapLevel", "TryMove": 6 } ],
                  "children": [ { "template": "Course/Table_M" }, { "template": "Course/Hammer" }, { "template": "Course/Pieces/Odd_Piece" } ] }
                """);
            File.WriteAllText(Path.Combine(levels, "MapLevel3.solution.txt"), """
                { "level": 3, "launches": [ { "heading": 0, "power": 1, "rest": [0, 0, 1] }, { "heading": 0, "power": 1, "rest": [0, 0, 2] } ],
                  "moves": 2, "stars": 3, "coins": 0 }
                """);
            // Numbers up to 18 without a file give no row, hence 1 and 3 alone.
            var rows = LevelTable.Read(dir, 18);
            Assert.Equal(new[] { 1, 3 }, rows.Select(r => r.Level));
            Assert.Equal(new[] { "table", "coins" }, rows[0].Introduced);
            // Level 1 has no solution file, so its par is null and the table prints "not solved
            // yet".
            Assert.Equal((4, (int?)null, 3), (rows[0].TryMove, rows[0].Par, rows[0].Coins));
            Assert.Equal(new[] { "hammer", "odd piece" }, rows[1].Introduced);
            Assert.Equal((6, (int?)2, 0), (rows[1].TryMove, rows[1].Par, rows[1].Coins));
            Assert.Contains("| 1 | table, coins | 4 | not solved yet | 3 |", LevelTable.Markdown(rows));
        }
        finally { Directory.Delete(dir, true); }
    }
}
