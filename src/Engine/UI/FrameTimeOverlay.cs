using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// The frame time and rate in the bottom-left corner, over everything, while <see cref="Visible"/>: the time between
/// drawn frames, smoothed, so a hitch shows as a jump. Drawing it allocates nothing.
/// </summary>
public static class FrameTimeOverlay
{
    const float Smoothing = 0.1f, TextShare = 0.026f, Margin = 8f;
    const int MinTextSize = 12;
    static readonly RL.Color s_panel = new(24, 22, 30, 190);
    static readonly char[] s_buffer = new char[32];
    static long s_last;
    static float s_ms = -1f;

    static FrameTimeOverlay() => GameLoop.ResetHooks += static () => Visible = false;

    /// <summary>Shown or not (the settings' frame time switch).</summary>
    public static bool Visible { get; set; }

    /// <summary>The smoothed frame time in milliseconds, or −1 before two frames were drawn.</summary>
    public static float Milliseconds => s_ms;

    /// <summary>Called by the renderer last in each frame.</summary>
    internal static void Draw()
    {
        long now = Stopwatch.GetTimestamp();
        if (s_last != 0)
        {
            float ms = (float)Stopwatch.GetElapsedTime(s_last, now).TotalMilliseconds;
            s_ms = s_ms < 0f ? ms : s_ms + (ms - s_ms) * Smoothing;
        }
        s_last = now;
        if (!Visible || s_ms < 0f || !UiRender.WindowReady) return;
        int n = Format(s_buffer, s_ms);
        var text = new ReadOnlySpan<char>(s_buffer, 0, n);
        var font = Font.Default;
        float size = MathF.Max(MinTextSize, MathF.Round(Screen.Height * TextShare * Text.GlobalScale));
        float w = font.MeasureWidth(text, size);
        float pad = size * 0.4f, y = Screen.Height - Margin - size - 2 * pad;
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(Margin, y, w + 2 * pad, size + 2 * pad), 0.3f, 6, s_panel);
        UiRender.DrawTextRun(font, text, new Vector2(Margin + pad, y + pad), size, Color.White);
    }

    /// <summary>"16.7 ms  60 fps" into <paramref name="into"/>; returns the length.</summary>
    internal static int Format(Span<char> into, float ms)
    {
        int n = 0;
        ms.TryFormat(into, out int w, "0.0", System.Globalization.CultureInfo.InvariantCulture); n += w;
        " ms  ".AsSpan().CopyTo(into[n..]); n += 5;
        int fps = ms > 0.01f ? (int)MathF.Round(1000f / ms) : 0;
        fps.TryFormat(into[n..], out w, default, System.Globalization.CultureInfo.InvariantCulture); n += w;
        " fps".AsSpan().CopyTo(into[n..]); n += 4;
        return n;
    }
}
