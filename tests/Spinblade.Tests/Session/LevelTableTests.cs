/*
 * Checks which level tables LevelTable accepts, which it refuses, and whether the error leads a
 * reader to the faulty record. Levels.Table joins single records into one table, and Parse checks
 * each record against the virus kinds it is given. Load does the same for a file on disk, and a
 * GameRun refuses a bad table while it is being constructed. Failures arrive as a
 * LevelTableException whose message counts levels from 1.
 */
using Spinblade.Scenes;
using Spinblade.Session;

namespace Spinblade.Tests.Session;

[Collection("Game statics")]
public sealed class LevelTableTests
{
    /// <summary>
    /// A record that passes each check, used as the neighbour of a bad one. It leaves out
    /// animationSpeed, which is optional.
    /// </summary>
    const string Good = """{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""";

    /// <summary>
    /// The rules behind the cases: a target must be a whole number above 0, numbers must fit a
    /// float (1e39 does not), virus must be a non-empty list of known names, and no field may be
    /// missing where required, misspelt or given twice. A speed of 0.9 fails only because BigVirus
    /// is listed: a big virus moves one unit slower, which would give −0.1.
    /// </summary>
    [Theory]
    [InlineData("""{ "totalPointsAchieve": 0, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "totalPointsAchieve")]
    [InlineData("""{ "totalPointsAchieve": -5, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "totalPointsAchieve")]
    [InlineData("""{ "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "totalPointsAchieve")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 0.9, "enemiesGenerateTime": 2, "virus": ["SmallVirus", "BigVirus"] }""", "enemiesSpeed")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["HugeVirus"] }""", "virus")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": [] }""", "virus")]
    [InlineData("""{ "totalPointAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "totalPointAchieve")]
    [InlineData("""{ "totalPointsAchieve": 1.5, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "totalPointsAchieve")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": "SmallVirus" }""", "virus")]
    [InlineData("null", "empty")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": [null] }""", "virus")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1e39, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "enemiesSpeed")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": -1e39, "virus": ["SmallVirus"] }""", "enemiesGenerateTime")]
    [InlineData("""{ "totalPointsAchieve": 100, "animationSpeed": 1e40, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "animationSpeed")]
    [InlineData("""{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesSpeed": 9, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""", "enemiesSpeed")]
    public void A_bad_record_is_rejected_naming_the_record_and_the_field(string bad, string field)
    {
        // The bad record stands between two good ones, so "level 2" shows that the right record is
        // blamed, not merely the first or the last.
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Levels.Table(Good, bad, Good), Templates.VirusKinds));
        Assert.Contains("level 2", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void A_small_virus_may_be_slow_and_a_big_one_may_move_at_speed_one()
    {
        // The lower limit on speed applies only to big viruses. For them 1.0 is the exact edge:
        // 1.0 − 1 = 0, which is still accepted, while a level of small ones may go down to 0.5.
        var levels = LevelTable.Parse(Levels.Table(
            """{ "totalPointsAchieve": 1, "generateConcurrentEnemies": 3, "enemiesSpeed": 0.5, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""",
            """{ "totalPointsAchieve": 1, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.0, "enemiesGenerateTime": 2, "virus": ["BigVirus"] }"""), Templates.VirusKinds);
        Assert.Equal(2, levels.Count);
        Assert.Equal(1f, levels[0].animationSpeed);   // the one field with a default other than 0
    }

    [Fact]
    public void A_virus_kind_whose_template_is_not_pooled_is_refused_at_load_naming_it()
    {
        // The level's set-up keeps copies of every kind ready in its pool, which a plain template has not.
        var kinds = new Dictionary<string, LevelTable.VirusKind>(Templates.VirusKinds)
        {
            ["PlainVirus"] = new(new Engine.Scenes.Template("Plain Virus Template", w => w.CreateObject("Plain Virus")), false),
        };
        // PlainVirus is a known name here, so it passes the check on names and is refused for its
        // template alone. SmallVirus beside it is valid, so one unsuitable kind is enough to
        // reject the record.
        var e = Assert.Throws<LevelTableException>(() => LevelTable.Parse(Levels.Table(Good,
            """{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus", "PlainVirus"] }"""), kinds));
        Assert.Contains("level 2", e.Message);
        Assert.Contains("\"virus\"", e.Message);
        // The message gives the template's own name, which differs from the key used in the table.
        Assert.Contains("Plain Virus Template", e.Message);
    }

    [Fact]
    public void The_shipped_table_loads()
    {
        // This is the real file from the game's assets, so a mistake made while tuning the levels
        // fails here.
        string path = Path.Combine(SpinbladeGame.AssetsDirectory, "levels.json");
        var levels = LevelTable.Load(path, Templates.VirusKinds);
        // Every record of the file becomes a level, however many the table is tuned to.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // Compared with the file's own count rather than a fixed number, so adding levels needs no
        // change to the test.
        Assert.Equal(file.RootElement.GetArrayLength(), levels.Count);
    }

    [Fact]
    public void A_bad_table_stops_the_run_before_it_starts()
    {
        // Only the target of 0 sets the second record apart from the first, so that is what must
        // be refused.
        var bad = Levels.Table(Levels.Quiet(), Levels.Quiet(target: 0));
        // The constructor throws, so there is no run to dispose of.
        var e = Assert.Throws<LevelTableException>(() => new GameRun(levelsJson: bad));
        Assert.Contains("level 2", e.Message);
    }
}
