using System.Globalization;

public static class StringUtility
{
    /// <summary>Fixed decimals: 2 for <paramref name="digitNum"/> 2, 3 for 3 and more, else 1. Always a decimal
    /// point, whatever the machine's culture, so labels read the same everywhere.</summary>
    public static string ToDecimalPoint(float value, int digitNum = 1)
    {
        string format = digitNum == 2 ? "{0:0.00}" : digitNum < 3 ? "{0:0.0}" : "{0:0.000}";
        return string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
