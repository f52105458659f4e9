/*
 * Plays the real game with AutoPlayer, which works on a GameRun's world and acts through its
 * headless host, one StepWith call at a time. StepWith also advances the frame count, so the loops
 * are bounded in frames rather than wall time, and a stuck player ends in a failed assertion. Each
 * test creates the run before the player, so the using declarations dispose the player first,
 * while its world still exists.
 */
using Spinblade.Autoplay;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Replay;

/// <summary>The automatic player on the shipped level table, through the headless host.</summary>
[Collection("Game statics")]
public sealed class AutoplayTests
{
    static string ShippedLevels => File.ReadAllText(Path.Combine(SpinbladeGame.AssetsDirectory, "levels.json"));

    [Fact]
    public void Twenty_levels_end_within_their_frames_with_no_error_and_memory_flat_from_the_fifth_on()
    {
        // The mix of wins and losses asserted below depends on this seed and on the level table.
        using var run = new GameRun(scene: "Boot", seed: 2, levelsJson: ShippedLevels);
        using var auto = new AutoPlayer(run.World);
        long atFifth = 0;
        auto.LevelEnded += _ =>
        {
            // The forced collection leaves only reachable objects in the count, so the comparison
            // shows what is retained rather than garbage not yet collected.
            if (auto.LevelsEnded == 5) atFifth = GC.GetTotalMemory(forceFullCollection: true);
        };
        // Three minutes a level at most; a stuck player runs out of frames instead of hanging the suite.
        const int Bound = 20 * 3 * 60 * 60;
        while (auto.LevelsEnded < 20 && run.World.Time.FrameCount < Bound) auto.StepWith(run.Host);
        long atTwentieth = GC.GetTotalMemory(forceFullCollection: true);

        // The count is checked first because with fewer than five levels ended atFifth would still
        // be 0.
        Assert.Equal(20, auto.LevelsEnded);
        Assert.True(auto.Won > 0 && auto.Lost > 0, $"won {auto.Won}, lost {auto.Lost}");
        Assert.Empty(run.World.Log.Errors);
        Assert.True(atTwentieth - atFifth < 1_000_000, $"{atFifth} bytes after the 5th level, {atTwentieth} after the 20th");
    }

    [Fact]
    public void It_never_acts_sooner_than_its_reaction_time_after_something_shows()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        using var auto = new AutoPlayer(run.World);
        auto.StepWith(run.Host);
        // Counting starts after the first step. If no finger ever goes down, the loop stops at
        // frame 120 and the difference lands far above 12.
        long shown = run.World.Time.FrameCount;
        while (auto.Finger is null && run.World.Time.FrameCount < 120) auto.StepWith(run.Host);
        // At 60 frames a second, 150 ms is 9 frames: the Play button, seen in frame 1, is touched in frame 11 at the earliest.
        Assert.InRange(run.World.Time.FrameCount - shown, 9, 12);
        while (GameController.manager!.main.hideMain.ActiveSelf && run.World.Time.FrameCount < 120) auto.StepWith(run.Host);
        Assert.False(GameController.manager.main.hideMain.ActiveSelf, "Play was never pressed");
    }

    [Theory]
    [InlineData("blade length")]
    [InlineData("still with a wiggle")]
    [InlineData("circling")]
    [InlineData("corner")]
    [InlineData("edge walk")]
    [InlineData("run")]
    [InlineData("middle and medicine")]
    [InlineData("blade length at 400 ms")]
    public void Every_strategy_keeps_the_idle_check_quiet_and_moves_the_character(string name)
    {
        // The default arm serves "blade length", so a new name needs its own arm or it runs that
        // strategy again.
        IPlayStrategy strategy = name switch
        {
            "still with a wiggle" => new StillWithWiggle(),
            "circling" => new Circling(),
            "corner" => new Corner(),
            "edge walk" => new EdgeWalk(),
            "run" => new RunFromNearest(),
            "middle and medicine" => new MiddleAndMedicine(),
            "blade length at 400 ms" => KeepAtBladeLength.Paced(AutoPlayer.Relaxed),
            _ => new KeepAtBladeLength(),
        };
        using var run = new GameRun(levelsJson: Levels.Targets(100000));
        // The "400 ms" suffix sets the player's pace here and must agree with the paced strategy
        // chosen above.
        using var auto = new AutoPlayer(run.World, strategy, name.EndsWith("400 ms") ? AutoPlayer.Relaxed : AutoPlayer.Expert);
        auto.StepWith(run.Host);
        var start = run.Player.Transform.Position;
        float farthest = 0f;
        // 1200 frames are 20 s at 60 frames a second, several of the idle check's 3 s samples.
        for (int i = 0; i < 60 * 20; i++)
        {
            auto.StepWith(run.Host);
            // The greatest distance is kept, not the last, since a circling character may finish
            // near its start.
            farthest = MathF.Max(farthest, System.Numerics.Vector3.Distance(start, run.Player.Transform.Position));
        }
        Assert.False(run.Controller.constantSpeed.ActiveSelf, "the constant-speed alert came up");
        Assert.Equal(1f, run.World.Time.TimeScale);
        // With nothing to run from or fetch, these only sway where they stand.
        Assert.True(farthest > (name is "still with a wiggle" or "middle and medicine" or "blade length at 400 ms" ? 0.05f : 1f), $"moved at most {farthest}");
    }
}
