using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Storage;

namespace Spinblade.Reliability;

/// <summary>
/// The kill counters held back in play: a child plays frames at the wall clock's pace, raising a deferred
/// counter about every millisecond as a crowd of kills would, and is killed (SIGKILL) 2.2 to 4 s in. The store
/// must parse and hold at least the count the child had reached 2 s (and a quarter second of slack for the
/// frame that was writing) before it died.
/// </summary>
static class CounterKillTest
{
    const string Key = "Kills";
    const double Slack = 0.25;

    public static int Run(int kills, Random random)
    {
        if (kills == 0) return 0;
        var folder = Directory.CreateTempSubdirectory("spinblade-counters-").FullName;
        var clock = Stopwatch.StartNew();
        int failures = 0;
        double worst = 0;
        try
        {
            for (int kill = 1; kill <= kills; kill++)
            {
                var (marks, output) = KillOnce(folder, random);
                if (Check(folder, marks, out double behind) is { } wrong)
                {
                    failures++;
                    Console.Error.WriteLine($"counter kill {kill}: {wrong}\n{output}");
                }
                worst = Math.Max(worst, behind);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine($"kill test of held-back counters: {kills} kills, at most {worst:0.00} s of counts lost (allowed {Preferences.DeferSeconds + Slack:0.00}), {failures} files torn or short, {clock.Elapsed.TotalMinutes:0.0} minutes");
        return failures;
    }

    /// <summary>What the child said: each count it reached with the second of its run it reached it in.</summary>
    static (List<(long Count, double At)> Marks, string Output) KillOnce(string folder, Random random)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add("counter-child");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        var said = child.StandardOutput.ReadToEndAsync();
        Thread.Sleep(random.Next(2200, 4000));
        child.Kill();
        child.WaitForExit();
        var marks = new List<(long, double)>();
        foreach (var line in said.Result.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts is ["at", var n, var t]) marks.Add((long.Parse(n, CultureInfo.InvariantCulture), double.Parse(t, CultureInfo.InvariantCulture)));
        }
        return (marks, said.Result.Length > 2000 ? said.Result[..2000] : said.Result);
    }

    static string? Check(string folder, List<(long Count, double At)> marks, out double behind)
    {
        behind = 0;
        if (marks.Count == 0) return "the child said nothing";
        var path = Path.Combine(folder, WorldOptions.PreferencesFile);
        long onDisk;
        try { onDisk = File.Exists(path) ? Preferences.Parse(File.ReadAllText(path)).Ints.GetValueOrDefault(Key) : 0; }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return $"the store does not parse: {e.Message}";
        }
        double end = marks[^1].At;
        // The first moment the child's count passed what is on disk: everything since then was lost.
        var firstPast = marks.FirstOrDefault(m => m.Count > onDisk);
        behind = firstPast == default ? 0 : end - firstPast.At;
        long owed = marks.LastOrDefault(m => m.At <= end - Preferences.DeferSeconds - Slack).Count;
        return onDisk < owed ? $"the store holds {onDisk} kills; {owed} were counted more than {Preferences.DeferSeconds} s before the kill" : null;
    }

    /// <summary>The child: a run of frames at the wall clock's pace with a deferred counter raised as kills come.</summary>
    public static int Child(string folder)
    {
        using var log = new Log(null, TimeProvider.System, echoToStandardError: false);
        using var world = new World(new WorldOptions { WallClock = new Spinblade.Engine.Time.RunClock(new DateTimeOffset(2026, 5, 1, 10, 30, 0, TimeSpan.Zero)), Culture = System.Globalization.CultureInfo.InvariantCulture, DataDirectory = folder, EchoLog = false, Seed = 1, Log = log });
        var host = new HeadlessHost(world);
        var prefs = world.Prefs;
        long n = prefs.GetInt(Key);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (true)
        {
            n++;
            prefs.SetIntDeferred(Key, (int)n);
            double now = clock.Elapsed.TotalSeconds;
            host.FrameTime = (float)(now - last);
            last = now;
            host.Step();
            if (log.Errors.Any()) return 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {n} {now:0.0000}"));
            Console.Out.Flush();
            Thread.Sleep(1);
        }
    }
}
