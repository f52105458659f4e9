using System.Diagnostics;
using System.Numerics;
using Spinblade.Kit;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>Sound is recorded in real time: no other window may be drawing on the same cores meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

/// <summary>
/// The real app plays into a PulseAudio null sink of its own; what comes out of the sink's monitor is recorded
/// and listened to by numbers: a level you can hear, nothing at full scale, no hole in the sound.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class SoundTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-sound-" + Guid.NewGuid().ToString("N"));

    public SoundTests() => Directory.CreateDirectory(_dir);

    [SkippableFact]
    public void The_menu_music_is_heard_at_a_steady_level_unclipped_and_without_holes()
    {
        using var sink = PulseSink.StartOrSkip(_dir);
        var recording = sink.Record(() => RunApp(sink, "--scene", "Main", "--frames", "600"));

        var heard = recording.Heard();
        Assert.True(heard.Seconds > 1.5, $"Only {heard.Seconds:0.00} s of sound in {recording.Seconds:0.00} s recorded.");
        double rms = heard.RmsDb();
        Assert.True(rms > -28, $"The menu music sits at {rms:0.0} dBFS RMS: too far under the effects to be heard.");
        Assert.True(rms < -12, $"The menu music sits at {rms:0.0} dBFS RMS: it would drown the effects.");
        AssertClean(heard);
    }

    [SkippableFact]
    public void A_kill_in_play_is_heard_over_the_music_unclipped_and_without_holes()
    {
        using var sink = PulseSink.StartOrSkip(_dir);
        // The game's own automatic player presses Play and fights, so kills come within seconds.
        var recording = sink.Record(() => RunApp(sink, "--scene", "Main", "--autoplay", "--frames", "900"));

        var heard = recording.Heard();
        AssertClean(heard);
        var pop = Sounds.KillPop();
        var (score, at) = heard.BestMatch(pop.Samples, pitchRange: 0.07);
        Assert.True(score > 0.6, $"No kill pop in the recording: the best match scores {score:0.00} at {at:0.00} s.");
    }

    [SkippableFact]
    public void The_last_three_seconds_of_the_resume_offer_tick_audibly_in_the_window()
    {
        using var sink = PulseSink.StartOrSkip(_dir);
        var replay = RecordOfferRunningOut(out double offerShownAt, out double lostAt);
        // Played back in the window, with the seed, level and store of the recording; it ends with the replay.
        var recording = sink.Record(() =>
        {
            var (code, output) = App.Run(new Dictionary<string, string?> { ["PULSE_SERVER"] = sink.Server }, "--data", Path.Combine(_dir, "replayed"), "--replay", replay);
            Assert.True(code == ExitCodes.Ok, $"The replay exited with {code}:\n{output}");
            Assert.DoesNotContain("No audio device", output);
            return (code, output);
        });

        var heard = recording.Heard();
        AssertClean(heard);
        // The tick is over within some 25 ms; the music under it fills the rest of a longer window.
        var ticks = heard.Matches(Sounds.CountdownTick().Samples, seconds: 0.025, minimum: 0.4, apart: 0.5);
        // The offer ran for ten seconds of game time: a tick a second at 3, 2 and 1 s left. A window drawing slower
        // than the recording plays its seconds longer, never shorter.
        string seen = $"{ticks.Count} countdown ticks heard ({string.Join(", ", ticks.Select(t => $"{t.At:0.00} s scoring {t.Score:0.00}"))}) in {heard.Seconds:0.00} s; "
            + $"the offer showed {offerShownAt:0.00} s into the replay and ran out at {lostAt:0.00} s";
        Assert.True(ticks.Count == 3, seen);
        for (int k = 1; k < 3; k++) Assert.True(ticks[k].At - ticks[k - 1].At > 0.9, seen);
    }

    /// <summary>
    /// Records, headless, a run of the last level in which the game's own player stands still (a sway now and then)
    /// until a virus reaches it, and then leaves the resume offer alone until its countdown has run out. Gives the
    /// replay's file, and when the offer showed and ran out in seconds from the replay's first frame.
    /// </summary>
    string RecordOfferRunningOut(out double offerShownAt, out double lostAt)
    {
        string data = Path.Combine(_dir, "recorded"), file = Path.Combine(_dir, "offer.replay");
        Directory.CreateDirectory(data);
        var clock = new Engine.Time.RunClock(new DateTimeOffset(2027, 3, 5, 12, 0, 0, TimeSpan.Zero));
        using (var log = new Engine.Diagnostics.Log(null, clock, echoToStandardError: false))
        {
            var store = new Engine.Storage.Preferences(Path.Combine(data, Engine.Hosting.WorldOptions.PreferencesFile), log, clock);
            store.SetInt("CurrentLevel", 19);
            store.Save();
        }
        var (session, run) = Replay.ReplaySession.Prepare(new GameRunOptions
        {
            World = new Engine.Hosting.WorldOptions { DataDirectory = data, StateDirectory = data, Seed = 3, EchoLog = false, WallClock = clock, Culture = System.Globalization.CultureInfo.InvariantCulture },
        }, "Main", file, clock: clock);
        offerShownAt = lostAt = -1;
        using (var world = SpinbladeGame.Create(run))
        using (session)
        {
            session.Attach(world);
            world.Start("Main");
            var host = new Engine.Hosting.HeadlessHost(world) { Hook = session };
            using var player = new Autoplay.AutoPlayer(world, new Autoplay.StillWithWiggle());
            bool Offer() => Session.GameController.manager!.main.resumeGame.ActiveSelf;
            for (int frame = 0; !Offer(); frame++)
            {
                Assert.True(frame < 60 * 40, "No virus reached the character within 40 s.");
                player.StepWith(host);
            }
            offerShownAt = world.Time.UnscaledTimeSinceStart;
            host.Release();
            while (!Session.GameController.manager!.gameLoose.ActiveSelf)
            {
                Assert.True(world.Time.UnscaledTimeSinceStart - offerShownAt < 12, "The offer did not run out within 12 s.");
                host.Step();
            }
            lostAt = world.Time.UnscaledTimeSinceStart;
            host.StepSeconds(1f);
            session.Finish();
        }
        return file;
    }

    static void AssertClean(Recording heard)
    {
        int clipped = heard.Clipped();
        Assert.True(clipped == 0, $"{clipped} samples at full scale.");
        var (hole, at) = heard.LongestHole();
        Assert.True(hole < 3.0, $"A hole of {hole:0.0} ms at {at:0.00} s.");
    }

    (int Code, string Output) RunApp(PulseSink sink, params string[] args)
    {
        // A player who has seen the first start's guide: play starts at once.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "options.json"), """{ "guideShown": true }""");
        var (code, output) = App.Run(new Dictionary<string, string?> { ["PULSE_SERVER"] = sink.Server },
            ["--data", _dir, "--seed", "3", "--screenshot", Path.Combine(_dir, "last.png"), .. args]);
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        Assert.DoesNotContain("No audio device", output);
        return (code, output);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>A PulseAudio daemon of the test's own with one null sink, and a recorder on the sink's monitor.</summary>
sealed class PulseSink : IDisposable
{
    const int Rate = 44100;
    readonly Dictionary<string, string?> _env;
    readonly string _dir;

    PulseSink(string dir)
    {
        _dir = Path.Combine(dir, "pulse");
        Directory.CreateDirectory(Path.Combine(_dir, "run"));
        Server = "unix:" + Path.Combine(_dir, "native");
        _env = new() { ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "run"), ["HOME"] = _dir, ["PULSE_SERVER"] = Server };
    }

    public string Server { get; }

    public static PulseSink StartOrSkip(string dir)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the sound test plays the app in a window; run the tests under xvfb-run as .ci/run does.");
        Skip.If(!Tool.Exists("pulseaudio") || !Tool.Exists("parec"), "PulseAudio (pulseaudio, parec) is not installed; .ci/run installs it.");
        var sink = new PulseSink(dir);
        // Daemonized, it returns once the sink and the socket are up.
        var (code, output) = Tool.RunWithCode(sink._env, "pulseaudio", "-n", "-D", "--exit-idle-time=-1", "--disable-shm=yes",
            "--load=module-null-sink sink_name=spinblade_test rate=44100 channels=2",
            $"--load=module-native-protocol-unix socket={Path.Combine(sink._dir, "native")} auth-anonymous=1");
        Assert.True(code == 0, $"pulseaudio did not start ({code}):\n{output}");
        return sink;
    }

    /// <summary>Records the sink while <paramref name="play"/> runs.</summary>
    public Recording Record(Func<(int, string)> play)
    {
        var start = Tool.Start(_env, "parec", "-d", "spinblade_test.monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20");
        using var raw = new MemoryStream();
        var copy = start.StandardOutput.BaseStream.CopyToAsync(raw);
        try
        {
            play();
        }
        finally
        {
            start.Kill();
            start.WaitForExit();
            copy.Wait(TimeSpan.FromSeconds(5));
        }
        var bytes = raw.ToArray();
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
        return new Recording(samples, Rate);
    }

    public void Dispose() => Tool.RunWithCode(_env, "pulseaudio", "--kill");
}

/// <summary>Mono samples as recorded, and what a listener would say of them.</summary>
sealed class Recording(float[] samples, int rate)
{
    /// <summary>A 16-bit sample this close to zero is silence.</summary>
    const float Silent = 2.5f / 32768f;

    public float[] Samples { get; } = samples;
    public double Seconds => Samples.Length / (double)rate;

    /// <summary>From the first to the last sound, without the silence before the app opened and after it closed.</summary>
    public Recording Heard()
    {
        const float Audible = 60f / 32768f;
        int first = Array.FindIndex(Samples, s => MathF.Abs(s) > Audible);
        int last = Array.FindLastIndex(Samples, s => MathF.Abs(s) > Audible);
        return first < 0 ? new Recording([], rate) : new Recording(Samples[first..(last + 1)], rate);
    }

    public double RmsDb()
    {
        double sum = 0;
        foreach (var s in Samples) sum += s * s;
        return 10 * Math.Log10(sum / Math.Max(1, Samples.Length) + 1e-20);
    }

    public int Clipped() => Samples.Count(s => MathF.Abs(s) >= 32700f / 32768f);

    /// <summary>The longest run of digital silence, in milliseconds, and where it starts in seconds.</summary>
    public (double Ms, double At) LongestHole()
    {
        int best = 0, bestAt = 0, run = 0;
        for (int i = 0; i < Samples.Length; i++)
        {
            if (MathF.Abs(Samples[i]) <= Silent) run++;
            else run = 0;
            if (run > best) (best, bestAt) = (run, i - run + 1);
        }
        return (best * 1000.0 / rate, bestAt / (double)rate);
    }

    /// <summary>
    /// The best normalized correlation of the sound's first 80 ms with any stretch of the recording, over the
    /// pitches a varied play may have, at a quarter of the rate (enough for a pop under 2 kHz).
    /// </summary>
    public (double Score, double At) BestMatch(float[] sound, double pitchRange)
    {
        const int Step = 4;
        var x = Decimate(Samples, Step);
        double best = 0, bestAt = 0;
        for (double pitch = 1 - pitchRange; pitch <= 1 + pitchRange + 1e-9; pitch += 0.005)
        {
            var template = Decimate(Resample(sound, pitch, (int)(0.08 * rate * pitch)), Step);
            double tNorm = Math.Sqrt(Dot(template, template, 0));
            // The running energy of the window under the template.
            double energy = 0;
            for (int i = 0; i < template.Length && i < x.Length; i++) energy += x[i] * x[i];
            for (int at = 0; at + template.Length <= x.Length; at++)
            {
                if (at > 0) energy += x[at + template.Length - 1] * x[at + template.Length - 1] - x[at - 1] * x[at - 1];
                if (energy <= 1e-9) continue;
                double score = Dot(template, x, at) / (tNorm * Math.Sqrt(energy));
                if (score > best) (best, bestAt) = (score, at * Step / (double)rate);
            }
        }
        return (best, bestAt);
    }

    /// <summary>
    /// Every stretch that matches the sound's first <paramref name="seconds"/> at its own pitch with a normalized
    /// correlation of at least <paramref name="minimum"/>: the best of each run of matches closer than <paramref name="apart"/> seconds.
    /// </summary>
    public List<(double Score, double At)> Matches(float[] sound, double seconds, double minimum, double apart)
    {
        const int Step = 4;
        var x = Decimate(Samples, Step);
        var template = Decimate(sound[..Math.Min(sound.Length, (int)(seconds * rate))], Step);
        double tNorm = Math.Sqrt(Dot(template, template, 0));
        var found = new List<(double Score, double At)>();
        double energy = 0;
        for (int i = 0; i < template.Length && i < x.Length; i++) energy += x[i] * x[i];
        for (int at = 0; at + template.Length <= x.Length; at++)
        {
            if (at > 0) energy += x[at + template.Length - 1] * x[at + template.Length - 1] - x[at - 1] * x[at - 1];
            if (energy <= 1e-9) continue;
            double score = Dot(template, x, at) / (tNorm * Math.Sqrt(energy));
            if (score < minimum) continue;
            double when = at * Step / (double)rate;
            if (found.Count > 0 && when - found[^1].At < apart)
            {
                if (score > found[^1].Score) found[^1] = (score, when);
            }
            else found.Add((score, when));
        }
        return found;
    }

    static float[] Resample(float[] s, double pitch, int length)
    {
        var o = new float[Math.Min(length, (int)(s.Length / pitch) - 1)];
        for (int i = 0; i < o.Length; i++)
        {
            double p = i * pitch;
            int k = (int)p;
            o[i] = (float)(s[k] + (s[k + 1] - s[k]) * (p - k));
        }
        return o;
    }

    static float[] Decimate(float[] s, int step)
    {
        var o = new float[s.Length / step];
        for (int i = 0; i < o.Length; i++)
        {
            float sum = 0;
            for (int j = 0; j < step; j++) sum += s[i * step + j];
            o[i] = sum / step;
        }
        return o;
    }

    static double Dot(float[] t, float[] x, int at)
    {
        var span = x.AsSpan(at, t.Length);
        int n = Vector<float>.Count, i = 0;
        var acc = Vector<float>.Zero;
        for (; i + n <= t.Length; i += n) acc += new Vector<float>(t, i) * new Vector<float>(span[i..]);
        double sum = Vector.Sum(acc);
        for (; i < t.Length; i++) sum += t[i] * span[i];
        return sum;
    }
}

/// <summary>Outside programs the sound tests use, run with an argument list.</summary>
static class Tool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    public static Process Start(Dictionary<string, string?> env, string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    public static (int Code, string Output) RunWithCode(Dictionary<string, string?> env, string name, params string[] args)
    {
        using var p = Start(env, name, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{name} did not finish within 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string Run(string name, params string[] args) => RunWithCode([], name, args).Output;
}
