namespace Spinblade.Engine.Tests.Support;

/// <summary>A wall clock that moves only when the test says so.</summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset _now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;
    public override long GetTimestamp() => _now.UtcTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => _now += by;
}
