public static class EnumHelper
{
    /// <summary>Every value of <typeparamref name="T"/>, ascending by signed numeric value.</summary>
    public static List<T> ToList<T>() where T : struct, Enum
    {
        var values = new List<T>(Enum.GetValues<T>());
        // GetValues orders by the unsigned bit pattern, which puts negative values last.
        values.Sort();
        return values;
    }

    public static IEnumerable<T> ToEnumerable<T>() where T : struct, Enum => ToList<T>();

    /// <summary>The value named <paramref name="value"/>, ignoring case and surrounding blanks; anything else
    /// (an unknown name, a number) throws.</summary>
    public static T ToEnum<T>(string value) where T : struct, Enum
    {
        var wanted = value?.Trim();
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw new ArgumentException($"\"{value}\" is not a name of {typeof(T).Name}", nameof(value));
    }
}
