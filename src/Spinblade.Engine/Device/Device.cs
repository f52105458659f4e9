using System.Collections.Concurrent;
using System.Diagnostics;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Engine.Device;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Opens a link outside the game.</summary>
public interface IUrlOpener
{
    void Open(Uri uri);
}

/// <summary>
/// The desktop's opener: xdg-open (or the platform's own) with the link as one argument, never through a
/// shell. An opener that starts and then gives up (no browser to hand the link to) is noticed when it exits,
/// on a worker; the host collects those failures on the frame thread with <see cref="TryTakeFailure"/>.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    readonly ConcurrentQueue<(Uri Uri, string Reason)> _failed = new();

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
        var process = Process.Start(start) ?? throw new InvalidOperationException("the system opener did not start");
        _ = Watch(process, uri);
    }

    async Task Watch(Process process, Uri uri)
    {
        using (process)
        {
            // Read what it says so a chatty opener never blocks on a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await Task.WhenAll(output, error).ConfigureAwait(false);
            // explorer.exe answers 1 even when it opened the link.
            if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
                _failed.Enqueue((uri, $"{process.StartInfo.FileName} exited with {process.ExitCode}"));
        }
    }

    /// <summary>A link the system could not open after all, with why; false when there is none.</summary>
    public bool TryTakeFailure(out Uri uri, out string reason)
    {
        if (_failed.TryDequeue(out var f))
        {
            (uri, reason) = f;
            return true;
        }
        (uri, reason) = (null!, "");
        return false;
    }
}

/// <summary>Where a link that could not be opened is put, so the player can paste it into a browser.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard inside the run: tests and hosts without a system clipboard use it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";
    public void SetText(string text) => Text = text;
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
            ReportNotOpened(url, e.Message);
            return false;
        }
    }

    /// <summary>Where a link that cannot be opened is copied; the desktop host gives the system's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>A link passed the checks but the system could not open it; raised on the frame thread.</summary>
    public event Action<string>? LinkNotOpened;

    /// <summary>
    /// The system could not open a link (no opener, or no browser behind it): the log says why, the link goes
    /// to the clipboard, and <see cref="LinkNotOpened"/> tells the game, which says so in the window.
    /// </summary>
    public void ReportNotOpened(string url, string reason)
    {
        log.Warning($"Could not open '{url}': {reason}. The link was copied to the clipboard.");
        try { Clipboard.SetText(url); }
        catch (Exception e) when (e is not OutOfMemoryException) { log.Warning($"Could not copy the link to the clipboard: {e.Message}"); }
        LinkNotOpened?.Invoke(url);
    }

    public void Quit() => QuitRequested = true;
}
