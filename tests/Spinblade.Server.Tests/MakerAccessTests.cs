/*
 * Starts a server for each test, calls it over HTTP through MakerClient, and judges it by status
 * codes, headers and the public records under /remote. A browser's way in runs in a fixed order:
 * SignIn posts the key, Session cuts the cookie out of the answer, a page fetched with that cookie
 * yields a form token, and only then can a form be posted. Refused changes are checked twice, by
 * the status and by reading the public record again. The server's clock is moved by hand, so a
 * session's end needs no waiting.
 */
using System.Net;
using AngleSharp.Html.Parser;

namespace Spinblade.Server.Tests;

/// <summary>Who may use the maker's pages: the key's holder, by its header or by a browser's signed-in session.</summary>
public sealed class MakerAccessTests
{
    [SkippableTheory]
    [InlineData("sqlite", null)]
    [InlineData("sqlite", "a wrong key")]
    [InlineData("postgres", null)]
    public async Task The_maker_pages_refuse_requests_without_the_key_and_change_nothing(string database, string? key)
    {
        await using var server = await ServerRun.Start(database, MakerClient.Settings);
        using var maker = new MakerClient(server);
        // Saved before the refusals, so the comparison at the end has real bytes to hold on to;
        // with nothing saved, two empty bodies would match whatever happened.
        await maker.Live(MakerClient.GoodLive);
        byte[] live = (await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body;

        var (page, document) = await maker.Page(key: key);
        Assert.Equal(HttpStatusCode.Unauthorized, page.StatusCode);
        Assert.NotEmpty(page.Headers.WwwAuthenticate);
        // A browser is offered the sign-in form, which posts the key in its body, never in the address.
        var form = document.QuerySelector("form[action='/maker/login']")!;
        Assert.Equal("post", form.GetAttribute("method"));
        Assert.Equal("password", form.QuerySelector("input[name=key]")!.GetAttribute("type"));
        Assert.DoesNotContain(MakerClient.Key, await page.Content.ReadAsStringAsync());

        // Both values differ from the saved record, so a post that got through would alter the
        // public bytes even if its answer claimed a refusal.
        var changed = new Dictionary<string, string>(MakerClient.GoodLive) { ["version"] = "9.9", ["update"] = "forced" };
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.Live(changed, key: key)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.Marketing("https://example.com/x", "X", Posters.Png(4, 4, SkiaSharp.SKColors.Red), key: key)).StatusCode);
        Assert.Equal(live, (await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body);
        // No poster was ever saved on this server, so an empty body is the unchanged state here.
        Assert.Empty((await MakerClient.Fetch(server.Http, "/remote/marketing/pub")).Body);
    }

    [Fact]
    public async Task A_server_without_a_maker_key_lets_no_one_in_and_says_why()
    {
        // Started without MakerClient.Settings, so no key is configured and even the client's
        // usual one is refused.
        await using var server = await ServerRun.Start("sqlite");
        using var maker = new MakerClient(server);
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.Page()).Response.StatusCode);
        var login = await SignIn(maker, "");
        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.False(login.Headers.Contains("Set-Cookie"));
        Assert.Contains("This server has no maker key", await login.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The key travels only in the form body: key: null keeps the client from sending its header,
    /// which would let the request in by the other way. The Origin defaults to the server's own,
    /// since a sign-in from a different origin is answered with Forbidden.
    /// </summary>
    static Task<HttpResponseMessage> SignIn(MakerClient maker, string key, string then = "/maker/records", string? origin = null) =>
        maker.Post("/maker/login", new Dictionary<string, string> { ["key"] = key, ["then"] = then }, key: null,
            change: r => r.Headers.Add("Origin", origin ?? maker.Origin));

    /// <summary>The cookie's name and value, ready for a Cookie header, and its attributes.</summary>
    static (string Cookie, string Attributes) Session(HttpResponseMessage login)
    {
        // GetValues throws when the header is absent and Single fails on two cookies, so this may
        // only be called on an answer that sets exactly one.
        string set = Assert.Single(login.Headers.GetValues("Set-Cookie"));
        // "a=b; path=/" is cut into "a=b" and " path=/". A cookie without attributes has no
        // semicolon, so end would be -1 and the slice would throw.
        int end = set.IndexOf(';');
        return (set[..end], set[(end + 1)..]);
    }

    [Fact]
    public async Task A_browser_signs_in_to_a_cookie_that_is_not_the_key_and_its_forms_need_their_token_and_this_origin()
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);

        var wrong = await SignIn(maker, "not the key");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));
        Assert.Equal("That is not the maker key.", new HtmlParser().ParseDocument(await wrong.Content.ReadAsStringAsync()).QuerySelector("#login-problem")!.TextContent);
        // Another site's page cannot sign the maker in either.
        Assert.Equal(HttpStatusCode.Forbidden, (await SignIn(maker, MakerClient.Key, origin: "https://elsewhere.example")).StatusCode);

        var login = await SignIn(maker, MakerClient.Key);
        Assert.Equal(HttpStatusCode.SeeOther, login.StatusCode);
        Assert.Equal("/maker/records", login.Headers.Location?.OriginalString);
        var (cookie, attributes) = Session(login);
        Assert.StartsWith("spinblade-maker=", cookie);
        Assert.DoesNotContain(MakerClient.Key, cookie);
        // The escaped form is looked for too, because a key with spaces would otherwise hide in
        // the cookie as %20.
        Assert.DoesNotContain(Uri.EscapeDataString(MakerClient.Key), cookie);
        // Attribute names are compared in lower case, as their case carries no meaning. 43200
        // seconds are 12 hours, the same span the clock is advanced by at the end.
        foreach (string attribute in new[] { "httponly", "samesite=strict", "path=/", "max-age=43200" }) Assert.Contains(attribute, attributes.ToLowerInvariant());

        var (page, document) = await maker.Page(key: null, cookie: cookie);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The token is taken from a page fetched with this cookie, which ties it to this session;
        // the check with otherCookie below depends on that.
        string token = document.QuerySelector("form[action='/maker/records/live'] input[name='form-token']")!.GetAttribute("value")!;

        var changed = new Dictionary<string, string>(MakerClient.GoodLive) { ["version"] = "2.5" };
        // Posts the same change with one condition altered at a time: a null token leaves the
        // field out, a null origin leaves the header out, and an empty sessionCookie means the
        // first session's cookie. As the rest stays valid, each Forbidden can be laid to the
        // altered part.
        Task<HttpResponseMessage> Send(string? withToken, string? origin, string? fetchSite = null, string sessionCookie = "") =>
            maker.Post("/maker/records/live", withToken is null ? changed : new Dictionary<string, string>(changed) { ["form-token"] = withToken }, key: null, change: r =>
            {
                r.Headers.Add("Cookie", sessionCookie.Length > 0 ? sessionCookie : cookie);
                if (origin is not null) r.Headers.Add("Origin", origin);
                if (fetchSite is not null) r.Headers.Add("Sec-Fetch-Site", fetchSite);
            });
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(null, maker.Origin)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(token + "x", maker.Origin)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(token, "https://elsewhere.example")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(token, null, "cross-site")).StatusCode);
        // "null" here is the text a browser sends for an origin it will not name, which is a
        // different case from the absent header above.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(token, "null", "cross-site")).StatusCode);
        // Nothing has been saved on this server yet, so one accepted post among the five would
        // show as a body here.
        Assert.Empty((await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body);
        // Another session's token is no good on this one.
        var (otherCookie, _) = Session(await SignIn(maker, MakerClient.Key));
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(token, maker.Origin, sessionCookie: otherCookie)).StatusCode);

        // The same token and origin with their own cookie go through, which shows that the
        // refusals above did not come from a broken form.
        Assert.Equal(HttpStatusCode.SeeOther, (await Send(token, maker.Origin)).StatusCode);
        Assert.Contains("Version-2.5,", System.Text.Encoding.UTF8.GetString((await MakerClient.Fetch(server.Http, "/remote/live/pub")).Body));

        // A cookie changed by hand, or one past its twelve hours, lets no one in.
        string[] parts = cookie["spinblade-maker=".Length..].Split('.');
        // The value has three parts split by dots. Adding 86,400 to the first while keeping the
        // other two makes a value the server never issued. It is tried before the clock moves, so
        // age cannot be the reason for the refusal.
        string later = $"spinblade-maker={long.Parse(parts[0]) + 86_400}.{parts[1]}.{parts[2]}";
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.Page(key: null, cookie: later)).Response.StatusCode);
        // The cookie is sent by hand, so no browser drops it at its max-age: the server itself
        // must refuse it.
        server.Clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal(HttpStatusCode.Unauthorized, (await maker.Page(key: null, cookie: cookie)).Response.StatusCode);
    }

    [Fact]
    public async Task A_new_maker_key_ends_every_session_and_signing_out_drops_the_cookie()
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        var (cookie, _) = Session(await SignIn(maker, MakerClient.Key));
        // The second server runs beside the first with another key. The first still accepts the
        // cookie below, so the refusal comes from the changed key and not from a bad cookie.
        await using var rekeyed = await ServerRun.Start("sqlite", new Dictionary<string, string?> { ["MakerKey"] = "the next maker key" }, shareWith: server);
        using var there = new MakerClient(rekeyed);
        Assert.Equal(HttpStatusCode.Unauthorized, (await there.Page(key: null, cookie: cookie)).Response.StatusCode);

        var (_, page) = await maker.Page(key: null, cookie: cookie);
        string token = page.QuerySelector("form[action='/maker/logout'] input[name='form-token']")!.GetAttribute("value")!;
        // Signing out is a form post like the others and carries the session's cookie, its token
        // and this origin.
        var signedOut = await maker.Post("/maker/logout", new Dictionary<string, string> { ["form-token"] = token }, key: null, change: r =>
        {
            r.Headers.Add("Cookie", cookie);
            r.Headers.Add("Origin", maker.Origin);
        });
        Assert.Equal(HttpStatusCode.SeeOther, signedOut.StatusCode);
        // A cookie is dropped by setting it again with a date in the past, so Session finds one
        // Set-Cookie here as well.
        Assert.Contains("expires=Thu, 01 Jan 1970", Session(signedOut).Attributes);
    }

    /// <summary>
    /// The last three rows all lead off the server. "//host" keeps the scheme but changes the host,
    /// and browsers read "/\" the same way, so a leading slash alone does not prove a local page.
    /// Each of them falls back to /maker/records.
    /// </summary>
    [Theory]
    [InlineData("/maker/records", "/maker/records")]
    [InlineData("/dashboard", "/dashboard")]
    [InlineData("//elsewhere.example/maker", "/maker/records")]
    [InlineData("https://elsewhere.example/", "/maker/records")]
    [InlineData("/\\elsewhere.example", "/maker/records")]
    public async Task Signing_in_goes_back_only_to_a_page_of_this_server(string then, string location)
    {
        await using var server = await ServerRun.Start("sqlite", MakerClient.Settings);
        using var maker = new MakerClient(server);
        Assert.Equal(location, (await SignIn(maker, MakerClient.Key, then)).Headers.Location?.OriginalString);
    }
}
