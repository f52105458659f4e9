/*
 * Answers a GET or HEAD for one page of figures, built anew on each request. Show checks access,
 * settles the days and version into a Filter, has Read run its queries over one connection, then
 * hands the resulting Figures to the section writers, which append to one shared Html in page
 * order. Days travel throughout as whole numbers counted from 1970-01-01, so ranges are plain
 * integer arithmetic, and become dates only when written. The section writers query nothing: a new
 * figure needs a query in Read, a place in Figures and markup in a writer.
 */
using System.Data.Common;
using System.Globalization;
using Spinblade.Platform.Online;
using Spinblade.Server.Api;
using Spinblade.Server.Data;

namespace Spinblade.Server.Pages;

/// <summary>
/// The maker's dashboard: daily installs and sessions, day-1 and day-7 return, the level funnel, where players stop,
/// and the count of every event, each chart drawn on the server as SVG with its numbers in a table beside it. It reads
/// the folds only, so it costs the same whether the raw events are still kept or long dropped. Behind the maker key:
/// its header, or a browser's session from the maker's sign-in form (never the key in a URL, which logs keep).
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// Also the form's action and the path given to the sign-in page. MakerLogin.Local takes only
    /// letters, digits, slash, underscore and hyphen, under 200 characters; a path outside that
    /// would send the maker to the records page after signing in.
    /// </summary>
    public const string Path = "/dashboard";
    const string Footer = "Days are the server's UTC days on which the game's batches arrived. Figures are of the days and version chosen.";
    /// <summary>
    /// Both counts include the first and last day. The upper one bounds the bars and rows of the
    /// daily section, which has a bar for each day whether or not anything happened.
    /// </summary>
    const int DefaultDays = 28, MaxDays = 400;

    public static void MapDashboard(this IEndpointRouteBuilder app) => app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], Show);

    /// <summary>What the page shows: the days (inclusive) and the version, or every version.</summary>
    public sealed record Filter(int From, int To, string? Version);

    static async Task<IResult> Show(HttpContext http, ServerOptions options, TimeProvider clock, Database database, Look look, CancellationToken cancel)
    {
        // Comes before the query string is read or the database opened, so a request without
        // access costs neither.
        if (MakerLogin.Check(http, options, clock) is not { } access) return MakerLogin.SignIn(http, look, Path);
        // Must count days as ParseDay does, since the two are compared and subtracted below.
        int today = AnalyticsStore.Day(clock.GetUtcNow().ToUnixTimeMilliseconds());
        // A missing or malformed date is not an error: it falls back to today here, and to a start
        // that makes 28 days on the next line. With "to" as day 20000 and no "from", the range is
        // 19973 to 20000.
        int to = ParseDay(http.Request.Query["to"]) ?? today;
        int from = ParseDay(http.Request.Query["from"]) ?? to - DefaultDays + 1;
        // Dates given the wrong way round are swapped, because the range built in Daily needs a
        // count that is not negative. This must come before the length check, which would let a
        // negative length through.
        if (from > to) (from, to) = (to, from);
        // Too long a range keeps its end and loses its earliest days: 19000 to 20000 is 1001 days,
        // so the start moves to 19601, which leaves 400.
        if (to - from + 1 > MaxDays) from = to - MaxDays + 1;
        // An absent, empty or over-long version means every version, which is also what the empty
        // value of the form's first option sends.
        string? version = http.Request.Query["version"].ToString() is { Length: > 0 and <= 64 } v ? v : null;
        var filter = new Filter(from, to, version);

        await using var db = await database.OpenReadAsync(cancel);
        var figures = await Read(db, filter, today, cancel);
        var body = new Html();
        body.Raw("<div class=\"dash-head\"><h1>Maker's dashboard</h1>");
        // Only a browser session has something to sign out of. Its form carries the token that the
        // logout handler checks through FormAllowed; access by header has no token.
        if (!access.ByHeader)
            body.Raw($"<form class=\"sign-out\" method=\"post\" action=\"{MakerLogin.LogoutPath}\">").Raw(MakerLogin.TokenInput(access)).Raw("<button type=\"submit\" class=\"quiet\">Sign out</button></form>");
        body.Raw("</div>");
        Filters(body, filter, figures.Versions);
        Daily(body, filter, figures);
        Returns(body, figures, today);
        Funnel(body, figures);
        Stops(body, figures, today);
        EventCounts(body, figures);
        // Asks search engines not to list the page.
        http.Response.Headers["X-Robots-Tag"] = "noindex";
        return Site.Page(http, look, 200, "Maker's dashboard", body, footer: Footer);
    }

    /// <summary>
    /// Accepts the exact form that Iso writes and a date input sends, and gives null for anything
    /// else, null text included. The epoch's own day number is taken off, so 1970-01-01 gives 0 and
    /// 1970-01-31 gives 30.
    /// </summary>
    static int? ParseDay(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            ? date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber
            : null;

    /// <summary>
    /// The inverse of ParseDay: day 30 gives 1970-01-31.
    /// </summary>
    static DateOnly DateOf(int day) => DateOnly.FromDateTime(DateTime.UnixEpoch.AddDays(day));
    static string Iso(int day) => DateOf(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    /// <summary>
    /// For chart labels, where room is short; it leaves out the year, which the tables give through
    /// Iso.
    /// </summary>
    static string Short(int day) => DateOf(day).ToString("d MMM", CultureInfo.InvariantCulture);

    /// <summary>
    /// The median is null when the level has no win time in the chosen days, which the table shows
    /// as a dash.
    /// </summary>
    public sealed record LevelRow(int Level, long Starts, long Wins, long Losses, long Offered, long Resumed, double? MedianWinSeconds);

    /// <summary>
    /// Installs and Sessions hold only days that have rows, and Counts only names that have rows,
    /// so readers must take a missing key as 0. Cohorts, Levels and Stops are in ascending order,
    /// which is the order the charts and tables show them in.
    /// </summary>
    public sealed record Figures(
        IReadOnlyList<string> Versions,
        IReadOnlyDictionary<int, long> Installs,
        IReadOnlyDictionary<int, long> Sessions,
        IReadOnlyList<(int Day, long Installs, long Day1, long Day7)> Cohorts,
        IReadOnlyList<LevelRow> Levels,
        IReadOnlyList<(int Level, long Installs)> Stops,
        IReadOnlyDictionary<(int Kind, string Name), long> Counts);

    /// <summary>Every figure of the page, from the folds.</summary>
    public static async Task<Figures> Read(DbConnection db, Filter filter, int today, CancellationToken cancel)
    {
        // One text for both: a version given narrows each read; none leaves it out by comparing with itself.
        string byVersion(string column) => filter.Version is null ? "" : $" AND {column} = @v";
        var p = new List<(string, object?)> { ("a", filter.From), ("b", filter.To) };
        if (filter.Version is not null) p.Add(("v", filter.Version));
        var args = p.ToArray();

        // Not narrowed by the filter, so the form can still offer the other versions once one is
        // chosen.
        var versions = await db.Rows("SELECT game_version FROM analytics_versions ORDER BY game_version", r => r.GetString(0), cancel);
        // Kind 0 is an event and 1 a user property, as EventCounts pairs them. The type of a SUM
        // column differs between database engines, hence the read as an object and the conversion.
        // Grouping by day gives one row a day, so the dictionary meets no duplicate key.
        var sessions = (await db.Rows($"SELECT day, SUM(count) FROM {AnalyticsStore.DailyCounts} WHERE day >= @a AND day <= @b AND kind = 0 AND name = 'app_open'{byVersion("game_version")} GROUP BY day",
            r => (r.GetInt32(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)), cancel, args)).ToDictionary(x => x.Item1, x => x.Item2);
        // Chosen by first day and first version. The return sums belong to the day the installs
        // began, so a return on day 7 counts even when it fell after the end of the chosen days.
        var cohorts = await db.Rows($"SELECT first_day, COUNT(*), SUM(returned_day1), SUM(returned_day7) FROM analytics_installs WHERE first_day >= @a AND first_day <= @b{byVersion("first_version")} GROUP BY first_day ORDER BY first_day",
            r => (r.GetInt32(0), r.GetInt64(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture)), cancel, args);

        // Taken from the cohorts rather than queried again, so the daily and return sections show
        // the same installs.
        var installs = cohorts.ToDictionary(c => c.Item1, c => c.Item2);
        // Gives one row for each level and name, leaving out events with no level above 0. The
        // names listed must cover those asked of Of below: one missing here would show as 0 rather
        // than fail.
        var funnel = await db.Rows($"SELECT level, name, SUM(count) FROM {AnalyticsStore.DailyCounts} WHERE day >= @a AND day <= @b AND kind = 0 AND level > 0 " +
            $"AND name IN ('level_start', 'CompletedLevel', 'FailedLevel', 'resume_offer', 'ResumeLevel'){byVersion("game_version")} GROUP BY level, name",
            r => (Level: r.GetInt32(0), Name: r.GetString(1), Count: Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), cancel, args);
        var times = await db.Rows($"SELECT level, bucket, SUM(count) FROM {AnalyticsStore.WinTimes} WHERE day >= @a AND day <= @b{byVersion("game_version")} GROUP BY level, bucket ORDER BY level, bucket",
            r => (Level: r.GetInt32(0), Bucket: r.GetInt32(1), Count: Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), cancel, args);
        // Levels come from both queries, so one with only win times still gets a row, with zeros
        // for its counts. If the funnel has levels 1 and 3 and the times 3 and 4, the rows are 1,
        // 3 and 4.
        var levels = funnel.Select(f => f.Level).Concat(times.Select(t => t.Level)).Distinct().Order().Select(level =>
        {
            // Sums to 0 when the level has no row of that name.
            long Of(string name) => funnel.Where(f => f.Level == level && f.Name == name).Sum(f => f.Count);
            return new LevelRow(level, Of(AnalyticsCatalogue.LevelStart), Of("CompletedLevel"), Of("FailedLevel"), Of(AnalyticsCatalogue.ResumeOffer), Of("ResumeLevel"),
                Median(times.Where(t => t.Level == level).Select(t => (t.Bucket, t.Count))));
        }).ToList();

        // Installs not seen for seven days, by the highest level each reached, among those last seen in the days chosen.
        var stopArgs = new List<(string, object?)>(args) { ("s", today - 7) }.ToArray();
        // Both upper limits apply, so the earlier one decides. With today as 20000 and days 19973
        // to 20000 chosen, installs last seen from 19973 to 19993 count; if the range starts after
        // 19993, there are none. The version here is the last one the install was seen with.
        var stops = await db.Rows($"SELECT last_level, COUNT(*) FROM analytics_installs WHERE last_day >= @a AND last_day <= @b AND last_day <= @s{byVersion("last_version")} GROUP BY last_level ORDER BY last_level",
            r => (r.GetInt32(0), r.GetInt64(1)), cancel, stopArgs);
        // The key holds the kind as well as the name, so an event and a user property of the same
        // name stay apart.
        var counts = (await db.Rows($"SELECT kind, name, SUM(count) FROM {AnalyticsStore.DailyCounts} WHERE day >= @a AND day <= @b{byVersion("game_version")} GROUP BY kind, name",
            r => (r.GetInt32(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), cancel, args)).ToDictionary(x => (x.Item1, x.Item2), x => x.Item3);
        return new Figures(versions, installs, sessions, cohorts, levels, stops, counts);
    }

    /// <summary>The median of whole-second buckets: the middle of the bucket that holds the middle win.</summary>
    public static double? Median(IEnumerable<(int Bucket, long Count)> buckets)
    {
        // The walk below needs ascending buckets, and a caller may pass them in any order.
        var list = buckets.OrderBy(b => b.Bucket).ToList();
        long n = list.Sum(b => b.Count);
        if (n == 0) return null;
        // The rank of the middle win, counted from 1; an even number takes the lower of the two.
        // Buckets 10 with 2 wins and 12 with 3 give n = 5 and rank 3: seen is 2 after the first
        // bucket and 5 after the second, so the answer is 12.5.
        long middle = (n + 1) / 2, seen = 0;
        foreach (var (bucket, count) in list)
        {
            seen += count;
            if (seen >= middle) return bucket + 0.5;
        }
        return list[^1].Bucket + 0.5;
    }

    /// <summary>
    /// Shows the days as Show settled them, swapped or shortened, not as they were typed. The form
    /// is a GET, so the choice stands in the URL and can be bookmarked.
    /// </summary>
    static void Filters(Html body, Filter filter, IReadOnlyList<string> versions)
    {
        body.Raw($"<form class=\"filters\" method=\"get\" action=\"{Path}\" aria-label=\"Days and version\">")
            .Raw("<label>From <input type=\"date\" name=\"from\" value=\"").Text(Iso(filter.From)).Raw("\"></label>")
            .Raw("<label>To <input type=\"date\" name=\"to\" value=\"").Text(Iso(filter.To)).Raw("\"></label>")
            .Raw("<label>Version <select name=\"version\"><option value=\"\">Every version</option>");
        // Version names come from the database, so they go through Text, inside the attribute too,
        // where a quote would otherwise end the value.
        foreach (string v in versions)
            body.Raw("<option value=\"").Text(v).Raw(v == filter.Version ? "\" selected>" : "\">").Text(v).Raw("</option>");
        body.Raw("</select></label><button type=\"submit\">Show</button></form>");
    }

    /// <summary>
    /// Leaves the section element open: each caller must close it with its last piece of markup.
    /// The id is written raw, three times, so it must be a plain literal; the title and description
    /// are escaped.
    /// </summary>
    static void Section(Html body, string id, string title, string about)
    {
        body.Raw($"<section class=\"panel\" id=\"{id}\" aria-labelledby=\"{id}-title\"><h2 id=\"{id}-title\">").Text(title).Raw("</h2>")
            .Raw("<p class=\"about\">").Text(about).Raw("</p>");
    }

    static void Daily(Html body, Filter filter, Figures f)
    {
        Section(body, "daily", "Installs and sessions", "New installs (the day an install first sent anything) and sessions (runs of the game) each day.");
        // Every day of the range, empty ones too, so the chart's axis has no gaps. Labels and both
        // series are built from this one list, which keeps them equal in length and order.
        var days = Enumerable.Range(filter.From, filter.To - filter.From + 1).ToList();
        body.Raw("<div class=\"chart-row\">");
        Charts.Bars(body, "daily-chart", "Installs and sessions a day", days.Select(Short).ToList(),
            [("Installs", "s1", days.Select(d => f.Installs.GetValueOrDefault(d)).ToList()), ("Sessions", "s2", days.Select(d => f.Sessions.GetValueOrDefault(d)).ToList())]);
        body.Raw("<div class=\"figures scroll\"><table id=\"daily-table\"><thead><tr><th scope=\"col\">Day</th><th scope=\"col\" class=\"num\">Installs</th><th scope=\"col\" class=\"num\">Sessions</th></tr></thead><tbody>");
        // Unlike the chart, the table skips days with neither figure.
        foreach (int d in days.Where(d => f.Installs.ContainsKey(d) || f.Sessions.ContainsKey(d)))
            body.Raw("<tr><td>").Text(Iso(d)).Raw("</td><td class=\"num\">").Number(f.Installs.GetValueOrDefault(d)).Raw("</td><td class=\"num\">").Number(f.Sessions.GetValueOrDefault(d)).Raw("</td></tr>");
        // The totals can sum the whole dictionaries because the queries already limited them to
        // the chosen days.
        body.Raw("</tbody><tfoot><tr><th scope=\"row\">All days</th><td class=\"num\">").Number(f.Installs.Values.Sum()).Raw("</td><td class=\"num\">").Number(f.Sessions.Values.Sum()).Raw("</td></tr></tfoot></table></div></div></section>");
    }

    /// <summary>
    /// A dash stands for no share at all, as opposed to 0.0 %. The 100.0 makes the division a
    /// fractional one: 3 of 8 gives 37.5 %.
    /// </summary>
    static string Percent(long part, long whole) => whole == 0 ? "–" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    static void Returns(Html body, Figures f, int today)
    {
        Section(body, "returns", "Day-1 and day-7 return", "Of the installs first seen on a day, those seen again the next day and seven days after; a day too recent to tell shows a dash.");
        body.Raw("<div class=\"chart-row\">");
        // The bars are plain counts, so a cohort too recent to judge has a bar of whatever has
        // returned so far, where the table shows a dash.
        Charts.Bars(body, "returns-chart", "New installs and those that came back, by first day", f.Cohorts.Select(c => Short(c.Day)).ToList(),
        [
            ("Installs", "s1", f.Cohorts.Select(c => c.Installs).ToList()),
            ("Back on day 1", "s2", f.Cohorts.Select(c => c.Day1).ToList()),
            ("Back on day 7", "s4", f.Cohorts.Select(c => c.Day7).ToList()),
        ]);
        body.Raw("<div class=\"figures scroll\"><table id=\"returns-table\"><thead><tr><th scope=\"col\">First day</th><th scope=\"col\" class=\"num\">Installs</th><th scope=\"col\" class=\"num\">Day 1</th><th scope=\"col\" class=\"num\">Day 7</th></tr></thead><tbody>");
        // A share appears once the day of return has begun. With today as 20000, the cohort of
        // 19999 has a day-1 share but a dash for day 7, and 19993 is the latest with both.
        foreach (var c in f.Cohorts)
            body.Raw("<tr><td>").Text(Iso(c.Day)).Raw("</td><td class=\"num\">").Number(c.Installs)
                .Raw("</td><td class=\"num\">").Text(c.Day + 1 <= today ? Percent(c.Day1, c.Installs) : "–")
                .Raw("</td><td class=\"num\">").Text(c.Day + 7 <= today ? Percent(c.Day7, c.Installs) : "–").Raw("</td></tr>");
        if (f.Cohorts.Count == 0) body.Raw("<tr><td colspan=\"4\" class=\"empty-cell\">No new installs in these days.</td></tr>");
        // Each total share divides by the installs of only those cohorts old enough to count, or
        // new ones would drag it down. With 20 of 100 back from yesterday's cohort and 50 installs
        // today, day 1 is 20.0 %, not 20 of 150.
        var one = f.Cohorts.Where(c => c.Day + 1 <= today).ToList();
        var seven = f.Cohorts.Where(c => c.Day + 7 <= today).ToList();
        body.Raw("</tbody><tfoot><tr><th scope=\"row\">All days</th><td class=\"num\">").Number(f.Cohorts.Sum(c => c.Installs))
            .Raw("</td><td class=\"num\" id=\"return-day1\">").Text(Percent(one.Sum(c => c.Day1), one.Sum(c => c.Installs)))
            .Raw("</td><td class=\"num\" id=\"return-day7\">").Text(Percent(seven.Sum(c => c.Day7), seven.Sum(c => c.Installs))).Raw("</td></tr></tfoot></table></div></div></section>");
    }

    static void Funnel(Html body, Figures f)
    {
        Section(body, "funnel", "Level funnel", "Per level: attempts started, won and lost, resumes offered and taken, and the median time to win.");
        body.Raw("<div class=\"chart-row\">");
        var labels = f.Levels.Select(l => "Level " + l.Level.ToString(CultureInfo.InvariantCulture)).ToList();
        Charts.Bars(body, "funnel-chart", "Starts, wins and losses by level", labels,
        [
            ("Starts", "s1", f.Levels.Select(l => l.Starts).ToList()),
            ("Wins", "s2", f.Levels.Select(l => l.Wins).ToList()),
            ("Losses", "s3", f.Levels.Select(l => l.Losses).ToList()),
        ]);
        body.Raw("<div class=\"figures scroll\"><table id=\"funnel-table\"><thead><tr><th scope=\"col\">Level</th><th scope=\"col\" class=\"num\">Starts</th><th scope=\"col\" class=\"num\">Wins</th>")
            .Raw("<th scope=\"col\" class=\"num\">Losses</th><th scope=\"col\" class=\"num\">Resumes offered</th><th scope=\"col\" class=\"num\">Resumes taken</th><th scope=\"col\" class=\"num\">Median win</th></tr></thead><tbody>");
        foreach (var l in f.Levels)
        {
            body.Raw("<tr><th scope=\"row\">").Number(l.Level).Raw("</th><td class=\"num\">").Number(l.Starts).Raw("</td><td class=\"num\">").Number(l.Wins)
                .Raw("</td><td class=\"num\">").Number(l.Losses).Raw("</td><td class=\"num\">").Number(l.Offered).Raw("</td><td class=\"num\">").Number(l.Resumed)
                .Raw("</td><td class=\"num\">").Text(l.MedianWinSeconds is { } m ? Seconds(m) : "–").Raw("</td></tr>");
        }
        if (f.Levels.Count == 0) body.Raw("<tr><td colspan=\"7\" class=\"empty-cell\">No level played in these days.</td></tr>");
        // The median's cell stays empty because an overall median cannot be worked out from the
        // medians of the levels.
        body.Raw("</tbody><tfoot><tr><th scope=\"row\">All</th><td class=\"num\">").Number(f.Levels.Sum(l => l.Starts)).Raw("</td><td class=\"num\">").Number(f.Levels.Sum(l => l.Wins))
            .Raw("</td><td class=\"num\">").Number(f.Levels.Sum(l => l.Losses)).Raw("</td><td class=\"num\">").Number(f.Levels.Sum(l => l.Offered)).Raw("</td><td class=\"num\">").Number(f.Levels.Sum(l => l.Resumed))
            .Raw("</td><td></td></tr></tfoot></table></div></div></section>");
    }

    static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    static void Stops(Html body, Figures f, int today)
    {
        Section(body, "stops", "Where players stop", $"Installs not seen since {Iso(today - 7)} or before, by the highest level each reached.");
        body.Raw("<div class=\"chart-row\">");
        // Level 0 is labelled as no level reached.
        Charts.Bars(body, "stops-chart", "Installs that stopped, by level reached", f.Stops.Select(s => s.Level == 0 ? "None" : "Level " + s.Level.ToString(CultureInfo.InvariantCulture)).ToList(),
            [("Installs", "s3", f.Stops.Select(s => s.Installs).ToList())]);
        body.Raw("<div class=\"figures\"><table id=\"stops-table\"><thead><tr><th scope=\"col\">Level reached</th><th scope=\"col\" class=\"num\">Installs</th></tr></thead><tbody>");
        foreach (var (level, installs) in f.Stops)
            body.Raw("<tr><th scope=\"row\">").Raw(level == 0 ? "none" : level.ToString(CultureInfo.InvariantCulture)).Raw("</th><td class=\"num\">").Number(installs).Raw("</td></tr>");
        if (f.Stops.Count == 0) body.Raw("<tr><td colspan=\"2\" class=\"empty-cell\">No install has stopped in these days.</td></tr>");
        body.Raw("</tbody></table></div></div></section>");
    }

    static void EventCounts(Html body, Figures f)
    {
        Section(body, "events", "Events", "Every event of the catalogue, the two the online service adds for the funnel, and the user properties set.");
        // The rows follow the catalogue, not the counts read, so an event that never arrived still
        // shows with 0, and a stored name the catalogue lacks is not shown.
        var rows = AnalyticsCatalogue.Events.Select(e => (Label: e, Kind: 0)).Concat(AnalyticsCatalogue.UserProperties.Select(p => (Label: p, Kind: 1))).ToList();
        // Runs parallel to rows: the chart and the table both match a value to its label by
        // position, so neither list may be sorted or filtered alone.
        var values = rows.Select(r => f.Counts.GetValueOrDefault((r.Kind, r.Label))).ToList();
        body.Raw("<div class=\"chart-row\">");
        Charts.HorizontalBars(body, "events-chart", "Count of each event and user property", rows.Select(r => r.Kind == 1 ? r.Label + " (property)" : r.Label).ToList(), values);
        body.Raw("<div class=\"figures\"><table id=\"events-table\"><thead><tr><th scope=\"col\">Event</th><th scope=\"col\" class=\"num\">Count</th></tr></thead><tbody>");
        for (int i = 0; i < rows.Count; i++)
            body.Raw("<tr><th scope=\"row\"><code>").Text(rows[i].Label).Raw("</code>").Raw(rows[i].Kind == 1 ? " <span class=\"chip\">property</span>" : "")
                .Raw("</th><td class=\"num\">").Number(values[i]).Raw("</td></tr>");
        body.Raw("</tbody></table></div></div></section>");
    }
}
