using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Autoplay;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Time;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Replay;
using Spinblade.Server.Verification;

namespace Spinblade.Load;

/// <summary>
/// The re-play's cost, as the server's workers pay it: one attempt played by the game's automatic player and
/// recorded as the game records it for the server, then verified again and again on one thread, each time in a
/// world of its own. The figure is the attempt's length in play over the processor time of one re-play.
/// </summary>
static class Verification
{
    public static async Task<int> Measure(int times)
    {
        var (upload, install) = Record();
        byte[] replay = Convert.FromBase64String(upload.Replay);
        var claim = new AttemptClaim(install, upload.Number, upload.Level, upload.Won, upload.Points, upload.Kills);
        var limits = new VerificationLimits(AttemptRules.MaxReplayBytes, int.MaxValue, TimeSpan.FromSeconds(60));
        // Warm-up: the first re-plays compile the game.
        for (int i = 0; i < 3; i++) Check(await AttemptVerifier.VerifyAsync(replay, claim, limits, default));
        var cpu = new List<double>();
        var wall = new List<double>();
        Verdict verdict = null!;
        for (int i = 0; i < times; i++)
        {
            // Processor time of the whole process, so the threads a re-play wakes are counted too.
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            long start = Stopwatch.GetTimestamp();
            verdict = Check(await AttemptVerifier.VerifyAsync(replay, claim, limits, default));
            wall.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds);
        }
        cpu.Sort();
        wall.Sort();
        double median = cpu[cpu.Count / 2], worst = cpu[^1];
        double speed = verdict.Seconds / median, per40 = 40 / speed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Re-played an attempt of {verdict.Seconds:F1} s in play ({verdict.Frames} frames, {replay.Length / 1024.0:F0} KB, {verdict.Points} points) {times} times on one thread, after 3 of warm-up:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  processor time per re-play: median {median:F3} s, worst {worst:F3} s; wall time median {wall[wall.Count / 2]:F3} s"));
        bool within = speed >= 50;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {speed:F0} x real time per core: a 40 s attempt in {per40:F2} s of processor time (budget at least 50 x, under 0.8 s) - {(within ? "within budget" : "OVER BUDGET")}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  one core verifies about {3600 / (median / verdict.Seconds * 40):N0} such 40 s attempts an hour; workers scale with processes on the shared queue."));
        return within ? 0 : 1;
    }

    static Verdict Check(Verdict verdict) =>
        verdict.Verified ? verdict : throw new InvalidOperationException($"The attempt was not verified: {verdict.Reason}");

    /// <summary>One attempt from a fresh install's boot to its first level's end, on a games server nothing answers at; its upload, as the outbox holds it.</summary>
    static (AttemptUpload Upload, string Install) Record()
    {
        string folder = Directory.CreateTempSubdirectory("spinblade-load-verify-").FullName;
        try
        {
            var clock = new RunClock(new DateTimeOffset(2027, 3, 5, 12, 0, 0, TimeSpan.Zero));
            var log = new Log(null, clock, echoToStandardError: false);
            var server = new Uri("http://127.0.0.1:9/");
            var identity = InstallIdentity.LoadOrCreate(Path.Combine(folder, "online-install.json"), log, clock);
            string install = identity.Id;
            var outbox = new Outbox(Path.Combine(folder, "online-outbox.json"), "1.0", log, clock);
            var sender = new OutboxSender(outbox, identity, server, log, clock);
            using (var world = SpinbladeGame.Start(new GameRunOptions
            {
                World = new WorldOptions { DataDirectory = folder, StateDirectory = folder, Seed = 3, EchoLog = false, Log = log, WallClock = clock, Culture = CultureInfo.InvariantCulture },
                FirstScene = "Boot",
                AddServices = w => w.Services.Add<IGamesService>(new OnlineGamesService(w,
                    Services.GamesCatalogue.Leaderboards(w.Services.Get<GameSettings>().GamesServices),
                    Services.GamesCatalogue.Achievements(w.Services.Get<GameSettings>().GamesServices),
                    identity, outbox, sender, server, "Load")),
            }))
            {
                var recorder = world.Services.Get<AttemptRecorder>();
                var host = new HeadlessHost(world) { Hook = recorder };
                using var player = new AutoPlayer(world);
                for (int frame = 0; recorder.Submitted == 0 && frame < 60 * 60 * 10; frame++) player.StepWith(host);
                if (recorder.Submitted == 0) throw new InvalidOperationException("The automatic player ended no level in ten minutes of play.");
            }
            var entry = outbox.Entries.Single(e => e.Path == "/api/v1/attempts");
            return (JsonSerializer.Deserialize<AttemptUpload>(entry.Body, new JsonSerializerOptions(JsonSerializerDefaults.Web))!, install);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
