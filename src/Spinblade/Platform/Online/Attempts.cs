using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Spinblade.Platform.Online;

/// <summary>What the game says of a finished level attempt when it uploads its replay; the server re-plays it before believing any of it.</summary>
public sealed record AttemptUpload(long Number, int Level, bool Won, long Points, long Kills, bool Autoplay, string Replay);

/// <summary>The rules of an attempt both sides keep: its seed and the largest replay either side handles.</summary>
public static class AttemptRules
{
    /// <summary>The largest attempt replay, in bytes: a level of several minutes at a high frame rate fits well inside.</summary>
    public const int MaxReplayBytes = 768 * 1024;

    /// <summary>
    /// The most the attempts waiting in the outbox may take, in bytes of JSON: well inside the outbox file's own cap,
    /// so a long time offline never makes the file too large to read back.
    /// </summary>
    public const long MaxWaitingBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The seed of an attempt's load: from the install (its key's id) and the attempt's number, so a player can
    /// neither choose a lucky seed nor play one attempt twice under two numbers.
    /// </summary>
    public static int Seed(string installId, long number)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"spinblade attempt {installId} {number}")));
        return BitConverter.ToInt32(hash, 0) & int.MaxValue;
    }
}
