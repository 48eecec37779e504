using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// Immediate-mode overlay drawing for OnGui hooks: rectangles in pixels from the top-left, as overlays use.
/// Headless it only does the bookkeeping (dragging), never draws.
/// </summary>
public static class Gui
{
    static int s_dragId = -1;
    static Vector2 s_dragOffset;

    public static Color Tint = Color.White;

    /// <summary>A window frame; returns its rectangle (moved when dragged by the pointer).</summary>
    public static Vector4 Window(int id, Vector4 rect, bool allowDrag)
    {
        var p = new Vector2(Input.PointerPosition.X, Screen.Height - Input.PointerPosition.Y);
        bool inside = p.X >= rect.X && p.X <= rect.X + rect.Z && p.Y >= rect.Y && p.Y <= rect.Y + rect.W;
        if (allowDrag)
        {
            if (Input.PointerPressed && inside) { s_dragId = id; s_dragOffset = p - new Vector2(rect.X, rect.Y); }
            if (s_dragId == id && Input.PointerHeld)
            {
                var np = p - s_dragOffset;
                rect.X = Math.Clamp(np.X, 0, MathF.Max(0, Screen.Width - rect.Z));
                rect.Y = Math.Clamp(np.Y, 0, MathF.Max(0, Screen.Height - rect.W));
            }
            if (!Input.PointerHeld && s_dragId == id) s_dragId = -1;
        }
        if (UiRender.WindowReady)
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle(rect.X, rect.Y, rect.Z, rect.W), 0.2f, 6, new RL.Color(20, 20, 30, 170));
        return rect;
    }

    /// <summary>A centred label inside a pixel rectangle (top-left origin).</summary>
    public static void Label(Vector4 rect, string text, int fontSize, Color color)
    {
        if (!UiRender.WindowReady || string.IsNullOrEmpty(text)) return;
        var font = Font.Default;
        var size = font.Measure(text, fontSize);
        var c = color * Tint;
        UiRender.DrawTextRun(font, text, new Vector2(rect.X + (rect.Z - size.X) * 0.5f, rect.Y + (rect.W - size.Y) * 0.5f), fontSize, c);
    }
}
