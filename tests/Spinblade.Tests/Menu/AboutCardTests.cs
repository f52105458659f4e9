/*
 * Checks the about card that opens from the settings, and that its credits agree with the packages
 * the project files reference. The first test drives a live game into the card, reads its labels
 * and goes back to the settings while time stands still. The second needs no game: it walks up
 * from the test binaries to the solution folder, collects package names from three project files
 * and looks for them in the notices file and in AboutCard.Credits.
 */
using System.Text.RegularExpressions;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Engine.UI;
using Spinblade.Menu;
using Spinblade.Tests.Session;
using Spinblade.Options;

namespace Spinblade.Tests.Menu;

/// <summary>The about card from the settings, and the credits it and the archives' notices give.</summary>
[Collection("Game statics")]
public sealed partial class AboutCardTests
{
    [Fact]
    public void Settings_open_it_with_the_version_and_the_licences_and_Back_goes_back_to_the_settings()
    {
        // With an options store in place, the first-start guide would lie over the menu, so it is
        // marked as already shown.
        var store = new OptionsStore(new Log(null, TestCalendar.Clock(), echoToStandardError: false), new PlayerOptions { GuideShown = true });
        using var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add(store));
        run.Frames(1);
        run.Click("Settings Button");
        run.Click("Settings About Button");
        var about = run.World.FindFirst<AboutCard>()!;
        Assert.True(about.IsOpen);
        Assert.Equal("Spinblade " + run.World.Device.Version, about.Version.Text);
        // Labels on inactive objects are left out, so a credit that exists but is hidden fails the
        // test.
        var shown = run.World.FindAll<Label>().Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.Text).ToList();
        Assert.All(AboutCard.Credits, c => { Assert.Contains(c.What, shown); Assert.Contains(c.Licence, shown); });
        Assert.Equal(0f, run.World.Time.TimeScale);

        run.Frames(1);
        Assert.Equal("About Back Button", run.World.UI.Focused?.SceneObject.Name);
        run.Host.PressKeyOnce(Key.Escape);
        Assert.False(about.IsOpen);
        Assert.True(run.World.FindFirst<SettingsCard>()!.IsOpen);
        // Time is still stopped because the settings card is open again underneath.
        Assert.Equal(0f, run.World.Time.TimeScale);
        // One Escape closes one card. An open exit panel would mean that the key had also reached
        // the menu.
        Assert.False(run.Controller.exit.ActiveSelf);
    }

    [Fact]
    public void Every_library_the_game_ships_with_is_credited_on_the_card_and_in_the_archives_notices()
    {
        // Stops at the folder that holds the solution, or at null once the top of the drive is
        // passed, which the next assertion reports.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Spinblade.sln"))) root = root.Parent;
        Assert.NotNull(root);
        string[] shipped = ["src/Spinblade.Engine/Spinblade.Engine.csproj", "src/Spinblade/Spinblade.csproj", "src/Spinblade.Desktop/Spinblade.Desktop.csproj"];
        var packages = shipped
            .SelectMany(p => PackageReference().Matches(File.ReadAllText(Path.Combine(root.FullName, p))).Select(m => m.Groups[1].Value))
            // A package of native files belongs to the library it carries.
            .Where(p => !p.Contains(".NativeAssets.", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so a pattern that stopped matching would go
        // unnoticed without this.
        Assert.NotEmpty(packages);
        string notices = File.ReadAllText(Path.Combine(root.FullName, "packaging", AboutCard.NoticesFile));
        string credits = string.Join("\n", AboutCard.Credits.Select(c => c.What));
        Assert.All(packages, p =>
        {
            Assert.True(notices.Contains(p, StringComparison.Ordinal), $"{p} is missing from the notices");
            Assert.True(credits.Contains(p, StringComparison.Ordinal), $"{p} is missing from the about card");
        });
        Assert.Contains("Quicksand", notices);
    }

    /// <summary>
    /// Group 1 is the package name. Include has to be the first attribute after the element name
    /// for a reference to match.
    /// </summary>
    [GeneratedRegex("<PackageReference\\s+Include=\"([^\"]+)\"")]
    private static partial Regex PackageReference();
}
