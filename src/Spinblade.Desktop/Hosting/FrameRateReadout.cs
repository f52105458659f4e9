using System.Globalization;

namespace Spinblade.Desktop.Hosting;

/// <summary>
/// The frame-time overlay's figures: frames a second and the mean frame time over the last quarter second, from
/// the frame times themselves. Restarted when the frame cap or vsync changes, it shows the new pace from the first
/// frame drawn under it rather than an average that still holds the old one.
/// </summary>
public sealed class FrameRateReadout
{
    /// <summary>The figures change four times a second: readable, and a new string only then.</summary>
    public const double Span = 0.25;

    double _sum;
    int _frames;
    bool _fresh = true;
    bool _skip;

    /// <summary>What the overlay shows; null before the first frame.</summary>
    public string? Text { get; private set; }

    /// <summary>Takes the time of the frame before this one, as the window reports it.</summary>
    public void Tick(float frameSeconds)
    {
        // The frame in which the cap changed still reports the time of one paced by the old cap.
        if (_skip)
        {
            _skip = false;
            return;
        }
        if (!(frameSeconds > 0f)) return;
        _sum += frameSeconds;
        _frames++;
        if (!_fresh && _sum < Span) return;
        double mean = _sum / _frames;
        Text = string.Create(CultureInfo.InvariantCulture, $"{1.0 / mean:0} FPS  {mean * 1000.0:0.0} ms");
        (_sum, _frames, _fresh) = (0, 0, false);
    }

    /// <summary>The pace is about to change: the next frame's time is shown at once, on its own.</summary>
    public void Restart()
    {
        (_sum, _frames, _fresh, _skip) = (0, 0, true, true);
    }
}
