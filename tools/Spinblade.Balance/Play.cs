using Spinblade.Autoplay;
using Spinblade.Engine.Hosting;
using Spinblade.Session;

namespace Spinblade.Balance;

/// <summary>
/// The players the tool measures a level table with: three people who play well at their own reaction time,
/// and the trivial ways of moving a lazy player tries, each at a casual player's reaction time.
/// </summary>
public static class Players
{
    public const string Expert = "expert", Casual = "casual", Relaxed = "relaxed";
    public const string Still = "still", Wiggle = "wiggle", Corner = "corner", Edge = "edge", Circle = "circle", Run = "run", Middle = "middle";
    public static readonly IReadOnlyList<string> People = [Expert, Casual, Relaxed];
    public static readonly IReadOnlyList<string> Trivial = [Still, Wiggle, Corner, Edge, Circle, Run, Middle];
    /// <summary>The ways of moving that only walk and never meet a virus on purpose: the level must catch them.</summary>
    public static readonly IReadOnlyList<string> Walkers = [Edge, Circle];
    public static readonly IReadOnlyList<string> All = [.. People, .. Trivial, "xa", "xb", "xc"];

    public static bool IsPerson(string name) => People.Contains(name);

    public static float Reaction(string name) => name switch
    {
        Expert => AutoPlayer.Expert,
        Relaxed => AutoPlayer.Relaxed,
        _ => AutoPlayer.Casual,
    };

    public static IPlayStrategy Make(string name) => name switch
    {
        Expert or Casual or Relaxed => KeepAtBladeLength.Paced(Reaction(name)),
        "xa" => new KeepAtBladeLength { Speed = 2.1f, ReachDistance = 100 },
        "xb" => new KeepAtBladeLength { Speed = 2.1f, DangerDistance = 2.4f },
        "xc" => new KeepAtBladeLength { Speed = 2.1f, DangerDistance = 2.4f, ReachDistance = 3f },
        Still => new StandStill(),
        Wiggle => new StillWithWiggle(),
        Corner => new Corner(),
        Edge => new EdgeWalk(),
        Circle => new Circling { Radius = 2.9f },
        Run => new RunFromNearest(),
        Middle => new MiddleAndMedicine(),
        _ => throw new ArgumentException($"There is no player '{name}'; the players are {string.Join(", ", All)}."),
    };
}

/// <summary>One level played once: won or not, seconds from Play to its end, and to the first time a virus reached the character (NaN if none did).</summary>
public readonly record struct PlayResult(string Preset, int Level, string Player, int Seed, bool Won, double Seconds, bool TimedOut, double CaughtSeconds);

/// <summary>
/// Plays one level of a table from its menu to its end as the automatic player would, with a strategy, in a
/// world of its own: Play, the play, the one resume offer (watched, as the player does) and the end.
/// </summary>
public static class LevelPlay
{
    public static PlayResult Play(string tableJson, DifficultyPresets scales, string preset, int level, string playerName, int seed, int maxFrames, string? stateDirectory = null)
    {
        var world = SpinbladeGame.Create(new GameRunOptions
        {
            // Preferences stay in memory, so nothing of one play leaks into the next.
            World = new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, Seed = seed, EchoLog = false, StateDirectory = stateDirectory },
            // Read afresh each time: a record hands its virus list to the spawner itself.
            LevelsJson = tableJson,
            Presets = scales,
            Difficulty = Presets.Of(preset),
            FirstScene = "Main",
        });
        using (world)
        {
            world.Prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, level - 1);
            world.Start("Main");
            var host = new HeadlessHost(world);
            using var player = new AutoPlayer(world, Players.Make(playerName), Players.Reaction(playerName));
            while (player.LevelsEnded == 0 && world.Time.FrameCount < maxFrames) player.StepWith(host);
            if (player.LevelsEnded == 0)
                return new PlayResult(preset, level, playerName, seed, false, world.Time.UnscaledTimeSinceStart, true, player.CaughtSoFar);
            return new PlayResult(preset, level, playerName, seed, player.Won > 0, player.LevelSeconds[0], false, player.CaughtSeconds[0]);
        }
    }
}
