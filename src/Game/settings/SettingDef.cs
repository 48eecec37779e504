using System.Globalization;
using Tabletop.Engine;

/// <summary>
/// One setting: its name (the store key is <see cref="GameSettings.PREFIX"/> + name), its kind, its default and
/// what it may hold. Values are whole numbers in memory (a toggle 0 or 1, a choice its index, a number itself) and
/// text in the store and on the command line; key and pad settings live in their <see cref="InputAction"/>.
/// </summary>
public sealed class SettingDef
{
    public readonly string Name;
    public readonly SettingKind Kind;
    public readonly int Default, Min, Max, Step;
    public readonly string[] Choices;
    public readonly InputAction? Action;
    internal int m_index;

    SettingDef(string name, SettingKind kind, int def, int min, int max, int step, string[]? choices, InputAction? action)
    {
        Name = name; Kind = kind; Default = def; Min = min; Max = max; Step = Math.Max(1, step);
        Choices = choices ?? Array.Empty<string>(); Action = action;
    }

    public static SettingDef Toggle(string name, bool def) => new(name, SettingKind.Toggle, def ? 1 : 0, 0, 1, 1, null, null);
    public static SettingDef Number(string name, int def, int min, int max, int step) => new(name, SettingKind.Number, def, min, max, step, null, null);
    public static SettingDef Choice(string name, string def, params string[] choices) => new(name, SettingKind.Choice, Array.IndexOf(choices, def), 0, choices.Length - 1, 1, choices, null);
    public static SettingDef KeysOf(InputAction a) => new("key." + a.Name, SettingKind.Keys, 0, 0, 0, 1, null, a);
    public static SettingDef PadOf(InputAction a) => new("pad." + a.Name, SettingKind.Pad, 0, 0, 0, 1, null, a);

    public string StoreKey => GameSettings.PREFIX + Name;

    /// <summary>What may be written, for messages: "on or off", "0 to 100 in steps of 10", ...</summary>
    public string Allowed => Kind switch
    {
        SettingKind.Toggle => "on or off",
        SettingKind.Number => Step > 1 ? $"{Min} to {Max} in steps of {Step}" : $"{Min} to {Max}",
        SettingKind.Choice => string.Join(", ", Choices),
        SettingKind.Keys => "up to two key names separated by a comma, or none",
        _ => "a pad button (" + string.Join(", ", Enum.GetNames<PadButton>()) + ")",
    };

    /// <summary>Reads a number, toggle or choice from its text; false when it is not one this setting may hold.</summary>
    public bool TryParse(string? text, out int value)
    {
        value = Default;
        var t = text?.Trim() ?? "";
        switch (Kind)
        {
            case SettingKind.Toggle:
                if (t is "on" or "1" or "true") { value = 1; return true; }
                if (t is "off" or "0" or "false") { value = 0; return true; }
                return false;
            case SettingKind.Number:
                if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < Min || n > Max || (n - Min) % Step != 0) return false;
                value = n;
                return true;
            case SettingKind.Choice:
                int i = Array.IndexOf(Choices, t.ToLowerInvariant());
                if (i < 0) return false;
                value = i;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The text of <paramref name="value"/> as stored and printed.</summary>
    public string Format(int value) => Kind switch
    {
        SettingKind.Toggle => value != 0 ? "on" : "off",
        SettingKind.Choice => value >= 0 && value < Choices.Length ? Choices[value] : Choices[Math.Max(0, Default)],
        _ => value.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The text of a key setting: "Left,A", "Space", "none".</summary>
    public static string FormatKeys(InputAction a)
    {
        Key k0 = a.KeyAt(0), k1 = a.KeyAt(1);
        if (k0 == Key.None && k1 == Key.None) return "none";
        if (k0 == Key.None || k1 == Key.None) return (k0 == Key.None ? k1 : k0).ToString();
        return k0 + "," + k1;
    }

    /// <summary>Reads "Left,A", "Space" or "none" into two keys; false for an unknown name or more than two keys.</summary>
    public static bool TryParseKeys(string? text, out Key first, out Key second)
    {
        first = second = Key.None;
        var t = text?.Trim() ?? "";
        if (t.Length == 0) return false;
        if (t.Equals("none", StringComparison.OrdinalIgnoreCase)) return true;
        var parts = t.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length > InputAction.Slots) return false;
        var keys = new Key[InputAction.Slots];
        for (int i = 0; i < parts.Length; i++)
            if (!Enum.TryParse(parts[i], ignoreCase: true, out keys[i]) || keys[i] == Key.None || !Enum.IsDefined(keys[i]) || int.TryParse(parts[i], out _)) return false;
        if (parts.Length == 2 && keys[0] == keys[1]) return false;
        first = keys[0]; second = keys[1];
        return true;
    }

    public static bool TryParsePad(string? text, out PadButton button)
    {
        button = PadButton.None;
        var t = text?.Trim() ?? "";
        return t.Length > 0 && !int.TryParse(t, out _) && Enum.TryParse(t, ignoreCase: true, out button) && Enum.IsDefined(button);
    }

    public override string ToString() => Name;
}
