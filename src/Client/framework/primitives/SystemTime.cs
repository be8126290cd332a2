using System;

namespace Kitbay;

/// <summary>Unix time in seconds to and from local date and time.</summary>
public static class SystemTime
{
    /// <summary>1970-01-01 00:00:00 with no zone attached.</summary>
    public static readonly DateTime UtcTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The local time of the instant <paramref name="time"/> seconds after the epoch. The instant itself is
    /// converted, so a zone whose offset changed since 1970 still gives the right wall clock.
    /// </summary>
    public static DateTime ToDateTime(int time) => DateTimeOffset.FromUnixTimeSeconds(time).LocalDateTime;

    /// <summary>
    /// Seconds from the epoch to <paramref name="time"/>, truncated toward zero. A local or unspecified time
    /// is read as local wall clock time; a UTC time as it stands. A time whose count does not fit 32 bits (after
    /// early 2038 or before late 1901) is refused: wrapped, it would name a time on the far side of the epoch.
    /// </summary>
    public static int Timestamp(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime();
        var seconds = (utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
        if (seconds is > int.MaxValue or < int.MinValue)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "the time is outside the 32-bit Unix seconds");
        }

        return (int)seconds;
    }
}
