using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Tells the player at the top of the window when progress stops being saved (a full disk, a save file that
/// cannot be written even afresh) and again when it is saved again. The texts are the text resource
/// <see cref="RESOURCE"/>, one "name: text" line per notice.
/// </summary>
public static class SaveNotices
{
    public const string RESOURCE = "SaveNotices";
    public const string NOT_SAVING = "not-saving";
    public const string SAVING_AGAIN = "saving-again";

    static bool s_installed;

    /// <summary>Starts listening to the store; once per process, later calls do nothing.</summary>
    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        KeyValueStore.SavingChanged += OnSavingChanged;
    }

    static void OnSavingChanged(KeyValueStore store, bool saving)
    {
        var notSaving = Text(NOT_SAVING);
        var again = Text(SAVING_AGAIN);
        if (notSaving is null || again is null) return;
        if (saving) Notices.Show(again, replaces: notSaving);
        else Notices.Show(notSaving, replaces: again);
    }

    /// <summary>The text named <paramref name="name"/>; null (logged) when the resource or the line is missing.</summary>
    public static string? Text(string name)
    {
        var all = Resources.LoadText(RESOURCE);
        if (all is not null)
        {
            foreach (var raw in all.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
                int colon = line.IndexOf(':');
                if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual(name) && line[(colon + 1)..].Trim() is { Length: > 0 } text) return text;
            }
        }
        Log.Error($"[SaveNotices] - The text resource \"{RESOURCE}\" has no line \"{name}\"; the player is not told about saving.");
        return null;
    }
}
