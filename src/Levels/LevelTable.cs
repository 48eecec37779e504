/*
 * Builds a markdown table of levels and splices it into a README text. Read walks the level
 * templates in ascending order, gathers the pieces each one uses and pairs it with the moves of
 * its stored solution. Markdown turns those rows into text, which Replace puts between the two
 * marks; Current cuts the same stretch back out, so it can be compared with a new table. Only Read
 * touches the disk, and no state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tabletop.Levels;

/// <summary>
/// The README's table of levels, read from the level templates and their stored solutions: what each level brings
/// in that no earlier level had, the moves it allows, its par (the stored solution's moves) and its coins.
/// </summary>
public static class LevelTable
{
    /// <summary>
    /// Both marks are matched character for character, so changing either one stops Replace and
    /// Current from finding the table in a README that holds the old text.
    /// </summary>
    public const string BeginMark = "<!-- levels table: made by `level-table --write` from content/MapLevel -->";
    public const string EndMark = "<!-- end of levels table -->";

    static readonly Dictionary<string, string> s_names = new(StringComparer.Ordinal)
    {
        ["Table_L"] = "long table", ["Table_M"] = "table", ["Table_S"] = "small table", ["Table_Wide"] = "wide table",
        ["Table_Round"] = "round table", ["Bridge"] = "bridge", ["Bridge_Short"] = "short bridge", ["Lane_Straight"] = "lane",
        ["Lane_Short"] = "short lane", ["Lane_CurveLeft"] = "left bend", ["Lane_CurveRight"] = "right bend", ["Coin"] = "coins",
        ["SavePoint"] = "checkpoint", ["FallCatcher"] = "fall catcher", ["FinishLine"] = "finish line", ["StartPad"] = "start pad",
        ["Puddle"] = "puddle", ["Ramp"] = "ramp", ["SpeedPad"] = "speed pad", ["SlowPad"] = "slow pad", ["Fan"] = "fan",
        ["Hammer"] = "hammer", ["TrainTrack"] = "train", ["UpDownObstacle"] = "rising obstacle", ["StickerPad"] = "sticker pad",
        ["Wall"] = "wall", ["Wall_Long"] = "long wall",
    };

    // Pieces that say nothing about a level's play.
    static readonly HashSet<string> s_quiet = new(StringComparer.Ordinal) { "Label", "Showcase" };

    /// <summary>
    /// Par is null when there is no usable solution. Coins counts the coin pieces placed in the
    /// template, not the coins the stored solution picks up.
    /// </summary>
    public sealed record Row(int Level, List<string> Introduced, int TryMove, int? Par, int Coins);

    /// <summary>Rows for levels 1..<paramref name="last"/> that exist under <paramref name="contentDir"/>.</summary>
    public static List<Row> Read(string contentDir, int last)
    {
        // Shared by the whole loop, so levels must be visited from low to high: a kind is credited
        // to the first level that holds it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<Row>();
        for (int n = 1; n <= last; n++)
        {
            var file = Path.Combine(contentDir, "MapLevel", $"MapLevel{n.ToString(CultureInfo.InvariantCulture)}.json");
            if (!File.Exists(file)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var kinds = new List<string>();
            Collect(doc.RootElement, kinds);
            // HashSet.Add returns true only for a kind not met before, so this one filter both
            // tests and records. ToList runs it at once; left lazy, it would run later and again
            // at each enumeration, with different results.
            var introduced = kinds.Where(k => !s_quiet.Contains(k)).Distinct().Where(seen.Add).Select(NameOf).ToList();
            int coins = kinds.Count(k => k == "Coin");
            // Dropping ".json" first gives, for level 12, MapLevel12.solution.txt beside
            // MapLevel12.json.
            var solutionFile = Path.ChangeExtension(file, null) + ".solution" + LevelSolution.FileExtension;
            int? par = File.Exists(solutionFile) ? LevelSolution.Parse(File.ReadAllText(solutionFile), out _)?.Moves : null;
            rows.Add(new Row(n, introduced, TryMoveOf(doc.RootElement), par, coins));
        }
        return rows;
    }

    /// <summary>
    /// Adds a node's kind before those of its children and keeps repeats, since Read counts coins
    /// from the same list. The kind is what follows the last slash; a path without one is taken
    /// whole, as LastIndexOf gives -1.
    /// </summary>
    static void Collect(JsonElement e, List<string> kinds)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { } path)
            kinds.Add(path[(path.LastIndexOf('/') + 1)..]);
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var c in children.EnumerateArray()) Collect(c, kinds);
    }

    /// <summary>
    /// The first MapLevel component with a whole-number TryMove decides; without one the level
    /// counts as allowing 1 move.
    /// </summary>
    static int TryMoveOf(JsonElement root)
    {
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) return 1;
        foreach (var c in comps.EnumerateArray())
            if (c.TryGetProperty("type", out var type) && type.GetString() == "MapLevel" && c.TryGetProperty("TryMove", out var tm) && tm.TryGetInt32(out int v))
                return v;
        return 1;
    }

    /// <summary>
    /// A kind missing from the names still gets a readable one: "Big_Gate" becomes "big gate".
    /// </summary>
    static string NameOf(string kind) => s_names.TryGetValue(kind, out var name) ? name : kind.Replace('_', ' ').ToLowerInvariant();

    public static string Markdown(List<Row> rows)
    {
        var sb = new StringBuilder();
        sb.Append("| level | objects introduced | moves allowed | par | coins |\n");
        sb.Append("|---|---|---|---|---|\n");
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Level} | {(r.Introduced.Count > 0 ? string.Join(", ", r.Introduced) : "(a new layout, no new object)")} | {r.TryMove} | {(r.Par is { } p ? p.ToString(CultureInfo.InvariantCulture) : "not solved yet")} | {r.Coins} |\n");
        return sb.ToString();
    }

    /// <summary>The README with its table replaced by <paramref name="table"/>; null when the marks are missing.</summary>
    public static string? Replace(string readme, string table)
    {
        int a = readme.IndexOf(BeginMark, StringComparison.Ordinal), b = readme.IndexOf(EndMark, StringComparison.Ordinal);
        // A missing end mark gives b = -1, which b < a also catches.
        if (a < 0 || b < a) return null;
        return readme[..(a + BeginMark.Length)] + "\n" + table + readme[b..];
    }

    /// <summary>The table as the README holds it now; null when the marks are missing.</summary>
    public static string? Current(string readme)
    {
        int a = readme.IndexOf(BeginMark, StringComparison.Ordinal), b = readme.IndexOf(EndMark, StringComparison.Ordinal);
        // The extra 1 skips the newline Replace writes after the begin mark, so the result equals
        // the table text passed to Replace.
        return a < 0 || b < a ? null : readme[(a + BeginMark.Length + 1)..b];
    }
}
