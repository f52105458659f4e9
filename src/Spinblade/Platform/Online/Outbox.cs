using System.Text.Json;
using System.Text.Json.Nodes;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Storage;

namespace Spinblade.Platform.Online;

/// <summary>One write waiting for the server: its stable id, what to send, and the game version that made it.</summary>
public sealed record OutboxEntry(string Id, string Method, string Path, string Body, string Version, string? Replaces = null);

/// <summary>
/// Writes to the games server that have not been answered yet, in the order they were made, kept in one file in
/// the data folder so that a crash or a kill loses none. Each entry keeps its id for good: a resend after a lost
/// answer carries the same id, and the server answers it with its first answer. An entry with a
/// <see cref="OutboxEntry.Replaces"/> key takes the place of an unsent one with the same key (a newer total makes an
/// older one pointless). Past <see cref="MaxEntries"/> the oldest entries go, with a log line. Thread-safe: the
/// frame thread queues (<see cref="AddSoon"/>, <see cref="Soon"/>: the file is written on the outbox's own worker,
/// never in a frame), the sender takes.
/// </summary>
public sealed class Outbox
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = false };

    /// <summary>The largest outbox file read back; larger is damaged, not a queue.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    readonly object _lock = new();
    readonly List<OutboxEntry> _entries = [];
    readonly Log _log;
    readonly TimeProvider _clock;
    readonly TaskScheduler _worker;
    // The work queued for the worker, in order; each link runs after the one before.
    Task _tail = Task.CompletedTask;
    int _pending;
    string? _inFlight;
    // Batches made in this run and never taken by the sender, with their items: only these may grow. One read back
    // from the file, or taken once, may have reached the server, whose first answer to its id would hide what it gained.
    readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    bool _failing;
    // A file that could be neither read nor moved aside is never written over.
    bool _offDisk;

    /// <param name="worker">Where queued work runs (the thread pool); a test gives one that never runs it, as a kill would.</param>
    public Outbox(string? path, string version, Log log, TimeProvider clock, int maxEntries = 2000, TaskScheduler? worker = null)
    {
        _worker = worker ?? TaskScheduler.Default;
        FilePath = path;
        Version = version;
        _log = log;
        _clock = clock;
        MaxEntries = maxEntries;
        Load();
    }

    public string? FilePath { get; }
    public string Version { get; }
    public int MaxEntries { get; }

    /// <summary>The entries, and the work queued that may add one.</summary>
    public int Count { get { lock (_lock) return _entries.Count + _pending; } }

    public IReadOnlyList<OutboxEntry> Entries { get { lock (_lock) return [.. _entries]; } }

    /// <summary>Ends when all the work queued so far has run.</summary>
    public Task Settled { get { lock (_lock) return _tail; } }

    /// <summary>
    /// Runs <paramref name="work"/> on the outbox's worker, after all the work queued before it: for a thread that
    /// must not wait on the disk. It counts in <see cref="Count"/> until it has run; what it throws is logged.
    /// </summary>
    public void Soon(Action work)
    {
        lock (_lock)
        {
            _pending++;
            _tail = _tail.ContinueWith(_ => Run(work), CancellationToken.None, TaskContinuationOptions.None, _worker);
        }
    }

    /// <summary>Queues a write through <see cref="Soon"/>: serialised and saved on the worker, in the order asked.</summary>
    public void AddSoon(string method, string path, object body, string? replaces = null, bool first = false) =>
        Soon(() => Add(method, path, body, replaces, first));

    void Run(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { _log.Error($"Online: a write could not be queued: {e.Message}"); }
        finally { lock (_lock) _pending--; }
    }

    /// <summary>Raised (on the thread that changed it) whenever an entry is added; the sender wakes on it.</summary>
    public event Action? Added;

    /// <summary>The <see cref="OutboxEntry.Replaces"/> key of the install's registration, which every other write needs first.</summary>
    public const string RegistrationKey = "register";

    /// <summary>
    /// Queues a write. One with <paramref name="first"/> goes ahead of every entry not yet being sent (a registration,
    /// which the server needs before it takes anything else of the install's).
    /// </summary>
    public OutboxEntry Add(string method, string path, object body, string? replaces = null, bool first = false)
    {
        var entry = new OutboxEntry(Guid.NewGuid().ToString("N"), method, path, JsonSerializer.Serialize(body, Json), Version, replaces);
        lock (_lock)
        {
            if (replaces is not null)
            {
                int old = _entries.FindIndex(e => e.Replaces == replaces && e.Id != _inFlight);
                if (old >= 0) _entries.RemoveAt(old);
            }
            if (first) _entries.Insert(_entries.Count > 0 && _entries[0].Id == _inFlight ? 1 : 0, entry);
            else _entries.Add(entry);
            while (_entries.Count > MaxEntries)
            {
                _log.Warning($"Online: the outbox is full ({MaxEntries} entries); the oldest, {_entries[0].Method} {_entries[0].Path}, is dropped.");
                _entries.RemoveAt(0);
            }
            Save();
        }
        Added?.Invoke();
        return entry;
    }

    /// <summary>
    /// Adds <paramref name="item"/> to the open batch of <paramref name="key"/>, or starts one: <paramref name="head"/>'s
    /// fields with the item alone in the array <paramref name="list"/>. A batch stops growing at <paramref name="maxItems"/>
    /// and once the sender has taken it; the next item starts another.
    /// </summary>
    public OutboxEntry AddToBatch(string method, string path, string key, JsonObject head, string list, JsonNode item, int maxItems)
    {
        OutboxEntry entry;
        lock (_lock)
        {
            int at = _entries.FindLastIndex(e => e.Replaces == key && _open.ContainsKey(e.Id));
            if (at >= 0 && _open[_entries[at].Id] < maxItems)
            {
                var body = JsonNode.Parse(_entries[at].Body)!.AsObject();
                body[list]!.AsArray().Add(item);
                entry = _entries[at] with { Body = body.ToJsonString(Json) };
                _entries[at] = entry;
                _open[entry.Id]++;
            }
            else
            {
                var body = head.DeepClone().AsObject();
                body[list] = new JsonArray(item);
                entry = new OutboxEntry(Guid.NewGuid().ToString("N"), method, path, body.ToJsonString(Json), Version, key);
                _entries.Add(entry);
                _open[entry.Id] = 1;
                while (_entries.Count > MaxEntries)
                {
                    _log.Warning($"Online: the outbox is full ({MaxEntries} entries); the oldest, {_entries[0].Method} {_entries[0].Path}, is dropped.");
                    _open.Remove(_entries[0].Id);
                    _entries.RemoveAt(0);
                }
            }
            Save();
        }
        Added?.Invoke();
        return entry;
    }

    /// <summary>Takes out every unsent entry to <paramref name="path"/> (the player asked for their data to go); returns how many.</summary>
    public int RemoveUnsent(string path)
    {
        int removed;
        lock (_lock)
        {
            removed = _entries.RemoveAll(e => e.Path == path && e.Id != _inFlight);
            if (removed > 0) Save();
        }
        return removed;
    }

    /// <summary>
    /// The first entry (or, with <paramref name="key"/>, the first with that <see cref="OutboxEntry.Replaces"/> key), now
    /// marked as being sent so a replacement does not remove it mid-flight.
    /// </summary>
    internal OutboxEntry? TakeFirst(string? key = null)
    {
        lock (_lock)
        {
            int at = key is null ? (_entries.Count > 0 ? 0 : -1) : _entries.FindIndex(e => e.Replaces == key);
            if (at < 0) return null;
            _inFlight = _entries[at].Id;
            _open.Remove(_inFlight);
            return _entries[at];
        }
    }

    /// <summary>The entry was answered (taken or refused for good): it leaves the queue.</summary>
    internal void Remove(OutboxEntry entry)
    {
        lock (_lock)
        {
            _entries.RemoveAll(e => e.Id == entry.Id);
            _open.Remove(entry.Id);
            if (_inFlight == entry.Id) _inFlight = null;
            Save();
        }
    }

    internal void Release(OutboxEntry entry)
    {
        lock (_lock) if (_inFlight == entry.Id) _inFlight = null;
    }

    void Save()
    {
        if (FilePath is null || _offDisk) return;
        try
        {
            Preferences.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(_entries, Json));
            if (_failing) _log.Info($"Online: the outbox is saved to {FilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory and sent from there; only a crash before the next good write could lose it.
            if (!_failing) _log.Error($"Online: could not save the outbox to {FilePath}: {FileFault.Why(e, FilePath)}. It is kept for this run.");
            _failing = true;
        }
    }

    void Load()
    {
        if (FilePath is null) return;
        Preferences.RemoveLeftover(FilePath, _log);
        var info = new FileInfo(FilePath);
        if (!info.Exists) return;
        try
        {
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"it is {info.Length} bytes, more than an outbox holds");
            var entries = JsonSerializer.Deserialize<List<OutboxEntry>>(File.ReadAllBytes(FilePath), Json) ?? throw new JsonException("the file is empty");
            if (entries.Any(e => e is null || string.IsNullOrEmpty(e.Id) || string.IsNullOrEmpty(e.Method) || string.IsNullOrEmpty(e.Path) || e.Body is null || e.Version is null))
                throw new JsonException("an entry lacks its id, method, path, body or version");
            _entries.AddRange(entries);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            _entries.Clear();
            try
            {
                string aside = Unreadable.MoveAside(FilePath, _clock);
                _log.Error($"Online: the outbox {FilePath} could not be read ({Unreadable.Reason(e)}); it was moved to {aside} and an empty one is used.");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Online: the outbox {FilePath} could not be read ({Unreadable.Reason(e)}) nor moved aside ({again.Message}); this run's reports are kept in memory and the file is left untouched.");
                _offDisk = true;
            }
        }
    }
}
