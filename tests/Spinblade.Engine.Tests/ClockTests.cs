/*
 * Checks how the clock turns host frames into scaled time and fixed steps of 0.02 s, and how holds
 * stop time. Most tests set FrameTime and TimeScale, step the host, then count the "P.FixedUpdate"
 * entries that a probe leaves in the journal. The journal is cleared after the probe's first frame
 * so that the counts cover the measured frames alone. The hold test needs no world and drives a
 * Clock directly.
 */
using Spinblade.Engine.Tests.Support;
using Spinblade.Engine.Time;

namespace Spinblade.Engine.Tests;

public sealed class ClockTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(60, 1f, 50)]
    [InlineData(50, 1f, 50)]
    [InlineData(30, 1f, 50)]
    [InlineData(144, 1f, 50)]
    [InlineData(60, 0.5f, 25)]
    [InlineData(60, 2f, 100)]
    [InlineData(60, 0f, 0)]
    public void A_second_of_frames_runs_a_fixed_step_per_50th_of_a_second_of_scaled_time(int fps, float scale, int steps)
    {
        _run.Host.FrameTime = 1f / fps;
        _run.Probe("P");
        _run.Host.Step(); // the probe's first frame; fixed steps reach it from the next one
        _run.Journal.Clear();
        _run.World.Time.TimeScale = scale;
        _run.Host.Step(fps);
        Assert.Equal(steps, _run.Journal.Count("P.FixedUpdate"));
        // The first frame ran at scale 1 and adds 1 / fps; the second that follows adds the scale.
        // At 60 fps and scale 0.5 that is 0.0167 + 0.5.
        Near.Equal(1f / fps + scale, _run.World.Time.TimeSinceStart, 1e-4f, "scaled time since start");
    }

    [Fact]
    public void A_long_frame_counts_as_a_tenth_of_a_second()
    {
        var clock = _run.World.Time;
        _run.Probe("P");
        _run.Host.Step();
        _run.Journal.Clear();
        _run.Host.FrameTime = 0.5f;
        _run.Host.Step();

        Assert.Equal(Clock.MaxFrameTime, clock.UnscaledDeltaTime);
        Assert.Equal(Clock.MaxFrameTime, clock.DeltaTime);
        // 0.1 s holds 5 steps of 0.02 s; the uncut 0.5 s would ask for 25.
        Assert.Equal(5, _run.Journal.Count("P.FixedUpdate"));
    }

    [Fact]
    public void Delta_time_is_the_fixed_step_inside_a_fixed_step_and_the_scaled_frame_time_outside()
    {
        var p = _run.Probe("P");
        float inFixed = -1, inUpdate = -1;
        p.OnFixed = q => inFixed = q.World.Time.DeltaTime;
        p.OnUpdate = q => inUpdate = q.World.Time.DeltaTime;
        _run.World.Time.TimeScale = 0.5f;
        // At half speed a frame brings 0.0083 s, so a fixed step falls due about every 2.4 frames;
        // five frames leave room for one to run. The -1 start values would show a callback that
        // never ran.
        _run.Host.Step(5);
        Assert.Equal(0.02f, inFixed);
        Near.Equal(0.5f / 60f, inUpdate);
    }

    [Fact]
    public void At_most_eight_fixed_steps_run_in_a_frame_and_the_backlog_beyond_them_is_dropped()
    {
        _run.Probe("P");
        _run.Host.Step();
        _run.Journal.Clear();

        // Time scale 2 with 0.1 s frames asks for 10 steps a frame.
        _run.World.Time.TimeScale = 2f;
        _run.Host.FrameTime = 0.1f;
        for (int frame = 1; frame <= 3; frame++)
        {
            _run.Host.Step();
            // Two steps are dropped in each of these frames. Were they kept, six would be waiting
            // after the third and would run in the frame at normal scale below.
            Assert.True(8 == _run.Journal.Count("P.FixedUpdate"), $"frame {frame}: {_run.Journal.Count("P.FixedUpdate")} steps");
            _run.Journal.Clear();
        }

        // Back to one step's worth a frame: no dropped step is made up.
        _run.World.Time.TimeScale = 1f;
        _run.Host.FrameTime = 0.02f;
        _run.Host.Step();
        Assert.Equal(1, _run.Journal.Count("P.FixedUpdate"));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_negative_or_undefined_time_scale_or_frame_time_counts_as_zero(float bad)
    {
        var clock = _run.World.Time;
        clock.TimeScale = bad;
        Assert.Equal(0f, clock.TimeScale);

        clock.TimeScale = 1f;
        _run.Host.FrameTime = bad;
        _run.Host.Step();
        // The total must be exactly zero as well: a NaN added once would stay in the sum, and the
        // good frame after this could not bring it to 0.05.
        Assert.Equal((0f, 0f, 0.0), (clock.UnscaledDeltaTime, clock.FrameDeltaTime, clock.UnscaledTimeSinceStart));
        _run.Host.FrameTime = 0.05f;
        _run.Host.Step();
        Assert.Equal(0.05, clock.UnscaledTimeSinceStart, 1e-6);
    }

    [Theory]
    [InlineData("+a -a", "0 1")]
    [InlineData("+a +b -a -b", "0 0 0 1")]
    [InlineData("+a +a -a", "0 0 1")]           // a second hold by the same owner adds none
    [InlineData("+a -b -a", "0 0 1")]           // releasing an owner that holds nothing changes nothing
    [InlineData("+a +b -b +b -a -b", "0 0 0 0 0 1")]
    public void Time_runs_again_only_when_the_last_hold_is_released(string steps, string scales)
    {
        var clock = new Clock();
        var holds = clock.Holds;
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            string owner = step[1..];
            if (step[0] == '+') holds.Hold(owner);
            else holds.Release(owner);
            // The scale is noted after each step, so "+a +b -a -b" gives 0 0 0 1: releasing a
            // leaves b holding, and time returns to 1 with the last release.
            seen.Add(clock.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(scales, string.Join(' ', seen));
    }
}
