using System.Runtime.InteropServices;

namespace Spinblade.Desktop.Windowing;

/// <summary>
/// Why a window could not open, told in words a player can act on: no display to draw on, or a missing
/// OpenGL or X library with the Debian package that brings it.
/// </summary>
public static class WindowProblems
{
    /// <summary>How to run this very program under a virtual display.</summary>
    public static string XvfbHint => XvfbHintFor(Environment.ProcessPath, Environment.CurrentDirectory);

    /// <summary>
    /// The archives' program (named spinblade by the packaging) as the player started it: ./spinblade from its own
    /// folder, its path from elsewhere. A build from the sources runs as Spinblade.Desktop or under dotnet: dotnet run.
    /// </summary>
    public static string XvfbHintFor(string? processPath, string currentDirectory)
    {
        const string xvfb = "xvfb-run -s \"-screen 0 1280x1024x24\" ";
        if (processPath is null || !Path.GetFileNameWithoutExtension(processPath).Equals("spinblade", StringComparison.Ordinal))
            return xvfb + "dotnet run --project src/Spinblade.Desktop";
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.GetDirectoryName(processPath) ?? "."));
        string program = folder == Path.TrimEndingDirectorySeparator(Path.GetFullPath(currentDirectory)) ? "./" + Path.GetFileName(processPath) : processPath;
        // A path with a space or a quote is quoted for the shell.
        if (program.Any(c => char.IsWhiteSpace(c) || c is '\'' or '"' or '$' or '\\' or '`')) program = "'" + program.Replace("'", "'\\''") + "'";
        return xvfb + program;
    }

    /// <summary>The libraries the window loads at run time and the Debian packages that ship them; the first two are needed.</summary>
    public static readonly (string Library, string Package, bool Required)[] Libraries =
    [
        ("libX11.so.6", "libx11-6", true),
        ("libGL.so.1", "libgl1", true),
        ("libXrandr.so.2", "libxrandr2", false),
        ("libXi.so.6", "libxi6", false),
        ("libXcursor.so.1", "libxcursor1", false),
        ("libXinerama.so.1", "libxinerama1", false),
    ];

    /// <summary>A message when there is surely no window to be had, checked before trying to open one.</summary>
    public static string? BeforeOpening(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "Spinblade needs a display, and neither DISPLAY nor WAYLAND_DISPLAY is set.\n"
                + "To run without a screen, use a virtual one:\n  " + XvfbHint;
        var missing = Missing(requiredOnly: true);
        if (missing.Count > 0) return MissingMessage(missing);
        // The window's own start crashes the process when DISPLAY names no server, so the server is asked first.
        if (environment("DISPLAY") is { Length: > 0 } display && !DisplayAnswers(display))
            return $"Spinblade cannot reach the display server that DISPLAY={display} names; start it, set DISPLAY to a running one, or use a virtual one:\n  " + XvfbHint;
        return null;
    }

    /// <summary>Whether an X server answers at <paramref name="display"/> (libX11 is known to load by now).</summary>
    public static bool DisplayAnswers(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return false;
        _ = XCloseDisplay(connection);
        return true;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>A message after the window failed to open.</summary>
    public static string AfterFailure()
    {
        var missing = OperatingSystem.IsLinux() ? Missing(requiredOnly: false) : [];
        if (missing.Count > 0) return MissingMessage(missing);
        return "The window could not be opened. Spinblade needs OpenGL 3.3; on Debian, install the Mesa drivers:\n"
            + "  apt-get install libgl1 libgl1-mesa-dri libglx-mesa0\n"
            + "Without a screen, use a virtual one:\n  " + XvfbHint;
    }

    /// <summary>A message for a native library that failed to load as the window opened.</summary>
    public static string ForMissingLibrary(DllNotFoundException e)
    {
        var missing = OperatingSystem.IsLinux() ? Missing(requiredOnly: false) : [];
        return missing.Count > 0 ? MissingMessage(missing) : $"A library the window needs could not be loaded: {e.Message}";
    }

    static List<(string Library, string Package)> Missing(bool requiredOnly)
    {
        var missing = new List<(string, string)>();
        foreach (var (library, package, required) in Libraries)
        {
            if (requiredOnly && !required) continue;
            if (NativeLibrary.TryLoad(library, out var handle)) NativeLibrary.Free(handle);
            else missing.Add((library, package));
        }
        return missing;
    }

    static string MissingMessage(List<(string Library, string Package)> missing) =>
        "The window needs libraries that are not installed: " + string.Join(", ", missing.Select(m => m.Library)) + ".\n"
        + "On Debian, install them with:\n  apt-get install " + string.Join(" ", missing.Select(m => m.Package).Distinct());
}
