/*
 * Reads option values from a raw argument array, with Int, PositiveInt and Float all built on
 * Value, and turns bad input into a UsageException that names the option.
 */
using System.Globalization;

namespace Tabletop.App;

/// <summary>Argument readers for verbs that read their own arguments (<see cref="IVerb"/>).</summary>
public static class Args
{
    /// <summary>
    /// Leaves i on the value, so the caller's own increment moves to the next option. A following
    /// "--x" counts as a missing value, while "-5" is accepted.
    /// </summary>
    public static string Value(string[] args, ref int i, string name)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs a value");
        return args[++i];
    }

    public static int Int(string[] args, ref int i, string name)
    {
        var s = Value(args, ref i, name);
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{name} needs a whole number, not {Cli.Quote(s)}");
        return v;
    }

    public static int PositiveInt(string[] args, ref int i, string name)
    {
        int v = Int(args, ref i, name);
        if (v <= 0) throw new UsageException($"{name} needs a number above 0, not {v}");
        return v;
    }

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and turns "1e99" into infinity.
    /// </summary>
    public static float Float(string[] args, ref int i, string name)
    {
        var s = Value(args, ref i, name);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new UsageException($"{name} needs a number, not {Cli.Quote(s)}");
        return v;
    }
}
