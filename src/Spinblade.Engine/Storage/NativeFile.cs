using System.Runtime.InteropServices;
using System.Text;

namespace Spinblade.Engine.Storage;

/// <summary>
/// The atomic write of <see cref="Preferences.WriteAtomically(string, string)"/> straight through libc on Linux, over
/// paths encoded once: the store is written every few seconds in play, and this way a write makes no garbage.
/// It only says whether it worked; on a failure the caller writes again the managed way, which makes the folder
/// if it is missing and reports the error with its reason.
/// </summary>
sealed class NativeFile
{
    // The same on x86-64 and on 64-bit ARM.
    const int WriteOnly = 0x1, Create = 0x40, Truncate = 0x200, CloseOnExec = 0x80000;
    const int ReadWriteForAll = 0x1B6; // 0666, less the umask, as .NET creates files

    readonly byte[] _path, _temp, _folder;

    NativeFile(string path, string temp, string folder)
    {
        _path = Terminated(path);
        _temp = Terminated(temp);
        _folder = Terminated(folder);
    }

    /// <summary>The writer for <paramref name="path"/>, or null off Linux.</summary>
    public static NativeFile? For(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var full = Path.GetFullPath(path);
        return new NativeFile(full, full + Preferences.TempSuffix, Path.GetDirectoryName(full)!);
    }

    static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>Writes the bytes to the temporary file, flushes it, renames it over the store and flushes the folder.</summary>
    public bool TryWrite(ReadOnlySpan<byte> bytes)
    {
        int fd = Open(ref _temp[0], WriteOnly | Create | Truncate | CloseOnExec, ReadWriteForAll);
        if (fd < 0) return false;
        bool written = true;
        try
        {
            while (bytes.Length > 0)
            {
                nint n = Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                // Interrupted: try again; anything else is a failure.
                if (n < 0 && Marshal.GetLastPInvokeError() == 4) continue;
                if (n <= 0) { written = false; break; }
                bytes = bytes[(int)n..];
            }
            written = written && Fsync(fd) == 0;
        }
        finally { written &= Close(fd) == 0; }
        if (!written || Rename(ref _temp[0], ref _path[0]) != 0) return false;
        // As in FolderSync: a folder that cannot be flushed keeps the rename as it is.
        int dir = Open(ref _folder[0], 0x10000, 0);
        if (dir >= 0)
        {
            _ = Fsync(dir);
            _ = Close(dir);
        }
        return true;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(ref byte path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "rename", SetLastError = true)]
    static extern int Rename(ref byte from, ref byte to);
}
