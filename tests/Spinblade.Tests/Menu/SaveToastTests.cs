using Spinblade.Engine.Hosting;
using Spinblade.Kit;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>A save that fails (a full disk): the window says so once, play goes on, and the values wait in memory.</summary>
[Collection("Game statics")]
public sealed class SaveToastTests
{
    [Fact]
    public void A_failed_save_shows_one_toast_and_play_goes_on()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        // A folder where the temporary file goes makes every write fail, as a full disk would.
        Directory.CreateDirectory(Path.Combine(run.Folder, WorldOptions.PreferencesFile + ".tmp"));
        run.World.Prefs.SetInt("Music", 1);
        run.Frames(1);
        Assert.Equal(SpinbladeGame.SaveFailedText, run.World.FindFirst<Toast>()?.Text);

        run.Seconds(Toast.Seconds + 0.1f);
        run.Play();
        for (int i = 0; i < 5; i++)
        {
            run.World.Prefs.SetInt("Music", i);
            run.Seconds(1.1f);
        }
        Assert.Equal("", run.World.FindFirst<Toast>()!.Text);
        Assert.Single(run.World.Log.Errors);
        Assert.Equal(4, run.Pref("Music"));
    }
}
