using System.Globalization;
using System.Text.Json;
using Tabletop.Engine;

/// <summary>
/// The editor's player-facing texts, read once from the text resource "Editor/Texts" (a JSON object of key to text,
/// with {0}-style places). A missing key shows the key itself and is logged once, so a gap is seen, not hidden.
/// </summary>
public static class EditorTexts
{
    public const string Resource = "Editor/Texts";
    static Dictionary<string, string>? s_texts;
    static readonly HashSet<string> s_missing = new();

    public static string Get(string key)
    {
        var t = s_texts ??= Load();
        if (t.TryGetValue(key, out var text)) return text;
        if (s_missing.Add(key)) Log.Error($"[EditorTexts] - No text \"{key}\" in \"{Resource}\".");
        return key;
    }

    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    public static bool Has(string key) => (s_texts ??= Load()).ContainsKey(key);

    static Dictionary<string, string> Load()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = Resources.LoadText(Resource);
        if (text is null) return d;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error($"[EditorTexts] - \"{Resource}\" cannot be read: {e.Message}");
        }
        return d;
    }
}
