/*
 * Runs the app as a separate process against a broken folder, file or display, then judges it by
 * its exit code and console output alone. xUnit builds a new instance for each case, so every test
 * starts with an empty temporary folder, spoils one thing in it and passes it on through arguments
 * or environment variables. Tests that may reach the window call NeedsDisplay first and are
 * skipped without one. Dispose removes the folder afterwards, undoing the mount that MakeReadOnly
 * may have left.
 */
using System.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>The real app started on folders and files that misbehave: one sentence saying why, never a stack trace.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartupEdgeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("spinblade-edge-").FullName;
    /// <summary>
    /// Set only once a mount has succeeded, so Dispose unmounts nothing when chmod was used or the
    /// mount failed.
    /// </summary>
    string? _mounted;

    static void NeedsDisplay() => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
        "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");

    static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Fails on no output as well as on a second line. The three spaces and "at" are how .NET
    /// begins a stack frame.
    /// </summary>
    static void OneSentence(string output, string names)
    {
        var line = Assert.Single(Lines(output));
        Assert.Contains(names, line);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output);
    }

    [SkippableTheory]
    [InlineData("--data")]
    [InlineData("XDG_DATA_HOME")]
    public void A_data_folder_that_is_a_file_exits_4_naming_it(string given)
    {
        NeedsDisplay();
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");
        var shot = Path.Combine(_dir, "x.png");
        // The two ways in lead to different subfolders: --data F uses F/data, XDG_DATA_HOME=F uses
        // F/spinblade. State and config are redirected too, so the second run stays inside the
        // test's folder.
        var (code, output) = given == "--data"
            ? App.Run([], "--data", file, "--screenshot", shot)
            : App.Run(new() { ["XDG_DATA_HOME"] = file, ["XDG_STATE_HOME"] = Path.Combine(_dir, "state"), ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config") }, "--screenshot", shot);
        Assert.True(code == ExitCodes.FolderUnusable, $"exit {code}:\n{output}");
        OneSentence(output, Path.Combine(file, given == "--data" ? "data" : "spinblade"));
    }

    [SkippableFact]
    public void A_read_only_data_folder_exits_4_naming_it()
    {
        NeedsDisplay();
        var root = Path.Combine(_dir, "ro");
        Directory.CreateDirectory(root);
        Skip.IfNot(MakeReadOnly(root), "No way to make a read-only folder here (root without mount).");
        var (code, output) = App.Run([], "--data", root, "--screenshot", Path.Combine(_dir, "x.png"));
        Assert.True(code == ExitCodes.FolderUnusable, $"exit {code}:\n{output}");
        OneSentence(output, Path.Combine(root, "data"));
        Assert.Contains("Read-only", output);
    }

    [SkippableFact]
    public void A_state_folder_that_cannot_be_written_leaves_the_log_on_the_console_and_the_game_plays()
    {
        NeedsDisplay();
        var state = Path.Combine(_dir, "state");
        // A plain file now holds the name of the state folder, so no folder can be made there,
        // even by root.
        File.WriteAllText(state, "");
        var (code, output) = App.Run([], "--data", _dir, "--screenshot", Path.Combine(_dir, "x.png"), "--frames", "5");
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{output}");
        // Exactly one line must match; other output is allowed, since the game goes on to run.
        Assert.Single(Lines(output), l => l.Contains(state) && l.Contains("console only"));
        Assert.DoesNotContain("   at ", output);
    }

    [SkippableFact]
    public void A_damaged_store_is_moved_aside_in_one_sentence_and_the_game_plays()
    {
        NeedsDisplay();
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        var store = Path.Combine(_dir, "data", WorldOptions.PreferencesFile);
        // The braces and quotes are sound; only the repeated key makes this store unreadable to
        // the game.
        File.WriteAllText(store, "{\"CurrentLevel\": 3, \"CurrentLevel\": 4}");
        var (code, output) = App.Run([], "--data", _dir, "--screenshot", Path.Combine(_dir, "x.png"), "--frames", "5");
        Assert.True(code == ExitCodes.Ok, $"exit {code}:\n{output}");
        // The game's own log lines; the sound library's noise without a device is another matter.
        var said = Assert.Single(Lines(output), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^[\d:.]+ error: "));
        Assert.Contains(store, said);
        Assert.DoesNotContain("   at ", output);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data"), "preferences.json.unreadable-*"));
    }

    [Fact]
    public void A_display_that_names_no_server_exits_3_before_the_window_is_tried()
    {
        // Needs no display of its own, but relies on no X server listening at :87.
        var (code, output) = App.Run(new() { ["DISPLAY"] = ":87", ["WAYLAND_DISPLAY"] = "" }, "--data", _dir);
        Assert.True(code == ExitCodes.NoWindow, $"exit {code}:\n{output}");
        Assert.Contains(":87", output);
        Assert.Contains("xvfb-run", output);
        Assert.DoesNotContain("   at ", output);
        // A mention of the window library would mean the window had been tried.
        Assert.DoesNotContain("GLFW", output);
    }

    /// <summary>chmod does not stop root, so root mounts a read-only file system there instead.</summary>
    bool MakeReadOnly(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName != "root")
        {
            // Read and execute still let the folder be listed and entered; without write, nothing
            // can be created in it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }
        using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", folder]) { RedirectStandardError = true })!;
        mount.WaitForExit();
        if (mount.ExitCode != 0) return false;
        _mounted = folder;
        return true;
    }

    public void Dispose()
    {
        // Must come before the delete, because a folder that is still a mount point cannot be
        // removed.
        if (_mounted is not null) Process.Start("umount", [_mounted])!.WaitForExit();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
