using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Audio;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Device;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Input;
using Spinblade.Platform;

namespace Spinblade.Desktop;

/// <summary>
/// The real window: raylib feeds the engine's frame loop with the mouse, touch points, keys and gamepads, then draws
/// what the frame left (3D scene, world-space UI, screen UI) and plays the mix. It knows nothing of the
/// game: it is handed a way to make the run's world and the scene to start in.
/// </summary>
public sealed class DesktopHost(LaunchOptions options, DataFolders folders, StartupTimings? timings = null)
{
    public const int DefaultWidth = PlayerOptions.DefaultWidth;
    public const int DefaultHeight = PlayerOptions.DefaultHeight;
    const float ScreenshotFrameTime = 1f / 60f;
    const float ShakeSeconds = 0.3f;
    const float ShakeDistance = 0.12f;

    readonly DesktopInput _input = new();
    readonly Poll _poll = new();
    readonly FrameInput _frameInput = new();
    readonly HostFrame _frame = new();
    readonly List<bool> _pauses = [];
    readonly SystemUrlOpener _opener = new();
    readonly Random _shakeRandom = new();
    float _shakeLeft;
    readonly StartupTimings _timings = timings ?? new StartupTimings();

    /// <summary>Sees every frame before and after it: a recorder, or a replay that puts its frames in place of the window's.</summary>
    public IFrameHook? Hook { get; set; }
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

    /// <summary>The game's window at the default size for the frame benchmark, without vsync, with or without MSAA.</summary>
    internal static bool OpenWindow(bool vsync = true, bool msaa = true) => WindowDisplay.Open(DefaultWidth, DefaultHeight, vsync, msaa, highDpi: true) is not null;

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
        using var renderer = new SceneRenderer();
        using var painter = new UiPainter(fonts.Current);
        _timings.Mark("shader compiled");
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
        bool screenshot = options.ScreenshotFile is not null;
        var fpsMeter = options.PrintFps ? new FpsMeter() : null;
        bool clampNext = true;
        bool paused = false;
        if (StartSize is { } size) Raylib.SetWindowSize(size.Width, size.Height);
        // The recorded sizes are the replay's; the player's own would lay its screens out afresh.
        if (Replaying) Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        try
        {
            for (int frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || world.Device.QuitRequested) break;
                if (Done?.Invoke() == true) break;
                if (Raylib.IsWindowMinimized() && !screenshot)
                {
                    if (!paused) Pause(world, true);
                    paused = true;
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                    Raylib.WaitTime(0.05);
                    continue;
                }
                if (paused)
                {
                    paused = false;
                    clampNext = true;
                    Pause(world, false);
                }

                int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();

                float dt = screenshot ? ScreenshotFrameTime : Raylib.GetFrameTime();
                // The first frame, and the first after a restore, would otherwise carry the whole time away.
                if (clampNext) dt = MathF.Min(dt, 1f / 60f);
                clampNext = false;
                dt *= world.GameSpeed;
                DesktopInput.PollRaylib(_poll, width, height, clicks);
                if (Autoplay is not null) TakeFromAutoplay(log);
                _input.Read(_poll, _frameInput);
                display.Frame(_frameInput, fullscreenKeys: !Replaying, typing: world.Input.Typing);
                _frame.Take(dt, _frameInput);
                _frame.Pauses.AddRange(_pauses);
                _pauses.Clear();
                if (width != world.Screen.Width || height != world.Screen.Height) _frame.Resize = (width, height);
                Hook?.BeforeFrame(_frame);
                // A replay's window follows the sizes it recorded.
                if (Replaying && _frame.Resize is { } recorded) Raylib.SetWindowSize(recorded.Width, recorded.Height);
                _frame.ApplyBeforeUpdate(world);
                world.Update(_frame.FrameTime, _frame.Input, advanceAudio: !audio.IsLive);
                while (_opener.TryTakeFailure(out var link, out var why)) world.Device.ReportNotOpened(link.OriginalString, why);
                Shake(world, Raylib.GetFrameTime());
                if (frame == 1) _timings.Mark("frame 1 stepped");

                // On a monitor of another scale (known once the window is open) the text is set again at the size it
                // wants; a screenshot waits for it, so its picture is the same every run.
                if (fonts.Follow(TextScale(store), wait: screenshot))
                {
                    painter.Fonts = fonts.Current;
                    log.Info($"Fonts set at {fonts.Current.Size} px for text at {TextScale(store):0.##} times its size.");
                }
                bool last = screenshot && frame >= options.Frames;
                if (last && options.LabelsFile is not null) painter.Report = [];
                Raylib.BeginDrawing();
                Draw(world, renderer, painter, width, height);
                if (ReplayProgress is { } progress) painter.DrawReplayBadge(progress(), world.UI.Scale, height);
                display.DrawOverlay(Raylib.GetFrameTime());
                // Read before the buffers swap; the PNG is encoded once the frame is over.
                var shot = last ? ReadScreen() : default;
                Raylib.EndDrawing();
                // Destructions and a scene load come after the drawing, so this frame showed what it ended with.
                world.EndFrame();
                Hook?.AfterFrame();
                Autoplay?.See();
                if (frame == 1)
                {
                    _timings.Mark("frame 1 drawn");
                    if (options.Timings) ShowTimings(log);
                }
                if (last && painter.Report is { } drawn) WriteLabels(drawn, options.LabelsFile!);
                if (last) return WriteScreenshot(shot, options.ScreenshotFile!, log) ? ExitCodes.Ok : ExitCodes.Failed;
                if (fpsMeter?.Tick(Raylib.GetTime()) is { } line) Console.WriteLine(line);
                if (options.PrintFrames) Console.WriteLine(FormattableString.Invariant($"Frame {frame} drawn"));
                if (frame == options.QuitAfter) break;
                if (frame % 600 == 0) painter.Trim();
            }
        }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Replay;
        }
        catch (Exception e) when (e is not OutOfMemoryException && Replaying)
        {
            log.EchoToStandardError = false;
            log.Error($"An exception escaped frame {world.Time.FrameCount} of the replay: {e}");
            Console.Error.WriteLine(HeadlessRun.ReplayStopped(world.Time.FrameCount, e));
            return ExitCodes.Replay;
        }
        return ExitCodes.Ok;
    }

    /// <summary>
    /// The automatic player's finger stands in for the mouse; any key, click or tap of the player's own hands
    /// control back, and from that frame on the player's input counts again.
    /// </summary>
    void TakeFromAutoplay(Log log)
    {
        var poll = _poll;
        if (poll.KeysQueued.Count > 0 || poll.ButtonPressed || poll.Tapped || poll.ServerPresses > 0 || Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            Autoplay = null;
            log.Info("Autoplay off: the player has control.");
            return;
        }
        Autoplay!.Decide();
        var finger = Autoplay.Finger;
        poll.ButtonDown = finger is not null;
        poll.ButtonPressed = poll.Tapped = poll.PointerMoved = false;
        if (finger is { } f) poll.Pointer = f;
        poll.OtherTouches.Clear();
        poll.KeysDown.Clear();
        poll.Pads.Clear();
    }

    /// <summary>The system paused or resumed the run: the game hears it now, and a recording takes it with the next frame.</summary>
    void Pause(World world, bool paused)
    {
        // A replay's pauses are the recorded ones.
        if (Replaying) return;
        world.NotifyApplicationPause(paused);
        if (Hook is not null) _pauses.Add(paused);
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

    /// <summary>The desktop's vibration: the main camera jitters for a moment, dying away.</summary>
    void Shake(World world, float realDt)
    {
        if (world.MainCamera is not { } camera) return;
        if (_shakeLeft <= 0f)
        {
            if (camera.ShakeOffset != Vector3.Zero) camera.ShakeOffset = Vector3.Zero;
            return;
        }
        _shakeLeft -= realDt;
        float k = MathF.Max(0f, _shakeLeft / ShakeSeconds) * ShakeDistance;
        camera.ShakeOffset = new Vector3(_shakeRandom.NextSingle() * 2f - 1f, _shakeRandom.NextSingle() * 2f - 1f, 0f) * k;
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

    static unsafe Image ReadScreen()
    {
        // What was drawn still waits in raylib's batch until the frame ends.
        Rlgl.DrawRenderBatchActive();
        // The drawn pixels, whatever the monitor's scale: raylib's own reader multiplies the window's size by it,
        // which in a window that is not high-DPI reads past the frame into black.
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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

/// <summary>Frames a second and the mean frame time, once a second, for --print-fps.</summary>
public sealed class FpsMeter
{
    double _since = double.NaN;
    int _frames;

    /// <summary>Counts a frame ended at <paramref name="now"/> seconds; a line when a second has gone by since the last.</summary>
    public string? Tick(double now)
    {
        if (double.IsNaN(_since))
        {
            _since = now;
            return null;
        }
        _frames++;
        double span = now - _since;
        if (span < 1.0) return null;
        string line = FormattableString.Invariant($"FPS: {_frames / span:F0} ({span * 1000.0 / _frames:F2} ms a frame)");
        (_since, _frames) = (now, 0);
        return line;
    }
}

/// <summary>The system's clipboard, through the window.</summary>
sealed class SystemClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}

/// <summary>What the process returns; the README's table of exit codes lists the same.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game could not start (a bad settings file or level table), or a screenshot or headless run failed.</summary>
    public const int Failed = 1;
    /// <summary>A bad command line.</summary>
    public const int Usage = 2;
    /// <summary>No display, or the window would not open.</summary>
    public const int NoWindow = 3;
    /// <summary>A data folder that cannot be made or written.</summary>
    public const int FolderUnusable = 4;
    /// <summary>A replay refused, or one that went another way than recorded.</summary>
    public const int Replay = 5;
}
