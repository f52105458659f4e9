using System.Diagnostics;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Desktop.Hosting;

/// <summary>
/// Milestones of start-up up to the first drawn frame, as times since the process began. Marks are cheap
/// timestamps; converting them to process time and logging them happens only with --timings, after the
/// first frame, so the measurement does not slow what it measures.
/// </summary>
public sealed class StartupTimings
{
    readonly long _origin = Stopwatch.GetTimestamp();
    readonly List<(string What, long At)> _marks = [];

    public IReadOnlyList<(string What, long At)> Marks => _marks;

    public void Mark(string what) => _marks.Add((what, Stopwatch.GetTimestamp()));

    /// <summary>Milliseconds from the process start to this object's creation: runtime start-up and assembly loading.</summary>
    public double BeforeMainMilliseconds
    {
        get
        {
            var sinceOrigin = Stopwatch.GetElapsedTime(_origin);
            using var process = Process.GetCurrentProcess();
            return (DateTime.Now - process.StartTime - sinceOrigin).TotalMilliseconds;
        }
    }

    /// <summary>One line per milestone: its time since the process began and the time since the one before.</summary>
    public void WriteTo(Log log)
    {
        double before = BeforeMainMilliseconds;
        log.Info($"start-up: runtime ready at {before:F0} ms");
        double last = before;
        foreach (var (what, at) in _marks)
        {
            double ms = before + Stopwatch.GetElapsedTime(_origin, at).TotalMilliseconds;
            log.Info($"start-up: {what} at {ms:F0} ms (+{ms - last:F0})");
            last = ms;
        }
    }
}
