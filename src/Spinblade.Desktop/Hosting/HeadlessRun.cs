using System.Globalization;
using Spectre.Console;
using Spinblade.Autoplay;
using Spinblade.Engine;
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Replay;
using Spinblade.Scenes;

namespace Spinblade.Desktop.Hosting;

/// <summary>
/// <c>--headless</c>: the game run without a window, as fast as it goes, at 60 frames a second of game time.
/// It either plays itself (<c>--autoplay</c>, stopping after <c>--levels</c>) or plays a replay back, with a
/// progress bar on the console, and ends with a summary: levels won and lost, mean level time, frames, error
/// lines in the log, unhandled exceptions and memory at start and end.
/// </summary>
public static class HeadlessRun
{
    public const int DefaultLevels = 10;
    /// <summary>How long the end of a run waits for the games server to take what the run reported.</summary>
    public static readonly TimeSpan OutboxWait = TimeSpan.FromSeconds(30);

    public static int Run(LaunchOptions options, DataFolders folders, Func<GameRunOptions, GameRunOptions> complete, TextWriter output)
    {
        int unhandled = 0;
        UnhandledExceptionEventHandler onUnhandled = (_, _) => Interlocked.Increment(ref unhandled);
        EventHandler<UnobservedTaskExceptionEventArgs> onUnobserved = (_, _) => Interlocked.Increment(ref unhandled);
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        TaskScheduler.UnobservedTaskException += onUnobserved;
        string? scratch = null;
        try
        {
            ReplayFile? replay = null;
            if (options.ReplayFile is { } replayPath)
            {
                replay = ReplayFile.Load(replayPath);
                scratch = ReplayScratch.Make();
            }
            string data = scratch ?? folders.Data, state = scratch ?? folders.State;
            try
            {
                Directory.CreateDirectory(data);
                Directory.CreateDirectory(state);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The folder {data} cannot be used: {e.Message}");
                return ExitCodes.FolderUnusable;
            }

            // A recorded or replayed run's calendar moves with its frames; the log stamps with it too.
            var clock = ReplaySession.ClockFor(replay, recording: options.RecordFile is not null);
            using var log = new Log(Path.Combine(state, WorldOptions.LogFile), echoToStandardError: false, time: clock ?? TimeProvider.System);
            var run = complete(new GameRunOptions
            {
                World = new WorldOptions
                {
                    DataDirectory = data,
                    StateDirectory = state,
                    Seed = options.Seed ?? Environment.TickCount,
                    Log = log,
                    WallClock = clock ?? TimeProvider.System,
                    Culture = System.Globalization.CultureInfo.CurrentCulture,
                    // No browser opens from a run nobody watches.
                    UrlOpener = new RecordingUrlOpener(),
                },
            });
            string scene = replay?.Header.Scene ?? options.Scene ?? BootScene.Name;
            ReplaySession? session = null;
            if (replay is not null || options.RecordFile is not null)
                (session, run) = ReplaySession.Prepare(run, scene, options.RecordFile, replay, clock: clock);

            long memoryAtStart = GC.GetTotalMemory(forceFullCollection: true);
            World world;
            try { world = SpinbladeGame.Create(run); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"The game could not start: {e}");
                Console.Error.WriteLine($"Spinblade could not start: {e.Message}");
                session?.Dispose();
                return ExitCodes.Failed;
            }
            using (world)
            using (session)
            {
                if (!world.Scenes.Contains(scene))
                {
                    Console.Error.WriteLine(replay is not null
                        ? $"The replay starts in the scene '{scene}', which this game does not have."
                        : $"There is no scene '{scene}'; the scenes are {string.Join(", ", world.Scenes.Names)}.");
                    return replay is not null ? ExitCodes.Replay : ExitCodes.Usage;
                }
                try
                {
                    session?.Attach(world);
                    world.Start(scene);
                }
                catch (Exception e) when (e is not (OutOfMemoryException or ReplayException) && replay is not null)
                {
                    log.Error($"The replay could not start: {e}");
                    Console.Error.WriteLine(ReplayStopped(0, e));
                    return ExitCodes.Replay;
                }
                // A run on the games server hands it each level attempt's recording.
                var host = new HeadlessHost(world) { Hook = (IFrameHook?)session ?? world.Services.Find<AttemptRecorder>() };
                using var auto = replay is null ? new AutoPlayer(world) : null;
                if (auto is not null) AttemptRecorder.MarkAutoplay(world);
                int levels = options.Levels ?? DefaultLevels;
                bool broke = false;
                // Each level's results, for the summary: what the run's analytics should show the maker.
                var byLevel = new SortedDictionary<int, (int Started, int Won, int Lost, int Offered, int Resumed)>();
                void Count(Func<(int Started, int Won, int Lost, int Offered, int Resumed), (int, int, int, int, int)> change)
                {
                    int level = (Session.GameController.manager?.currentLevel ?? 0) + 1;
                    byLevel[level] = change(byLevel.GetValueOrDefault(level));
                }
                Session.GameController.StartGame started = () => Count(c => (c.Started + 1, c.Won, c.Lost, c.Offered, c.Resumed));
                Session.GameController.PauseGame paused = pause => Count(c => pause ? (c.Started, c.Won, c.Lost, c.Offered + 1, c.Resumed) : (c.Started, c.Won, c.Lost, c.Offered, c.Resumed + 1));
                Session.GameController.GameOver ended = win => Count(c => win ? (c.Started, c.Won + 1, c.Lost, c.Offered, c.Resumed) : (c.Started, c.Won, c.Lost + 1, c.Offered, c.Resumed));
                if (auto is not null)
                {
                    Session.GameController.LetsGo += started;
                    Session.GameController.Pausegame += paused;
                    Session.GameController.Gameover += ended;
                }
                try
                {
                    Progress(output, replay is null ? "Playing" : "Replaying", replay is null ? levels : replay.Frames.Count, advance =>
                    {
                        while (true)
                        {
                            if (auto is not null)
                            {
                                if (auto.LevelsEnded >= levels) break;
                                auto.StepWith(host);
                                advance(auto.LevelsEnded);
                            }
                            else
                            {
                                if (session!.Finished) break;
                                host.Step();
                                if (session.Frame % 60 == 0) advance(session.Frame);
                            }
                            if (options.QuitAfter is { } quit && world.Time.FrameCount >= quit) break;
                        }
                    });
                    session?.Finish();
                }
                catch (ReplayException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return ExitCodes.Replay;
                }
                catch (Exception e) when (e is not OutOfMemoryException && replay is not null)
                {
                    // Whatever a replay's frames make the game do, the run refuses it as a replay that cannot be played.
                    log.Error($"An exception escaped frame {world.Time.FrameCount} of the replay: {e}");
                    Console.Error.WriteLine(ReplayStopped(world.Time.FrameCount, e));
                    return ExitCodes.Replay;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // An exception out of a frame ends the run; the summary still comes, and counts it.
                    Interlocked.Increment(ref unhandled);
                    log.Error($"An exception escaped frame {world.Time.FrameCount}: {e}");
                    Console.Error.WriteLine($"The run stopped at frame {world.Time.FrameCount}: {e.Message}");
                    broke = true;
                }

                // A short run can end before the analytics service was ready: what waits in the manager's queue is let
                // through first (a few frames more on the end screen), so the analytics server gets the whole run.
                if (!broke && auto is not null && world.Services.Find<OnlineAnalyticsService>() is not null && !Analytics.AnalyticsManager.IsReleased
                    && world.Services.Get<GameSettings>().Analytics is { DependencyStatus: DependencyStatus.Available, CheckFails: false })
                {
                    var waiting = System.Diagnostics.Stopwatch.StartNew();
                    while (!Analytics.AnalyticsManager.IsReleased && waiting.Elapsed < TimeSpan.FromSeconds(10))
                    {
                        host.Step();
                        if (!Analytics.AnalyticsManager.IsFirebaseInitied) Thread.Sleep(5);
                    }
                }

                // What the run reported to a games server goes before the process does, or waits in the outbox for the next run.
                if (world.Services.Find<IGamesService>() is OnlineGamesService online && online.Outbox.Count > 0)
                {
                    output.WriteLine($"Sending {online.Outbox.Count} reports to the games server (up to {OutboxWait.TotalSeconds:0} s)...");
                    online.Sender.DrainAsync(OutboxWait).GetAwaiter().GetResult();
                }
                if (world.Services.Find<OnlineAnalyticsService>() is { Sender: { } analyticsSender } analytics && analytics.Outbox.Count > 0)
                {
                    output.WriteLine($"Sending {analytics.Outbox.Count} analytics batches to the analytics server (up to {OutboxWait.TotalSeconds:0} s)...");
                    analyticsSender.DrainAsync(OutboxWait).GetAwaiter().GetResult();
                }

                long memoryAtEnd = GC.GetTotalMemory(forceFullCollection: true);
                int errors = world.Log.ErrorCount;
                var lines = new List<(string, string)>();
                if (auto is not null)
                {
                    lines.Add(("levels won", auto.Won.ToString(CultureInfo.InvariantCulture)));
                    lines.Add(("levels lost", auto.Lost.ToString(CultureInfo.InvariantCulture)));
                    lines.Add(("mean level time", auto.LevelSeconds.Count == 0 ? "-" : $"{auto.LevelSeconds.Average():0.0} s"));
                    foreach (var (level, c) in byLevel)
                        lines.Add(($"level {level}", $"started {c.Started}, won {c.Won}, lost {c.Lost}, resume offered {c.Offered}, resumed {c.Resumed}"));
                }
                lines.Add(("frames", world.Time.FrameCount.ToString(CultureInfo.InvariantCulture)));
                if (session is not null)
                    lines.Add((session.Replaying ? "checksums matched" : "checksums written", session.Checksums.ToString(CultureInfo.InvariantCulture)));
                if (world.Services.Find<IGamesService>() is OnlineGamesService sent)
                    lines.Add(("reports left to send", sent.Outbox.Count == 0 ? "0" : $"{sent.Outbox.Count} (kept for the next run)"));
                if (world.Services.Find<OnlineAnalyticsService>() is { Sender: not null } own)
                    lines.Add(("analytics left to send", own.Outbox.Count == 0 ? "0" : $"{own.Outbox.Count} (kept for the next run)"));
                lines.Add(("error lines in the log", errors.ToString(CultureInfo.InvariantCulture)));
                lines.Add(("unhandled exceptions", Volatile.Read(ref unhandled).ToString(CultureInfo.InvariantCulture)));
                lines.Add(("memory at start", $"{memoryAtStart / 1048576.0:0.0} MB"));
                lines.Add(("memory at end", $"{memoryAtEnd / 1048576.0:0.0} MB"));
                foreach (var (what, value) in lines) output.WriteLine($"{what + ":",-24}{value}");
                return broke ? ExitCodes.Failed : ExitCodes.Ok;
            }
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Replay;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            TaskScheduler.UnobservedTaskException -= onUnobserved;
            ReplayScratch.Remove(scratch);
        }
    }

    /// <summary>The one sentence for a replay that made the game fail: the frame, and the first line of the reason.</summary>
    public static string ReplayStopped(long frame, Exception e)
    {
        string why = Log.Escape(e.Message.Split('\n')[0].TrimEnd('.', '\r'));
        return frame == 0 ? $"The replay could not start: {why}." : $"The replay stopped at frame {frame}: {why}.";
    }

    /// <summary>A progress bar on a console that shows one, else the work alone.</summary>
    static void Progress(TextWriter output, string what, int total, Action<Action<int>> work)
    {
        if (Console.IsOutputRedirected || output != Console.Out)
        {
            work(_ => { });
            return;
        }
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(what, maxValue: Math.Max(1, total));
                work(done => task.Value = done);
                task.Value = task.MaxValue;
            });
    }
}
