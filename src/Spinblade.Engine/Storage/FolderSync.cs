using System.Runtime.InteropServices;

namespace Spinblade.Engine.Storage;

/// <summary>
/// Flushes a folder's entries to disk, so a file renamed into it is still there after a power cut. .NET opens
/// no folder as a stream, so on Linux this is open(O_DIRECTORY) and fsync; elsewhere the rename is left to the system.
/// </summary>
static class FolderSync
{
    const int ReadOnly = 0;
    const int Directory = 0x10000;

    public static void Flush(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, ReadOnly | Directory);
        // A folder that cannot be opened or a file system without folder flushes keeps the rename as it is.
        if (fd < 0) return;
        try { _ = Fsync(fd); }
        finally { _ = Close(fd); }
    }

    [DllImport("libc", EntryPoint = "open")]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);
}
