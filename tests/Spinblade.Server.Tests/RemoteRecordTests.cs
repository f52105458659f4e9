/*
 * Tests the maker's forms that publish two remote records, live and marketing, and the addresses
 * from which games fetch them. MakerClient posts the forms with the key header and fetches the
 * results as bytes; Posters makes good and spoiled pictures to upload. A typical test starts a
 * server, saves a record, then compares what a game would receive with the sample files or with
 * what the game's own parsers and decoder read. The refusal tests save a good record first, send a
 * bad form, and check the reason on the page and that the served record has not changed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;
using SkiaSharp;
using Spinblade.Ads;
using Spinblade.Engine.Web;

namespace Spinblade.Server.Tests;

/// <summary>The maker's side of the remote records: forms sent as a tool or a browser sends them, on its own client.</summary>
sealed class MakerClient : IDisposable
{
    public const string Key = "maker key for the tests, long enough";

    /// <summary>
    /// Set once from the server passed in. The client owns only its own Http, which Dispose closes;
    /// the server is disposed by the test.
    /// </summary>
    readonly ServerRun _server;

    public MakerClient(ServerRun server)
    {
        _server = server;
        // No redirects followed and no cookies kept: each test says what it sends and reads what came back.
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = server.Http.BaseAddress };
    }

    public HttpClient Http { get; }
    public string Origin => Http.BaseAddress!.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Makes a new dictionary at each reading, so one test's changes cannot reach another.
    /// </summary>
    public static Dictionary<string, string?> Settings => new() { ["MakerKey"] = Key };

    /// <summary>
    /// The values behind the live.tsv sample, shared by the tests, which copy them before changing
    /// a field. "on" is what a ticked checkbox sends; an unticked one sends nothing, so a test
    /// clears it by removing the entry.
    /// </summary>
    public static readonly Dictionary<string, string> GoodLive = new()
    {
        ["rate-counter"] = "5", ["version"] = "1.1", ["update"] = "optional", ["ad-counter"] = "3", ["poster-opens"] = "on",
    };

    /// <summary>A form sent with the key header (when <paramref name="key"/> is given) and whatever else <paramref name="change"/> adds.</summary>
    public Task<HttpResponseMessage> Post(string path, IDictionary<string, string> fields, (string Name, byte[] Bytes)? file = null, string? key = Key,
        Action<HttpRequestMessage>? change = null)
    {
        HttpContent content;
        // A form with a file must go as multipart; without one it goes URL-encoded, as a browser
        // sends a plain form.
        if (file is { } f)
        {
            var form = new MultipartFormDataContent();
            foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
            var bytes = new ByteArrayContent(f.Bytes);
            // The part is labelled as a PNG whatever its bytes are, so the label alone cannot give
            // away the text or cut pictures used in the refusal tests.
            bytes.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            form.Add(bytes, "poster", f.Name);
            content = form;
        }
        else content = new FormUrlEncodedContent(fields);
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (key is not null) request.Headers.Add(Api.Maker.KeyHeader, key);
        // Runs last, when the content and the key header are in place, so a caller can replace or
        // remove them as well as add to them.
        change?.Invoke(request);
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> Live(IDictionary<string, string> fields, string? key = Key) => Post("/maker/records/live", fields, key: key);

    /// <summary>
    /// With a null poster the form carries no file part at all, which the server takes as keeping
    /// the poster it has.
    /// </summary>
    public Task<HttpResponseMessage> Marketing(string link, string name, byte[]? poster, bool published = true, string? key = Key) =>
        Post("/maker/records/marketing", Marketing(link, name, published), poster is null ? null : ("poster.png", poster), key);

    public static Dictionary<string, string> Marketing(string link, string name, bool published = true)
    {
        var fields = new Dictionary<string, string> { ["link"] = link, ["name"] = name };
        // Left out rather than sent as "off", because an unticked checkbox is absent from a form.
        if (published) fields["published"] = "on";
        return fields;
    }

    /// <summary>
    /// Reads a page as the maker, by key header, by cookie or with neither. The handler keeps no
    /// cookies, so the one given here is sent as it is written.
    /// </summary>
    public async Task<(HttpResponseMessage Response, IDocument Page)> Page(string path = "/maker/records", string? key = Key, string? cookie = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (key is not null) request.Headers.Add(Api.Maker.KeyHeader, key);
        if (cookie is not null) request.Headers.Add("Cookie", cookie);
        var response = await Http.SendAsync(request);
        return (response, new HtmlParser().ParseDocument(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>What a game fetches, as bytes, from any instance.</summary>
    public static async Task<(byte[] Body, HttpResponseMessage Response)> Fetch(HttpClient http, string url)
    {
        // Sends no key and does not check the status, so a test can look at an empty or refused
        // answer itself.
        var response = await http.GetAsync(url);
        return (await response.Content.ReadAsByteArrayAsync(), response);
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>Pictures for the poster form, made with the game's own codec library.</summary>
static class Posters
{
    public static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A picture whose pixels do not compress, so a cut in its bytes cuts its pixels.</summary>
    public static byte[] Noise(int side)
    {
        var random = new Random(7);
        using var bitmap = new SKBitmap(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Four bytes to a pixel, with red, green and blue random from a fixed seed, so each run
        // makes the same picture.
        var pixels = new byte[side * side * 4];
        random.NextBytes(pixels);
        // Each fourth byte is the alpha; 255 makes every pixel opaque.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        // One block copy works because a row of this format is exactly side * 4 bytes, with no
        // padding between rows.
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A good small picture padded past the game's body cap: only the size is wrong with it.</summary>
    public static byte[] PastTheCap()
    {
        byte[] small = Png(16, 16, SKColors.Orange);
        // One byte over the cap: 4,194,304 + 1 is 4,194,305, the size named in the expected
        // reason. The picture sits at the start and the rest stays zero.
        var padded = new byte[new WebLimits().MaxBodyBytes + 1];
        small.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>
    /// Read from the folder the tests run in, so the samples have to be copied there by the build;
    /// a missing one throws.
    /// </summary>
    public static byte[] Sample(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "samples", "remote", file));
}

public sealed class RemoteRecordTests
{
    /// <summary>
    /// Saves through one server and reads through another on the same database, so a record held
    /// only in the first one's memory would fail here.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Saved_records_are_served_by_every_instance_byte_for_byte_as_the_sample_records(string database)
    {
        await using var server = await ServerRun.Start(database, MakerClient.Settings);
        await using var other = await ServerRun.Start(database, MakerClient.Settings, shareWith: server);
        using var maker = new MakerClient(server);
        var game = other.Http;

        // Nothing published: an empty answer, which the game passes over without a word.
        var (empty, answer) = await MakerClient.Fetch(game, "/remote/live/pub?output=tsv");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Empty(empty);
        Assert.Equal("text/tab-separated-values; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
        Assert.Empty((await MakerClient.Fetch(game, "/remote/marketing/pub?output=tsv")).Body);

        // The answer to a good form is a 303 to the page, seen as such because the client follows
        // no redirects.
        var saved = await maker.Live(MakerClient.GoodLive);
        Assert.Equal(HttpStatusCode.SeeOther, saved.StatusCode);
        Assert.Equal("/maker/records?saved=live#live", saved.Headers.Location?.OriginalString);
        Assert.Equal(Posters.Sample("live.tsv"), (await MakerClient.Fetch(game, "/remote/live/pub?output=tsv")).Body);
        Assert.Equal(Posters.Sample("live.tsv"), (await MakerClient.Fetch(game, "/remote/live.tsv")).Body);
        // With no-cache a stored copy must be checked with the server before it is used again, so
        // a newly saved record is not hidden by an old one.
        Assert.Equal("no-cache", (await MakerClient.Fetch(game, "/remote/live.tsv")).Response.Headers.CacheControl?.ToString());

        // A copy, so that GoodLive stays as it is for the other tests.
        var forced = new Dictionary<string, string>(MakerClient.GoodLive) { ["update"] = "forced" };
        forced.Remove("poster-opens");
        await maker.Live(forced);
        Assert.Equal(Posters.Sample("live-forced.tsv"), (await MakerClient.Fetch(game, "/remote/live/pub")).Body);

        byte[] poster = Posters.Sample("poster.png");
        Assert.Equal(HttpStatusCode.SeeOther, (await maker.Marketing("https://example.com/blade-party", "Blade Party", poster)).StatusCode);
        string text = Encoding.UTF8.GetString((await MakerClient.Fetch(game, "/remote/marketing/pub?output=tsv")).Body);
        var record = MarketingRecord.Parse(text);
        Assert.True(record.Complete, record.Error);
        // The sample is what the README's server on port 8080 answers; the poster is named under the address the game asked.
        Assert.Equal(Encoding.UTF8.GetString(Posters.Sample("marketing.tsv")).Replace("http://127.0.0.1:8080", game.BaseAddress!.GetLeftPart(UriPartial.Authority)), text);
        // TextureLink is a full address, which HttpClient uses in place of its base address, so
        // this fetches exactly where a game would.
        var (image, imageAnswer) = await MakerClient.Fetch(game, record.TextureLink);
        Assert.Equal(poster, image);
        Assert.Equal("image/png", imageAnswer.Content.Headers.ContentType?.ToString());

        // Saved again without a file, the poster stays; a new one takes a new address and the old one goes.
        await maker.Marketing("https://example.com/blade-party-2", "Blade Party 2", null);
        Assert.Equal(record.TextureLink, MarketingRecord.Parse(Encoding.UTF8.GetString((await MakerClient.Fetch(game, "/remote/marketing.tsv")).Body)).TextureLink);
        await maker.Marketing("https://example.com/blade-party-2", "Blade Party 2", Posters.Png(40, 30, SKColors.Teal));
        var next = MarketingRecord.Parse(Encoding.UTF8.GetString((await MakerClient.Fetch(game, "/remote/marketing.tsv")).Body));
        Assert.NotEqual(record.TextureLink, next.TextureLink);
        Assert.Equal(HttpStatusCode.NotFound, (await game.GetAsync(record.TextureLink)).StatusCode);
        Assert.Equal((40, 30), Size((await MakerClient.Fetch(game, next.TextureLink)).Body));

        // Withdrawn, games get nothing again.
        await maker.Marketing("https://example.com/blade-party-2", "Blade Party 2", null, published: false);
        Assert.Empty((await MakerClient.Fetch(game, "/remote/marketing.tsv")).Body);
    }

    /// <summary>
    /// The setting ends in a slash, and the expected text has a single one after the host, so the
    /// address must be joined without doubling it. The record itself is still fetched from the
    /// local address.
    /// </summary>
    [Fact]
    public async Task Behind_a_proxy_the_poster_is_named_under_the_public_address()
    {
        await using var server = await ServerRun.Start("sqlite", new Dictionary<string, string?>(MakerClient.Settings) { ["PublicUrl"] = "https://games.example/" });
        using var maker = new MakerClient(server);
        await maker.Marketing("https://example.com/blade-party", "Blade Party", Posters.Sample("poster.png"));
        Assert.Equal(Encoding.UTF8.GetString(Posters.Sample("marketing.tsv")).Replace("http://127.0.0.1:8080", "https://games.example"),
            Encoding.UTF8.GetString((await MakerClient.Fetch(server.Http, "/remote/marketing/pub")).Body));
    }

    /// <summary>
    /// Uses the game's own decoder, so getting a size back also shows that the game can read the
    /// picture.
    /// </summary>
    static (int, int) Size(byte[] picture)
    {
        var decoded = Engine.Web.WebClient.DecodeImage(picture, 4096);
        return (decoded.Width, decoded.Height);
    }

    /// <summary>
    /// Covers both ends of the counters' range, 0 and 2147483647, and a version typed with spaces
    /// around it.
    /// </summary>
    [Theory]
    [InlineData("0", "0.5", "0")]
    [InlineData("2147483647", "10.25", "2147483647")]
    [InlineData("0", " 2 ", "7")]
    public async Task The_live_record_reads_back_through_the_games_own_reader(string rate, string version, string ads)
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        await maker.Live(new Dictionary<string, string>(MakerClient.GoodLive) { ["rate-counter"] = rate, ["version"] = version, ["ad-counter"] = ads, ["update"] = "forced" });

        var record = LiveRecord.Parse(Encoding.UTF8.GetString((await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body));
        Assert.True(record.Complete, record.Error);
        // The floats can be compared exactly because 0.5, 10.25 and 2 have exact binary forms. The
        // two trues come from "forced" and from the ticked poster-opens in GoodLive.
        Assert.Equal((int.Parse(rate), float.Parse(version, System.Globalization.CultureInfo.InvariantCulture), true, int.Parse(ads), true),
            (record.RateCounter, record.Version, record.ForceUpdate, record.AdCounter, record.ForceMarketing));
    }

    /// <summary>
    /// Each case spoils one field of a good form. 2147483648 is one more than an int can hold, and
    /// the last column is the id of the input beside which the reason must stand.
    /// </summary>
    [Theory]
    [InlineData("version", "1,5", "live-version")]
    [InlineData("version", "-1.5", "live-version")]
    [InlineData("version", "1.5 beta", "live-version")]
    [InlineData("version", "", "live-version")]
    [InlineData("rate-counter", "-1", "live-rate")]
    [InlineData("rate-counter", "2147483648", "live-rate")]
    [InlineData("ad-counter", "3.5", "live-ads")]
    [InlineData("update", "sometimes", "live-update-optional")]
    public async Task A_live_value_the_game_cannot_read_is_refused_beside_its_field_and_nothing_changes(string field, string value, string shownAt)
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        // Saved first so that there is a record to lose; otherwise an unchanged answer would only
        // be an empty one.
        await maker.Live(MakerClient.GoodLive);
        byte[] before = (await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body;

        var refused = await maker.Live(new Dictionary<string, string>(MakerClient.GoodLive) { [field] = value });
        var page = new HtmlParser().ParseDocument(await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // A missing element becomes an empty string, so the test fails here both when there is no
        // reason and when it is blank.
        Assert.NotEmpty(page.QuerySelector($"#{shownAt}-problem")?.TextContent ?? "");
        Assert.Single(page.QuerySelectorAll("#problems li"));
        // The refused text must be back in its field for correcting. Update is left out because
        // its id names one of the options, not a box holding what was sent.
        if (field != "update") Assert.Equal(value, page.QuerySelector($"#{shownAt}")!.GetAttribute("value"));
        Assert.Equal(before, (await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body);
    }

    /// <summary>
    /// Each row holds the field, its bad value, the kind of picture to upload, the id where the
    /// reason must show, and a piece of that reason. Poster rows leave the value empty and name a
    /// picture instead; the test's switch turns that name into bytes.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RefusedPromotions => new()
    {
        { "link", "ftp://example.com/game", "", "marketing-link", "http or https" },
        { "link", "https://example.com/a,b", "", "marketing-link", "comma" },
        { "link", "example.com/game", "", "marketing-link", "http or https" },
        { "name", "", "", "marketing-name", "name" },
        { "name", "Blade, Party", "", "marketing-name", "comma" },
        { "name", "Blade\nParty", "", "marketing-name", "line breaks" },
        { "poster", "", "wide", "marketing-poster", "The picture of 4097 x 8 is refused: each side must be 1 to 4096." },
        { "poster", "", "tall", "marketing-poster", "The picture of 8 x 4097 is refused: each side must be 1 to 4096." },
        { "poster", "", "past the cap", "marketing-poster", "Its 4,194,305 bytes are more than the game's cap of 4,194,304 bytes" },
        { "poster", "", "far past the cap", "marketing-poster", "Its 12,582,912 bytes are more than the game's cap of 4,194,304 bytes" },
        { "poster", "", "text", "marketing-poster", "not a picture in a known format" },
        { "poster", "", "cut short", "marketing-poster", "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(RefusedPromotions))]
    public async Task A_promotion_or_poster_the_game_would_refuse_is_refused_with_the_reason_and_the_old_one_stays(string field, string value, string picture, string shownAt, string reason)
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        // The size 48 by 32 is used by no refused picture, so it identifies the old poster at the
        // end.
        await maker.Marketing("https://example.com/blade-party", "Blade Party", Posters.Png(48, 32, SKColors.Coral));
        byte[] before = (await MakerClient.Fetch(server.Http, "/remote/marketing/pub")).Body;

        var fields = MakerClient.Marketing("https://example.com/other", "Other");
        if (field != "poster") fields[field] = value;
        // The link and name rows upload nothing, which is fine as a poster is already stored. The
        // noise picture has 64 * 64 * 3 = 12,288 random colour bytes that cannot shrink, so a cut
        // at 6,000 falls inside its pixels. The far larger upload is 3 * 4,194,304 = 12,582,912
        // bytes and must still get a proper reason, not a broken connection.
        byte[]? upload = picture switch
        {
            "wide" => Posters.Png(4097, 8, SKColors.Coral),
            "tall" => Posters.Png(8, 4097, SKColors.Coral),
            "past the cap" => Posters.PastTheCap(),
            "far past the cap" => new byte[3 * new WebLimits().MaxBodyBytes],
            "text" => Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\"/>"),
            "cut short" => Posters.Noise(64)[..6000],
            _ => null,
        };
        var refused = await maker.Post("/maker/records/marketing", fields, upload is null ? null : ("poster.png", upload));
        var page = new HtmlParser().ParseDocument(await refused.Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains(reason, page.QuerySelector($"#{shownAt}-problem")?.TextContent ?? "(no reason beside the field)");
        Assert.Contains(reason, page.QuerySelector("#problems")!.TextContent);
        if (field is "link" or "name") Assert.Equal(value, page.QuerySelector($"#{shownAt}")!.GetAttribute("value"));
        Assert.Equal(before, (await MakerClient.Fetch(server.Http, "/remote/marketing/pub")).Body);
        // The record alone could stay the same while its picture was replaced or removed, so the
        // old poster is fetched and measured too.
        Assert.Equal((48, 32), Size((await MakerClient.Fetch(server.Http, MarketingRecord.Parse(Encoding.UTF8.GetString(before)).TextureLink)).Body));
    }

    /// <summary>
    /// A missing file is accepted when a poster is already stored; here there is none, so
    /// publishing must be refused, while saving unpublished goes through and games still get an
    /// empty answer.
    /// </summary>
    [Fact]
    public async Task A_first_promotion_needs_a_poster()
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        var refused = await maker.Marketing("https://example.com/blade-party", "Blade Party", null);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("Choose a poster image", await refused.Content.ReadAsStringAsync());
        // Unpublished, it may wait for one.
        Assert.Equal(HttpStatusCode.SeeOther, (await maker.Marketing("https://example.com/blade-party", "Blade Party", null, published: false)).StatusCode);
        Assert.Empty((await MakerClient.Fetch(server.Http, "/remote/marketing/pub")).Body);
    }
}
