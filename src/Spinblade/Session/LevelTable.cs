using System.Text.Json;
using Spinblade.Engine.Scenes;
using Spinblade.Options;

namespace Spinblade.Session;

/// <summary>A level record that cannot be played: names the record and the field.</summary>
public sealed class LevelTableException(string message) : Exception(message);

/// <summary>
/// Reads the level table (assets/levels.json) and checks every record before play starts, so a bad
/// record stops start-up with an error that says which record and field are wrong.
/// </summary>
public static class LevelTable
{
    sealed record Record(
        #pragma warning disable IDE1006 // named as the game's design names them
        int? totalPointsAchieve, int? medicineAfterPoints, int? medicineCounter, float? animationSpeed,
        int? generateConcurrentEnemies, float? enemiesSpeed, float? enemiesGenerateTime, List<string>? virus);
        #pragma warning restore IDE1006

    /// <summary>A virus kind the table may name: its template and whether it is big (one unit a second slower).</summary>
    public sealed record VirusKind(Template Template, bool IsBig);

    public static List<Level_Data> Load(string path, IReadOnlyDictionary<string, VirusKind> kinds)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelTableException($"{path}: cannot be read: {Engine.Storage.FileFault.Why(e, path)}");
        }
        return Parse(text, kinds, path);
    }

    static readonly JsonSerializerOptions RecordOptions = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    public static List<Level_Data> Parse(string json, IReadOnlyDictionary<string, VirusKind> kinds, string source = "levels.json")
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
        // Records are read one by one so that a misspelt field or a value of the wrong type names its level.
        var records = new List<Record?>();
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                throw new LevelTableException($"{source}: the table must be a list of level records.");
            foreach (var element in document.RootElement.EnumerateArray())
            {
                try { records.Add(element.Deserialize<Record?>(RecordOptions)); }
                catch (JsonException e)
                {
                    throw new LevelTableException($"{source}: level {records.Count + 1}: {e.Message}");
                }
            }
        }
        if (records.Count == 0) throw new LevelTableException($"{source}: the table holds no level.");

        var levels = new List<Level_Data>(records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            string where = $"{source}: level {i + 1}";
            var r = records[i] ?? throw new LevelTableException($"{where}: the record is empty.");
            var level = new Level_Data
            {
                totalPointsAchieve = Required(r.totalPointsAchieve, where, nameof(r.totalPointsAchieve)),
                medicineAfterPoints = r.medicineAfterPoints ?? 0,
                medicineCounter = r.medicineCounter ?? 0,
                animationSpeed = r.animationSpeed ?? 1f,
                generateConcurrentEnemies = Required(r.generateConcurrentEnemies, where, nameof(r.generateConcurrentEnemies)),
                enemiesSpeed = Required(r.enemiesSpeed, where, nameof(r.enemiesSpeed)),
                enemiesGenerateTime = Required(r.enemiesGenerateTime, where, nameof(r.enemiesGenerateTime)),
            };
            bool anyBig = false;
            foreach (var name in r.virus ?? [])
            {
                if (name is null) throw new LevelTableException($"{where}: \"virus\" holds a null where a virus kind's name should be.");
                if (!kinds.TryGetValue(name, out var kind))
                    throw new LevelTableException($"{where}: \"virus\" names \"{name}\", which is not a virus kind (known: {string.Join(", ", kinds.Keys)}).");
                // The level's set-up fills a pool of every kind it lists, so that no spawn in play builds a virus.
                if (!kind.Template.IsPooled)
                    throw new LevelTableException($"{where}: \"virus\" names \"{name}\", whose template \"{kind.Template.Name}\" is not pooled, so the level cannot keep its viruses ready.");
                level.virus.Add(kind.Template);
                anyBig |= kind.IsBig;
            }
            Check(level, anyBig, where);
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// The checked table <paramref name="levels"/> as <paramref name="difficulty"/> plays it: each record's virus
    /// speed and spawn pace scaled, then checked again, so no preset makes a level the game cannot play.
    /// </summary>
    public static List<Level_Data> Scaled(List<Level_Data> levels, Difficulty difficulty, DifficultyPresets presets, IReadOnlyDictionary<string, VirusKind> kinds, string source = "levels.json")
    {
        var scale = presets[difficulty];
        if (scale == DifficultyScale.None) return levels;
        var scaled = new List<Level_Data>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var level = new Level_Data
            {
                totalPointsAchieve = l.totalPointsAchieve,
                medicineAfterPoints = l.medicineAfterPoints,
                medicineCounter = l.medicineCounter,
                animationSpeed = l.animationSpeed,
                generateConcurrentEnemies = l.generateConcurrentEnemies,
                enemiesSpeed = l.enemiesSpeed * scale.VirusSpeed,
                enemiesGenerateTime = l.enemiesGenerateTime / scale.SpawnPace,
                // A list of its own: the spawner holds the record's list.
                virus = [.. l.virus],
            };
            bool anyBig = level.virus.Any(t => kinds.Values.Any(k => k.IsBig && k.Template == t));
            Check(level, anyBig, $"{source}: level {i + 1} as {difficulty} plays it ({scale} from {DifficultyPresets.FileName})");
            scaled.Add(level);
        }
        return scaled;
    }

    static void Check(Level_Data level, bool anyBig, string where)
    {
        // A target of 0 would be won by the first kill and divide 0 by 0 in the loss percentage.
        if (level.totalPointsAchieve <= 0)
            throw new LevelTableException($"{where}: \"totalPointsAchieve\" must be greater than 0 (found {level.totalPointsAchieve}).");
        Finite(level.animationSpeed, where, nameof(level.animationSpeed));
        Finite(level.enemiesSpeed, where, nameof(level.enemiesSpeed));
        Finite(level.enemiesGenerateTime, where, nameof(level.enemiesGenerateTime));
        if (level.virus.Count == 0 && level.generateConcurrentEnemies > 0)
            throw new LevelTableException($"{where}: \"virus\" must name at least one virus kind when \"generateConcurrentEnemies\" is above 0.");
        // A big virus moves one unit a second slower; below 1 it would walk away from the character.
        if (anyBig && level.enemiesSpeed < 1f)
            throw new LevelTableException($"{where}: \"enemiesSpeed\" must be at least 1 when the level lists a big virus (found {level.enemiesSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)}).");
    }

    // A number past the float range reads as an infinity, which no rule of the game gives a meaning to.
    static void Finite(float value, string where, string field)
    {
        if (!float.IsFinite(value)) throw new LevelTableException($"{where}: \"{field}\" must be a finite number (found {value}).");
    }

    static T Required<T>(T? value, string where, string field) where T : struct =>
        value ?? throw new LevelTableException($"{where}: \"{field}\" is missing.");
}
