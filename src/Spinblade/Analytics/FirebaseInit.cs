using Spinblade.Engine.Device;
using Spinblade.Engine.Routines;
using Spinblade.Engine.Scenes;
using Spinblade.Platform;

namespace Spinblade.Analytics;

/// <summary>
/// Brings the analytics service up: keeps the screen awake, waits for a network, then asks the service to
/// check its dependencies and, when it reports itself available, marks the analytics manager ready. It sits
/// on the analytics manager's persistent object (see <see cref="AnalyticsManager.CreateObject"/>), so the
/// start-up runs once per run and its polling outlives the boot scene; a copy of that object met in a later
/// load is removed before its first frame and starts nothing.
/// </summary>
public sealed class FirebaseInit : Component
{
    // The check's one completion callback, reused; it runs on a worker thread and writes only the flag.
    static readonly Action<Task<DependencyStatus>, object?> s_onDependenciesChecked = OnDependenciesChecked;

    sealed record CheckState(FirebaseInit Owner, IAnalyticsService Service, int Run);

    /// <summary>
    /// The service's dependency check with its answer handled (the readiness flag set or the error logged), once
    /// it has begun; null before. A host or a test waits on it instead of on a clock. It faults when the check did.
    /// </summary>
    public Task? DependencyCheck { get; private set; }

    /// <summary>Called once, before the component's first frame.</summary>
    protected override void Start()
    {
        World.Device.NeverSleep = true;
        StartRoutine(CheckInternetConnection());
    }

    IEnumerator<Wait> CheckInternetConnection()
    {
        yield return Wait.Seconds(0.5f);
        World.Log.Info("Checking Internet Connection !");
        if (World.Device.Reachability != NetworkReachability.NotReachable)
        {
            World.Log.Info("Internet is Connected !");
            InitializeFirebase();
            yield break;
        }
        World.Log.Info("Internet is not Connected");
        yield return Wait.Seconds(1f);
        StartRoutine(CheckInternetConnection());
    }

    /// <summary>Starts the service's dependency check; returns at once, the result arrives on the thread that ends the check.</summary>
    public void InitializeFirebase()
    {
        World.Log.Info("FIREBASE TEST -->  Initing Firebase");
        var service = World.Services.Get<IAnalyticsService>();
        // Run where the check ends: an answer already in (a replay lets a recorded one through before the game asks)
        // sets the flag within this frame, never in whatever frame a worker thread would have got to it.
        DependencyCheck = service.CheckAndFixDependenciesAsync()
            .ContinueWith(s_onDependenciesChecked, new CheckState(this, service, AnalyticsManager.CurrentRun), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void OnDependenciesChecked(Task<DependencyStatus> check, object? state)
    {
        var (owner, service, run) = (CheckState)state!;
        // A check begun by an earlier run of this process finds a new run and leaves it alone.
        if (run != AnalyticsManager.CurrentRun) return;
        // A check that ended with an error raises it here: nothing is logged and the flag stays false.
        var status = check.GetAwaiter().GetResult();
        var log = owner.World.Log;
        if (status == DependencyStatus.Available)
        {
            log.Info("FIREBASE TEST --> Firebase was inited");
            AnalyticsManager.IsFirebaseInitied = true;
            _ = service.DefaultInstance;
        }
        else
        {
            log.Error($"FIREBASE TEST --> Could not resolve all Firebase dependencies: {status}");
        }
    }
}
