namespace Spinblade.Engine.Storage;

/// <summary>
/// Why a file or folder could not be read or written, in the words of the sentence that names it: without the
/// path, which that sentence says once already. Every message the player sees about a file's fault takes its
/// reason from here, so the same fault reads the same everywhere.
/// </summary>
public static class FileFault
{
    /// <summary>
    /// "there is no such file", "it is a folder", "permission denied", "PATH is a file, not a folder" (a file
    /// where the <paramref name="folder"/>, or one on the way to the file, should be), or the system's own reason:
    /// "Read-only file system", "No space left on device".
    /// </summary>
    public static string Why(Exception e, string path, bool folder = false)
    {
        if (e is FileRefusedException refused) return refused.Message;
        // Reading a folder as a file is refused as access denied; the player would look for the wrong cause.
        if (!folder && Directory.Exists(path)) return "it is a folder";
        // A file where a folder on the way should be reads as "no such file" or "not a directory" otherwise.
        if (FileInTheWay(folder ? path : Path.GetDirectoryName(Path.GetFullPath(path))) is { } file) return $"{file} is a file, not a folder";
        return e switch
        {
            UnauthorizedAccessException => "permission denied",
            FileNotFoundException or DirectoryNotFoundException => folder ? "there is no such folder" : "there is no such file",
            _ => SystemReason(e.Message),
        };
    }

    /// <summary>The system's reason without the path .NET appends ("Read-only file system : '/x/y'").</summary>
    static string SystemReason(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0) message = message[..at];
        return message.TrimEnd('.');
    }

    /// <summary>The file standing where the folder or one above it should be, or null.</summary>
    static string? FileInTheWay(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        for (var at = Path.GetFullPath(folder); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at)) return at;
            if (Directory.Exists(at)) return null;
        }
        return null;
    }
}
