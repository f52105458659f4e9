using System.Globalization;
using Spinblade.Engine;
using Spinblade.Engine.Device;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Storage;
using Spinblade.Platform;
using Spinblade.Session;
using static Spinblade.Analytics.AnalyticEventParamNames;

namespace Spinblade.Analytics;

/// <summary>
/// The one door to the analytics service. Every call is wrapped as an action that runs at once when the
/// service is ready and nothing waits in the queue, and otherwise joins the queue, so events keep the order
/// they were logged in. Almost everything is class-wide; the component is the persistent singleton that
/// holds the service and, on the frame thread, releases the queue once the start-up has marked the service
/// ready.
/// <para>
/// The release: in the first frame of the main scene ("Main", after the session controller's set-up, so the
/// catalogue never reads an out-of-range level) that finds <see cref="IsFirebaseInitied"/> set, this
/// component's per-frame step runs <see cref="FireFireBaseInitedAction"/> and then
/// <see cref="DoAfterFirebaseInit"/>, once per run. <see cref="FirebaseInit"/> sits on the same persistent
/// object, so the start-up also runs once per run.
/// </para>
/// <para>
/// Threads: the start-up's worker callback writes only the readiness flag (volatile). The queue is changed
/// by compare-and-swap (a field-like event), so adds from any thread are never lost. Everything else, the
/// pending event, the counters and the descriptors, belongs to the frame thread.
/// </para>
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string MainScene = "Main";
    const string LastPlayedKey = "LastPlayed";
    const string LastPlayedFormat = "yyyy-MM-dd";

    #pragma warning disable IDE1006 // named as the game's design names them
    /// <summary>The singleton, kept across scene loads.</summary>
    public static AnalyticsManager? instance;
    #pragma warning restore IDE1006
    static string currentEvent = "";
    static readonly List<AnalyticsParameter> listOfParams = [];
    public static int SessionCount;
    static bool s_isFirebaseInitied;
    public static int InstallDays;
    public static int GameplayCount;
    public static int ConsecutiveDaysPlayed;
    public static int DaysSinceLastPlay;

    /// <summary>
    /// The deferred actions, in the order they were added; the same action may stand in it more than once.
    /// Removing takes out its last occurrence.
    /// </summary>
    public static event Action? OnFirebaseInitedAction;

    static IAnalyticsService? s_service;
    static bool s_released;
    static int s_run;

    // One action object each for the whole run: every call before the service is ready queues it once more.
    static readonly Action s_sessionCountAction = SessionCountAction;
    static readonly Action s_installDaysAction = InstallDaysAction;
    static readonly Action s_gameplayCountAction = GameplayCountAction;

    /// <summary>The analytics service is ready. Set by the start-up's worker callback; never set back in a run.</summary>
    public static bool IsFirebaseInitied
    {
        get => Volatile.Read(ref s_isFirebaseInitied);
        set => Volatile.Write(ref s_isFirebaseInitied, value);
    }

    /// <summary>Whether the queue of calls made before the service was ready has been released in this run.</summary>
    public static bool IsReleased => s_released;

    /// <summary>Builds the manager's persistent object, with the analytics start-up on it, for a scene builder.</summary>
    public static SceneObject CreateObject(World world)
    {
        var obj = world.CreateObject(nameof(AnalyticsManager));
        obj.Add<AnalyticsManager>();
        obj.Add<FirebaseInit>();
        return obj;
    }

    /// <summary>Counts this run of the process; a start-up callback from an earlier run leaves a later one alone.</summary>
    internal static int CurrentRun => Volatile.Read(ref s_run);

    /// <summary>The run's preference store, as the catalogue reads it.</summary>
    internal static Preferences RunPrefs =>
        instance?.World.Prefs ?? throw new InvalidOperationException("The analytics catalogue was read before the analytics manager was set up in this run.");

    static IAnalyticsService Service =>
        s_service ?? throw new InvalidOperationException("No analytics manager has been set up in this run, so there is no analytics service to send to.");

    /// <summary>Puts the class-wide state back to the start of a run.</summary>
    internal static void ResetForNewRun()
    {
        instance = null;
        currentEvent = "";
        listOfParams.Clear();
        SessionCount = 0;
        IsFirebaseInitied = false;
        InstallDays = 0;
        GameplayCount = 0;
        ConsecutiveDaysPlayed = 0;
        DaysSinceLastPlay = 0;
        Volatile.Write(ref OnFirebaseInitedAction, null);
        s_service = null;
        s_released = false;
        Interlocked.Increment(ref s_run);
    }

    /// <summary>Called once, when the object is first shown: the first manager of the run becomes the singleton; a later copy removes its object.</summary>
    protected override void Awake()
    {
        if (PersistentSingleton.Claim(ref instance, this)) s_service = World.Services.Get<IAnalyticsService>();
    }

    /// <summary>Called every frame: releases the queue once the service is ready and the main scene is set up.</summary>
    protected override void Update()
    {
        if (s_released || !IsFirebaseInitied || World.ActiveScene != MainScene) return;
        // An action that fails ends the release with its error; the rest stay queued and go next frame.
        FireFireBaseInitedAction();
        s_released = true;
        DoAfterFirebaseInit();
    }

    // ----- logging -----

    /// <summary>Adds the descriptor's parameter to the pending event and, with <paramref name="fireImmediate"/>, sends it. Deferred.</summary>
    public static void LogFireBaseEvent(EventParams eventParams, bool fireImmediate)
    {
        ArgumentNullException.ThrowIfNull(eventParams);
        Defer(() => LogEventNow(eventParams, fireImmediate));
    }

    /// <summary>Sets an int descriptor's value now, then logs it. A descriptor of another kind is refused before anything changes.</summary>
    public static void LogFireBaseEvent(EventParams eventParams, int value, bool fireImmediate)
    {
        ArgumentNullException.ThrowIfNull(eventParams);
        if (eventParams is not EventParamsInt typed) throw WrongKind(eventParams, nameof(EventParamsInt));
        typed.Value = value;
        LogFireBaseEvent(eventParams, fireImmediate);
    }

    /// <summary>Sets a string descriptor's value now, then logs it. A descriptor of another kind is refused before anything changes.</summary>
    public static void LogFireBaseEvent(EventParams eventParams, string value, bool fireImmediate)
    {
        ArgumentNullException.ThrowIfNull(eventParams);
        if (eventParams is not EventParamsString typed) throw WrongKind(eventParams, nameof(EventParamsString));
        typed.Value = value;
        LogFireBaseEvent(eventParams, fireImmediate);
    }

    /// <summary>Sets a float descriptor's value now, then logs it. A descriptor of another kind is refused before anything changes.</summary>
    public static void LogFireBaseEvent(EventParams eventParams, float value, bool fireImmediate)
    {
        ArgumentNullException.ThrowIfNull(eventParams);
        if (eventParams is not EventParamsFloat typed) throw WrongKind(eventParams, nameof(EventParamsFloat));
        typed.Value = value;
        LogFireBaseEvent(eventParams, fireImmediate);
    }

    /// <summary>
    /// Sets a level descriptor to the level it names and sends it. Deferred, with the level kept with the call: a
    /// later level event does not change what a queued one sends, as it would through the shared descriptor.
    /// </summary>
    public static void LogLevelEvent(EventParamsInt descriptor, int level)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        descriptor.Value = level;
        Defer(() =>
        {
            descriptor.Value = level;
            LogEventNow(descriptor, true);
        });
    }

    static ArgumentException WrongKind(EventParams given, string expected) => new(
        $"A value for an {expected} was given with the {given.GetType().Name} of event '{given.EventName}', parameter '{given.ParameterName}'.",
        "eventParams");

    static void LogEventNow(EventParams eventParams, bool fireImmediate)
    {
        if (currentEvent.Length > 0 && currentEvent != eventParams.EventName)
        {
            // An earlier send failed and left its event pending: send it under its own name, then go on
            // with this descriptor as if nothing had been pending.
            Send(currentEvent);
            listOfParams.Clear();
            currentEvent = "";
        }

        switch (eventParams)
        {
            case EventParamsInt i: listOfParams.Add(new AnalyticsParameter(i.ParameterName, (long)i.Value)); break;
            case EventParamsString s: listOfParams.Add(new AnalyticsParameter(s.ParameterName, s.Value)); break;
            case EventParamsFloat f: listOfParams.Add(new AnalyticsParameter(f.ParameterName, (double)f.Value)); break;
            default: instance?.World.Log.Info("Unknown event type"); break;
        }

        if (!fireImmediate) return;
        // A send that raises leaves the event pending; the next descriptor takes it along.
        currentEvent = eventParams.EventName;
        Send(currentEvent);
        currentEvent = "";
        listOfParams.Clear();
    }

    static void Send(string eventName) => Service.LogEvent(eventName, listOfParams.ToArray());

    // ----- counting and properties -----

    /// <summary>Counts a session and logs it without firing: its count travels in the next event sent. Deferred.</summary>
    public static void SendSessionCount() => Defer(s_sessionCountAction);

    /// <summary>Counts an install day and logs it. Deferred.</summary>
    public static void SendInstallDays() => Defer(s_installDaysAction);

    /// <summary>Counts a gameplay and logs it. Deferred.</summary>
    public static void SendGameplayCount() => Defer(s_gameplayCountAction);

    static void SessionCountAction()
    {
        SessionCount++;
        AnalyticEventParamNames.SessionCount.Value = SessionCount;
        LogFireBaseEvent(AnalyticEventParamNames.SessionCount, false);
    }

    static void InstallDaysAction()
    {
        InstallDays++;
        AnalyticEventParamNames.InstallDays.Value = InstallDays;
        LogFireBaseEvent(AnalyticEventParamNames.InstallDays, true);
    }

    static void GameplayCountAction()
    {
        GameplayCount++;
        AnalyticEventParamNames.GameplayCount.Value = GameplayCount;
        LogFireBaseEvent(AnalyticEventParamNames.GameplayCount, true);
    }

    /// <summary>Sends the service's predefined app-open event at once, ready or not.</summary>
    public static void SendAppOpen() => Service.LogAppOpen();

    /// <summary>Logs "internet" with "off" for no network and "on" for carrier or local-network reachability. Deferred.</summary>
    public static void OnInternetStatusChanged(NetworkReachability networkReachability) => Defer(() =>
    {
        Internet.Value = networkReachability == NetworkReachability.NotReachable ? "off" : "on";
        LogFireBaseEvent(Internet, true);
    });

    /// <summary>Sets a user property of the service. Deferred.</summary>
    public static void SetUserProperty(string name, string property) => Defer(() => Service.SetUserProperty(name, property));

    /// <summary>Sets a user property to a number, turned into decimal text now.</summary>
    public static void SetUserProperty(string name, int property) => SetUserProperty(name, property.ToString(CultureInfo.InvariantCulture));

    // ----- the queue -----

    static void Defer(Action action)
    {
        if (IsFirebaseInitied && Volatile.Read(ref OnFirebaseInitedAction) is null) action();
        else OnFirebaseInitedAction += action;
    }

    /// <summary>
    /// Runs the queued actions in the order they were added and empties the queue. The actions are taken out
    /// before they run, so a deferred call made by one of them while the service is ready runs in its place,
    /// and anything added meanwhile is run before this returns: nothing queued is left behind. An action
    /// that raises ends the release with its error; the actions after it go back to the front of the queue.
    /// </summary>
    public static void FireFireBaseInitedAction()
    {
        instance?.World.Log.Info("FIREBASE TEST -->  FireFireBaseInitedAction");
        while (Interlocked.Exchange(ref OnFirebaseInitedAction, null) is { } batch)
        {
            var actions = batch.GetInvocationList();
            for (int i = 0; i < actions.Length; i++)
            {
                try
                {
                    ((Action)actions[i])();
                }
                catch
                {
                    PutBack(actions, i + 1);
                    throw;
                }
            }
        }
    }

    static void PutBack(Delegate[] actions, int from)
    {
        if (from >= actions.Length) return;
        var rest = (Action?)Delegate.Combine(actions[from..]);
        Action? seen;
        do seen = Volatile.Read(ref OnFirebaseInitedAction);
        while (Interlocked.CompareExchange(ref OnFirebaseInitedAction, (Action?)Delegate.Combine(rest, seen), seen) != seen);
    }

    // ----- after the service is ready -----

    /// <summary>
    /// Session, app-open, user-property and day reporting. Called once per run by this component's per-frame
    /// step, on the frame thread, right after the queue's release. The store is read and written here, at the
    /// call; only the service calls are deferred.
    /// </summary>
    public void DoAfterFirebaseInit()
    {
        var prefs = World.Prefs;
        World.Log.Info("FIREBASE TEST --> Intro.Start 1");
        SendSessionCount();
        SendAppOpen();
        SetUserProperty("session_count", SessionCount);
        SetUserProperty("total_points", prefs.GetInt("HighScore"));

        var now = World.WallClock.GetLocalNow().DateTime;
        var lastPlayed = ReadLastPlayed(prefs.GetString(LastPlayedKey), World.Culture);
        int days = (int)(now - lastPlayed).TotalDays;
        if (days < 1)
        {
            SendGameplayCount();
            return;
        }

        SendInstallDays();
        if (days == 1)
        {
            ConsecutiveDaysPlayed++;
            SetUserProperty("consec_days_played", ConsecutiveDaysPlayed);
        }
        else
        {
            DaysSinceLastPlay = days;
            SetUserProperty("days_since_lastplay", DaysSinceLastPlay);
        }
        prefs.SetString(LastPlayedKey, now.Date.ToString(LastPlayedFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>The stored date: ISO as written now, else the run's culture's text of older stores, else the earliest date.</summary>
    static DateTime ReadLastPlayed(string text, CultureInfo culture)
    {
        if (DateTime.TryParseExact(text, LastPlayedFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var iso)) return iso;
        if (DateTime.TryParse(text, culture, DateTimeStyles.None, out var old)) return old;
        return DateTime.MinValue;
    }
}
