/*
 * Reads level JSON into an EditorLevel, writes it back, and runs the checks that guard saving. The
 * authored levels must pass without a problem and come through a write and a second read
 * unchanged. The fault tests start from Minimal, a level that passes on its own, and add a single
 * bad piece, so a reported problem can be put down to that piece. Each test gets a fresh headless
 * host, installed content and a palette told to forget its earlier state.
 */
namespace Tabletop.Game.Tests.Editor;

/// <summary>The level document the editor reads and writes, and the checks it runs before saving.</summary>
public class EditorDocumentTests : IDisposable
{
    /// <summary>
    /// A field initializer, so the host exists before the constructor body installs the content.
    /// </summary>
    readonly HeadlessHost m_host = new();

    public EditorDocumentTests()
    {
        ContentSystem.Install(ContentSystem.DefaultRoot, typeof(MapLevel).Assembly);
        EditorPalette.Forget();
    }

    public void Dispose() => m_host.Dispose();

    static string Authored(int n) => File.ReadAllText(Path.Combine(ContentSystem.DefaultRoot, "MapLevel", $"MapLevel{n}.json"));

    public static IEnumerable<object[]> Levels => Enumerable.Range(1, 18).Select(n => new object[] { n });

    [Theory, MemberData(nameof(Levels))]
    public void Every_authored_level_reads_passes_the_checks_and_writes_back_to_the_same_level(int n)
    {
        // A failed read gives null and puts the cause in reason, which then serves as the
        // assertion's message.
        var level = EditorLevelFile.Read(Authored(n), out var reason);
        Assert.True(level is not null, reason);
        var problems = EditorChecks.Run(level!);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Select(p => p.Message)));
        // Written and read again, nothing changes: the same pieces, places, turns, overrides and camera path.
        var again = EditorLevelFile.Read(EditorLevelFile.Write(level!), out reason);
        Assert.True(again is not null, reason);
        Assert.Equal(level!.Items, again!.Items);
        Assert.Equal((level.Name, level.TryMove, level.DebutCamPathJson), (again.Name, again.TryMove, again.DebutCamPathJson));
        Assert.Equal(level.ExtraChildrenJson, again.ExtraChildrenJson);
        // The level select's short name comes along too.
        Assert.NotEqual("", level.ShortName);
        Assert.Equal(level.ShortName, again.ShortName);
    }

    [Fact]
    public void The_palette_offers_every_piece_the_authored_levels_use()
    {
        // Template names are taken from the raw text and not through the reader, so a piece the
        // reader dropped would still be looked for. The pattern needs exactly one space after the
        // colon. The fall catcher is left out because the palette is not expected to offer it.
        var used = Enumerable.Range(1, 18).SelectMany(n => System.Text.RegularExpressions.Regex.Matches(Authored(n), "\"template\": \"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Where(t => t != EditorPalette.FallCatcherTemplate).Distinct().ToList();
        // If the pattern matched nothing, the loop below would pass without checking a piece.
        Assert.NotEmpty(used);
        foreach (var t in used) Assert.True(EditorPalette.Find(t) is not null, $"{t} is not in the palette");
        // Every piece was measured from its meshes.
        foreach (var p in EditorPalette.Pieces) Assert.True(p.BoundsMax.X > p.BoundsMin.X && p.BoundsMax.Z > p.BoundsMin.Z, p.Template);
    }

    /// <summary>
    /// The smallest level that passes: a long table, a start pad at the origin and a finish at z =
    /// 24. Ids 1 to 3 are taken, so extra items need others; the fault test uses 9.
    /// </summary>
    static EditorLevel Minimal(params EditorItem[] extra)
    {
        var items = new List<EditorItem>
        {
            new(1, "Course/Table_L", "Table0", new Vector3(0, 0, 14), 0f),
            new(2, "Course/StartPad", "StartPad0", Vector3.Zero, 0f),
            new(3, "Course/FinishLine", "Finish0", new Vector3(0, 0, 24), 0f),
        };
        items.AddRange(extra);
        var level = new EditorLevel("Test", 5);
        level.Load("Test", 5, items);
        return level;
    }

    public static TheoryData<string, string, float, float, float, float> Faults => new()
    {
        // template, name, x, y, z, yaw -> the text key of the problem named on that item
        { "Course/Wall", "Wall9", 30f, 0f, 14f, 0f },          // off the table
        { "Course/Coin", "Coin9", 0f, 2f, 10f, 0f },           // too high to reach
        { "Course/Wall", "Wall9", 0f, 0.5f, 10f, 0f },         // floating
        { "Course/Wall", "Wall9", 0f, 0f, 0f, 0f },            // on the start pad
        { "Course/Table_M", "Table9", 0f, 0f, 20f, 0f },       // overlaps the long table
        { "Course/Table_M", "Table9", 0f, 0f, 240f, 0f },      // reaches out of the room
        { "Course/Bridge", "Bridge9", 60f, 0f, 60f, 0f },      // rests on nothing
    };

    /// <summary>
    /// Paired with Faults by row number, so a row added or moved there needs the same change here.
    /// The wall on the start pad and the second table share one key, as both are overlaps.
    /// </summary>
    static readonly string[] s_faultKeys = { "check.notOnTable", "check.coinHigh", "check.floating", "check.overlap", "check.overlap", "check.outsideRoom", "check.bridgeAlone" };

    [Theory, MemberData(nameof(Faults))]
    public void Each_save_check_names_the_item_at_fault(string template, string name, float x, float y, float z, float yaw)
    {
        var level = Minimal(new EditorItem(9, template, name, new Vector3(x, y, z), yaw));
        var problems = EditorChecks.Run(level);
        var mine = problems.Where(p => p.ItemId == 9).ToList();
        Assert.True(mine.Count > 0, $"no problem named {name}: " + string.Join(" | ", problems.Select(p => p.Message)));
        Assert.All(mine, p => Assert.StartsWith(name, p.Message));
        // Finds the row by template and position; name and yaw are not compared, so no two rows
        // may agree in template, X, Y and Z.
        int row = Faults.ToList().FindIndex(r => (string)r[0] == template && (float)r[2] == x && (float)r[3] == y && (float)r[4] == z);
        // Only the text before the first colon is compared. The second name is the piece that was
        // hit: Table9 runs into Table0, and the wall at the origin into StartPad0.
        var expected = EditorTexts.Format(s_faultKeys[row], name, name == "Table9" ? "Table0" : "StartPad0").Split(':')[0];
        Assert.Contains(mine, p => p.Message.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_without_start_or_finish_or_with_too_many_objects_is_refused_with_a_message_for_each()
    {
        var level = new EditorLevel("Empty");
        // One coin over the limit, with neither start nor finish among them, so three faults are
        // present at once and the checks must not stop at the first.
        var items = Enumerable.Range(1, EditorChecks.MaxObjects + 1).Select(i => new EditorItem(i, "Course/Coin", "Coin" + i, new Vector3(0, 0, 1), 0f));
        level.Load("Empty", 5, items);
        var messages = EditorChecks.Run(level).Select(p => p.Message).ToList();
        Assert.Contains(EditorTexts.Get("check.noStart"), messages);
        Assert.Contains(EditorTexts.Get("check.noFinish"), messages);
        Assert.Contains(EditorTexts.Format("check.tooMany", EditorChecks.MaxObjects + 1, EditorChecks.MaxObjects), messages);
        // The counterpart: a level with just table, start and finish gives no problem at all.
        Assert.Empty(EditorChecks.Run(Minimal()));
    }
}
