namespace FlashCards.Data;

/// <summary>Points in time of the study records: 64-bit binary dates (ticks with the UTC mark), 0 = never.</summary>
public static class BinaryDate
{
    private const long UtcMark = 0x4000000000000000;

    /// <summary>Encodes a point in time as a UTC binary date; an unspecified time is taken as UTC.</summary>
    public static long Encode(DateTime time)
    {
        var utc = time.Kind switch
        {
            DateTimeKind.Local => time.ToUniversalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
            _ => time,
        };
        return utc.Ticks | UtcMark;
    }

    /// <summary>Decodes a binary date to UTC (0 gives the minimum date).</summary>
    public static DateTime Decode(long value)
    {
        DateTime time;
        try
        {
            time = DateTime.FromBinary(value);
        }
        catch (ArgumentException)
        {
            // a damaged record: ticks beyond the last date read as the last date
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }
        return time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
    }
}

public static class DateArithmetic
{
    /// <summary>The time that many minutes later, held at the first or last representable date instead of throwing.</summary>
    public static DateTime AddMinutesSaturated(this DateTime time, double minutes)
    {
        if (double.IsNaN(minutes)) return time;
        var ticks = minutes * TimeSpan.TicksPerMinute;
        if (ticks >= DateTime.MaxValue.Ticks - time.Ticks) return new DateTime(DateTime.MaxValue.Ticks, time.Kind);
        if (ticks <= -time.Ticks) return new DateTime(0, time.Kind);
        return time.AddTicks((long)ticks);
    }
}

/// <summary>The UTC clock the study model reads; tests replace it to cross a day boundary.</summary>
public static class StudyClock
{
    private static Func<DateTime>? _source;

    public static Func<DateTime>? Source
    {
        get => _source;
        set => _source = value;
    }

    public static DateTime UtcNow => _source != null ? DateTime.SpecifyKind(_source(), DateTimeKind.Utc) : DateTime.UtcNow;
}
