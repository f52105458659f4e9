using System.Globalization;
using System.Text.Json;
using Spinblade.Options;

namespace Spinblade.Session;

/// <summary>
/// What a preset multiplies: the speed of a small virus (a big one stays one unit a second slower, so the
/// scale comes before that) and the spawn pace, viruses a second (the wait after each spawn is divided by it).
/// </summary>
public readonly record struct DifficultyScale(float VirusSpeed, float SpawnPace)
{
    public static readonly DifficultyScale None = new(1f, 1f);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"virus speed × {VirusSpeed:0.###}, spawn pace × {SpawnPace:0.###}");
}

/// <summary>The presets' scales, read from assets/difficulty.json, where they are tuned. Normal scales nothing.</summary>
public sealed record DifficultyPresets(DifficultyScale Relaxed, DifficultyScale Hard)
{
    public const string FileName = "difficulty.json";

    public DifficultyScale this[Difficulty difficulty] => difficulty switch
    {
        Difficulty.Relaxed => Relaxed,
        Difficulty.Hard => Hard,
        _ => DifficultyScale.None,
    };

    public static DifficultyPresets Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelTableException($"{path}: cannot be read: {Engine.Storage.FileFault.Why(e, path)}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads the scales; a missing, misspelt or non-positive one names the preset and the field.</summary>
    public static DifficultyPresets Parse(string json, string source = FileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelTableException($"{source}: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelTableException($"{source}: the presets must be an object with \"relaxed\" and \"hard\".");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("relaxed" or "hard"))
                    throw new LevelTableException($"{source}: \"{p.Name}\" is not a preset that scales (the presets are relaxed and hard; normal is the table as shipped).");
            return new DifficultyPresets(Scale(root, "relaxed", source), Scale(root, "hard", source));
        }
    }

    static DifficultyScale Scale(JsonElement root, string preset, string source)
    {
        if (!root.TryGetProperty(preset, out var o) || o.ValueKind != JsonValueKind.Object)
            throw new LevelTableException($"{source}: \"{preset}\" is missing or not an object.");
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("virusSpeed" or "spawnPace"))
                throw new LevelTableException($"{source}: {preset}: \"{p.Name}\" is not a scale (the scales are virusSpeed and spawnPace).");
        return new DifficultyScale(Factor(o, preset, "virusSpeed", source), Factor(o, preset, "spawnPace", source));
    }

    static float Factor(JsonElement o, string preset, string field, string source)
    {
        if (!o.TryGetProperty(field, out var v)) throw new LevelTableException($"{source}: {preset}: \"{field}\" is missing.");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f <= 0f)
            throw new LevelTableException($"{source}: {preset}: \"{field}\" must be a number greater than 0 (found {v.GetRawText()}).");
        return f;
    }
}

/// <summary>The level table as each preset plays it, every one checked as the table itself is at start-up.</summary>
public sealed class LevelTables
{
    readonly List<Level_Data> _relaxed, _normal, _hard;

    LevelTables(DifficultyPresets presets, List<Level_Data> relaxed, List<Level_Data> normal, List<Level_Data> hard)
    {
        Presets = presets;
        _relaxed = relaxed;
        _normal = normal;
        _hard = hard;
    }

    public DifficultyPresets Presets { get; }

    /// <summary>Levels in the table, the same for every preset.</summary>
    public int Count => _normal.Count;

    public List<Level_Data> this[Difficulty difficulty] => difficulty switch
    {
        Difficulty.Relaxed => _relaxed,
        Difficulty.Hard => _hard,
        _ => _normal,
    };

    /// <summary>
    /// Scales the checked table <paramref name="normal"/> for every preset and checks each result; a record a
    /// preset breaks throws <see cref="LevelTableException"/> naming the level, the preset and the field.
    /// </summary>
    public static LevelTables Scale(List<Level_Data> normal, DifficultyPresets presets, IReadOnlyDictionary<string, LevelTable.VirusKind> kinds, string source = "levels.json") =>
        new(presets, LevelTable.Scaled(normal, Difficulty.Relaxed, presets, kinds, source), normal, LevelTable.Scaled(normal, Difficulty.Hard, presets, kinds, source));
}
