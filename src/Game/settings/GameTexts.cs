using System.Runtime.CompilerServices;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The player-facing words of the game, from the text resource "Texts" (content/Texts.txt): one "key = text" a
/// line, "#" starts a comment, "\n" in a text breaks the line. Labels authored as "@key" and code that shows words
/// both come here, so a translation is one file. A key the table lacks shows as itself and is logged once.
/// </summary>
public static class GameTexts
{
    public const string RESOURCE = "Texts";

    static Dictionary<string, string>? s_table;
    static readonly HashSet<string> s_missingLogged = new(StringComparer.Ordinal);

#pragma warning disable CA2255 // labels look their words up as soon as any template is made
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => TextTable.Lookup = Find;

    static GameTexts() => GameLoop.ResetHooks += static () => { s_table = null; s_missingLogged.Clear(); };

    /// <summary>The table's text for <paramref name="key"/>, or null.</summary>
    public static string? Find(string key)
    {
        var t = Table;
        return key is not null && t.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>The text for <paramref name="key"/>; the key itself, logged once, when the table lacks it.</summary>
    public static string Get(string key)
    {
        if (Find(key) is { } text) return text;
        if (s_missingLogged.Add(key ?? "")) Log.Warning($"[GameTexts] - No text \"{key}\" in {RESOURCE}; the key is shown instead.");
        return key ?? "";
    }

    /// <summary>An authored text field: "@key" as the table's text, anything else as it is.</summary>
    public static string Text(string? authored) =>
        authored is { Length: > 1 } && authored[0] == TextTable.KeyMark ? Get(authored[1..]) : authored ?? "";

    /// <summary>Every key of the table (tests).</summary>
    public static IReadOnlyDictionary<string, string> Entries => Table;

    static Dictionary<string, string> Table => s_table ??= Load();

    // The last text parsed, its table and its warnings: a level tool plays thousands of fresh runs (a loop reset
    // each) in one process, and each reads the same text again. A content system reads its documents once (until
    // it forgets them), so the same one gives the same text; any other provider's text is compared. The table is
    // only ever read.
    static Parsed? s_parsed;

    sealed record Parsed(string Text, Dictionary<string, string> Table, List<string> Warnings, ContentSystem? From, object? Generation);

    static Dictionary<string, string> Load()
    {
        var content = Resources.Provider as ContentSystem;
        if (s_parsed is { From: { } from } kept && from == content && kept.Generation == content.Generation) return Again(kept);
        var text = Resources.LoadText(RESOURCE);
        if (text is null) return Parse(null);
        if (s_parsed is { } last && string.Equals(last.Text, text, StringComparison.Ordinal))
        {
            s_parsed = last with { From = content, Generation = content?.Generation };
            return Again(last);
        }
        var warnings = new List<string>();
        var table = Parse(text, warnings);
        s_parsed = new Parsed(text, table, warnings, content, content?.Generation);
        return table;

        static Dictionary<string, string> Again(Parsed p)
        {
            foreach (var w in p.Warnings) Log.Warning(w);
            return p.Table;
        }
    }

    internal static Dictionary<string, string> Parse(string? text) => Parse(text, null);

    static Dictionary<string, string> Parse(string? text, List<string>? warnings)
    {
        void Warn(string message)
        {
            Log.Warning(message);
            warnings?.Add(message);
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text is null)
        {
            Log.Error($"[GameTexts] - The text resource \"{RESOURCE}\" is missing; keys are shown instead of words.");
            return table;
        }
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Warn($"[GameTexts] - {RESOURCE} line {lineNo} has no \"key = text\"; it is left out.");
                continue;
            }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim().Replace("\\n", "\n");
            if (!table.TryAdd(key, value)) Warn($"[GameTexts] - {RESOURCE} line {lineNo} repeats the key \"{key}\"; the first one is kept.");
        }
        return table;
    }
}
