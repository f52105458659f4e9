using System.Numerics;
using Raylib_cs;
using Spinblade.Engine.Diagnostics;
using Spinblade.Engine.Input;
using Spinblade.Options;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Windowing;

/// <summary>
/// The window as the player's options want it: opened with the flags raylib takes only before it opens (vsync,
/// multisampling, high DPI), then sized to fit the monitor, put back where it was if that is still on a monitor,
/// capped to a frame rate, and switched between a window and full screen (F11, Alt+Enter, the settings screen).
/// Options the player changes apply at once; the size and place are remembered at exit.
/// </summary>
public sealed class WindowDisplay
{
    public const string Title = "Spinblade";
    static readonly int[] IconSizes = [16, 32, 48, 64, 128];

    readonly OptionsStore _store;
    readonly Log _log;
    readonly bool _keepSize;
    readonly bool _uncapped;
    DisplayMode _mode = DisplayMode.Windowed;
    (int Width, int Height) _windowedSize;
    Vector2 _windowedPlace;
    /// <summary>The player's keys, for the world's input to read.</summary>
    public KeyMap Keys { get; private set; } = KeyMap.Default;

    /// <param name="keepSize">The command line chose the size: it is not stored at exit.</param>
    /// <param name="uncapped">A screenshot run draws as fast as it can unless the command line set a cap.</param>
    public WindowDisplay(OptionsStore store, Log log, bool keepSize, bool uncapped)
    {
        _store = store;
        _log = log;
        _keepSize = keepSize;
        _uncapped = uncapped;
    }

    /// <summary>Opens the window with the flags raylib reads only now; whether it is multisampled, or null when none opened.</summary>
    public static bool? Open(int width, int height, bool vsync, bool msaa, bool highDpi)
    {
        LimitRendererThreads();
        var flags = ConfigFlags.ResizableWindow | (highDpi ? ConfigFlags.HighDpiWindow : 0) | (vsync ? ConfigFlags.VSyncHint : 0);
        if (msaa)
        {
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, Title);
            if (Raylib.IsWindowReady()) return Ready(true);
        }
        // Some displays (virtual ones among them) offer no multisampled surface.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        return Raylib.IsWindowReady() ? Ready(false) : null;
    }

    /// <summary>
    /// Software OpenGL (llvmpipe) draws each frame on a thread a core, and the frame is done only when the last of them
    /// is: on a busy machine one of fifteen waiting for a core makes the frame late. A window this size gains little past
    /// four. Read as the context is made; a player's own setting wins, and other drivers ignore it.
    /// </summary>
    static void LimitRendererThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(RendererThreadsVariable) is not null) return;
        setenv(RendererThreadsVariable, Math.Min(RendererThreads, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    const string RendererThreadsVariable = "LP_NUM_THREADS";
    const int RendererThreads = 4;

    // .NET keeps its own copy of the environment; the native libraries read the process's.
    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    static bool Ready(bool multisampled)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(PlayerOptions.MinWindowSide * 9 / 16, PlayerOptions.MinWindowSide);
        return multisampled;
    }

    /// <summary>Straight after the window opened: icon, size, place, multisampling default, mode, frame cap.</summary>
    public void Opened(bool multisampled)
    {
        SetIcon();
        var options = _store.Current;
        float scale = Scale();
        ReadMonitor();
        var units = (_store.Monitor.Width, _store.Monitor.Height);
        _log.Info($"Monitor {_monitor}: {units.Width} x {units.Height} at {_store.Monitor.RefreshRate} Hz, scale {scale:0.##}; renderer {NativeLogs.Renderer ?? "unknown"}.");

        if (!_keepSize && !_store.SizeStored && FirstWindow(scale) is { } first)
        {
            // The first start on a landscape monitor: a landscape window, centred, and remembered as the player's size.
            _log.Info($"First start: a {first.Width} x {first.Height} window on a landscape work area.");
            Raylib.SetWindowSize(first.Width, first.Height);
            Raylib.SetWindowPosition(first.X, first.Y);
            _store.Change(o => o with { WindowWidth = first.Width, WindowHeight = first.Height });
            options = _store.Current;
        }
        var (size, fitted) = WindowSizes.Fit((options.WindowWidth, options.WindowHeight), units);
        if (fitted)
        {
            _log.Warning($"A window of {options.WindowWidth} x {options.WindowHeight} does not fit the monitor ({units.Width} x {units.Height}); it opens at {size.Width} x {size.Height}.");
            Raylib.SetWindowSize(size.Width, size.Height);
        }
        _windowedSize = size;
        if (WindowPlacement.Place(options.WindowPosition, size.Width, Monitors(scale)) is var (x, y)) Raylib.SetWindowPosition(x, y);
        else if (options.WindowPosition is { } lost) _log.Info($"The window's last place ({lost.X}, {lost.Y}) is on no monitor now; it opens centred.");
        _windowedPlace = Raylib.GetWindowPosition();

        _store.WindowOpened(multisampled, NativeLogs.Renderer is { } renderer ? !PlayerOptions.IsSoftwareRenderer(renderer) : null);
        if (_store.Saved.Msaa != multisampled) _log.Info($"Multisampling will be {(_store.Saved.Msaa == true ? "on" : "off")} from the next start.");
        ApplyMode(options.DisplayMode);
        ApplyFrameCap(options);
        ApplyKeys(options);
        _store.Changed += Apply;
    }

    /// <summary>The first window for the monitor the window opened on, within the system's work area; null on a portrait one.</summary>
    DesktopRect? FirstWindow(float scale)
    {
        var monitors = Monitors(scale);
        if (_monitor < 0 || _monitor >= monitors.Count) return null;
        return WindowPlacement.FirstWindow(WorkArea.On(monitors[_monitor], WorkArea.Read()));
    }

    /// <summary>Once a frame, with the keys read for the world's update: the full-screen keys (unless off), and now and then the monitor.</summary>
    public void Frame(FrameInput input, bool fullscreenKeys = true, bool typing = false)
    {
        if (fullscreenKeys && IsFullscreenKey(input, Keys, typing)) Toggle();
        // Dragged to another monitor: its size bounds the presets and its rate is the default cap.
        if (++_frames % MonitorCheckFrames == 0 && Raylib.GetCurrentMonitor() != _monitor)
        {
            ReadMonitor();
            ApplyFrameCap(_store.Current);
            _log.Info($"Now on monitor {_monitor}: {_store.Monitor.Width} x {_store.Monitor.Height} at {_store.Monitor.RefreshRate} Hz.");
        }
    }

    const int MonitorCheckFrames = 60;
    int _frames;
    int _monitor;

    void ReadMonitor()
    {
        _monitor = Raylib.GetCurrentMonitor();
        var units = WindowPlacement.InUnits(Raylib.GetMonitorWidth(_monitor), Raylib.GetMonitorHeight(_monitor), Scale());
        _store.Monitor = new MonitorFacts(units.Width, units.Height, Raylib.GetMonitorRefreshRate(_monitor));
    }

    /// <summary>
    /// The player's full-screen key, or Alt with Enter, went down in this frame. While a text field takes the keyboard
    /// (<paramref name="typing"/>), a full-screen key bound to one that types (a letter) types instead.
    /// </summary>
    public static bool IsFullscreenKey(FrameInput input, KeyMap keys, bool typing = false)
    {
        bool Pressed(Key k) => input.KeysPressed.Contains(k);
        bool Held(Key k) => input.KeysDown.Contains(k) || Pressed(k);
        return (Pressed(keys.Fullscreen) && !(typing && KeyMap.Types(keys.Fullscreen)))
            || ((Held(Key.LeftAlt) || Held(Key.RightAlt)) && (Pressed(Key.Enter) || Pressed(Key.KeypadEnter)));
    }

    /// <summary>Windowed to the full-screen mode chosen in settings, and back; remembered like any option.</summary>
    public void Toggle()
    {
        var target = _mode == DisplayMode.Windowed ? _store.Current.FullscreenMode : DisplayMode.Windowed;
        _store.Change(o => o with { DisplayMode = target });
    }

    /// <summary>At exit: the windowed size and place for the next start.</summary>
    public void Closing()
    {
        _store.Changed -= Apply;
        if (_mode == DisplayMode.Windowed)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _windowedPlace = Raylib.GetWindowPosition();
        }
        var place = ((int)_windowedPlace.X, (int)_windowedPlace.Y);
        _store.Change(o => _keepSize ? o with { WindowPosition = place } : o with { WindowPosition = place, WindowWidth = _windowedSize.Width, WindowHeight = _windowedSize.Height });
    }

    /// <summary>FPS and frame time in the top-left corner, when the option is on; drawn inside the frame.</summary>
    public void DrawOverlay(float frameSeconds)
    {
        if (!_store.Current.FrameTimeOverlay) return;
        _readout.Tick(frameSeconds);
        if (_readout.Text is not { } text) return;
        int size = (int)MathF.Round(20f * MathF.Max(1f, Scale()));
        int width = Raylib.MeasureText(text, size);
        Raylib.DrawRectangle(0, 0, width + size, size * 3 / 2 + 4, new Color(0, 0, 0, 170));
        Raylib.DrawText(text, size / 2, size / 4 + 2, size, new Color(120, 255, 140, 255));
    }

    FrameRateReadout _readout = new();

    void Apply(PlayerOptions before)
    {
        var now = _store.Current;
        if (!now.Keys.Equals(before.Keys)) ApplyKeys(now);
        // Turned on, it shows this frame's figures rather than ones left from when it was last on.
        if (now.FrameTimeOverlay && !before.FrameTimeOverlay) _readout = new FrameRateReadout();
        if (now.Vsync != before.Vsync)
        {
            _readout.Restart();
            if (now.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (now.FrameCap != before.FrameCap) ApplyFrameCap(now);
        if ((now.WindowWidth, now.WindowHeight) != (before.WindowWidth, before.WindowHeight))
        {
            _windowedSize = WindowSizes.Fit((now.WindowWidth, now.WindowHeight), (_store.Monitor.Width, _store.Monitor.Height)).Size;
            if (_mode == DisplayMode.Windowed)
            {
                Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
                // A bigger window grows from its corner: pull it back onto its monitor.
                int monitor = Raylib.GetCurrentMonitor();
                var at = Raylib.GetMonitorPosition(monitor);
                var place = Raylib.GetWindowPosition();
                var (x, y) = WindowPlacement.KeepOn(((int)place.X, (int)place.Y), _windowedSize,
                    new DesktopRect((int)at.X, (int)at.Y, _store.Monitor.Width, _store.Monitor.Height));
                if ((x, y) != ((int)place.X, (int)place.Y)) Raylib.SetWindowPosition(x, y);
            }
        }
        if (now.DisplayMode != _mode) ApplyMode(now.DisplayMode);
    }

    void ApplyKeys(PlayerOptions options)
    {
        Keys = options.Keys.ToKeyMap();
    }

    /// <summary>Frames a second the window draws at most; 0 for no cap.</summary>
    public int FrameCap { get; private set; }

    void ApplyFrameCap(PlayerOptions options)
    {
        int cap = _uncapped ? 0 : options.EffectiveFrameCap(_store.Monitor.RefreshRate);
        FrameCap = cap;
        Raylib.SetTargetFPS(cap);
        _readout.Restart();
    }

    void ApplyMode(DisplayMode target)
    {
        if (target == _mode) return;
        // raylib's two full-screen kinds each undo only themselves: back to a window first.
        if (_mode == DisplayMode.Windowed)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _windowedPlace = Raylib.GetWindowPosition();
        }
        else if (_mode == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
            Raylib.SetWindowPosition((int)_windowedPlace.X, (int)_windowedPlace.Y);
        }
        if (target == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (target == DisplayMode.Fullscreen)
        {
            // raylib takes the window's size as the monitor's mode: the monitor's own size keeps its resolution.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        _mode = target;
        _log.Info($"Display mode: {target.ToString().ToLowerInvariant()}.");
    }

    static float Scale() => DpiScale();

    /// <summary>The monitor's scale as the window sees it: 2 on a high-DPI screen set to 200 %, 1 where it reports none.</summary>
    public static float DpiScale() => Raylib.GetWindowScaleDPI().X is var s && s > 0f ? s : 1f;

    static List<DesktopRect> Monitors(float scale)
    {
        var monitors = new List<DesktopRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var (w, h) = WindowPlacement.InUnits(Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i), scale);
            monitors.Add(new DesktopRect((int)at.X, (int)at.Y, w, h));
        }
        return monitors;
    }

    /// <summary>The icon in a few sizes, so the title bar, the task bar and the switcher each take a sharp one.</summary>
    static unsafe void SetIcon()
    {
        var images = new List<Image>();
        foreach (int size in IconSizes)
        {
            string path = Path.Combine(DataFolders.AssetsDirectory, "icons", $"spinblade-{size}.png");
            if (!File.Exists(path)) continue;
            var image = Raylib.LoadImage(path);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }
}
