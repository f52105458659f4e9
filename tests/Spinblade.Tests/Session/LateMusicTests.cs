using Spinblade.Engine.Audio;
using Spinblade.Session;

namespace Spinblade.Tests.Session;

/// <summary>
/// The desktop makes the long tune on a worker, so the boot scene may be built before it exists. These runs
/// put the sound manager in that state, then let the tune arrive after the menu asked for music.
/// </summary>
[Collection("Game statics")]
public sealed class LateMusicTests
{
    static (GameRun Run, TaskCompletionSource<Sound> Tune, Sound Clip) BootWithTuneStillBeingMade()
    {
        var run = new GameRun(scene: "Boot", levelsJson: Levels.Targets(100));
        run.Frames(1);
        var manager = SoundManager.Manager!;
        var clip = manager.BackGroundSound.Clip!;
        var tune = new TaskCompletionSource<Sound>();
        manager.BackGroundSound.Clip = null;
        manager.PendingMusic = tune.Task;
        return (run, tune, clip);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Music_asked_for_before_the_tune_is_made_starts_once_when_it_arrives_unless_switched_off_meanwhile(int togglePresses, bool plays)
    {
        var (run, tune, clip) = BootWithTuneStillBeingMade();
        using var _ = run;
        run.Seconds(2f);
        Assert.Equal("Main", run.World.ActiveScene);
        var music = SoundManager.Manager!.BackGroundSound;
        Assert.False(music.IsPlaying);
        // Off, then on again: the second request must not make the tune start twice.
        for (int i = 0; i < togglePresses; i++) run.Click("Music Toggle");

        tune.SetResult(clip);
        run.Frames(1);
        Assert.Same(clip, music.Clip);
        Assert.Equal(plays, music.IsPlaying);
        Assert.Equal(plays ? 1 : 0, music.PlayCount);
        run.Frames(10);
        Assert.Equal(plays, music.IsPlaying);
    }

    [Fact]
    public void A_tune_that_fails_to_be_made_is_logged_and_the_game_runs_on_silent()
    {
        var (run, tune, _) = BootWithTuneStillBeingMade();
        using var __ = run;
        tune.SetException(new InvalidOperationException("out of notes"));
        run.Seconds(2f);
        Assert.Equal("Main", run.World.ActiveScene);
        Assert.False(SoundManager.Manager!.BackGroundSound.IsPlaying);
        Assert.Contains(run.World.Log.Errors, e => e.Text.Contains("out of notes"));
    }
}
