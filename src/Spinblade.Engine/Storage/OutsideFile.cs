using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Spinblade.Engine.Storage;

/// <summary>A file refused before it is read: <see cref="Exception.Message"/> is the reason, in <see cref="FileFault.Why"/>'s words.</summary>
public sealed class FileRefusedException(string reason) : IOException(reason);

/// <summary>
/// Reads a file handed to the game from outside (a replay, say) whole, but only a plain file of at most a cap:
/// a FIFO would never end, a device such as /dev/zero never stops giving, and a folder is no file at all, so
/// each is refused by its type before a byte is read, and a file past the cap before it is read.
/// </summary>
public static class OutsideFile
{
    /// <summary>The bytes of <paramref name="path"/>; an IO exception whose reason <see cref="FileFault.Why"/> words.</summary>
    public static byte[] ReadAllBytes(string path, long cap)
    {
        using var stream = OpenPlain(path);
        long length = stream.Length;
        if (length > cap) throw new FileRefusedException(PastCap(length, cap));
        // What the size said is only a start: a file may grow while it is read.
        var buffer = new MemoryStream((int)Math.Max(0, length));
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > cap) throw new FileRefusedException(PastCap(null, cap));
            buffer.Write(chunk, 0, read);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>The reason, with the size when the file said it (one that grows as it is read says none).</summary>
    static string PastCap(long? size, long cap) =>
        string.Create(CultureInfo.InvariantCulture, $"it is larger than the cap of {cap / (1024 * 1024)} MB{(size is { } n ? $" ({n} bytes)" : "")}");

    static FileStream OpenPlain(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new FileRefusedException("it is a folder");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // Opened without waiting, a FIFO opens at once (and reads as empty), so its type is asked of the open file itself.
        byte[] name = Terminated(Path.GetFullPath(path));
        int fd = Open(ref name[0], ReadOnly | NonBlocking | CloseOnExec, 0);
        // The managed open says why in the usual words (no such file, permission denied).
        if (fd < 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (TypeOf(fd) is { } refused) throw new FileRefusedException(refused);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Why the open file is not a plain file, or null when it is (or when its type cannot be asked).</summary>
    static string? TypeOf(int fd)
    {
        // The runtime's own stat, whose result starts with two 32-bit fields, flags then mode, on every platform.
        var status = new byte[512];
        try
        {
            if (FStat(fd, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToInt32(status, 4) & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "it is a folder",
            0x1000 => "it is a pipe (FIFO), not a file",
            0x2000 or 0x6000 => "it is a device, not a file",
            0xC000 => "it is a socket, not a file",
            _ => "it is not a plain file",
        };
    }

    static byte[] Terminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    // The same on x86-64 and on 64-bit ARM.
    const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open(ref byte path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    static extern int FStat(nint fd, byte[] status);
}
