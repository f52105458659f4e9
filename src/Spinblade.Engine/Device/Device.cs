using System.Diagnostics;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Engine.Device;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens a link outside the game.</summary>
public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>The desktop's opener: xdg-open (or the platform's own) with the link as one argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri uri)
    {
        var start = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(start);
    }
}

/// <summary>Keeps the links instead of opening them: tests, the autoplay demo and benchmarks use it.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> _opened = [];
    public IReadOnlyList<string> Opened => _opened;
    public void Open(Uri uri) => _opened.Add(uri.OriginalString);
}

/// <summary>
/// Services of the device: vibration, the never-sleep setting, opening links, the application's version,
/// network reachability and quitting.
/// </summary>
public sealed class DeviceServices(Log log, IUrlOpener opener, string version)
{
    /// <summary>Times the device was asked to vibrate; the desktop host answers with a short camera shake.</summary>
    public int VibrationCount { get; private set; }
    public event Action? Vibrated;
    public bool NeverSleep { get; set; }
    public string Version { get; set; } = version;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool QuitRequested { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        log.Info("Vibrate");
        Vibrated?.Invoke();
    }

    /// <summary>
    /// Opens an http or https link. <paramref name="allowedAppScheme"/> lets one caller open its own app's
    /// deep link (for example "fb"); any other scheme is refused with a log line. Returns whether it opened.
    /// </summary>
    public bool OpenUrl(string url, string? allowedAppScheme = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            log.Warning($"Refused to open '{url}': not an absolute link.");
            return false;
        }
        bool web = uri.Scheme.Equals(Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase)
            || uri.Scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase);
        bool app = allowedAppScheme is not null && uri.Scheme.Equals(allowedAppScheme, StringComparison.OrdinalIgnoreCase);
        if (!web && !app)
        {
            log.Warning($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        try
        {
            opener.Open(uri);
            log.Info($"Opened {url}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;
}
