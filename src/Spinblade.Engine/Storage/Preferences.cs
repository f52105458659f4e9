using System.Text.Json;
using System.Text.Json.Nodes;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Engine.Storage;

/// <summary>
/// The preference store: 32-bit integers and strings by key, kept in one JSON file. A key never written
/// reads as 0 or "". Changes are written at the end of every frame that made them (and on quit), atomically:
/// a temporary file is written and flushed to disk, then renamed over the store, so a crash leaves either the
/// old file or the new one. A file that cannot be read is moved aside with a timestamp, an error is logged and
/// play starts from defaults; nothing the player stored is silently overwritten.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    readonly Log _log;
    readonly TimeProvider _clock = TimeProvider.System;

    /// <summary>A store kept in memory only.</summary>
    public Preferences(Log log) => _log = log;

    /// <summary>A store backed by <paramref name="path"/>, read now; <paramref name="clock"/> stamps a file moved aside.</summary>
    public Preferences(string path, Log log, TimeProvider? clock = null)
    {
        _log = log;
        if (clock is not null) _clock = clock;
        FilePath = path;
        Load();
    }

    public string? FilePath { get; }
    /// <summary>Changed since the last write.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        IsDirty = true;
    }

    /// <summary>Writes the store if it changed. A failed write is logged and retried at the next save.</summary>
    public void Save()
    {
        if (!IsDirty || FilePath is null || _keepOffDisk) return;
        try
        {
            WriteAtomically(FilePath, Serialize());
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    string Serialize()
    {
        var root = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = v;
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = v;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes <paramref name="text"/> to a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (key, value) in obj)
            {
                if (value is JsonValue v && v.TryGetValue(out int i)) _ints[key] = i;
                else if (value is JsonValue s && s.TryGetValue(out string? str)) _strings[key] = str;
                else throw new JsonException($"the value of \"{key}\" is neither a 32-bit integer nor a string");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _ints.Clear();
            _strings.Clear();
            var stamp = _clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{path}.unreadable-{stamp}";
            // Two unreadable files within one second must not collide, or the store would stay off disk.
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Error($"The preferences file {path} could not be read ({e.Message}); it was moved to {aside} and play starts from defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The preferences file {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); play starts from defaults and the file is left untouched.");
                _keepOffDisk = true;
            }
        }
    }

    bool _keepOffDisk;

    /// <summary>True when an unreadable file could not be moved aside; the store then never writes over it.</summary>
    public bool KeptOffDisk => _keepOffDisk;
}
