using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine.Storage;
using Spinblade.Session;

namespace Spinblade.Reliability;

/// <summary>
/// The real game killed in play: it plays itself headless on one data folder, is killed (SIGKILL) at a seeded
/// random moment, and starts again on what it left. While it plays, the store and the games profile are read
/// as often as the disk allows; after each kill they must parse, no lifetime counter or best score may be
/// lower than one already seen on disk, no achievement may be gone, and nothing may have been moved aside as
/// unreadable. A last run plays a level to its end on the same folder and must exit 0.
/// </summary>
static class GameKillTest
{
    // Lifetime counters: the game only ever raises them.
    static readonly string[] Counters =
    [
        Constants.PlayerPrefs.HighScore, Constants.PlayerPrefs.HighKill,
        Constants.PlayerPrefs.HighSmallVirusKill, Constants.PlayerPrefs.HighBigVirusKill,
    ];

    sealed class Seen
    {
        public readonly Dictionary<string, long> Highest = [];
        public readonly HashSet<string> Achievements = [];
        public bool Store;
    }

    public static int Run(int kills, Random random)
    {
        if (kills == 0) return 0;
        var home = Directory.CreateTempSubdirectory("spinblade-game-kill-").FullName;
        var clock = Stopwatch.StartNew();
        var seen = new Seen();
        int failures = 0, midLevel = 0, reads = 0;
        try
        {
            for (int kill = 1; kill <= kills; kill++)
            {
                var (wrong, inLevel, looked) = KillOnce(home, random, seen);
                reads += looked;
                if (inLevel) midLevel++;
                if (wrong is not null)
                {
                    failures++;
                    Console.Error.WriteLine($"game kill {kill}: {wrong}");
                }
            }
            // The folder the kills left must start and play a level as a player's would.
            var (code, _, error) = GameProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data", home], home, TimeSpan.FromSeconds(60));
            string? last = code != 0 ? $"the game exited {code?.ToString(CultureInfo.InvariantCulture) ?? "late"} on the folder the kills left: {error.Trim()}" : Look(home, seen);
            if (last is not null)
            {
                failures++;
                Console.Error.WriteLine($"game kill, the run after: {last}");
            }
        }
        finally { Directory.Delete(home, recursive: true); }
        string highest = string.Join(", ", Counters.Select(c => $"{c} {seen.Highest.GetValueOrDefault(c)}"));
        Console.WriteLine($"kill test of the game in play: {kills} kills ({midLevel} of them mid-level), {reads} reads of the files while it played, {failures} files torn, gone back or moved aside; highest counts on disk {highest}; {clock.Elapsed.TotalMinutes:0.0} minutes");
        return failures;
    }

    /// <summary>One life of the game: what went wrong (null for nothing), whether a level was under way when it died, and how many looks were taken.</summary>
    static (string? Wrong, bool MidLevel, int Reads) KillOnce(string home, Random random, Seen seen)
    {
        int seed = random.Next();
        int startedBefore = Started(home), endedBefore = Ended(home);
        using var child = Process.Start(GameProcess.StartInfo(["--headless", "--autoplay", "--levels", "1000000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data", home], home))!;
        child.StandardInput.Close();
        var said = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        // Start-up takes a quarter second or so; a level lasts a tenth or two at headless pace.
        var dies = Stopwatch.StartNew();
        var at = TimeSpan.FromMilliseconds(random.Next(500, 3000));
        string? wrong = null;
        int reads = 0;
        while (dies.Elapsed < at && !child.HasExited)
        {
            wrong ??= Look(home, seen);
            reads++;
            Thread.Sleep(5);
        }
        bool exited = child.HasExited;
        if (!exited) child.Kill();
        child.WaitForExit();
        if (exited) return ($"the game ended by itself with exit {child.ExitCode}: {error.Result.Trim()}", false, reads);
        bool mid = Started(home) - startedBefore > Ended(home) - endedBefore;
        return (wrong ?? Look(home, seen), mid, reads);
    }

    /// <summary>Reads the store and the profile as they are now, raising what was seen; says what is wrong with them.</summary>
    static string? Look(string home, Seen seen)
    {
        string data = Path.Combine(home, "data");
        // The options sit in the folder itself, the store and the profile in data/.
        foreach (var folder in new[] { home, data })
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.unreadable-*") is [var aside, ..])
                return $"{Path.GetFileName(aside)} was moved aside as unreadable";
        var prefs = Path.Combine(data, "preferences.json");
        if (File.Exists(prefs))
        {
            seen.Store = true;
            Dictionary<string, int> ints;
            try { ints = Preferences.Parse(File.ReadAllText(prefs)).Ints; }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
            {
                return $"the store does not parse: {e.Message}";
            }
            foreach (var key in Counters)
                if (Lower(seen, key, ints.GetValueOrDefault(key)) is { } back) return $"the store's {back}";
        }
        else if (seen.Store) return "the store is gone";
        var profile = Path.Combine(data, "games-services.json");
        if (File.Exists(profile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(profile));
                foreach (var board in doc.RootElement.GetProperty("leaderboards").EnumerateObject())
                    if (Lower(seen, "best score " + board.Name, board.Value.GetProperty("score").GetInt64()) is { } back) return $"the profile's {back}";
                var unlocked = doc.RootElement.GetProperty("achievements").EnumerateObject().Select(a => a.Name).ToHashSet();
                if (seen.Achievements.FirstOrDefault(a => !unlocked.Contains(a)) is { } lost) return $"the profile lost the achievement {lost}";
                seen.Achievements.UnionWith(unlocked);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return $"the profile does not parse: {e.Message}";
            }
        }
        return null;
    }

    static string? Lower(Seen seen, string key, long now)
    {
        long before = seen.Highest.GetValueOrDefault(key);
        if (now < before) return $"{key} went back from {before} to {now}";
        seen.Highest[key] = now;
        return null;
    }

    // The analytics lines: a tap on play starts a level, a completed or failed level ends it.
    static int Started(string home) => Count(home, "\"screen_button_tap\"", "\"play\"");
    static int Ended(string home) => Count(home, "\"CompletedLevel\"") + Count(home, "\"FailedLevel\"");

    static int Count(string home, params string[] all)
    {
        var path = Path.Combine(home, "state", "analytics.jsonl");
        return File.Exists(path) ? File.ReadLines(path).Count(l => all.All(l.Contains)) : 0;
    }
}
