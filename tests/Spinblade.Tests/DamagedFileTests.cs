using System.Text;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Storage;
using Spinblade.Platform;
using Spinblade.Scenes;
using Spinblade.Services;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Tests;

/// <summary>
/// Every file the game reads, damaged in each way a disk, a kill or a hand edit damages files. The player's
/// own data is moved aside intact, named in one error, and replaced by defaults; a shipped or hand-written
/// file the game cannot do without is refused with an error that names it. Nothing ever escapes as a crash.
/// </summary>
public sealed class DamagedFileTests : IDisposable
{
    const int Huge = 16 * 1024 * 1024;
    const string GoodLevel = """{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }""";

    readonly string _folder = Directory.CreateTempSubdirectory("spinblade-damaged-").FullName;
    readonly Log _log = new(null, TestCalendar.Clock(), echoToStandardError: false);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    static readonly string[] Files = ["preference store", "games profile", "settings override", "options", "analytics file", "level table"];
    static readonly string[] Damages = ["empty", "truncated", "garbage", "wrong types", "duplicate keys", "huge"];

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var f in Files)
            foreach (var d in Damages) rows.Add(f, d);
        return rows;
    }

    static string Big(char c) => new(c, Huge);

    /// <summary>A good file of each kind, whose first half is the truncated one.</summary>
    static string Good(string file) => file switch
    {
        "preference store" => """{ "CurrentLevel": 3, "PlayerName": "Ada" }""",
        "games profile" => """{ "player": "Ada", "leaderboards": { "board": { "score": 40, "time": "2026-05-01T10:00:00+00:00" } }, "achievements": {} }""",
        "settings override" => """{ "analytics": { "fileName": "mine.jsonl" } }""",
        "options" => """{ "musicVolume": 0.5, "vsync": false }""",
        "analytics file" => """{"time":"2026-05-01T10:00:00+00:00","event":"level_start","parameters":[]}""" + "\n",
        _ => "[" + GoodLevel + "]",
    };

    static byte[] Damaged(string file, string damage)
    {
        string text = damage switch
        {
            "empty" => "",
            "truncated" => Good(file)[..(Good(file).Length / 2)],
            "wrong types" => file switch
            {
                "preference store" => """{ "CurrentLevel": [3], "PlayerName": { "first": "Ada" } }""",
                "games profile" => """{ "leaderboards": { "board": { "score": "high" } } }""",
                "settings override" => """{ "ads": { "localVideo": { "clipSeconds": "long" } } }""",
                "options" => """{ "musicVolume": "loud", "vsync": 3, "keys": [1] }""",
                "analytics file" => """{"time":5,"event":[],"parameters":"none"}""" + "\n",
                _ => """[{ "totalPointsAchieve": "many", "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }]""",
            },
            "duplicate keys" => file switch
            {
                "preference store" => """{ "CurrentLevel": 3, "CurrentLevel": 4 }""",
                "games profile" => """{ "leaderboards": { "board": { "score": 1, "time": "2026-05-01T10:00:00+00:00" }, "board": { "score": 2, "time": "2026-05-01T10:00:00+00:00" } } }""",
                "settings override" => """{ "analytics": { "fileName": "a.jsonl", "fileName": "b.jsonl" } }""",
                "options" => """{ "musicVolume": 0.5, "musicVolume": 0.7 }""",
                "analytics file" => """{"time":"2026-05-01T10:00:00+00:00","event":"a","event":"b","parameters":[]}""" + "\n",
                _ => """[{ "totalPointsAchieve": 100, "generateConcurrentEnemies": 3, "enemiesSpeed": 1.2, "enemiesSpeed": 9, "enemiesGenerateTime": 2, "virus": ["SmallVirus"] }]""",
            },
            "huge" => file switch
            {
                "preference store" => $$"""{ "PlayerName": "{{Big('x')}}" }""",
                "games profile" => $$"""{ "player": "{{Big('x')}}" }""",
                "settings override" => $$"""{ "gamesServices": { "playerName": "{{Big('x')}}" } }""",
                "options" => $$"""{ "note": "{{Big('x')}}" }""",
                // One line of 16 MB with no end: a write cut short.
                "analytics file" => Big('{'),
                _ => "[" + string.Join(",", Enumerable.Repeat(GoodLevel, 100_000)) + "]",
            },
            _ => "",
        };
        if (damage != "garbage") return Encoding.UTF8.GetBytes(text);
        var bytes = new byte[512];
        new Random(14).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_damaged_file_is_named_and_moved_aside_or_refused_and_never_crashes(string file, string damage)
    {
        var bytes = Damaged(file, damage);
        string path = Path.Combine(_folder, file switch
        {
            "preference store" => WorldOptions.PreferencesFile,
            "games profile" => "games-services.json",
            "settings override" => "settings.json",
            "options" => "options.json",
            "analytics file" => "analytics.jsonl",
            _ => "levels.json",
        });
        File.WriteAllBytes(path, bytes);
        string row = $"{file}, {damage}";

        switch (file)
        {
            case "preference store":
            {
                var store = new Preferences(path, _log, TestCalendar.Clock());
                UserData(path, bytes, row);
                store.SetInt("After", 1);
                store.Save();
                Assert.Equal(1, Preferences.Parse(File.ReadAllText(path)).Ints["After"]);
                break;
            }
            case "games profile":
            {
                using var world = new World(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1, Log = _log });
                var settings = GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")).GamesServices;
                _ = new LocalGamesService(world, settings, GamesCatalogue.Leaderboards(settings), GamesCatalogue.Achievements(settings), path);
                UserData(path, bytes, row);
                break;
            }
            case "options":
                _ = OptionsStore.Load(path, _log);
                // Values the game cannot use are clamped or defaulted with a log line; what cannot be read at all goes aside.
                if (Directory.GetFiles(_folder, "options.json.unreadable-*").Length > 0) UserData(path, bytes, row);
                break;
            case "settings override":
                Refused(path, row, () => GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json"), path));
                break;
            case "level table":
                Refused(path, row, () => LevelTable.Load(path, Templates.VirusKinds));
                break;
            default:
            {
                var service = new LocalAnalyticsService(path, new AnalyticsSettings(), TestCalendar.Clock(), log: _log);
                service.LogEvent("after", new AnalyticsParameter("n", 1L));
                // Whatever was there, the next line starts on a line of its own and reads back whole.
                var last = File.ReadAllText(path).TrimEnd('\n').Split('\n')[^1];
                var alone = Path.Combine(_folder, "last.jsonl");
                File.WriteAllText(alone, last + "\n");
                Assert.Equal(["after(n=1)"], LocalAnalyticsService.ReadRecords(alone).Select(r => r.ToString()));
                Assert.Empty(_log.Errors);
                break;
            }
        }
    }

    /// <summary>The player's file was read, or moved aside byte for byte with one error naming both names.</summary>
    void UserData(string path, byte[] bytes, string row)
    {
        var aside = Directory.GetFiles(_folder, Path.GetFileName(path) + ".unreadable-*");
        if (aside.Length == 0)
        {
            Assert.True(_log.Errors.Count() == 0, $"{row}: an error without moving the file aside: {string.Join(" | ", _log.Errors)}");
            Assert.Equal(bytes, File.ReadAllBytes(path));
            return;
        }
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
        var error = Assert.Single(_log.Errors);
        Assert.True(error.Text.Contains(path) && error.Text.Contains(aside[0]), $"{row}: {error.Text}");
        // The player reads the reason: the JSON reader's offsets, paths and type names stay out of it.
        Assert.DoesNotMatch(@"LineNumber|BytePosition|Path: \$|System\.|Duplicate property", error.Text);
    }

    /// <summary>A file the game cannot start without: read, or refused with an error that starts with its name.</summary>
    static void Refused(string path, string row, Action read)
    {
        var e = Record.Exception(read);
        if (e is null) return;
        Assert.True(e is InvalidDataException or LevelTableException, $"{row}: {e}");
        Assert.True(e.Message.StartsWith(path + ":", StringComparison.Ordinal), $"{row}: {e.Message}");
    }
}
