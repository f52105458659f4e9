namespace Spinblade.Desktop.Hosting;

/// <summary>Frames a second and the mean frame time, once a second, for --print-fps.</summary>
public sealed class FpsMeter
{
    double _since = double.NaN;
    int _frames;

    /// <summary>Counts a frame ended at <paramref name="now"/> seconds; a line when a second has gone by since the last.</summary>
    public string? Tick(double now)
    {
        if (double.IsNaN(_since))
        {
            _since = now;
            return null;
        }
        _frames++;
        double span = now - _since;
        if (span < 1.0) return null;
        string line = FormattableString.Invariant($"FPS: {_frames / span:F0} ({span * 1000.0 / _frames:F2} ms a frame)");
        (_since, _frames) = (now, 0);
        return line;
    }
}
