/// <summary>What a setting holds, which decides how its value is written and shown.</summary>
public enum SettingKind
{
    /// <summary>on / off.</summary>
    Toggle,
    /// <summary>A whole number between a least and a greatest value, in steps.</summary>
    Number,
    /// <summary>One of a short list of words.</summary>
    Choice,
    /// <summary>The keys of an input action ("Left,A").</summary>
    Keys,
    /// <summary>The pad button of an input action ("South").</summary>
    Pad,
}
