using Spinblade.Engine.Hosting;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Tests.Support;

/// <summary>One run in its own temporary folder: a world (seed 1, quiet log) and a headless host at 60 frames a second.</summary>
public sealed class TestRun : IDisposable
{
    public TestRun(Func<WorldOptions, WorldOptions>? adjust = null, float frameTime = 1f / 60f, string? directory = null)
    {
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        var options = new WorldOptions { DataDirectory = Directory, StateDirectory = Directory, EchoLog = false, Seed = 1 };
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

    /// <summary>Steps frames until <paramref name="done"/> holds, for work that finishes off the frame thread.</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 10)
    {
        var limit = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"Gave up after {timeoutSeconds} s of real time.");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
    }
}
