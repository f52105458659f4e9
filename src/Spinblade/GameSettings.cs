using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Spinblade.Menu;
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
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads the shipped settings and lays the override file, when it exists, over them.</summary>
    public static GameSettings Load(string shippedPath, string? overridePath = null)
    {
        var merged = ReadObject(shippedPath);
        if (overridePath is not null && File.Exists(overridePath)) Merge(merged, ReadObject(overridePath));
        return Parse(merged.ToJsonString(), shippedPath);
    }

    public static GameSettings Parse(string json, string source = "settings")
    {
        try
        {
            return JsonSerializer.Deserialize<GameSettings>(json, Json) ?? new GameSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }

    static JsonObject ReadObject(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException($"{path}: the settings must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    static void Merge(JsonObject into, JsonObject over)
    {
        foreach (var (key, value) in over.ToList())
        {
            over.Remove(key);
            if (value is JsonObject o && into[key] is JsonObject existing) Merge(existing, o);
            else into[key] = value;
        }
    }
}
