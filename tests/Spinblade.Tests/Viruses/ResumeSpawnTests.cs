using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Platform;
using Spinblade.Scenes;
using Spinblade.Tests.Ads;
using Spinblade.Viruses;

namespace Spinblade.Tests.Viruses;

/// <summary>A resume is a fair restart: the field is cleared and, for a while, nothing spawns at the character's feet.</summary>
[Collection("Game statics")]
public sealed class ResumeSpawnTests
{
    /// <summary>
    /// Holds movement keys until the character stands by a spawn point, pressed into that side or corner of its
    /// ground; meanwhile every virus that comes near is put back where it cannot reach, so play goes on.
    /// </summary>
    static void Drive(GameRun run, params Key[] keys)
    {
        foreach (var k in keys) run.Host.PressKey(k);
        var spawnPoints = run.Controller.generateVirusScript.transforms.Select(t => t.Transform.Position).ToList();
        var character = run.Controller.player.Transform;
        for (int frame = 0; frame < 300; frame++)
        {
            foreach (var virus in run.World.FindAll<Enemy>())
                if (Arena.Flat(virus.Transform.Position, character.Position) < 2f) virus.Transform.Position = Arena.Away;
            run.Frames(1);
            if (spawnPoints.Min(p => Arena.Flat(p, character.Position)) < 0.7f) break;
        }
        foreach (var k in keys) run.Host.ReleaseKey(k);
        Assert.False(run.Controller.main.resumeGame.ActiveSelf);
    }

    // The corners and the far edge, where the character can stand next to a spawn point.
    [Theory]
    [InlineData(Key.Left, Key.Down)]
    [InlineData(Key.Right, Key.Down)]
    [InlineData(Key.Left, Key.Up)]
    [InlineData(Key.Right, Key.Up)]
    [InlineData(Key.Up, Key.None)]
    public void A_watched_video_closed_with_viruses_crowding_the_character_is_not_followed_by_a_loss(Key across, Key along)
    {
        string corner = $"{across} {along}";
        // The third level of the shipped table, with viruses coming quicker so that they crowd the character soon.
        const float Speed = 1.68f;
        using var run = new GameRun(levelsJson: "[" + Arena.Level(target: 1000, cap: 4, speed: Speed, every: 0.4f) + "]", settings: AdsRun.Video());
        var video = (LocalRewardedVideo)run.World.Services.Get<IRewardedVideo>();
        var spawner = run.Controller.generateVirusScript;
        run.Play();
        var character = run.Controller.player.Transform;
        Drive(run, along == Key.None ? [across] : [across, along]);

        // The viruses close in (the sword took one) and one touches: play halts with the resume offer.
        var live = run.World.FindAll<Enemy>().ToList();
        Assert.True(live.Count >= 2, $"{corner}: {live.Count} viruses");
        live[^1].DamageByPlayer(1000f);
        for (int i = 0; i < live.Count - 1; i++)
            live[i].Transform.Position = character.Position + new Vector3(MathF.Cos(i * 2.1f) * 0.6f, 0.2f, MathF.Sin(i * 2.1f) * 0.6f);
        run.Controller.Game_Over(false);
        run.Frames(2);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf, corner);
        Assert.True(spawner.counter < 4, $"{corner}: the cap is not reached, so the resume spawns in its own frame");
        Assert.True(spawner.transforms.Min(p => Arena.Flat(p.Transform.Position, character.Position)) < 0.7f, $"{corner}: the character at {character.Position} stands by no spawn point");

        AdsRun.Until(run, video.IsRewardedVideoAvailable, "a loaded video");
        // A virus touched: the offer's card waits out the loss's beat before it takes a press.
        run.Seconds(Spinblade.Menu.LossMark.BeatSeconds);
        run.Click("Watch Video Button");
        AdsRun.Until(run, () => run.World.Find("Sponsored Close Button") is { ActiveInHierarchy: true }, "the close control");
        run.Click("Sponsored Close Button");
        Assert.True(run.Player.IsSpinning, corner);

        // Every virus that comes in the next two seconds comes from farther than one runs in a second and a half,
        // and the first second passes without a loss.
        // A copy the pool hands out again is a new virus: what was not there in the frame before has just come.
        var before = new HashSet<Enemy>();
        int spawns = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            var now = run.World.FindAll<Enemy>().ToHashSet();
            foreach (var virus in now.Except(before))
            {
                float d = Arena.Flat(virus.Transform.Position, character.Position);
                Assert.True(d >= Speed * 1.5f, $"{corner}: {frame} frames after the close a virus came {d:0.00} from the character");
                spawns++;
            }
            before = now;
            if (frame <= 60) Assert.False(run.Controller.gameLoose.ActiveSelf, $"{corner}: the level was lost {frame} frames after the close");
            run.Frames(1);
        }
        Assert.True(spawns > 0, corner);
    }

    [Theory]
    [InlineData(1.68f)] // the third level
    [InlineData(2.5f)]  // the last level
    public void For_two_seconds_after_a_resume_no_virus_spawns_within_a_run_of_a_second_and_a_half(float speed)
    {
        using var arena = new Arena(Arena.Level(cap: 1, every: 0.02f, speed: speed));
        var world = arena.Run.World;
        arena.Run.Play();
        Drive(arena.Run, Key.Right, Key.Down);
        arena.Controller.Game_Over(false);
        arena.Frames(10);
        Assert.True(arena.Controller.main.resumeGame.ActiveSelf);

        arena.Controller.ResumeGame();
        double resumedAt = world.Time.TimeSinceStartPrecise;
        float reach = speed * 1.5f;
        int clear = 0, nearAfter = 0;
        // Each spawn is taken away once seen, so the next comes two frames later and none ever reaches the character.
        while (world.Time.TimeSinceStartPrecise - resumedAt < 4.0)
        {
            arena.Frames();
            double since = world.Time.TimeSinceStartPrecise - resumedAt;
            foreach (var virus in arena.Live)
            {
                float d = Arena.Flat(virus.Transform.Position, arena.Character.Transform.Position);
                if (since < 1.99) Assert.True(d >= reach, $"{since:0.00} s after the resume a virus spawned {d:0.00} from the character, within {reach:0.00}");
                if (since < 1.99) clear++;
                else if (since > 2.01 && d < reach) nearAfter++;
                virus.DestroyEnemy();
            }
            Assert.False(arena.Controller.gameLoose.ActiveSelf);
        }
        Assert.True(clear > 40, $"only {clear} spawns in the two seconds");
        // The rule lasts two seconds: then the spawn point by the character is used again.
        Assert.True(nearAfter > 0, "no spawn came near the character after the two seconds");
    }

    // Seven points on a line, one unit apart, the character at the first; a spawn lies at its point plus the offset.
    [Theory]
    [InlineData(0, 2.5f, 0f, 3)]    // the drawn point is too near: the nearest clear one farther away
    [InlineData(2, 2.5f, 0f, 3)]
    [InlineData(5, 2.5f, 0f, 5)]    // clear: the drawn one
    [InlineData(3, 3f, 0f, 3)]      // exactly at the reach counts as clear
    [InlineData(3, 2.5f, -0.6f, 4)] // the offset counts: drawn toward the character, the point three units off is too near
    [InlineData(1, 0f, 0f, 1)]      // a level whose viruses stand still keeps every point
    [InlineData(0, 99f, 0f, 6)]     // none is clear: the farthest
    public void A_spawn_point_too_near_gives_way_to_the_next_one_farther_away(int drawn, float reach, float offsetX, int used)
    {
        Vector3[] points = [.. Enumerable.Range(0, 7).Select(k => new Vector3(k, 0f, MainScene.ArenaZ))];
        var character = new Vector3(0f, 0f, MainScene.ArenaZ);
        Assert.Equal(used, GenerateVirus.ClearSpawnPoint(points, drawn, new Vector3(offsetX, 0.3f, 0f), character, reach));
    }
}
