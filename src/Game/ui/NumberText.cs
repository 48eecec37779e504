using System.Globalization;

/// <summary>
/// Decimal strings of whole numbers, made once and kept: a counter that changes every frame then allocates
/// only the first time it shows a value.
/// </summary>
public static class NumberText
{
    const int Cap = 4096;
    static readonly Dictionary<int, string> s_cache = new(256);

    public static string Of(int value)
    {
        if (s_cache.TryGetValue(value, out var s)) return s;
        if (s_cache.Count >= Cap) s_cache.Clear();
        s = value.ToString(CultureInfo.InvariantCulture);
        s_cache[value] = s;
        return s;
    }
}
