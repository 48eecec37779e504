/*
 * Selects the placement for ZelkRectLayout.Stretch: the stretched axis first, then the anchor
 * line.
 */
namespace Zelk.UI;

public enum ZelkRectStretch
{
    HorizontalTop = 0,
    HorizontalCenter = 1,
    HorizontalBottom = 2,
    VerticalLeft = 3,
    VerticalCenter = 4,
    VerticalRight = 5,
    FullStretch = 6,
}
