/*
 * Runs the whole game frame by frame to check when the boot scene gives way to the main one, and
 * that a single SoundManager with its sources lives through every reload. Sound checks rest on two
 * readings of a source: PlayCount, which rises with each start, and Position, which moves on while
 * it plays. Together they tell a sound that played on from one that was started again. The last
 * test needs no run and measures the samples of the background tune directly.
 */
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>The boot scene's wait and the sound manager that outlives every load.</summary>
[Collection("Game statics")]
public sealed class BootAndSoundTests
{
    [Fact]
    public void Boot_loads_main_once_1_5_s_after_it_starts()
    {
        using var run = new GameRun(scene: "Boot", levelsJson: Levels.Targets(100));
        var controllers = new HashSet<GameController>();
        double loadedAt = -1;
        // Six seconds at 60 frames a second, far past the 1.5 s wait, so a second load would show
        // up as a second controller in the set.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            // The time before the frame plus one frame's length gives the moment of the load
            // without reading the clock after the scene has changed.
            double before = run.World.Time.TimeSinceStartPrecise;
            run.Frames(1);
            if (GameController.manager is { } c && controllers.Add(c)) loadedAt = before + run.Host.FrameTime;
        }
        Assert.Single(controllers);
        Assert.Equal("Main", run.World.ActiveScene);
        Assert.InRange(loadedAt, 1.5, 1.5 + 2.0 / 60);
    }

    [Fact]
    public void Boot_waits_on_game_time()
    {
        using var run = new GameRun(scene: "Boot", levelsJson: Levels.Targets(100));
        run.Frames(1);
        run.World.Time.TimeScale = 0f;
        // Twice the boot wait passes with game time stopped and nothing loads. Once time runs
        // again, 1.6 s covers the 1.5 s wait with a small margin.
        run.Seconds(3f);
        Assert.Equal("Boot", run.World.ActiveScene);
        run.World.Time.TimeScale = 1f;
        run.Seconds(1.6f);
        Assert.Equal("Main", run.World.ActiveScene);
    }

    [Theory]
    [InlineData("Boot")]
    [InlineData("Main")]
    public void The_sound_manager_outlives_reloads_and_the_music_plays_on_without_restarting(string first)
    {
        using var run = new GameRun(scene: first, levelsJson: Levels.Targets(10));
        run.Seconds(2f);
        var manager = SoundManager.Manager!;
        var music = manager.BackGroundSound;
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.PlayCount);

        for (int load = 0; load < 2; load++)
        {
            long position = music.Position;
            // Taken before the reload, so sources left by a second manager would show as a higher
            // count.
            int voices = run.World.Audio.Sources.Count;
            run.Controller.Next_ReplayClick();
            run.Frames(1);
            Assert.Same(manager, SoundManager.Manager);
            Assert.Single(run.World.FindAll<SoundManager>());
            Assert.Equal(voices, run.World.Audio.Sources.Count);
            run.Frames(10);
            Assert.True(music.IsPlaying);
            Assert.Equal(1, music.PlayCount);
            Assert.True(music.Position > position, $"load {load + 1}: the music went back from {position} to {music.Position}");
        }
        Assert.DoesNotContain(run.World.Log.Errors, e => e.Text.Contains(nameof(SoundManager)));
    }

    [Fact]
    public void Each_source_is_one_voice_that_starts_again_when_played_again()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10));
        run.Frames(1);
        var kill = SoundManager.Manager!.Kill;
        int voices = run.World.Audio.Sources.Count;

        kill.Play();
        // Moves the position off 0; without this the return to 0 below would prove nothing.
        run.Frames(3);
        Assert.True(kill.Position > 0);
        kill.Play();
        Assert.Equal(0, kill.Position);
        Assert.True(kill.IsPlaying);
        Assert.Equal(2, kill.PlayCount);
        Assert.Equal(voices, run.World.Audio.Sources.Count);
    }

    [Fact]
    public void A_repeated_music_start_does_not_restart_it_and_a_stop_stops_it()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(10));
        run.Frames(30);
        var manager = SoundManager.Manager!;
        long position = manager.BackGroundSound.Position;
        manager.BgPlay();
        // No frame runs between the two readings, so BgPlay alone could have changed the position.
        Assert.Equal(position, manager.BackGroundSound.Position);
        Assert.Equal(1, manager.BackGroundSound.PlayCount);

        manager.BgStop();
        Assert.False(manager.BackGroundSound.IsPlaying);
        // Stopping the music must not silence other sources: BTSound still plays after BgStop.
        manager.BTEffect();
        Assert.True(manager.BTSound.IsPlaying);
    }

    [Fact]
    public void The_music_loops_back_past_its_intro_and_its_seam_is_no_louder_a_step_than_the_tune_itself()
    {
        var music = Spinblade.Kit.Sounds.BackgroundTune();
        var s = music.Samples;
        Assert.InRange(music.LoopStart / (float)music.SampleRate, 3f, music.Length / 2f);

        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The steps are sorted upwards, so this is the size that 99.9% of them do not exceed: of
        // 100,000 steps, about the 100 largest are ignored. A few rare jumps in the tune therefore
        // cannot excuse a loud seam.
        float usual = steps[(int)(steps.Length * 0.999)];
        // When the tune loops, the last sample is followed by the one at LoopStart, so this is the
        // step heard there.
        float seam = MathF.Abs(s[music.LoopStart] - s[^1]);
        Assert.True(seam <= usual, $"The loop jumps by {seam:0.000} at its seam; the tune's own steps stay under {usual:0.000}.");
    }
}
