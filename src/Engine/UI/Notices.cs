using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// A line the player must see once, about the run itself rather than the game (progress that cannot be saved):
/// drawn over everything at the top of the window for a few seconds from the frame it first shows, then gone.
/// Each text is shown at most once per process.
/// </summary>
public static class Notices
{
    /// <summary>Seconds a notice stays in full before it fades.</summary>
    public const float ShowSeconds = 7f;
    const float FadeSeconds = 1f;
    /// <summary>Text height as a share of the window height, and the panel's padding as a share of the text height.</summary>
    const float TextShare = 0.032f, PaddingShare = 0.6f;
    const float TopMarginShare = 0.03f, LineSpacing = 1.25f;
    const int MinTextSize = 14;
    static readonly RL.Color s_panel = new(24, 22, 30, 220);

    static readonly object s_lock = new();
    static readonly HashSet<string> s_shown = new(StringComparer.Ordinal);
    static readonly Queue<string> s_waiting = new();
    static string? s_current;
    static long s_currentSince = -1;

    /// <summary>The notice on screen now (or waiting for its first frame), null when none.</summary>
    public static string? Current { get { lock (s_lock) return s_current ?? (s_waiting.Count > 0 ? s_waiting.Peek() : null); } }

    /// <summary>Queues <paramref name="text"/> unless it was already shown in this process. False when it was.</summary>
    public static bool ShowOnce(string text)
    {
        lock (s_lock)
        {
            if (!s_shown.Add(text)) return false;
            s_waiting.Enqueue(text);
            return true;
        }
    }

    /// <summary>Queues <paramref name="text"/> even if it was shown before (news that can come again, such as saving
    /// that stops and starts), unless it is on screen or waiting already. A notice it <paramref name="replaces"/> that
    /// is on screen or waiting goes at once: news that no longer holds is not kept up.</summary>
    public static void Show(string text, string? replaces = null)
    {
        lock (s_lock)
        {
            if (replaces is not null)
            {
                if (s_current == replaces) { s_current = null; s_currentSince = -1; }
                if (s_waiting.Contains(replaces))
                {
                    var keep = s_waiting.Where(t => t != replaces).ToList();
                    s_waiting.Clear();
                    foreach (var t in keep) s_waiting.Enqueue(t);
                }
            }
            if (s_current == text || s_waiting.Contains(text)) return;
            s_shown.Add(text);
            s_waiting.Enqueue(text);
        }
    }

    /// <summary>A new run (loop reset): what is waiting or showing goes; what was shown is still not shown again.</summary>
    internal static void DropShowing()
    {
        lock (s_lock) { s_waiting.Clear(); s_current = null; s_currentSince = -1; }
    }

    /// <summary>Forgets every notice, shown or waiting (tests).</summary>
    public static void Reset()
    {
        lock (s_lock) { s_shown.Clear(); s_waiting.Clear(); s_current = null; s_currentSince = -1; }
    }

    /// <summary>Called by the renderer last in each frame.</summary>
    internal static void Draw()
    {
        string text;
        float age;
        lock (s_lock)
        {
            if (s_current is null)
            {
                if (s_waiting.Count == 0) return;
                s_current = s_waiting.Dequeue();
                s_currentSince = Stopwatch.GetTimestamp();
            }
            age = (float)Stopwatch.GetElapsedTime(s_currentSince).TotalSeconds;
            if (age >= ShowSeconds + FadeSeconds) { s_current = null; return; }
            text = s_current;
        }
        if (!UiRender.WindowReady) return;
        float alpha = age <= ShowSeconds ? 1f : 1f - (age - ShowSeconds) / FadeSeconds;
        var font = Font.Default;
        Layout(font, text);
        float pad = s_size * PaddingShare, lineHeight = s_size * LineSpacing;
        float w = MathF.Min(s_width + 2 * pad, Screen.Width);
        float x = (Screen.Width - w) * 0.5f, y = Screen.Height * TopMarginShare;
        var panel = s_panel;
        panel.A = (byte)(panel.A * alpha);
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(x, y, w, (s_lines.Length - 1) * lineHeight + s_size + 2 * pad), 0.3f, 6, panel);
        var ink = new Color(1, 1, 1, alpha);
        for (int i = 0; i < s_lines.Length; i++)
        {
            float lw = font.MeasureWidth(s_lines[i], s_size);
            UiRender.DrawTextRun(font, s_lines[i], new Vector2((Screen.Width - lw) * 0.5f, y + pad + i * lineHeight), s_size, ink);
        }
    }

    // The lines of the notice on show, worked out once per text and window size.
    static string[] s_lines = Array.Empty<string>();
    static float s_size, s_width;
    static string? s_laidOut;
    static int s_laidOutW, s_laidOutH;

    /// <summary>One line where it fits; else broken at the space nearest the middle; smaller letters only as a last resort.</summary>
    static void Layout(Font font, string text)
    {
        if (ReferenceEquals(text, s_laidOut) && s_laidOutW == Screen.Width && s_laidOutH == Screen.Height) return;
        s_laidOut = text; s_laidOutW = Screen.Width; s_laidOutH = Screen.Height;
        float size = MathF.Max(MinTextSize, MathF.Round(Screen.Height * TextShare));
        float room = Screen.Width - 2 * size * PaddingShare;
        string[] lines = { text };
        if (font.MeasureWidth(text, size) > room)
        {
            int best = -1;
            for (int i = 0; i < text.Length; i++)
                if (text[i] == ' ' && (best < 0 || Math.Abs(i - text.Length / 2) < Math.Abs(best - text.Length / 2))) best = i;
            if (best > 0) lines = new[] { text[..best], text[(best + 1)..] };
        }
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, font.MeasureWidth(l, size));
        if (widest > room && widest > 0)
        {
            size = MathF.Max(1, MathF.Floor(size * room / widest));
            widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, font.MeasureWidth(l, size));
        }
        s_lines = lines; s_size = size; s_width = widest;
    }
}
