namespace Spinblade.Engine.Time;

/// <summary>
/// A calendar that moves only when told: it starts at a given moment in a time zone of a fixed offset and is
/// advanced by the frames' unscaled time. A recorded run and its replay read the same dates and times of day
/// from it, and a test sets any moment it needs (just before midnight, just after).
/// </summary>
public sealed class RunClock : TimeProvider
{
    readonly TimeZoneInfo _zone;
    DateTimeOffset _now;

    /// <summary>Starts at <paramref name="start"/>; its offset is the run's local time zone throughout.</summary>
    public RunClock(DateTimeOffset start)
    {
        _now = start.ToUniversalTime();
        Offset = start.Offset;
        _zone = start.Offset == TimeSpan.Zero
            ? TimeZoneInfo.Utc
            : TimeZoneInfo.CreateCustomTimeZone("Run", start.Offset, "Run", "Run");
    }

    /// <summary>The local time zone's offset from UTC.</summary>
    public TimeSpan Offset { get; }

    public override TimeZoneInfo LocalTimeZone => _zone;
    public override DateTimeOffset GetUtcNow() => _now;
    // Elapsed time is the calendar's too, so retry intervals and the like follow the frames, not the machine.
    public override long GetTimestamp() => _now.UtcTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by)
    {
        if (by > TimeSpan.Zero) _now += by;
    }

    public void Advance(double seconds)
    {
        if (seconds > 0) _now += TimeSpan.FromSeconds(seconds);
    }

    /// <summary>Now, local time.</summary>
    public DateTimeOffset LocalNow => _now.ToOffset(Offset);
}
