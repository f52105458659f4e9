using System.Diagnostics;
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Kit;
using StbImageSharp;
using Spinblade.Desktop.Hosting;
using EngineColor = Spinblade.Engine.Rendering.Color;

namespace Spinblade.Desktop.Tests;

/// <summary>
/// The real window driven as a player drives it, with xdotool on the virtual display: an instant click on
/// Play, P for the pause card, the arrows for the focus. What the window shows is read from the display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    const int Width = 540, Height = 960;
    static readonly EngineColor Gold = EngineColor.Hex("#FFD040");
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-window-input-" + Guid.NewGuid().ToString("N"));
    Process? _app;

    [SkippableFact]
    public void A_click_plays_P_pauses_and_the_arrows_move_the_focus_ring()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: run the tests under xvfb-run as .ci/run does.");
        Skip.If(!OnPath("xdotool") || !OnPath("import"), "xdotool and ImageMagick's import drive and read the window; .ci/run installs them.");

        Directory.CreateDirectory(_dir);
        // The same scene laid out without a window says where its buttons are.
        using var layout = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, ScreenWidth = Width, ScreenHeight = Height, EchoLog = false, Seed = 1 },
            FirstScene = "Main",
            // The window's run has the player's options, and with them the pause card's Settings button.
            AddServices = w => w.Services.Add(new Options.OptionsStore(w.Log)),
        });
        var play = Box(layout, "Play Button");
        var resume = Box(layout, "Resume Button");
        var next = Box(layout, "Restart Button");

        // A player who has seen the first start's guide.
        File.WriteAllText(Path.Combine(_dir, "options.json"), """{ "guideShown": true }""");
        _app = StartApp("--data", _dir, "--scene", "Main", "--seed", "1", "--resolution", $"{Width}x{Height}");
        string window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", _app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        var shot = Until(window, s => s.IsColour(play.Face, Palette.Primary), "the menu with its Play button");

        // xdotool presses and releases the button at once: both reach the window within one poll.
        Tool("xdotool", "mousemove", "--window", window, F(play.Centre.X), F(play.Centre.Y));
        Tool("xdotool", "click", "1");
        Until(window, s => !s.IsColour(play.Face, Palette.Primary), "play to start after the click");

        Tool("xdotool", "key", "--window", window, "p");
        shot = Until(window, s => s.IsColour(resume.Face, Palette.Primary) && s.IsColour(resume.Centre - new Vector2(resume.Size.X * 0.6f, 0f), Palette.Card), "the pause card");
        // The mouse was used last: no ring until a key is.
        Assert.False(shot.IsColour(resume.Ring, Gold), "The focus ring shows although the mouse was used last.");

        Tool("xdotool", "key", "--window", window, "Down");
        Until(window, s => s.IsColour(resume.Ring, Gold), "the ring on Resume after the first key");
        Tool("xdotool", "key", "--window", window, "Down");
        shot = Until(window, s => s.IsColour(next.Ring, Gold), "the ring moved down to Restart level");
        Assert.False(shot.IsColour(resume.Ring, Gold), "The ring is still drawn on Resume after it moved.");
    }

    [SkippableFact]
    public void Keys_and_clicks_of_the_player_leave_a_replay_in_the_window_as_it_was_recorded()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: run the tests under xvfb-run as .ci/run does.");
        Skip.If(!OnPath("xdotool"), "xdotool drives the window; .ci/run installs it.");
        Directory.CreateDirectory(_dir);
        string replay = Path.Combine(_dir, "run.replay");
        var (code, output) = App.Run([], "--data", Path.Combine(_dir, "rec"), "--seed", "2", "--autoplay", "--record", replay, "--quit-after", "300", "--max-fps", "0");
        Assert.True(code == ExitCodes.Ok, $"The recording exited with {code}:\n{output}");

        // At 30 frames a second the 300 frames take 10 s: time for the keys that would pause, go back, confirm or go full screen.
        _app = StartApp("--data", Path.Combine(_dir, "play"), "--replay", replay, "--max-fps", "30", "--print-frames");
        string window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", _app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        string[] keys = ["p", "Escape", "space", "Return", "F11", "Down", "w", "BackSpace"];
        int sent = 0;
        for (int i = 0; !_app.HasExited && i < 200; i++)
        {
            try
            {
                Tool("xdotool", "mousemove", "--window", window, "270", (300 + 40 * (i % 10)).ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");
                Tool("xdotool", "key", "--window", window, keys[i % keys.Length]);
                sent++;
            }
            // The window goes a moment before the process: a press that finds it gone ends the loop once the app exits.
            catch (Xunit.Sdk.XunitException) when (_app.WaitForExit(TimeSpan.FromSeconds(10))) { break; }
            // A press every 6 drawn frames spreads them over the replay; they stop at once when it ends.
            if (!AwaitFrames(FramesDrawn + 6, "the next 6 frames of the replay", exitEnds: true)) break;
        }
        Assert.True(_app.WaitForExit(TimeSpan.FromSeconds(60)), "The replay never ended.");
        Assert.True(sent >= keys.Length, $"Only {sent} keys reached the window before the replay ended.");
        // A press that reached the game would have sent it another way than recorded: exit code 5.
        Assert.Equal(ExitCodes.Ok, _app.ExitCode);
    }

    [SkippableFact]
    public void A_run_played_with_rebound_keys_replays_in_a_window_whose_own_keys_are_the_defaults()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: run the tests under xvfb-run as .ci/run does.");
        Skip.If(!OnPath("xdotool"), "xdotool drives the window; .ci/run installs it.");
        string recording = Path.Combine(_dir, "rec"), replay = Path.Combine(_dir, "keys.replay");
        Directory.CreateDirectory(recording);
        File.WriteAllText(Path.Combine(recording, "options.json"), """{ "keys": { "moveUp": "I", "moveLeft": "J" } }""");
        _app = StartApp("--data", recording, "--scene", "Main", "--seed", "2", "--record", replay, "--quit-after", "240", "--max-fps", "30", "--print-frames");
        string window = Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", _app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        Tool("xdotool", "key", "--window", window, "Return");
        // Each key is held for 20 drawn frames, however fast or slow the machine draws them.
        foreach (var key in new[] { "i", "j", "i" })
        {
            int from = FramesDrawn;
            Tool("xdotool", "keydown", "--window", window, key);
            Assert.True(AwaitFrames(from + 20, $"20 frames with {key} held"), $"The app exited while {key} was held.");
            Tool("xdotool", "keyup", "--window", window, key);
        }
        Assert.True(_app.WaitForExit(TimeSpan.FromSeconds(60)) && _app.ExitCode == ExitCodes.Ok, "The recording did not end well.");

        // This machine's options bind nothing: W and A would move, I and J would not, but the replay plays with its own.
        var (code, output) = App.Run([], "--data", Path.Combine(_dir, "play"), "--replay", replay, "--max-fps", "0");
        Assert.True(code == ExitCodes.Ok, $"The replay exited with {code}:\n{output}");
    }

    /// <summary>A button's place in window pixels (y down): its centre, a point of its face clear of caption and icon, and a point of its focus ring.</summary>
    sealed record ButtonBox(Vector2 Centre, Vector2 Size, float Scale)
    {
        public Vector2 Face => Centre + new Vector2(Size.X * 0.43f, 0f);
        // The middle of the ring's bright band, above the button's top edge.
        public Vector2 Ring => Centre - new Vector2(0f, Size.Y / 2f + (Rendering.UiPainter.FocusGap + Rendering.UiPainter.FocusThickness / 2f) * Scale);
    }

    static ButtonBox Box(World world, string name)
    {
        var r = world.UI.RectOf(world.Find(name)!)!.Value;
        float k = world.UI.Scale;
        return new ButtonBox(new Vector2(r.Center.X * k, Height - r.Center.Y * k), r.Size * k, k);
    }

    /// <summary>Reads the window until it shows what is asked for; the deadline only bounds a broken run.</summary>
    WindowShot Until(string window, Func<WindowShot, bool> shows, string what)
    {
        var waited = Stopwatch.StartNew();
        string png = Path.Combine(_dir, "window.png");
        while (true)
        {
            Assert.False(_app!.HasExited, $"The app exited with {(_app.HasExited ? _app.ExitCode : 0)} while waiting for {what}.");
            Tool("import", "-window", window, "png:" + png);
            var shot = new WindowShot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
            if (shows(shot)) return shot;
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"The window never showed {what}.");
        }
    }

    sealed class WindowShot(ImageResult image)
    {
        public bool IsColour(Vector2 at, EngineColor colour, int tolerance = 40)
        {
            int x = Math.Clamp((int)at.X, 0, image.Width - 1), y = Math.Clamp((int)at.Y, 0, image.Height - 1);
            int i = (y * image.Width + x) * 4;
            var want = Shot.Bytes(colour);
            return Math.Abs(image.Data[i] - want.R) < tolerance && Math.Abs(image.Data[i + 1] - want.G) < tolerance && Math.Abs(image.Data[i + 2] - want.B) < tolerance;
        }
    }

    static string F(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static string Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish.");
        }
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed with {p.ExitCode}: {error.Result}");
        return output.Result;
    }

    /// <summary>The frames the app has said it drew ("Frame N drawn" with --print-frames).</summary>
    int FramesDrawn
    {
        get { lock (_frameLock) return _framesDrawn; }
    }

    readonly object _frameLock = new();
    int _framesDrawn;

    /// <summary>
    /// Blocks until the app has drawn frame <paramref name="frame"/> (true), or has exited (false; a failure unless
    /// <paramref name="exitEnds"/>); the minute only bounds a broken run.
    /// </summary>
    bool AwaitFrames(int frame, string what, bool exitEnds = false)
    {
        var waited = Stopwatch.StartNew();
        lock (_frameLock)
        {
            while (_framesDrawn < frame)
            {
                if (_app!.HasExited)
                {
                    Assert.True(exitEnds, $"The app exited while waiting for {what}.");
                    return false;
                }
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"The window never drew {what}.");
                Monitor.Wait(_frameLock, TimeSpan.FromMilliseconds(100));
            }
        }
        return true;
    }

    void CountFrame(string? line)
    {
        const string Prefix = "Frame ", Suffix = " drawn";
        if (line is null || !line.StartsWith(Prefix, StringComparison.Ordinal) || !line.EndsWith(Suffix, StringComparison.Ordinal)) return;
        if (!int.TryParse(line.AsSpan(Prefix.Length, line.Length - Prefix.Length - Suffix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return;
        lock (_frameLock)
        {
            _framesDrawn = Math.Max(_framesDrawn, n);
            Monitor.PulseAll(_frameLock);
        }
    }

    Process StartApp(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spinblade.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Drained so a chatty run never blocks on a full pipe.
        p.OutputDataReceived += (_, e) => CountFrame(e.Data);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        if (_app is { HasExited: false }) _app.Kill(entireProcessTree: true);
        _app?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>Windows on one virtual display would lie over each other and take each other's clicks: they open one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Windows";
}
