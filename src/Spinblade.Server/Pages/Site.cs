/*
 * Answers the public pages, the replay downloads and the JSON list of a player's achievements.
 * AddPages has to run before the application is built, because MapPages takes Look from the
 * services while it maps. For the player routes Segments splits the raw path, and Visible turns
 * the name into an install, or null, which ends in a 404. The HTML handlers open a read
 * connection, gather their rows, write an Html body and hand it to Page, which adds the headers,
 * the search form and the footer. MakerRecords uses Page too, so a change to it or to Policy
 * reaches the maker's page as well.
 */
using System.Data.Common;
using System.Globalization;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Server.Api;
using Spinblade.Server.Data;
using Spinblade.Services;

namespace Spinblade.Server.Pages;

/// <summary>
/// The web pages: the two boards with a name search, and each player's page with achievements and verified
/// attempts. Plain HTML that reads without script; the policy sent with every page lets none run.
/// </summary>
public static class Site
{
    /// <summary>No script, no frames, nothing from elsewhere: style, font and icon from this server only.</summary>
    public const string Policy = "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
    /// <summary>
    /// Serves as both the row limit of the two boards and the number in the "Top" heading.
    /// </summary>
    public const int TopCount = 100;
    /// <summary>
    /// Limits the list only: Replay has no such limit, so an older verified attempt can still be
    /// downloaded by its number.
    /// </summary>
    const int AttemptsShown = 200;

    /// <summary>
    /// The factories run when a service is first asked for and the result is kept, so a changed
    /// settings file is not seen until the server restarts.
    /// </summary>
    public static void AddPages(this IServiceCollection services)
    {
        services.AddSingleton(_ => new Look(SpinbladeGame.AssetsDirectory));
        services.AddSingleton(_ => new Catalogue(GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")).GamesServices));
        // Built from the Catalogue's own list, so the achievements granted and the ones shown on
        // the pages are the same. The inner services is the provider and hides the collection of
        // that name.
        services.AddSingleton(services => new Achievements(services.GetRequiredService<Catalogue>().Achievements));
    }

    /// <summary>
    /// Maps the pages, the player API and the fallback. A path no other route takes ends in the
    /// fallback, in JSON under /api and as a page elsewhere.
    /// </summary>
    public static void MapPages(this IEndpointRouteBuilder app)
    {
        // Asking for Look here creates it at startup, so a failure to load the assets would stop
        // the start and not the first request.
        app.ServiceProvider.GetRequiredService<Look>().Map(app);
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], Boards);
        // A name may hold a "/", sent as %2F, which routing would not give back as one value: the segments are read from the raw target.
        app.MapMethods("/players/{**rest}", [HttpMethods.Get, HttpMethods.Head], (HttpContext http, Database database, Look look, Catalogue catalogue, CancellationToken cancel) =>
            Segments(http) switch
            {
                [var name] => Player(http, name, database, look, catalogue, cancel),
                [var name, "attempts", var n, "replay"] when long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out long number) =>
                    Replay(http, name, number, database, look, cancel),
                _ => Task.FromResult(NotFound(http, look)),
            });
        // The prefix must be the literal start of this route, because Segments cuts it off the raw
        // target and gives null if it is not there.
        app.MapGet("/api/v1/players/{**rest}", (HttpContext http, Database database, Catalogue catalogue, CancellationToken cancel) =>
            Segments(http, "/api/v1/players/") switch
            {
                [var name, "achievements"] => PlayerAchievements(name, database, catalogue, cancel),
                _ => Task.FromResult(Results.Json(new { error = "There is no such request." }, Wire.Json, statusCode: 404)),
            });
        // Anything else: the API answers in its own form, a page in the pages' look.
        app.MapFallback("{**path}", (HttpContext http, Look look) => http.Request.Path.StartsWithSegments("/api")
            ? Results.Json(new { error = "There is no such request." }, Wire.Json, statusCode: 404)
            : NotFound(http, look));
    }

    /// <summary>The board titles and achievements as the game's settings name them.</summary>
    public sealed class Catalogue(GamesServicesSettings settings)
    {
        public GamesServiceEntry Points { get; } = settings.LeaderboardScore;
        public GamesServiceEntry Kills { get; } = settings.LeaderboardKill;
        /// <summary>
        /// Worked out once when the Catalogue is built; the pages and the API list the achievements
        /// in this order.
        /// </summary>
        public IReadOnlyList<AchievementInfo> Achievements { get; } = GamesCatalogue.Achievements(settings);
    }

    /// <summary>
    /// The fields are filled by column position in Player and in PlayerAchievements, so a new or
    /// moved one has to be changed in both queries.
    /// </summary>
    sealed record Totals(long Points, long Kills, long SmallKills, long BigKills, long BestStreak);
    /// <summary>
    /// CreatedAt is in Unix milliseconds. HasReplay only says that a replay is stored; its bytes
    /// are left to the Replay request.
    /// </summary>
    sealed record Attempt(long Number, int Level, bool Won, long Points, long Kills, double Seconds, bool Autoplay, long CreatedAt, bool HasReplay);

    /// <summary>
    /// Shows both boards, and with a name given also the places around that player. A blank name
    /// counts as no search.
    /// </summary>
    static async Task<IResult> Boards(HttpContext http, string? name, Database database, Look look, Catalogue catalogue, CancellationToken cancel)
    {
        // Past any name's length a search finds no one; the page repeats only the start of it.
        string? searched = string.IsNullOrWhiteSpace(name) ? null : name.Trim() is { Length: > 4 * DisplayName.MaxLength } t ? t[..(4 * DisplayName.MaxLength)] : name.Trim();
        await using var db = await database.OpenReadAsync(cancel);
        // The null is the place of an install id: here the player is looked up by the searched
        // name, while Player does it by id.
        var points = await Leaderboards.Read(database, db, "points", null, searched, TopCount, cancel);
        var kills = await Leaderboards.Read(database, db, "kills", null, searched, TopCount, cancel);

        var body = new Html();
        if (searched is not null && points.Player is null)
            body.Raw("<p class=\"notice\" role=\"status\">No player named “").Name(searched).Raw("” is on the boards.</p>");
        body.Raw("<div class=\"boards\">");
        BoardSection(body, "points", catalogue.Points, "Points", points);
        BoardSection(body, "kills", catalogue.Kills, "Kills", kills);
        body.Raw("</div>");
        return Page(http, look, 200, searched is null ? "Leaderboards" : $"Leaderboards around {searched}", body, searched);
    }

    /// <summary>
    /// Writes one board. The part around a player appears only when the search found one on this
    /// board, and the top list follows in either case.
    /// </summary>
    static void BoardSection(Html body, string id, GamesServiceEntry entry, string unit, Leaderboards.Board board)
    {
        body.Raw($"<section class=\"board\" id=\"{id}\" aria-labelledby=\"{id}-title\"><h2 id=\"{id}-title\">").Text(entry.Title).Raw("</h2>")
            .Raw("<p class=\"about\">").Text(entry.Description).Raw("</p>");
        if (board.Player is { } me)
        {
            // The searched player with the neighbours either side, in board order.
            var above = board.Neighbours.TakeWhile(n => n.Value > me.Value || (n.Value == me.Value && string.CompareOrdinal(DisplayName.Key(n.Name), DisplayName.Key(me.Name)) < 0)).ToList();
            // Puts the player back between the neighbours, relying on their being sorted by value
            // from the top and then by name key. For a player "cat" with 500 and neighbours of
            // 700, "bob" 500, "dan" 500 and 300, above holds 700 and "bob", so the rows run 700,
            // "bob", "cat", "dan", 300.
            var rows = above.Append(me).Concat(board.Neighbours.Skip(above.Count));
            body.Raw("<h3>Around ").Name(me.Name).Raw("</h3>");
            Table(body, $"{id}-around", unit, rows, me);
            body.Raw("<h3>Top ").Number(TopCount).Raw("</h3>");
        }
        // When the searched player is also among the top, the row is marked there too.
        if (board.Top.Count == 0) body.Raw("<p class=\"empty\">No verified totals yet.</p>");
        else Table(body, $"{id}-top", unit, board.Top, board.Player);
        body.Raw("</section>");
    }

    /// <summary>
    /// Writes the rows in the order given and takes the rank from the entry, not from the position,
    /// since the table around a player does not start at 1. A null me marks no row.
    /// </summary>
    static void Table(Html body, string id, string unit, IEnumerable<Leaderboards.Entry> rows, Leaderboards.Entry? me)
    {
        body.Raw($"<table class=\"ranks\" id=\"{id}\"><thead><tr><th scope=\"col\" class=\"rank\">Rank</th><th scope=\"col\">Player</th><th scope=\"col\" class=\"num\">{unit}</th></tr></thead><tbody>");
        foreach (var row in rows)
        {
            bool mine = me is not null && row.Name == me.Name;
            // The leading space lets the medal follow "me": the player's own row at rank 2 gets
            // the class "me second". Another player's row has the space trimmed off and gets
            // "second".
            string medal = row.Rank switch { 1 => " first", 2 => " second", 3 => " third", _ => "" };
            body.Raw(mine ? $"<tr class=\"me{medal}\" aria-current=\"true\">" : medal.Length > 0 ? $"<tr class=\"{medal.Trim()}\">" : "<tr>")
                .Raw("<td class=\"rank\">").Number(row.Rank).Raw("</td><td class=\"player\"><a href=\"").Text(Html.PlayerPath(row.Name)).Raw("\">").Name(row.Name).Raw("</a></td>")
                .Raw("<td class=\"num\">").Number(row.Value).Raw("</td></tr>");
        }
        body.Raw("</tbody></table>");
    }

    /// <summary>
    /// Gathers totals, attempts and grants for one install over a single connection, then writes
    /// the page. An unknown or hidden name gets the same 404 as a wrong path.
    /// </summary>
    static async Task<IResult> Player(HttpContext http, string name, Database database, Look look, Catalogue catalogue, CancellationToken cancel)
    {
        await using var db = await database.OpenReadAsync(cancel);
        var install = await Visible(db, name, cancel);
        if (install is null) return NotFound(http, look);
        // From here on the stored name is used and not the one in the address, so heading and
        // links carry the player's own spelling, while the queries go by id.
        var (id, shown) = install.Value;

        // An install without verified totals has no row, so totals is null; the page then shows
        // zeros and asks for no rank.
        var totals = (await db.Rows("SELECT points, kills, small_kills, big_kills, best_streak FROM verified_totals WHERE install_id = @i",
            r => new Totals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), cancel, ("i", id))).FirstOrDefault();
        // The CASE tells whether a replay exists without reading its bytes, which would otherwise
        // be loaded for up to 200 rows. The readers go by position, so the column order must match
        // the constructor call.
        var attempts = await db.Rows(
            "SELECT number, level, won, points, kills, seconds, is_autoplay, created_at, CASE WHEN replay IS NULL THEN 0 ELSE 1 END " +
            "FROM attempts WHERE install_id = @i AND state = 'verified' ORDER BY number DESC LIMIT @n",
            r => new Attempt(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2) != 0, r.GetInt64(3), r.GetInt64(4), r.GetDouble(5), r.GetInt32(6) != 0, r.GetInt64(7), r.GetInt32(8) != 0),
            cancel, ("i", id), ("n", AttemptsShown));

        var body = new Html();
        body.Raw("<h1 class=\"player-name\">").Name(shown).Raw("</h1><div class=\"totals\">");
        foreach (var (board, entry, unit, value) in new[] { ("points", catalogue.Points, "points", totals?.Points ?? 0), ("kills", catalogue.Kills, "kills", totals?.Kills ?? 0) })
        {
            // Only the player's own entry is wanted, so the top list is asked for with a limit of
            // 1 and ignored. A null rank shows as "Not on the board yet", with or without totals.
            var rank = totals is null ? null : (await Leaderboards.Read(database, db, board, id, null, 1, cancel)).Player;
            body.Raw($"<section class=\"total\" id=\"total-{board}\"><h2>").Text(entry.Title).Raw("</h2>")
                .Raw("<p class=\"place\">").Raw(rank is null ? "Not on the board yet" : "Rank <strong>" + Html.Encode(rank.Rank.ToString("N0", CultureInfo.InvariantCulture)) + "</strong>").Raw("</p>")
                .Raw("<p class=\"value\"><strong>").Number(value).Raw($"</strong> {unit}</p></section>");
        }
        body.Raw("</div>");

        // Earned is what the server granted from verified counters, with the day it did; the rest show their verified progress.
        var granted = await Achievements.OfAsync(db, id, cancel);
        body.Raw("<section class=\"achievements\" aria-labelledby=\"achievements-title\"><h2 id=\"achievements-title\">Achievements</h2><ul>");
        foreach (var achievement in catalogue.Achievements)
        {
            // Shown only while there is no grant; the counter itself never marks an achievement as
            // earned.
            long counter = Counter(totals, achievement.CounterKey);
            var grant = granted.GetValueOrDefault(achievement.Entry.Id);
            body.Raw(grant is not null ? "<li class=\"earned\">" : "<li>")
                .Raw("<span class=\"title\">").Text(achievement.Entry.Title).Raw("</span><span class=\"desc\">").Text(achievement.Entry.Description).Raw("</span>")
                .Raw("<span class=\"progress\">");
            // Without a grant the counter is capped at the threshold: 130 of 100 reads "100 / 100"
            // and the entry still lacks the earned mark, since only a stored grant gives it.
            if (grant is not null)
            {
                // The result has offset zero, so the day shown is the UTC day, whatever the time
                // zone of server or reader.
                var day = DateTimeOffset.FromUnixTimeMilliseconds(grant.GrantedAt);
                body.Raw("Earned <time datetime=\"").Text(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Raw("\">")
                    .Text(day.ToString("d MMM yyyy", CultureInfo.InvariantCulture)).Raw("</time>");
            }
            else body.Raw($"{Math.Min(counter, achievement.Threshold).ToString("N0", CultureInfo.InvariantCulture)} / {achievement.Threshold.ToString("N0", CultureInfo.InvariantCulture)}");
            body.Raw("</span></li>");
        }
        body.Raw("</ul></section>");

        body.Raw("<section class=\"attempts\" aria-labelledby=\"attempts-title\"><h2 id=\"attempts-title\">Verified attempts</h2>");
        if (attempts.Count == 0) body.Raw("<p class=\"empty\">No verified attempts yet.</p>");
        else
        {
            body.Raw("<p class=\"about\">Each replay plays back in the game with <code>spinblade --replay FILE</code>. The game's own autoplay is shown but never ranked.</p>")
                .Raw("<div class=\"scroll\"><table class=\"attempt-list\" id=\"attempts\"><thead><tr><th scope=\"col\" class=\"num\">Attempt</th><th scope=\"col\">Level</th><th scope=\"col\">Result</th>")
                .Raw("<th scope=\"col\" class=\"num\">Points</th><th scope=\"col\" class=\"num\">Kills</th><th scope=\"col\" class=\"num\">Time</th><th scope=\"col\">Played</th><th scope=\"col\">Replay</th></tr></thead><tbody>");
            foreach (var a in attempts)
            {
                // Each cell names its column too, for the phone's layout, where a row stands as a card.
                body.Raw(a.Autoplay ? "<tr class=\"autoplay\">" : "<tr>")
                    .Raw("<td class=\"num\" data-label=\"Attempt\">").Number(a.Number).Raw("</td><td data-label=\"Level\">").Number(a.Level).Raw("</td>")
                    .Raw("<td data-label=\"Result\"><span>").Raw(a.Won ? "<span class=\"won\">Won</span>" : "<span class=\"lost\">Lost</span>").Raw(a.Autoplay ? " <span class=\"chip\">autoplay, not ranked</span>" : "").Raw("</span></td>")
                    .Raw("<td class=\"num\" data-label=\"Points\">").Number(a.Points).Raw("</td><td class=\"num\" data-label=\"Kills\">").Number(a.Kills).Raw("</td>")
                    .Raw("<td class=\"num\" data-label=\"Time\">").Text(Duration(a.Seconds)).Raw("</td>")
                    .Raw("<td data-label=\"Played\">").Text(DateTimeOffset.FromUnixTimeMilliseconds(a.CreatedAt).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)).Raw("</td><td data-label=\"Replay\">");
                // The number is written without group separators because the replay route parses
                // it with NumberStyles.None: a link holding "1,234" would end in a 404.
                if (a.HasReplay)
                    body.Raw("<a class=\"download\" download href=\"").Text($"{Html.PlayerPath(shown)}/attempts/{a.Number.ToString(CultureInfo.InvariantCulture)}/replay").Raw("\">Download</a>");
                else body.Raw("<span class=\"muted\">none</span>");
                body.Raw("</td></tr>");
            }
            body.Raw("</tbody></table></div>");
        }
        body.Raw("</section>");
        return Page(http, look, 200, shown, body);
    }

    /// <summary>
    /// A player's achievements as the API gives them: each of the catalogue with its verified counter and, once
    /// granted, when; beside it, what the game last reported of its progress, a claim that grants nothing.
    /// </summary>
    static async Task<IResult> PlayerAchievements(string name, Database database, Catalogue catalogue, CancellationToken cancel)
    {
        await using var db = await database.OpenReadAsync(cancel);
        var install = await Visible(db, name, cancel);
        // An unknown and a hidden player get the same answer, so the reply does not tell them
        // apart.
        if (install is null) return Results.Json(new { error = "There is no player of that name." }, Wire.Json, statusCode: 404);
        var (id, shown) = install.Value;
        var totals = (await db.Rows("SELECT points, kills, small_kills, big_kills, best_streak FROM verified_totals WHERE install_id = @i",
            r => new Totals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), cancel, ("i", id))).FirstOrDefault();
        var granted = await Achievements.OfAsync(db, id, cancel);
        // ToDictionary throws on a repeated key, so this needs at most one claim for each
        // achievement of an install.
        var claims = (await db.Rows("SELECT achievement, progress, reported_at FROM achievement_claims WHERE install_id = @i",
            r => (Id: r.GetString(0), Progress: r.GetDouble(1), At: r.GetInt64(2)), cancel, ("i", id))).ToDictionary(c => c.Id, StringComparer.Ordinal);
        // The Z is a literal and holds because the value made from Unix milliseconds is in UTC.
        static string Iso(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return Results.Json(new
        {
            name = shown,
            achievements = catalogue.Achievements.Select(a =>
            {
                // Progress below is a percentage of this counter: 30 of 120 gives 25, and 150 of
                // 100 is capped at 100. The 100.0 avoids integer division, and Math.Max keeps a
                // threshold of zero from dividing by zero.
                long counter = Counter(totals, a.CounterKey);
                var grant = granted.GetValueOrDefault(a.Entry.Id);
                return new
                {
                    id = a.Entry.Id,
                    title = a.Entry.Title,
                    description = a.Entry.Description,
                    threshold = a.Threshold,
                    counter,
                    progress = Math.Min(100, 100.0 * counter / Math.Max(1, a.Threshold)),
                    granted = grant is not null,
                    grantedAt = grant is null ? null : Iso(grant.GrantedAt),
                    claimed = claims.TryGetValue(a.Entry.Id, out var c) ? new { progress = c.Progress, reportedAt = Iso(c.At) } : null,
                };
            }),
        }, Wire.Json);
    }

    /// <summary>
    /// Sends the stored bytes of one replay as a download. The number is looked up together with
    /// the install, so it is only ever taken as that player's attempt.
    /// </summary>
    static async Task<IResult> Replay(HttpContext http, string name, long number, Database database, Look look, CancellationToken cancel)
    {
        await using var db = await database.OpenReadAsync(cancel);
        var install = await Visible(db, name, cancel);
        if (install is null) return NotFound(http, look);
        // Asks for the same verified state as the list on the player's page, so an attempt not
        // listed for its state cannot be fetched by guessing its number.
        var replay = (await db.Rows("SELECT replay FROM attempts WHERE install_id = @i AND number = @n AND state = 'verified' AND replay IS NOT NULL",
            r => (byte[])r.GetValue(0), cancel, ("i", install.Value.Id), ("n", number))).FirstOrDefault();
        // No such attempt, one not verified and one without a replay all end in the same 404.
        if (replay is null) return NotFound(http, look);
        // Set here because a file does not pass through Page, which sets this header for the HTML.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.File(replay, "application/octet-stream", ReplayFileName(install.Value.Name, number));
    }

    /// <summary>The path's segments after <paramref name="prefix"/>, each unescaped on its own; null for a target that is not one.</summary>
    static string[]? Segments(HttpContext http, string prefix = "/players/")
    {
        // The raw target still has its escapes as the client sent them. The decoded path stands in
        // only when the server gives no request feature.
        string target = http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "";
        // The raw target includes the query, which would otherwise end up in the last segment.
        int query = target.IndexOf('?');
        if (query >= 0) target = target[..query];
        // Null fits none of the list patterns in MapPages, so the request falls to the 404 there.
        if (!target.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        // Splitting comes before unescaping: "/players/a%2Fb/attempts/7/replay" gives "a/b",
        // "attempts", "7" and "replay", while the other order would cut the name in two. A slash
        // at the end adds an empty segment, so "/players/bob/" matches no route and gets a 404.
        try { return target[prefix.Length..].Split('/').Select(Uri.UnescapeDataString).ToArray(); }
        catch (UriFormatException) { return null; }
    }

    /// <summary>A download name any file system takes: the player's name cut to plain letters and digits.</summary>
    public static string ReplayFileName(string name, long number)
    {
        // Other characters become dashes, outer dashes are trimmed, and the loop shortens inner
        // runs until single ones are left. "A & B!" becomes "A---B-", then "A---B", "A--B" and
        // "A-B", so attempt 7 is named "spinblade-A-B-attempt-7.replay".
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        while (safe.Contains("--", StringComparison.Ordinal)) safe = safe.Replace("--", "-", StringComparison.Ordinal);
        // A name without a single ASCII letter or digit is trimmed to nothing and would leave a
        // gap in the file name.
        if (safe.Length == 0) safe = "player";
        return $"spinblade-{safe}-attempt-{number.ToString(CultureInfo.InvariantCulture)}.replay";
    }

    /// <summary>The install of that name, unless there is none or the maker hid it.</summary>
    static async Task<(string Id, string Name)?> Visible(DbConnection db, string name, CancellationToken cancel)
    {
        // A name today's rules refuse may still be in the table from looser days; it is looked up as it is.
        string normal = DisplayName.Normalise(name, out _) ?? name;
        // Bounds the text before it is turned into a key and sent to the database; the limit is
        // wide, since older names may break today's rules.
        if (normal.Length > 16 * DisplayName.MaxLength) return null;
        // The search goes by key, so different spellings that share a key reach the same install,
        // and the name returned is the stored one. Filtering hidden here covers the player's page,
        // the API and the replays together.
        var found = await db.Rows("SELECT id, name FROM installs WHERE name_key = @nk AND hidden = 0",
            r => (r.GetString(0), r.GetString(1)), cancel, ("nk", DisplayName.Key(normal)));
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>
    /// Missing totals count as zero for every key; otherwise Achievements.Counter picks the value
    /// by its key.
    /// </summary>
    static long Counter(Totals? totals, string key) =>
        totals is null ? 0 : Achievements.Counter(new Counters(totals.Points, totals.Kills, totals.SmallKills, totals.BigKills, totals.BestStreak), key);

    /// <summary>
    /// Rounds to whole seconds before splitting, so 59.6 gives "1:00" and not "0:60". 125.4 gives
    /// "2:05", a negative time gives "0:00", and an hour is not split off: 3725 gives "62:05".
    /// </summary>
    static string Duration(double seconds)
    {
        long whole = (long)Math.Round(Math.Max(0, seconds));
        return $"{(whole / 60).ToString(CultureInfo.InvariantCulture)}:{(whole % 60).ToString("00", CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Gives the 404 in the look of the pages, for the fallback as well as for missing players and
    /// replays. The path comes from the request, so it goes through Text.
    /// </summary>
    public static IResult NotFound(HttpContext http, Look look)
    {
        var body = new Html().Raw("<div class=\"missing\"><h1>Nothing here</h1><p>There is no page at <code>").Text(http.Request.Path.Value ?? "/")
            .Raw("</code>. A player who changed their name has a new page.</p><p><a href=\"/\">Back to the leaderboards</a></p></div>");
        return Page(http, look, 404, "Not found", body);
    }

    /// <summary>
    /// The default for Page, so a caller that passes no footer, the maker's page among them, shows
    /// this line.
    /// </summary>
    internal const string BoardsFooter = "Totals are of levels won at Normal or Hard at full speed, each re-played on the server before it counts.";

    /// <summary>
    /// Wraps a finished body in the full document and sets the headers. Every HTML answer built in
    /// this class goes through here, so a new page should too, or it goes out without the policy.
    /// </summary>
    internal static IResult Page(HttpContext http, Look look, int status, string title, Html body, string? searched = null, string footer = BoardsFooter)
    {
        var headers = http.Response.Headers;
        // With this policy a browser ignores inline styles and scripts, so markup written for
        // these pages has to use classes from the stylesheet.
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        // The browser may keep a copy but has to ask the server again before it shows it, so
        // changed totals are not hidden by an old page.
        headers.CacheControl = "no-cache";
        // The body goes in raw because it is markup already, so its writer must have encoded the
        // values in it; title, search text and footer are plain and go through Text.
        var page = new Html()
            .Raw("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Raw("<title>").Text(title).Raw(" · Spinblade</title>")
            .Raw($"<link rel=\"stylesheet\" href=\"{look.StylePath}\"><link rel=\"icon\" type=\"image/png\" href=\"{look.IconPath}\"></head>\n<body>")
            .Raw("<header class=\"site\"><div class=\"bar\">")
            .Raw($"<a class=\"brand\" href=\"/\"><img src=\"{look.IconPath}\" alt=\"\" width=\"40\" height=\"40\"><span>SPINBLADE</span></a>")
            .Raw("<form class=\"search\" method=\"get\" action=\"/\" role=\"search\"><label for=\"find\">Find a player</label>")
            .Raw("<input id=\"find\" name=\"name\" type=\"search\" maxlength=\"96\" autocomplete=\"off\" placeholder=\"Player name\" value=\"").Text(searched ?? "").Raw("\">")
            .Raw("<button type=\"submit\">Find</button></form></div></header>\n<main>")
            .Raw(body.ToString())
            .Raw("</main>\n<footer class=\"site\"><p>").Text(footer).Raw("</p></footer></body></html>\n");
        return Results.Text(page.ToString(), "text/html; charset=utf-8", statusCode: status);
    }
}
