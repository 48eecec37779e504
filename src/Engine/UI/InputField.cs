/*
 * Holds one line of text and edits it from the frame's typed characters and pressed keys. OnSelect
 * gives focus and snapshots the text, OnUpdateSelected applies input while focused, and OnDeselect
 * ends the edit and raises OnEndEdit. Changes to the text after creation go through SetText, which
 * cleans and limits the value, updates the visuals through Show and raises OnValueChanged only if
 * the text differs and notification is wanted.
 */
using System.Numerics;

namespace Tabletop.Engine.UI;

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

    string m_textBeforeEdit = "";
    float m_blink;
    bool m_focused;

    public bool IsFocused => m_focused;

    public string Value
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null becomes empty, and control characters go before the limit is applied, so they use up
    /// none of it. An equal result still refreshes the visuals but raises no event.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Sanitize(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == m_text) { Show(); return; }
        m_text = value;
        Show();
        if (notify) OnValueChanged.Invoke(m_text);
    }

    /// <summary>Single line: line breaks and other control characters are dropped.</summary>
    static string Sanitize(string s)
    {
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
        // Serialized text bypasses SetText, so it is cleaned here; CharacterLimit is not applied
        // and no event is raised.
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
        // A repeated call must not overwrite the snapshot that Escape restores.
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
        if (!m_focused) return;
        // Cleared before Show so an empty field can bring its placeholder back, and before the
        // callback so a nested call returns at once.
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
        string text = m_text;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text += c;
        }
        var keys = Input.KeysPressed;
        bool end = false, cancel = false;
        // Keys apply after typed characters: "ab" with "c" and Backspace in one frame stays "ab".
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace when text.Length > 0:
                    // A character stored as a surrogate pair takes two chars, so both are removed
                    // together.
                    text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
                    break;
                case Key.Enter: end = true; break;
                case Key.Escape: cancel = true; break;
            }
        }
        // Escape wins over Enter and this frame's typing; OnValueChanged fires if the restored
        // text differs.
        if (cancel) text = m_textBeforeEdit;
        if (!ReferenceEquals(text, m_text)) SetText(text, notify: true);
        m_blink += Time.UnscaledDeltaTime;
        // The caret shows for the first 0.55 of each second: 2.3 is visible, 2.7 hidden.
        if (TextComponent.Exists()) TextComponent!.m_caretVisible = (m_blink % 1f) < 0.55f;
        if (end || cancel) EventSystem.Current.SetSelected(null);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling drops focus without raising OnEndEdit; the text typed so far stays.
        if (m_focused) { m_focused = false; if (TextComponent.Exists()) TextComponent!.m_caretVisible = false; }
    }
}
