using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Scenes;
using Spinblade.Session;

namespace Spinblade.Bench;

/// <summary>
/// The game in full swing, headless: the main scene after Play, with a given number of live viruses homing
/// on the spinning character. The character's body is switched off so no virus ends the level while it is
/// measured. A finger drags in circles, so the character circles the arena as a player would move it and the
/// constant-speed panel never freezes time. With the sword on, kills and respawns run as in play, and the
/// crowd is refilled to its size at the end of every frame, so it stays at the size measured; with it off, the
/// crowd only homes, glows and pushes. The preference store is on disk, in a temporary folder, as in play.
/// </summary>
public sealed class GamePlay : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-bench-").FullName;
    readonly int _size;

    public GamePlay(int viruses, bool sword = true)
    {
        _size = viruses;
        string levels = $$"""
        [{ "totalPointsAchieve": 100000000, "medicineAfterPoints": 0, "medicineCounter": 0, "animationSpeed": 1.0,
           "generateConcurrentEnemies": {{viruses}}, "enemiesSpeed": 1.5, "enemiesGenerateTime": 0.0,
           "virus": ["SmallVirus", "BigVirus"] }]
        """;
        World = SpinbladeGame.Start(new GameRunOptions
        {
            World = new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, EchoLog = false, Seed = 11, DataDirectory = _folder, StateDirectory = _folder },
            LevelsJson = levels,
            // The crowd's level is played at Normal; the presets stay unscaled so its slow big viruses pass the checks.
            Presets = new Session.DifficultyPresets(Session.DifficultyScale.None, Session.DifficultyScale.None),
            FirstScene = MainScene.Name,
        });
        Host = new HeadlessHost(World);
        Host.Step();
        Host.Click("Play Button");
        var character = GameController.manager!.player;
        character.Find("Body")!.Get<Collider>()!.Enabled = false;
        if (!sword) character.Find("SwordPivot/Sword")!.Get<Collider>()!.Enabled = false;
        // Spawns come one a frame; let the crowd fill up and settle.
        for (int i = 0; i < viruses + 300; i++) Step();
        // The analytics service's check ends on a worker thread whenever it does, and the frame after it sends what
        // waited for it: start-up work, over before anything is measured rather than in whichever frame it lands.
        if (World.FindFirst<Analytics.FirebaseInit>()?.DependencyCheck is { } check && !check.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The analytics service's check did not end.");
        Step();
    }

    int _frame;
    const float ScoreRange = 50_000f;

    /// <summary>One frame of play, the finger a little further round its circle.</summary>
    public void Step()
    {
        float a = _frame++ * 0.05f;
        Host.Hold(new Vector2(270f + MathF.Cos(a) * 120f, 480f + MathF.Sin(a) * 120f));
        Host.Step();
        Refill();
    }

    /// <summary>Spawns as the spawner does, at once, until the crowd is back at its size.</summary>
    void Refill()
    {
        // A level ends at its target, so its scores stay within the numbers written out at its set-up; this one
        // never ends, and its score is wound back into that range rather than climbing past it.
        var player = GameController.manager!.playerScript;
        if (player.totalPoints >= ScoreRange) player.totalPoints -= ScoreRange;
        var spawner = GameController.manager!.generateVirusScript;
        var random = World.Random;
        while (spawner.counter < _size)
        {
            var point = spawner.transforms[random.Range(0, spawner.transforms.Count)].Transform.Position;
            var template = spawner.virus[random.Range(0, spawner.virus.Count)];
            var at = point + random.OnUnitSphere() * spawner.radius;
            World.Instantiate(template, new Vector3(at.X, 0.2f, at.Z), random.Rotation(), spawner.parentVirus);
            spawner.counter++;
        }
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public int LiveViruses => GameController.manager!.generateVirusScript.counter;
    public int Kills => (int)GameController.manager!.playerScript.totalKills;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    GamePlay _play = null!;

    [Params(30, 2000)]
    public int Viruses { get; set; }

    [Params(false, true)]
    public bool Kills { get; set; }

    [GlobalSetup]
    public void SetUp() => _play = new GamePlay(Viruses, Kills);

    [GlobalCleanup]
    public void CleanUp() => _play.Dispose();

    [Benchmark]
    public void Frame() => _play.Step();
}
