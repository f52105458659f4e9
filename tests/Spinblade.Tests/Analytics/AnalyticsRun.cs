using Spinblade.Analytics;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Platform;

namespace Spinblade.Tests.Analytics;

/// <summary>
/// A run with the analytics manager in small scenes of its own: "Lobby" holds the manager alone (the test
/// decides when the service is ready, nothing is released by itself), "Boot" and "Main" hold its whole
/// object with the start-up, as the game's scenes do. Events are read back from the real JSON-lines file.
/// </summary>
sealed class AnalyticsRun : IDisposable
{
    public static readonly AnalyticsSettings Instant = new() { CheckMilliseconds = 0 };

    public AnalyticsRun(AnalyticsSettings? settings = null, float frameTime = 0.1f, string? folder = null, TimeProvider? clock = null, System.Globalization.CultureInfo? culture = null)
    {
        AnalyticsManager.ResetForNewRun();
        AnalyticEventParamNames.ResetForNewRun();
        settings ??= Instant;
        OwnsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("spinblade-analytics-").FullName;
        var options = new WorldOptions
        {
            DataDirectory = Folder, StateDirectory = Folder, EchoLog = false, Seed = 1,
            WallClock = clock ?? TestCalendar.Clock(), Culture = culture ?? TestCalendar.Culture,
        };
        World = new World(options);
        EventsPath = Path.Combine(Folder, settings.FileName);
        Service = new LocalAnalyticsService(EventsPath, settings, World.WallClock);
        Sender = new FlakySender(Service);
        World.Services.Add<IAnalyticsService>(Sender);
        World.Scenes.Add("Lobby", w => w.CreateObject(nameof(AnalyticsManager)).Add<AnalyticsManager>());
        World.Scenes.Add("Boot", w => AnalyticsManager.CreateObject(w));
        World.Scenes.Add(AnalyticsManager.MainScene, w =>
        {
            AnalyticsManager.CreateObject(w);
            w.CreateObject("Arena");
        });
        Host = new HeadlessHost(World, frameTime);
    }

    public string Folder { get; }
    bool OwnsFolder { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public string EventsPath { get; }
    public LocalAnalyticsService Service { get; }
    /// <summary>The service as the manager sees it: the local one, with a send error on demand.</summary>
    public FlakySender Sender { get; }

    public AnalyticsRun Start(string scene = "Lobby")
    {
        World.Start(scene);
        return this;
    }

    /// <summary>Every line of the analytics file as text: events as "name(p=v, ...)", properties as "name := value".</summary>
    public string[] Lines => [.. LocalAnalyticsService.ReadRecords(EventsPath).Select(r => r.ToString())];

    public string[] Events => [.. LocalAnalyticsService.ReadRecords(EventsPath).Where(r => r.IsEvent).Select(r => r.ToString())];

    /// <summary>The debug lines of the analytics code, in order.</summary>
    public string[] DebugLines(params string[] of) => [.. World.Log.Texts.Where(t => of.Any(t.StartsWith))];

    /// <summary>Steps frames until the start-up has asked the service, then waits for its answer on the worker thread.</summary>
    public void AwaitDependencyCheck() => AwaitDependencyCheck(World, () => Host.Step());

    /// <summary>Awaits the dependency check and asserts that it marked the service ready.</summary>
    public void WaitUntilReady()
    {
        AwaitDependencyCheck();
        Assert.True(AnalyticsManager.IsFirebaseInitied, "the service never became ready");
    }

    /// <summary>
    /// Steps frames (at most a minute of them at 0.1 s) until the start-up has begun the dependency check, then
    /// blocks until its answer is handled; no clock is involved.
    /// </summary>
    public static void AwaitDependencyCheck(World world, Action frame)
    {
        Task? check = null;
        for (int i = 0; (check = world.FindFirst<FirebaseInit>()?.DependencyCheck) is null; i++)
        {
            Assert.True(i < 600, "the start-up never asked the service");
            frame();
        }
        // Faults when the check did; a test reads the outcome from the game, not from the task.
        Assert.True(Task.WaitAny([check], TimeSpan.FromMinutes(1)) == 0, "the dependency check never ended");
    }

    public void Dispose()
    {
        World.Dispose();
        if (!OwnsFolder) return;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The local service behind a send that can be made to fail once, as an online service's would.</summary>
sealed class FlakySender(LocalAnalyticsService inner) : IAnalyticsService
{
    public bool FailNextEvent { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (FailNextEvent)
        {
            FailNextEvent = false;
            throw new HttpRequestException("the service could not be reached");
        }
        inner.LogEvent(name, parameters);
    }

    public void LogAppOpen() => inner.LogAppOpen();
    public void SetUserProperty(string name, string? value) => inner.SetUserProperty(name, value);
    public AnalyticsApp DefaultInstance => inner.DefaultInstance;
}
