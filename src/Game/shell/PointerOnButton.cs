using System.Numerics;
using Tabletop.Engine.UI;

/// <summary>Whether a press lands on a button of the UI: such a press belongs to the button, not to the launcher.</summary>
public static class PointerOnButton
{
    static readonly List<RaycastResult> s_hits = new(16);

    public static bool At(Vector2 screen)
    {
        EventSystem.Current.RaycastAll(screen, s_hits);
        if (s_hits.Count == 0) return false;
        var hit = s_hits[0].Graphic.SceneObject;
        s_hits.Clear();
        return EventSystem.FindHandler<IPointerClickHandler>(hit) is { } target && target.GetComponent<Selectable>() is not null;
    }
}
