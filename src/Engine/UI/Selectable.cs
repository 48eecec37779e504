/*
 * Turns pointer events into hover and press flags, and those flags into a tint written to a target
 * graphic. Each pointer handler updates its flag and then calls ApplyTint, which computes the tint
 * afresh from the current state. Selection is only recorded for subclasses and does not affect the
 * tint.
 */
using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Tints of a selectable's target graphic per state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of interactive widgets: hover and press states tint a target graphic; can be selected.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] bool m_interactable = true;
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    bool m_hover, m_pressed;
    protected bool m_isSelected;

    public bool Interactable
    {
        get => m_interactable;
        // An unchanged value returns early, so the tint is recomputed only on a real change.
        set { if (m_interactable == value) return; m_interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable here and not gated by a canvas group above.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsHovered => m_hover;
    public bool IsPressed => m_pressed;

    protected internal override void OnCreate()
    {
        // A graphic assigned beforehand is kept; the component lookup only fills a null.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // Cleared here so that enabling again does not start from a stale hover or press.
        m_hover = m_pressed = false;
        if (TargetGraphic.Exists()) TargetGraphic!.m_stateTint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_hover = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { m_hover = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { m_pressed = true; ApplyTint(); } }
    /// <summary>
    /// Unlike the press, the release skips the interactable check, so a widget disabled mid-press
    /// still drops its pressed flag.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) { m_pressed = false; ApplyTint(); }
    public virtual void OnSelect(PointerEventData e) { m_isSelected = true; }
    public virtual void OnDeselect(PointerEventData e) { m_isSelected = false; }

    protected void ApplyTint()
    {
        if (!TargetGraphic.Exists()) return;
        // The first match wins: disabled, pressed, hovered, normal. Dragging off while pressed
        // clears m_hover but keeps Colors.Pressed until release.
        TargetGraphic!.m_stateTint = !IsInteractable() ? Colors.Disabled : m_pressed ? Colors.Pressed : m_hover ? Colors.Highlighted : Colors.Normal;
    }
}
