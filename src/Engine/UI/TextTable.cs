namespace Tabletop.Engine.UI;

/// <summary>
/// Where labels get their words: a label authored as "@key" shows the table's text for that key (looked up once,
/// when the label is created), so a translation is one table. The game installs the lookup.
/// </summary>
public static class TextTable
{
    public const char KeyMark = '@';

    /// <summary>The text for a key, or null when the table has none.</summary>
    public static Func<string, string?>? Lookup { get; set; }

    public static bool IsKey(string? text) => text is { Length: > 1 } && text[0] == KeyMark;

    /// <summary>"@key" as the table's text; anything else unchanged. A key the table lacks stays visible as it is.</summary>
    public static string Resolve(string text)
    {
        if (!IsKey(text)) return text;
        var found = Lookup?.Invoke(text[1..]);
        return found ?? text;
    }
}
