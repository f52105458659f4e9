/*
 * Runs the app through App.Run and judges it by its exit code, its printed lines, the files it
 * leaves and the pixels of its screenshots. Expected places and colours come from the same scene
 * laid out in a world without a window; PixelRect or a ViewProjection turns them into picture
 * pixels, and Shot compares them with what was drawn. xUnit makes a new instance for each test, so
 * each has its own _dir, which Dispose deletes afterwards. Tests that open a window skip
 * themselves when DISPLAY is empty; those for a bad command line, a missing display and the demo
 * button need none.
 */
using System.Diagnostics;
using System.Numerics;
using Spinblade.Desktop.Demo;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.UI;
using StbImageSharp;
using Spinblade.Desktop.Hosting;
using EngineColor = Spinblade.Engine.Rendering.Color;

namespace Spinblade.Desktop.Tests;

/// <summary>Runs the real app in a window (a virtual display under .ci/run) and looks at what it drew.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The demo's window and the world laid out without one share this size, so a point worked out
    /// in the world can be read straight from the picture.
    /// </summary>
    const int Width = 540, Height = 960;
    /// <summary>
    /// Only a path so far: a test that writes a file here before starting the app has to create the
    /// directory first.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "spinblade-window-" + Guid.NewGuid().ToString("N"));

    [SkippableFact]
    public void The_demo_draws_a_lit_floor_shadowed_shapes_a_ball_the_title_and_the_button()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string png = Path.Combine(_dir, "demo.png");
        var (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--scene", DemoScene.Name, "--seed", "1", "--screenshot", png, "--frames", "30", "--resolution", $"{Width}x{Height}");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        // Start-up steps are printed on request with --timings, so this run must not show them.
        Assert.DoesNotContain("start-up:", output);
        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
        Assert.Equal((Width, Height), (shot.Image.Width, shot.Image.Height));
        Assert.True(shot.DistinctColours() > 100, $"Only {shot.DistinctColours()} distinct colours: the frame is close to blank.");

        // The same scene, laid out without a window, tells where things should be.
        using var world = DemoScene.MakeWorld(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, ScreenWidth = Width, ScreenHeight = Height, EchoLog = false, Seed = 1 });
        // The camera, the lighting and the objects read below belong to the started scene, so this
        // comes before them.
        world.Start(DemoScene.Name);
        var view = ViewProjection.From(world.MainCamera!, Width, Height);
        // Project may have no place for a point; Value then throws and fails the test, so ask for
        // points the camera sees.
        Vector2 At(Vector3 p) => view.Project(p)!.Value.Pixels;

        var lighting = world.Lighting;
        // The floor faces straight up and the light's direction runs from the light to the scene,
        // hence the minus. Light falling straight down gives 1, light 60 degrees off the vertical
        // gives 0.5, and light from below is held at 0.
        float diffuse = MathF.Max(0f, Vector3.Dot(Vector3.UnitY, -Vector3.Normalize(lighting.Direction)));
        var f = DemoScene.FloorColor;
        var litFloor = new EngineColor(
            f.R * (lighting.Ambient.R + lighting.LightColor.R * diffuse),
            f.G * (lighting.Ambient.G + lighting.LightColor.G * diffuse),
            f.B * (lighting.Ambient.B + lighting.LightColor.B * diffuse));
        var floor = shot.Average(At(DemoScene.OpenFloor), 3);
        Assert.True(Shot.Distance(floor, litFloor) < 14, $"Open floor is {floor}, lit it should be {Shot.Bytes(litFloor)}.");

        var ball = world.Find("Ball")!.Transform.Position;
        // The point lies on the floor, 0.45 towards -z from the ball's centre. Green alone is
        // compared: with an open floor of 100 it must read below 88.
        var shadowed = shot.Average(At(new Vector3(ball.X, 0f, ball.Z - 0.45f)), 2);
        Assert.True(shadowed.G < floor.G * 0.88f, $"The floor in front of the ball is {shadowed}, no darker than the open floor {floor}: no shadow.");

        // The bead is a ball of no triangles: shaded like a sphere where its square faces the camera, the floor
        // through the square's corners, and its low front, above the floor, in front of the floor behind it.
        var toward = -Vector3.Normalize(lighting.Direction);
        // The expected colour where the bead's surface has this normal. The side towards the light
        // takes the full cosine, the far side 15 % of it: 1 facing the light, 0 at right angles,
        // 0.15 facing away. Ambient light is added in every case.
        EngineColor LitBead(Vector3 normal)
        {
            float d = Vector3.Dot(normal, toward);
            float light = MathF.Max(d, 0f) + 0.15f * MathF.Max(-d, 0f);
            var c = DemoScene.BeadColor;
            return new EngineColor(c.R * (lighting.Ambient.R + lighting.LightColor.R * light),
                c.G * (lighting.Ambient.G + lighting.LightColor.G * light), c.B * (lighting.Ambient.B + lighting.LightColor.B * light));
        }
        var bead = DemoScene.BeadPosition;
        // On a sphere the point nearest the camera has a normal aimed at the camera, so one vector
        // gives both the place to read and its shading.
        var facing = Vector3.Normalize(DemoScene.CameraPosition - bead);
        var middle = shot.Average(At(bead + facing * DemoScene.BeadRadius), 1);
        Assert.True(Shot.Distance(middle, LitBead(facing)) < 16, $"The bead's middle is {middle}, lit it should be {Shot.Bytes(LitBead(facing))}.");
        // The view matrix holds the camera's right and up axes in its first two columns, as
        // System.Numerics multiplies row vectors. They span the square that faces the camera.
        var right = new Vector3(view.View.M11, view.View.M21, view.View.M31);
        var up = new Vector3(view.View.M12, view.View.M22, view.View.M32);
        // 0.9 of the radius along both axes is about 1.27 radii from the centre: outside the
        // circle but still inside the square.
        var corner = shot.Average(At(bead + (right + up) * (DemoScene.BeadRadius * 0.9f)), 1);
        Assert.True(Shot.Distance(corner, litFloor) < 20, $"The corner of the bead's square is {corner}, not the floor: the square shows round the ball.");
        // Again both the normal and the way out from the bead's centre, here dipping about 6
        // degrees below level.
        var low = Vector3.Normalize(new Vector3(0f, -0.1f, -1f));
        var front = shot.Average(At(bead + low * DemoScene.BeadRadius), 1);
        Assert.True(Shot.Distance(front, LitBead(low)) < 16, $"The bead's low front is {front}, expected {Shot.Bytes(LitBead(low))}: the floor hides what stands before it.");

        // The red cone stands at +x, so it must be on the right half of the picture.
        var cone = At(world.Find("Cone")!.Transform.Position + new Vector3(0f, 0.6f, 0f));
        var red = shot.Average(cone, 1);
        Assert.True(cone.X > Width / 2f && red.R > red.G + 60 && red.R > red.B + 60, $"Expected the red cone at {cone} on the right, found {red}.");

        var title = PixelRect(world, "Title");
        // Letters fill only part of their rectangle, so 3 % is enough: a title box of 400 x 50
        // needs more than 600 matching pixels.
        int titlePixels = shot.Count(title, DemoScene.TitleColor, 40);
        Assert.True(titlePixels > title.Area * 0.03f, $"Only {titlePixels} pixels of the title colour in {title}: the title text is missing.");

        var button = PixelRect(world, "Button");
        // Near the left edge and halfway down, so that the average takes the button's face and not
        // the letters of its caption.
        var buttonSide = shot.Average(new Vector2(button.X + button.W * 0.12f, button.Y + button.H / 2f), 2);
        Assert.True(Shot.Distance(buttonSide, DemoScene.ButtonColor) < 14, $"The button's face is {buttonSide}, expected {Shot.Bytes(DemoScene.ButtonColor)}.");
        int captionPixels = shot.Count(button, EngineColor.White, 40);
        Assert.True(captionPixels > 200, $"Only {captionPixels} white pixels on the button: its caption is missing.");
    }

    [SkippableFact]
    public void Timings_name_each_step_of_start_up_in_order_up_to_the_first_drawn_frame()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string png = Path.Combine(_dir, "boot.png");
        var (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--scene", "Boot", "--timings", "--screenshot", png);
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        Assert.True(File.Exists(png), "The screenshot is written after the frame, and must still be written.");

        string[] steps = ["runtime ready", "window open", "world made", "fonts loaded", "shader compiled", "scene Boot built", "frame 1 drawn"];
        // Matched anywhere in the line, since a time stamp or level may stand before the text.
        var lines = output.Split('\n').Where(l => l.Contains("start-up: ")).ToList();
        double last = 0;
        int at = 0;
        foreach (var step in steps)
        {
            // The search starts after the line of the step before, so a step printed too early is
            // not found and gives -1. Other start-up lines may lie between.
            int found = lines.FindIndex(at, l => l.Contains("start-up: " + step));
            Assert.True(found >= 0, $"No '{step}' line after the earlier steps in:\n{string.Join('\n', lines)}");
            // A line without its time leaves the group empty, and Parse then throws.
            var ms = double.Parse(System.Text.RegularExpressions.Regex.Match(lines[found], @" at (\d+) ms").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Times are whole milliseconds, so two quick steps may share one; only going backwards
            // fails.
            Assert.True(ms >= last, $"'{step}' at {ms} ms comes before the step ahead of it at {last} ms.");
            (last, at) = (ms, found + 1);
        }
    }

    [SkippableFact]
    public void A_resolution_given_on_the_command_line_sizes_the_window_and_its_screenshot()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string png = Path.Combine(_dir, "wide.png");
        // The data directory is new, so no stored window size can be what makes the picture 800 x
        // 600.
        var (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--resolution", "800x600", "--screenshot", png, "--frames", "3");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((800, 600), (image.Width, image.Height));
    }

    [SkippableFact]
    public void The_console_shows_warnings_and_errors_only_and_the_log_file_keeps_the_native_libraries_lines()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string png = Path.Combine(_dir, "quiet.png");
        var (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png);
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        // Lines must look like "12:34:56.789 warning: ...". A run that prints nothing passes too.
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} (warning|error): ", line);
        // Read before the two runs below, which use the same directory, so that the checks see the
        // first run's lines alone.
        string logFile = File.ReadAllText(Path.Combine(_dir, "state", WorldOptions.LogFile));
        Assert.Contains("info: raylib: ", logFile);
        Assert.Contains("info: Screenshot written to", logFile);
        // Without a sound card the sound library's complaints are one line of the file, never the console's.
        if (logFile.Contains("The sound library printed"))
            Assert.Single(logFile.Split('\n'), l => l.Contains("The sound library printed"));

        // The same start at the other two levels: --verbose brings the info lines to the console,
        // and -q drops even the warnings.
        var (_, verbose) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "--verbose");
        Assert.Contains("info: Screenshot written to", verbose);
        var (_, quiet) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "-q");
        Assert.DoesNotContain("warning:", quiet);
    }

    /// <summary>
    /// The runs share one data directory and each starts from the options file the last one left,
    /// so their order matters: the stored 600 x 700 must outlive the full-screen and 9000 x 9000
    /// runs.
    /// </summary>
    [SkippableFact]
    public void The_window_opens_as_options_json_says_and_the_command_line_wins_for_the_run()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        Directory.CreateDirectory(_dir);
        string optionsFile = Path.Combine(_dir, "options.json");
        // The odd entries each have a check below: windowX lies off every monitor, musicVolume is
        // past its range, and fromTheFuture is a key the app does not know and must keep.
        File.WriteAllText(optionsFile, """{ "windowWidth": 600, "windowHeight": 700, "windowX": -50000, "windowY": 0, "musicVolume": 9, "frameTimeOverlay": true, "fromTheFuture": 1 }""");
        string png = Path.Combine(_dir, "options.png");
        var (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "--frames", "3", "-v");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        Assert.Equal((600, 700), Size(png));
        // The frame-time overlay's green figures in the top-left corner.
        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
        // Counted in the top 30 rows, within 40 of (120, 255, 140) on each channel.
        int green = shot.Count(new PixelBox(0, 0, 200, 30), new EngineColor(120 / 255f, 1f, 140 / 255f), 40);
        Assert.True(green > 30, $"Only {green} pixels of the overlay's colour in the corner.");
        Assert.Contains("musicVolume 9 is out of range; 1 is used", output);
        Assert.Contains("The window's last place (-50000, 0) is on no monitor now", output);
        // The app has written the file back by now. The unknown key must come through with its
        // value, and the place that was on no monitor must have given way to a real one.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(optionsFile))!;
        Assert.Equal(1, saved["fromTheFuture"]!.GetValue<int>());
        Assert.True(saved["windowX"]!.GetValue<int>() > -50000);
        // The first start settled multisampling from the renderer it found.
        Assert.NotNull(saved["msaa"]);

        // The monitor's size depends on the display the tests run under, so it is taken from the
        // first run's verbose output, before the next run replaces that output.
        var monitor = System.Text.RegularExpressions.Regex.Match(output, @"Monitor \d+: (\d+) x (\d+)");
        var screen = (int.Parse(monitor.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(monitor.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "--frames", "3", "--fullscreen");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        Assert.Equal(screen, Size(png));
        (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "--frames", "3", "--resolution", "9000x9000");
        Assert.Contains($"A window of 9000 x 9000 does not fit the monitor ({screen.Item1} x {screen.Item2})", output);
        var fitted = Size(png);
        // Both sides shrink by the same ratio, so a square stays square with the monitor's shorter
        // side: 1024 x 1024 on a monitor of 1280 x 1024.
        Assert.True(fitted.Item1 == fitted.Item2 && fitted.Item1 == Math.Min(screen.Item1, screen.Item2), $"9000 x 9000 fitted to {fitted}");
        // Neither run's command line reached the file: the next plain start is the stored window again.
        App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png);
        Assert.Equal((600, 700), Size(png));

        // A shape no monitor fits keeps no side under the least, nor over the monitor's.
        File.WriteAllText(optionsFile, """{ "windowWidth": 0, "windowHeight": 100000 }""");
        // The window opens at the stored size and takes the fitted one a few frames later.
        (code, output) = App.Run(new Dictionary<string, string?>(), "--data", _dir, "--screenshot", png, "--frames", "5");
        Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
        // The width of 0 rises to the least side, 320, and the height of 100000 comes down to the
        // monitor's.
        Assert.Equal((320, screen.Item2), Size(png));
    }

    [SkippableFact]
    public void A_replay_in_the_window_wears_a_badge_with_its_progress_in_a_corner_free_of_labels()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        string replay = Path.Combine(_dir, "run.replay");
        // Played without a window to get a replay of one level; its report also gives the frame
        // count that the badge's percentage depends on.
        var (code, output) = App.Run([], "--data", _dir, "--seed", "3", "--headless", "--autoplay", "--levels", "1", "--record", replay);
        Assert.True(code == ExitCodes.Ok, $"The recording exited with {code}:\n{output}");
        int frames = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"frames:\s+(\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        // Frame 120 is in play, with the hint to drag low on the screen.
        string png = Path.Combine(_dir, "replay.png"), labels = Path.Combine(_dir, "replay.jsonl");
        (code, output) = App.Run([], "--data", _dir, "--replay", replay, "--screenshot", png, "--frames", "120", "--labels", labels);
        Assert.True(code == ExitCodes.Ok, $"The replay exited with {code}:\n{output}");
        var drawn = File.ReadAllLines(labels).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (Text: e.GetProperty("text").GetString()!, Box: new PixelBox(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle())))
            .ToList();
        // Whole-number division rounds down, as the badge must: frame 120 of 700 is 17.14 %, shown
        // as 17%.
        string percent = $"{120 * 100 / frames}%";
        Assert.Contains(drawn, l => l.Text == "REPLAY");
        Assert.Contains(drawn, l => l.Text == percent);

        // The smaller of the two ratios, so that the whole reference canvas fits the picture on
        // both axes.
        float k = Math.Min(Width / Canvas.ReferenceSize.X, Height / Canvas.ReferenceSize.Y);
        var size = UiPainter.BadgeSize * k;
        // The badge sits in the bottom-left corner. Picture y runs down, so its top edge is the
        // height less the margin less the badge's own height.
        var badge = new PixelBox(UiPainter.BadgeMargin * k, Height - UiPainter.BadgeMargin * k - size.Y, size.X, size.Y);
        // The badge's own two texts lie on it by design and would fail the overlap check.
        var others = drawn.Where(l => l.Text != "REPLAY" && l.Text != percent).ToList();
        Assert.True(others.Count > 2, "The frame shows too few of the game's labels to tell whether the badge covers one.");
        // Boxes overlap when they do so on both axes at once; the comparisons are strict, so boxes
        // that merely touch pass.
        foreach (var (text, box) in others)
            Assert.False(box.X < badge.X + badge.W && badge.X < box.X + box.W && box.Y < badge.Y + badge.H && badge.Y < box.Y + box.H,
                $"The badge at {badge} covers the label '{text}' at {box}.");
        // Its dark ground, left of the play mark, whatever the floor behind it.
        var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
        // Stepped in by a fifth of the badge's height, not of its width, which keeps the point
        // near the left end however long the badge is.
        var ground = shot.Average(new Vector2(badge.X + size.Y * 0.2f, badge.Y + size.Y / 2f), 1);
        Assert.True(ground.R < 70 && ground.G < 70 && ground.B < 100, $"The badge's ground is {ground}, not dark.");
    }

    [SkippableFact]
    public void On_a_monitor_of_scale_2_a_high_DPI_window_sets_its_text_from_glyphs_twice_as_large_and_one_that_is_not_stays_as_at_scale_1()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No DISPLAY: the window test needs a display; run the tests under xvfb-run as .ci/run does.");
        Skip.If(!OnPath("Xvfb") || !OnPath("xrdb"), "Xvfb and xrdb make a display of scale 2; .ci/run installs them.");
        // A display of its own, so the DPI set on it reaches no other test; it keeps its resources between clients.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "2560x2048x24", "-noreset", "-nolisten", "tcp"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            // With -displayfd 1 the server picks a free display number itself and writes it to
            // standard output when it is ready, so this read also waits for the start. If the
            // server dies first, the line is null and this throws.
            string display = ":" + server.StandardOutput.ReadLine()!.Trim();
            // Without a file name xrdb reads its standard input, and -nocpp keeps it from needing
            // a C preprocessor.
            var xrdb = new ProcessStartInfo("xrdb", ["-nocpp", "-merge"]) { RedirectStandardInput = true, UseShellExecute = false };
            xrdb.Environment["DISPLAY"] = display;
            using (var merge = Process.Start(xrdb)!)
            {
                // 192 is twice the 96 DPI that counts as scale 1.
                merge.StandardInput.WriteLine("Xft.dpi: 192");
                // xrdb reads to the end of its input, so without this the wait below would run
                // into its limit.
                merge.StandardInput.Close();
                Assert.True(merge.WaitForExit(TimeSpan.FromSeconds(30)) && merge.ExitCode == 0, "xrdb could not set the display's DPI.");
            }
            // The second case is the control: the same display of scale 2, but with highDpi off
            // the picture must stay at 540 x 960 instead of 1080 x 1920.
            foreach (var (highDpi, scale) in new[] { (true, 2), (false, 1) })
            {
                // A directory for each case, so that options saved by the first cannot reach the
                // second.
                string data = Path.Combine(_dir, highDpi ? "high" : "plain"), png = Path.Combine(data, "shot.png");
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "options.json"), $"{{ \"highDpi\": {(highDpi ? "true" : "false")}, \"windowWidth\": {Width}, \"windowHeight\": {Height} }}");
                // DISPLAY is set for the app alone; the test process keeps its own.
                var (code, output) = App.Run(new() { ["DISPLAY"] = display }, "--data", data, "--scene", "Main", "--screenshot", png, "--frames", "3", "-v");
                Assert.True(code == ExitCodes.Ok, $"The app exited with {code}:\n{output}");
                if (highDpi) Assert.Contains("Fonts set at 192 px for text at 2 times its size.", output);
                else Assert.DoesNotContain("Fonts set at", output);
                // The picture is the frame as drawn, not the window's size times the monitor's scale.
                Assert.Equal((scale * Width, scale * Height), Size(png));
                var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
                // The right size does not prove that the frame fills the picture, so a point near
                // the bottom-left is read too. The limit of 60 is for the three channels added up,
                // out of 765.
                var corner = shot.Average(new Vector2(scale * Width * 0.1f, scale * Height * 0.95f), 2);
                Assert.True(corner.R + corner.G + corner.B > 60, $"The bottom-left of the {(highDpi ? "high-DPI" : "plain")} picture is {corner}: black, not the frame.");
            }
        }
        finally
        {
            // Reached after a failed assertion as well, since the server would otherwise go on
            // running after the test.
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>
    /// Splits PATH at the colon, as Unix does. Empty entries are passed over, because combining one
    /// with the name would look in the current directory.
    /// </summary>
    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    static (int, int) Size(string png)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height);
    }

    /// <summary>
    /// One case each for a size of zero, a negative limit, two options that exclude each other and
    /// an unknown option. The empty string stands for no second argument, as each row must fill
    /// both parameters.
    /// </summary>
    [Theory]
    [InlineData("--resolution", "0x0")]
    [InlineData("--max-fps", "-1")]
    [InlineData("--fullscreen", "--windowed")]
    [InlineData("--bogus", "")]
    public void A_bad_command_line_exits_2_with_one_sentence(string first, string second)
    {
        var (code, output) = App.Run(new Dictionary<string, string?>(), second.Length > 0 ? [first, second] : [first]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_display_the_app_says_how_to_run_under_xvfb()
    {
        // Both variables are emptied, so that neither X11 nor Wayland is found even when the tests
        // themselves run on a display.
        var (code, output) = App.Run(new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--data", _dir);
        Assert.Equal(ExitCodes.NoWindow, code);
        Assert.Contains("xvfb-run", output);
        // Lines of a .NET stack trace begin this way: the player must get a message, not an
        // exception's dump.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void The_demo_button_counts_its_clicks()
    {
        // Clicks go through the headless host, so this runs without a display. Two are needed, as
        // the caption changes from singular to plural.
        using var host = new HeadlessHost(DemoScene.MakeWorld(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 }));
        host.World.Start(DemoScene.Name);
        host.Step();
        var caption = host.World.Find("Caption")!.Get<Label>()!;
        host.Click("Button");
        Assert.Equal("1 click", caption.Text);
        host.Click("Button");
        Assert.Equal("2 clicks", caption.Text);
    }

    /// <summary>
    /// A UI object's rectangle in picture pixels. UI y runs up and picture y down, so the top edge
    /// comes from Max.Y: at scale 0.5 a rectangle from y 200 to 400 starts at 960 - 200 = 760 and
    /// is 100 high. The world must be laid out at Height, and the name must exist in it.
    /// </summary>
    static PixelBox PixelRect(World world, string name)
    {
        var r = world.UI.RectOf(world.Find(name)!)!.Value;
        float k = world.UI.Scale;
        return new PixelBox(r.Min.X * k, Height - r.Max.Y * k, r.Size.X * k, r.Size.Y * k);
    }

    /// <summary>
    /// xUnit calls this after each test, also after a skipped or failed one, when the directory may
    /// never have been made.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}

/// <summary>
/// X and Y are the top-left corner with y running down; the values may be fractions of a pixel.
/// </summary>
readonly record struct PixelBox(float X, float Y, float W, float H)
{
    public float Area => W * H;
}

/// <summary>
/// Channels from 0 to 255, held as int so that differences can go below zero and sums past 255.
/// </summary>
readonly record struct Rgb(int R, int G, int B);

/// <summary>
/// Reads colours from a decoded picture. It must have been decoded as RedGreenBlueAlpha, because
/// the indexing counts four bytes to a pixel.
/// </summary>
sealed class Shot(ImageResult image)
{
    public ImageResult Image { get; } = image;

    /// <summary>
    /// A point outside the picture reads the nearest edge pixel instead of throwing. Rows follow
    /// each other without gaps: in a picture 540 wide, (2, 1) starts at byte (540 + 2) * 4 = 2168.
    /// </summary>
    public Rgb Pixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Image.Width - 1);
        y = Math.Clamp(y, 0, Image.Height - 1);
        int i = (y * Image.Width + x) * 4;
        return new Rgb(Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    /// <summary>
    /// The mean of a square of 2 * radius + 1 pixels a side, so radius 3 takes 49 and radius 0 just
    /// one. It evens out noise and smoothed edges; past the border, edge pixels count again.
    /// Fractions are cut off, both in the position and in the mean.
    /// </summary>
    public Rgb Average(Vector2 at, int radius)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
            {
                var p = Pixel((int)at.X + x, (int)at.Y + y);
                r += p.R; g += p.G; b += p.B; n++;
            }
        return new Rgb(r / n, g / n, b / n);
    }

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Red, green and blue are packed into one number, such as 0xFFD040, so that the set
        // compares whole colours; alpha is left out.
        for (int i = 0; i < Image.Data.Length; i += 4) seen.Add(Image.Data[i] << 16 | Image.Data[i + 1] << 8 | Image.Data[i + 2]);
        return seen.Count;
    }

    /// <summary>
    /// The right and bottom edges are not included, so boxes side by side share no pixel. Keep the
    /// box inside the picture: beyond it Pixel repeats the edge, which would be counted over and
    /// over.
    /// </summary>
    public int Count(PixelBox box, EngineColor colour, int tolerance)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.H); y++)
            for (int x = (int)box.X; x < (int)(box.X + box.W); x++)
                if (Distance(Pixel(x, y), colour) < tolerance) n++;
        return n;
    }

    public static Rgb Bytes(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B));

    /// <summary>
    /// Lit colours can exceed 1, and a screenshot cannot hold more than 255, so 1.2 becomes 255
    /// here too; 0.5 becomes 128.
    /// </summary>
    static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The largest difference on any one channel, not a sum: (100, 100, 100) against (110, 95, 100)
    /// is 10. The tolerances in the tests are in these units.
    /// </summary>
    public static int Distance(Rgb p, EngineColor c)
    {
        var q = Bytes(c);
        return Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
    }
}

/// <summary>The built app, started as a player would start it.</summary>
