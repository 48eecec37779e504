using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Reads and writes positions of UI rectangles so that they agree with the layout: a rectangle is laid out
/// lazily, so it is brought up to date before it is read, and a direct write is taken into its anchored
/// numbers at once instead of being replaced by a later layout pass.
/// </summary>
public static class UiPlacement
{
    public static Vector3 LocalPosition(Transform t)
    {
        if (t is RectTransform r) r.Refresh();
        return t.LocalPosition;
    }

    public static Vector3 Position(Transform t)
    {
        if (t is RectTransform r) r.Refresh();
        return t.Position;
    }

    public static void SetLocalPosition(Transform t, Vector3 value)
    {
        var r = t as RectTransform;
        r?.Refresh();
        t.LocalPosition = value;
        r?.Refresh();
    }

    public static void SetPosition(Transform t, Vector3 value)
    {
        var r = t as RectTransform;
        r?.Refresh();
        t.Position = value;
        r?.Refresh();
    }

    /// <summary>Lays out a whole subtree now (after it was created or moved under a new parent).</summary>
    public static void RefreshTree(Transform t)
    {
        if (t is RectTransform r) r.Refresh();
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) RefreshTree(kids[i]);
    }
}
