/*
 * Sets anchors, offsets, position and size of a rectangle so that it follows its parent along one
 * axis or both. Stretch picks a placement by enum value, and the named methods can also be called
 * directly. The six edge and centre placements differ only in the anchor value they hand to one of
 * two shared helpers, one per axis, while StretchFull works alone. A null rectangle is ignored
 * throughout.
 */
using System.Numerics;
using Tabletop.Engine.UI;

namespace Zelk.UI;

/// <summary>Places a rectangle along an edge, a centre line or over its whole parent in one call.</summary>
public static class ZelkRectLayout
{
    /// <summary>
    /// The four numbers change meaning with the placement: horizontal ones read them as left, y
    /// offset, right and height, vertical ones as x offset, top, width and bottom, and the full one
    /// as four paddings. A value outside the enum changes nothing.
    /// </summary>
    public static void Stretch(RectTransform rect, ZelkRectStretch stretch, float leftOrOffsetX, float topOrOffsetY, float rightOrWidth, float bottomOrHeight, bool alignPivot)
    {
        switch (stretch)
        {
            case ZelkRectStretch.HorizontalTop: StretchHorizontalTop(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            case ZelkRectStretch.HorizontalCenter: StretchHorizontalCenter(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            case ZelkRectStretch.HorizontalBottom: StretchHorizontalBottom(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            case ZelkRectStretch.VerticalLeft: StretchVerticalLeft(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            case ZelkRectStretch.VerticalCenter: StretchVerticalCenter(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            case ZelkRectStretch.VerticalRight: StretchVerticalRight(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight, alignPivot); break;
            // The pivot flag is dropped here, since a full stretch has no single anchor line to
            // align the pivot with.
            case ZelkRectStretch.FullStretch: StretchFull(rect, leftOrOffsetX, topOrOffsetY, rightOrWidth, bottomOrHeight); break;
        }
    }

    /// <summary>
    /// Anchor y runs from 0 at the bottom to 1 at the top, so top, centre and bottom pass 1, 0.5
    /// and 0.
    /// </summary>
    public static void StretchHorizontalTop(RectTransform rect, float paddingLeft, float offsetY, float paddingRight, float height, bool alignPivot) =>
        SetStretchHorizontalRect(rect, 1f, paddingLeft, offsetY, paddingRight, height, alignPivot);

    public static void StretchHorizontalCenter(RectTransform rect, float paddingLeft, float offsetY, float paddingRight, float height, bool alignPivot) =>
        SetStretchHorizontalRect(rect, 0.5f, paddingLeft, offsetY, paddingRight, height, alignPivot);

    public static void StretchHorizontalBottom(RectTransform rect, float paddingLeft, float offsetY, float paddingRight, float height, bool alignPivot) =>
        SetStretchHorizontalRect(rect, 0f, paddingLeft, offsetY, paddingRight, height, alignPivot);

    /// <summary>
    /// Anchor x runs from 0 at the left to 1 at the right, so left, centre and right pass 0, 0.5
    /// and 1.
    /// </summary>
    public static void StretchVerticalLeft(RectTransform rect, float offsetX, float paddingTop, float width, float paddingBottom, bool alignPivot) =>
        SetStretchVerticalRect(rect, 0f, offsetX, paddingTop, width, paddingBottom, alignPivot);

    public static void StretchVerticalCenter(RectTransform rect, float offsetX, float paddingTop, float width, float paddingBottom, bool alignPivot) =>
        SetStretchVerticalRect(rect, 0.5f, offsetX, paddingTop, width, paddingBottom, alignPivot);

    public static void StretchVerticalRight(RectTransform rect, float offsetX, float paddingTop, float width, float paddingBottom, bool alignPivot) =>
        SetStretchVerticalRect(rect, 1f, offsetX, paddingTop, width, paddingBottom, alignPivot);

    public static void StretchFull(RectTransform rect, float paddingLeft, float paddingTop, float paddingRight, float paddingBottom)
    {
        if (rect is null) return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(paddingLeft, paddingBottom);
        // The upper corner is measured from the parent's top right, so paddings are negated to
        // point inwards. Paddings of 10 left, 20 top, 30 right and 40 bottom give offsets (10, 40)
        // and (-30, -20), leaving 160 by 40 in a 200 by 100 parent.
        rect.OffsetMax = new Vector2(-paddingRight, -paddingTop);
    }

    /// <summary>
    /// Spans the parent's width between the two paddings and fixes the height around a horizontal
    /// anchor line. Paddings of 10 and 30 in a parent 200 wide leave a width of 160.
    /// </summary>
    static void SetStretchHorizontalRect(RectTransform rect, float anchorY, float paddingLeft, float offsetY, float paddingRight, float height, bool alignPivot)
    {
        if (rect is null) return;
        rect.AnchorMin = new Vector2(0, anchorY);
        rect.AnchorMax = new Vector2(1, anchorY);
        // With the pivot on the anchor line, offsetY 0 puts a top strip flush with the parent's
        // top edge; otherwise offsetY places whatever pivot the rectangle already had.
        if (alignPivot) rect.Pivot = new Vector2(rect.Pivot.X, anchorY);
        // Edges first (they move the position and size along x), then the y values.
        var min = rect.OffsetMin; var max = rect.OffsetMax;
        rect.OffsetMin = new Vector2(paddingLeft, min.Y);
        rect.OffsetMax = new Vector2(-paddingRight, max.Y);
        // X is read back after the edges were written; a value saved before them would undo the
        // paddings.
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, offsetY);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>
    /// Mirrors the horizontal helper with the axes swapped: the height follows the parent between
    /// the paddings, and the width is fixed.
    /// </summary>
    static void SetStretchVerticalRect(RectTransform rect, float anchorX, float offsetX, float paddingTop, float width, float paddingBottom, bool alignPivot)
    {
        if (rect is null) return;
        rect.AnchorMin = new Vector2(anchorX, 0);
        rect.AnchorMax = new Vector2(anchorX, 1);
        if (alignPivot) rect.Pivot = new Vector2(anchorX, rect.Pivot.Y);
        var min = rect.OffsetMin; var max = rect.OffsetMax;
        rect.OffsetMin = new Vector2(min.X, paddingBottom);
        rect.OffsetMax = new Vector2(max.X, -paddingTop);
        // Here y is the stretched axis, so its position and size are read back and kept while x is
        // set.
        rect.AnchoredPosition = new Vector2(offsetX, rect.AnchoredPosition.Y);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
