/*
 * Serves a comma-separated live record from a local server and checks what the ad manager makes of
 * it. Start builds the game and puts known values in the manager's fields, Arrived steps frames
 * until the record or a failure shows, and the tests then compare the fields, the log and the
 * update box or animation. The ad manager is reached through a static instance, so these tests
 * share a collection, which keeps them from running in parallel with one another. Anything a test
 * wants in place when the record lands must be set between Start and Arrived.
 */
using Spinblade.Engine.Animation;
using Spinblade.Engine.UI;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Ads;

/// <summary>The live record fetched at start: its five fields, the update offer it can make, and its failures.</summary>
[Collection("Game statics")]
public sealed class LiveRecordTests : IDisposable
{
    const string Path = "/live/pub";
    /// <summary>
    /// Marks that no text has arrived. It has to differ from every record served, the empty one
    /// included, because Arrived waits for MainString to change from it.
    /// </summary>
    const string Unset = "unset";
    readonly RemoteServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>A main scene whose ad manager will fetch <paramref name="record"/>, with the fields at known starting values.</summary>
    GameRun Start(string? record, string running = "1.0", string? url = null)
    {
        // With a null record nothing is registered at the path, and the 404 case relies on that.
        if (record is not null) _server.Text(Path, record);
        var run = new GameRun(levelsJson: Levels.Targets(100), settings: AdsRun.Settings(a => a with { LiveDataUrl = url ?? _server.Url(Path), MarketingUrl = "" }));
        run.World.Device.Version = running;
        var ads = AdsRun.Ads;
        // These values are set before Arrived steps any frames. The numbers differ from those in
        // the test records, so a field that was skipped can be told from one that was read.
        ads.MainString = Unset;
        ads.rateCounter = 7;
        ads.version = 0.5f;
        ads.forceUpdate = false;
        ads.adCounter = 9;
        ads.forceMarketing = true;
        return run;
    }

    /// <summary>
    /// Ends on success or failure, so a test of either kind waits the same way. An empty body also
    /// ends it, since "" is not "unset".
    /// </summary>
    static void Arrived(GameRun run) =>
        AdsRun.Until(run, () => AdsRun.Ads.MainString != Unset || run.World.Log.Contains("Not Connected"), "the live record");

    static (int, float, bool, int, bool) Fields()
    {
        var a = AdsRun.Ads;
        return (a.rateCounter, a.version, a.forceUpdate, a.adCounter, a.forceMarketing);
    }

    static bool Offered(GameRun run) => run.World.Find("Dialog Update Game") is not null;

    AnimationPlayer ForcedUpdate(GameRun run) =>
        AdsRun.Animator(run, run.Controller.main.forceUpdateAnim, p => run.Controller.main.forceUpdateAnim = p);

    static bool Playing(AnimationPlayer p) => p[p.DefaultClip!].IsPlaying;

    [Fact]
    public void A_good_record_sets_all_five_fields_and_is_written_to_the_log()
    {
        // The spaces around values and the mixed case of TRUE and False are deliberate: the fields
        // must still read as 4, true and false. The running version equals the published 2.25, so
        // the forced flag starts no update here.
        const string record = "Rate Counter - 4 ,Version-2.25,Force Update- TRUE ,Ad Counter-12,Open Poster-False";
        using var run = Start(record, running: "2.25");
        Arrived(run);

        Assert.Equal((4, 2.25f, true, 12, false), Fields());
        Assert.Equal(record, AdsRun.Ads.MainString);
        Assert.Equal(5, AdsRun.Ads.splitedString.Length);
        Assert.True(run.World.Log.Contains(record));
        Assert.Empty(run.World.Log.Errors);
    }

    [Theory]
    [InlineData("false", "1.5", "1.4", true, false)]   // newer, optional: the confirm box
    [InlineData("false", "1.5", "1.5", false, false)]  // equal: nothing
    [InlineData("false", "1.5", "1.6", false, false)]  // older: nothing
    [InlineData("true", "1.5", "1.4", false, true)]    // newer, forced: the menu's animation, no box
    [InlineData("true", "1.5", "1.5", false, false)]   // forced but equal: nothing at all
    [InlineData("true", "1.5", "2.0", false, false)]   // forced but older: nothing at all
    public void The_update_check_offers_or_forces_only_a_strictly_newer_version(string force, string published, string running, bool offered, bool forced)
    {
        using var run = Start($"rate-3,version-{published},force-{force},ads-2,poster-false", running);
        var animation = ForcedUpdate(run);
        Arrived(run);

        // Names the row in each failure message, since the two assertions below look the same for
        // all six cases.
        string row = $"force {force}, published {published}, running {running}";
        Assert.True(offered == Offered(run), row + ": confirm box");
        Assert.True(forced == Playing(animation), row + ": forced-update animation");
        if (offered)
        {
            Assert.Equal(Constants.Messages.Update, MessageOf(run));
            Assert.NotNull(run.World.Find("Dialog Update"));
            Assert.NotNull(run.World.Find("Dialog Cancle"));
        }
        Assert.Empty(run.World.Log.Errors);
    }

    /// <summary>
    /// Single throws unless exactly one label matches, so a second update box would fail the test
    /// too. The root's name keeps out Message labels of other dialogs.
    /// </summary>
    static string MessageOf(GameRun run) =>
        run.World.FindAll<Label>().Single(l => l.SceneObject.Name == "Message" && l.SceneObject.Root.Name == "Dialog Update Game").Text;

    [Theory]
    [InlineData("Dialog Update", true)]
    [InlineData("Dialog Cancle", false)]
    public void Update_opens_the_store_page_and_the_offer_comes_once_a_run(string button, bool opensStore)
    {
        using var run = Start("rate-3,version-1.5,force-false,ads-2,poster-false", running: "1.4");
        Arrived(run);
        run.Click(button);
        string store = run.World.Services.Get<GameSettings>().Links.StorePage;

        Assert.False(Offered(run));
        Assert.Equal(opensStore, run.World.Log.Contains("Opened " + store));

        // The next level reloads the main scene; the ad manager lives on and fetches nothing again.
        run.World.LoadScene("Main");
        // Gives the reloaded scene a second in which a repeated offer could appear. The hit count
        // then shows that the record was requested once over both scenes.
        run.Seconds(1f);
        Assert.False(Offered(run));
        Assert.Equal(1, _server.Hits(Path));
    }

    [Fact]
    public void The_offer_made_during_the_boot_splash_is_still_there_in_the_menu()
    {
        _server.Text(Path, "rate-3,version-1.5,force-false,ads-2,poster-false");
        // Built without Start because the run begins in the Boot scene. The wait is for the box
        // itself, and the two seconds after it carry the run into the menu, which the manager
        // check confirms.
        using var run = new GameRun(scene: "Boot", levelsJson: Levels.Targets(100), settings: AdsRun.Settings(a => a with { LiveDataUrl = _server.Url(Path), MarketingUrl = "" }));
        AdsRun.Until(run, () => Offered(run), "the update offer");
        run.Seconds(2f);

        Assert.NotNull(GameController.manager);
        Assert.True(Offered(run));
    }

    // Initial fields are (7, 0.5, false, 9, true); the running version is 1.0.
    [Theory]
    [InlineData("r-3,v-1.5,f-false,a-2", 3, 1.5f, false, 2, true, true, false)]                    // four fields
    [InlineData("r-3,v-1.5-beta,f-false,a-2,p-false", 3, 1.5f, false, 2, false, false, true)]      // second dash
    [InlineData("r-3,v-1.5,f-false,a-2,p-false\r\n", 3, 1.5f, false, 2, false, false, true)]       // line break after the fifth value
    [InlineData("r-3,v-1.5,f-false,a-2,p-false,x-9", 3, 1.5f, false, 2, false, false, true)]       // a sixth field is ignored
    [InlineData("r-3,v-1.5,false,a-2,p-false", 3, 1.5f, false, 9, true, true, false)]              // no dash in field 3
    [InlineData("r-3,v-1.5,f-true,a-x,p-false", 3, 1.5f, true, 9, true, true, false)]              // field 4 bad: the first three hold
    [InlineData("r-3,v-one,f-true,a-2,p-false", 3, 0.5f, false, 9, true, true, false)]             // not a number
    [InlineData("r--3,v-1.5,f-true,a-2,p-false", 7, 0.5f, false, 9, true, true, false)]            // a sign reads as a dash
    [InlineData("r-99999999999,v-1.5,f-true,a-2,p-false", 7, 0.5f, false, 9, true, true, false)]   // too large for 32 bits
    [InlineData("r-3,v-1.5,f-yes,a-2,p-false", 3, 1.5f, false, 9, true, true, false)]              // not a truth value
    [InlineData("r-3,v-1,5,f-false,a-2,p-false", 3, 1f, false, 9, true, true, false)]              // comma decimal splits the record
    public void A_bad_field_stops_the_record_there_and_skips_the_update_check(string record, int rate, float version, bool force, int ads, bool poster, bool error, bool offered)
    {
        using var run = Start(record);
        Arrived(run);

        // Fields are applied left to right and keep what was set before the bad one. For
        // "r-3,v-1,5,f-false,a-2,p-false" the commas give "r-3", "v-1", "5": rate becomes 3,
        // version 1, then "5" has no dash and reading stops, leaving ads at 9 and poster true. A
        // value is the text between the first and second dash, so "v-1.5-beta" reads as 1.5 while
        // "r--3" yields an empty value and fails at once.
        Assert.Equal((rate, version, force, ads, poster), Fields());
        Assert.True(error == run.World.Log.Errors.Any(), $"{record.Trim()}: error line");
        Assert.True(offered == Offered(run), $"{record.Trim()}: confirm box");
    }

    [Theory]
    [InlineData(404, "Error : HTTP/1.1 404 Not Found")]
    [InlineData(500, "Error : HTTP/1.1 500 Internal Server Error")]
    [InlineData(0, null)] // nobody listens
    public void A_failed_request_writes_two_lines_and_changes_nothing(int status, string? errorLine)
    {
        // Stays null for the 404 and 500 cases, which makes Start use this test's own server.
        string? closed = null;
        if (status == 0)
        {
            // Disposed at the end of this block, before the game starts, so its address no longer
            // has a listener.
            using var gone = new RemoteServer();
            closed = gone.Url(Path);
        }
        else if (status != 404) _server.Text(Path, "r-3,v-9.5,f-false,a-2,p-false", status);
        using var run = Start(null, url: closed);
        var before = Fields();
        Arrived(run);

        var lines = run.World.Log.Texts.ToList();
        int at = lines.IndexOf("Not Connected");
        // IndexOf gives -1 when the line is missing, so this checks both that it was written and
        // that a line stands before it.
        Assert.True(at > 0);
        Assert.StartsWith("Error : ", lines[at - 1]);
        if (errorLine is not null) Assert.Equal(errorLine, lines[at - 1]);
        // The reason is said once, by the game's line: the web client adds no line of its own.
        string reason = lines[at - 1]["Error : ".Length..];
        Assert.Single(lines, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(before, Fields());
        Assert.False(Offered(run));
    }

    /// <summary>A server's text is one line of the log however it is made: it cannot start a line that reads as the game's.</summary>
    [Fact]
    public void Remote_text_reaches_the_log_with_its_line_breaks_and_control_characters_escaped()
    {
        // The escapes here are real control characters. The second field's value starts with 9.5
        // but runs on through the line break to the next comma, so it does not read as a number.
        const string record = "r-3,v-9.5\n12:00:00.000 error: forged\u001b[2J\r,f-maybe,a-2,p-false";
        using var run = Start(record);
        Arrived(run);

        Assert.Equal(record, AdsRun.Ads.MainString);
        Assert.DoesNotContain(run.World.Log.Texts, t => t.Any(char.IsControl));
        // A verbatim string: the backslashes are literal characters, as the log must show them,
        // while MainString above keeps the raw text.
        Assert.Contains(@"r-3,v-9.5\n12:00:00.000 error: forged\u001b[2J\r,f-maybe,a-2,p-false", run.World.Log.Texts);
        // The field that does not read is quoted in the error line, escaped too.
        Assert.Contains(run.World.Log.Errors, e => e.Text.Contains(@"9.5\n12:00:00.000 error: forged\u001b[2J", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_body_does_nothing_at_all()
    {
        using var run = Start("");
        int linesBefore = run.World.Log.Lines.Count;
        Arrived(run);
        // A few more frames, so that an error or offer raised after the text arrived would still
        // be caught.
        run.Frames(5);

        Assert.Equal("", AdsRun.Ads.MainString);
        Assert.Equal((7, 0.5f, false, 9, true), Fields());
        Assert.DoesNotContain(run.World.Log.Lines.Skip(linesBefore), l => l.Level != Engine.Diagnostics.LogLevel.Info || l.Text.Contains("Error"));
        Assert.False(Offered(run));
    }

    [Theory]
    [InlineData("1.0.3")]
    [InlineData("beta")]
    [InlineData("1,5")]
    [InlineData("")]
    public void A_running_version_that_is_no_number_applies_the_record_and_skips_the_check(string running)
    {
        using var run = Start("r-3,v-9.5,f-false,a-2,p-false", running);
        Arrived(run);

        // The published 9.5 is far above any version here, so a missing offer means the comparison
        // was not made. The record's fields are applied all the same.
        Assert.Equal((3, 9.5f, false, 2, false), Fields());
        Assert.Contains(run.World.Log.Errors, e => e.Text.Contains($"'{running}'"));
        Assert.False(Offered(run));
    }

    [Fact]
    public void A_comma_culture_still_reads_the_record_and_the_version_with_a_point()
    {
        // In this culture the point groups digits, so "1.5" would read as 15 and "1.4" as 14. The
        // offer would still appear, which is why the version is checked as well.
        using var _ = new ThreadCulture("de-DE");
        using var run = Start("r-3,v-1.5,f-false,a-2,p-false", running: "1.4");
        Arrived(run);
        Assert.Equal(1.5f, AdsRun.Ads.version);
        Assert.True(Offered(run));
    }
}
