using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Zelk.UI;

/// <summary>Turns pointer and selection events on a UI element into plain callbacks.</summary>
public class UIEventTrigger : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void PositionDelegate(SceneObject go, Vector2 position);

    public VoidDelegate? onClick;
    public PositionDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public PositionDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;

    /// <summary>The trigger on <paramref name="go"/>, added when it has none.</summary>
    public static UIEventTrigger Get(SceneObject go) => go.GetComponent<UIEventTrigger>() ?? go.AddComponent<UIEventTrigger>();

    // These seven replace the base entries rather than adding to them.
    public override void OnPointerClick(PointerEventData e) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData e) => onDown?.Invoke(SceneObject, e.Position);
    public override void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData e) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData e) => onUp?.Invoke(SceneObject, e.Position);
    public override void OnSelect(PointerEventData e) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(PointerEventData e) => onUpdateSelect?.Invoke(SceneObject);
}
