/*
 * Runs Spinblade.Desktop.dll from the test output folder in a child process, waits up to 90
 * seconds, and hands back its exit code with standard output followed by standard error.
 */
using System.Diagnostics;

namespace Spinblade.Desktop.Tests;

/// <summary>The program itself, started as a player would start it, with what it printed.</summary>
static class App
{
    public static (int Code, string Output) Run(Dictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spinblade.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; if one were left unread, its buffer could
        // fill, block the app and use up the whole wait.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "The app did not finish within 90 s.\n" + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
