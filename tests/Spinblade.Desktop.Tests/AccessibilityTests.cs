using System.Numerics;
using System.Text.Json;
using Spinblade.Autoplay;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Replay;
using Spinblade.Viruses;
using StbImageSharp;
using Spinblade.Options;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>
/// What the window shows a player who reads small text badly or tells colours apart badly. A run is recorded
/// here, headless, where the test knows what is on the screen at each frame; the app plays it back in the window
/// and takes its screenshot at the frame the test chose.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AccessibilityTests : IDisposable
{
    const int Width = 540, Height = 960;
    /// <summary>The least height of text on a card in the smallest window, at the default text size.</summary>
    const float LeastTextPixels = 14f;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-access-" + Guid.NewGuid().ToString("N"));
    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public AccessibilityTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static void NeedDisplay() => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
        "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");

    [SkippableFact]
    public void At_the_default_text_size_no_text_of_a_card_is_under_14_pixels_in_a_540_x_960_window()
    {
        NeedDisplay();
        var cards = new List<(string Card, int Frame)>();
        string replay = Record("cards", new PlayerOptions { Difficulty = Difficulty.Relaxed }, level: 0, (world, host) =>
        {
            void Open(string card, params string[] clicks)
            {
                foreach (var c in clicks)
                {
                    host.Click(c);
                    host.Step(2);
                }
                // Past the card's pop-in.
                host.Step(40);
                cards.Add((card, (int)world.Time.FrameCount));
            }
            // The first start's guide is up over the menu.
            Open("guide");
            Open("settings", "Controls Close", "Settings Button");
            Open("about", "Settings About Button");
            Open("assists", "About Back Button", "Settings Assists Button");
            Open("settings controls", "Assists Back Button", "Settings Controls Button");
            Open("menu", "Keys Back Button", "Settings Back Button");
            Open("trophies", "Achievements Button");
            Open("ranks", "Achievements Close", "Leaderboard Button");
            Open("play", "Leaderboards Close", "Play Button");
            host.TapKey(Engine.Input.Key.P);
            Open("pause");
            Open("pause controls", "Controls Button");
            // In play Back pauses; the pause card's Quit asks.
            Open("exit", "Controls Close", "Pause Quit Button");
            // The end card, with the line naming the assists played with.
            host.Click("Stay Button");
            host.Step(2);
            host.Click("Resume Button");
            using var auto = new AutoPlayer(world);
            for (int i = 0; i < 60 * 240 && auto.LevelsEnded == 0; i++) auto.StepWith(host);
            Assert.True(auto.LevelsEnded == 1, "The level did not end in four minutes.");
            host.Step(40);
            cards.Add((auto.Won == 1 ? "win" : "loss", (int)world.Time.FrameCount));
        });

        var failures = new List<string>();
        var least = new List<string>();
        foreach (var (card, frame) in cards)
        {
            // The replay's own badge in its corner is the app's, not the game's.
            var labels = Shoot(replay, card, frame).Labels.Where(l => l.Alpha >= 0.9f && l.Text.Trim().Length > 0 && !InBadge(l)).ToList();
            Assert.True(labels.Count > 0, $"The {card} frame shows no text.");
            var smallest = labels.MinBy(l => l.H)!;
            least.Add($"{card} {smallest.H:0.#} px (\"{smallest.Text}\")");
            failures.AddRange(labels.Where(l => l.H < LeastTextPixels - 0.01f).Select(l => $"{card}: \"{l.Text}\" is {l.H:0.#} px"));
        }
        _output.WriteLine("The smallest text on each: " + string.Join(", ", least));
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\nThe smallest on each: " + string.Join(", ", least));
    }

    /// <summary>The standard simulations of dichromacy (Machado, Oliveira and Fernandes, 2009, severity 1), on linear RGB.</summary>
    static readonly (string Name, float[] Matrix)[] Simulations =
    [
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    /// <summary>The least colour difference (CIE76) that reads at a glance as another colour, not another shade.</summary>
    const double ApartDeltaE = 20;

    [SkippableFact]
    public void In_play_the_virus_kinds_and_the_health_bars_stay_apart_in_simulated_deuteranopia_protanopia_and_tritanopia()
    {
        NeedDisplay();
        // Level 11, where big viruses join the small ones; the frame is chosen once both kinds and their bars are in view.
        var seen = new Dictionary<string, List<Vector2>>();
        int frame = 0;
        string replay = Record("colours", new PlayerOptions(), level: 10, (world, host) =>
        {
            using var auto = new AutoPlayer(world);
            for (int i = 0; i < 60 * 60 && frame == 0; i++)
            {
                auto.StepWith(host);
                if (world.Time.FrameCount < 240 || world.Time.FrameCount % 30 != 0) continue;
                var found = Placed(world);
                if (found["small"].Count >= 1 && found["big"].Count >= 1)
                {
                    (seen, frame) = (found, (int)world.Time.FrameCount);
                }
            }
        });
        Assert.True(frame > 0, "No frame of the recording had a small and a big virus in view.");
        var shot = Shoot(replay, "colours", frame).Shot;

        var colours = new Dictionary<string, Rgb>
        {
            ["small virus"] = Median(seen["small"].SelectMany(p => Disc(shot, p, 3))),
            ["big virus"] = Median(seen["big"].SelectMany(p => Disc(shot, p, 3))),
            // The bar's fill is drawn flat, so its pixels are the ones of its own colour near where it stands.
            ["health bar"] = Median(seen["bar"].SelectMany(p => Disc(shot, p, 6)).Where(c => Near(c, new Rgb(0xF0, 0x50, 0x6E), 40))),
        };
        var pairs = new[] { ("small virus", "big virus"), ("small virus", "health bar"), ("big virus", "health bar") };
        var failures = new List<string>();
        var figures = new List<string>();
        foreach (var (name, m) in Simulations)
        {
            foreach (var (a, b) in pairs)
            {
                double d = DeltaE(Simulate(colours[a], m), Simulate(colours[b], m));
                figures.Add($"{name} {a} / {b}: {d:0.0}");
                if (d < ApartDeltaE) failures.Add($"In {name} the {a} ({colours[a]}) and the {b} ({colours[b]}) come {d:0.0} apart; they need {ApartDeltaE}.");
            }
        }
        _output.WriteLine($"Frame {frame}: " + string.Join(", ", colours.Select(c => $"{c.Key} {c.Value}")) + "\n" + string.Join("\n", figures));
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + string.Join("\n", figures));
    }

    /// <summary>Where each virus's body and its health bar are on the screen (pixels, y down), by kind.</summary>
    static Dictionary<string, List<Vector2>> Placed(World world)
    {
        var view = ViewProjection.From(world.MainCamera!, Width, Height);
        var placed = new Dictionary<string, List<Vector2>> { ["small"] = [], ["big"] = [], ["bar"] = [] };
        static bool OnScreen(Vector2 p) => p.X > 20 && p.X < Width - 20 && p.Y > 160 && p.Y < Height - 20;
        foreach (var e in world.FindAll<Enemy>())
        {
            // A virus moving in its hit flash or knocked back shows another colour than its own for a moment.
            if (!e.IsFollowing || e.life < 100f || e.worldCanvas is null) continue;
            if (view.Project(e.Transform.Position) is not { } body || view.Project(e.worldCanvas.Transform.Position) is not { } bar) continue;
            if (!OnScreen(body.Pixels) || !OnScreen(bar.Pixels)) continue;
            placed[e.isBig ? "big" : "small"].Add(body.Pixels);
            placed["bar"].Add(bar.Pixels);
        }
        return placed;
    }

    /// <summary>
    /// Records a run the app can replay: the shipped settings and tables, the player's options given, the stored
    /// level given, the window's size; <paramref name="play"/> drives it from the main scene's first frame.
    /// </summary>
    string Record(string name, PlayerOptions options, int level, Action<World, HeadlessHost> play)
    {
        string data = Path.Combine(_dir, name + "-record"), path = Path.Combine(_dir, name + ".replay");
        Directory.CreateDirectory(data);
        var prefs = new Engine.Storage.Preferences(Path.Combine(data, WorldOptions.PreferencesFile), new Engine.Diagnostics.Log(null, TestCalendar.Clock(), echoToStandardError: false), TestCalendar.Clock());
        prefs.SetInt("CurrentLevel", level);
        prefs.Save();
        var run = new GameRunOptions
        {
            World = new WorldOptions { DataDirectory = data, StateDirectory = data, Seed = 5, EchoLog = false, ScreenWidth = Width, ScreenHeight = Height, WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture },
            AddServices = w => w.Services.Add(new OptionsStore(w.Log, options)),
        };
        var (session, prepared) = ReplaySession.Prepare(run, "Main", path, clock: TestCalendar.Clock());
        using (session)
        {
            using var world = SpinbladeGame.Create(prepared);
            session.Attach(world);
            world.Start("Main");
            var host = new HeadlessHost(world) { Hook = session };
            play(world, host);
            session.Finish();
        }
        return path;
    }

    static bool InBadge(Label l)
    {
        float k = Math.Min(Width / Engine.UI.Canvas.ReferenceSize.X, Height / Engine.UI.Canvas.ReferenceSize.Y);
        var size = UiPainter.BadgeSize * k;
        float x = UiPainter.BadgeMargin * k, y = Height - UiPainter.BadgeMargin * k - size.Y;
        return l.X >= x - 1 && l.X + l.W <= x + size.X + 1 && l.Y >= y - 1 && l.Y + l.H <= y + size.Y + 1;
    }

    sealed record Label(string Text, float X, float Y, float W, float H, float Alpha);

    (Shot Shot, List<Label> Labels) Shoot(string replay, string name, int frame)
    {
        string png = Path.Combine(_dir, name.Replace(' ', '-') + ".png"), labels = Path.Combine(_dir, name.Replace(' ', '-') + ".jsonl");
        var (code, output) = App.Run([], "--data", Path.Combine(_dir, name.Replace(' ', '-') + "-play"), "--replay", replay,
            "--screenshot", png, "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--labels", labels);
        Assert.True(code == ExitCodes.Ok, $"The replay of {name} exited with {code}:\n{output}");
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        var drawn = File.ReadAllLines(labels).Select(l => JsonSerializer.Deserialize<Label>(l, options)!).ToList();
        return (new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha)), drawn);
    }

    static IEnumerable<Rgb> Disc(Shot shot, Vector2 at, int radius)
    {
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
                if (x * x + y * y <= radius * radius) yield return shot.Pixel((int)at.X + x, (int)at.Y + y);
    }

    static bool Near(Rgb c, Rgb to, int within) => Math.Abs(c.R - to.R) <= within && Math.Abs(c.G - to.G) <= within && Math.Abs(c.B - to.B) <= within;

    /// <summary>The median of each channel: the colour most of the sampled pixels have, whatever the edges hold.</summary>
    static Rgb Median(IEnumerable<Rgb> pixels)
    {
        var list = pixels.ToList();
        Assert.True(list.Count >= 5, "Too few pixels of a kind were found where it stands.");
        static int Mid(IEnumerable<int> v) => v.Order().ElementAt(v.Count() / 2);
        return new Rgb(Mid(list.Select(p => p.R)), Mid(list.Select(p => p.G)), Mid(list.Select(p => p.B)));
    }

    static double ToLinear(int c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>A colour as a dichromat sees it, in linear RGB.</summary>
    static (double R, double G, double B) Simulate(Rgb c, float[] m)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        static double Clip(double v) => Math.Clamp(v, 0, 1);
        return (Clip(m[0] * r + m[1] * g + m[2] * b), Clip(m[3] * r + m[4] * g + m[5] * b), Clip(m[6] * r + m[7] * g + m[8] * b));
    }

    /// <summary>CIE76: the distance of two linear-RGB colours in CIELAB (D65).</summary>
    static double DeltaE((double R, double G, double B) a, (double R, double G, double B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double x = (0.4124 * c.R + 0.3576 * c.G + 0.1805 * c.B) / 0.95047;
        double y = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
        double z = (0.0193 * c.R + 0.1192 * c.G + 0.9505 * c.B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }
}
