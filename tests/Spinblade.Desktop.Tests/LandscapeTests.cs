using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using Spinblade.Desktop.Hosting;
using Spinblade.Desktop.Windowing;

namespace Spinblade.Desktop.Tests;

public class FirstWindowTests
{
    [Theory]
    // work area, then the window the first start opens (0 x 0: none, the portrait default stays)
    [InlineData(0, 0, 1920, 1080, 160, 90, 1600, 900)]       // 1920 x 1080 would fill it: the next size down
    [InlineData(0, 27, 1920, 1053, 160, 103, 1600, 900)]      // a panel along the top
    [InlineData(0, 0, 2560, 1440, 320, 180, 1920, 1080)]
    [InlineData(1920, 0, 1600, 1000, 1920 + 160, 140, 1280, 720)] // on a second monitor
    [InlineData(0, 0, 1280, 1024, 64, 188, 1152, 648)]        // no size fits 90 %: the smallest, shrunk
    [InlineData(0, 0, 1366, 768, 69, 38, 1228, 691)]
    [InlineData(0, 0, 1080, 1920, 0, 0, 0, 0)]                // a portrait monitor
    [InlineData(0, 0, 1200, 1200, 0, 0, 0, 0)]
    public void A_landscape_work_area_gets_the_largest_landscape_size_that_fits_90_percent_of_it_centred(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var window = WindowPlacement.FirstWindow(new DesktopRect(x, y, w, h));
        Assert.Equal(ew == 0 ? null : new DesktopRect(ex, ey, ew, eh), window);
    }

    [Theory]
    [InlineData(0, 27, 1920, 1053, 0, 27, 1920, 1053)]
    [InlineData(0, 0, 3200, 1050, 0, 0, 1920, 1050)]          // one work area over two monitors: this monitor's part
    [InlineData(5000, 0, 100, 100, 0, 0, 1920, 1080)]         // nowhere near: the whole monitor
    public void The_work_area_is_taken_on_the_windows_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new DesktopRect(ex, ey, ew, eh), WorkArea.On(new DesktopRect(0, 0, 1920, 1080), new DesktopRect(x, y, w, h)));

    [Fact]
    public void Without_a_work_area_the_monitor_is_the_work_area() =>
        Assert.Equal(new DesktopRect(0, 0, 1920, 1080), WorkArea.On(new DesktopRect(0, 0, 1920, 1080), null));
}

/// <summary>The real window in landscape: the first start's size, and the display in the side space of play.</summary>
[Collection(WindowCollection.Name)]
public sealed class LandscapeWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-landscape-" + Guid.NewGuid().ToString("N"));

    static void NeedDisplay() => Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
        "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static (int, int) Size(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }

    [SkippableFact]
    public void The_first_start_on_a_landscape_monitor_opens_a_landscape_window_and_keeps_its_size_after()
    {
        NeedDisplay();
        string png = Path.Combine(_dir, "first.png");
        // A player who has seen the first start's guide, and nothing else stored: no window size yet.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "options.json"), """{ "guideShown": true }""");
        var (code, output) = App.Run([], "--data", _dir, "--scene", "Main", "--screenshot", png, "--frames", "5", "-v");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        var monitor = System.Text.RegularExpressions.Regex.Match(output, @"Monitor \d+: (\d+) x (\d+)");
        int mw = int.Parse(monitor.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), mh = int.Parse(monitor.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Skip.If(mw <= mh, $"The display is {mw} x {mh}, not landscape.");
        // Xvfb has no window manager, so no work area: the monitor is the whole of it.
        var expected = WindowPlacement.FirstWindow(new DesktopRect(0, 0, mw, mh))!.Value;
        Assert.Equal((expected.Width, expected.Height), Size(png));
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "options.json"))).RootElement;
        Assert.Equal((expected.Width, expected.Height), (saved.GetProperty("windowWidth").GetInt32(), saved.GetProperty("windowHeight").GetInt32()));

        // The stored size stands from then on, even one the player made portrait.
        (code, output) = App.Run([], "--data", _dir, "--scene", "Main", "--screenshot", png, "--frames", "5", "-v");
        Assert.DoesNotContain("First start", output);
        Assert.Equal((expected.Width, expected.Height), Size(png));
        File.WriteAllText(Path.Combine(_dir, "options.json"), """{ "guideShown": true, "windowWidth": 540, "windowHeight": 960 }""");
        (code, _) = App.Run([], "--data", _dir, "--scene", "Main", "--screenshot", png, "--frames", "5");
        Assert.Equal((540, 960), Size(png));
    }

    sealed record Drawn(string Text, float X, float Y, float W, float H, float Alpha, float Size);

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(540, 960)]
    public void In_play_every_label_is_inside_the_window_and_a_landscape_one_reads_the_display_beside_the_arena(int width, int height)
    {
        NeedDisplay();
        Skip.If(!OnPath("Xvfb"), "Xvfb makes a display of 1920 x 1200, room for every size; .ci/run installs it.");
        string png = Path.Combine(_dir, $"play-{width}.png"), labels = Path.Combine(_dir, $"play-{width}.jsonl"), data = Path.Combine(_dir, $"d{width}");
        // A player who has seen the first start's guide, so the automatic player finds the menu.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), """{ "guideShown": true }""");
        // A display of its own, large enough that no size is shrunk to fit it.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        (int code, string output) run;
        try
        {
            string display = ":" + server.StandardOutput.ReadLine()!.Trim();
            run = App.Run(new() { ["DISPLAY"] = display }, "--data", data, "--scene", "Main", "--seed", "3", "--autoplay",
                "--screenshot", png, "--frames", "300", "--labels", labels, "--resolution", $"{width}x{height}");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
        Assert.True(run.code == ExitCodes.Ok, $"The app exited with {run.code}:\n{run.output}");
        Assert.Equal((width, height), Size(png));
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        var drawn = File.ReadAllLines(labels).Select(l => JsonSerializer.Deserialize<Drawn>(l, options)!).Where(d => d.Alpha > 0.5f && d.Text.Trim().Length > 0).ToList();
        Assert.True(drawn.Any(d => d.Text.StartsWith("Level ", StringComparison.Ordinal)), "The shot shows no play.");
        var outside = drawn.Where(d => d.X < -1 || d.Y < -1 || d.X + d.W > width + 1 || d.Y + d.H > height + 1).ToList();
        Assert.True(outside.Count == 0, $"Off the {width} x {height} window: {string.Join(", ", outside)}");

        bool landscape = width > height;
        string[] side = ["KILLS", "TIME", "BOOST"];
        var readouts = drawn.Where(d => side.Contains(d.Text)).ToList();
        Assert.Equal(landscape ? side.Length : 0, readouts.Count);
        if (!landscape) return;
        // Clear of the middle column, where the arena is framed.
        float scale = Math.Min(width / 1080f, height / 1920f);
        float columnLeft = width / 2f - 540f * scale, columnRight = width / 2f + 540f * scale;
        var inColumn = drawn.Where(d => side.Contains(d.Text) || d.Text.StartsWith("/ ", StringComparison.Ordinal)).Where(d => d.X < columnRight && d.X + d.W > columnLeft).ToList();
        Assert.True(inColumn.Count == 0, $"Side readouts over the arena's column ({columnLeft:0}..{columnRight:0}): {string.Join(", ", inColumn)}");
        if (width == 1280)
        {
            var small = readouts.Where(d => d.H < 20f).ToList();
            Assert.True(small.Count == 0, $"Type under 20 px at 1280 x 720: {string.Join(", ", small)}");
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
