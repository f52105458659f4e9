/*
 * Checks the vibration and music toggles by starting a run with a chosen stored mark, clicking,
 * and comparing the controller's flag, the button's picture and the stored value after each press.
 * The mark is inverted: 0 or nothing stored means on, anything else means off, and a press writes
 * 0 or 1. The music toggle works on the master volume, so the later tests mix real sample buffers
 * to prove that effects fall silent with it. Sounds are reached through the static
 * SoundManager.Manager, so a run has to be built before they are read.
 */
using Spinblade.Kit;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The vibration and music toggles: the stored "off" mark, the pictures, and what music off silences.</summary>
[Collection("Game statics")]
public sealed class SettingsToggleTests
{
    /// <summary>
    /// With null no preference is written at all, which is how a first start looks; otherwise the
    /// mark is stored before the run reads it.
    /// </summary>
    static GameRun Run(string key, int? stored) =>
        new(levelsJson: Levels.Targets(100), prefs: stored is { } v ? p => p.SetInt(key, v) : null);

    [Theory]
    [InlineData(null, true)]   // never written: on
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]     // anything but 0 counts as off
    public void Vibration_starts_from_the_stored_mark_and_each_press_flips_it(int? stored, bool onAtStart)
    {
        using var run = Run(Constants.PlayerPrefs.Vibrate, stored);
        run.Frames(1);
        var main = run.Controller.main;

        // Pass 0 checks the state at the start, passes 1 and 2 the state after that many clicks.
        // Two presses have to lead back to the starting state.
        for (int press = 0; press <= 2; press++)
        {
            // An odd number of presses inverts the start. With a stored 2 the toggle is off, then
            // on, then off, and the stored values are 2, 0 and 1.
            bool on = onAtStart ^ (press % 2 == 1);
            Assert.True(on == run.Controller.isVibrate, $"stored {stored}, after {press} presses");
            Assert.Same(on ? Icons.VibrateOn : Icons.VibrateOff, main.vibrate.Picture);
            // The start reads the mark and never rewrites it: a stored 2 stays 2 until the first press.
            Assert.Equal(press > 0 ? (on ? 0 : 1) : stored ?? 0, run.Pref(Constants.PlayerPrefs.Vibrate));
            run.Click("Vibrate Toggle");
        }
    }

    [Fact]
    public void The_vibration_toggle_says_it_shakes_the_screen_and_a_loss_with_it_on_shakes_and_with_it_off_does_not()
    {
        using var run = Run(Constants.PlayerPrefs.Vibrate, null);
        run.Frames(1);
        Assert.Equal("SHAKE", run.World.Find("Vibrate Toggle Caption")!.Get<Engine.UI.Label>()!.Text);
        run.Play();
        // False ends the game as a loss, which is what sets off the vibration.
        run.Controller.Game_Over(false);
        Assert.Equal(1, run.World.Device.VibrationCount);

        using var off = Run(Constants.PlayerPrefs.Vibrate, 1);
        off.Play();
        off.Controller.Game_Over(false);
        Assert.Equal(0, off.World.Device.VibrationCount);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Music_starts_from_the_stored_mark_and_each_press_flips_it_at_once(int? stored, bool onAtStart)
    {
        using var run = Run(Constants.PlayerPrefs.Music, stored);
        run.Frames(1);
        var main = run.Controller.main;
        var music = SoundManager.Manager!.BackGroundSound;

        for (int press = 0; press <= 2; press++)
        {
            bool on = onAtStart ^ (press % 2 == 1);
            string when = $"stored {stored}, after {press} presses";
            Assert.True(on == run.Controller.isMusic, when);
            Assert.True(on == music.IsPlaying, when);
            // The master volume lies over music and effects alike, so 0 here silences more than
            // the background music.
            Assert.Equal(on ? 1f : 0f, run.World.Audio.MasterVolume);
            Assert.Same(on ? Icons.MusicOn : Icons.MusicOff, main.music.Picture);
            Assert.Equal(press > 0 ? (on ? 0 : 1) : stored ?? 0, run.Pref(Constants.PlayerPrefs.Music));
            run.Click("Music Toggle");
        }
    }

    [Fact]
    public void Music_off_silences_every_sound_of_the_game_not_only_the_music()
    {
        using var run = Run(Constants.PlayerPrefs.Music, null);
        run.Frames(1);
        var buffer = new float[4096];

        run.Click("Music Toggle");
        // The character arrows play the button sound; it plays, and is not heard.
        run.Click("Next Character");
        Assert.True(SoundManager.Manager!.BTSound.IsPlaying);
        // Mix fills the buffer with the samples that would be heard. A sound can be playing and
        // still add nothing, which is what this part shows.
        run.World.Audio.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        run.Click("Music Toggle");
        run.Click("Next Character");
        run.World.Audio.Mix(buffer);
        // With the toggle on again the same steps have to give sound, which proves that the
        // silence above was not just an empty mix.
        Assert.Contains(buffer, s => s != 0f);
    }

    [Fact]
    public void The_players_volumes_split_the_music_from_the_effects_and_both_stay_under_music_off()
    {
        using var run = Run(Constants.PlayerPrefs.Music, null);
        run.Frames(1);
        var buffer = new float[4096];
        var sounds = SoundManager.Manager!;
        // Stops a button sound that may still be playing, so that only the music is left to fill
        // the buffer.
        sounds.BTSound.Stop();

        run.World.Audio.EffectsVolume = 0f;
        run.World.Audio.Mix(buffer);
        Assert.Contains(buffer, s => s != 0f);
        // Effects are still at 0 from above, so taking the music to 0 as well has to leave
        // nothing.
        run.World.Audio.MusicVolume = 0f;
        run.World.Audio.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));

        // Effects at full, music at full, and the toggle off: still nothing.
        run.World.Audio.MusicVolume = run.World.Audio.EffectsVolume = 1f;
        run.Click("Music Toggle");
        run.Click("Next Character");
        run.World.Audio.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }
}
