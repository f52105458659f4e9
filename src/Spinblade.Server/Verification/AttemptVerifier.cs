using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine.Hosting;
using Spinblade.Platform.Online;
using Spinblade.Replay;
using Spinblade.Session;

namespace Spinblade.Server.Verification;

/// <summary>What an attempt's uploader said of it, checked against what its replay gives.</summary>
public sealed record AttemptClaim(string InstallId, long Number, int Level, bool Won, long Points, long Kills);

/// <summary>
/// What a re-play proved, or why it proved nothing. <see cref="Ranked"/>: a won level at Normal or Hard and full
/// game speed, not the game's own autoplay.
/// </summary>
public sealed record Verdict(bool Verified, string? Reason, long Points = 0, long Kills = 0, double Seconds = 0, int Frames = 0,
    string Difficulty = "Normal", double GameSpeed = 1, bool Won = false, string Version = "", long SmallKills = 0, long BigKills = 0, long BestStreak = 0)
{
    public static Verdict Refused(string reason) => new(false, reason);
    public bool RankedUnlessAutoplay => Verified && Won && Difficulty is "Normal" or "Hard" && GameSpeed == 1;
}

/// <summary>The bounds on one re-play: the server's settings.</summary>
public sealed record VerificationLimits(int MaxReplayBytes, int MaxFrames, TimeSpan MaxTime);

/// <summary>
/// Re-plays an uploaded attempt headless with this server's own copy of the game, from the main scene's load to the
/// recording's end, and compares its checksums and its result with what the upload says. The replay is hostile
/// input: its size and frame count are checked before it is played, and the play is stopped at a time budget.
/// </summary>
public static class AttemptVerifier
{
    // The game's class-wide state belongs to one run at a time in a process; re-plays take turns.
    static readonly SemaphoreSlim OneRun = new(1, 1);

    public static async Task<Verdict> VerifyAsync(byte[] replay, AttemptClaim claim, VerificationLimits limits, CancellationToken cancel)
    {
        await OneRun.WaitAsync(cancel);
        try { return Verify(replay, claim, limits); }
        finally { OneRun.Release(); }
    }

    static Verdict Verify(byte[] bytes, AttemptClaim claim, VerificationLimits limits)
    {
        if (bytes.Length > limits.MaxReplayBytes) return Verdict.Refused($"The replay has {bytes.Length} bytes, over the {limits.MaxReplayBytes} a replay may have.");
        string folder = Path.Combine(Path.GetTempPath(), "spinblade-verify", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "attempt.replay");
            File.WriteAllBytes(file, bytes);
            ReplayFile replay;
            try { replay = ReplayFile.Load(file); }
            catch (ReplayException) { return Verdict.Refused("The replay is damaged or not a Spinblade replay."); }
            if (replay.Frames.Count > limits.MaxFrames) return Verdict.Refused($"The replay has {replay.Frames.Count} frames, over the {limits.MaxFrames} an attempt may have.");
            var header = replay.Header;
            if (header.Scene != Scenes.MainScene.Name) return Verdict.Refused("The replay does not start at a level's load.");
            if (header.Seed != AttemptRules.Seed(claim.InstallId, claim.Number)) return Verdict.Refused($"The replay's seed is not the one of this install's attempt {claim.Number}.");
            var (difficulty, speed) = Assists(header.Options);
            var played = Play(replay, claim, limits, folder);
            return played.Verified ? played with { Difficulty = difficulty, GameSpeed = speed, Version = header.GameVersion } : played;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Verdict Play(ReplayFile replay, AttemptClaim claim, VerificationLimits limits, string folder)
    {
        string data = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var options = new GameRunOptions
        {
            // The header gives the seed, the clock and the culture; these are placeholders it replaces.
            World = new WorldOptions
            {
                DataDirectory = data, StateDirectory = data, EchoLog = false,
                Seed = replay.Header.Seed, WallClock = new Engine.Time.RunClock(replay.Header.Start), Culture = CultureInfo.InvariantCulture,
            },
            FirstScene = Scenes.MainScene.Name,
        };
        ReplaySession session;
        try { (session, options) = ReplaySession.Prepare(options, Scenes.MainScene.Name, replay: replay); }
        catch (ReplayException e) { return Verdict.Refused(e.Message); }
        bool? won = null;
        var clock = Stopwatch.StartNew();
        using (session)
        using (var world = SpinbladeGame.Create(options))
        {
            GameController.Gameover += w => won = w;
            try
            {
                session.Attach(world);
                world.Start(Scenes.MainScene.Name);
                var host = new HeadlessHost(world) { Hook = session };
                var cpuAtStart = ThreadCpu();
                while (!session.Finished)
                {
                    host.Step();
                    if (session.Frame % 30 != 0) continue;
                    var used = ThreadCpu() - cpuAtStart ?? clock.Elapsed;
                    if (used > limits.MaxTime)
                        return Verdict.Refused($"The replay took more than the {limits.MaxTime.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s of processor time a re-play may take.");
                    // A thread starved by a loaded machine is not the replay's fault, but a re-play never runs on without end.
                    if (clock.Elapsed > 4 * limits.MaxTime)
                        return Verdict.Refused($"The re-play ran longer than {(4 * limits.MaxTime).TotalSeconds.ToString(CultureInfo.InvariantCulture)} s.");
                }
            }
            catch (ReplayException e) { return Verdict.Refused(e.Message); }
            if (won is not { } result) return Verdict.Refused("The replay ends before its level does.");
            var controller = GameController.manager!;
            var player = controller.playerScript;
            long points = (long)player.totalPoints, kills = (long)player.totalKills;
            int level = controller.currentLevel + 1;
            // An attempt begun mid-run starts its clock where the run's stood: its length is what it added.
            double seconds = world.Time.TimeSinceStartPrecise - (replay.Header.Clock?.Time ?? 0);
            if (result != claim.Won) return Verdict.Refused($"The attempt claims a {(claim.Won ? "win" : "loss")}; its replay is a {(result ? "win" : "loss")}.");
            if (level != claim.Level) return Verdict.Refused($"The attempt claims level {claim.Level}; its replay plays level {level}.");
            if (points != claim.Points) return Verdict.Refused($"The attempt claims {claim.Points} points; its replay gives {points}.");
            if (kills != claim.Kills) return Verdict.Refused($"The attempt claims {claim.Kills} kills; its replay gives {kills}.");
            // The store counts kills of each kind for the install's lifetime: the attempt's are what it added.
            Dictionary<string, int> start;
            try { start = Engine.Storage.Preferences.Parse(replay.Header.Preferences ?? "{}").Ints; }
            catch (JsonException) { start = []; } // the run began on an empty store, as a game does with an unreadable one
            long Added(string key) => world.Prefs.GetInt(key) - start.GetValueOrDefault(key);
            // The streak counter starts again at every level's load (the attempt's start), so where the re-play
            // leaves it is this attempt's streak.
            return new Verdict(true, null, points, kills, seconds, replay.Frames.Count, Won: result,
                SmallKills: Added(Constants.PlayerPrefs.HighSmallVirusKill), BigKills: Added(Constants.PlayerPrefs.HighBigVirusKill),
                BestStreak: Math.Max(0, world.Prefs.GetInt(Constants.PlayerPrefs.KillConsequently)));
        }
    }

    /// <summary>The processor time this thread has used, where the system tells it (Linux); null elsewhere.</summary>
    static TimeSpan? ThreadCpu()
    {
        try
        {
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ');
            return space > 0 && long.TryParse(text.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out long nanoseconds)
                ? TimeSpan.FromTicks(nanoseconds / 100)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The difficulty and game speed in the recorded options; a game without them plays Normal at full speed.</summary>
    static (string Difficulty, double Speed) Assists(string? options)
    {
        if (options is null) return ("Normal", 1);
        try
        {
            using var doc = JsonDocument.Parse(options);
            var root = doc.RootElement;
            string difficulty = "Normal";
            double speed = 1;
            if (root.ValueKind != JsonValueKind.Object) return (difficulty, speed);
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("difficulty") || p.NameEquals("Difficulty"))
                    difficulty = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString() ?? "",
                        JsonValueKind.Number => p.Value.GetInt32() switch { 0 => "Relaxed", 1 => "Normal", 2 => "Hard", _ => "Unknown" },
                        _ => "Unknown",
                    };
                if ((p.NameEquals("gameSpeed") || p.NameEquals("GameSpeed")) && p.Value.ValueKind == JsonValueKind.Number) speed = p.Value.GetDouble();
            }
            difficulty = difficulty.ToLowerInvariant() switch { "relaxed" => "Relaxed", "normal" => "Normal", "hard" => "Hard", _ => "Unknown" };
            return (difficulty, speed);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { return ("Unknown", 1); }
    }
}
