using System.Globalization;

namespace Client.Core.Utils;

public static partial class Utils
{
    public static readonly DateTime dateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime UTCToDateTime(uint seconds) => dateTime1970.AddSeconds(seconds);

    /// <summary>
    /// Whole seconds since 1970 (UTC), cut toward zero. A date-time not marked universal is taken as local time.
    /// Dates before 1970 wrap around the unsigned range; dates after its end stick at its top.
    /// </summary>
    public static uint DateTimeToUTC(DateTime dateTime)
    {
        var seconds = SinceEpoch(dateTime).Ticks / TimeSpan.TicksPerSecond;
        return seconds > uint.MaxValue ? uint.MaxValue : unchecked((uint)seconds);
    }

    /// <summary>The millisecond part (0 to 999) of the time since 1970, not the total.</summary>
    public static uint DateTimeToMilliseconds(DateTime dateTime) => unchecked((uint)SinceEpoch(dateTime).Milliseconds);

    public static string StandardDateString(DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string StandardFullString(DateTime dateTime) =>
        dateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static TimeSpan SinceEpoch(DateTime dateTime) => dateTime.ToUniversalTime() - dateTime1970;
}
