using System.Security.Cryptography;
using System.Text.Json;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Storage;

namespace Spinblade.Platform.Online;

/// <summary>
/// Who this install is to the games server: an ECDSA P-256 key pair made at first sign-in, and the display name
/// the player chose, with the server's refusal of it when it had one (the name taken), so that the next start asks
/// again. Kept in one file in the data folder that only the player's account may read (as an SSH key is); exporting
/// it to the same form moves the install, and its boards, to another machine. Thread-safe: the sender notes a
/// refusal on its own thread.
/// </summary>
public sealed class InstallIdentity : IDisposable
{
    sealed record Document(string? Key, string? Name, string? Refused = null);

    /// <summary>The longest refusal kept: a sentence, not whatever a server sends.</summary>
    public const int MaxRefusalLength = 200;

    readonly object _lock = new();

    InstallIdentity(ECDsa key, string? name, string? path, string? refusal = null)
    {
        Key = key;
        Name = name;
        Refusal = refusal;
        FilePath = path;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        Id = RequestSignature.InstallId(PublicKey);
    }

    public ECDsa Key { get; }
    public byte[] PublicKey { get; }
    public string Id { get; }
    /// <summary>The chosen name, or null until the player has chosen one.</summary>
    public string? Name { get; private set; }
    /// <summary>
    /// The server's sentence refusing <see cref="Name"/> ("That name is taken."), or null: while set, the install is
    /// not registered and the name must be chosen again.
    /// </summary>
    public string? Refusal { get; private set; }
    public string? FilePath { get; }

    /// <summary>The name made from the install's key, offered when the player chooses none: "Player" and six letters of its id.</summary>
    public string GeneratedName => "Player " + Id[..6].ToUpperInvariant();

    /// <summary>The install's identity from <paramref name="path"/>, or a new one written there.</summary>
    public static InstallIdentity LoadOrCreate(string? path, Log log, TimeProvider clock)
    {
        if (path is not null && File.Exists(path))
        {
            try { return Read(path); }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or CryptographicException or FormatException or InvalidDataException)
            {
                string aside = Unreadable.MoveAside(path, clock);
                log.Error($"Online: the install key {path} could not be read ({Unreadable.Reason(e)}); it was moved to {aside} and this install starts with a new key and name.");
            }
        }
        var identity = new InstallIdentity(ECDsa.Create(ECCurve.NamedCurves.nistP256), null, path);
        identity.Save();
        return identity;
    }

    /// <summary>Reads an identity file (the install's own, or one exported elsewhere).</summary>
    public static InstallIdentity Read(string path, string? keepAt = null)
    {
        var info = new FileInfo(path);
        if (info.Length > 16 * 1024) throw new InvalidDataException("the file is larger than a key");
        var doc = JsonSerializer.Deserialize<Document>(File.ReadAllBytes(path), Wire) ?? throw new JsonException("the file is empty");
        if (string.IsNullOrEmpty(doc.Key)) throw new JsonException("the file holds no key");
        var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(Convert.FromBase64String(doc.Key), out _);
        if (key.KeySize != 256) throw new CryptographicException("the key is not a P-256 key");
        string? name = doc.Name is null ? null : DisplayName.Normalise(doc.Name, out _);
        return new InstallIdentity(key, name, keepAt ?? path, Sentence(doc.Refused));
    }

    /// <summary>Takes a name (already normalised) and forgets any refusal.</summary>
    public void SetName(string name)
    {
        lock (_lock)
        {
            Name = name;
            Refusal = null;
            Save();
        }
    }

    /// <summary>Notes the server's refusal of the name, for the next start to show when it asks again.</summary>
    public void Refuse(string sentence)
    {
        lock (_lock)
        {
            Refusal = Sentence(sentence) ?? "The name was refused.";
            Save();
        }
    }

    /// <summary>A refusal as kept: one line of printable text, cut to <see cref="MaxRefusalLength"/>; null for none.</summary>
    static string? Sentence(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var kept = new System.Text.StringBuilder(Math.Min(text.Length, MaxRefusalLength));
        foreach (char c in text)
        {
            if (kept.Length == MaxRefusalLength) break;
            kept.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        }
        // A cut between the halves of a pair leaves no half behind.
        if (kept.Length > 0 && char.IsHighSurrogate(kept[^1])) kept.Length--;
        return kept.ToString().Trim();
    }

    /// <summary>Writes the key and name to <paramref name="path"/>, readable by the player's account only.</summary>
    public void Export(string path) => Write(path);

    void Save()
    {
        if (FilePath is not null) Write(FilePath);
    }

    void Write(string path)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Document(Convert.ToBase64String(Key.ExportPkcs8PrivateKey()), Name, Refusal), Wire);
        Preferences.WriteAtomically(path, bytes, ownerOnly: true);
    }

    static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web);

    public void Dispose() => Key.Dispose();
}
