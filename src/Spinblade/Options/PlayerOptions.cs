using Spinblade.Engine.Input;

namespace Spinblade.Options;

/// <summary>How the window fills the screen.</summary>
public enum DisplayMode { Windowed, Borderless, Fullscreen }

/// <summary>How hard the level table plays: Normal is the table as shipped, the others scale it.</summary>
public enum Difficulty { Relaxed, Normal, Hard }

/// <summary>A keyboard action a player can rebind, its label on the controls card and its key out of the box.</summary>
public sealed record KeyAction(string Id, string Label, Key DefaultKey);

/// <summary>
/// The keyboard actions and their keys. Every action always has one key; giving an action a key another action
/// holds swaps the two, so no key is ever lost. Keys the menus keep (<see cref="KeyMap.IsReserved"/>) are refused.
/// </summary>
public sealed class KeyBindings : IEquatable<KeyBindings>
{
    public static readonly IReadOnlyList<KeyAction> Actions =
    [
        new("moveUp", "Move up", KeyMap.Default.Up),
        new("moveDown", "Move down", KeyMap.Default.Down),
        new("moveLeft", "Move left", KeyMap.Default.Left),
        new("moveRight", "Move right", KeyMap.Default.Right),
        new("pause", "Pause", KeyMap.Default.Pause),
        new("fullscreen", "Full screen", KeyMap.Default.Fullscreen),
    ];

    readonly Dictionary<string, Key> _keys;

    KeyBindings(Dictionary<string, Key> keys) => _keys = keys;

    public static KeyBindings Default { get; } = new(Actions.ToDictionary(a => a.Id, a => a.DefaultKey));

    public Key this[string action] => _keys[action];

    /// <summary>The action that <paramref name="key"/> is bound to, or null.</summary>
    public string? ActionOf(Key key) => Actions.FirstOrDefault(a => _keys[a.Id] == key)?.Id;

    /// <summary>These bindings with <paramref name="action"/> on <paramref name="key"/>; the action that held the key takes the old one.</summary>
    public KeyBindings With(string action, Key key)
    {
        if (!_keys.ContainsKey(action)) throw new ArgumentException($"There is no key action '{action}'.", nameof(action));
        if (KeyMap.IsReserved(key)) throw new ArgumentException($"The key {key} stays with the menus.", nameof(key));
        var keys = new Dictionary<string, Key>(_keys);
        if (ActionOf(key) is { } holder && holder != action) keys[holder] = keys[action];
        keys[action] = key;
        return new KeyBindings(keys);
    }

    /// <summary>What the input reads.</summary>
    public KeyMap ToKeyMap() => new(_keys["moveUp"], _keys["moveDown"], _keys["moveLeft"], _keys["moveRight"], _keys["pause"], _keys["fullscreen"]);

    public bool Equals(KeyBindings? other) => other is not null && Actions.All(a => _keys[a.Id] == other._keys[a.Id]);
    public override bool Equals(object? obj) => Equals(obj as KeyBindings);
    public override int GetHashCode() => HashCode.Combine(_keys["moveUp"], _keys["moveDown"], _keys["moveLeft"], _keys["moveRight"], _keys["pause"], _keys["fullscreen"]);
    public override string ToString() => string.Join(", ", Actions.Select(a => $"{a.Id}={_keys[a.Id]}"));
}

/// <summary>A gamepad action a player can rebind, its label on the controls card and its button out of the box.</summary>
public sealed record PadAction(string Id, string Label, PadButtons DefaultButton);

/// <summary>
/// The gamepad actions and their buttons, kept as the keys are: every action always has one button, and giving an
/// action a button another holds swaps the two. The d-pad (<see cref="PadMap.IsReserved"/>) is refused.
/// </summary>
public sealed class PadBindings : IEquatable<PadBindings>
{
    public static readonly IReadOnlyList<PadAction> Actions =
    [
        new("press", "Press", PadMap.Default.Press),
        new("back", "Back", PadMap.Default.Back),
        new("pause", "Pause", PadMap.Default.Pause),
    ];

    /// <summary>The buttons a player may give an action, in the order a press is looked for.</summary>
    public static readonly IReadOnlyList<PadButtons> Bindable = [.. Enum.GetValues<PadButtons>().Where(b => !PadMap.IsReserved(b))];

    readonly Dictionary<string, PadButtons> _buttons;

    PadBindings(Dictionary<string, PadButtons> buttons) => _buttons = buttons;

    public static PadBindings Default { get; } = new(Actions.ToDictionary(a => a.Id, a => a.DefaultButton));

    public PadButtons this[string action] => _buttons[action];

    public string? ActionOf(PadButtons button) => Actions.FirstOrDefault(a => _buttons[a.Id] == button)?.Id;

    /// <summary>These bindings with <paramref name="action"/> on <paramref name="button"/>; the action that held it takes the old one.</summary>
    public PadBindings With(string action, PadButtons button)
    {
        if (!_buttons.ContainsKey(action)) throw new ArgumentException($"There is no pad action '{action}'.", nameof(action));
        if (PadMap.IsReserved(button) || !Bindable.Contains(button)) throw new ArgumentException($"The pad button {button} cannot be bound.", nameof(button));
        var buttons = new Dictionary<string, PadButtons>(_buttons);
        if (ActionOf(button) is { } holder && holder != action) buttons[holder] = buttons[action];
        buttons[action] = button;
        return new PadBindings(buttons);
    }

    public PadMap ToPadMap() => new(_buttons["press"], _buttons["back"], _buttons["pause"]);

    public bool Equals(PadBindings? other) => other is not null && Actions.All(a => _buttons[a.Id] == other._buttons[a.Id]);
    public override bool Equals(object? obj) => Equals(obj as PadBindings);
    public override int GetHashCode() => HashCode.Combine(_buttons["press"], _buttons["back"], _buttons["pause"]);
    public override string ToString() => string.Join(", ", Actions.Select(a => $"{a.Id}={_buttons[a.Id]}"));
}

/// <summary>
/// The desktop player's own options (options.json). The two toggles of the menu stay in the preference store;
/// the volumes here multiply under the music toggle, which still silences everything.
/// </summary>
public sealed record PlayerOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWindowSide = 320;
    public const int MaxWindowSide = 16384;
    /// <summary>The frame caps offered on the settings screen; 0 is unlimited.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];
    public const int MinFrameCap = 15;
    public const int MaxFrameCap = 1000;
    public const float MinGameSpeed = 0.5f, MaxGameSpeed = 1f;
    public const float MinTextScale = 0.75f, MaxTextScale = 2f;
    /// <summary>The text sizes offered on the settings screen.</summary>
    public static readonly IReadOnlyList<float> TextScales = [0.75f, 0.9f, 1f, 1.1f, 1.25f, 1.5f, 1.75f, 2f];
    /// <summary>Out of the box: no text of a card is under 14 pixels in the smallest window, 540 x 960.</summary>
    public const float DefaultTextScale = 1.1f;

    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public DisplayMode DisplayMode { get; init; } = DisplayMode.Windowed;
    /// <summary>Where F11 and Alt+Enter go from a window: borderless or exclusive full screen.</summary>
    public DisplayMode FullscreenMode { get; init; } = DisplayMode.Borderless;
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    /// <summary>The window's top-left corner on the desktop as last seen; null lets the system place it.</summary>
    public (int X, int Y)? WindowPosition { get; init; }
    public bool Vsync { get; init; } = true;
    /// <summary>Frames a second at most: null follows the monitor's refresh rate, 0 is unlimited.</summary>
    public int? FrameCap { get; init; }
    public bool FrameTimeOverlay { get; init; }
    public bool PauseOnFocusLoss { get; init; } = true;
    public KeyBindings Keys { get; init; } = KeyBindings.Default;
    public PadBindings Pad { get; init; } = PadBindings.Default;
    /// <summary>The first start's guide to playing has been shown.</summary>
    public bool GuideShown { get; init; }
    /// <summary>Multisampling; null until the first start has seen the renderer. Applies at the next start.</summary>
    public bool? Msaa { get; init; }
    /// <summary>Sharp text on high-DPI monitors. Applies at the next start.</summary>
    public bool HighDpi { get; init; } = true;
    /// <summary>The preset the level table plays at.</summary>
    public Difficulty Difficulty { get; init; } = Difficulty.Normal;
    /// <summary>How fast the game runs: the share of each frame's time the host hands the engine (0.5 to 1).</summary>
    public float GameSpeed { get; init; } = 1f;
    /// <summary>The size of the screen's text against its designed size (0.75 to 2).</summary>
    public float TextScale { get; init; } = DefaultTextScale;
    /// <summary>No hit flashes, squash or camera nudge.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>
    /// The results card's line for the difficulty and assists played with, such as "Relaxed, 70% speed, text 150%";
    /// empty when they are as the game ships.
    /// </summary>
    public string AssistsLine()
    {
        var parts = new List<string>();
        if (Difficulty != Difficulty.Normal) parts.Add(Difficulty.ToString());
        if (GameSpeed != 1f) parts.Add(Percent(GameSpeed) + " speed");
        if (TextScale != DefaultTextScale) parts.Add("text " + Percent(TextScale));
        if (ReducedMotion) parts.Add("reduced motion");
        return string.Join(", ", parts);
    }

    static string Percent(float v) => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>The cap this run draws at: the option, or the monitor's rate (60 when it reports none).</summary>
    public int EffectiveFrameCap(int monitorRefreshRate) => FrameCap ?? (monitorRefreshRate > 0 ? monitorRefreshRate : 60);

    /// <summary>Software OpenGL (llvmpipe, softpipe, SwiftShader, Microsoft's GDI renderer) draws too slowly to multisample.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        new[] { "llvmpipe", "softpipe", "swrast", "swiftshader", "gdi generic", "software" }
            .Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));
}

/// <summary>Window sizes in window units (a high-DPI monitor has more pixels than units): the presets and fitting one to a monitor.</summary>
public static class WindowSizes
{
    /// <summary>The sizes offered on the settings screen, portrait first as the game is played.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Presets =
        [(540, 960), (720, 1280), (900, 1600), (1080, 1920), (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>
    /// The size shrunk, keeping its shape, until it fits the monitor; whether it had to be. A shape too narrow or
    /// too flat to keep gives way: no side goes under the least window side (nor over the monitor's).
    /// </summary>
    public static ((int Width, int Height) Size, bool Fitted) Fit((int Width, int Height) size, (int Width, int Height) monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0) return (size, false);
        float room = MathF.Min(monitor.Width / (float)size.Width, monitor.Height / (float)size.Height);
        if (room >= 1f) return (size, false);
        static int Side(float shrunk, int given, int monitorSide) =>
            Math.Max(1, Math.Min(monitorSide, Math.Max(Math.Min(given, PlayerOptions.MinWindowSide), (int)MathF.Floor(shrunk))));
        return ((Side(size.Width * room, size.Width, monitor.Width), Side(size.Height * room, size.Height, monitor.Height)), true);
    }

    /// <summary>The presets that fit the monitor (all of them when its size is unknown); the smallest when none does.</summary>
    public static IReadOnlyList<(int Width, int Height)> For((int Width, int Height) monitor)
    {
        var fitting = Presets.Where(p => !Fit(p, monitor).Fitted).ToList();
        return fitting.Count > 0 ? fitting : [Presets[0]];
    }
}
