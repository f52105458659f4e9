/*
 * Checks WindowProblems.XvfbHintFor, which builds an xvfb-run command line from the running
 * process's path and a directory, against a table of cases; no program is started.
 */
using Spinblade.Desktop.Windowing;

namespace Spinblade.Desktop.Tests;

/// <summary>The no-display message names the way to run the program the player actually has.</summary>
public sealed class WindowProblemsTests
{
    const string Xvfb = "xvfb-run -s \"-screen 0 1280x1024x24\" ";

    /// <summary>
    /// A program inside the directory, with or without a trailing slash, becomes ./spinblade, and
    /// elsewhere its full path. A space or quote puts the path in single quotes, an inner quote
    /// turning into '\''. A build output, the dotnet host or null gives dotnet run.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/spinblade-1.0.0-linux-x64/spinblade", "/home/ann/spinblade-1.0.0-linux-x64", "./spinblade")]
    [InlineData("/home/ann/spinblade-1.0.0-linux-x64/spinblade", "/home/ann/spinblade-1.0.0-linux-x64/", "./spinblade")]
    [InlineData("/home/ann/spinblade-1.0.0-linux-x64/spinblade", "/home/ann", "/home/ann/spinblade-1.0.0-linux-x64/spinblade")]
    [InlineData("/home/ann/My Games/spinblade", "/tmp", "'/home/ann/My Games/spinblade'")]
    [InlineData("/home/ann/it's/spinblade", "/tmp", "'/home/ann/it'\\''s/spinblade'")]
    [InlineData("/work/src/Spinblade.Desktop/bin/Debug/net10.0/Spinblade.Desktop", "/work", "dotnet run --project src/Spinblade.Desktop")]
    [InlineData("/usr/share/dotnet/dotnet", "/work", "dotnet run --project src/Spinblade.Desktop")]
    [InlineData(null, "/work", "dotnet run --project src/Spinblade.Desktop")]
    public void The_hint_runs_the_archives_program_as_started_and_a_source_build_with_dotnet_run(string? process, string directory, string command) =>
        Assert.Equal(Xvfb + command, WindowProblems.XvfbHintFor(process, directory));
}
