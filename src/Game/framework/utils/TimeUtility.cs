/// <summary>Unix time stamps of the current UTC time.</summary>
public static class TimeUtility
{
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The clock (tests set another one).</summary>
    internal static Func<DateTime> Clock = static () => DateTime.UtcNow;

    /// <summary>Whole seconds since 1970-01-01 UTC; from 2038-01-19 on, the largest 32-bit number instead of
    /// wrapping round to a negative one.</summary>
    public static int GetUnixTime() => UnixTimeOf(Clock());

    /// <summary>Whole seconds from 1970-01-01 UTC to <paramref name="utc"/>, held within the 32-bit range.</summary>
    public static int UnixTimeOf(DateTime utc) => (int)Math.Clamp((long)Math.Floor((utc - s_epoch).TotalSeconds), int.MinValue, int.MaxValue);

    public static double GetUnixMilliSec() => (Clock() - s_epoch).TotalMilliseconds;
}
