using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Spinblade.Platform.Online;

/// <summary>
/// How a write to the games server is signed, on both sides of the wire: the install's ECDSA P-256 key signs the
/// method, the path with its query, the body's SHA-256, a stamp in Unix seconds and a nonce, one per line.
/// </summary>
public static class RequestSignature
{
    public const string InstallHeader = "Spinblade-Install";
    public const string TimeHeader = "Spinblade-Time";
    public const string NonceHeader = "Spinblade-Nonce";
    public const string SignatureHeader = "Spinblade-Signature";
    /// <summary>The stable id of one queued report; a resend carries the same id and gets the first answer.</summary>
    public const string RequestIdHeader = "Spinblade-Request";

    /// <summary>How far a stamp may be from the server's clock, either way.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    public static byte[] Canonical(string method, string pathAndQuery, ReadOnlySpan<byte> body, long unixSeconds, string nonce) =>
        Encoding.UTF8.GetBytes(string.Join('\n',
            method.ToUpperInvariant(), pathAndQuery, Convert.ToHexStringLower(SHA256.HashData(body)),
            unixSeconds.ToString(CultureInfo.InvariantCulture), nonce));

    /// <summary>An install is known by its public key: the first 16 bytes of the key's SHA-256, in hex.</summary>
    public static string InstallId(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo)[..16]);

    public static string NewNonce() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    public static string Sign(ECDsa key, string method, string pathAndQuery, ReadOnlySpan<byte> body, long unixSeconds, string nonce) =>
        Convert.ToBase64String(key.SignData(Canonical(method, pathAndQuery, body, unixSeconds, nonce), HashAlgorithmName.SHA256));

    /// <summary>Whether <paramref name="signature"/> (base64) is the key's over the request; false for anything malformed.</summary>
    public static bool Verify(ReadOnlySpan<byte> subjectPublicKeyInfo, string method, string pathAndQuery, ReadOnlySpan<byte> body, long unixSeconds, string nonce, string signature)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(signature); }
        catch (FormatException) { return false; }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out int read);
            if (read != subjectPublicKeyInfo.Length || key.KeySize != 256) return false;
            return key.VerifyData(Canonical(method, pathAndQuery, body, unixSeconds, nonce), raw, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException) { return false; }
    }
}
