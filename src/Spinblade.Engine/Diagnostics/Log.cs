using System.Collections.Concurrent;

namespace Spinblade.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"{Level.ToString().ToLowerInvariant()}: {Text}";
}

/// <summary>
/// The debug log: every line goes to standard error (unless quiet), to the log file when one is set, and to
/// an in-memory capture that tests read. Safe to write from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    readonly ConcurrentQueue<LogLine> _captured = new();
    readonly object _fileLock = new();
    readonly TimeProvider _clock;
    StreamWriter? _file;

    public Log(string? filePath = null, bool echoToStandardError = true, TimeProvider? clock = null)
    {
        EchoToStandardError = echoToStandardError;
        _clock = clock ?? TimeProvider.System;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot open the log file {filePath}: {e.Message}");
        }
    }

    public string? FilePath { get; }
    public bool EchoToStandardError { get; set; }

    /// <summary>Every line written in this run, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => _captured.ToArray();
    public IEnumerable<string> Texts => _captured.Select(l => l.Text);
    public IEnumerable<LogLine> Errors => _captured.Where(l => l.Level == LogLevel.Error);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        _captured.Enqueue(line);
        var formatted = $"{_clock.GetLocalNow():HH:mm:ss.fff} {line}";
        if (EchoToStandardError) Console.Error.WriteLine(formatted);
        lock (_fileLock) _file?.WriteLine(formatted);
    }

    public bool Contains(string text) => _captured.Any(l => l.Text == text);

    public void Dispose()
    {
        lock (_fileLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
