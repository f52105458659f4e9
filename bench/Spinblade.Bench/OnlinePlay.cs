using System.Diagnostics;
using System.Text.RegularExpressions;
using Spinblade.Autoplay;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Scenes;
using Spinblade.Session;

namespace Spinblade.Bench;

/// <summary>
/// The game played headless by its own automatic player, level after level, on three games services in turn: the
/// local stand-in, the games server (a real one, in a process of its own on loopback) and a games server at an
/// address where nothing answers. Each phase is a fresh run on its service's own data folder (so its install, its
/// outbox and its attempt numbers carry on from phase to phase, as a player's do), and the phases alternate, so a
/// neighbour's burst on the machine falls on all three alike. Every frame is timed, the level ends with their
/// attempt hand-off among them; the bytes are those the frame thread allocated in the frames of play, the whole
/// frame's and the online service's own part of it.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    public enum Service { Local, Server, Dead }

    readonly string _root = Directory.CreateTempSubdirectory("spinblade-bench-online-").FullName;
    readonly Process _server;

    public OnlinePlay()
    {
        ServerUrl = StartServer(out _server);
    }

    public string ServerUrl { get; }

    /// <summary>Where nothing listens: every send is refused at once, and the outbox keeps all.</summary>
    public const string DeadUrl = "http://127.0.0.1:9/";

    /// <summary>The server beside the bench's own build, on SQLite in a scratch folder, with no re-play workers (they would only take the machine's time).</summary>
    string StartServer(out Process process)
    {
        string dll = Path.Combine(ServerFolder(), "Spinblade.Server.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"The server is not built at {dll}: build the solution first.");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(dll)! };
        foreach (string a in (string[])[dll, "--urls", "http://127.0.0.1:0", "--Data", Path.Combine(_root, "server"), "--VerificationWorkers", "0",
            "--WritesPerMinute", "100000", "--RequestsPerMinutePerAddress", "100000"])
            start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Regex.Match(line, @"Now listening on: (http://127\.0\.0\.1:\d+)") is { Success: true } m) listening.TrySetResult(m.Groups[1].Value + "/");
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The games server did not start listening within 30 s.");
        return listening.Task.Result;
    }

    /// <summary>The server's build folder beside this bench's: same configuration, same framework.</summary>
    static string ServerFolder()
    {
        // bench/Spinblade.Bench/bin/CONFIG/TFM/ -> src/Spinblade.Server/bin/CONFIG/TFM/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!;
        return Path.Combine(repo.FullName, "src", "Spinblade.Server", "bin", config, tfm);
    }

    /// <summary>
    /// What one phase measured: every frame's time; over the frames of play, the bytes of the whole frame and those of
    /// the online service's own part of it (the attempt recorder's calls, in the frames that brought no answers to
    /// record), and their count.
    /// </summary>
    public sealed record Phase(Service Service, double[] Times, long PlayBytes, long ServiceBytes, int PlayFrames, int LevelEnds, int Sent, int Waiting);

    /// <summary>
    /// One run on <paramref name="service"/> from its boot, as a player starts one, played until <paramref name="levels"/> levels have
    /// ended (or a cap of frames), each frame timed.
    /// </summary>
    public Phase Play(Service service, int levels, int maxFrames = 60 * 60 * 8)
    {
        string data = Path.Combine(_root, service.ToString().ToLowerInvariant());
        Directory.CreateDirectory(data);
        var times = new double[maxFrames];
        int frames = 0, playFrames = 0, ended = 0;
        long playBytes = 0, hookBytes = 0;
        bool playing = false;
        var options = new GameRunOptions
        {
            World = new WorldOptions
            {
                DataDirectory = data, StateDirectory = data, Seed = 7, EchoLog = false,
                WallClock = TimeProvider.System, Culture = System.Globalization.CultureInfo.InvariantCulture,
            },
            FirstScene = BootScene.Name,
            GamesServer = service switch { Service.Local => "", Service.Server => ServerUrl, _ => DeadUrl },
            PlayerName = "Bench " + service,
        };
        using var world = SpinbladeGame.Start(options);
        var recorder = world.Services.Find<Replay.AttemptRecorder>();
        var online = world.Services.Find<IGamesService>() as OnlineGamesService;
        var hook = recorder is null ? null : new CountingHook(recorder);
        var host = new HeadlessHost(world) { Hook = hook };
        using var auto = new AutoPlayer(world);
        GameController.StartGame onPlay = () => playing = true;
        GameController.GameOver onEnd = _ => playing = false;
        GameController.LetsGo += onPlay;
        GameController.Gameover += onEnd;
        while (ended < levels && frames < maxFrames)
        {
            auto.Decide();
            if (auto.Finger is { } f) host.Hold(f);
            else host.Release();
            bool inPlay = playing;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[frames++] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // A frame of play: begun and ended in play (the frames of Play and of the level's end build and tear down).
            if (inPlay && playing)
            {
                playBytes += bytes;
                // A frame that brings the game answers records them: the frames measured bring none.
                if (recorder is { LastFrameAnswers: > 0 }) hook!.TakeBytes();
                else hookBytes += hook?.TakeBytes() ?? 0;
                playFrames++;
            }
            else hook?.TakeBytes();
            auto.See();
            ended = auto.LevelsEnded;
        }
        GameController.LetsGo -= onPlay;
        GameController.Gameover -= onEnd;
        int sent = 0, waiting = 0;
        if (online is not null)
        {
            online.Sender.DrainAsync(TimeSpan.FromSeconds(service == Service.Server ? 20 : 0)).GetAwaiter().GetResult();
            waiting = online.Outbox.Count;
            sent = recorder?.Submitted ?? 0;
        }
        return new Phase(service, times[..frames], playBytes, hookBytes, playFrames, ended, sent, waiting);
    }

    /// <summary>The attempt recorder as the host calls it, with the bytes its two calls allocate on the frame thread.</summary>
    sealed class CountingHook(IFrameHook inner) : IFrameHook
    {
        long _bytes;

        public long TakeBytes()
        {
            long b = _bytes;
            _bytes = 0;
            return b;
        }

        public void BeforeFrame(HostFrame input)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.BeforeFrame(input);
            _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void AfterFrame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.AfterFrame();
            _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    public void Dispose()
    {
        try { _server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
