using System.ComponentModel;
using Spinblade.Engine.Device;
using Spinblade.Kit;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>A link the system cannot open: the window says so, the link waits on the clipboard, the log keeps why.</summary>
[Collection("Game statics")]
public sealed class LinkToastTests
{
    /// <summary>A system without an opener: starting it fails as a missing program does.</summary>
    sealed class NoOpener : IUrlOpener
    {
        public void Open(Uri uri) => throw new Win32Exception(2, "No such file or directory");
    }

    static string ToastText(GameRun run) => run.World.FindFirst<Toast>()?.Text ?? "";

    [Fact]
    public void A_link_that_cannot_open_shows_a_toast_copies_the_link_and_logs_why()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100), urlOpener: new NoOpener());
        run.Frames(1);
        run.Click("More Games Button");
        const string page = "https://play.google.com/store/apps/developer?id=Spinblade+Studio";
        Assert.Equal(SpinbladeGame.LinkNotOpenedText, ToastText(run));
        Assert.Equal(page, ((MemoryClipboard)run.World.Device.Clipboard).Text);
        Assert.Contains(run.World.Log.Texts, t => t.StartsWith($"Could not open '{page}': No such file or directory", StringComparison.Ordinal));

        // It fades by itself in real time, even while a panel holds the game's time.
        run.Host.PressBack();
        run.Seconds(Toast.Seconds + 0.1f);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.Equal("", ToastText(run));
    }

    [Fact]
    public void A_refused_link_is_no_failure_of_the_system_and_shows_no_toast()
    {
        var shipped = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"));
        var settings = shipped with { Links = shipped.Links with { DeveloperPage = "file:///etc/passwd" } };
        using var run = new GameRun(levelsJson: Levels.Targets(100), settings: settings, urlOpener: new NoOpener());
        run.Frames(1);
        run.Click("More Games Button");
        Assert.Equal("", ToastText(run));
        Assert.Equal("", ((MemoryClipboard)run.World.Device.Clipboard).Text);
    }
}
