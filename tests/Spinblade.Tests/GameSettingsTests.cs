/*
 * Tests how GameSettings.Load reads the shipped JSON file, lays the player's override over it and
 * reports bad content. xUnit makes a new instance for each test case, so each case gets its own
 * temporary folder, which Dispose removes. Errors are expected as InvalidDataException, with a
 * message that starts with the path of the file at fault and names the field by its dotted path.
 */
namespace Spinblade.Tests;

public sealed class GameSettingsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-settings-").FullName;
    static string Shipped => Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json");
    string Override => Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The rows cover a wrong type, repeated keys, unpaired surrogates, file names that leave the
    /// folder or are empty, nulls, cut-off JSON and a root that is no object. Keys that differ only
    /// in case count as repeated, and the second spelling is the one reported: fileName followed by
    /// FileName gives analytics.FileName. A key that is itself malformed is reported by the object
    /// around it.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "localVideo": { "clipSeconds": "long" } } }""", "ads.localVideo.clipSeconds")]
    [InlineData("""{ "analytics": { "fileName": "a.jsonl", "fileName": "b.jsonl" } }""", "analytics.fileName")]
    [InlineData("""{ "analytics": { "fileName": "a.jsonl", "FileName": "b.jsonl" } }""", "analytics.FileName")]
    [InlineData("""{ "Analytics": { "fileName": "a.jsonl" }, "analytics": {} }""", "analytics")]
    [InlineData("""{ "someday": 1, "someday": 2 }""", "someday")]
    [InlineData("""{ "gamesServices": { "playerName": "Ada \uD800" } }""", "gamesServices.playerName")]
    [InlineData("""{ "gamesServices": { "player\uD800": "Ada" } }""", "gamesServices")]
    [InlineData("""{ "\uDC00": 1 }""", "")]
    [InlineData("""{ "analytics": { "fileName": "../../escape.jsonl" } }""", "analytics.fileName")]
    [InlineData("""{ "analytics": { "fileName": "" } }""", "analytics.fileName")]
    [InlineData("""{ "gamesServices": { "profileFile": "/tmp/profile.json" } }""", "gamesServices.profileFile")]
    [InlineData("""{ "gamesServices": { "profileFile": ".." } }""", "gamesServices.profileFile")]
    [InlineData("""{ "analytics": null }""", "analytics")]
    [InlineData("""{ "links": { "storePage": null } }""", "links.storePage")]
    [InlineData("""{ "links": """, "")]
    [InlineData("""[1, 2]""", "")]
    public void An_error_in_the_players_own_file_names_that_file_and_the_field(string content, string field)
    {
        File.WriteAllText(Override, content);
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(Shipped, Override));
        Assert.StartsWith(Override + ":", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void An_error_in_the_shipped_file_names_the_shipped_file_even_with_a_good_override()
    {
        var shipped = Path.Combine(_folder, "shipped.json");
        File.WriteAllText(shipped, """{ "ads": { "localVideo": { "clipSeconds": [] } } }""");
        // The override is valid, so an error that blamed the file read last would fail the check
        // on the path below.
        File.WriteAllText(Override, """{ "links": {} }""");
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load(shipped, Override));
        Assert.StartsWith(shipped + ":", e.Message);
        Assert.Contains("ads.localVideo.clipSeconds", e.Message);
    }

    [Fact]
    public void An_override_lays_its_keys_over_the_shipped_ones()
    {
        File.WriteAllText(Override, """{ "analytics": { "fileName": "mine.jsonl" } }""");
        var settings = GameSettings.Load(Shipped, Override);
        Assert.Equal("mine.jsonl", settings.Analytics.FileName);
        // The two sides come from separate loads, so this relies on the section comparing by
        // value. It shows that a section the override leaves out keeps its shipped values.
        Assert.Equal(GameSettings.Load(Shipped).GamesServices, settings.GamesServices);
    }

    [Fact]
    public void An_override_key_in_another_case_replaces_the_shipped_one()
    {
        // Both the section and the key are in another case. Across two files that is an override,
        // while within one file it is an error.
        File.WriteAllText(Override, """{ "Analytics": { "FileName": "mine.jsonl" } }""");
        Assert.Equal("mine.jsonl", GameSettings.Load(Shipped, Override).Analytics.FileName);
    }
}
