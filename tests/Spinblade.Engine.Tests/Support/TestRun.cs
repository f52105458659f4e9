using Spinblade.Engine.Hosting;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Tests.Support;

/// <summary>One run in its own temporary folder: a world (seed 1, quiet log, the test calendar and culture) and a headless host at 60 frames a second.</summary>
public sealed class TestRun : IDisposable
{
    public TestRun(Func<WorldOptions, WorldOptions>? adjust = null, float frameTime = 1f / 60f, string? directory = null)
    {
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        var options = new WorldOptions { DataDirectory = Directory, StateDirectory = Directory, EchoLog = false, Seed = 1, WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture };
        if (adjust is not null) options = adjust(options);
        World = new World(options);
        Host = new HeadlessHost(World, frameTime);
    }

    public string Directory { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public Journal Journal { get; } = new();
    public string PrefsPath => Path.Combine(Directory, WorldOptions.PreferencesFile);

    /// <summary>An object with a probe that writes into this run's journal.</summary>
    public Probe Probe(string name, SceneObject? parent = null) => Probe<Probe>(name, parent);

    public T Probe<T>(string name, SceneObject? parent = null) where T : Probe, new()
    {
        var o = World.CreateObject(name, parent);
        return o.Add<T>(p => p.Journal = Journal);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that finishes off the frame thread: between
    /// frames it waits for a request under way to end, never on a clock. Gives up after <paramref name="frames"/> frames.
    /// </summary>
    public void StepUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; !done(); i++)
        {
            if (i == frames) throw new TimeoutException($"Gave up after {frames} frames.");
            WaitForTheNetwork(World);
            Host.Step();
        }
    }

    /// <summary>Blocks until a request under way ends; the guard only keeps a broken test from hanging the suite.</summary>
    public static void WaitForTheNetwork(World world)
    {
        if (!world.Web.WhenAnyDone().Wait(TimeSpan.FromMinutes(1))) throw new TimeoutException("A request never ended.");
    }

    public void Dispose()
    {
        World.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
