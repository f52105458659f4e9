using System.Text;

namespace Spinblade.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>
/// The debug log: every line goes to standard error (unless quiet), to the log file when one is set, and to
/// an in-memory capture that tests and the run's summary read: the latest <see cref="Tail"/> lines and, apart,
/// the latest <see cref="ErrorTail"/> errors, so a run of any length holds a bounded amount. Safe to write from
/// any thread, and a write never throws: a log file
/// that cannot be opened or written (a full disk, a folder that is not writable) is said once, lines go on to
/// the console and the capture, and the file is tried again with a later line, at most once a second.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Shortest wait between two tries of a log file that failed.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    // Replacement instead of an exception: a lone surrogate in one line must not break the writer for every later one.
    static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>How many of the latest lines the capture keeps.</summary>
    public const int Tail = 4096;
    /// <summary>How many of the latest errors the capture keeps, whatever the lines after them.</summary>
    public const int ErrorTail = 512;

    readonly Queue<LogLine> _captured = new();
    readonly Queue<LogLine> _errors = new();
    readonly object _captureLock = new();
    int _errorCount;
    readonly object _fileLock = new();
    readonly TimeProvider _time;
    StreamWriter? _file;
    bool _failing;
    long _nextTry;
    int _missed;
    bool _disposed;

    /// <summary>The run's clock, which stamps the lines; a file moved aside before the world exists takes its name from it.</summary>
    public TimeProvider Clock => _time;

    public Log(string? filePath, TimeProvider time, bool echoToStandardError = true)
    {
        EchoToStandardError = echoToStandardError;
        _time = time;
        if (filePath is null) return;
        FilePath = filePath;
        lock (_fileLock)
            if (!TryOpen(out var why)) Failed(why);
    }

    public string? FilePath { get; }
    public bool EchoToStandardError { get; set; }
    /// <summary>The least level echoed to standard error; the file and the capture keep every line.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    /// <summary>Whether the log file is being written now (false while it fails, and when there is none).</summary>
    public bool WritesFile { get { lock (_fileLock) return _file is not null; } }

    /// <summary>The latest lines of this run (up to <see cref="Tail"/>), oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_captureLock) return _captured.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    /// <summary>The latest errors of this run (up to <see cref="ErrorTail"/>), oldest first.</summary>
    public IEnumerable<LogLine> Errors { get { lock (_captureLock) return _errors.ToArray(); } }
    /// <summary>Errors written in this run, all of them.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        Capture(line);
        var formatted = $"{_time.GetLocalNow():HH:mm:ss.fff} {line}";
        Echo(level, formatted);
        if (FilePath is null) return;
        lock (_fileLock)
        {
            if (_disposed) return;
            if (_file is null)
            {
                if (_time.GetTimestamp() < _nextTry || !TryOpen(out _))
                {
                    _missed++;
                    return;
                }
                if (_missed > 0) TryWrite($"{_time.GetLocalNow():HH:mm:ss.fff} {new LogLine(LogLevel.Warning, $"{_missed} log lines went to the console only while this file could not be written.")}");
                _missed = 0;
                _failing = false;
            }
            if (!TryWrite(formatted)) _missed++;
        }
    }

    void Echo(LogLevel level, string formatted)
    {
        if (!EchoToStandardError || level < ConsoleLevel) return;
        try { Console.Error.WriteLine(formatted); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    bool TryOpen(out string why)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
            _file = new StreamWriter(new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Utf8) { AutoFlush = true };
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            _nextTry = _time.GetTimestamp() + (long)(RetryInterval.TotalSeconds * _time.TimestampFrequency);
            return false;
        }
    }

    bool TryWrite(string formatted)
    {
        try
        {
            _file!.WriteLine(formatted);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The writer may hold the line that failed; a fresh one is opened at the next try.
            try { _file!.Dispose(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException) { }
            _file = null;
            _nextTry = _time.GetTimestamp() + (long)(RetryInterval.TotalSeconds * _time.TimestampFrequency);
            Failed(e.Message);
            return false;
        }
    }

    /// <summary>Said once, until the file works again: in the capture and on the console, whatever the echo.</summary>
    void Failed(string why)
    {
        if (_failing) return;
        _failing = true;
        var line = new LogLine(LogLevel.Warning, $"The log file {FilePath} cannot be written ({why}); the log goes to the console only until it can.");
        Capture(line);
        try { Console.Error.WriteLine(line.ToString()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    void Capture(LogLine line)
    {
        lock (_captureLock)
        {
            _captured.Enqueue(line);
            if (_captured.Count > Tail) _captured.Dequeue();
            if (line.Level != LogLevel.Error) return;
            _errorCount++;
            _errors.Enqueue(line);
            if (_errors.Count > ErrorTail) _errors.Dequeue();
        }
    }

    public bool Contains(string text)
    {
        lock (_captureLock) return _captured.Any(l => l.Text == text);
    }

    /// <summary>
    /// Text from outside (a server's answer, a file) as one log line: control characters and line breaks are shown
    /// as escapes (\n, \u001b), so such text can never start a line of its own that reads as the game's.
    /// </summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        foreach (char c in text.AsSpan(first))
        {
            if (!NeedsEscape(c)) escaped.Append(c);
            else escaped.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return escaped.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public void Dispose()
    {
        lock (_fileLock)
        {
            _disposed = true;
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
            _file = null;
        }
    }
}
