/*
 * Turns one call into a configured UI object, so that scenes don't repeat layer, anchor and
 * component setup. Canvas and WorldCanvas make the roots; Rect makes a child, Fill, Image and Text
 * go through it, and Button stacks an Image and a Text. Rect copies the parent's layer, so the
 * "UI" layer set on a root passes down as the tree is built. A parent must therefore have its
 * layer before its children are made.
 */
using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Short-hands for building UI trees in code (scenes, tools, tests).</summary>
public static class UiBuilder
{
    static readonly int s_uiLayer = Layers.NameToLayer("UI");

    /// <summary>A root screen canvas scaled from a reference resolution.</summary>
    public static Canvas Canvas(string name, Vector2? referenceResolution = null, int sortingOrder = 0, float match = 0.5f)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Layer = s_uiLayer;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        // Comes after the scaler values and sorting order are set, so the update already sees
        // them.
        c.UpdateRoot();
        return c;
    }

    /// <summary>A world-space canvas of <paramref name="size"/> UI units, <paramref name="unitsPerMetre"/> to a metre.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float unitsPerMetre = 100f)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Layer = s_uiLayer;
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        // At the default 100 units per metre the scale is 0.01, so a canvas 250 units wide spans
        // 2.5 metres.
        rt.LocalScale = new Vector3(1f / unitsPerMetre);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.WorldSpace;
        return c;
    }

    /// <summary>An empty rectangle under a parent. Anchors default to the parent's centre.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2 position = default, Vector2? size = null, Vector2? pivot = null)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.Layer = parent.SceneObject.Layer;
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // An anchorMin given alone also serves as the maximum and pins the rectangle to that
        // point; stretching needs both.
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by a padding.</summary>
    public static RectTransform Fill(string name, Component parent, float padding = 0)
    {
        // With anchors on the parent's corners, the size is added to the parent's: in a parent 200
        // wide, padding 10 gives -20 and leaves 180.
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * padding));
        return rt;
    }

    public static Image Image(string name, Component parent, Sprite? sprite, Color color, Vector2 position = default, Vector2? size = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var rt = Rect(name, parent, anchorMin, anchorMax, position, size ?? sprite?.NaturalSize ?? new Vector2(100, 100));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        // One non-zero border is enough to switch to slicing; borderless sprites keep the
        // component's default type.
        if (sprite is not null && sprite.Border != default) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Text(string name, Component parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        Vector2 position = default, Vector2? size = null, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        // Without a size the box is 300 wide and one and a half font sizes tall: 42 units at size
        // 28.
        var rt = Rect(name, parent, anchorMin, anchorMax, position, size ?? new Vector2(300, fontSize * 1.5f));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a sliced background and a centred label.</summary>
    public static Button Button(string name, Component parent, string label, Action? onClick, Vector2 position = default, Vector2? size = null,
        Color? color = null, int fontSize = 28)
    {
        var bg = Image(name, parent, UiPictures.Get("button"), color ?? Color.White, position, size ?? new Vector2(220, 72));
        var b = bg.SceneObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        var t = Text("Label", bg, label, fontSize, Color.White, TextAnchor.MiddleCenter, new Vector2(0, 2), null, Vector2.Zero, Vector2.One);
        // Text has just applied its fallback size, which stretched anchors would add to the
        // button's own. Zero makes the label match the button.
        t.RectTransform!.SizeDelta = Vector2.Zero;
        // The label covers the whole button, so it leaves pointer hits to the background graphic.
        t.RaycastTarget = false;
        var o = t.SceneObject.AddComponent<Shadow>();
        o.EffectColor = new Color(0, 0, 0, 0.35f);
        o.EffectDistance = new Vector2(0, -2);
        return b;
    }
}
