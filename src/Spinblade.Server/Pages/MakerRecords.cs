/*
 * Serves the signed-in maker's page for editing the two remote records, and takes the forms posted
 * from it. The page and both posts start with MakerLogin.Check; the posts then have
 * MakerLogin.FormAllowed pass the form before any field of it is used. A post gathers its faults
 * in a dictionary keyed by the HTML id of the input at fault: with any entry it calls Render with
 * the typed values, otherwise it saves and redirects back to the page. Render loads the stored
 * records again and has LiveSection and MarketingSection write each form above what a game reads.
 * Nothing is kept here between requests; the database holds it all.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Spinblade.Ads;
using Spinblade.Server.Api;
using Spinblade.Server.Data;

namespace Spinblade.Server.Pages;

/// <summary>
/// The maker's page of the remote records: the live record (newest version, offered or forced, the poster opening by
/// itself, the two counters) and the promoted game (its link, name and poster). Each form is checked as the game will
/// read it; a refused one comes back with the reasons beside its fields and nothing saved.
/// </summary>
public static class MakerRecords
{
    public const string PagePath = "/maker/records";
    /// <summary>
    /// Both the route mapped below and the action written into the form, so the two cannot drift
    /// apart.
    /// </summary>
    public const string LivePost = "/maker/records/live";
    public const string MarketingPost = "/maker/records/marketing";
    /// <summary>The largest upload of the promoted game's form.</summary>
    public const long MaxUploadBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The counters and the version stay text, so a refused entry goes back into its input exactly
    /// as it was typed. They become numbers only in SaveLive, once every check has passed.
    /// </summary>
    sealed record LiveForm(string Rate, string Version, bool Forced, string Ads, bool PosterOpens);
    /// <summary>
    /// Holds no poster: a page cannot fill in a file input, so after a refusal the maker has to
    /// choose the file again.
    /// </summary>
    sealed record MarketingForm(string Link, string Name, bool Published);

    /// <summary>
    /// Joins the page and its two posts to the server's routes. The handlers take their services as
    /// parameters, so these must be registered before a request comes.
    /// </summary>
    public static void MapMakerRecords(this IEndpointRouteBuilder app)
    {
        app.MapMethods(PagePath, [HttpMethods.Get, HttpMethods.Head], async (HttpContext http, string? saved, ServerOptions options, TimeProvider clock, Database database, Look look, CancellationToken cancel) =>
        {
            var access = MakerLogin.Check(http, options, clock);
            if (access is null) return MakerLogin.SignIn(http, look, PagePath);
            // The value comes from the redirect after a save. It only picks one of these fixed
            // texts, and any other value shows no notice.
            string? notice = saved switch
            {
                "live" => "The live record is saved: every game that starts from now on reads it.",
                "marketing" => "The promoted game is saved: every game that starts from now on reads it.",
                _ => null,
            };
            // Null for both typed forms makes Render fill the inputs from the stored records.
            return await Render(http, options, access, database, look, 200, null, null, [], notice, cancel);
        });
        app.MapPost(LivePost, SaveLive);
        app.MapPost(MarketingPost, SaveMarketing);
    }

    /// <summary>
    /// Checks all the fields before it decides, so the maker sees every fault at once, and writes
    /// only when none is left.
    /// </summary>
    static async Task<IResult> SaveLive(HttpContext http, ServerOptions options, TimeProvider clock, Database database, Look look, ILoggerFactory logs, CancellationToken cancel)
    {
        var access = MakerLogin.Check(http, options, clock);
        if (access is null) return MakerLogin.SignIn(http, look, PagePath);
        // ReadFormAsync throws on a body that is not a form, so the content type is tested first.
        if (!http.Request.HasFormContentType) return MakerLogin.Forged(http, look);
        var form = await http.Request.ReadFormAsync(cancel);
        // The check needs the form itself, so it can only come after the read; it must stay ahead
        // of any use of the fields.
        if (!MakerLogin.FormAllowed(http, access, form)) return MakerLogin.Forged(http, look);

        // A missing field gives an empty string and a repeated one is joined with commas, so
        // "optional,forced" matches neither choice below and is refused.
        string update = form["update"].ToString();
        // A browser sends a checkbox only when it is ticked, so an absent "poster-opens" means
        // false. With no update choice sent, Forced is false and the form comes back with "Offers"
        // selected.
        var typed = new LiveForm(form["rate-counter"].ToString(), form["version"].ToString(), update == "forced", form["ad-counter"].ToString(), form["poster-opens"] == "on");
        var problems = new Dictionary<string, string>();
        // The same problem variable serves all the checks and each call sets it anew, so it has to
        // be looked at before the next call.
        string? version = RemoteRecords.CheckVersion(typed.Version, out string? problem);
        if (problem is not null) problems["live-version"] = problem;
        // The key is the id of the first radio button, since the two share one message and the
        // link in the list of problems needs an element to land on.
        if (update is not ("optional" or "forced")) problems["live-update-optional"] = "Choose whether the update is offered or forced.";
        int? rate = RemoteRecords.CheckWhole(typed.Rate, "rate counter", out problem);
        if (problem is not null) problems["live-rate"] = problem;
        int? ads = RemoteRecords.CheckWhole(typed.Ads, "ad counter", out problem);
        if (problem is not null) problems["live-ads"] = problem;
        if (problems.Count > 0) return await Render(http, options, access, database, look, 400, typed, null, problems, null, cancel);

        // The null-forgiving marks rest on the checks returning a value whenever they report no
        // problem; a new check has to keep to that.
        var live = new LiveValues(rate!.Value, version!, typed.Forced, ads!.Value, typed.PosterOpens);
        // The using covers this one statement, so the connection is released before the logging
        // and the redirect.
        await using (var db = await database.OpenAsync(cancel))
            await RemoteRecords.SaveLiveAsync(db, live, clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        logs.CreateLogger("Spinblade.Server.MakerRecords").LogInformation("The maker saved the live record: {Record}", RemoteRecords.LiveText(live).TrimEnd());
        // The redirect makes a reload repeat the GET and not the save. The query picks the notice
        // and the fragment scrolls to the section.
        return MakerLogin.SeeOther(http, PagePath + "?saved=live#live");
    }

    /// <summary>
    /// Works as SaveLive does, with an upload besides: the poster is optional when one is stored
    /// already, and the stored one is then carried over.
    /// </summary>
    static async Task<IResult> SaveMarketing(HttpContext http, ServerOptions options, TimeProvider clock, Database database, Look look, ILoggerFactory logs, CancellationToken cancel)
    {
        var access = MakerLogin.Check(http, options, clock);
        if (access is null) return MakerLogin.SignIn(http, look, PagePath);
        if (!http.Request.HasFormContentType) return MakerLogin.Forged(http, look);
        // For the maker only: room for a poster far past the game's cap, so one too large is refused in words. Past
        // this the server cuts the upload off, and a browser shows a broken connection instead of the reason.
        long cap = RemoteRecords.GameLimits.MaxBodyBytes;
        // Must come before the body is read: once reading has begun the feature is read-only, and
        // the limit then stays as it was.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = MaxUploadBytes;
        IFormCollection form;
        try { form = await http.Request.ReadFormAsync(cancel); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The form could not be parsed, so there are no typed values to give back and the
            // inputs show the stored record again.
            return await Render(http, options, access, database, look, 413, null, null,
                new() { ["marketing-poster"] = $"The game would not show this poster. The upload is more than {MaxUploadBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes, far past the game's cap of {cap.ToString("N0", CultureInfo.InvariantCulture)} bytes." }, null, cancel);
        }
        if (!MakerLogin.FormAllowed(http, access, form)) return MakerLogin.Forged(http, look);

        var typed = new MarketingForm(form["link"].ToString(), form["name"].ToString(), form["published"] == "on");
        var problems = new Dictionary<string, string>();
        string? link = RemoteRecords.CheckLink(typed.Link, out string? problem);
        if (problem is not null) problems["marketing-link"] = problem;
        string? name = RemoteRecords.CheckName(typed.Name, out problem);
        if (problem is not null) problems["marketing-name"] = problem;

        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Stays null when no file was chosen; further down that means the stored poster is kept.
        Poster? upload = null;
        // A form sent with the file input left empty may still carry a part of zero length, which
        // counts as no file.
        if (form.Files.GetFile("poster") is { Length: > 0 } file)
        {
            // The length is compared before the copy, so a file past the cap is never held in a
            // second buffer. A file of exactly the cap goes on to CheckPoster.
            if (file.Length > cap)
                problems["marketing-poster"] = RemoteRecords.TooLarge(file.Length);
            else
            {
                using var bytes = new MemoryStream((int)file.Length);
                await file.CopyToAsync(bytes, cancel);
                // Works on the bytes themselves and not on the file name or content type the
                // browser sent.
                upload = RemoteRecords.CheckPoster(bytes.ToArray(), out problem);
                if (problem is not null) problems["marketing-poster"] = problem;
            }
        }

        // Opened only after the upload has been read and checked, so a slow upload holds no
        // connection.
        await using var db = await database.OpenAsync(cancel);
        var before = await RemoteRecords.MarketingAsync(db, cancel);
        // A new upload wins over the stored poster. If the maker changes only the name, upload is
        // null and the stored file name goes into the new record unchanged.
        string? poster = upload?.File ?? before?.Poster;
        // An unpublished record may be saved without a poster. The ContainsKey test keeps the
        // reason an upload was refused, such as its size, from being replaced by this vaguer
        // message.
        if (poster is null && typed.Published && !problems.ContainsKey("marketing-poster"))
            problems["marketing-poster"] = "Choose a poster image: the record names one for the game to show.";
        if (problems.Count > 0) return await Render(http, options, access, database, look, 400, null, typed, problems, null, cancel);

        var marketing = new MarketingValues(link!, name!, poster, typed.Published);
        // The upload is passed beside the record and is null when the old poster stays, while the
        // record names the file in both cases.
        await RemoteRecords.SaveMarketingAsync(db, marketing, upload, now, cancel);
        logs.CreateLogger("Spinblade.Server.MakerRecords").LogInformation("The maker saved the promoted game {Name} ({Link}), poster {Poster}, {State}.",
            marketing.AppName, marketing.AppLink, poster, marketing.Published ? "published" : "not published");
        return MakerLogin.SeeOther(http, PagePath + "?saved=marketing#marketing");
    }

    /// <summary>
    /// Builds the page for a plain visit and for a refused form alike. A non-null typed form takes
    /// the place of the stored values in its own section only; the other section still shows what
    /// is stored.
    /// </summary>
    static async Task<IResult> Render(HttpContext http, ServerOptions options, MakerLogin.Access access, Database database, Look look, int status,
        LiveForm? liveTyped, MarketingForm? marketingTyped, Dictionary<string, string> problems, string? notice, CancellationToken cancel)
    {
        // Read even when a form was refused, because "What a game reads" has to show the saved
        // record and not the rejected entry.
        await using var db = await database.OpenAsync(cancel);
        var live = await RemoteRecords.LiveAsync(db, cancel);
        var marketing = await RemoteRecords.MarketingAsync(db, cancel);
        var poster = marketing?.Poster is { } file ? await RemoteRecords.PosterAsync(db, file, cancel) : null;
        // Typed values come first, then the stored record, then a start for an empty table. That
        // start uses this build's own version, which Effect does not count as newer, so saving it
        // untouched offers no update.
        var liveForm = liveTyped ?? (live is null
            ? new LiveForm("0", RemoteRecords.GameVersion, false, "0", false)
            : new LiveForm(Whole(live.RateCounter), live.Version, live.ForceUpdate, Whole(live.AdCounter), live.ForceMarketing));
        // With nothing stored yet the Published box starts ticked, so the first save needs a
        // poster unless the maker unticks it.
        var marketingForm = marketingTyped ?? (marketing is null ? new MarketingForm("", "", true) : new MarketingForm(marketing.AppLink, marketing.AppName, marketing.Published));
        string root = RemoteData.Root(http, options);

        var body = new Html();
        body.Raw("<h1 class=\"maker-title\">Remote records</h1>")
            .Raw("<p class=\"about\">What every game fetches as it starts. Point the game's settings at <code>").Text(root + RemoteData.LivePath + "?output=tsv")
            .Raw("</code> (<code>ads.liveDataUrl</code>) and <code>").Text(root + RemoteData.MarketingPath + "?output=tsv").Raw("</code> (<code>ads.marketingUrl</code>).</p>");
        if (notice is not null) body.Raw("<p class=\"saved\" role=\"status\" id=\"saved\">").Text(notice).Raw("</p>");
        if (problems.Count > 0)
        {
            body.Raw("<div class=\"problems\" role=\"alert\" id=\"problems\"><p>Nothing was saved:</p><ul>");
            // The key goes into the markup raw, so the keys must stay fixed ids written in this
            // class and never hold anything typed. The message goes through Text.
            foreach (var (field, text) in problems) body.Raw($"<li><a href=\"#{field}\">").Text(text).Raw("</a></li>");
            body.Raw("</ul></div>");
        }
        body.Raw("<div class=\"maker-grid\">");
        LiveSection(body, access, liveForm, live, problems);
        // The link is built even without a poster, from an empty name; the section uses it only
        // for a published record that names one.
        MarketingSection(body, access, marketingForm, marketing, poster, RemoteData.PosterLink(http, options, marketing?.Poster ?? ""), problems);
        body.Raw("</div>");
        // Access given by a header has no sign-out form, as ByHeader is tested here.
        if (!access.ByHeader)
            body.Raw($"<form method=\"post\" action=\"{MakerLogin.LogoutPath}\" class=\"sign-out\">").Raw(MakerLogin.TokenInput(access)).Raw("<button type=\"submit\" class=\"quiet\">Sign out</button></form>");
        // Says for older browsers what frame-ancestors says in the policy that Site.Page sends.
        // Site.Page leaves this header alone, so setting it first is enough.
        http.Response.Headers["X-Frame-Options"] = "DENY";
        return Site.Page(http, look, status, "Remote records", body);
    }

    /// <summary>
    /// The form argument fills the inputs and may hold refused text; the live argument is the
    /// stored record and feeds only the part below the form.
    /// </summary>
    static void LiveSection(Html body, MakerLogin.Access access, LiveForm form, LiveValues? live, Dictionary<string, string> problems)
    {
        body.Raw("<section class=\"maker-card\" id=\"live\" aria-labelledby=\"live-title\"><h2 id=\"live-title\">Live record</h2>")
            .Raw("<p class=\"about\">The newest version and how an older game is told of it, and whether the poster opens by itself.</p>")
            .Raw($"<form method=\"post\" action=\"{LivePost}\" class=\"maker-form\">").Raw(MakerLogin.TokenInput(access));
        // The id finds the problem and links label, help and input; the name is what SaveLive
        // reads from the post. A change to either has to be made there too.
        Field(body, "live-version", "version", "Newest published version", form.Version, problems,
            $"This build of the game is version {RemoteRecords.GameVersion}. A game offers an update only for a higher number; “.” is the point.",
            $"inputmode=\"decimal\" maxlength=\"{RemoteRecords.MaxVersionLength}\" required autocomplete=\"off\"");
        body.Raw("<fieldset><legend>A game older than this version</legend>")
            .Raw($"<label class=\"choice\"><input type=\"radio\" name=\"update\" value=\"optional\" id=\"live-update-optional\"{(form.Forced ? "" : " checked")}> Offers the update in its “Update Game” box</label>")
            .Raw($"<label class=\"choice\"><input type=\"radio\" name=\"update\" value=\"forced\" id=\"live-update-forced\"{(form.Forced ? " checked" : "")}> Forces it: the menu's update banner, which takes every touch</label>");
        // The radio buttons do not go through Field, so their message is written by hand.
        Problem(body, "live-update-optional", problems);
        body.Raw("</fieldset>")
            .Raw($"<label class=\"choice\"><input type=\"checkbox\" name=\"poster-opens\" value=\"on\" id=\"live-poster-opens\"{(form.PosterOpens ? " checked" : "")}> The poster opens by itself once its image arrives</label>");
        // The counters sit in a closed block; it opens when one of them is at fault, or the
        // message and the marked input would be out of sight.
        bool counters = problems.ContainsKey("live-rate") || problems.ContainsKey("live-ads");
        body.Raw(counters ? "<details open>" : "<details>").Raw("<summary>Counters the game reads and nothing uses</summary>");
        Field(body, "live-rate", "rate-counter", "Rate counter", form.Rate, problems, null, "inputmode=\"numeric\" maxlength=\"10\" required autocomplete=\"off\"");
        Field(body, "live-ads", "ad-counter", "Ad counter", form.Ads, problems, null, "inputmode=\"numeric\" maxlength=\"10\" required autocomplete=\"off\"");
        body.Raw("</details><button type=\"submit\">Save the live record</button></form>");

        body.Raw("<h3>What a game reads</h3>");
        if (live is null) body.Raw("<p class=\"empty\" id=\"live-record\">Nothing yet: the answer is empty and games do nothing.</p>");
        else
        {
            body.Raw("<pre class=\"record\" id=\"live-record\">").Text(RemoteRecords.LiveText(live).TrimEnd()).Raw("</pre><p class=\"effect\" id=\"live-effect\">").Text(Effect(live)).Raw("</p>");
        }
        body.Raw("</section>");
    }

    /// <summary>What a game of this build does with the record, in the maker's words.</summary>
    static string Effect(LiveValues live)
    {
        // Both versions are compared as numbers and both must be readable, otherwise the record
        // counts as not newer. Equal numbers are not newer either. Read as a decimal, 1.10 is 1.1
        // and so ranks below 1.9.
        bool newer = LiveRecord.TryReadNumber(live.Version, out float published) && LiveRecord.TryReadNumber(RemoteRecords.GameVersion, out float running) && published > running;
        // ForceUpdate is looked at only for a newer version, so a forced record with this build's
        // own number still reads as up to date.
        string update = !newer ? $"A game of version {RemoteRecords.GameVersion} is up to date: nothing is offered."
            : live.ForceUpdate ? $"A game of version {RemoteRecords.GameVersion} shows the update banner."
            : $"A game of version {RemoteRecords.GameVersion} offers the update in its “Update Game” box, once a run.";
        return update + (live.ForceMarketing ? " The poster opens by itself." : " The poster does not open by itself.");
    }

    /// <summary>
    /// As in LiveSection, form may be refused input while marketing and poster are what is stored.
    /// The posterLink goes into the record's text for the game; the preview uses a path on this
    /// server instead.
    /// </summary>
    static void MarketingSection(Html body, MakerLogin.Access access, MarketingForm form, MarketingValues? marketing, Poster? poster, string posterLink, Dictionary<string, string> problems)
    {
        var limits = RemoteRecords.GameLimits;
        // Without multipart encoding the browser would send only the file's name and SaveMarketing
        // would find no file.
        body.Raw("<section class=\"maker-card\" id=\"marketing\" aria-labelledby=\"marketing-title\"><h2 id=\"marketing-title\">Promoted game</h2>")
            .Raw("<p class=\"about\">The poster on the menu and the game it opens when tapped.</p>")
            .Raw($"<form method=\"post\" action=\"{MarketingPost}\" class=\"maker-form\" enctype=\"multipart/form-data\">").Raw(MakerLogin.TokenInput(access));
        Field(body, "marketing-link", "link", "Link of the promoted game", form.Link, problems, "An http or https address: the game opens no other.",
            $"type=\"url\" maxlength=\"{RemoteRecords.MaxLinkLength}\" required autocomplete=\"off\" placeholder=\"https://\"");
        Field(body, "marketing-name", "name", "Name of the promoted game", form.Name, problems, null, $"maxlength=\"{RemoteRecords.MaxNameLength}\" required autocomplete=\"off\"");
        // The hint about leaving the input empty appears only with a stored poster, the one case
        // where SaveMarketing has something to fall back on.
        string help = $"PNG, JPEG, GIF, BMP or WebP, at most {limits.MaxBodyBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes and {limits.MaxImageSide.ToString("N0", CultureInfo.InvariantCulture)} pixels a side: what the game takes."
            + (poster is null ? "" : " Leave it empty to keep the poster below.");
        // Written out here because Field always gives its input a value, which a file input cannot
        // take. The accept list only narrows the browser's file picker; CheckPoster decides.
        body.Raw("<label for=\"marketing-poster\">Poster image</label>")
            .Raw($"<input id=\"marketing-poster\" name=\"poster\" type=\"file\" accept=\"image/png,image/jpeg,image/gif,image/bmp,image/webp\" aria-describedby=\"marketing-poster-help{(problems.ContainsKey("marketing-poster") ? " marketing-poster-problem" : "")}\"{(problems.ContainsKey("marketing-poster") ? " aria-invalid=\"true\"" : "")}>")
            .Raw("<p class=\"help\" id=\"marketing-poster-help\">").Text(help).Raw("</p>");
        Problem(body, "marketing-poster", problems);
        body.Raw($"<label class=\"choice\"><input type=\"checkbox\" name=\"published\" value=\"on\" id=\"marketing-published\"{(form.Published ? " checked" : "")}> Published: games fetch it (unticked, they get nothing)</label>")
            .Raw("<button type=\"submit\">Save the promoted game</button></form>");

        // The preview depends on a stored poster alone, so it also appears while the record is
        // unpublished.
        if (poster is not null)
        {
            body.Raw("<figure class=\"poster\"><img id=\"poster-preview\" src=\"").Text(RemoteData.PosterPrefix + poster.File)
                .Raw($"\" alt=\"The poster games show now\" width=\"{poster.Width}\" height=\"{poster.Height}\"><figcaption>").Text(RemoteRecords.Describe(poster)).Raw("</figcaption></figure>");
        }
        body.Raw("<h3>What a game reads</h3>");
        // Both conditions are needed: a record that is unticked, or saved without a poster, shows
        // as an empty answer.
        if (marketing is { Published: true, Poster: not null })
            body.Raw("<pre class=\"record\" id=\"marketing-record\">").Text(RemoteRecords.MarketingText(posterLink, marketing).TrimEnd()).Raw("</pre>");
        else body.Raw("<p class=\"empty\" id=\"marketing-record\">Nothing: the answer is empty and games show no poster.</p>");
        body.Raw("</section>");
    }

    /// <summary>
    /// Writes a label, its input, the help and the problem. Only label, value, help and message
    /// pass through Text; id, name and attributes go in raw and must come from constants.
    /// </summary>
    static void Field(Html body, string id, string name, string label, string value, Dictionary<string, string> problems, string? help, string attributes)
    {
        bool wrong = problems.ContainsKey(id);
        // OfType drops the nulls, so the attribute names only elements that are really written. A
        // faulty "live-rate" without help gives "live-rate-problem"; a faulty "live-version" gives
        // "live-version-help live-version-problem".
        string described = string.Join(' ', new[] { help is null ? null : id + "-help", wrong ? id + "-problem" : null }.OfType<string>());
        body.Raw($"<label for=\"{id}\">").Text(label).Raw("</label>")
            .Raw($"<input id=\"{id}\" name=\"{name}\" {attributes}{(described.Length > 0 ? $" aria-describedby=\"{described}\"" : "")}{(wrong ? " aria-invalid=\"true\"" : "")} value=\"").Text(value).Raw("\">");
        if (help is not null) body.Raw($"<p class=\"help\" id=\"{id}-help\">").Text(help).Raw("</p>");
        Problem(body, id, problems);
    }

    /// <summary>
    /// Writes nothing when the id has no entry. The "-problem" suffix must match the one used in
    /// aria-describedby by Field and by the poster input.
    /// </summary>
    static void Problem(Html body, string id, Dictionary<string, string> problems)
    {
        if (problems.TryGetValue(id, out string? text)) body.Raw($"<p class=\"problem\" id=\"{id}-problem\">").Text(text).Raw("</p>");
    }

    /// <summary>
    /// The invariant culture keeps the text in the input the same whatever the server's locale.
    /// </summary>
    static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
