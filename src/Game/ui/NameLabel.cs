using Tabletop.Engine.UI;

/// <summary>Shows a name in a label: a name too wide for the label's rectangle is cut and ends in an ellipsis.</summary>
public static class NameLabel
{
    public const string ELLIPSIS = "\u2026";
    /// <summary>The name shown when the player has none.</summary>
    public const string DEFAULT_PLAYER_NAME = "You";

    /// <summary>The player's name as shown: blank or missing names read as "You".</summary>
    public static string PlayerDisplayName(string? name) => string.IsNullOrWhiteSpace(name) ? GameTexts.Find("player.you") ?? DEFAULT_PLAYER_NAME : name.Trim();

    public static void Show(Text? label, string? name)
    {
        if (label is null) return;
        name ??= "";
        float width = label.RectTransform?.Size.X ?? 0f;
        label.Value = width > 0f ? Fit(label, name, width) : name;
    }

    /// <summary>The longest start of <paramref name="name"/> that, with an ellipsis, fits <paramref name="width"/>.</summary>
    public static string Fit(Text label, string name, float width)
    {
        var font = label.ResolvedFont;
        float size = label.FontSize;
        if (font.MeasureWidth(name, size) <= width) return name;
        int lo = 0, hi = name.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (font.MeasureWidth(string.Concat(Cut(name, mid), ELLIPSIS), size) <= width) lo = mid;
            else hi = mid - 1;
        }
        return string.Concat(Cut(name, lo).TrimEnd(), ELLIPSIS);
    }

    // Never splits a surrogate pair.
    static string Cut(string s, int length)
    {
        if (length > 0 && length < s.Length && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }
}
