using System.Globalization;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Options;

namespace Spinblade.Menu;

/// <summary>One line of the settings card: what it shows for the options, and the options one step either way.</summary>
public sealed record SettingRow(string Id, string Label, Func<PlayerOptions, MonitorFacts, string> Show, Func<PlayerOptions, MonitorFacts, int, PlayerOptions> Step, bool NextStart = false);

/// <summary>
/// The desktop player's settings: every option of options.json one step at a time, and the keys and pad card where
/// the keys and the gamepad's buttons are rebound. Changes apply at once (the window, the mixer and the input read them) except the two
/// raylib takes before the window opens, which say so. While it is up it holds the game's time; Back closes it.
/// </summary>
public sealed class SettingsCard : Component
{
    public const string NextStartNote = "applies at the next start";

    /// <summary>The rows in the order the card shows them.</summary>
    public static readonly IReadOnlyList<SettingRow> Rows =
    [
        new("music", "Music volume", (o, _) => Percent(o.MusicVolume), (o, _, d) => o with { MusicVolume = StepVolume(o.MusicVolume, d) }),
        new("effects", "Effects volume", (o, _) => Percent(o.EffectsVolume), (o, _, d) => o with { EffectsVolume = StepVolume(o.EffectsVolume, d) }),
        new("display", "Display", (o, _) => ModeName(o.DisplayMode), StepMode),
        new("size", "Window size", (o, _) => $"{o.WindowWidth} x {o.WindowHeight}", StepSize),
        new("vsync", "Vsync", (o, _) => OnOff(o.Vsync), (o, _, _) => o with { Vsync = !o.Vsync }),
        new("cap", "Frame cap", (o, m) => CapName(o.FrameCap, m), StepCap),
        new("overlay", "Frame time", (o, _) => OnOff(o.FrameTimeOverlay), (o, _, _) => o with { FrameTimeOverlay = !o.FrameTimeOverlay }),
        new("focus", "Pause on focus loss", (o, _) => OnOff(o.PauseOnFocusLoss), (o, _, _) => o with { PauseOnFocusLoss = !o.PauseOnFocusLoss }),
        new("msaa", "Multisampling", (o, _) => OnOff(o.Msaa ?? true), (o, _, _) => o with { Msaa = !(o.Msaa ?? true) }, NextStart: true),
        new("dpi", "High DPI", (o, _) => OnOff(o.HighDpi), (o, _, _) => o with { HighDpi = !o.HighDpi }, NextStart: true),
    ];

    /// <summary>The rows of the assists page: how hard and how fast the game plays, and how it shows.</summary>
    public static readonly IReadOnlyList<SettingRow> AssistRows =
    [
        new("difficulty", "Difficulty", (o, _) => o.Difficulty.ToString(), StepDifficulty),
        new("speed", "Game speed", (o, _) => Percent(o.GameSpeed), (o, _, d) => o with { GameSpeed = Math.Clamp(MathF.Round(o.GameSpeed * 10f) / 10f + d * 0.1f, PlayerOptions.MinGameSpeed, PlayerOptions.MaxGameSpeed) }),
        new("text", "Text size", (o, _) => Percent(o.TextScale), StepTextScale),
        new("motion", "Reduced motion", (o, _) => OnOff(o.ReducedMotion), (o, _, _) => o with { ReducedMotion = !o.ReducedMotion }),
    ];

    /// <summary>The frame caps the card steps through: the monitor's rate first.</summary>
    static readonly int?[] Caps = [null, .. PlayerOptions.FrameCaps];

    // Every key the input may report, for reading the one the player presses while a key is awaited.
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The settings card's veil, hidden until it opens.</summary>
    public SceneObject Card { get; set; } = null!;
    /// <summary>The controls card, over the settings card.</summary>
    public SceneObject Controls { get; set; } = null!;
    /// <summary>The assists card (difficulty, game speed, text size, motion), over the settings card.</summary>
    public SceneObject Assists { get; set; } = null!;
    /// <summary>The value label of each row, by row id.</summary>
    public Dictionary<string, Label> Values { get; } = [];
    /// <summary>The key label of each action, by action id.</summary>
    public Dictionary<string, Label> KeyLabels { get; } = [];
    /// <summary>The button label of each pad action, by action id.</summary>
    public Dictionary<string, Label> PadLabels { get; } = [];
    /// <summary>What the controls card says at its foot: how to rebind, or what just happened.</summary>
    public Label ControlsHint { get; set; } = null!;
    /// <summary>Says a change waits for the next start, while one does.</summary>
    public Label RestartNote { get; set; } = null!;

    /// <summary>The action whose new key (or, with <see cref="AwaitingPad"/>, pad button) is awaited, or null.</summary>
    public string? Awaiting
    {
        get => _awaiting;
        private set
        {
            _awaiting = value;
            // While one is awaited, keys and buttons are not the menu's.
            World.UI.KeysCaptured = value is not null;
            if (value is null) AwaitingPad = false;
        }
    }
    string? _awaiting;
    /// <summary>The awaited action is a pad action.</summary>
    public bool AwaitingPad { get; private set; }
    long _awaitFrom;

    public bool IsOpen => Card.ActiveSelf;
    OptionsStore Store => World.Services.Get<OptionsStore>();

    public void Open()
    {
        if (IsOpen) return;
        World.Time.Holds.Hold(this);
        Controls.SetActive(false);
        Assists.SetActive(false);
        Card.SetActive(true);
        // F11 and a window resized by hand change the options too, while the card shows them.
        _onChanged ??= _ => Refresh();
        Store.Changed -= _onChanged;
        Store.Changed += _onChanged;
        Refresh();
    }

    Action<PlayerOptions>? _onChanged;

    protected override void OnDestroy()
    {
        if (_awaiting is not null) World.UI.KeysCaptured = false;
        if (_onChanged is not null && World.Services.Find<OptionsStore>() is { } store) store.Changed -= _onChanged;
    }

    public void Close()
    {
        if (_onChanged is not null) Store.Changed -= _onChanged;
        Awaiting = null;
        Controls.SetActive(false);
        Assists.SetActive(false);
        Card.SetActive(false);
        World.Time.Holds.Release(this);
    }

    /// <summary>One step of a row: -1 for its left arrow, +1 for its right.</summary>
    public void Step(string row, int direction)
    {
        var r = Rows.Concat(AssistRows).First(x => x.Id == row);
        var monitor = Store.Monitor;
        Store.Change(o => r.Step(o, monitor, direction));
        Refresh();
    }

    public void ShowControls()
    {
        Awaiting = null;
        Controls.SetActive(true);
        ControlsHint.Text = ChooseHint;
        Refresh();
    }

    public void ShowAssists()
    {
        Assists.SetActive(true);
        Refresh();
    }

    public void AssistsBack() => Assists.SetActive(false);

    public const string ChooseHint = "Choose an action, then press its new key or button.";

    /// <summary>
    /// Back on the keys and pad card: a key or button being awaited is given up first (the pad's own Back button is
    /// taken as the awaited button instead), then the card closes.
    /// </summary>
    public void ControlsBack()
    {
        var input = World.Input;
        if (Awaiting is { } action && AwaitingPad && World.Time.FrameCount >= _awaitFrom && input.WasPadPressed(input.Pads.Back))
        {
            BindPad(action, input.Pads.Back);
            return;
        }
        if (Awaiting is not null)
        {
            Awaiting = null;
            ControlsHint.Text = "Kept as it was.";
            Refresh();
            return;
        }
        Controls.SetActive(false);
    }

    /// <summary>The action's key button was pressed: its next key press becomes its key.</summary>
    public void Await(string action)
    {
        Awaiting = action;
        // The key or click that chose the action must not be taken as its new key.
        _awaitFrom = World.Time.FrameCount + 1;
        ControlsHint.Text = $"Press a key for {KeyBindings.Actions.First(a => a.Id == action).Label.ToLowerInvariant()}; Escape keeps it.";
        Refresh();
    }

    /// <summary>The pad action's button was pressed: the next button pressed on the pad becomes its button.</summary>
    public void AwaitPad(string action)
    {
        Awaiting = action;
        AwaitingPad = true;
        _awaitFrom = World.Time.FrameCount + 1;
        ControlsHint.Text = $"Press a pad button for {PadBindings.Actions.First(a => a.Id == action).Label.ToLowerInvariant()}; Escape keeps it.";
        Refresh();
    }

    /// <summary>Every key and pad button back as they come out of the box.</summary>
    public void ResetControls()
    {
        Awaiting = null;
        Store.Change(o => o with { Keys = KeyBindings.Default, Pad = PadBindings.Default });
        ControlsHint.Text = "Keys and buttons are back to their defaults.";
        Refresh();
    }

    void BindPad(string action, PadButtons button)
    {
        var before = Store.Current.Pad;
        Store.Change(o => o with { Pad = o.Pad.With(action, button) });
        Awaiting = null;
        string? swapped = before.ActionOf(button) is { } holder && holder != action ? holder : null;
        ControlsHint.Text = swapped is null
            ? $"{ButtonName(button)} set."
            : $"{ButtonName(button)} set; {PadBindings.Actions.First(a => a.Id == swapped).Label.ToLowerInvariant()} took {ButtonName(before[action])}.";
        Refresh();
    }

    /// <summary>Called every frame, after the UI has answered this frame's keys: the awaited key or button.</summary>
    protected override void Update()
    {
        if (Awaiting is not { } action || World.Time.FrameCount < _awaitFrom) return;
        var input = World.Input;
        if (AwaitingPad)
        {
            // Escape and Backspace come as Back and are answered by the card.
            foreach (var button in PadBindings.Bindable)
            {
                if (!input.WasPadPressed(button)) continue;
                BindPad(action, button);
                return;
            }
            if (input.NavigationStep != System.Numerics.Vector2.Zero && input.PadSlot >= 0)
                ControlsHint.Text = "The d-pad and the stick stay with moving; press another button.";
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !World.Input.WasKeyPressed(key)) continue;
            // Escape comes as Back and is answered by the card; the other menu keys keep their work.
            if (key is Key.Escape or Key.Backspace) return;
            if (KeyMap.IsReserved(key))
            {
                ControlsHint.Text = $"{KeyName(key)} stays with the menus; press another key.";
                return;
            }
            var before = Store.Current.Keys;
            Store.Change(o => o with { Keys = o.Keys.With(action, key) });
            Awaiting = null;
            string? swapped = before.ActionOf(key) is { } holder && holder != action ? holder : null;
            ControlsHint.Text = swapped is null
                ? $"{KeyName(key)} set."
                : $"{KeyName(key)} set; {KeyBindings.Actions.First(a => a.Id == swapped).Label.ToLowerInvariant()} took {KeyName(before[action])}.";
            Refresh();
            return;
        }
    }

    /// <summary>Every value and key label as the options now stand.</summary>
    public void Refresh()
    {
        var o = Store.Current;
        var m = Store.Monitor;
        foreach (var row in Rows.Concat(AssistRows))
            if (Values.TryGetValue(row.Id, out var label)) label.Text = row.Show(o, m) + (row.NextStart && Differs(row.Id) ? " *" : "");
        foreach (var action in KeyBindings.Actions)
            if (KeyLabels.TryGetValue(action.Id, out var label)) label.Text = Awaiting == action.Id && !AwaitingPad ? "..." : KeyName(o.Keys[action.Id]);
        foreach (var action in PadBindings.Actions)
            if (PadLabels.TryGetValue(action.Id, out var label)) label.Text = Awaiting == action.Id && AwaitingPad ? "..." : ButtonName(o.Pad[action.Id]);
        RestartNote.Text = Store.RestartNeeded ? "* " + NextStartNote : "Multisampling and high DPI " + NextStartNote.Replace("applies", "apply");
    }

    bool Differs(string row) => row == "msaa" ? Store.Current.Msaa != Store.Started.Msaa : Store.Current.HighDpi != Store.Started.HighDpi;

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    /// <summary>A pad button as its label on the usual pad reads.</summary>
    public static string ButtonName(PadButtons button) => button switch
    {
        PadButtons.LeftShoulder => "LB",
        PadButtons.RightShoulder => "RB",
        PadButtons.LeftStick => "L3",
        PadButtons.RightStick => "R3",
        PadButtons.Select => "Select",
        _ => button.ToString(),
    };

    static string Percent(float v) => $"{MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture)}%";
    static string OnOff(bool on) => on ? "On" : "Off";

    static float StepVolume(float v, int d) => Math.Clamp(MathF.Round(v * 10f) / 10f + d * 0.1f, 0f, 1f);

    static string ModeName(DisplayMode mode) => mode switch
    {
        DisplayMode.Borderless => "Borderless",
        DisplayMode.Fullscreen => "Full screen",
        _ => "Windowed",
    };

    static PlayerOptions StepMode(PlayerOptions o, MonitorFacts _, int d)
    {
        DisplayMode[] modes = [DisplayMode.Windowed, DisplayMode.Borderless, DisplayMode.Fullscreen];
        var next = modes[(Array.IndexOf(modes, o.DisplayMode) + d + modes.Length) % modes.Length];
        // A full-screen choice is also where F11 goes from a window.
        return next == DisplayMode.Windowed ? o with { DisplayMode = next } : o with { DisplayMode = next, FullscreenMode = next };
    }

    static PlayerOptions StepSize(PlayerOptions o, MonitorFacts m, int d)
    {
        var sizes = WindowSizes.For((m.Width, m.Height));
        int at = -1;
        for (int i = 0; i < sizes.Count; i++) if (sizes[i] == (o.WindowWidth, o.WindowHeight)) at = i;
        // A size of the player's own (a dragged window) steps to the first preset either way.
        int next = at < 0 ? (d > 0 ? 0 : sizes.Count - 1) : (at + d + sizes.Count) % sizes.Count;
        return o with { WindowWidth = sizes[next].Width, WindowHeight = sizes[next].Height };
    }

    static PlayerOptions StepDifficulty(PlayerOptions o, MonitorFacts _, int d)
    {
        var all = Enum.GetValues<Difficulty>();
        return o with { Difficulty = all[Math.Clamp(Array.IndexOf(all, o.Difficulty) + d, 0, all.Length - 1)] };
    }

    static PlayerOptions StepTextScale(PlayerOptions o, MonitorFacts _, int d)
    {
        var scales = PlayerOptions.TextScales;
        // A size of the player's own (written in the file) steps to the nearest offered one that way.
        int at = d > 0 ? scales.ToList().FindIndex(s => s > o.TextScale + 0.001f) : scales.ToList().FindLastIndex(s => s < o.TextScale - 0.001f);
        return at < 0 ? o : o with { TextScale = scales[at] };
    }

    static string CapName(int? cap, MonitorFacts m) => cap switch
    {
        null => $"Monitor ({(m.RefreshRate > 0 ? m.RefreshRate : 60)})",
        0 => "Unlimited",
        { } n => n.ToString(CultureInfo.InvariantCulture),
    };

    static PlayerOptions StepCap(PlayerOptions o, MonitorFacts _, int d)
    {
        int at = Array.IndexOf(Caps, o.FrameCap);
        int next = at < 0 ? 0 : (at + d + Caps.Length) % Caps.Length;
        return o with { FrameCap = Caps[next] };
    }
}
