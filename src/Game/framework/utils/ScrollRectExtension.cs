/*
 * Jumps a scroll view to either end: vertical position 1 is top, 0 bottom.
 */
using Tabletop.Engine.UI;

public static class ScrollRectExtension
{
    public static void ScrollToTop(this ScrollRect scrollRect) => scrollRect.VerticalNormalizedPosition = 1f;

    public static void ScrollToBottom(this ScrollRect scrollRect) => scrollRect.VerticalNormalizedPosition = 0f;
}
