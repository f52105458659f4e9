using System.Buffers;
using System.Text;
using System.Text.Json;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Engine.Storage;

/// <summary>
/// The preference store: 32-bit integers and strings by key, kept in one JSON file. A key never written
/// reads as 0 or "". Changes are written at the end of every frame that made them (and on quit), atomically:
/// a temporary file is written and flushed to disk, renamed over the store, and the folder is flushed, so a
/// crash or a power cut leaves either the old file or the new one. Counters that change many times a second in
/// play (<see cref="SetIntDeferred"/>) are written at most every <see cref="DeferSeconds"/>, with any other
/// change, and whenever the game asks (<see cref="Save"/> on quit and when the application pauses,
/// and through the world's end-of-frame queue at a level's end, on the pause card and on focus loss). A write that fails is reported once (an error line and
/// <see cref="SaveFailed"/>), the values stay in memory, and the next change tries again, at most once a
/// second. A file that cannot be read is moved aside with a timestamp, an error is logged and play starts from
/// defaults; nothing the player stored is silently overwritten.
/// </summary>
public sealed class Preferences
{
    /// <summary>Longest time a deferred counter waits in memory; what a kill -9 can lose of them.</summary>
    public const double DeferSeconds = 2.0;
    /// <summary>Shortest wait between two tries of a write that failed.</summary>
    public const double RetrySeconds = 1.0;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Log _log;
    // Stamps a file moved aside; a store kept in memory has none.
    readonly TimeProvider? _clock;
    bool _urgent;
    double? _deferredSince;
    bool _failing;
    bool _changedSinceFailure;
    double _lastTry = double.NegativeInfinity;

    /// <summary>A store kept in memory only.</summary>
    public Preferences(Log log) => _log = log;

    /// <summary>A store backed by <paramref name="path"/>, read now; <paramref name="clock"/> stamps a file moved aside.</summary>
    public Preferences(string path, Log log, TimeProvider clock)
    {
        _log = log;
        _clock = clock;
        FilePath = path;
        _native = NativeFile.For(path);
        Load();
    }

    public string? FilePath { get; }
    /// <summary>Changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Raised once when writes start failing, with the sentence that was logged; again only after a write has worked.</summary>
    public event Action<string>? SaveFailed;

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    public void SetInt(string key, int value)
    {
        if (Put(key, value)) Changed(urgent: true);
    }

    /// <summary>
    /// Sets a counter that changes often in play (the kill counters): it is written with the next other change
    /// or save, and at the latest <see cref="DeferSeconds"/> after it changed, so a kill never waits on the disk.
    /// </summary>
    public void SetIntDeferred(string key, int value)
    {
        if (Put(key, value)) Changed(urgent: false);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_ints.Remove(key)) _keyChanges++;
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        if (old is null) _keyChanges++;
        _strings[key] = value;
        Changed(urgent: true);
    }

    bool Put(string key, int value)
    {
        if (_strings.Remove(key)) _keyChanges++;
        if (_ints.TryGetValue(key, out var old))
        {
            if (old == value) return false;
        }
        else _keyChanges++;
        _ints[key] = value;
        return true;
    }

    // The keys in the order they are written, sorted again only when one came or went.
    readonly List<string> _intKeys = [], _stringKeys = [];
    long _keyChanges, _keyedAt = -1;

    void Changed(bool urgent)
    {
        IsDirty = true;
        _urgent |= urgent;
        _changedSinceFailure = true;
    }

    /// <summary>
    /// The end of a frame, at <paramref name="now"/> unscaled seconds: writes what changed, unless all of it is
    /// deferred counters younger than <see cref="DeferSeconds"/>, or a write failed less than a second ago, or
    /// nothing changed since it failed.
    /// </summary>
    public void EndFrame(double now)
    {
        if (!IsDirty || FilePath is null || _keepOffDisk) return;
        if (!_urgent)
        {
            _deferredSince ??= now;
            if (now - _deferredSince.Value < DeferSeconds) return;
        }
        if (_failing && (!_changedSinceFailure || now - _lastTry < RetrySeconds)) return;
        _lastTry = now;
        Write();
    }

    /// <summary>Queued at the end of a frame, writes the store with everything in it, deferred counters too, even those set later in the frame.</summary>
    public static readonly Action<World> SaveAll = w => w.Prefs.Save();

    /// <summary>Writes the store now if it changed (quit, pause, focus loss). A failed write is reported once and tried again later.</summary>
    public void Save()
    {
        if (!IsDirty || FilePath is null || _keepOffDisk) return;
        Write();
    }

    void Write()
    {
        _changedSinceFailure = false;
        try
        {
            var bytes = SerializeUtf8();
            // The managed write makes the folder if it is gone and says why it failed.
            if (_native is null || !_native.TryWrite(bytes)) WriteAtomically(FilePath!, bytes);
            IsDirty = false;
            _urgent = false;
            _deferredSince = null;
            if (_failing) _log.Info($"Preferences are saved to {FilePath} again.");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (_failing) return;
            _failing = true;
            var sentence = $"Could not save preferences to {FilePath}: {FileFault.Why(e, FilePath!)}. They are kept for this run and saved again with the next change.";
            _log.Error(sentence);
            SaveFailed?.Invoke(sentence);
        }
    }

    readonly NativeFile? _native;
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    Utf8JsonWriter? _json;

    /// <summary>The store as it is now, in the form its file takes, whether or not it has been written.</summary>
    public string ToJson() => Encoding.UTF8.GetString(SerializeUtf8());

    /// <summary>The store as indented JSON, integers first, each kind by key; into a buffer kept for the next write.</summary>
    ReadOnlySpan<byte> SerializeUtf8()
    {
        SortedKeys();
        _buffer.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(_buffer);
        _json.WriteStartObject();
        foreach (var k in _intKeys) _json.WriteNumber(k, _ints[k]);
        foreach (var k in _stringKeys) _json.WriteString(k, _strings[k]);
        _json.WriteEndObject();
        _json.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>The number keys and the text keys, each in ordinal order; lists kept by the store, sorted again only when a key came or went.</summary>
    public (IReadOnlyList<string> Ints, IReadOnlyList<string> Strings) SortedKeys()
    {
        if (_keyedAt != _keyChanges)
        {
            SortedKeys(_intKeys, _ints.Keys);
            SortedKeys(_stringKeys, _strings.Keys);
            _keyedAt = _keyChanges;
        }
        return (_intKeys, _stringKeys);
    }

    static void SortedKeys(List<string> into, IEnumerable<string> keys)
    {
        into.Clear();
        into.AddRange(keys);
        into.Sort(Ordinal);
    }

    // Kept, so a sort makes no delegate of its own.
    static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    /// <summary>
    /// Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it to disk,
    /// renames it over the target and flushes the folder, so the rename itself survives a power cut.
    /// </summary>
    public static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The same for text already in UTF-8; <paramref name="ownerOnly"/> makes the file readable by the user's
    /// account alone from its first byte (a key), not only after it is in place.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> utf8, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            // A left-over temporary file would keep its own, wider mode.
            File.Delete(temp);
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(utf8);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        FolderSync.Flush(dir);
    }

    /// <summary>The suffix of the temporary file of <see cref="WriteAtomically"/>.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Removes the temporary file a kill left beside <paramref name="path"/>: the rename is the commit, so a
    /// temporary file never holds anything that was saved.
    /// </summary>
    public static void RemoveLeftover(string path, Log log)
    {
        var temp = path + TempSuffix;
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove the left-over {temp}: {e.Message}");
        }
    }

    /// <summary>Reads a store's text into its two maps; a duplicate key or a value of another type is an error.</summary>
    public static (Dictionary<string, int> Ints, Dictionary<string, string> Strings) Parse(string text)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (ints.ContainsKey(p.Name) || strings.ContainsKey(p.Name)) throw new JsonException($"the key \"{p.Name}\" appears twice");
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) ints[p.Name] = i;
            else if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
            else throw new JsonException($"the value of \"{p.Name}\" is neither a 32-bit integer nor a string");
        }
        return (ints, strings);
    }

    void Load()
    {
        var path = FilePath!;
        RemoveLeftover(path, _log);
        if (!File.Exists(path)) return;
        try
        {
            var (ints, strings) = Parse(File.ReadAllText(path));
            foreach (var (k, v) in ints) _ints[k] = v;
            foreach (var (k, v) in strings) _strings[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
        {
            _ints.Clear();
            _strings.Clear();
            try
            {
                var aside = Unreadable.MoveAside(path, _clock!);
                _log.Error($"The preferences file {path} could not be read ({Unreadable.Reason(e)}); it was moved to {aside} and play starts from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The preferences file {path} could not be read ({Unreadable.Reason(e)}) nor moved aside ({moveError.Message}); play starts from defaults and the file is left untouched.");
                _keepOffDisk = true;
            }
        }
    }

    bool _keepOffDisk;

    /// <summary>True when an unreadable file could not be moved aside; the store then never writes over it.</summary>
    public bool KeptOffDisk => _keepOffDisk;
}
