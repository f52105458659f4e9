/*
 * Runs the engine's preference store against real files in a temporary folder that each test gets
 * for itself. Launch stands for starting the application: it builds a TestRun over that folder, so
 * a later launch reads what an earlier one left on disk. Tests change values through World.Prefs,
 * move time on with the host's steps, then look at the file, the log or a new launch. Dispose ends
 * the runs before it deletes the folder. One test builds a Preferences directly, to give it a path
 * of its own.
 */
using System.Text;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Storage;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-tests", Guid.NewGuid().ToString("N"));
    readonly List<TestRun> _runs = [];

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    string StorePath => Path.Combine(_dir, Hosting.WorldOptions.PreferencesFile);

    /// <summary>A new run of the application over the same data folder.</summary>
    TestRun Launch(TimeProvider? clock = null)
    {
        // Without a clock no option is changed and the run keeps the clock TestRun gives it. The
        // folder is the same either way, which is what lets runs share one store.
        var run = new TestRun(clock is null ? null : o => o with { WallClock = clock }, directory: _dir);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        // Disposing a world writes its pending changes, so it has to come before the folder goes.
        // Some tests have disposed their world already, so World.Dispose must bear a second call.
        foreach (var r in _runs) r.World.Dispose();
        // An IOException, such as for a file still open, is swallowed so that cleaning up does not
        // fail a test; other exceptions pass through.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The name is spelled out here while StorePath takes it from WorldOptions, so a change of that
    /// constant has to be made here too.
    /// </summary>
    string[] AsideFiles() => Directory.GetFiles(_dir, "preferences.json.unreadable-*");

    [Fact]
    public void Keys_never_written_read_as_zero_and_empty()
    {
        var prefs = Launch().World.Prefs;
        Assert.Equal(0, prefs.GetInt("BestScore"));
        Assert.Equal("", prefs.GetString("PlayerName"));
        Assert.False(prefs.HasKey("BestScore"));
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_its_frame_and_a_frame_without_one_writes_nothing()
    {
        var run = Launch();
        var p = run.Probe("Score");
        // Starts out true, so the check below also fails if the update hook never ran.
        bool onDiskDuringFrame = true;
        p.OnUpdate = q =>
        {
            q.World.Prefs.SetInt("BestScore", 42);
            q.World.Prefs.SetString("LastPlayed", "2024-05-01");
            onDiskDuringFrame = File.Exists(StorePath);
            // The hook takes itself off, or the frames stepped below would set the values again.
            q.OnUpdate = null;
        };
        run.Host.Step();
        Assert.False(onDiskDuringFrame);
        // Matched as text, so the layout of the file counts as well, down to the space after the
        // colon.
        Assert.Contains("\"BestScore\": 42", File.ReadAllText(StorePath));

        // With the file gone, a write in the quiet frames would show by bringing it back.
        File.Delete(StorePath);
        run.Host.Step(3);
        run.World.Prefs.SetInt("BestScore", 42); // the same value again is no change
        run.Host.Step();
        Assert.False(File.Exists(StorePath));

        // No step follows this change, so only the dispose can bring it to disk. The file was
        // deleted above, so finding BestScore and LastPlayed again shows that a save writes the
        // whole store and not just the changed key.
        run.World.Prefs.SetInt("Coins", 7);
        run.World.Dispose(); // quitting writes what is left
        var again = Launch().World.Prefs;
        Assert.Equal(42, again.GetInt("BestScore"));
        Assert.Equal("2024-05-01", again.GetString("LastPlayed"));
        Assert.Equal(7, again.GetInt("Coins"));
    }

    [Theory]
    [InlineData("{\"BestScore\": 99, \"Pla")]
    [InlineData("")]
    [InlineData("{\"BestScore\": 99}")]
    public void A_crash_between_the_temporary_write_and_the_rename_leaves_the_last_good_store(string leftOverTemp)
    {
        File.WriteAllText(StorePath, "{\"BestScore\": 12, \"PlayerName\": \"Ada\"}");
        // The leftovers are one cut off in mid-key, one empty and one whole. Even the whole one,
        // with 99, must lose to the store's 12: a temporary file counts for nothing until it is
        // renamed.
        File.WriteAllText(StorePath + ".tmp", leftOverTemp);

        var run = Launch();
        Assert.Equal(12, run.World.Prefs.GetInt("BestScore"));
        Assert.Equal("Ada", run.World.Prefs.GetString("PlayerName"));
        Assert.Empty(run.World.Log.Errors);
        Assert.False(File.Exists(StorePath + ".tmp"), "the left-over temporary file is still there after start");

        run.World.Prefs.SetInt("Coins", 3);
        run.Host.Step();
        Assert.False(File.Exists(StorePath + ".tmp"));
        var reread = Launch().World.Prefs;
        Assert.Equal(12, reread.GetInt("BestScore"));
        Assert.Equal(3, reread.GetInt("Coins"));
    }

    /// <summary>
    /// Several of these are well-formed JSON and still count as unreadable: an array at the root, a
    /// fraction, a boolean, a null, a nested object, a key given twice, and 3000000000, which is
    /// above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"BestScore\": 1.5}")]
    [InlineData("{\"BestScore\": true}")]
    [InlineData("{\"BestScore\": null}")]
    [InlineData("{\"BestScore\": 3000000000}")]
    [InlineData("{\"BestScore\": {\"value\": 3}}")]
    [InlineData("{\"BestScore\": 5,")]
    [InlineData("{\"BestScore\": 5, \"BestScore\": 6}")]
    [InlineData("{\"Name\": \"Ada\", \"Name\": 6}")]
    public void An_unreadable_store_is_moved_aside_intact_an_error_is_logged_and_play_starts_from_defaults(string content)
    {
        // Written and compared as bytes, so that a change of encoding on the way aside would show.
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StorePath, bytes);

        var run = Launch();
        Assert.Equal(0, run.World.Prefs.GetInt("BestScore"));
        var aside = Assert.Single(AsideFiles());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Matches(@"\.unreadable-\d{8}-\d{6}", aside);
        var error = Assert.Single(run.World.Log.Errors);
        Assert.Contains(aside, error.Text);

        run.World.Prefs.SetInt("BestScore", 8);
        run.Host.Step();
        // The save above went to StorePath; the file set aside must not change with it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(8, Launch().World.Prefs.GetInt("BestScore"));
    }

    [Fact]
    public void Two_unreadable_stores_in_a_row_lose_neither()
    {
        // Both runs start at the same second of the same clock, so the second's stamp is taken by the first's
        // file, and by a numbered one besides.
        var start = new DateTimeOffset(2027, 3, 5, 0, 0, 5, TimeSpan.Zero);
        // The stamp is the clock's start as year, month, day, a dash, then hour, minute and
        // second: 5 March 2027 at 00:00:05 gives 20270305-000005.
        string stamped = $"{StorePath}.unreadable-20270305-000005";
        File.WriteAllText(StorePath, "first broken store");
        var first = Launch(new Time.RunClock(start));
        Assert.Equal([stamped], AsideFiles());
        first.World.Prefs.SetInt("Coins", 1);
        first.Host.Step();
        first.World.Dispose();
        // With the bare stamp and -2 both taken, the second store has to go on to -3; landing on
        // either name would lose what it holds.
        File.WriteAllText(stamped + "-2", "kept 2");
        File.WriteAllText(StorePath, "second broken store");

        var second = Launch(new Time.RunClock(start));
        second.World.Prefs.SetInt("Coins", 2);
        second.Host.Step();
        second.World.Dispose();

        Assert.Equal("first broken store", File.ReadAllText(stamped));
        Assert.Equal("kept 2", File.ReadAllText(stamped + "-2"));
        Assert.Equal("second broken store", File.ReadAllText(stamped + "-3"));
        Assert.Contains(stamped + "-3", Assert.Single(second.World.Log.Errors).Text);
        Assert.Equal(2, Launch().World.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void An_unreadable_store_that_cannot_be_moved_aside_is_left_untouched_and_never_written()
    {
        // A file name so long that the name with its timestamp does not fit: the move aside fails.
        var path = Path.Combine(_dir, new string('p', 240) + ".json");
        // The 240 letters and .json make 245 characters. The suffix for moving aside adds 27, and
        // 272 is over the 255 that common file systems allow a name. With .tmp it would be 249 and
        // still fit, so a save could have been written and its absence is the store's own doing.
        File.WriteAllText(path, "not json at all");
        var log = new Log(null, TestCalendar.Clock(), echoToStandardError: false);

        var store = new Storage.Preferences(path, log, TestCalendar.Clock());
        store.SetInt("BestScore", 8);
        store.Save();

        // Values go on working in memory while Save leaves the disk alone.
        Assert.True(store.KeptOffDisk);
        Assert.Equal(8, store.GetInt("BestScore"));
        Assert.Equal("not json at all", File.ReadAllText(path));
        // The one file in the folder also rules out a leftover temporary file.
        Assert.Equal([path], Directory.GetFiles(_dir));
        Assert.Contains("left untouched", Assert.Single(log.Errors).Text);
    }

    /// <summary>
    /// Reads the file anew with the store's own parser, so a value held only in a run's memory
    /// cannot pass for a saved one. Null means either no file or no such key.
    /// </summary>
    int? OnDisk(string key) =>
        File.Exists(StorePath) && Preferences.Parse(File.ReadAllText(StorePath)).Ints.TryGetValue(key, out var v) ? v : null;

    [Fact]
    public void A_deferred_counter_reaches_the_disk_two_seconds_after_it_changed_or_with_the_next_change_pause_or_quit()
    {
        var run = Launch();
        run.World.Prefs.SetIntDeferred("Kills", 1);
        run.Host.Step();
        Assert.Null(OnDisk("Kills"));
        run.World.Prefs.SetIntDeferred("Kills", 2);
        // The checks at about 1.9 and 2.1 seconds bracket the delay widely enough that the one
        // frame between the two changes makes no difference.
        run.Host.StepSeconds(1.9f);
        Assert.Null(OnDisk("Kills"));
        run.Host.StepSeconds(0.2f);
        Assert.Equal(2, OnDisk("Kills"));

        run.World.Prefs.SetIntDeferred("Kills", 3);
        // An ordinary change is saved at the end of its frame and has to take the waiting counter
        // along.
        run.World.Prefs.SetInt("Music", 1);
        run.Host.Step();
        Assert.Equal(3, OnDisk("Kills"));

        run.World.Prefs.SetIntDeferred("Kills", 4);
        run.Host.Step();
        // No step follows, so the counter must be on disk by the time this call returns.
        run.World.NotifyApplicationPause(true);
        Assert.Equal(4, OnDisk("Kills"));

        // Asked for before the counter changed in the same frame, as when the winning kill ends the level.
        run.World.AtEndOfFrame(Preferences.SaveAll);
        run.World.Prefs.SetIntDeferred("Kills", 5);
        run.Host.Step();
        Assert.Equal(5, OnDisk("Kills"));

        run.World.Prefs.SetIntDeferred("Kills", 6);
        run.Host.Step();
        run.Host.LoseFocus();
        run.Host.Step();
        Assert.Equal(6, OnDisk("Kills"));

        run.World.Prefs.SetIntDeferred("Kills", 7);
        run.World.Dispose();
        Assert.Equal(7, OnDisk("Kills"));
    }

    [Fact]
    public void A_save_that_fails_is_reported_once_kept_in_memory_and_tried_again_with_a_change_at_most_once_a_second()
    {
        var run = Launch();
        var failures = new List<string>();
        run.World.Prefs.SaveFailed += failures.Add;
        // A folder where the temporary file goes makes every write fail, as a full disk would.
        Directory.CreateDirectory(StorePath + ".tmp");
        // Thirty frames of 1/60 second make half a second, with a change in each. That is less
        // than the second required between tries, so one failure is expected and not thirty.
        for (int i = 1; i <= 30; i++)
        {
            run.World.Prefs.SetInt("Score", i);
            run.Host.Step();
        }
        Assert.Single(failures);
        var error = Assert.Single(run.World.Log.Errors);
        Assert.Contains(StorePath, error.Text);
        Assert.Equal(failures[0], error.Text);
        Assert.Equal(30, run.World.Prefs.GetInt("Score"));

        // The disk has room again; the last try was less than a second ago.
        Directory.Delete(StorePath + ".tmp");
        // The only try came in the first of the thirty frames. This brings the time since then to
        // about 0.9 seconds, and the 0.2 below to about 1.1, when the value 30 is written without
        // a new change.
        run.Host.StepSeconds(0.4f);
        Assert.False(File.Exists(StorePath), "a failed write was tried again within a second");
        run.Host.StepSeconds(0.2f);
        Assert.Equal(30, OnDisk("Score"));

        // Once written, nothing is tried again until something changes.
        File.Delete(StorePath);
        run.Host.StepSeconds(2f);
        Assert.False(File.Exists(StorePath));
        run.World.Prefs.SetInt("Score", 31);
        run.Host.Step();
        Assert.Equal(31, OnDisk("Score"));
        Assert.Single(failures);
    }
}
