namespace Tabletop.Engine;

/// <summary>
/// Something the player does by key or pad button (aim left, charge, pause...), on up to <see cref="Slots"/> keys
/// and one pad button. Reading it costs a few list look-ups and allocates nothing; what it is bound to changes
/// only through <see cref="Bindings"/>.
/// </summary>
public sealed class InputAction
{
    public const int Slots = 2;

    readonly Key[] m_keys = new Key[Slots];
    readonly Key[] m_defaultKeys = new Key[Slots];

    internal InputAction(string name, Key first, Key second, PadButton pad)
    {
        Name = name;
        m_defaultKeys[0] = m_keys[0] = first;
        m_defaultKeys[1] = m_keys[1] = second == first ? Key.None : second;
        DefaultPad = Pad = pad;
    }

    /// <summary>The action's name in stored settings and tools ("aim_left").</summary>
    public string Name { get; }
    public PadButton Pad { get; internal set; }
    public PadButton DefaultPad { get; }

    public Key KeyAt(int slot) => slot >= 0 && slot < Slots ? m_keys[slot] : Key.None;
    public Key DefaultKeyAt(int slot) => slot >= 0 && slot < Slots ? m_defaultKeys[slot] : Key.None;
    internal void SetKey(int slot, Key key) => m_keys[slot] = key;

    public bool Uses(Key key) => key != Key.None && (m_keys[0] == key || m_keys[1] == key);

    /// <summary>Bound as it was defined.</summary>
    public bool IsDefault => m_keys[0] == m_defaultKeys[0] && m_keys[1] == m_defaultKeys[1] && Pad == DefaultPad;

    /// <summary>One of its keys or its pad button went down this frame. Keys typed into a text field do not count.</summary>
    public bool Pressed =>
        !Input.TextEntryActive && (m_keys[0] != Key.None && Input.KeyPressed(m_keys[0]) || m_keys[1] != Key.None && Input.KeyPressed(m_keys[1]))
        || Pad != PadButton.None && Input.PadPressed(Pad);

    /// <summary>One of its keys or its pad button is down.</summary>
    public bool Held =>
        !Input.TextEntryActive && (m_keys[0] != Key.None && Input.KeyHeld(m_keys[0]) || m_keys[1] != Key.None && Input.KeyHeld(m_keys[1]))
        || Pad != PadButton.None && Input.PadHeld(Pad);

    /// <summary>Only the keys: one of them went down this frame.</summary>
    public bool KeyPressed => m_keys[0] != Key.None && Input.KeyPressed(m_keys[0]) || m_keys[1] != Key.None && Input.KeyPressed(m_keys[1]);

    internal void ResetToDefault()
    {
        m_keys[0] = m_defaultKeys[0];
        m_keys[1] = m_defaultKeys[1];
        Pad = DefaultPad;
    }

    public override string ToString() => Name;
}
