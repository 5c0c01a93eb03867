using System.Globalization;

namespace Vortel;

/// <summary>Time helpers: UTC stamps in seconds and milliseconds, days since 1970, differences, readable durations.</summary>
public static partial class VTool
{
    /// <summary>Seconds since 1970-01-01 UTC, now.</summary>
    public static long GetUtcSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Seconds since 1970-01-01 UTC of a moment (a time without a kind counts as UTC).</summary>
    public static long GetUtcSeconds(DateTime time) => new DateTimeOffset(AsUtc(time)).ToUnixTimeSeconds();

    /// <summary>Milliseconds since 1970-01-01 UTC, now.</summary>
    public static long GetUtcMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static long GetUtcMilliseconds(DateTime time) => new DateTimeOffset(AsUtc(time)).ToUnixTimeMilliseconds();

    /// <summary>The UTC moment of a stamp in seconds since 1970; an out-of-range stamp is an error naming it.</summary>
    public static DateTime GetDateTimeByUtcSeconds(long utcSeconds) => Checked(() => DateTimeOffset.FromUnixTimeSeconds(utcSeconds).UtcDateTime, utcSeconds);

    public static DateTime GetDateTimeByUtcMilliseconds(long utcMilliseconds) => Checked(() => DateTimeOffset.FromUnixTimeMilliseconds(utcMilliseconds).UtcDateTime, utcMilliseconds);

    /// <summary>Whole days since 1970-01-01 UTC, now (changes at midnight UTC).</summary>
    public static int GetUtcDay() => (int)(GetUtcSeconds() / 86400);

    /// <summary>Whole days since 1970-01-01 UTC at a stamp in seconds.</summary>
    public static int GetUtcDay(long utcSeconds) => (int)Math.Floor(utcSeconds / 86400.0);

    /// <summary>Minutes from <paramref name="from"/> to <paramref name="to"/> (negative when <paramref name="to"/> is earlier).</summary>
    public static double GetDeltaMinutes(DateTime from, DateTime to) => (AsUtc(to) - AsUtc(from)).TotalMinutes;

    /// <summary>Minutes between two stamps in seconds since 1970.</summary>
    public static double GetDeltaMinutes(long fromUtcSeconds, long toUtcSeconds) => (toUtcSeconds - fromUtcSeconds) / 60.0;

    public static double GetDeltaHours(DateTime from, DateTime to) => (AsUtc(to) - AsUtc(from)).TotalHours;

    public static double GetDeltaHours(long fromUtcSeconds, long toUtcSeconds) => (toUtcSeconds - fromUtcSeconds) / 3600.0;

    /// <summary>Calendar days from one UTC date to the other (midnights crossed, not 24-hour spans).</summary>
    public static int GetDeltaDay(DateTime from, DateTime to) => (int)(AsUtc(to).Date - AsUtc(from).Date).TotalDays;

    public static int GetDeltaDay(long fromUtcSeconds, long toUtcSeconds) => GetUtcDay(toUtcSeconds) - GetUtcDay(fromUtcSeconds);

    /// <summary>
    /// A duration in seconds as a clock: "05:07" under an hour, "01:02:03" under a day,
    /// "2d 03:04:05" beyond; negative counts as zero.
    /// </summary>
    public static string HumanizeTimeString(long seconds)
    {
        if (seconds < 0)
        {
            seconds = 0;
        }

        var t = TimeSpan.FromSeconds(seconds);
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 3600)
        {
            return string.Format(inv, "{0:00}:{1:00}", t.Minutes, t.Seconds);
        }

        if (seconds < 86400)
        {
            return string.Format(inv, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds);
        }

        return string.Format(inv, "{0}d {1:00}:{2:00}:{3:00}", (long)t.TotalDays, t.Hours, t.Minutes, t.Seconds);
    }

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    private static DateTime Checked(Func<DateTime> make, long stamp)
    {
        try
        {
            return make();
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new ArgumentException($"The time stamp {stamp} is outside the calendar.");
        }
    }
}
