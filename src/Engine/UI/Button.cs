using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>A clickable selectable: runs <see cref="OnClick"/> on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    /// <summary>Every click of every button, before its own handlers (a click sound, analytics).</summary>
    public static event Action<Button>? AnyClicked;

    static Button() => GameLoop.ResetHooks += static () => AnyClicked = null;

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        AnyClicked?.Invoke(this);
        OnClick.Invoke();
    }
}
