/*
 * Follows the marketing record from its download to the picture on the menu, and fixes which
 * moment decides whether the poster opens. Start serves the record and builds a run; Poster and
 * Marketing make sure the menu has an image and an animation player to act on, so they must run
 * before the picture arrives. PictureArrived then steps frames until the ad manager holds the
 * texture. Where two downloads race, the tests use the server's Hold and Release to fix their
 * order.
 */
using Spinblade.Engine.Animation;
using Spinblade.Engine.UI;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Ads;

/// <summary>The marketing record, its poster image on the menu screen, and when the poster opens by itself.</summary>
[Collection("Game statics")]
public sealed class PosterTests : IDisposable
{
    const string RecordPath = "/marketing/pub";
    const string LivePath = "/live/pub";
    const string ImagePath = "/poster.png";
    const string Unset = "unset";
    readonly RemoteServer _server = new();

    /// <summary>
    /// Each test starts with a good 48 x 32 picture on the server; one that wants a bad answer maps
    /// the same path again before its run starts.
    /// </summary>
    public PosterTests() => _server.Bytes(ImagePath, RemoteServer.Png(48, 32, 255, 122, 69));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The address includes the server's own URL, so it exists only per instance and cannot be a
    /// constant like the game link.
    /// </summary>
    string Image => _server.Url(ImagePath);
    const string Game = "https://play.google.com/store/apps/details?id=com.example.bladeparty";

    /// <summary>
    /// An empty live URL means no live record is fetched, so forceMarketing keeps the value set
    /// here unless withLive is true and the test maps that record.
    /// </summary>
    GameRun Start(string record, bool withLive = false, bool forceMarketing = false)
    {
        _server.Text(RecordPath, record);
        var run = new GameRun(levelsJson: Levels.Targets(100), settings: AdsRun.Settings(a => a with
        {
            MarketingUrl = _server.Url(RecordPath),
            LiveDataUrl = withLive ? _server.Url(LivePath) : "",
        }));
        var ads = AdsRun.Ads;
        ads.MainString = Unset;
        ads.marketingAppName = Unset;
        ads.forceMarketing = forceMarketing;
        return run;
    }

    /// <summary>
    /// A menu without a poster gets a bare one, so the tests do not depend on what the scene
    /// provides. A poster that is already there is returned untouched.
    /// </summary>
    static RawImage Poster(GameRun run)
    {
        var main = run.Controller.main;
        if (main.posterImage is null)
        {
            var o = run.World.CreateObject("Stand-in Poster", main.SceneObject);
            o.Add<RectTransform>();
            main.posterImage = o.Add<RawImage>();
        }
        return main.posterImage;
    }

    static AnimationPlayer Marketing(GameRun run) =>
        AdsRun.Animator(run, run.Controller.main.MarketingAnim, p => run.Controller.main.MarketingAnim = p, "MarketingOpen", "MarketingClose");

    static bool Opened(AnimationPlayer p) => p["MarketingOpen"].IsPlaying;

    static void PictureArrived(GameRun run) => AdsRun.Until(run, () => AdsRun.Ads.marketingTexture is not null, "the poster image");

    /// <summary>
    /// Spaces, tabs and a line break around the values are trimmed while the space inside "Blade
    /// Party" stays, and anything after the third field is ignored.
    /// </summary>
    [Theory]
    [InlineData("{0},{1},Blade Party")]
    [InlineData("  {0} ,\t{1}  , Blade Party \r\n")]
    [InlineData("{0},{1},Blade Party,more,fields")]
    public void The_record_gives_the_links_and_name_and_the_picture_lands_on_the_poster(string format)
    {
        using var run = Start(string.Format(format, Image, Game));
        var poster = Poster(run);
        PictureArrived(run);

        var ads = AdsRun.Ads;
        Assert.Equal(Image, ads.texturelinkURL);
        Assert.Equal(Game, ads.applinkURL);
        Assert.Equal("Blade Party", ads.marketingAppName);
        Assert.Equal((48, 32), (ads.marketingTexture!.Width, ads.marketingTexture.Height));
        // The poster must show the very texture the manager holds and not a second copy.
        Assert.Same(ads.marketingTexture, poster.Texture);
        Assert.Empty(run.World.Log.Errors);
    }

    [Fact]
    public void A_record_of_two_fields_keeps_both_links_and_never_asks_for_the_image()
    {
        using var run = Start($"{Image},{Game}");
        AdsRun.Until(run, () => AdsRun.Ads.MainString != Unset, "the marketing record");
        // Ten more frames give a stray image request the chance to go out before the hits are
        // counted.
        run.Frames(10);

        var ads = AdsRun.Ads;
        Assert.Equal(Image, ads.texturelinkURL);
        Assert.Equal(Game, ads.applinkURL);
        Assert.Equal(Unset, ads.marketingAppName);
        // The missing third field is reported as an error, yet the two links read before it are
        // kept: the record is applied field by field.
        Assert.Contains(run.World.Log.Errors, e => e.Text.Contains("field 3"));
        Assert.Null(ads.marketingTexture);
        Assert.Equal(0, _server.Hits(ImagePath));
    }

    [Theory]
    [InlineData(404, "error:HTTP/1.1 404 Not Found")]
    [InlineData(200, null)] // a body that is no picture
    public void A_failed_image_leaves_the_poster_closed_but_keeps_the_record(int status, string? warning)
    {
        _server.Bytes(ImagePath, "<html>not a picture</html>"u8.ToArray(), status);
        // With forceMarketing on, the missing picture is the only thing left that can keep the
        // poster closed.
        using var run = Start($"{Image},{Game},Blade Party", forceMarketing: true);
        var poster = Poster(run);
        var marketing = Marketing(run);
        AdsRun.Until(run, () => run.World.Log.Lines.Any(l => l.Text.StartsWith("error:", StringComparison.Ordinal)), "the image's failure");
        run.Frames(10);

        var ads = AdsRun.Ads;
        // Single also proves that the failure is logged once and not repeated in the frames after
        // it.
        var line = run.World.Log.Lines.Single(l => l.Text.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(Engine.Diagnostics.LogLevel.Warning, line.Level);
        if (warning is not null) Assert.Equal(warning, line.Text);
        Assert.Equal(Game, ads.applinkURL);
        Assert.Equal("Blade Party", ads.marketingAppName);
        Assert.Null(ads.marketingTexture);
        Assert.Null(poster.Texture);
        Assert.False(Opened(marketing));
    }

    [Fact]
    public void A_failed_record_writes_two_lines_and_asks_for_no_image()
    {
        using var run = Start("");
        // Start has mapped an empty body for this path; the 404 replaces it before the test steps
        // a frame.
        _server.Text(RecordPath, "gone", 404);
        AdsRun.Until(run, () => run.World.Log.Contains("Not Connected"), "the failure");
        run.Frames(5);

        Assert.Contains("Error : HTTP/1.1 404 Not Found", run.World.Log.Texts);
        Assert.Equal(Unset, AdsRun.Ads.marketingAppName);
        Assert.Equal(0, _server.Hits(ImagePath));
    }

    // The live record's fifth field decides only if it is applied before the picture arrives.
    [Theory]
    [InlineData(true, null, true)]          // no live record: the initial value opens it
    [InlineData(false, null, false)]
    [InlineData(false, "true", true)]       // the live record first, then the picture
    [InlineData(true, "false", false)]
    public void The_poster_opens_by_itself_only_when_forceMarketing_holds_as_the_picture_arrives(bool initial, string? liveFirst, bool opens)
    {
        if (liveFirst is not null) _server.Text(LivePath, $"r-1,v-0.1,f-false,a-1,p-{liveFirst}");
        // Holding the picture back guarantees that the live record, if there is one, has been
        // applied before the opening is decided.
        _server.Hold(ImagePath);
        using var run = Start($"{Image},{Game},Blade Party", withLive: liveFirst is not null, forceMarketing: initial);
        Poster(run);
        var marketing = Marketing(run);
        if (liveFirst is not null) AdsRun.Until(run, () => run.World.Log.Contains($"r-1,v-0.1,f-false,a-1,p-{liveFirst}"), "the live record");
        _server.Release(ImagePath);
        PictureArrived(run);

        Assert.Equal(opens, Opened(marketing));
        // Two further seconds would reveal a poster that opens late. The check is repeated only
        // for the rows where it must stay closed.
        run.Seconds(2f);
        if (!opens) Assert.False(Opened(marketing));
    }

    [Theory]
    [InlineData(false, "true")]
    [InlineData(true, "false")]
    public void A_live_record_that_comes_after_the_picture_changes_nothing(bool initial, string live)
    {
        _server.Text(LivePath, $"r-1,v-0.1,f-false,a-1,p-{live}");
        // This is the reverse order: the live record waits, so the initial value alone decides
        // when the picture lands.
        _server.Hold(LivePath);
        using var run = Start($"{Image},{Game},Blade Party", withLive: true, forceMarketing: initial);
        Poster(run);
        var marketing = Marketing(run);
        PictureArrived(run);
        Assert.Equal(initial, Opened(marketing));

        _server.Release(LivePath);
        // Each row's live value is the opposite of the initial one, so the flip shows that the
        // record was applied.
        AdsRun.Until(run, () => AdsRun.Ads.forceMarketing != initial, "the live record");
        run.Seconds(1f);
        Assert.Equal(live == "true", AdsRun.Ads.forceMarketing);
        // A flag that turns true after the picture came must not open the poster. The other row
        // makes no claim about the animation at this point.
        if (!initial) Assert.False(Opened(marketing));
    }

    [Fact]
    public void A_menu_set_up_after_the_picture_arrived_shows_it_and_nothing_is_fetched_again()
    {
        using var run = Start($"{Image},{Game},Blade Party");
        PictureArrived(run);
        var picture = AdsRun.Ads.marketingTexture;

        run.World.LoadScene("Main");
        run.Frames(2);

        // Poster is not called in this test, so the image has to be the menu's own, filled from
        // the texture the manager kept across the scene load.
        Assert.NotNull(run.Controller.main.posterImage);
        Assert.Same(picture, run.Controller.main.posterImage!.Texture);
        Assert.Equal(1, _server.Hits(RecordPath));
        Assert.Equal(1, _server.Hits(ImagePath));
    }
}
