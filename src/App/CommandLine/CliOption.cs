using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tabletop.App;

/// <summary>
/// Options in the App's style: each says what it wants in words ("--frames needs a number above 0, not -3"),
/// never a type name. Values are null when the option is not given, so callers pick their own defaults.
/// </summary>
public static class CliOption
{
    /// <summary>An on/off switch that takes no value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A word or a path.</summary>
    public static Option<string?> Text(string name, string valueName, string description) =>
        new(name) { Description = description, HelpName = valueName, CustomParser = r => One(r, name) };

    /// <summary>A whole number within [min, max].</summary>
    public static Option<int?> Int(string name, string valueName, string description, int min = int.MinValue, int max = int.MaxValue) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = r =>
            {
                if (One(r, name) is not { } s) return null;
                if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    r.AddError($"{name} needs a whole number, not {Cli.Quote(s)}");
                    return null;
                }
                if (v < min || v > max) { r.AddError($"{name} {Range(min, max)}, not {v}"); return null; }
                return v;
            },
        };

    /// <summary>A finite number within [min, max].</summary>
    public static Option<float?> Number(string name, string valueName, string description, float min = float.MinValue, float max = float.MaxValue) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = r =>
            {
                if (One(r, name) is not { } s) return null;
                if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                {
                    r.AddError($"{name} needs a number, not {Cli.Quote(s)}");
                    return null;
                }
                if (v < min || v > max)
                {
                    r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be between {min} and {max}, not {s}"));
                    return null;
                }
                return v;
            },
        };

    /// <summary>Smallest and largest window a size option accepts.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>A window size written WIDTHxHEIGHT, such as 1280x720.</summary>
    public static Option<(int Width, int Height)?> Size(string name, string description) =>
        new(name)
        {
            Description = description,
            HelpName = "WxH",
            CustomParser = r =>
            {
                if (One(r, name) is not { } s) return null;
                if (ParseSize(s) is { } size) return size;
                r.AddError($"{name} needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, not {Cli.Quote(s)}");
                return null;
            },
        };

    /// <summary>WIDTHxHEIGHT in digits only, within the bounds; null otherwise.</summary>
    static (int, int)? ParseSize(string s)
    {
        var parts = s.Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < MinWidth || h < MinHeight || w > MaxWidth || h > MaxHeight) return null;
        return (w, h);
    }

    static string? One(ArgumentResult r, string name)
    {
        // The parser would take the next option as the value ("--profile --headless"): that is a missing value.
        if (r.Tokens.Count == 0 || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal))
        {
            r.AddError($"{name} needs a value");
            return null;
        }
        return r.Tokens[0].Value;
    }

    static string Range(int min, int max) => (min, max) switch
    {
        (1, int.MaxValue) => "needs a number above 0",
        (0, int.MaxValue) => "needs a number of 0 or more",
        (_, int.MaxValue) => $"needs a number of {min} or more",
        _ => $"must be {min} to {max}",
    };
}
