using System.Text.Json;
using StbImageSharp;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Tests;

/// <summary>
/// Every label the app draws, on the menu and in play on each arena, against the pixels right round its letters:
/// at least 4.5 : 1 for text and 3 : 1 for titles, the contrast ratios of the web's accessibility guidelines.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ContrastTests : IDisposable
{
    const float TitleSize = 88f;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-contrast-" + Guid.NewGuid().ToString("N"));

    enum Arena { Lab, Lagoon, Neon }

    [SkippableFact]
    public void Every_label_on_the_menu_and_in_play_reads_against_what_is_behind_it_on_every_arena()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the contrast test needs a display; run the tests under xvfb-run as .ci/run does.");
        var failures = new List<string>();
        var seeds = new Dictionary<Arena, int>();
        for (int seed = 1; seeds.Count < 3 && seed < 40; seed++)
        {
            var menu = Shoot($"menu-{seed}", seed, frames: 20);
            var arena = ArenaOf(menu.Shot);
            if (seeds.ContainsKey(arena)) continue;
            seeds[arena] = seed;
            failures.AddRange(Check(menu, $"{arena} menu"));
        }
        Assert.True(seeds.Count == 3, $"Only the arenas {string.Join(", ", seeds.Keys)} came up in 40 seeds.");

        foreach (var (arena, seed) in seeds)
        {
            // The automatic player presses Play and fights: viruses, hits and points are on the screen when it is taken.
            var play = Shoot($"play-{seed}", seed, frames: 420, "--autoplay");
            Assert.True(play.Labels.Any(l => l.Text.StartsWith("Level ", StringComparison.Ordinal)) && !play.Labels.Any(l => l.Text == "PLAY"), $"The {arena} play shot shows no play:\n{string.Join(", ", play.Labels.Select(l => l.Text))}");
            failures.AddRange(Check(play, $"{arena} play"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    sealed record Label(string Text, float X, float Y, float W, float H, float R, float G, float B, float Alpha, float Size, float Rim);

    sealed record Frame(Shot Shot, List<Label> Labels);

    Frame Shoot(string name, int seed, int frames, params string[] more)
    {
        string png = Path.Combine(_dir, name + ".png"), labels = Path.Combine(_dir, name + ".jsonl");
        // A player who has seen the first start's guide, so the menu itself is what shows.
        Directory.CreateDirectory(Path.Combine(_dir, name));
        File.WriteAllText(Path.Combine(_dir, name, "options.json"), """{ "guideShown": true }""");
        var (code, output) = App.Run([], ["--data", Path.Combine(_dir, name), "--scene", "Main", "--seed", seed.ToString(),
            "--screenshot", png, "--frames", frames.ToString(), "--labels", labels, "--resolution", "540x960", .. more]);
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        var drawn = File.ReadAllLines(labels).Select(l => JsonSerializer.Deserialize<Label>(l, options)!).ToList();
        return new Frame(new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha)), drawn);
    }

    /// <summary>The floor between the character arrows, below the character: ice blue, sand or night.</summary>
    static Arena ArenaOf(Shot shot)
    {
        var floor = shot.Average(new System.Numerics.Vector2(270, 720), 3);
        if (floor.R + floor.G + floor.B < 250) return Arena.Neon;
        return floor.R > floor.B ? Arena.Lagoon : Arena.Lab;
    }

    static IEnumerable<string> Check(Frame frame, string where)
    {
        foreach (var label in frame.Labels)
        {
            // A label fading in or out is not yet, or no longer, meant to be read.
            if (label.Alpha < 0.9f || label.Text.Trim().Length == 0) continue;
            var (ratio, letters) = Contrast(frame.Shot, label);
            double needed = label.Size >= TitleSize ? 3.0 : 4.5;
            // None of its colour shows: a veil or a card drawn after it covers it, and it is not meant to be read now.
            if (letters < 10) continue;
            if (ratio < needed) yield return $"{where}: \"{label.Text}\" reads at {ratio:0.00} : 1 against its ground; it needs {needed} : 1.";
        }
    }

    /// <summary>
    /// The letters are the pixels of the label's own colour; what is behind them is the ring two pixels out from
    /// the letters (past their soft edge), where a rim, a shadow or the plain ground is. The ratio is the one that
    /// three quarters of that ring reaches.
    /// </summary>
    static (double Ratio, int Letters) Contrast(Shot shot, Label label)
    {
        int pad = (int)MathF.Ceiling(label.Rim) + 4;
        int x0 = Math.Max(0, (int)label.X - pad), y0 = Math.Max(0, (int)label.Y - pad);
        int x1 = Math.Min(shot.Image.Width, (int)(label.X + label.W) + pad), y1 = Math.Min(shot.Image.Height, (int)(label.Y + label.H) + pad);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return (0, 0);
        var colour = new Rgb((int)MathF.Round(label.R * 255), (int)MathF.Round(label.G * 255), (int)MathF.Round(label.B * 255));
        var letter = new bool[w, h];
        int letters = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = shot.Pixel(x0 + x, y0 + y);
                if (Math.Max(Math.Abs(p.R - colour.R), Math.Max(Math.Abs(p.G - colour.G), Math.Abs(p.B - colour.B))) <= 28) { letter[x, y] = true; letters++; }
            }
        var near = Grow(letter, w, h);
        var ring = Grow(near, w, h);
        double text = Luminance(colour);
        var ratios = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (ring[x, y] && !near[x, y])
                {
                    double ground = Luminance(shot.Pixel(x0 + x, y0 + y));
                    ratios.Add((Math.Max(text, ground) + 0.05) / (Math.Min(text, ground) + 0.05));
                }
        if (ratios.Count == 0) return (0, letters);
        ratios.Sort();
        return (ratios[ratios.Count / 4], letters);
    }

    static bool[,] Grow(bool[,] m, int w, int h)
    {
        var o = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!m[x, y]) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (x + dx >= 0 && x + dx < w && y + dy >= 0 && y + dy < h) o[x + dx, y + dy] = true;
            }
        return o;
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    static double Luminance(Rgb c)
    {
        static double Linear(int v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
