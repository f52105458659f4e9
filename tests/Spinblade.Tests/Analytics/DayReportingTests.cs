/*
 * Checks what DoAfterFirebaseInit reports for the last day of play stored under LastPlayed, with
 * the run's clock and culture set by the test. The same day or a later one gives a gameplay event
 * and leaves the stored text alone. An earlier day gives install_day, then consec_days_played for
 * a gap of one day or days_since_lastplay for a longer one, and today's date is stored. Text that
 * is absent or unreadable counts as the earliest date. The whole events file is compared, so the
 * order of the lines matters as well.
 */
using System.Globalization;
using Spinblade.Analytics;

namespace Spinblade.Tests.Analytics;

/// <summary>
/// Each AnalyticsRun resets the manager's static state when it is built, so a class running at the
/// same time would lose its own; the shared collection keeps them apart.
/// </summary>
[Collection("Game statics")]
public sealed class DayReportingTests
{
    /// <summary>
    /// The run's clock is set by each row: noon of <c>today</c> in a zone two hours ahead of UTC. The days are
    /// chosen so that yesterday's German short date reads in en-US in one (the 1st of January, "01.01.2027")
    /// and not in the other (the 24th of March, "24.03.2027"), whatever day the suite runs on.
    /// </summary>
    [Theory]
    [InlineData("2027-01-02", "today", "en-US", "gameplay(count=1, gplay_count=1)", null, "same")]
    [InlineData("2027-03-25", "today", "en-US", "gameplay(count=1, gplay_count=1)", null, "same")]
    [InlineData("2027-01-02", "yesterday", "en-US", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    [InlineData("2027-03-25", "yesterday", "en-US", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    [InlineData("2027-01-02", "five days ago", "en-US", "install_day(count=1, day_count=1)", "days_since_lastplay := 5", "today")]
    [InlineData("2027-03-25", "five days ago", "en-US", "install_day(count=1, day_count=1)", "days_since_lastplay := 5", "today")]
    [InlineData("2027-01-02", "tomorrow", "en-US", "gameplay(count=1, gplay_count=1)", null, "same")]
    [InlineData("2027-03-25", "tomorrow", "en-US", "gameplay(count=1, gplay_count=1)", null, "same")]
    [InlineData("2027-01-02", "absent", "en-US", "install_day(count=1, day_count=1)", "days_since_lastplay := {year one}", "today")]
    [InlineData("2027-03-25", "absent", "en-US", "install_day(count=1, day_count=1)", "days_since_lastplay := {year one}", "today")]
    [InlineData("2027-01-02", "yesterday, en-US short date", "en-US", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    [InlineData("2027-03-25", "yesterday, en-US short date", "en-US", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    [InlineData("2027-01-02", "yesterday, de-DE short date", "de-DE", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    [InlineData("2027-03-25", "yesterday, de-DE short date", "de-DE", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    // "01.01.2027" is the 1st of January in en-US too: read as yesterday.
    [InlineData("2027-01-02", "yesterday, de-DE short date", "en-US", "install_day(count=1, day_count=1)", "consec_days_played := 1", "today")]
    // "24.03.2027" has no 24th month in en-US: unreadable, so the earliest date.
    [InlineData("2027-03-25", "yesterday, de-DE short date", "en-US", "install_day(count=1, day_count=1)", "days_since_lastplay := {year one}", "today")]
    public void The_day_report_follows_the_stored_last_play(string today, string stored, string culture, string dayEvent, string? dayProperty, string storedAfter)
    {
        var day = DateTime.ParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Noon at two hours ahead is 10:00 UTC on the same date, so these rows test the stored
        // text and not the turn of the day.
        var clock = new Engine.Time.RunClock(new DateTimeOffset(day.AddHours(12), TimeSpan.FromHours(2)));
        using var run = new AnalyticsRun(clock: clock, culture: new CultureInfo(culture)).Start();
        // Builds the text as a player's earlier session might have left it. The short dates are
        // written in the culture named by the row, while the run reads them in its own, which is
        // how 24.03.2027 comes to be read under en-US. The "absent" rows fall through to null.
        string? text = stored switch
        {
            "today" => Iso(day),
            "yesterday" => Iso(day.AddDays(-1)),
            "five days ago" => Iso(day.AddDays(-5)),
            "tomorrow" => Iso(day.AddDays(1)),
            "yesterday, en-US short date" => day.AddDays(-1).ToString("d", new CultureInfo("en-US")),
            "yesterday, de-DE short date" => day.AddDays(-1).ToString("d", new CultureInfo("de-DE")),
            _ => null,
        };
        // With null nothing is written, so the game meets a missing entry and not an empty one.
        if (text is not null) run.World.Prefs.SetString("LastPlayed", text);
        // Comes back as total_points := 120 in the expected lines; the tests below store no score
        // and expect 0.
        run.World.Prefs.SetInt("HighScore", 120);
        // With the service marked ready first, one call writes all the lines. The next test shows
        // what changes when the flag comes later.
        AnalyticsManager.IsFirebaseInitied = true;

        AnalyticsManager.instance!.DoAfterFirebaseInit();

        // The gap to the earliest date, 1 January of year 1: 739982 days for 2027-01-02 and 740064
        // for 2027-03-25.
        int daysSinceYearOne = (day - DateTime.MinValue).Days;
        string[] expected = ["app_open()", "session_count := 1", "total_points := 120", dayEvent];
        // Attribute arguments must be constants, so the rows carry a placeholder that is filled in
        // here.
        if (dayProperty is not null) expected = [.. expected, dayProperty.Replace("{year one}", daysSinceYearOne.ToString(CultureInfo.InvariantCulture))];
        Assert.Equal(expected, run.Lines);
        // In the "tomorrow" rows the later date stays stored as it was; it is not pulled back to
        // today.
        Assert.Equal(storedAfter == "today" ? Iso(day) : text ?? "", run.World.Prefs.GetString("LastPlayed"));
        Assert.Contains("FIREBASE TEST --> Intro.Start 1", run.World.Log.Texts);
    }

    [Fact]
    public void Before_the_service_is_ready_the_session_property_carries_the_count_before_the_session()
    {
        var clock = new Engine.Time.RunClock(new DateTimeOffset(2027, 3, 5, 0, 0, 5, TimeSpan.Zero));
        using var run = new AnalyticsRun(clock: clock, culture: CultureInfo.InvariantCulture).Start();
        // The same day as the clock's, five seconds after midnight, so the day report is the plain
        // gameplay event.
        run.World.Prefs.SetString("LastPlayed", "2027-03-05");

        AnalyticsManager.instance!.DoAfterFirebaseInit();
        // Only app_open is written at once; the other reports wait until the service is ready.
        Assert.Equal(["app_open()"], run.Lines);

        AnalyticsManager.IsFirebaseInitied = true;
        AnalyticsManager.FireFireBaseInitedAction();
        // The held reports come out in their usual order, but session_count is 0, where a service
        // that was ready from the start gets 1.
        Assert.Equal(["app_open()", "session_count := 0", "total_points := 0", "gameplay(count=1, gplay_count=1)"], run.Lines);
    }

    /// <summary>The run's own calendar decides the day, whatever the machine's clock says, up to the second around midnight.</summary>
    [Theory]
    [InlineData("2026-12-23", "2026-12-23T23:59:59", "gameplay(count=1, gplay_count=1)", null, "2026-12-23")]
    [InlineData("2026-12-23", "2026-12-24T00:00:01", "install_day(count=1, day_count=1)", "consec_days_played := 1", "2026-12-24")]
    [InlineData("2026-12-23", "2026-12-24T23:59:59", "install_day(count=1, day_count=1)", "consec_days_played := 1", "2026-12-24")]
    [InlineData("2026-12-23", "2026-12-25T00:00:00", "install_day(count=1, day_count=1)", "days_since_lastplay := 2", "2026-12-25")]
    [InlineData("23.12.2026", "2026-12-24T00:00:01", "install_day(count=1, day_count=1)", "consec_days_played := 1", "2026-12-24")]
    public void The_day_turns_at_local_midnight_of_the_runs_clock(string stored, string localNow, string dayEvent, string? dayProperty, string storedAfter)
    {
        // Local time two hours ahead of UTC, so a day read from UTC would turn at 22:00 instead.
        var now = new DateTimeOffset(DateTime.Parse(localNow, CultureInfo.InvariantCulture), TimeSpan.FromHours(2));
        // One second past midnight on the 24th here is 22:00:01 on the 23rd in UTC. A day taken
        // from UTC would match the stored 23rd and give gameplay instead of install_day. The
        // German culture also lets the row with 23.12.2026 be read.
        using var run = new AnalyticsRun(clock: new Engine.Time.RunClock(now), culture: new CultureInfo("de-DE")).Start();
        run.World.Prefs.SetString("LastPlayed", stored);
        AnalyticsManager.IsFirebaseInitied = true;

        AnalyticsManager.instance!.DoAfterFirebaseInit();

        string[] expected = ["app_open()", "session_count := 1", "total_points := 0", dayEvent];
        if (dayProperty is not null) expected = [.. expected, dayProperty];
        Assert.Equal(expected, run.Lines);
        // In the row that starts from 23.12.2026 the entry ends as 2026-12-24: a new day is
        // written back in ISO form, whatever form was read.
        Assert.Equal(storedAfter == stored ? stored : storedAfter, run.World.Prefs.GetString("LastPlayed"));
    }

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and plain digits, so the text does not
    /// depend on the machine's settings.
    /// </summary>
    static string Iso(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
