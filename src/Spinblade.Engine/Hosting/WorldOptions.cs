using System.Globalization;
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Web;

namespace Spinblade.Engine.Hosting;

/// <summary>What one run of the application is started with.</summary>
public sealed record WorldOptions
{
    /// <summary>Folder of the preference store and other data; null keeps preferences in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Folder of the debug log and other state; null writes no log file.</summary>
    public string? StateDirectory { get; init; }
    /// <summary>The random source's seed; the application picks one, a test or a replay gives its own.</summary>
    public required int Seed { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public string Version { get; init; } = "1.0";
    public WebLimits WebLimits { get; init; } = new();
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Echo the debug log to standard error.</summary>
    public bool EchoLog { get; init; } = true;
    /// <summary>A log to use instead of a new one (the host may have opened it before the world).</summary>
    public Log? Log { get; init; }
    /// <summary>
    /// The date and time of day for everything in the run that reads the calendar: day reporting, the log's
    /// stamps, the names of files moved aside. No default: the application passes the system's, a test or a
    /// replay its own, so no run reads the machine's calendar by accident.
    /// </summary>
    public required TimeProvider WallClock { get; init; }
    /// <summary>The culture the run writes numbers and reads old dates in; the application passes the machine's.</summary>
    public required CultureInfo Culture { get; init; }

    public const string PreferencesFile = "preferences.json";
    public const string LogFile = "spinblade.log";
}

/// <summary>The drawable area in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Aspect => Height == 0 ? 1f : Width / (float)Height;
}
