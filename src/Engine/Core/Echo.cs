using System.Text;

namespace Tabletop.Engine;

/// <summary>
/// Text from outside (a name in a document, a path, an argument) repeated back in a message. Cut to a readable
/// length, with control characters shown escaped, so a hostile or broken input cannot turn one log line into
/// megabytes or break it over many lines.
/// </summary>
public static class Echo
{
    /// <summary>Characters of an echoed input kept in a message.</summary>
    public const int MaxLength = 120;
    /// <summary>Characters of an echoed file path kept: enough for any real path, short of a runaway one.</summary>
    public const int MaxPathLength = 512;

    /// <summary>The text as it can be shown: at most <paramref name="max"/> characters of it, then how long it was.</summary>
    public static string Cut(string? text, int max = MaxLength)
    {
        if (text is null) return "";
        bool plain = text.Length <= max;
        if (plain)
            foreach (var ch in text)
                if (char.IsControl(ch)) { plain = false; break; }
        if (plain) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 32);
        int shown = Math.Min(text.Length, max);
        for (int i = 0; i < shown; i++)
        {
            char ch = text[i];
            if (!char.IsControl(ch)) sb.Append(ch);
            else if (ch == '\n') sb.Append("\\n");
            else if (ch == '\r') sb.Append("\\r");
            else if (ch == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (text.Length > max) sb.Append("… (").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>The cut text in double quotes.</summary>
    public static string Quote(string? text, int max = MaxLength) => "\"" + Cut(text, max) + "\"";
}
