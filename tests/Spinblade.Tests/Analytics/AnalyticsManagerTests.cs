/*
 * Checks how AnalyticsManager queues, merges and sends events, reading the result as text lines
 * from an AnalyticsRun. A firing call is sent at once when IsFirebaseInitied is true and nothing
 * is queued; otherwise it waits in OnFirebaseInitedAction until FireFireBaseInitedAction releases
 * the queue. Setting the flag alone releases nothing, so tests that queue first set the flag and
 * then call the release. Parameters logged without firing, or left by a failed send, stay pending
 * and go out with a later event. The manager's state is static and therefore shared by the tests.
 */
using System.Collections.Concurrent;
using Spinblade.Analytics;
using Spinblade.Engine.Device;
using static Spinblade.Analytics.AnalyticEventParamNames;

namespace Spinblade.Tests.Analytics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because the flag, the queue and the counters are static.
/// </summary>
[Collection("Game statics")]
public sealed class AnalyticsManagerTests
{
    [Fact]
    public void Calls_before_the_service_is_ready_wait_in_the_queue_and_keep_their_order_after_it()
    {
        using var run = new AnalyticsRun().Start();

        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapMoreGames, true);
        AnalyticsManager.LogFireBaseEvent(GameplayCount, 5, true);
        AnalyticsManager.LogFireBaseEvent(GameplayCount, 6, true);
        // Frames alone must not send anything: the queue waits for the release, not for time to
        // pass.
        run.Host.Step(3);
        Assert.Empty(run.Lines);

        // Ready, but the queue is not released yet: a new call joins it rather than overtaking it.
        AnalyticsManager.IsFirebaseInitied = true;
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
        Assert.Empty(run.Lines);

        AnalyticsManager.FireFireBaseInitedAction();
        // The value is written at the call and read when the action runs: the later one goes twice.
        Assert.Equal(
            ["screen_button_tap(MoreGames=(absent))", "gameplay(gplay_count=6)", "gameplay(gplay_count=6)", "screen_button_tap(play=(absent))"],
            run.Lines);

        // Ready with an empty queue: sent at once, one parameter, nothing left pending.
        AnalyticsManager.LogFireBaseEvent(CompletedLevel, true);
        // Were something still pending from the call before, it would show up as an extra
        // parameter in this line.
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
        Assert.Equal(["CompletedLevel(Level=1)", "screen_button_tap(play=(absent))"], run.Lines[^2..]);
    }

    [Fact]
    public void A_session_count_travels_in_the_next_fired_event_after_what_was_pending()
    {
        using var run = new AnalyticsRun().Start();
        AnalyticsManager.IsFirebaseInitied = true;

        // SendSessionCount only adds a parameter and fires nothing. The first call leaves count=1,
        // which rides in the gameplay event; the next two leave count=2 and count=3, which both
        // ride in install_day. Each send empties the pending list, so the custom event carries
        // none of them.
        AnalyticsManager.SendSessionCount();
        AnalyticsManager.SendGameplayCount();
        AnalyticsManager.SendSessionCount();
        AnalyticsManager.SendSessionCount();
        AnalyticsManager.SendInstallDays();
        // A plain EventParams has no typed value, so it adds no parameter and logs "Unknown event
        // type", yet the event itself is still sent.
        AnalyticsManager.LogFireBaseEvent(new EventParams { EventName = "custom", ParameterName = "p" }, true);

        Assert.Equal(
            ["gameplay(count=1, gplay_count=1)", "install_day(count=2, count=3, day_count=1)", "custom()"],
            run.Lines);
        Assert.Contains("Unknown event type", run.World.Log.Texts);
        Assert.Equal((3, 1, 1), (AnalyticsManager.SessionCount, AnalyticsManager.InstallDays, AnalyticsManager.GameplayCount));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "off")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "on")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "on")]
    public void The_internet_event_says_off_only_without_a_network(NetworkReachability reachability, string expected)
    {
        using var run = new AnalyticsRun().Start();
        AnalyticsManager.IsFirebaseInitied = true;

        AnalyticsManager.OnInternetStatusChanged(reachability);

        Assert.Equal([$"internet(action=\"{expected}\")"], run.Lines);
    }

    [Fact]
    public void A_release_runs_everything_once_including_what_its_actions_defer_or_add()
    {
        using var run = new AnalyticsRun().Start();
        int lateRuns = 0;
        void Late() => lateRuns++;

        // The two queued calls report days 1 and 2, not 2 twice, unlike the GameplayCount calls
        // with explicit values, whose shared descriptor is read only at the release.
        AnalyticsManager.SendInstallDays();
        AnalyticsManager.SendInstallDays();
        // This action changes the queue while it is being released: it logs an event and adds
        // another action. Neither may be lost or run twice.
        AnalyticsManager.OnFirebaseInitedAction += () =>
        {
            AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
            AnalyticsManager.OnFirebaseInitedAction += Late;
        };
        AnalyticsManager.IsFirebaseInitied = true;

        // The second release finds nothing left that has already run, so the lines do not double
        // and lateRuns stays at 1. Both calls still write their debug line, which is why two are
        // expected below.
        AnalyticsManager.FireFireBaseInitedAction();
        AnalyticsManager.FireFireBaseInitedAction();

        Assert.Equal(["install_day(day_count=1)", "install_day(day_count=2)", "screen_button_tap(play=(absent))"], run.Lines);
        Assert.Equal(1, lateRuns);
        Assert.Equal(2, run.DebugLines("FIREBASE TEST -->  FireFireBaseInitedAction").Length);
    }

    [Fact]
    public void An_action_that_fails_ends_the_release_and_the_ones_after_it_go_at_the_next()
    {
        using var run = new AnalyticsRun().Start();
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
        AnalyticsManager.OnFirebaseInitedAction += () => throw new InvalidOperationException("broken action");
        AnalyticsManager.LogFireBaseEvent(ScreenButtonTapMoreGames, true);
        AnalyticsManager.IsFirebaseInitied = true;

        // The exception reaches the caller of the release. The first action has been sent, the
        // broken one is used up, and the third is still queued.
        Assert.Throws<InvalidOperationException>(AnalyticsManager.FireFireBaseInitedAction);
        Assert.Equal(["screen_button_tap(play=(absent))"], run.Lines);

        // If the broken action were still queued, this call would throw again and MoreGames would
        // never go out. The list below also shows that the first event is not repeated.
        AnalyticsManager.FireFireBaseInitedAction();
        Assert.Equal(["screen_button_tap(play=(absent))", "screen_button_tap(MoreGames=(absent))"], run.Lines);
    }

    /// <summary>
    /// The failed send leaves Level=1 pending. A different event first sends CompletedLevel again
    /// and then itself, giving two lines. The same event adds its own Level to the pending one,
    /// giving one line with Level twice. A count logged without firing also pushes the old event
    /// out, then waits and rides with the button tap.
    /// </summary>
    [Theory]
    [InlineData("another event", new[] { "CompletedLevel(Level=1)", "screen_button_tap(play=(absent))" })]
    [InlineData("the same event", new[] { "CompletedLevel(Level=1, Level=1)" })]
    [InlineData("a count logged without firing", new[] { "CompletedLevel(Level=1)", "screen_button_tap(count=0, play=(absent))" })]
    public void A_send_that_failed_is_sent_with_the_next_descriptor(string next, string[] expected)
    {
        using var run = new AnalyticsRun().Start();
        AnalyticsManager.IsFirebaseInitied = true;

        run.Sender.FailNextEvent = true;
        // Record.Exception is used so that the message can name the case and show what was raised
        // instead, which Assert.Throws would not do.
        var error = Record.Exception(() => AnalyticsManager.LogFireBaseEvent(CompletedLevel, true));
        Assert.True(error is HttpRequestException, $"{next}: the failed send raised {error}");

        switch (next)
        {
            case "another event":
                AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
                break;
            case "the same event":
                AnalyticsManager.LogFireBaseEvent(CompletedLevel, true);
                break;
            default:
                // Nothing has raised the session count in this case, so it travels as count=0.
                AnalyticsManager.LogFireBaseEvent(SessionCount, false);
                AnalyticsManager.LogFireBaseEvent(ScreenButtonTapPlay, true);
                break;
        }

        Assert.Equal(expected, run.Lines);
    }

    [Theory]
    [InlineData("int", "string", "EventParamsInt", "EventParamsString")]
    [InlineData("string", "int", "EventParamsString", "EventParamsInt")]
    [InlineData("float", "int", "EventParamsFloat", "EventParamsInt")]
    [InlineData("int", "float", "EventParamsInt", "EventParamsFloat")]
    public void A_typed_call_with_the_wrong_kind_is_refused_before_anything_happens(string valueKind, string descriptorKind, string wanted, string given)
    {
        using var run = new AnalyticsRun().Start();
        // The declared base type lets arms of different kinds share one variable and hides the
        // real kind from the compiler, so the mismatch can only be found at run time.
        EventParams descriptor = descriptorKind switch
        {
            "string" => ScreenButtonTapPlay,
            "int" => CompletedLevel,
            _ => new EventParamsFloat { EventName = "speed", ParameterName = "value", Value = 2.5f },
        };
        // Kept as text because the descriptor is a shared object: a value written before the kind
        // check would show up in the comparison at the end.
        string before = descriptor.ToString()!;
        Action call = valueKind switch
        {
            "int" => () => AnalyticsManager.LogFireBaseEvent(descriptor, 7, true),
            "string" => () => AnalyticsManager.LogFireBaseEvent(descriptor, "seven", true),
            _ => () => AnalyticsManager.LogFireBaseEvent(descriptor, 7.5f, true),
        };

        // The refusal must come from the call itself in both states. Before the service is ready,
        // a late check would queue the action and throw only at the release.
        foreach (bool ready in new[] { false, true })
        {
            AnalyticsManager.IsFirebaseInitied = ready;
            var error = Assert.Throws<ArgumentException>(call);
            Assert.Contains(wanted, error.Message);
            Assert.Contains(given, error.Message);
        }

        // Releasing the queue shows that the refused calls left nothing in it: no line is sent and
        // no exception comes out.
        AnalyticsManager.FireFireBaseInitedAction();
        Assert.Equal(before, descriptor.ToString());
        Assert.Empty(run.Lines);
    }

    [Fact]
    public void Adds_from_several_threads_lose_nothing()
    {
        using var run = new AnalyticsRun().Start();
        const int threads = 8, perThread = 200;
        var ran = new ConcurrentDictionary<int, int>();
        // The barrier holds every thread until all eight are there, so that their adds really
        // overlap.
        using var go = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = new List<Action>();
            go.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Ids do not collide across threads: thread 2 at step 5 gets 2 * 200 + 5 = 405.
                int id = t * perThread + i;
                Action action = () => ran.AddOrUpdate(id, 1, (_, n) => n + 1);
                // Removal needs the same delegate that was added, since each pass captures its own
                // id; the list keeps it at hand for the next pass.
                mine.Add(action);
                AnalyticsManager.OnFirebaseInitedAction += action;
                AnalyticsManager.SendGameplayCount();
                // Every other action is taken out again while the others keep adding.
                if (i % 2 == 1) AnalyticsManager.OnFirebaseInitedAction -= mine[i - 1];
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // All threads have finished before the flag is set, so every gameplay call was made while
        // the service was not ready and went through the queue.
        workers.ForEach(w => w.Join());

        AnalyticsManager.IsFirebaseInitied = true;
        AnalyticsManager.FireFireBaseInitedAction();

        // Step i removes the action of step i - 1 when i is odd, so the even steps go. As
        // perThread is even, an id is odd exactly when its step is, which leaves 800 of the 1600
        // ids.
        var expected = Enumerable.Range(0, threads * perThread).Where(id => id % 2 == 1).ToArray();
        Assert.Equal(expected, ran.Keys.Order().ToArray());
        Assert.All(ran.Values, n => Assert.Equal(1, n));
        var gameplays = run.Events;
        Assert.Equal(threads * perThread, gameplays.Length);
        // The last event must carry 1600: an increment lost between threads would leave the
        // counter lower even if the number of events were right.
        Assert.Equal($"gameplay(gplay_count={threads * perThread})", gameplays[^1]);
    }
}
