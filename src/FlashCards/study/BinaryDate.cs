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
        var time = DateTime.FromBinary(value);
        return time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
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
