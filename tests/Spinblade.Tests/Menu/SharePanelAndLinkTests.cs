using Spinblade.Ads;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Menu;

/// <summary>The share panel, the links of the menu and the poster: what opens, what is refused, what is logged.</summary>
[Collection("Game statics")]
public sealed class SharePanelAndLinkTests
{
    /// <summary>
    /// Loaded once from the game's own assets and shared by the tests; "with" makes a changed copy,
    /// so this one stays as it was.
    /// </summary>
    static readonly GameSettings Shipped = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"));

    /// <summary>
    /// The pages opened so far, in order, taken from the log lines that begin with "Opened " with
    /// that prefix cut off.
    /// </summary>
    static string[] Opened(GameRun run) =>
        [.. run.World.Log.Texts.Where(t => t.StartsWith("Opened ", StringComparison.Ordinal)).Select(t => t["Opened ".Length..])];

    /// <summary>
    /// Waits 0.4 s after the click so that the panel has run open and its buttons can be pressed.
    /// Only for a closed panel with the menu showing.
    /// </summary>
    static void OpenShare(GameRun run)
    {
        run.Click("Share Button");
        run.Seconds(0.4f);
        Assert.True(run.Controller.main.IsShareOpen);
    }

    [Fact]
    public void Play_while_the_share_panel_is_open_only_closes_it()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        int letsGo = 0;
        void Count() => letsGo++;
        GameController.LetsGo += Count;
        try
        {
            run.Frames(1);
            var main = run.Controller.main;
            OpenShare(run);
            var facebook = run.World.Find("Facebook Button")!;
            // Taken while the panel is open, because the later tap must hit the place where the
            // button was, not where it went.
            var facebookAt = run.World.UI.CenterInPixels(facebook)!.Value;

            run.Click("Play Button");
            Assert.False(main.IsShareOpen);
            // Play hides the hint a second after it starts, so 1.5 s is long enough for a start
            // made by mistake to show.
            run.Seconds(1.5f);
            Assert.Equal(0, letsGo);
            Assert.True(main.hideMain.ActiveSelf);
            Assert.False(main.totalPointsText.SceneObject.ActiveSelf);
            Assert.True(main.playObject.ActiveSelf, "the hint is hidden only a second after play starts");
            Assert.DoesNotContain(Levels.SentEvents(run), e => e.StartsWith("screen_button_tap", StringComparison.Ordinal));

            // Run back to its closed pose, the panel no longer takes the taps where its buttons were.
            Assert.Equal(0f, facebook.Parent!.Get<CanvasGroup>()!.Alpha);
            run.Host.Tap(facebookAt);
            Assert.Empty(Opened(run));

            // With the panel closed the same button now starts the game, and only this second
            // press is logged as a tap.
            run.Click("Play Button");
            Assert.Equal(1, letsGo);
            Assert.False(main.hideMain.ActiveSelf);
            Assert.Single(Levels.SentEvents(run), e => e.StartsWith("screen_button_tap(", StringComparison.Ordinal));
        }
        finally
        {
            GameController.LetsGo -= Count;
        }
    }

    /// <summary>
    /// The pages are written out here, so changing a link in the shipped settings must be matched
    /// in these rows.
    /// </summary>
    [Theory]
    [InlineData("Instagram Button", true, "https://www.instagram.com/spinbladegame")]
    [InlineData("Youtube Button", true, "https://www.youtube.com/@spinbladegame")]
    [InlineData("Facebook Button", true, "https://www.facebook.com/spinbladegame")]   // no bridge on the desktop: the web page
    [InlineData("More Games Button", false, "https://play.google.com/store/apps/developer?id=Spinblade+Studio")]
    public void Each_link_button_opens_its_page_from_the_settings(string button, bool inSharePanel, string page)
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        if (inSharePanel) OpenShare(run);
        run.Click(button);
        Assert.Equal([page], Opened(run));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("fb://page/100000000000000")]   // the app's own link, but not from its own button
    [InlineData("spinblade profile")]
    public void A_link_setting_that_is_not_a_web_page_is_refused(string link)
    {
        // The same link goes to a menu button and a share-panel button, so the two clicks must
        // give two refusals. More Games is pressed first, before the share panel opens.
        var settings = Shipped with { Links = Shipped.Links with { InstagramProfile = link, DeveloperPage = link } };
        using var run = new GameRun(levelsJson: Levels.Targets(100), settings: settings);
        run.Frames(1);
        run.Click("More Games Button");
        OpenShare(run);
        run.Click("Instagram Button");
        Assert.Empty(Opened(run));
        Assert.Equal(2, run.World.Log.Texts.Count(t => t.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only the exact name com.facebook.katana counts as the app, wherever it stands in the list.
    /// Other packages with the same prefix, or an empty list, lead to the web page.
    /// </summary>
    [Theory]
    [InlineData(new[] { "com.facebook.katana" }, "fb://page/100000000000000")]
    [InlineData(new[] { "com.android.chrome", "com.facebook.katana", "com.whatsapp" }, "fb://page/100000000000000")]
    [InlineData(new[] { "com.facebook.orca", "com.facebook.lite" }, "https://www.facebook.com/spinbladegame")]
    [InlineData(new string[0], "https://www.facebook.com/spinbladegame")]
    public void The_facebook_button_opens_the_app_only_when_it_is_installed(string[] packages, string opened)
    {
        var bridge = new AndroidBridgeStandIn(packages);
        using var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add<IAndroidBridge>(bridge));
        run.Frames(1);
        OpenShare(run);
        run.Click("Facebook Button");
        Assert.Equal([opened], Opened(run));
        Assert.Empty(run.World.Log.Errors);
    }

    /// <summary>
    /// Records each call made across the bridge. The match sits at index 1 of three, so get(2) must
    /// not appear: the walk ends there and the last package is never read.
    /// </summary>
    [Fact]
    public void The_installed_app_test_walks_the_package_list_in_order_and_stops_at_the_match()
    {
        var bridge = new AndroidBridgeStandIn(["com.android.chrome", "com.facebook.katana", "com.whatsapp"]);
        using var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add<IAndroidBridge>(bridge));
        run.Frames(1);
        run.Controller.main.FacebookLikeClick();
        Assert.Equal(["getPackageManager", "getInstalledPackages(0)", "size", "get(0)", ".packageName", "get(1)", ".packageName"], bridge.Calls);
    }

    [Fact]
    public void A_failing_bridge_opens_nothing_and_the_game_goes_on()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add<IAndroidBridge>(new AndroidBridgeStandIn(["com.facebook.katana"], fails: true)));
        run.Frames(1);
        OpenShare(run);
        run.Click("Facebook Button");
        // A failure is not treated as "not installed": the web page is not opened in its place,
        // and the error is logged once.
        Assert.Empty(Opened(run));
        Assert.Single(run.World.Log.Errors);
        // The other links still work.
        run.Click("Youtube Button");
        Assert.Single(Opened(run));
    }

    [Fact]
    public void The_poster_opens_the_promoted_game_closes_and_logs_the_tap_while_its_close_control_only_closes()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Frames(1);
        var main = run.Controller.main;
        var poster = main.MarketingAnim!.SceneObject.Get<CanvasGroup>()!;
        // The centre is measured once, while the poster is closed, and used for both taps: the
        // first must pass through and the last must hit the picture.
        var imageAt = run.World.UI.CenterInPixels(main.posterImage!.SceneObject)!.Value;
        // Has to be set before the poster is tapped, since this is the address that the tap opens.
        GoogleMobileAdsDemoScript.Instance!.applinkURL = "https://games.example.com/promoted";

        // Closed, the poster covers the menu without taking its taps.
        run.Host.Tap(imageAt);
        Assert.Empty(Opened(run));

        main.MarketingAnim.Play("MarketingOpen");
        run.Seconds(0.5f);
        Assert.Equal(1f, poster.Alpha);
        // Closing by the control leaves the log without an opened page, so the single page found
        // at the end can only come from the tap on the picture.
        run.Click("Poster Close Button");
        run.Seconds(0.5f);
        Assert.Equal(0f, poster.Alpha);
        Assert.Empty(Opened(run));

        main.MarketingAnim.Play("MarketingOpen");
        run.Seconds(0.5f);
        run.Host.Tap(imageAt);
        run.Seconds(0.5f);
        Assert.Equal(0f, poster.Alpha);
        Assert.Equal(["https://games.example.com/promoted"], Opened(run));
        Assert.Contains(Levels.SentEvents(run), e => e.StartsWith("Marketing_Game_Tap(", StringComparison.Ordinal));
    }
}
