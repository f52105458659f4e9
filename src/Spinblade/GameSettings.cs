using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Spinblade.Platform;

namespace Spinblade;

/// <summary>
/// The game's settings: links, keys, identifiers and remote addresses, read from assets/settings.json and
/// overridden key by key by the player's own settings file. Nothing of this kind lives in code.
/// </summary>
public sealed record GameSettings
{
    public LinkSettings Links { get; init; } = new();
    public AdsSettings Ads { get; init; } = new();
    public AnalyticsSettings Analytics { get; init; } = new();
    public GamesServicesSettings GamesServices { get; init; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A key given twice would leave the reader to pick one; keys match in any case, so "FileName" repeats "fileName".
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Reads the shipped settings and lays the override file, when it exists, over them. An error names the
    /// file at fault (the shipped one is checked alone first, so what fails after the merge is the override's),
    /// and the field, as a path such as ads.localVideo.clipSeconds.
    /// </summary>
    public static GameSettings Load(string shippedPath, string? overridePath = null)
    {
        var merged = ReadObject(shippedPath);
        var settings = Parse(merged.ToJsonString(), shippedPath);
        if (overridePath is null || !File.Exists(overridePath)) return settings;
        Merge(merged, ReadObject(overridePath));
        return Parse(merged.ToJsonString(), overridePath);
    }

    public static GameSettings Parse(string json, string source = "settings")
    {
        var settings = Deserialize(json, source);
        PlainFileName(settings.Analytics.FileName, "analytics.fileName", source);
        PlainFileName(settings.GamesServices.ProfileFile, "gamesServices.profileFile", source);
        PlainFileName(settings.GamesServices.OutboxFile, "gamesServices.outboxFile", source);
        PlainFileName(settings.GamesServices.IdentityFile, "gamesServices.identityFile", source);
        string server = settings.GamesServices.ServerUrl;
        if (server.Length > 0 && !(Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            throw new InvalidDataException($"{source}: gamesServices.serverUrl: must be an http or https address (found \"{server}\").");
        return settings;
    }

    static GameSettings Deserialize(string json, string source)
    {
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(json, Json) ?? new GameSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {Field(e.Path)}{FirstSentence(e.Message)}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or NotSupportedException)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>A file name from the settings is joined to a folder of ours, so it may not name another.</summary>
    static void PlainFileName(string name, string field, string source)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.GetFileName(name) != name || Path.IsPathRooted(name))
            throw new InvalidDataException($"{source}: {field}: must be a plain file name, not a path (found \"{name}\").");
    }

    static string Field(string? path) => path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] + ": " : "";

    /// <summary>The reader's message without its position, which counts in the merged text rather than in the file.</summary>
    static string FirstSentence(string message) => message.Split(" Path: ")[0];

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(Json) { WriteIndented = true });

    static JsonObject ReadObject(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
        // Read alone first, so that a key given twice is blamed on its own file, with its field, not on the merge.
        Deserialize(text, path);
        JsonObject root;
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false };
        try
        {
            root = JsonNode.Parse(text, documentOptions: options) as JsonObject
                ?? throw new InvalidDataException($"{path}: the settings must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {Field(e.Path)}{e.Message}", e);
        }
        CheckStrings(root, path);
        return root;
    }

    /// <summary>Every key and text must be whole UTF-16 (no lone surrogate), or the merge would fail far from the file; no value is null.</summary>
    static void CheckStrings(JsonNode? node, string file)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o)
                {
                    if (!IsWhole(key)) throw new InvalidDataException($"{file}: {Field(o.GetPath())}a key holds a lone surrogate.");
                    // No setting takes null; read as one, a section or a text would be missing where the game expects it.
                    if (child is null) throw new InvalidDataException($"{file}: {Field(o.GetPath() + "." + key)}null is no setting's value; leave the key out for its default.");
                    CheckStrings(child, file);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    if (child is null) throw new InvalidDataException($"{file}: {Field(a.GetPath())}a list holds null.");
                    CheckStrings(child, file);
                }
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                try { _ = v.GetValue<string>(); }
                catch (InvalidOperationException)
                {
                    throw new InvalidDataException($"{file}: {Field(v.GetPath())}the text holds a lone surrogate.");
                }
                break;
        }
    }

    static bool IsWhole(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>Keys match in any case, as the reader matches them, so the merge never holds one key twice.</summary>
    static void Merge(JsonObject into, JsonObject over)
    {
        foreach (var (key, value) in over.ToList())
        {
            over.Remove(key);
            string? same = into.Select(p => p.Key).FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (value is JsonObject o && same is not null && into[same] is JsonObject existing) Merge(existing, o);
            else
            {
                if (same is not null) into.Remove(same);
                into[key] = value;
            }
        }
    }
}
