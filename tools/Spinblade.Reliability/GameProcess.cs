using System.Diagnostics;
using System.Text;

namespace Spinblade.Reliability;

/// <summary>
/// The real game program, Spinblade.Desktop, started as a child beside this tool: no display (a window run stops
/// at "no display" unless it is over before), every per-user folder under <c>home</c>, and a heap cap, so an
/// input that asks for gigabytes ends in the child's own out-of-memory rather than on the machine.
/// </summary>
static class GameProcess
{
    public const long HeapCap = 512L * 1024 * 1024;

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string home)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Spinblade.Desktop.dll");
        bool viaHost = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet";
        var start = new ProcessStartInfo(viaHost ? Environment.ProcessPath! : Path.Combine(AppContext.BaseDirectory, "Spinblade.Desktop"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            // A relative path on the command line lands in the scratch folder too.
            WorkingDirectory = home,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (viaHost) start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["DOTNET_GCHeapHardLimit"] = HeapCap.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        return start;
    }

    /// <summary>Runs the game to its end or to <paramref name="deadline"/>; a child past it is killed and its code is null.</summary>
    public static (int? Code, string Out, string Error) Run(IEnumerable<string> args, string home, TimeSpan deadline)
    {
        using var child = Process.Start(StartInfo(args, home))!;
        child.StandardInput.Close();
        var said = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(deadline))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return (null, said.Result, error.Result);
        }
        return (child.ExitCode, said.Result, error.Result);
    }
}
