namespace Spinblade.Engine.Time;

/// <summary>
/// The frame clock: frame time (scaled and unscaled), the fixed step, one global time scale that anyone
/// may set (the last writer wins) and the scaled time since the run started.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest unscaled frame time taken into account, so a stall does not become a jump.</summary>
    public const float MaxFrameTime = 0.1f;
    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped rather than chased.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    float _timeScale = 1f;

    public Clock() => Holds = new TimeHolds(this);

    /// <summary>The panels holding time at 0; the way panels should stop time, so that one's close never runs it under another.</summary>
    public TimeHolds Holds { get; }

    public float FixedDeltaTime { get; } = 0.02f;

    /// <summary>Scaled time of the current frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled time of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the run started, as of the current frame.</summary>
    public float TimeSinceStart => (float)TimeSinceStartPrecise;
    public double TimeSinceStartPrecise { get; private set; }
    public double UnscaledTimeSinceStart { get; private set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    // Scaled time is summed in double; this slack absorbs the rounding of many small frame times.
    const double TimeSlack = 1e-5;

    /// <summary>The current moment, to wait from (see <see cref="HasPassed"/>).</summary>
    public TimeMark Mark() => new(FrameCount, TimeSinceStartPrecise);

    /// <summary>
    /// Whether <paramref name="seconds"/> of scaled time have passed since <paramref name="mark"/>, by the rule of
    /// <see cref="Routines.Wait.Seconds"/>: in a later frame whose scaled time is at least the mark's plus the wait.
    /// </summary>
    public bool HasPassed(TimeMark mark, float seconds) =>
        FrameCount > mark.Frame && TimeSinceStartPrecise + TimeSlack >= mark.Time + seconds;

    internal double FixedAccumulator;

    /// <summary>Where the clock stands now, to the last bit.</summary>
    public ClockState State => new(FrameCount, TimeSinceStartPrecise, UnscaledTimeSinceStart, FixedAccumulator, _timeScale, FrameDeltaTime, UnscaledDeltaTime);

    /// <summary>Puts the clock where <paramref name="state"/> says, before a run's first frame: a recording that began mid-run goes on from there.</summary>
    public void Restore(ClockState state)
    {
        FrameCount = state.Frame;
        TimeSinceStartPrecise = state.Time;
        UnscaledTimeSinceStart = state.Unscaled;
        FixedAccumulator = state.FixedBacklog;
        TimeScale = state.TimeScale;
        FrameDeltaTime = state.FrameDelta;
        UnscaledDeltaTime = state.UnscaledDelta;
    }

    internal void BeginFrame(float unscaled)
    {
        if (float.IsNaN(unscaled) || unscaled < 0f) unscaled = 0f;
        UnscaledDeltaTime = MathF.Min(unscaled, MaxFrameTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        TimeSinceStartPrecise += FrameDeltaTime;
        UnscaledTimeSinceStart += UnscaledDeltaTime;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame runs, consuming them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        FixedAccumulator += FrameDeltaTime;
        int steps = 0;
        while (FixedAccumulator + 1e-7 >= FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            FixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && FixedAccumulator >= FixedDeltaTime) FixedAccumulator = 0;
        return steps;
    }
}

/// <summary>A clock's whole state: frames begun, scaled and unscaled time, the fixed steps' backlog, the time scale and the last frame's times.</summary>
public sealed record ClockState(long Frame, double Time, double Unscaled, double FixedBacklog, float TimeScale, float FrameDelta, float UnscaledDelta);

/// <summary>A moment of the run: its frame and its scaled time.</summary>
public readonly record struct TimeMark(long Frame, double Time);
