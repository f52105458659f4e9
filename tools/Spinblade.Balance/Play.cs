using Spinblade.Autoplay;
using Spinblade.Engine.Hosting;
using Spinblade.Session;

namespace Spinblade.Balance;

/// <summary>The ways of playing the tool measures a level table with.</summary>
public static class Strategies
{
    public const string Wiggle = "wiggle", Circling = "circling", Autoplay = "autoplay";
    public static readonly IReadOnlyList<string> All = [Wiggle, Circling, Autoplay];

    public static IPlayStrategy Make(string name) => name switch
    {
        Wiggle => new StillWithWiggle(),
        Circling => new Circling(),
        Autoplay => new KeepAtBladeLength(),
        _ => throw new ArgumentException($"There is no strategy '{name}'; the strategies are {string.Join(", ", All)}."),
    };
}

/// <summary>One level played once: won or not, and seconds from Play to its end.</summary>
public readonly record struct PlayResult(int Level, string Strategy, int Seed, bool Won, double Seconds, bool TimedOut);

/// <summary>
/// Plays one level of a table from its menu to its end as the automatic player would, with a strategy, in a
/// world of its own: Play, the play, the one resume offer (watched, as the player does) and the end.
/// </summary>
public static class LevelPlay
{
    public static PlayResult Play(string tableJson, int level, string strategy, int seed, int maxFrames, string? stateDirectory = null)
    {
        var world = SpinbladeGame.Create(new GameRunOptions
        {
            // Preferences stay in memory, so nothing of one play leaks into the next.
            World = new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, Seed = seed, EchoLog = false, StateDirectory = stateDirectory },
            // Read afresh each time: a record hands its virus list to the spawner itself.
            LevelsJson = tableJson,
            FirstScene = "Main",
        });
        using (world)
        {
            world.Prefs.SetInt(Constants.PlayerPrefs.CurrentLevel, level - 1);
            world.Start("Main");
            var host = new HeadlessHost(world);
            using var player = new AutoPlayer(world, Strategies.Make(strategy));
            while (player.LevelsEnded == 0 && world.Time.FrameCount < maxFrames) player.StepWith(host);
            if (player.LevelsEnded == 0) return new PlayResult(level, strategy, seed, false, world.Time.UnscaledTimeSinceStart, true);
            return new PlayResult(level, strategy, seed, player.Won > 0, player.LevelSeconds[0], false);
        }
    }
}
