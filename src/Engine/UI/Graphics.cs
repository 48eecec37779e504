using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Something drawn in a UI rectangle: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    [Serialized] Color m_color = Color.White;
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a button's state (hover, pressed, disabled); not authored.</summary>
    internal Color m_stateTint = Color.White;

    protected Graphic() { m_walkRole = WalkRole.Graphic; }

    public Color Color { get => m_color; set => m_color = value; }
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Draws in the element's local space (pivot at the origin, y down). Only called with a window.</summary>
    internal abstract void Draw(float alpha);

    internal Color DrawColor(float alpha)
    {
        var c = m_color * m_stateTint;
        c.A *= alpha;
        return c;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain rectangle without one), tinted, optionally sliced or partly filled.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    [Serialized] float m_fillAmount = 1f;
    public bool PreserveAspect;

    public float FillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_fillAmount;
    }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (Sprite is null || rt is null) return;
        var anchorsSpan = rt.AnchorMax - rt.AnchorMin;
        var parentSize = rt.Parent is RectTransform p ? p.Size : Vector2.Zero;
        rt.SizeDelta = Sprite.NaturalSize - parentSize * anchorsSpan;
    }

    internal override void Draw(float alpha)
    {
        var rt = RectTransform;
        if (rt is null) return;
        var col = DrawColor(alpha);
        if (col.A <= 0f) return;
        var r = rt.Rect;
        var rect = new Vector4(r.X, -(r.Y + r.W), r.Z, r.W);
        if (PreserveAspect && Sprite is not null && Type != ImageType.Sliced) rect = Fit(rect, Sprite.NaturalSize);
        bool gray = GrayscaleEffect.IsOn(SceneObject);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null:
                UiRender.DrawSliced(Sprite, rect, col, gray);
                break;
            case ImageType.Filled:
                if (m_fillAmount <= 0f) return;
                if (FillMethod == FillMethod.Radial360) UiRender.DrawRadial(Sprite, rect, m_fillAmount, FillOrigin, FillClockwise, col, gray);
                else UiRender.DrawLinearFill(Sprite, rect, m_fillAmount, FillMethod == FillMethod.Vertical, FillOrigin == 1, col, gray);
                break;
            default:
                UiRender.DrawSprite(Sprite, rect, col, gray);
                break;
        }
    }

    static Vector4 Fit(Vector4 rect, Vector2 natural)
    {
        if (natural.X <= 0 || natural.Y <= 0 || rect.Z <= 0 || rect.W <= 0) return rect;
        float s = MathF.Min(rect.Z / natural.X, rect.W / natural.Y);
        float w = natural.X * s, h = natural.Y * s;
        return new Vector4(rect.X + (rect.Z - w) * 0.5f, rect.Y + (rect.W - h) * 0.5f, w, h);
    }
}

/// <summary>Draws the picture on its object in grey tones while enabled in grayscale mode.</summary>
public class GrayscaleEffect : Behaviour
{
    public enum EffectMode { None, Grayscale }
    public EffectMode Mode = EffectMode.None;

    internal static bool IsOn(SceneObject o)
    {
        var g = o.GetComponent<GrayscaleEffect>();
        return g is not null && g.IsActiveAndEnabled && g.Mode == EffectMode.Grayscale;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Base of the copies drawn under a text: an outline or a drop shadow.</summary>
public abstract class TextEffect : Behaviour
{
    public Color EffectColor = new(0, 0, 0, 0.5f);
    /// <summary>Offset in UI units, y up (a shadow below and to the right is (1, -1)).</summary>
    public Vector2 EffectDistance = new(1, -1);
    public bool UseGraphicAlpha = true;
}

/// <summary>Draws the text four times around itself in the effect colour.</summary>
public class Outline : TextEffect { }

/// <summary>Draws the text once, offset, in the effect colour.</summary>
public class Shadow : TextEffect { }

/// <summary>A label: font, size, alignment, wrapping inside its rectangle.</summary>
public class Text : Graphic
{
    [Serialized] string m_text = "";
    public Font? Font;
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;

    // Layout cache, rebuilt when the text, font, size, width or the text scale changes.
    readonly List<TextLine> m_lines = new(4);
    string? m_layoutText;
    Font? m_layoutFont;
    float m_layoutSize = -1, m_layoutWidth = -1, m_layoutHeight = -1, m_layoutSpacing = -1, m_layoutScale = -1;
    bool m_layoutWrap;
    // The size drawn: FontSize times the text scale, or less where that would not fit the rectangle.
    float m_size = -1;

    static float s_scale = 1f;

    static Text() => GameLoop.ResetHooks += static () => s_scale = 1f;

    /// <summary>
    /// Every label's size is multiplied by this (the player's text size, 1 to 3). A label grows only as far as its
    /// rectangle holds it (never below its own size), so a window keeps its layout at any text size.
    /// </summary>
    public static float GlobalScale
    {
        get => s_scale;
        set => s_scale = float.IsFinite(value) ? Math.Clamp(value, 1f, 3f) : 1f;
    }

    /// <summary>The size the label is drawn at (after the text scale and fitting).</summary>
    public float DrawnSize { get { EnsureLayout(); return m_size; } }
    internal bool m_caretVisible;

    internal struct TextLine { public int Start, Length; public float Width; }

    public string Value { get { ResolveKey(); return m_text; } set => m_text = value ?? ""; }

    /// <summary>The key this label was authored with ("@key"), or null for a label with plain text.</summary>
    public string? TextKey { get; private set; }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ResolveKey();
    }

    // An authored "@key" becomes the table's words the first time the label is read, drawn or created.
    void ResolveKey()
    {
        if (m_text.Length < 2 || m_text[0] != TextTable.KeyMark) return;
        var resolved = TextTable.Resolve(m_text);
        if (ReferenceEquals(resolved, m_text)) return;
        TextKey = m_text[1..];
        m_text = resolved;
    }

    public Font ResolvedFont => Font ?? Font.Default;

    /// <summary>The width the text needs on one line per paragraph, at the size it is drawn.</summary>
    public float PreferredWidth { get { EnsureLayout(); return ResolvedFont.Measure(m_text, m_size).X; } }

    public float PreferredHeight
    {
        get { EnsureLayout(); return BlockHeight(); }
    }

    internal int LineCount { get { EnsureLayout(); return m_lines.Count; } }

    internal (int Start, int Length, float Width) Line(int i) { EnsureLayout(); var l = m_lines[i]; return (l.Start, l.Length, l.Width); }

    float LineAdvance => m_size * Font.LineScale * LineSpacing;
    float BlockHeight() => m_lines.Count == 0 ? 0 : m_size + (m_lines.Count - 1) * LineAdvance;

    void EnsureLayout()
    {
        ResolveKey();
        var font = ResolvedFont;
        var box = RectTransform is { } rt ? rt.Size : new Vector2(float.PositiveInfinity);
        float width = Wrap ? box.X : float.PositiveInfinity;
        if (ReferenceEquals(m_layoutText, m_text) && m_layoutFont == font && m_layoutSize == FontSize && m_layoutWidth == box.X
            && m_layoutHeight == box.Y && m_layoutWrap == Wrap && m_layoutSpacing == LineSpacing && m_layoutScale == s_scale) return;
        m_layoutText = m_text; m_layoutFont = font; m_layoutSize = FontSize; m_layoutWidth = box.X; m_layoutHeight = box.Y;
        m_layoutWrap = Wrap; m_layoutSpacing = LineSpacing; m_layoutScale = s_scale;
        m_size = FontSize;
        BuildLines(font, width);
        if (s_scale <= 1f || FontSize <= 0) return;
        // Larger by the text scale, as far as the box holds the lines; a box too small already keeps the label's own size.
        float want = FontSize * s_scale;
        for (int step = 0; step < 8; step++)
        {
            m_size = want;
            BuildLines(font, width);
            if (Fits(box)) return;
            want = FontSize + (want - FontSize) * 0.7f;
            if (want - FontSize < 0.5f) break;
        }
        m_size = FontSize;
        BuildLines(font, width);
    }

    bool Fits(Vector2 box)
    {
        if (!(box.X > 0) || !(box.Y > 0)) return true;
        const float Slack = 0.5f;
        if (BlockHeight() > box.Y + Slack) return false;
        for (int i = 0; i < m_lines.Count; i++) if (m_lines[i].Width > box.X + Slack) return false;
        return true;
    }

    void BuildLines(Font font, float maxWidth)
    {
        m_lines.Clear();
        var s = m_text.AsSpan();
        float size = m_size;
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        var face = font.Face(size);
        float scale = size / face.BaseSize, spacing = face.Spacing(size);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                m_lines.Add(new TextLine { Start = lineStart, Length = i - lineStart, Width = width });
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            int at = i;
            int cp = Font.CodepointAt(s, ref i);
            float adv = face.Advance(cp) * scale + (i > lineStart ? spacing : 0);
            if (c == ' ') { lastSpace = at; widthAtSpace = width; }
            if (width + adv > maxWidth + 0.01f && at > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    m_lines.Add(new TextLine { Start = lineStart, Length = lastSpace - lineStart, Width = widthAtSpace });
                    lineStart = lastSpace + 1;
                    width = font.MeasureWidth(s[lineStart..(i + 1)], size);
                }
                else
                {
                    m_lines.Add(new TextLine { Start = lineStart, Length = at - lineStart, Width = width });
                    lineStart = at;
                    width = font.MeasureWidth(s[at..(i + 1)], size);
                }
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        m_lines.Add(new TextLine { Start = lineStart, Length = s.Length - lineStart, Width = width });
    }

    /// <summary>Top-left of line <paramref name="i"/> in local drawing space (y down from the pivot).</summary>
    internal Vector2 LineOrigin(int i)
    {
        EnsureLayout();
        var rt = RectTransform;
        var r = rt is null ? default : rt.Rect;
        float top = -(r.Y + r.W), left = r.X, w = r.Z, h = r.W;
        float block = BlockHeight();
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => top, 1 => top + (h - block) * 0.5f, _ => top + h - block };
        float lw = m_lines[i].Width;
        float x = col switch { 0 => left, 1 => left + (w - lw) * 0.5f, _ => left + w - lw };
        return new Vector2(x, y + i * LineAdvance);
    }

    internal override void Draw(float alpha)
    {
        if (RectTransform is null) return;
        EnsureLayout();
        var col = DrawColor(alpha);
        if (col.A <= 0f) return;
        var font = ResolvedFont;
        // Effects first, underneath the fill.
        var comps = SceneObject.m_components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not TextEffect fx || !fx.IsActiveAndEnabled) continue;
            var ec = fx.EffectColor;
            if (fx.UseGraphicAlpha) ec.A *= col.A;
            var d = new Vector2(fx.EffectDistance.X, -fx.EffectDistance.Y);
            if (fx is Outline)
            {
                DrawLines(font, new Vector2(d.X, d.Y), ec);
                DrawLines(font, new Vector2(-d.X, d.Y), ec);
                DrawLines(font, new Vector2(d.X, -d.Y), ec);
                DrawLines(font, new Vector2(-d.X, -d.Y), ec);
            }
            else DrawLines(font, d, ec);
        }
        DrawLines(font, Vector2.Zero, col);
        if (m_caretVisible)
        {
            int last = m_lines.Count - 1;
            var o = LineOrigin(last) + new Vector2(m_lines[last].Width + 1, 0);
            UiRender.DrawSprite(null, new Vector4(o.X, o.Y, MathF.Max(2f, m_size * 0.08f), m_size), col, false);
        }
    }

    void DrawLines(Font font, Vector2 offset, Color col)
    {
        for (int i = 0; i < m_lines.Count; i++)
        {
            var l = m_lines[i];
            UiRender.DrawTextRun(font, m_text.AsSpan(l.Start, l.Length), LineOrigin(i) + offset, m_size, col);
        }
    }
}
