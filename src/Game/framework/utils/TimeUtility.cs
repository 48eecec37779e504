/// <summary>Unix time stamps of the current UTC time.</summary>
public static class TimeUtility
{
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds since 1970-01-01 UTC, wrapped to 32 bits.</summary>
    public static int GetUnixTime() => unchecked((int)(long)(DateTime.UtcNow - s_epoch).TotalSeconds);

    public static double GetUnixMilliSec() => (DateTime.UtcNow - s_epoch).TotalMilliseconds;
}
