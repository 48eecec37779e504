/*
 * Supplies the behaviours that make UI objects respond to the user. Selectable turns pointer
 * events into hover and press flags and picks a tint from them; Button and InputField build on it
 * and ask the canvas groups above whether they may react. ScrollRect measures its content in the
 * viewport's units, moves it on drag or wheel, and pulls it back into range in late update.
 * InputField starts editing when selected, collects typed characters while update events arrive,
 * and reports the final text when deselected.
 */
using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>Fades and gates a whole subtree: alpha multiplies down the tree, hits and interaction can be turned off.</summary>
public class CanvasGroup : Behaviour
{
    [Serialized] float m_alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => m_alpha;
        // NaN would pass through Math.Clamp, so a value that is not finite leaves the old alpha in
        // place.
        set => m_alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : m_alpha;
    }

    /// <summary>The alpha an element under <paramref name="o"/> is drawn with.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            // Two nested groups of 0.5 give 0.25. A group that ignores its parents still counts
            // itself before the walk stops.
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any group above (up to one that ignores its parents) is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            // Tested before the stop below, so a group that ignores its parents can still block
            // with its own flag.
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips its subtree to its own rectangle (screen canvases).</summary>
public class Mask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool ShowMaskGraphic = true;
}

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

    /// <summary>
    /// Hover is recorded even while the widget is not interactable, so the highlight appears as
    /// soon as it becomes so under the pointer.
    /// </summary>
    bool m_hover, m_pressed;
    protected bool m_isSelected;

    public bool Interactable
    {
        get => m_interactable;
        set { if (m_interactable == value) return; m_interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable here and not gated by a canvas group above.</summary>
    public bool IsInteractable() => m_interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsHovered => m_hover;
    public bool IsPressed => m_pressed;

    protected internal override void OnCreate()
    {
        // A graphic assigned beforehand is kept; otherwise the one on this object is used.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // Cleared so that enabling the widget again does not start with an old hover or press; the
        // white tint below undoes the state colour.
        m_hover = m_pressed = false;
        if (TargetGraphic.Exists()) TargetGraphic!.m_stateTint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_hover = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { m_hover = false; ApplyTint(); }
    /// <summary>
    /// A press needs an interactable widget, while the release below clears the flag in every case,
    /// so a widget blocked in mid-press does not stay pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { m_pressed = true; ApplyTint(); } }
    public virtual void OnPointerUp(PointerEventData e) { m_pressed = false; ApplyTint(); }
    public virtual void OnSelect(PointerEventData e) { m_isSelected = true; }
    public virtual void OnDeselect(PointerEventData e) { m_isSelected = false; }

    protected void ApplyTint()
    {
        if (!TargetGraphic.Exists()) return;
        // The first match wins: disabled, then pressed, then hovered, then normal.
        TargetGraphic!.m_stateTint = !IsInteractable() ? Colors.Disabled : m_pressed ? Colors.Pressed : m_hover ? Colors.Highlighted : Colors.Normal;
    }
}

/// <summary>A clickable selectable: runs <see cref="OnClick"/> on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    /// <summary>Every click of every button, before its own handlers (a click sound, analytics).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>
    /// Runs once, before Button is first used, and drops all AnyClicked subscribers when the game
    /// loop resets, since a static event would otherwise keep them alive.
    /// </summary>
    static Button() => GameLoop.ResetHooks += static () => AnyClicked = null;

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at click time because the widget may have been blocked after the press.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        AnyClicked?.Invoke(this);
        OnClick.Invoke();
    }
}

/// <summary>
/// Unrestricted lets the content leave the view and accepts normalized positions outside 0..1;
/// Clamped holds it inside.
/// </summary>
public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>Scrolls a content rectangle inside a viewport by dragging or the wheel.</summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Clamped;
    /// <summary>UI units per wheel notch.</summary>
    public float ScrollSensitivity = 30f;
    public UiEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Both starting points of a drag. Each move is computed from them and not from the previous
    /// move, so rounding does not build up.
    /// </summary>
    Vector2 m_dragStartContent, m_dragStartPointer;

    RectTransform? View => Viewport ?? Transform as RectTransform;

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Content and view extents along an axis, in the view's local units.</summary>
    bool Bounds(int axis, out float contentMin, out float contentSize, out float viewMin, out float viewSize)
    {
        // With no content or view the method returns false and all sizes are zero.
        contentMin = contentSize = viewMin = viewSize = 0;
        var view = View;
        if (Content is null || view is null) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        // Two opposite corners give the extent on either axis while the content is not rotated
        // against the view.
        var a = view.InverseTransformPoint(c[0]);
        var b = view.InverseTransformPoint(c[2]);
        var vr = view.Rect;
        contentMin = axis == 0 ? MathF.Min(a.X, b.X) : MathF.Min(a.Y, b.Y);
        contentSize = axis == 0 ? MathF.Abs(b.X - a.X) : MathF.Abs(b.Y - a.Y);
        viewMin = axis == 0 ? vr.X : vr.Y;
        viewSize = axis == 0 ? vr.Z : vr.W;
        return true;
    }

    float GetNormalized(int axis)
    {
        if (!Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return 0f;
        float hidden = cSize - vSize;
        // Content that fits has no hidden part to divide by, so the answer is 1 when it starts
        // below or left of the view's minimum and 0 otherwise.
        if (hidden <= 1e-4f) return vMin > cMin + 1e-4f ? 1f : 0f;
        // For content from -200 to 100 and a view from 0 to 100, 200 units are hidden and the
        // result is 200 / 200 = 1, the top.
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return;
        if (MovementType == ScrollMovement.Clamped) value = Math.Clamp(value, 0f, 1f);
        float hidden = cSize - vSize;
        // The inverse of GetNormalized: 0.25 with 200 hidden units and a view minimum of 0 puts
        // the content's minimum at -50.
        float wantMin = vMin - value * hidden;
        MoveContent(axis, wantMin - cMin);
    }

    /// <summary>Moves the content by a distance in view units along one axis.</summary>
    void MoveContent(int axis, float delta)
    {
        if (Content is null || delta == 0f) return;
        var view = View!;
        // View units to the content's parent units.
        var parent = Content.Parent;
        var worldDelta = view.TransformVector(axis == 0 ? new Vector3(delta, 0, 0) : new Vector3(0, delta, 0));
        // AnchoredPosition is in the parent's units, so the world distance is turned into the
        // parent's axes and divided by its scale.
        var localDelta = parent is null ? worldDelta : parent.InverseTransformDirection(worldDelta) / Safe(parent.LossyScale);
        var before = NormalizedPosition;
        Content.AnchoredPosition += new Vector2(localDelta.X, localDelta.Y);
        var after = NormalizedPosition;
        // Listeners hear of a changed normalized position, not of every move.
        if (after != before) OnValueChanged.Invoke(after);
    }

    /// <summary>
    /// Replaces a scale near zero with 1 so that the division stays finite.
    /// </summary>
    static Vector3 Safe(Vector3 s) => new(MathF.Abs(s.X) < 1e-6f ? 1 : s.X, MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y, MathF.Abs(s.Z) < 1e-6f ? 1 : s.Z);

    public Vector2 NormalizedPosition => new(GetNormalized(0), GetNormalized(1));

    /// <summary>Keeps the content inside the view when clamped.</summary>
    void Clamp()
    {
        if (MovementType != ScrollMovement.Clamped) return;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Bounds(axis, out var cMin, out var cSize, out var vMin, out var vSize)) return;
            float hidden = cSize - vSize;
            // With a view of 0..100 and content 300 high, the minimum may lie from -200 to 0.
            // Content 60 high gets 40, which lines up the top edges. Math.Clamp throws when its
            // bounds are reversed, so it is reached with a positive hidden size.
            float target = hidden <= 0 ? vMin + vSize - cSize : Math.Clamp(cMin, vMin - hidden, vMin);
            // Short content sits at the top (vertical) or the left (horizontal).
            if (hidden <= 0) target = axis == 1 ? vMin + vSize - cSize : vMin;
            // The tolerance keeps rounding errors from moving the content again every frame.
            if (MathF.Abs(target - cMin) > 1e-3f) MoveContent(axis, target - cMin);
        }
    }

    /// <summary>
    /// Runs each frame, so content or a view that changed size is brought back into range without
    /// any input.
    /// </summary>
    protected internal override void OnLateUpdate() => Clamp();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        m_dragStartContent = Content.AnchoredPosition;
        // Takes the press position, so the distance moved before the drag began is included in the
        // first move.
        m_dragStartPointer = e.PressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content is null) return;
        // Pointer pixels to the content's parent units.
        var parent = Content.Parent;
        float scale = parent is null ? 1f : MathF.Max(1e-6f, parent.LossyScale.Y);
        // At a parent scale of 2, a pointer move of 30 pixels shifts the content by 15 units.
        var d = (e.Position - m_dragStartPointer) / scale;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var before = NormalizedPosition;
        Content.AnchoredPosition = m_dragStartContent + d;
        Clamp();
        var after = NormalizedPosition;
        if (after != before) OnValueChanged.Invoke(after);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        // The wheel up shows what is above: the content moves down.
        if (Vertical) MoveContent(1, -e.ScrollDelta.Y * ScrollSensitivity);
        else if (Horizontal) MoveContent(0, e.ScrollDelta.Y * ScrollSensitivity);
        Clamp();
    }
}

/// <summary>A single-line text box: typing while selected, change and end-edit callbacks.</summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    [Serialized] string m_text = "";
    public Text? TextComponent;
    public Graphic? Placeholder;
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    /// <summary>
    /// Taken when focus begins and put back by Escape.
    /// </summary>
    string m_textBeforeEdit = "";
    float m_blink;
    /// <summary>
    /// Separate from being selected: a field selected while not interactable gets no focus and
    /// ignores typing.
    /// </summary>
    bool m_focused;

    public bool IsFocused => m_focused;

    public string Value
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Sanitize(value);
        // Cut after cleaning, so dropped characters do not use up the limit: with a limit of 3,
        // "a", a line break and "bcd" become "abc".
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // The same text raises no event, but the display is still refreshed.
        if (value == m_text) { Show(); return; }
        m_text = value;
        Show();
        if (notify) OnValueChanged.Invoke(m_text);
    }

    /// <summary>Single line: line breaks and other control characters are dropped.</summary>
    static string Sanitize(string s)
    {
        // Clean text returns as the same string without allocating; the first control character
        // jumps to the copying loop.
        foreach (var c in s) if (char.IsControl(c)) goto strip;
        return s;
    strip:
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        // Stored text can be null or hold line breaks. It is cleaned without raising
        // OnValueChanged.
        m_text = Sanitize(m_text ?? "");
        Show();
    }

    void Show()
    {
        if (TextComponent.Exists()) TextComponent!.Value = m_text;
        if (Placeholder.Exists()) Placeholder!.Enabled = m_text.Length == 0 && !m_focused;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Focus normally comes through OnSelect. A field that is already selected is focused
        // directly.
        if (EventSystem.Current.CurrentSelected != SceneObject) EventSystem.Current.SetSelected(SceneObject);
        else Focus();
    }

    public override void OnSelect(PointerEventData e)
    {
        base.OnSelect(e);
        if (IsInteractable()) Focus();
    }

    void Focus()
    {
        // A second call during an edit must not replace the saved text with half-typed text, or
        // Escape would restore the wrong value.
        if (m_focused) return;
        m_focused = true;
        m_textBeforeEdit = m_text;
        m_blink = 0;
        Show();
    }

    public override void OnDeselect(PointerEventData e)
    {
        base.OnDeselect(e);
        EndEdit();
    }

    public void OnPointerClick(PointerEventData e) { }

    void EndEdit()
    {
        // Limits OnEndEdit to once per edit. The flag is cleared before Show so that an empty
        // field gets its placeholder back, and before the callback so that handlers see the field
        // as unfocused.
        if (!m_focused) return;
        m_focused = false;
        if (TextComponent.Exists()) TextComponent!.m_caretVisible = false;
        Show();
        OnEndEdit.Invoke(m_text);
    }

    public void OnUpdateSelected(PointerEventData e)
    {
        if (!m_focused) return;
        Input.TextEntryFrame = Time.FrameCount;
        var typed = Input.TypedChars;
        // Edits collect in a local, so several characters and keys in one frame lead to one
        // SetText and at most one change event.
        string text = m_text;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            // Length counts UTF-16 units, so a character outside the basic plane uses two of the
            // limit.
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text += c;
        }
        // Keys are handled after characters, so a Backspace in the same frame removes the
        // character just typed.
        var keys = Input.KeysPressed;
        bool end = false, cancel = false;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when text.Length > 0:
                    // Removes both halves of a surrogate pair, so one press deletes a whole emoji
                    // stored as two chars and leaves no broken half.
                    text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
                    break;
                case Key.Enter: end = true; break;
                case Key.Escape: cancel = true; break;
            }
        }
        // Escape beats Enter and discards this frame's typing too. The restored text still goes
        // through SetText, so listeners hear of it if it differs.
        if (cancel) text = m_textBeforeEdit;
        // With no edit, text is still the same object as m_text, so the reference test skips the
        // call.
        if (!ReferenceEquals(text, m_text)) SetText(text, notify: true);
        m_blink += Time.UnscaledDeltaTime;
        // Shown for the first 0.55 of every second. Unscaled time keeps the caret blinking when
        // game time is slowed or stopped.
        if (TextComponent.Exists()) TextComponent!.m_caretVisible = (m_blink % 1f) < 0.55f;
        // Comes last because deselecting leads to EndEdit, which must report the text set above.
        if (end || cancel) EventSystem.Current.SetSelected(null);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling drops focus and hides the caret without raising OnEndEdit; the text typed so
        // far stays.
        if (m_focused) { m_focused = false; if (TextComponent.Exists()) TextComponent!.m_caretVisible = false; }
    }
}
