using System.Numerics;

namespace Tabletop.Engine.UI;

public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>Scrolls a content rectangle inside a viewport by dragging or the wheel.</summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Clamped;
    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;
    public UiEvent<Vector2> OnValueChanged = new();

    Vector2 m_dragStartContent, m_dragStartPointer;

    RectTransform? View => Viewport ?? Transform as RectTransform;

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Content and view extents along an axis, in the view's local units.</summary>
    bool Bounds(int axis, out float contentMin, out float contentSize, out float viewMin, out float viewSize)
    {
        contentMin = contentSize = viewMin = viewSize = 0;
        var view = View;
        if (Content is null || view is null) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var a = view.InverseTransformPoint(c[0]);
        var b = view.InverseTransformPoint(c[2]);
        var vr = view.Rect;
        contentMin = axis == 0 ? MathF.Min(a.X, b.X) : MathF.Min(a.Y, b.Y);
        contentSize = axis == 0 ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
        viewMin = axis == 0 ? vr.X : vr.Y;
        viewSize = axis == 0 ? vr.Z : vr.W;
        return true;
    }

    float GetNormalized(int axis)
    {
        if (!Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return 0f;
        float hidden = cSize - vSize;
        if (hidden <= 1e-4f) return vMin > cMin + 1e-4f ? 1f : 0f;
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return;
        if (MovementType == ScrollMovement.Clamped) value = Math.Clamp(value, 0f, 1f);
        float hidden = cSize - vSize;
        float wantMin = vMin - value * hidden;
        MoveContent(axis, wantMin - cMin);
    }

    /// <summary>Moves the content by a distance in view units along one axis.</summary>
    void MoveContent(int axis, float delta)
    {
        if (Content is null || delta == 0f) return;
        var view = View!;
        // View units to the content's parent units.
        var parent = Content.Parent;
        var worldDelta = view.TransformVector(axis == 0 ? new Vector3(delta, 0, 0) : new Vector3(0, delta, 0));
        var localDelta = parent is null ? worldDelta : parent.InverseTransformDirection(worldDelta) / Safe(parent.LossyScale);
        var before = NormalizedPosition;
        Content.AnchoredPosition += new Vector2(localDelta.X, localDelta.Y);
        var after = NormalizedPosition;
        if (after != before) OnValueChanged.Invoke(after);
    }

    static Vector3 Safe(Vector3 s) => new(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1 : s.Z);

    public Vector2 NormalizedPosition => new(GetNormalized(0), GetNormalized(1));

    /// <summary>Keeps the content inside the view when clamped.</summary>
    void Clamp()
    {
        if (MovementType != ScrollMovement.Clamped) return;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return;
            float hidden = cSize - vSize;
            float target = hidden <= 0 ? vMin + vSize - cSize : Math.Clamp(cMin, vMin - hidden, vMin);
            // Short content sits at the top (vertical) or the left (horizontal).
            if (hidden <= 0) target = axis == 1 ? vMin + vSize - cSize : vMin;
            if (MathF.Abs(target - cMin) > 1e-3f) MoveContent(axis, target - cMin);
        }
    }

    protected internal override void OnLateUpdate() => Clamp();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        m_dragStartContent = Content.AnchoredPosition;
        m_dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null) return;
        // Pointer pixels to the content's parent units.
        var parent = Content.Parent;
        float scale = parent is null ? 1f : MathF.Max(1e-6f, parent.LossyScale.Y);
        var d = (e.Position - m_dragStartPointer) / scale;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var before = NormalizedPosition;
        Content.AnchoredPosition = m_dragStartContent + d;
        Clamp();
        var after = NormalizedPosition;
        if (after != before) OnValueChanged.Invoke(after);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        // The wheel up shows what is above: the content moves down.
        if (Vertical) MoveContent(1, -e.ScrollDelta.Y * ScrollSensitivity);
        else if (Horizontal) MoveContent(0, e.ScrollDelta.Y * ScrollSensitivity);
        Clamp();
    }
}
