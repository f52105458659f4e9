using System.Numerics;
using Raylib_cs;
using Spinblade.Desktop.Rendering;
using Spinblade.Engine;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Hosting;
using Spinblade.Options;
using Spinblade.Desktop.Windowing;
using Spinblade.Desktop.Input;

namespace Spinblade.Desktop.Hosting;

// The window's frame loop: the engine's frame routine with the window's clock, input and drawing.
public sealed partial class DesktopHost
{
    int Loop(World world, Log log, OptionsStore store, WindowDisplay display, WindowDrawing drawing, bool audioLive, X11Clicks? clicks)
    {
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
                if (width != world.Screen.Width || height != world.Screen.Height) _routine.Resize(width, height);
                bool last = screenshot && frame >= options.Frames;
                if (last && options.LabelsFile is not null) drawing.Painter.Report = [];
                drawing.Next(frame, width, height, last, screenshot);
                _routine.Run(world, dt, _frameInput, drawing, advanceAudio: !audioLive);
                // The frame drawn after frames left undrawn reports the time since the last one drawn.
                if (drawing.TakeClamp()) clampNext = true;
                Autoplay?.See();
                if (frame == 1)
                {
                    _timings.Mark("frame 1 drawn");
                    if (options.Timings) ShowTimings(log);
                }
                if (last && drawing.Painter.Report is { } drawn) WriteLabels(drawn, options.LabelsFile!);
                if (last) return WriteScreenshot(drawing.Shot, options.ScreenshotFile!, log) ? ExitCodes.Ok : ExitCodes.Failed;
                if (fpsMeter?.Tick(Raylib.GetTime()) is { } line) Console.WriteLine(line);
                if (options.PrintFrames) Console.WriteLine(FormattableString.Invariant($"Frame {frame} drawn"));
                if (frame == options.QuitAfter) break;
                if (frame % 600 == 0) drawing.Painter.Trim();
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

    /// <summary>What the window does between a frame's update and its end: the game's side effects of the frame, then the picture.</summary>
    sealed class WindowDrawing(DesktopHost host, World world, OptionsStore store, WindowDisplay display, ScaledFonts fonts, SceneRenderer renderer, UiPainter painter) : IFrameDrawing
    {
        /// <summary>A picture left as it is is drawn again after this long all the same (a window uncovered shows it again).</summary>
        const double RefreshSeconds = 0.5;

        int _frame, _width, _height;
        bool _last, _screenshot;
        readonly FrameSignature _signature = new();
        ulong _drawnSignature;
        int _drawnWidth, _drawnHeight;
        bool _drawnFocused, _skipped, _clamp;
        double _drawnAt, _frameEnd;

        public UiPainter Painter => painter;
        /// <summary>The last frame's picture, read before the buffers swapped, when it was the screenshot's.</summary>
        public Image Shot { get; private set; }

        public void Next(int frame, int width, int height, bool last, bool screenshot) =>
            (_frame, _width, _height, _last, _screenshot) = (frame, width, height, last, screenshot);

        /// <summary>True once after a frame drawn after frames left undrawn.</summary>
        public bool TakeClamp()
        {
            bool clamp = _clamp;
            _clamp = false;
            return clamp;
        }

        public void Draw(HostFrame frame)
        {
            // A replay's window follows the sizes it recorded.
            if (host.Replaying && frame.Resize is { } recorded) Raylib.SetWindowSize(recorded.Width, recorded.Height);
            while (host._opener.TryTakeFailure(out var link, out var why)) world.Device.ReportNotOpened(link.OriginalString, why);
            host.Shake(world, Raylib.GetFrameTime());
            if (_frame == 1) host._timings.Mark("frame 1 stepped");

            // On a monitor of another scale (known once the window is open) the text is set again at the size it
            // wants; a screenshot waits for it, so its picture is the same every run.
            if (fonts.Follow(TextScale(store), wait: _screenshot))
            {
                painter.Fonts = fonts.Current;
                world.Log.Info($"Fonts set at {fonts.Current.Size} px for text at {TextScale(store):0.##} times its size.");
            }
            if (Unchanged())
            {
                Idle();
                return;
            }
            if (_skipped) _clamp = true;
            _skipped = false;
            Raylib.BeginDrawing();
            DesktopHost.Draw(world, renderer, painter, _width, _height);
            if (host.ReplayProgress is { } progress) painter.DrawReplayBadge(progress(), world.UI.Scale, _height);
            display.DrawOverlay(Raylib.GetFrameTime());
            // Read before the buffers swap; the PNG is encoded once the frame is over.
            Shot = _last ? ReadScreen() : default;
            Raylib.EndDrawing();
            _frameEnd = _drawnAt = Raylib.GetTime();
            // Destructions and a scene load come after the drawing, so this frame showed what it ended with.
        }

        /// <summary>
        /// The picture would be the one on screen: nothing it shows moved or changed, the window kept its size and
        /// focus, and it was drawn a moment ago. Screenshots, replays and the frame-time overlay always draw.
        /// </summary>
        bool Unchanged()
        {
            ulong signature = _signature.Of(world, _width, _height, painter.Fonts);
            bool focused = Raylib.IsWindowFocused();
            bool same = signature == _drawnSignature && _width == _drawnWidth && _height == _drawnHeight && focused == _drawnFocused
                && !_screenshot && !host.Replaying && !store.Current.FrameTimeOverlay && _frame > 2
                && Raylib.GetTime() - _drawnAt < RefreshSeconds;
            if (!same) (_drawnSignature, _drawnWidth, _drawnHeight, _drawnFocused) = (signature, _width, _height, focused);
            return same;
        }

        /// <summary>A frame left undrawn: the window's events are read as the frame's end reads them, and the cap holds the pace.</summary>
        void Idle()
        {
            _skipped = true;
            int cap = display.FrameCap;
            double wait = _frameEnd + 1.0 / (cap > 0 ? cap : 60) - Raylib.GetTime();
            if (wait > 0) Raylib.WaitTime(wait);
            _frameEnd = Raylib.GetTime();
            Raylib.PollInputEvents();
        }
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
        if (Hook is not null) _routine.Pause(paused);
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

    static unsafe Image ReadScreen()
    {
        // What was drawn still waits in raylib's batch until the frame ends.
        Rlgl.DrawRenderBatchActive();
        // The drawn pixels, whatever the monitor's scale: raylib's own reader multiplies the window's size by it,
        // which in a window that is not high-DPI reads past the frame into black.
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

}
