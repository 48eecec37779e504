using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tabletop.Engine.UI;

/// <summary>
/// Anchored rectangle placement. The authored values (anchors, pivot, anchored position, size delta) are the
/// truth; the transform's local x/y follow from them and the parent's rectangle, refreshed lazily.
/// </summary>
public class RectTransform : Transform
{
    [Serialized] Vector2 m_anchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 m_anchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 m_pivot = new(0.5f, 0.5f);
    [Serialized] Vector2 m_anchoredPosition;
    [Serialized] Vector2 m_sizeDelta = new(100f, 100f);

    // Layout cache: the parent rectangle this placement was computed in, and what was written.
    RectTransform? m_layoutParent;
    int m_parentStamp = -1;
    int m_stamp;
    bool m_dirty = true;
    Vector2 m_size;
    Vector3 m_written = new(float.NaN, float.NaN, float.NaN);

    public RectTransform() { m_isRect = true; }

    /// <summary><paramref name="t"/> as a rectangle, or null: the same as an <c>as</c> cast, without the type test.</summary>
    internal static RectTransform? Of(Transform? t) => t is { m_isRect: true } ? Unsafe.As<RectTransform>(t) : null;

    public Vector2 AnchorMin { get => m_anchorMin; set { if (Finite(value) && value != m_anchorMin) { Refresh(); m_anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => m_anchorMax; set { if (Finite(value) && value != m_anchorMax) { Refresh(); m_anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => m_pivot; set { if (Finite(value) && value != m_pivot) { Refresh(); m_pivot = value; Changed(); } } }

    public Vector2 AnchoredPosition
    {
        get { Refresh(); return m_anchoredPosition; }
        set { if (Finite(value)) { Refresh(); if (value != m_anchoredPosition) { m_anchoredPosition = value; Changed(); } } }
    }

    public Vector2 SizeDelta { get => m_sizeDelta; set { if (Finite(value) && value != m_sizeDelta) { Refresh(); m_sizeDelta = value; Changed(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor point.</summary>
    public Vector2 OffsetMin
    {
        get { Refresh(); return m_anchoredPosition - m_sizeDelta * m_pivot; }
        set
        {
            if (!Finite(value)) return;
            var max = OffsetMax;
            m_sizeDelta = max - value;
            m_anchoredPosition = value + m_sizeDelta * m_pivot;
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor point.</summary>
    public Vector2 OffsetMax
    {
        get { Refresh(); return m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot); }
        set
        {
            if (!Finite(value)) return;
            var min = OffsetMin;
            m_sizeDelta = value - min;
            m_anchoredPosition = min + m_sizeDelta * m_pivot;
            Changed();
        }
    }

    /// <summary>Own size in local units.</summary>
    public Vector2 Size { get { Refresh(); return m_size; } }

    /// <summary>The rectangle in local units relative to the pivot: (x, y) lower-left, then width, height.</summary>
    public Vector4 Rect
    {
        get { Refresh(); return new Vector4(-m_pivot.X * m_size.X, -m_pivot.Y * m_size.Y, m_size.X, m_size.Y); }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, like resizing in an editor.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Refresh();
        var parent = ParentSize();
        if (axis == 0) m_sizeDelta.X = size - parent.X * (m_anchorMax.X - m_anchorMin.X);
        else m_sizeDelta.Y = size - parent.Y * (m_anchorMax.Y - m_anchorMin.Y);
        Changed();
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.W, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Z, r.Y + r.W, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Z, r.Y, 0), m);
    }

    /// <summary>The rectangle's centre in world space, brought up to date first; on a screen canvas, the pixel
    /// (y up) where a click lands on it.</summary>
    public Vector2 ScreenCentre()
    {
        Refresh();
        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        var mid = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(mid.X, mid.Y);
    }

    /// <summary>True when a world point, projected along the rectangle's normal, lies inside it.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var r = Rect;
        if (!TryWorldToLocal(out var inv)) return false;
        var p = Vector3.Transform(world, inv);
        return p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
    }

    /// <summary>Brings the placement up to date with the parent chain (cheap when nothing changed).</summary>
    public void Refresh()
    {
        var parent = Of(m_parent);
        parent?.Refresh();
        RefreshAgainst(parent);
    }

    /// <summary><see cref="Refresh"/> for a tree walk that has just refreshed the parent and changed nothing above
    /// since: the parent chain is not asked again.</summary>
    internal void RefreshBelowFresh() => RefreshAgainst(Of(m_parent));

    void RefreshAgainst(RectTransform? parent)
    {
        int pstamp = parent?.m_stamp ?? 0;
        var local = LocalPosition;
        bool moved = local != m_written && !float.IsNaN(m_written.X);
        if (!m_dirty && parent == m_layoutParent && pstamp == m_parentStamp && !moved) return;

        // Someone moved the transform directly (or it was re-parented): keep where it is, adopt the numbers.
        if (moved && !m_dirty && parent == m_layoutParent && pstamp == m_parentStamp)
            m_anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(parent);
        // A rectangle that nothing lays out (a world-space canvas under a car) keeps the position it was placed at
        // before its first layout, unless it was given an anchored position of its own.
        if (parent is null && float.IsNaN(m_written.X) && m_anchoredPosition == Vector2.Zero)
            m_anchoredPosition = new Vector2(local.X, local.Y);

        m_layoutParent = parent;
        m_parentStamp = pstamp;
        m_dirty = false;
        var ps = parent is null ? Vector2.Zero : parent.m_size;
        var size = ps * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        // Children place themselves against our size and pivot.
        bool reshaped = size != m_size || m_pivot != m_pivotSeen;
        if (reshaped) { m_size = size; m_pivotSeen = m_pivot; m_stamp++; }
        var xy = parent is null ? m_anchoredPosition : AnchorReference(parent) + m_anchoredPosition;
        var target = new Vector3(xy.X, xy.Y, local.Z);
        m_written = target;
        if (target != local) base.LocalPosition = target;
        // Children's transforms must be right for anyone reading them, not only for rectangle queries.
        if (reshaped)
        {
            var kids = m_children;
            for (int i = 0; i < kids.Count; i++) if (Of(kids[i]) is { } k) k.Refresh();
        }
    }

    Vector2 m_pivotSeen = new(float.NaN, float.NaN);

    Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent is null) return Vector2.Zero;
        var ps = parent.m_size;
        var parentMin = -parent.m_pivot * ps;
        return parentMin + ps * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
    }

    Vector2 ParentSize() => Of(m_parent) is { } p ? p.Size : Vector2.Zero;

    void Changed()
    {
        m_dirty = true;
        Refresh();
    }

    /// <summary>Makes the next refresh recompute (after a re-parent or a copy).</summary>
    internal void Invalidate() { m_dirty = true; m_written = new Vector3(float.NaN); }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
