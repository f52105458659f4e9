using Spinblade.Analytics;
using Spinblade.Platform;

namespace Spinblade.Replay;

/// <summary>
/// The analytics service of a recorded or replayed run. Its dependency check answers only at the start of a
/// frame, when the recorder or the replay lets it: so the frame in which the game sees the service ready is
/// the same in the recording and in every replay, whatever the worker threads did. Everything else goes to
/// the real service (whose file a replay keeps in a scratch folder).
/// </summary>
public sealed class GatedAnalytics(IAnalyticsService inner, bool replaying) : IAnalyticsService
{
    readonly TaskCompletionSource<DependencyStatus> _gate = new();
    Task<DependencyStatus>? _check;
    volatile bool _asked;
    bool _released;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        _asked = true;
        if (!replaying) _check = inner.CheckAndFixDependenciesAsync();
        return _gate.Task;
    }

    /// <summary>Recording: when the real check has answered, lets its answer through now and says what it was.</summary>
    public string? TakeAnswer()
    {
        if (_released || _check is not { IsCompleted: true } check) return null;
        string answer = check.IsCompletedSuccessfully ? check.Result.ToString() : "failed";
        Release(answer);
        return answer;
    }

    /// <summary>The answer let through, once it has been; an attempt that starts later carries it in its first frame.</summary>
    public string? Answer { get; private set; }

    /// <summary>Lets a recorded answer through, and waits for the game's callback to have seen it.</summary>
    public void Release(string answer)
    {
        if (_released) return;
        _released = true;
        Answer = answer;
        if (Enum.TryParse<DependencyStatus>(answer, out var status))
        {
            _gate.SetResult(status);
            // The game's callback runs on a worker thread; the frame must not begin before it set the flag.
            // A replay that has strayed may answer before the game asked; its checksum tells, no need to wait.
            if (status == DependencyStatus.Available && _asked) SpinWait.SpinUntil(() => AnalyticsManager.IsFirebaseInitied, TimeSpan.FromSeconds(5));
        }
        else
        {
            _gate.SetException(new InvalidOperationException("The analytics dependency check failed."));
        }
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) => inner.LogEvent(name, parameters);
    public void LogAppOpen() => inner.LogAppOpen();
    public void SetUserProperty(string name, string? value) => inner.SetUserProperty(name, value);
    public AnalyticsApp DefaultInstance => inner.DefaultInstance;
}
