/*
 * Steps a test run frame by frame through the analytics start-up: poll for a network, start the
 * dependency check, mark the service ready, then send the queued events in the main scene. Each
 * test sets the device, time scale, preferences or check result, moves the host forward, and
 * judges the outcome by the log lines and by what reached the analytics service. The order of log
 * lines is part of what is tested, so changing a message or its place breaks these tests. State is
 * also read from statics on AnalyticsManager, which outlive a single object.
 */
using Spinblade.Analytics;
using Spinblade.Engine.Device;
using Spinblade.Platform;
using static Spinblade.Analytics.AnalyticEventParamNames;

namespace Spinblade.Tests.Analytics;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// AnalyticsManager.instance and IsFirebaseInitied are static, and a parallel run would overwrite
/// them.
/// </summary>
[Collection("Game statics")]
public sealed class FirebaseInitTests
{
    const string Checking = "Checking Internet Connection !";
    const string NotConnected = "Internet is not Connected";
    const string Connected = "Internet is Connected !";
    /// <summary>
    /// Compared as whole text, including the two spaces after the arrow; Inited has one.
    /// </summary>
    const string Initing = "FIREBASE TEST -->  Initing Firebase";
    const string Inited = "FIREBASE TEST --> Firebase was inited";
    /// <summary>
    /// The last entry is the text that both Initing and Inited begin with, so one list picks out
    /// the polling lines and the service's own lines in the order they were logged.
    /// </summary>
    static readonly string[] StartUpLines = [Checking, NotConnected, Connected, "FIREBASE TEST -->"];

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void Without_a_network_it_checks_after_half_a_second_then_every_one_and_a_half_of_scaled_time(float timeScale)
    {
        using var run = new AnalyticsRun().Start("Boot");
        // Set before the first step, so that no poll can see a network yet.
        run.World.Device.Reachability = NetworkReachability.NotReachable;
        run.World.Time.TimeScale = timeScale;
        run.Host.Step();
        double started = run.World.Time.TimeSinceStartPrecise;
        Assert.True(run.World.Device.NeverSleep);

        var checks = new List<double>();
        while (checks.Count < 3)
        {
            run.Host.Step();
            // The log keeps all earlier checks, so a count above the number recorded means this
            // step made a new one.
            if (run.World.Log.Texts.Count(t => t == Checking) > checks.Count) checks.Add(run.World.Time.TimeSinceStartPrecise - started);
            // Ends the loop with a message if the polls stop coming. At scale 0.25, 3.5 scaled
            // seconds take 14 unscaled ones, so the slow rows need more frames.
            Assert.True(run.World.Time.FrameCount < 1000, $"time scale {timeScale}: only {checks.Count} checks");
        }
        // First check at 0.5, then 0.5 + 1.5 = 2.0 and 2.0 + 1.5 = 3.5. The times are the same for
        // each scale because both the waits and this clock follow scaled time.
        Assert.Equal([0.5, 2.0, 3.5], checks.Select(c => Math.Round(c, 3)));

        // A carrier network counts; the next check finds it and starts the service's check.
        run.World.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        while (!run.World.Log.Texts.Contains(Connected)) run.Host.Step();
        // The change of network does not wake the poll early: it is seen at the next turn, 3.5 +
        // 1.5 = 5.0.
        Assert.Equal(5.0, Math.Round(run.World.Time.TimeSinceStartPrecise - started, 3));
        run.WaitUntilReady();

        // Three failed rounds and one that succeeds; a check made after Connected would add a line
        // and fail this.
        Assert.Equal([Checking, NotConnected, Checking, NotConnected, Checking, NotConnected, Checking, Connected, Initing, Inited], run.DebugLines(StartUpLines));
        Assert.True(run.Service.HasDefaultInstance);
    }

    [Fact]
    public void The_polls_stand_still_while_time_is_stopped()
    {
        using var run = new AnalyticsRun().Start("Boot");
        run.World.Device.Reachability = NetworkReachability.NotReachable;
        run.Host.Step(10);
        Assert.Single(run.DebugLines(Checking));

        run.World.Time.TimeScale = 0f;
        // Thirty seconds would hold twenty polls of 1.5 s if the wait ran on unscaled time.
        run.Host.StepSeconds(30f);
        Assert.Single(run.DebugLines(Checking));

        run.World.Time.TimeScale = 1f;
        // One full interval is enough for the second check, whatever was left of its wait, and too
        // short for a third one after it.
        run.Host.StepSeconds(1.5f);
        Assert.Equal(2, run.DebugLines(Checking).Length);
    }

    /// <summary>
    /// A null line stands for a check that itself fails: it leaves no result line, so the last
    /// start-up line must still be Initing.
    /// </summary>
    [Theory]
    [InlineData(DependencyStatus.Available, false, true, Inited)]
    [InlineData(DependencyStatus.UnavailableMissing, false, false, "FIREBASE TEST --> Could not resolve all Firebase dependencies: UnavailableMissing")]
    [InlineData(DependencyStatus.UnavailableUpdating, false, false, "FIREBASE TEST --> Could not resolve all Firebase dependencies: UnavailableUpdating")]
    [InlineData(DependencyStatus.Available, true, false, null)]
    public void Only_an_available_status_marks_the_service_ready(DependencyStatus status, bool checkFails, bool ready, string? line)
    {
        using var run = new AnalyticsRun(new AnalyticsSettings { DependencyStatus = status, CheckFails = checkFails, CheckMilliseconds = 0 }).Start(AnalyticsManager.MainScene);
        // Logged before the service can be ready, so it has to go through the queue.
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
        run.Host.StepSeconds(0.6f);
        Assert.Contains(Initing, run.World.Log.Texts);

        // Waits for the check to end and not for readiness, which three of the four rows never
        // reach.
        run.AwaitDependencyCheck();
        if (line is not null) Assert.True(run.World.Log.Texts.Contains(line), $"{status}: no line '{line}'");
        Assert.Equal(ready, AnalyticsManager.IsFirebaseInitied);
        if (!ready && line is not null) Assert.Contains(run.World.Log.Errors, e => e.Text == line);
        if (line is null) Assert.Equal(Initing, run.DebugLines(StartUpLines)[^1]);
        // Gives the queue time to go out, so that finding no event in the rows that are not ready
        // means it was held back.
        run.Host.StepSeconds(3f);

        // Not ready: the Play tap stays queued for the whole run.
        Assert.Equal(ready ? "screen_button_tap(play=(absent))" : null, run.Events.FirstOrDefault());
    }

    [Fact]
    public void The_boot_start_up_runs_once_and_the_queue_goes_out_in_the_main_scene_once_per_run()
    {
        using var run = new AnalyticsRun();
        // Stored before Start so that the start-up reads them; they come back below as Level=3 (2
        // + 1) and total_points := 40.
        run.World.Prefs.SetInt("CurrentLevel", 2);
        run.World.Prefs.SetInt("HighScore", 40);
        run.Start("Boot");
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
        run.Host.StepSeconds(0.6f);
        run.WaitUntilReady();
        run.Host.Step(5);
        // The service is ready by now, yet the tap is still held: readiness alone does not release
        // the queue in the Boot scene.
        Assert.Empty(run.Lines);

        // The load happens at the end of one frame; the release in the main scene's first frame.
        run.World.LoadScene(AnalyticsManager.MainScene);
        run.Host.Step(2);
        AnalyticsManager.LogFireBaseEvent(CompletedLevel, true);
        // A second load of the main scene must not repeat app_open, the user properties or the
        // install day.
        run.World.LoadScene(AnalyticsManager.MainScene);
        run.Host.StepSeconds(3f);

        // The queued tap goes out ahead of app_open. No last play was stored, so the days are
        // counted from DateTime.MinValue.
        Assert.Equal(
            ["screen_button_tap(play=(absent))", "app_open()", "session_count := 1", "total_points := 40", "install_day(count=1, day_count=1)",
             $"days_since_lastplay := {(TestCalendar.Start.Date - DateTime.MinValue).Days}", "CompletedLevel(Level=3)"],
            run.Lines);
        // Two loads of the main scene still leave one manager, and it is the one the static field
        // holds.
        Assert.Single(run.World.FindAll<AnalyticsManager>());
        Assert.Same(AnalyticsManager.instance, run.World.FindFirst<AnalyticsManager>());
        Assert.Single(run.DebugLines(Initing));
        Assert.Single(run.DebugLines("FIREBASE TEST --> Intro.Start 1"));
        Assert.Single(run.DebugLines("FIREBASE TEST -->  FireFireBaseInitedAction"));
    }
}
