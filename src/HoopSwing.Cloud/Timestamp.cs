using System.Globalization;

namespace HoopSwing.Cloud;

/// <summary>A point in time as the cloud stores it: whole seconds since the Unix epoch plus nanoseconds, always UTC.</summary>
public readonly struct Timestamp : IEquatable<Timestamp>, IComparable<Timestamp>
{
    // The range a DateTime can hold, so every stored timestamp converts back without surprises.
    public const long MinSeconds = -62135596800L;
    public const long MaxSeconds = 253402300799L;

    public long Seconds { get; }
    public int Nanoseconds { get; }

    public Timestamp(long seconds, int nanoseconds)
    {
        if (nanoseconds is < 0 or > 999_999_999)
            throw new ArgumentOutOfRangeException(nameof(nanoseconds), nanoseconds, "Nanoseconds must be between 0 and 999,999,999.");
        if (seconds is < MinSeconds or > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds lie outside the years 1 to 9999.");
        Seconds = seconds;
        Nanoseconds = nanoseconds;
    }

    public static Timestamp FromDateTime(DateTime value)
    {
        // A local time is converted; an unspecified one is taken as UTC, the cloud's only zone.
        var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
        long ticks = utc.Ticks - DateTime.UnixEpoch.Ticks;
        long seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rem);
        if (rem < 0) { seconds--; rem += TimeSpan.TicksPerSecond; }
        return new Timestamp(seconds, (int)(rem * 100));
    }

    public static Timestamp FromDateTimeOffset(DateTimeOffset value) => FromDateTime(value.UtcDateTime);

    public static Timestamp GetCurrentTimestamp() => FromDateTimeOffset(DateTimeOffset.UtcNow);

    /// <summary>The time as a UTC DateTime; nanoseconds below a tick (100 ns) are dropped.</summary>
    public DateTime ToDateTime() =>
        new(DateTime.UnixEpoch.Ticks + Seconds * TimeSpan.TicksPerSecond + Nanoseconds / 100, DateTimeKind.Utc);

    public DateTimeOffset ToDateTimeOffset() => new(ToDateTime());

    public int CompareTo(Timestamp other)
    {
        int c = Seconds.CompareTo(other.Seconds);
        return c != 0 ? c : Nanoseconds.CompareTo(other.Nanoseconds);
    }

    public bool Equals(Timestamp other) => Seconds == other.Seconds && Nanoseconds == other.Nanoseconds;
    public override bool Equals(object? obj) => obj is Timestamp t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Seconds, Nanoseconds);
    public static bool operator ==(Timestamp a, Timestamp b) => a.Equals(b);
    public static bool operator !=(Timestamp a, Timestamp b) => !a.Equals(b);
    public static bool operator <(Timestamp a, Timestamp b) => a.CompareTo(b) < 0;
    public static bool operator >(Timestamp a, Timestamp b) => a.CompareTo(b) > 0;
    public static bool operator <=(Timestamp a, Timestamp b) => a.CompareTo(b) <= 0;
    public static bool operator >=(Timestamp a, Timestamp b) => a.CompareTo(b) >= 0;

    public override string ToString() =>
        ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + "." +
        Nanoseconds.ToString("D9", CultureInfo.InvariantCulture) + "Z";
}
