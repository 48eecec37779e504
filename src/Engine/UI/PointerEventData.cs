using System.Numerics;
using System.Reflection;

namespace Tabletop.Engine.UI;

/// <summary>What the event system knows about the pointer while it sends an event. One instance, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the bottom-left.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    public SceneObject? PointerDrag;
    public bool Dragging;
    public bool EligibleForClick;
    /// <summary>The topmost graphic under the pointer when the event was sent.</summary>
    public Graphic? Hit;
}
