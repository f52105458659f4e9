/*
 * Gives code that takes a TimeProvider a clock driven by Advance. CreateTimer arms a ManualTimer,
 * which lists itself in the clock with its due time; Advance moves the time, picks the timers now
 * due and runs their callbacks on the calling thread before it returns. The timer list doubles as
 * the lock for the time and the timers' schedules.
 */
namespace Spinblade.Engine.Tests.Support;

/// <summary>A wall clock that moves only when the test says so; its timers fire when it moves past them.</summary>
public sealed class ManualTime : TimeProvider
{
    readonly List<ManualTimer> _timers = [];
    DateTimeOffset _now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (_timers) return _now; }
    public override long GetTimestamp() => GetUtcNow().UtcTicks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_timers)
        {
            _now += by;
            due = _timers.Where(t => t.Due <= _now).ToList();
            // A periodic timer fires once per Advance, however many periods went by: with a period
            // of 1 s, advancing 5 s fires it once and sets it due 1 s after the new time.
            foreach (var t in due)
            {
                if (t.Period == Timeout.InfiniteTimeSpan) _timers.Remove(t);
                else t.Due = _now + t.Period;
            }
        }
        // Outside the lock: a callback may set timers of its own.
        foreach (var t in due) t.Fire();
    }

    sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;
        public TimeSpan Period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._timers)
            {
                clock._timers.Remove(this);
                // An infinite due time leaves the timer off the list, disarmed until the next
                // Change.
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = clock._now + dueTime;
                Period = period;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose() { lock (clock._timers) clock._timers.Remove(this); }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
