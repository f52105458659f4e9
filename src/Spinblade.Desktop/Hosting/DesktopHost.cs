using Raylib_cs;
using Spinblade.Desktop.Audio;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Options;
using Spinblade.Desktop.Windowing;
using Spinblade.Desktop.Input;

namespace Spinblade.Desktop.Hosting;

/// <summary>
/// The real window: raylib feeds the engine's frame loop with the mouse, touch points, keys and gamepads, then draws
/// what the frame left (3D scene, world-space UI, screen UI) and plays the mix. It knows nothing of the
/// game: it is handed a way to make the run's world and the scene to start in.
/// </summary>
public sealed partial class DesktopHost(LaunchOptions options, DataFolders folders, StartupTimings? timings = null)
{
    public const int DefaultWidth = PlayerOptions.DefaultWidth;
    public const int DefaultHeight = PlayerOptions.DefaultHeight;
    const float ScreenshotFrameTime = 1f / 60f;
    const float ShakeSeconds = 0.3f;
    const float ShakeDistance = 0.12f;

    readonly DesktopInput _input = new();
    readonly Poll _poll = new();
    readonly FrameInput _frameInput = new();
    readonly FrameRoutine _routine = new();
    readonly SystemUrlOpener _opener = new();
    readonly Random _shakeRandom = new();
    float _shakeLeft;
    /// <summary>The state folder's folder of compiled shaders.</summary>
    public const string ShaderFolder = "shaders";
    readonly StartupTimings _timings = timings ?? new StartupTimings();

    /// <summary>Sees every frame before and after it: a recorder, or a replay that puts its frames in place of the window's.</summary>
    public IFrameHook? Hook
    {
        get => _routine.Hook;
        set => _routine.Hook = value;
    }
    /// <summary>
    /// The hook replays a recording: its input, pauses and sizes stand in for the window's own, so the player's
    /// keys, clicks and pads (P and Escape among them) reach nothing, and F11 and dragging the window's edge are off.
    /// </summary>
    public bool Replaying => ReplayProgress is not null;
    /// <summary>How far a replay has played, 0 to 1, for its badge; null when the run is not a replay.</summary>
    public Func<float>? ReplayProgress { get; set; }
    /// <summary>The run is over when this says so (a replay that played its last frame).</summary>
    public Func<bool>? Done { get; set; }
    /// <summary>Plays instead of the player until any key or click hands control back.</summary>
    public IAutoInput? Autoplay { get; set; }
    /// <summary>The run's calendar, for the log's stamps as for the run (a recording's or a replay's clock).</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;
    /// <summary>The window takes this size before the first frame (a replay's recorded size).</summary>
    public (int Width, int Height)? StartSize { get; set; }

    /// <summary>Opens the window, makes the world, starts <paramref name="defaultScene"/> (or the one asked for) and runs until quit.</summary>
    public int Run(Func<WorldOptions, World> makeWorld, string defaultScene)
    {
        if (WindowProblems.BeforeOpening() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.NoWindow;
        }
        if (folders.DataProblem() is { } unusable)
        {
            Console.Error.WriteLine(unusable);
            return ExitCodes.FolderUnusable;
        }
        // Without a state folder the game still plays: the log stays on the console and analytics lines wait in memory.
        string? stateProblem = folders.StateProblem();
        if (stateProblem is not null) Console.Error.WriteLine(stateProblem);
        // Glyphs and mipmaps need no window: they are made while it opens.
        string fontsDirectory = Path.Combine(DataFolders.AssetsDirectory, "fonts");
        var fontsMade = Task.Run(() => FontSet.Rasterize(fontsDirectory));
        using var log = new Log(stateProblem is null ? Path.Combine(folders.State, WorldOptions.LogFile) : null, time: WallClock);
        log.ConsoleLevel = options.Verbosity switch
        {
            ConsoleVerbosity.Verbose => LogLevel.Info,
            ConsoleVerbosity.Quiet => LogLevel.Error,
            _ => LogLevel.Warning,
        };
        NativeLogs.Capture(log);
        _timings.Mark("log open");
        var store = OptionsStore.Load(folders.OptionsFile, log, Overrides);
        bool multisampled;
        try
        {
            var o = store.Current;
            // Multisampling stays on until the first start has seen the renderer.
            bool? result = null;
            string noise = NativeLogs.Quietly(() => result = WindowDisplay.Open(o.WindowWidth, o.WindowHeight, o.Vsync, o.Msaa ?? true, o.HighDpi));
            NativeLogs.Report(log, "the window opened", noise);
            if (result is not { } opened)
            {
                Console.Error.WriteLine(WindowProblems.AfterFailure());
                return ExitCodes.NoWindow;
            }
            multisampled = opened;
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine(WindowProblems.ForMissingLibrary(e));
            return ExitCodes.NoWindow;
        }
        _timings.Mark("window open");
        try
        {
            var display = new WindowDisplay(store, log, keepSize: options.Resolution is not null, uncapped: options.ScreenshotFile is not null && options.MaxFps is null);
            display.Opened(multisampled);
            try
            {
                return RunWindow(makeWorld, defaultScene, log, fontsMade, fontsDirectory, store, display);
            }
            finally
            {
                display.Closing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The command line's choices, over the stored options for this run only.</summary>
    PlayerOptions Overrides(PlayerOptions o)
    {
        if (options.Fullscreen is { } full) o = o with { DisplayMode = full ? o.FullscreenMode : DisplayMode.Windowed };
        if (options.Resolution is var (w, h)) o = o with { WindowWidth = w, WindowHeight = h };
        if (options.MaxFps is { } cap) o = o with { FrameCap = cap };
        if (options.DisableVsync) o = o with { Vsync = false };
        return o;
    }

    /// <summary>The game's window for the benchmarks, at their own size: whether it is multisampled, or null when none opened.</summary>
    internal static bool? OpenWindow(int width, int height, bool vsync, bool msaa) => WindowDisplay.Open(width, height, vsync, msaa, highDpi: true);

    /// <summary>Whether the game multisamples on the renderer of the open window, as its first start decides.</summary>
    internal static bool MultisamplesOn(string renderer) => !PlayerOptions.IsSoftwareRenderer(renderer);

    int RunWindow(Func<WorldOptions, World> makeWorld, string defaultScene, Log log, Task<RasterizedFonts> fontsMade, string fontsDirectory, OptionsStore store, WindowDisplay display)
    {
        var worldOptions = new WorldOptions
        {
            DataDirectory = folders.Data,
            StateDirectory = folders.State,
            Seed = options.Seed ?? Environment.TickCount,
            Log = log,
            WallClock = WallClock,
            Culture = System.Globalization.CultureInfo.CurrentCulture,
            UrlOpener = _opener,
            ScreenWidth = Raylib.GetRenderWidth(),
            ScreenHeight = Raylib.GetRenderHeight(),
        };
        World made;
        try { made = makeWorld(worldOptions); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Replay;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A bad level table or settings file: say what is wrong, not where in the code.
            log.EchoToStandardError = false;
            log.Error($"The game could not start: {e}");
            Console.Error.WriteLine($"Spinblade could not start: {e.Message}");
            return ExitCodes.Failed;
        }
        using var world = made;
        _timings.Mark("world made (level table, services)");
        world.Services.Add(folders);
        // A replay runs with the options it recorded (or none), not this machine's; it sounds as the player set it.
        if (!Replaying) world.Services.Add(store);
        using var follow = store.Follow(world, keys: !Replaying, assists: !Replaying);
        string scene = options.Scene ?? defaultScene;
        if (!world.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"There is no scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}.");
            return ExitCodes.Usage;
        }
        // Reduced motion keeps the camera still; the options a replay recorded decide in a replay.
        world.Device.Vibrated += () => _shakeLeft = world.Services.Find<OptionsStore>()?.Current.ReducedMotion == true ? 0f : ShakeSeconds;
        world.Device.Clipboard = new SystemClipboard();

        using var fonts = new ScaledFonts(fontsMade.GetAwaiter().GetResult(), fontsDirectory, log.Warning);
        _timings.Mark("fonts loaded");
        // Compiled shaders are kept beside the log, where a start can rebuild whatever it finds missing or spoilt.
        ShaderCache.Use(folders.StateProblem() is null ? Path.Combine(folders.State, ShaderFolder) : null, log.Warning);
        using var renderer = new SceneRenderer();
        using var painter = new UiPainter(fonts.Current);
        _timings.Mark("shader compiled");
        log.Info($"Shaders: {ShaderCache.FromCache} linked from kept binaries, {ShaderCache.Compiled} compiled.");
        using var audio = new AudioOutput(world.Audio.SampleRate, log);
        audio.Attach(world.Audio);
        _timings.Mark("audio opened");

        using var clicks = X11Clicks.TryOpen();
        try { world.Start(scene); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Replay;
        }
        catch (Exception e) when (e is not OutOfMemoryException && Replaying)
        {
            log.EchoToStandardError = false;
            log.Error($"The replay could not start: {e}");
            Console.Error.WriteLine(HeadlessRun.ReplayStopped(0, e));
            return ExitCodes.Replay;
        }
        _timings.Mark($"scene {scene} built");
        log.Info($"Window open at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, scene {scene}.");
        return Loop(world, log, store, display, new WindowDrawing(this, world, store, display, fonts, renderer, painter), audio.IsLive, clicks);
    }

    /// <summary>How much larger than its reference the monitor draws text: its scale in a high-DPI window, 1 in one that is not.</summary>
    static float TextScale(OptionsStore store) => store.Started.HighDpi ? WindowDisplay.DpiScale() : 1f;

    /// <summary>The start-up lines were asked for, so the console shows them whatever its level.</summary>
    void ShowTimings(Log log)
    {
        var level = log.ConsoleLevel;
        log.ConsoleLevel = LogLevel.Info;
        _timings.WriteTo(log);
        log.ConsoleLevel = level;
    }

    /// <summary>What the frame left, between BeginDrawing and EndDrawing: the 3D scene, then world-space UI, then screen UI.</summary>
    internal static void Draw(World world, SceneRenderer renderer, UiPainter painter, int width, int height)
    {
        Raylib.ClearBackground((world.MainCamera?.ClearColor ?? Engine.Rendering.Color.Black).ToRaylib());
        renderer.Draw(world, width, height);
        painter.DrawWorld(world, renderer.View);
        painter.DrawScreen(world, height);
    }

    static void WriteLabels(List<UiPainter.DrawnLabel> drawn, string file)
    {
        var lines = drawn.Select(d => System.Text.Json.JsonSerializer.Serialize(new
        {
            text = d.Text,
            x = d.Box.X, y = d.Box.Y, w = d.Box.Width, h = d.Box.Height,
            r = d.Color.R, g = d.Color.G, b = d.Color.B, alpha = d.Alpha,
            size = d.FontSize, rim = d.Rim,
        }));
        File.WriteAllLines(Path.GetFullPath(file), lines);
    }

    static bool WriteScreenshot(Image image, string file, Log log)
    {
        string path = Path.GetFullPath(file);
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot written to {path}");
        else log.Error($"Could not write the screenshot to {path}");
        return ok;
    }
}
