using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Platform;

/// <summary>One line of the analytics file: an event with its parameters, or a user property with its value.</summary>
public sealed record AnalyticsRecord(DateTimeOffset Time, string? EventName, IReadOnlyList<AnalyticsParameter> Parameters, string? PropertyName, string? PropertyValue)
{
    public bool IsEvent => EventName is not null;

    public override string ToString() => IsEvent
        ? $"{EventName}({string.Join(", ", Parameters)})"
        : $"{PropertyName} := {PropertyValue ?? "(absent)"}";
}

/// <summary>
/// The analytics service a desktop player runs: every event and user property becomes one JSON line appended
/// to a file in the state folder. Each line goes to the file in a single write of the whole line, newline
/// included, through an unbuffered stream, so a killed process leaves whole lines only, and a line cut short
/// by an earlier kill is ended before the next one starts. Sends from several threads are serialised. A write
/// that fails (a full disk, a state folder that cannot be written) never reaches the caller: it is said once
/// in the log, the lines wait in memory (the newest <see cref="MaxWaiting"/>), and they are written, oldest
/// first, with a later line once a second has passed. The dependency check waits a moment on a worker thread
/// and reports what the settings say.
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string AppOpenEvent = "app_open";
    public const string DefaultAppName = "[DEFAULT]";

    readonly AnalyticsSettings _settings;
    readonly TimeProvider _time;
    readonly object _gate = new();
    readonly Lazy<AnalyticsApp> _app = new(() => new AnalyticsApp(DefaultAppName), LazyThreadSafetyMode.ExecutionAndPublication);
    readonly Log? _log;
    readonly Queue<byte[]> _waiting = new();
    bool _failing;
    bool _tailChecked;
    long _lastTry;
    int _dropped;

    /// <summary>Most lines kept in memory while the file cannot be written; older ones are dropped and counted.</summary>
    public const int MaxWaiting = 1000;

    public LocalAnalyticsService(string filePath, AnalyticsSettings settings, TimeProvider time, Log? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _settings = settings;
        _time = time;
        _log = log;
    }

    public string FilePath { get; }
    /// <summary>Lines that wait for the file to be writable again.</summary>
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    /// <summary>Whether anything has asked for the default app yet.</summary>
    public bool HasDefaultInstance => _app.IsValueCreated;

    public AnalyticsApp DefaultInstance => _app.Value;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => _settings.CheckDependenciesAsync();

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Append(w =>
        {
            w.WriteString("event", name);
            w.WriteStartArray("parameters");
            foreach (var p in parameters) WriteParameter(w, p);
            w.WriteEndArray();
        });
    }

    public void LogAppOpen() => LogEvent(AppOpenEvent);

    public void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Append(w =>
        {
            w.WriteString("property", name);
            w.WriteString("value", value);
        });
    }

    void Append(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", _time.GetLocalNow());
            body(w);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);

        lock (_gate)
        {
            if (_waiting.Count == MaxWaiting)
            {
                _waiting.Dequeue();
                _dropped++;
            }
            _waiting.Enqueue(buffer.WrittenSpan.ToArray());
            if (_failing && _time.GetElapsedTime(_lastTry) < TimeSpan.FromSeconds(1)) return;
            WriteWaiting();
        }
    }

    void WriteWaiting()
    {
        _lastTry = _time.GetTimestamp();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Opened per line: the file may be moved or removed while the game runs, and a line is rare.
            using var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            file.Seek(0, SeekOrigin.End);
            if (!_tailChecked)
            {
                // A kill may have cut the last line short: the next one starts on a line of its own.
                if (file.Length > 0)
                {
                    file.Seek(-1, SeekOrigin.End);
                    if (file.ReadByte() != '\n') file.Write("\n"u8);
                }
                _tailChecked = true;
            }
            while (_waiting.TryPeek(out var line))
            {
                file.Write(line);
                _waiting.Dequeue();
            }
            file.Flush();
            if (_failing)
            {
                _failing = false;
                _log?.Info(_dropped > 0
                    ? $"Analytics lines are written to {FilePath} again; {_dropped} older ones were dropped meanwhile."
                    : $"Analytics lines are written to {FilePath} again.");
                _dropped = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A line may have reached the disk only in part; its end is found again at the next try.
            _tailChecked = false;
            if (_failing) return;
            _failing = true;
            _log?.Error($"Analytics lines cannot be written to {FilePath} ({Engine.Storage.FileFault.Why(e, FilePath)}); up to {MaxWaiting} wait in memory and are written when it can be.");
        }
    }

    static void WriteParameter(Utf8JsonWriter w, AnalyticsParameter p)
    {
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        switch (p.Kind)
        {
            case AnalyticsParameterKind.Long:
                w.WriteString("type", "long");
                w.WriteNumber("value", p.LongValue);
                break;
            case AnalyticsParameterKind.Double:
                w.WriteString("type", "double");
                // JSON numbers have no NaN or infinity; those are written as their invariant text.
                if (double.IsFinite(p.DoubleValue)) w.WriteNumber("value", p.DoubleValue);
                else w.WriteString("value", p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteString("type", "string");
                w.WriteString("value", p.StringValue);
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads an analytics file back, oldest line first. A line that is not whole JSON was cut short by a kill
    /// (the writer ends it before going on) and is skipped, as is a last line without its newline; a line of
    /// whole JSON in another shape is an error naming the line. A missing file reads as empty.
    /// </summary>
    public static IReadOnlyList<AnalyticsRecord> ReadRecords(string path)
    {
        if (!File.Exists(path)) return [];
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }

        var records = new List<AnalyticsRecord>();
        var rest = bytes.AsSpan();
        int lineNumber = 0;
        while (rest.IndexOf((byte)'\n') is var end and >= 0)
        {
            lineNumber++;
            var line = rest[..end];
            rest = rest[(end + 1)..];
            if (line.IsEmpty || !IsWholeJson(line)) continue;
            try
            {
                records.Add(Parse(line));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new InvalidDataException($"{path}, line {lineNumber}: {e.Message}", e);
            }
        }
        return records;
    }

    static bool IsWholeJson(ReadOnlySpan<byte> line)
    {
        var reader = new Utf8JsonReader(line);
        try
        {
            return reader.Read() && reader.TrySkip() && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static AnalyticsRecord Parse(ReadOnlySpan<byte> line)
    {
        using var doc = JsonDocument.Parse(line.ToArray());
        var root = doc.RootElement;
        var time = root.GetProperty("time").GetDateTimeOffset();
        if (root.TryGetProperty("event", out var ev))
        {
            var parameters = new List<AnalyticsParameter>();
            foreach (var p in root.GetProperty("parameters").EnumerateArray())
            {
                var name = p.GetProperty("name").GetString()!;
                var value = p.GetProperty("value");
                parameters.Add(p.GetProperty("type").GetString() switch
                {
                    "long" => new AnalyticsParameter(name, value.GetInt64()),
                    "double" => new AnalyticsParameter(name, value.ValueKind == JsonValueKind.String
                        ? double.Parse(value.GetString()!, CultureInfo.InvariantCulture)
                        : value.GetDouble()),
                    "string" => new AnalyticsParameter(name, value.GetString()),
                    var other => throw new FormatException($"unknown parameter type '{other}'"),
                });
            }
            return new AnalyticsRecord(time, ev.GetString(), parameters, null, null);
        }
        return new AnalyticsRecord(time, null, [], root.GetProperty("property").GetString(), root.GetProperty("value").GetString());
    }
}
