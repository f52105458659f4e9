using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Desktop.Hosting;

/// <summary>
/// What the native libraries would print on their own goes to the game's log instead: raylib's lines one by
/// one (at info, so the console shows them only with --verbose), and the sound library's complaints while the
/// device opens (some 35 "ALSA lib ..." lines with no sound card) as one line.
/// </summary>
public static unsafe partial class NativeLogs
{
    const int LaterSoundLinesKept = 20;

    static Log? _log;
    static readonly Lock Gate = new();
    static int _soundLines;
    static string? _firstSoundLine;
    static bool _soundOpened;
    static int _laterSoundLines;

    /// <summary>The GL renderer raylib reported as the window opened ("llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Sends raylib's lines to <paramref name="log"/> from now on, and sets the sound library's handler on Linux.</summary>
    public static void Capture(Log log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (OperatingSystem.IsLinux() && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)) CaptureAlsa();
    }

    /// <summary>Around the sound device's opening: what the sound library said becomes one line.</summary>
    public static void SoundOpened()
    {
        int lines;
        string? first;
        lock (Gate)
        {
            (lines, first, _soundOpened) = (_soundLines, _firstSoundLine, true);
        }
        if (lines > 0) _log?.Info($"The sound library printed {lines} lines while opening the device; the first: {first}");
    }

    /// <summary>The line raylib's own logger would print, from its level and message.</summary>
    public static (LogLevel Level, string Text) FromRaylib(int level, string message) =>
        ((TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info, "raylib: " + message.TrimEnd());

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)format, (nint)args);
            if (message.TrimStart().StartsWith("> Renderer:", StringComparison.Ordinal)) Renderer = message.TrimStart()["> Renderer:".Length..].Trim();
            var (ours, text) = FromRaylib(level, message);
            _log?.Write(ours, text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost line is the lesser harm.
        }
    }

    static void CaptureAlsa()
    {
        // The same library the sound device loads later: a handler set here holds for it too.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, sbyte*, void>, int>)set)(&OnAlsaLine);
    }

    // The handler is variadic in C; on x64 and arm64 Linux the fixed arguments and the first variadic one arrive
    // in the same registers as for a plain function, so this reads them and never touches the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaLine(sbyte* file, int line, sbyte* function, int error, sbyte* format, sbyte* firstArgument)
    {
        try
        {
            string text = AlsaLine(
                Marshal.PtrToStringUTF8((nint)file) ?? "?", line, Marshal.PtrToStringUTF8((nint)function) ?? "?",
                Marshal.PtrToStringUTF8((nint)format) ?? "", rest => rest.StartsWith("%s", StringComparison.Ordinal) ? Marshal.PtrToStringUTF8((nint)firstArgument) : null);
            lock (Gate)
            {
                if (!_soundOpened)
                {
                    _soundLines++;
                    _firstSoundLine ??= text;
                    return;
                }
                if (++_laterSoundLines > LaterSoundLinesKept) return;
            }
            _log?.Info("The sound library: " + text);
        }
        catch (Exception)
        {
            // As above: never throw into the sound library.
        }
    }

    /// <summary>
    /// "confmisc.c:855 (parse_card) cannot find card '0'": the sound library's line as its own handler prints it.
    /// Only a leading string conversion is filled in (the one argument read safely); any other stays as written.
    /// </summary>
    public static string AlsaLine(string file, int line, string function, string format, Func<string, string?> firstString)
    {
        int at = format.IndexOf('%');
        while (at >= 0 && at + 1 < format.Length && format[at + 1] == '%') at = format.IndexOf('%', at + 2);
        if (at >= 0 && firstString(format[at..]) is { } value) format = format[..at] + value + format[(at + 2)..];
        return $"{file}:{line} ({function}) {format.Replace("%%", "%")}";
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard error (file descriptor 2) sent to a scratch file,
    /// and gives back what was written there: what a native library prints on its own (Mesa's driver complaints,
    /// a sound server's) while the window or the sound device opens. Lines of our own log written meanwhile by
    /// another thread are put back on the console. Outside Linux and macOS it only runs the action.
    /// </summary>
    public static string Quietly(Action action)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            action();
            return "";
        }
        string scratch = Path.Combine(Path.GetTempPath(), $"spinblade-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
        FileStream file;
        try { file = new FileStream(scratch, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No scratch file to be had: the noise goes to the terminal as before, and the game goes on.
            action();
            return "";
        }
        int saved;
        string caught = "";
        using (file)
        {
            // .NET writes the console through its own copy of descriptor 2, made when Console.Error is first
            // used: touching it here makes that copy point at the terminal, not at the scratch file.
            Console.Error.Flush();
            saved = Dup(2);
            if (saved < 0 || Dup2((int)file.SafeFileHandle.DangerousGetHandle(), 2) < 0)
            {
                if (saved >= 0) Close(saved);
                action();
                return "";
            }
            try { action(); }
            finally
            {
                Console.Error.Flush();
                Dup2(saved, 2);
                Close(saved);
                file.Position = 0;
                caught = new StreamReader(file).ReadToEnd();
            }
        }
        var native = new List<string>();
        foreach (var line in caught.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (OwnLine().IsMatch(line)) Console.Error.WriteLine(line);
            else native.Add(line);
        }
        return string.Join('\n', native);
    }

    /// <summary>One log line for what <see cref="Quietly"/> caught, when it caught anything.</summary>
    public static void Report(Log log, string when, string caught)
    {
        if (caught.Length == 0) return;
        var lines = caught.Split('\n');
        log.Info($"Native libraries printed {lines.Length} line{(lines.Length == 1 ? "" : "s")} while {when}: {string.Join(" | ", lines.Take(3))}{(lines.Length > 3 ? " | ..." : "")}");
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} (info|warning|error): ")]
    private static partial System.Text.RegularExpressions.Regex OwnLine();

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    static extern int Dup2(int from, int to);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);
}
