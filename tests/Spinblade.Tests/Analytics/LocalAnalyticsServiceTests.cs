/*
 * Checks the analytics service that appends each event and user property as one JSON line to a
 * file, by writing through it and reading back with ReadRecords. The first tests cover the format:
 * typed parameters, time stamps, torn lines and several threads writing at once. The later ones
 * make writing fail and check that sends never throw, that one error is logged, and that lines
 * wait in memory up to MaxWaiting until a later send can write them. Time is passed in, so the
 * retry delay is tested without waiting.
 */
using System.Text;
using Spinblade.Platform;

namespace Spinblade.Tests.Analytics;

public sealed class LocalAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, which Dispose
    /// removes.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-analytics-file-").FullName;
    /// <summary>
    /// Nothing here creates the "state" folder; in the tests that write straight away, the service
    /// has to make it.
    /// </summary>
    string PathOf(string name) => System.IO.Path.Combine(_folder, "state", name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Each_event_and_property_is_one_line_that_reads_back_with_its_typed_parameters_in_order()
    {
        var path = PathOf("analytics.jsonl");
        // Half past two in the morning at UTC-03:30: the stamp keeps the run's local time and its offset.
        var at = new DateTimeOffset(2027, 3, 5, 2, 30, 15, 250, TimeSpan.FromHours(-3.5));
        var service = new LocalAnalyticsService(path, new AnalyticsSettings(), new Spinblade.Engine.Time.RunClock(at));
        // Awkward values on purpose: a name used twice, the smallest long, NaN, which JSON has no
        // number for, a line break and quotes inside a text, and a null text.
        AnalyticsParameter[] parameters =
        [
            new("count", long.MinValue), new("count", 42L), new("speed", 1.5), new("odd", double.NaN),
            new("text", "line one\nline \"two\" é"), new("none", (string?)null),
        ];

        service.LogEvent("mixed", parameters);
        service.LogAppOpen();
        service.SetUserProperty("total_points", "120");
        service.SetUserProperty("cleared", null);

        // Four sends, four line ends: the break inside "line one\nline" must be escaped, or the
        // count would be five.
        Assert.Equal(4, File.ReadAllText(path).Count(c => c == '\n'));
        var records = LocalAnalyticsService.ReadRecords(path);
        Assert.Equal("mixed", records[0].EventName);
        Assert.Equal(parameters, records[0].Parameters);
        Assert.Equal(["app_open()", "total_points := 120", "cleared := (absent)"], records.Skip(1).Select(r => r.ToString()));
        // DateTimeOffset equality compares the instant alone, so 06:00 at UTC would equal 02:30 at
        // -03:30. The offset is compared separately to catch that.
        Assert.All(records, r => Assert.Equal((at, at.Offset), (r.Time, r.Time.Offset)));
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_skipped_and_writing_goes_on_after_it()
    {
        var path = PathOf("analytics.jsonl");
        var service = new LocalAnalyticsService(path, new AnalyticsSettings(), TestCalendar.Clock());
        service.LogEvent("first", new AnalyticsParameter("n", 1L));
        // Cut off inside a property name and without a line end, as a write stopped halfway leaves
        // it.
        File.AppendAllText(path, "{\"time\":\"2026-01-01T00:00:00+00:00\",\"event\":\"torn\",\"param");
        Assert.Equal(["first(n=1)"], LocalAnalyticsService.ReadRecords(path).Select(r => r.ToString()));

        // The next run goes on after the torn line, on a line of its own.
        new LocalAnalyticsService(path, new AnalyticsSettings(), TestCalendar.Clock()).LogEvent("second", new AnalyticsParameter("n", 2L));
        // If the new run did not end the torn line first, "second" would be joined to it and
        // skipped along with it.
        Assert.Equal(["first(n=1)", "second(n=2)"], LocalAnalyticsService.ReadRecords(path).Select(r => r.ToString()));
        // A file that does not exist reads as no records, not as an error.
        Assert.Empty(LocalAnalyticsService.ReadRecords(PathOf("never-written.jsonl")));
    }

    [Fact]
    public void Sends_from_several_threads_give_whole_lines_in_each_thread_order()
    {
        var path = PathOf("analytics.jsonl");
        var service = new LocalAnalyticsService(path, new AnalyticsSettings(), TestCalendar.Clock());
        const int threads = 8, perThread = 150;
        // Makes each line over 3000 characters long, so that writes which overlap have more chance
        // to show up as broken lines.
        var filler = new string('x', 3000);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
                service.LogEvent($"thread{t}", new AnalyticsParameter("i", (long)i), new AnalyticsParameter("filler", filler));
        });

        // 8 threads with 150 events each must give 1200 records. The threads may mix in any order,
        // but within one thread's event name, i must run from 0 to 149 as the file is read from
        // the top.
        var records = LocalAnalyticsService.ReadRecords(path);
        Assert.Equal(threads * perThread, records.Count);
        foreach (var group in records.GroupBy(r => r.EventName))
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => (long)i), group.Select(r => r.Parameters[0].LongValue));
        // Counts the raw lines as well, because ReadRecords skips what it cannot parse and would
        // hide stray fragments.
        Assert.Equal(threads * perThread, Encoding.UTF8.GetString(File.ReadAllBytes(path)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Lines_that_cannot_be_written_are_said_once_wait_in_memory_up_to_the_cap_and_follow_in_order()
    {
        var path = PathOf("analytics.jsonl");
        // This clock moves only when told to, so all the sends in the loop below fall at one
        // instant.
        var time = new Spinblade.Engine.Tests.Support.ManualTime();
        var log = new Spinblade.Engine.Diagnostics.Log(null, TestCalendar.Clock(), echoToStandardError: false);
        // A folder where the file goes makes every write fail, as a full disk would.
        Directory.CreateDirectory(path);
        var service = new LocalAnalyticsService(path, new AnalyticsSettings(), time, log);
        // Five more than can wait, so n = 0 to 4 are dropped while the file fails.
        int sent = LocalAnalyticsService.MaxWaiting + 5;
        for (int i = 0; i < sent; i++) service.LogEvent("kill", new AnalyticsParameter("n", (long)i));

        // One error for the whole series of failures, not one for each lost write.
        var said = Assert.Single(log.Errors);
        Assert.Contains(path, said.Text);
        Assert.Equal(LocalAnalyticsService.MaxWaiting, service.Waiting);

        // From here a write would succeed; what still holds the lines back is the retry delay.
        Directory.Delete(path);
        time.Advance(TimeSpan.FromMilliseconds(900));
        // Sent 900 ms after the failure, so it joins the queue and pushes out n = 5 without
        // touching the file.
        service.LogEvent("kill", new AnalyticsParameter("n", (long)sent));
        Assert.False(File.Exists(path), "the file was tried again within a second");
        // 900 + 200 = 1100 ms is past the second. The next send tries the file again and takes the
        // waiting lines with it.
        time.Advance(TimeSpan.FromMilliseconds(200));
        service.SetUserProperty("total_points", "7");

        var lines = LocalAnalyticsService.ReadRecords(path).Select(r => r.ToString()).ToList();
        // The cap held while the file failed: the newest lines waited, the 7 oldest were dropped.
        Assert.Equal(LocalAnalyticsService.MaxWaiting, lines.Count);
        // In all, MaxWaiting + 7 lines were sent: 5 over the cap in the loop, then one event and
        // one property. So n = 0 to 6 are gone and 7 is the oldest left.
        Assert.Equal("kill(n=7)", lines[0]);
        Assert.Equal($"kill(n={sent})", lines[^2]);
        Assert.Equal("total_points := 7", lines[^1]);
        Assert.Equal(0, service.Waiting);
        Assert.Contains(log.Texts, t => t.Contains("7 older ones were dropped"));
    }

    [Fact]
    public void A_state_folder_that_cannot_be_made_never_fails_a_send()
    {
        var file = PathOf("blocker");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A plain file stands where a folder is needed, so creating the state folder under it must
        // fail.
        File.WriteAllText(file, "");
        var log = new Spinblade.Engine.Diagnostics.Log(null, TestCalendar.Clock(), echoToStandardError: false);
        var service = new LocalAnalyticsService(Path.Combine(file, "state", "analytics.jsonl"), new AnalyticsSettings(), TestCalendar.Clock(), log: log);
        service.LogEvent("app_open");
        service.SetUserProperty("x", "1");
        // Both sends return normally, the failure is logged once, and both lines are kept waiting.
        Assert.Single(log.Errors);
        Assert.Equal(2, service.Waiting);
    }

    [Fact]
    public void A_lone_surrogate_in_a_name_or_value_is_written_as_a_replacement_and_never_fails_a_send()
    {
        var path = PathOf("analytics.jsonl");
        var service = new LocalAnalyticsService(path, new AnalyticsSettings(), TestCalendar.Clock());
        // Each text holds one half of a surrogate pair, which has no UTF-8 form on its own. It
        // reads back as U+FFFD, with the rest of the text unchanged.
        service.LogEvent("half \uD83D", new AnalyticsParameter("name", "Ada \uDE00"));
        service.SetUserProperty("player \uD800", "x\uDBFF");
        Assert.Equal(["half \uFFFD(name=\"Ada \uFFFD\")", "player \uFFFD := x\uFFFD"], LocalAnalyticsService.ReadRecords(path).Select(r => r.ToString()));
    }
}
