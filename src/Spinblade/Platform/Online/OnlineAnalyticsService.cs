using System.Globalization;
using System.Text.Json.Nodes;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Platform.Online;

/// <summary>
/// A run on a server of the game's own, in the run's services: its settings card offers to delete the install's data
/// there. A replay of such a run holds it too, so its screens are built as the recorded run's were.
/// </summary>
public sealed record ServerDataOffer;

/// <summary>
/// The analytics service on the game's own server. Every event and user property joins a batch in the durable
/// outbox at once, as the game gave it (names, kinds and values untouched), stamped with the game's clock, the run's
/// session and, in a level, the seconds of play so far; the outbox's sender signs and sends the batches in the
/// background, so nothing here waits on the network. The dependency check answers as the local service's does: the
/// settings say what it finds and how long it takes.
/// <para>
/// When the games service is on the same server the two share the install, outbox and sender; on its own this
/// service registers the install itself, under the name the identity holds or the one made from its key.
/// </para>
/// </summary>
public sealed class OnlineAnalyticsService : IAnalyticsService, IDisposable
{
    readonly Outbox _outbox;
    readonly OutboxSender? _ownSender;
    readonly AnalyticsSettings _settings;
    readonly TimeProvider _clock;
    readonly Log _log;
    readonly Func<double?>? _levelSeconds;
    readonly JsonObject _head;
    readonly Lazy<AnalyticsApp> _app = new(() => new AnalyticsApp(LocalAnalyticsService.DefaultAppName), LazyThreadSafetyMode.ExecutionAndPublication);
    string _batchKey;

    /// <param name="ownSender">The sender this service starts and stops; null when the games service's sender serves the outbox.</param>
    /// <param name="levelSeconds">Seconds of play in the level under way, or null outside one.</param>
    public OnlineAnalyticsService(Outbox outbox, InstallIdentity identity, AnalyticsSettings settings, TimeProvider clock, Log log,
        OutboxSender? ownSender = null, Func<double?>? levelSeconds = null)
    {
        _outbox = outbox;
        Identity = identity;
        _settings = settings;
        _clock = clock;
        _log = log;
        _ownSender = ownSender;
        _levelSeconds = levelSeconds;
        _head = new JsonObject { ["session"] = Session };
        _batchKey = NewBatchKey();
        if (ownSender is not null)
        {
            // Nothing of an install the server does not know is taken, so the registration goes first.
            _outbox.Add("POST", "/api/v1/installs", new { publicKey = Convert.ToBase64String(identity.PublicKey), name = identity.Name ?? identity.GeneratedName },
                replaces: Outbox.RegistrationKey, first: true);
            ownSender.Start();
        }
    }

    /// <summary>This run's session: every event of the run carries it.</summary>
    public string Session { get; } = Guid.NewGuid().ToString("N");
    public InstallIdentity Identity { get; }
    public Outbox Outbox => _outbox;
    /// <summary>The sender of this service's own outbox; null when it shares the games service's.</summary>
    public OutboxSender? Sender => _ownSender;
    public AnalyticsApp DefaultInstance => _app.Value;

    static string NewBatchKey() => "analytics " + Guid.NewGuid().ToString("N");

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => _settings.CheckDependenciesAsync();

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var list = new JsonArray();
        foreach (var p in parameters)
        {
            JsonNode? value = p.Kind switch
            {
                AnalyticsParameterKind.Long => JsonValue.Create(p.LongValue),
                // JSON has no NaN or infinity; such a value goes as its text, which the server refuses as the wrong kind.
                AnalyticsParameterKind.Double => double.IsFinite(p.DoubleValue) ? JsonValue.Create(p.DoubleValue) : JsonValue.Create(p.DoubleValue.ToString(CultureInfo.InvariantCulture)),
                _ => p.StringValue is null ? null : JsonValue.Create(p.StringValue),
            };
            list.Add(new JsonObject { ["name"] = p.Name, ["type"] = AnalyticsCatalogue.KindName(p.Kind), ["value"] = value });
        }
        var item = new JsonObject { ["event"] = name, ["parameters"] = list, ["time"] = _clock.GetUtcNow().ToUnixTimeMilliseconds() };
        if (_levelSeconds?.Invoke() is { } seconds && double.IsFinite(seconds)) item["seconds"] = Math.Round(seconds, 3);
        Add(item);
    }

    public void LogAppOpen() => LogEvent(LocalAnalyticsService.AppOpenEvent);

    public void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Add(new JsonObject { ["property"] = name, ["value"] = value, ["time"] = _clock.GetUtcNow().ToUnixTimeMilliseconds() });
    }

    // The batch is rewritten on disk with each item: on the outbox's worker, never in the frame that logged it.
    void Add(JsonObject item)
    {
        string key = _batchKey;
        _outbox.Soon(() => _outbox.AddToBatch("POST", AnalyticsCatalogue.Path, key, _head, "events", item, AnalyticsCatalogue.BatchSize));
    }

    /// <summary>
    /// Asks the server to delete everything it holds of this install: its events, scores, attempts and replays. What
    /// waits unsent of its analytics is dropped here; the request waits in the outbox like any write, and a fresh
    /// registration follows it, so what the install sends from then on starts anew.
    /// </summary>
    public void DeleteServerData()
    {
        _batchKey = NewBatchKey();
        RequestDeletion(_outbox, Identity, _log);
    }

    /// <summary>The deletion request on an outbox, for whichever online service holds it.</summary>
    /// <remarks>On the outbox's worker, after the events queued before it, so none of them outlives the request.</remarks>
    public static void RequestDeletion(Outbox outbox, InstallIdentity identity, Log log) => outbox.Soon(() =>
    {
        int dropped = outbox.RemoveUnsent(AnalyticsCatalogue.Path);
        outbox.Add("DELETE", AnalyticsCatalogue.DeletePath, new { });
        outbox.Add("POST", "/api/v1/installs", new { publicKey = Convert.ToBase64String(identity.PublicKey), name = identity.Name ?? identity.GeneratedName });
        log.Info(dropped > 0
            ? $"Online: asked the server to delete this install's data; {dropped} unsent analytics batches were dropped."
            : "Online: asked the server to delete this install's data.");
    });

    public void Dispose() => _ownSender?.Dispose();
}
