using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Raylib_cs;
using Spinblade.Desktop.Hosting;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Bench.Desktop;

/// <summary>
/// What the player sees: the real game in a 540 x 960 window at the default frame cap, beside a bare raylib window of
/// the same size and cap that only clears and swaps. Both run at once and take turns (the other stopped), so both
/// phases see the same machine: the game in play at 30 viruses under the automatic player against the bare window,
/// frame to frame as each reports its frames; then the game's menu and its pause card, CPU time a second against the
/// bare window's. Frames are timed as they reach this process, the same way for both.
/// <code>
/// --window            this benchmark
/// --play-frames N     in-play frames of each window (default 7,200)
/// --idle-seconds N    seconds of each still screen and of the bare window beside it (default 20)
/// --times FILE        writes the in-play frame times of both, frame by frame, as CSV
/// </code>
/// </summary>
static class WindowBench
{
    const int Turns = 6;
    const int SettleFrames = 30;
    const double P99Margin = 1.0, IdleBudget = 1.2;

    public static int Run(string[] args)
    {
        int playFrames = Number(args, "--play-frames") ?? 7200;
        int idleSeconds = Number(args, "--idle-seconds") ?? 20;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game picks multisampling from the renderer; the bare window takes the same.
        if (DesktopHost.OpenWindow(Program.Width, Program.Height, vsync: true, msaa: true) is null)
        {
            Console.Error.WriteLine("No window could be opened: run under a display (xvfb-run for software OpenGL).");
            return 3;
        }
        string renderer = GL.Renderer();
        bool msaa = DesktopHost.MultisamplesOn(renderer);
        Raylib.CloseWindow();
        Program.Settle();

        using var app = new GameCopy(viruses: 30);
        Console.WriteLine($"Window benchmark: {Program.Width} x {Program.Height}, default cap, MSAA {(msaa ? "on" : "off")} as the game picks it on {renderer}; {Program.Load()}");

        bool ok = true;
        using (var bare = Child.Bare(msaa))
        using (var game = Child.Game(app, autoplay: true))
        {
            bare.AwaitFrames(120);
            // The automatic player presses Play; the crowd fills one virus a frame.
            game.AwaitFrames(600);
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            game.Stop();
            for (int turn = 0; turn < Turns; turn++)
            {
                bareTimes.AddRange(Turn(bare, playFrames / Turns));
                gameTimes.AddRange(Turn(game, playFrames / Turns));
            }
            if (Value(args, "--times") is { } file)
                File.WriteAllLines(file, gameTimes.Zip(bareTimes, (gt, bt) => FormattableString.Invariant($"{gt:F3},{bt:F3}")).Prepend("game ms,bare ms"));
            double g = Percentile(gameTimes, 0.99), b = Percentile(bareTimes, 0.99);
            bool p99Ok = g <= b + P99Margin;
            Console.WriteLine($"  in play at 30 viruses, {gameTimes.Count} frames each: game p50 {Percentile(gameTimes, 0.5):F2} ms, {gameTimes.Count(t => t > 20.0)} over 20 ms; " +
                $"bare p50 {Percentile(bareTimes, 0.5):F2} ms, {bareTimes.Count(t => t > 20.0)} over 20 ms");
            Console.WriteLine($"window p99 at the cap: {g:F2} ms, bare window: {b:F2} ms (budget: within {P99Margin:F0} ms): {Verdict(p99Ok)}");
            ok &= p99Ok;

            // The pause card: a key hands control back from the automatic player, and P pauses.
            game.Continue();
            bool paused = false;
            for (int tries = 0; tries < 3 && !paused; tries++)
            {
                game.Key("p");
                game.AwaitFrames(game.Frames + 90);
                paused = game.CardUp();
            }
            if (paused) ok &= Idle("the pause card", game, bare, idleSeconds);
            else
            {
                Console.WriteLine("CPU on the pause card: not measured, the card did not come up: OVER BUDGET");
                ok = false;
            }
        }
        using (var bare = Child.Bare(msaa))
        using (var menu = Child.Game(app, autoplay: false))
        {
            bare.AwaitFrames(120);
            menu.AwaitFrames(240);
            ok &= Idle("the menu", menu, bare, idleSeconds);
        }
        Console.WriteLine($"  {Program.Load()}");
        return ok ? 0 : 1;
    }

    /// <summary>One window's turn: the other is stopped; the first frames after it goes on are left out.</summary>
    static List<double> Turn(Child child, int frames)
    {
        child.Continue();
        child.AwaitFrames(child.Frames + SettleFrames);
        var times = child.TimeFrames(frames);
        child.Stop();
        return times;
    }

    static bool Idle(string screen, Child game, Child bare, int seconds)
    {
        game.Stop();
        double gameCpu = 0, bareCpu = 0;
        for (int turn = 0; turn < 2; turn++)
        {
            bareCpu += CpuSeconds(bare, seconds / 2.0);
            gameCpu += CpuSeconds(game, seconds / 2.0);
        }
        double ratio = gameCpu / bareCpu;
        bool ok = ratio <= IdleBudget;
        Console.WriteLine($"  {screen}: game {gameCpu / seconds:F3} CPU-seconds a second, bare window {bareCpu / seconds:F3}");
        Console.WriteLine($"CPU on {screen}: {ratio:F2} x a bare window (budget {IdleBudget:F1} x): {Verdict(ok)}");
        game.Continue();
        return ok;
    }

    /// <summary>The CPU time, every thread's, the child spends over a span of wall time while it alone runs of the two.</summary>
    static double CpuSeconds(Child child, double span)
    {
        child.Continue();
        Thread.Sleep(500);
        double start = child.CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(span));
        double used = child.CpuSeconds() - start;
        child.Stop();
        return used;
    }

    static string Verdict(bool ok) => ok ? "within budget" : "OVER BUDGET";

    static double Percentile(List<double> times, double p)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int? Number(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;
    }

    /// <summary>The bare window: clears and swaps at the cap the game would take on this monitor, and says so each frame.</summary>
    public static int BareWindow(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib's own window, with the flags the game's takes, and the renderer's defaults.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Program.Width, Program.Height, "bare");
        if (!Raylib.IsWindowReady()) return 3;
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(27, 34, 51, 255));
            Raylib.EndDrawing();
            Console.WriteLine(FormattableString.Invariant($"Frame {frame} drawn"));
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's build in a folder of links, with a level table whose first level keeps 30 slow viruses on the floor.</summary>
    sealed class GameCopy : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("spinblade-window-bench-").FullName;

        public GameCopy(int viruses)
        {
            string built = AppContext.BaseDirectory;
            foreach (var entry in Directory.EnumerateFileSystemEntries(built))
            {
                string name = Path.GetFileName(entry);
                if (name == "assets") continue;
                File.CreateSymbolicLink(Path.Combine(Folder, name), entry);
            }
            string assets = Directory.CreateDirectory(Path.Combine(Folder, "assets")).FullName;
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(built, "assets")))
                if (Path.GetFileName(entry) != "levels.json") File.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(entry)), entry);
            var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(built, "assets", "levels.json")))!.AsArray();
            var first = levels[0]!;
            first["totalPointsAchieve"] = 100000000;
            first["generateConcurrentEnemies"] = viruses;
            first["enemiesGenerateTime"] = 0.0;
            first["enemiesSpeed"] = 0.4;
            File.WriteAllText(Path.Combine(assets, "levels.json"), levels.ToJsonString());
        }

        public void Dispose()
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A window in a process of its own, whose "Frame N drawn" lines are timed as they arrive.</summary>
    sealed class Child : IDisposable
    {
        readonly Process _process;
        readonly string _data = Directory.CreateTempSubdirectory("spinblade-window-bench-data-").FullName;
        readonly object _gate = new();
        readonly List<long> _arrivals = [];
        int _frames;
        bool _recording;

        Child(string dll, IEnumerable<string> args)
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            foreach (var a in args) start.ArgumentList.Add(a.Replace("{data}", _data, StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(_data, "options.json"), """{ "guideShown": true }""");
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => Line(e.Data);
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public static Child Bare(bool msaa) =>
            new(Path.Combine(AppContext.BaseDirectory, "Spinblade.Bench.Desktop.dll"), ["--bare-window", msaa ? "on" : "off"]);

        public static Child Game(GameCopy copy, bool autoplay) =>
            new(Path.Combine(copy.Folder, "Spinblade.Desktop.dll"),
                ["--data", "{data}", "--seed", "7", "--resolution", $"{Program.Width}x{Program.Height}", "--print-frames", "-q", .. autoplay ? new[] { "--autoplay" } : []]);

        public int Frames
        {
            get { lock (_gate) return _frames; }
        }

        void Line(string? line)
        {
            if (line is null || !line.StartsWith("Frame ", StringComparison.Ordinal)) return;
            long now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                _frames++;
                if (_recording) _arrivals.Add(now);
                Monitor.PulseAll(_gate);
            }
        }

        public void AwaitFrames(int frames)
        {
            var waited = Stopwatch.StartNew();
            lock (_gate)
            {
                while (_frames < frames)
                {
                    if (_process.HasExited) throw new InvalidOperationException($"A window of the benchmark closed (exit code {_process.ExitCode}).");
                    if (waited.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("A window of the benchmark stopped drawing.");
                    Monitor.Wait(_gate, 100);
                }
            }
        }

        /// <summary>The times between the next frames as they arrive, in milliseconds.</summary>
        public List<double> TimeFrames(int frames)
        {
            lock (_gate)
            {
                _arrivals.Clear();
                _recording = true;
            }
            AwaitFrames(Frames + frames + 1);
            lock (_gate)
            {
                _recording = false;
                var times = new List<double>(frames);
                for (int i = 1; i < _arrivals.Count && times.Count < frames; i++)
                    times.Add(Stopwatch.GetElapsedTime(_arrivals[i - 1], _arrivals[i]).TotalMilliseconds);
                return times;
            }
        }

        public void Stop() => Signal("STOP");
        public void Continue() => Signal("CONT");

        void Signal(string name)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            kill.WaitForExit();
        }

        /// <summary>User and system time of every thread of the process so far.</summary>
        public double CpuSeconds()
        {
            string stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields of the line (the 12th and 13th after the name and state).
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }

        /// <summary>Presses a key in the child's window, as a player would.</summary>
        public void Key(string key) => Run("xdotool", "key", "--window", Window(), key);

        /// <summary>A card is up: its colour at the right of the window's middle, clear of its labels.</summary>
        public bool CardUp()
        {
            int x = Program.Width / 2 + (int)MathF.Round(390f * MathF.Min(Program.Width / 1080f, Program.Height / 1920f));
            return Run("import", "-window", Window(), "-crop", $"1x1+{x}+{Program.Height / 2}", "-depth", "8", "txt:-").Contains("FDF8F0", StringComparison.OrdinalIgnoreCase);
        }

        string Window() => Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? throw new InvalidOperationException("The game's window was not found.");

        static string Run(string tool, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output;
        }

        public void Dispose()
        {
            try
            {
                Continue();
                if (!_process.HasExited) _process.Kill();
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }
}
