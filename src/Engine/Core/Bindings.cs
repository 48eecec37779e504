namespace Tabletop.Engine;

/// <summary>
/// Every <see cref="InputAction"/> the run knows and what it is bound to. Binding a key or pad button that another
/// action already uses swaps: that action takes the key this one gives up, so no key ever does two things by
/// surprise. A loop reset puts every action back on its defaults.
/// </summary>
public static class Bindings
{
    static readonly List<InputAction> s_actions = new();

    static Bindings() => GameLoop.ResetHooks += static () => ResetToDefaults(notify: false);

    public static IReadOnlyList<InputAction> Actions => s_actions;

    /// <summary>Raised after any binding changed.</summary>
    public static event Action? Changed;

    /// <summary>The action named <paramref name="name"/>, made with these defaults the first time it is asked for.</summary>
    public static InputAction Define(string name, Key first, Key second = Key.None, PadButton pad = PadButton.None)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Find(name) is { } known) return known;
        var a = new InputAction(name, first, second, pad);
        s_actions.Add(a);
        return a;
    }

    public static InputAction? Find(string name)
    {
        for (int i = 0; i < s_actions.Count; i++) if (string.Equals(s_actions[i].Name, name, StringComparison.Ordinal)) return s_actions[i];
        return null;
    }

    /// <summary>Puts <paramref name="key"/> in <paramref name="slot"/> of <paramref name="action"/>. Where another
    /// action (or the action's other slot) has it, that place takes the key this slot had.</summary>
    public static void Bind(InputAction action, int slot, Key key, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (slot < 0 || slot >= InputAction.Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        var old = action.KeyAt(slot);
        if (old == key) return;
        if (key != Key.None)
        {
            foreach (var other in s_actions)
                for (int s = 0; s < InputAction.Slots; s++)
                {
                    if (ReferenceEquals(other, action) && s == slot || other.KeyAt(s) != key) continue;
                    // The old key goes where the new one was, unless that action has it already.
                    other.SetKey(s, other.Uses(old) && !(ReferenceEquals(other, action)) ? Key.None : old);
                }
        }
        action.SetKey(slot, key);
        if (notify) Changed?.Invoke();
    }

    /// <summary>Puts <paramref name="button"/> on <paramref name="action"/>; an action that had it takes this one's old button.</summary>
    public static void BindPad(InputAction action, PadButton button, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var old = action.Pad;
        if (old == button) return;
        if (button != PadButton.None)
            foreach (var other in s_actions)
                if (!ReferenceEquals(other, action) && other.Pad == button) other.Pad = old;
        action.Pad = button;
        if (notify) Changed?.Invoke();
    }

    /// <summary>Sets the keys and button of <paramref name="action"/> as given, without swapping (reading stored
    /// bindings, which were swapped when they were made).</summary>
    public static void Assign(InputAction action, Key first, Key second, PadButton pad)
    {
        ArgumentNullException.ThrowIfNull(action);
        action.SetKey(0, first);
        action.SetKey(1, second == first ? Key.None : second);
        action.Pad = pad;
    }

    /// <summary>Every action back to the keys and button it was defined with.</summary>
    public static void ResetToDefaults(bool notify = true)
    {
        foreach (var a in s_actions) a.ResetToDefault();
        if (notify) Changed?.Invoke();
    }

    /// <summary>The actions using <paramref name="key"/> (for the settings window's warnings and tests).</summary>
    public static int CountUsing(Key key)
    {
        int n = 0;
        foreach (var a in s_actions) if (a.Uses(key)) n++;
        return n;
    }
}
