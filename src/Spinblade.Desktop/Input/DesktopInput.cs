using System.Numerics;
using Raylib_cs;
using Spinblade.Engine.Input;

namespace Spinblade.Desktop.Input;

/// <summary>What raylib reported in one poll, as plain values; <see cref="DesktopInput"/> turns it into the engine's input.</summary>
public sealed class Poll
{
    /// <summary>The left button is held at the poll.</summary>
    public bool ButtonDown { get; set; }
    /// <summary>The left button went down in this poll and is still held.</summary>
    public bool ButtonPressed { get; set; }
    /// <summary>The gesture system saw a tap in this poll: a press and release it caught even when both came within the poll.</summary>
    public bool Tapped { get; set; }
    /// <summary>The mouse in the engine's pixels, y up.</summary>
    public Vector2 Pointer { get; set; }
    public bool PointerMoved { get; set; }
    /// <summary>The window's place and size on the screen at the poll.</summary>
    public (int X, int Y, int Width, int Height) Window { get; set; }
    /// <summary>Touch points beyond the first (the first mirrors the mouse).</summary>
    public List<Vector2> OtherTouches { get; } = [];
    public List<Key> KeysDown { get; } = [];
    /// <summary>Keys from the queue of presses, which keeps a key pressed and released within the poll.</summary>
    public List<Key> KeysQueued { get; } = [];
    /// <summary>The characters raylib's queue of typed text held at the poll, in order.</summary>
    public List<System.Text.Rune> Typed { get; } = [];
    /// <summary>Connected pads: slot, left stick (y up) and buttons held.</summary>
    public List<(int Slot, Vector2 Stick, PadButtons Down)> Pads { get; } = [];
    public bool WindowFocused { get; set; }
    /// <summary>Left-button presses the display server reported since the last poll, whatever raylib caught of them.</summary>
    public int ServerPresses { get; set; }
    /// <summary>The mouse is over the window.</summary>
    public bool PointerOnWindow { get; set; }

    public void Clear()
    {
        ButtonDown = ButtonPressed = Tapped = PointerMoved = PointerOnWindow = false;
        ServerPresses = 0;
        OtherTouches.Clear();
        KeysDown.Clear();
        KeysQueued.Clear();
        Typed.Clear();
        Pads.Clear();
    }
}

/// <summary>
/// Turns raylib's polls into the engine's frames of input. Raylib's per-poll button state loses a press and
/// release that arrive in one poll (a touchpad tap, a synthetic click), and so does its gesture system;
/// the display server's own count of presses (<see cref="X11Clicks"/>) still has it, and such a press
/// becomes a touch that begins in this frame and ends in the next, as a short press does. A key pressed and released within a poll stays in the key queue and counts as pressed. Pad
/// presses are the buttons held now that were not at the last poll. A focus loss counts only once the
/// window has had the focus (Xvfb without a window manager never gives it).
/// </summary>
public sealed class DesktopInput
{
    readonly TouchTracker _tracker = new();
    readonly Dictionary<int, PadButtons> _padsBefore = [];
    readonly List<int> _gone = [];
    bool _hadFocus;
    bool _wasDown;
    long _polls;
    const int SettlingPolls = 3;
    bool _focused;
    (int X, int Y, int Width, int Height) _window;

    public void Read(Poll poll, FrameInput into)
    {
        into.Clear();
        // A press the server reported that raylib saw neither held nor pressed came and went within the poll.
        bool lost = poll.ServerPresses > 0 && poll.PointerOnWindow && !poll.ButtonDown && !poll.ButtonPressed && !_wasDown;
        if (poll.ButtonDown || poll.ButtonPressed || poll.Tapped || lost) _tracker.Hold(0, poll.Pointer);
        _wasDown = poll.ButtonDown;
        for (int i = 0; i < poll.OtherTouches.Count; i++) _tracker.Hold(i + 1, poll.OtherTouches[i]);
        into.Touches.AddRange(_tracker.Collect());
        into.KeysDown.AddRange(poll.KeysDown);
        into.KeysPressed.AddRange(poll.KeysQueued);
        into.Typed.AddRange(poll.Typed);
        foreach (var (slot, stick, down) in poll.Pads)
        {
            var before = _padsBefore.GetValueOrDefault(slot);
            into.Pads.Add(new PadInput(slot, stick, down, down & ~before));
            _padsBefore[slot] = down;
        }
        // An unplugged pad starts afresh when it comes back.
        if (_padsBefore.Count > poll.Pads.Count)
        {
            _gone.Clear();
            foreach (var slot in _padsBefore.Keys)
                if (!poll.Pads.Exists(p => p.Slot == slot)) _gone.Add(slot);
            foreach (var slot in _gone) _padsBefore.Remove(slot);
        }
        // Over its first polls raylib moves the mouse from the window's corner to where it is: no move of the player's.
        // Nor does a window that moved or changed size under a still mouse (a display mode chosen with a key).
        into.PointerMoved = poll.PointerMoved && _polls >= SettlingPolls && poll.Window == _window;
        _window = poll.Window;
        _polls++;
        into.FocusLost = _hadFocus && _focused && !poll.WindowFocused;
        _focused = poll.WindowFocused;
        _hadFocus |= poll.WindowFocused;
    }

    // ----- raylib -----

    static readonly (KeyboardKey Raylib, Key Key)[] Keys = MakeKeys();
    static readonly Dictionary<int, Key> KeyOfCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    static readonly (GamepadButton Raylib, PadButtons Button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.LeftFaceUp, PadButtons.DPadUp),
        (GamepadButton.LeftFaceDown, PadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButtons.DPadRight),
        (GamepadButton.MiddleRight, PadButtons.Start),
        (GamepadButton.MiddleLeft, PadButtons.Select),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
        (GamepadButton.LeftThumb, PadButtons.LeftStick),
        (GamepadButton.RightThumb, PadButtons.RightStick),
    ];

    /// <summary>Slots raylib offers for gamepads.</summary>
    const int PadSlots = 4;

    /// <summary>Reads raylib's state after its poll into <paramref name="poll"/>; <paramref name="height"/> is the render height in pixels.</summary>
    public static void PollRaylib(Poll poll, int width, int height, X11Clicks? server)
    {
        poll.Clear();
        poll.ServerPresses = server?.TakePresses() ?? 0;
        poll.PointerOnWindow = Raylib.IsCursorOnScreen();
        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2(width / (float)screenW, height / (float)screenH);
        poll.ButtonDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        poll.ButtonPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        poll.Tapped = Raylib.IsGestureDetected(Gesture.Tap) || Raylib.IsGestureDetected(Gesture.DoubleTap);
        poll.Pointer = ToPixels(Raylib.GetMousePosition(), scale, height);
        poll.PointerMoved = Raylib.GetMouseDelta() != Vector2.Zero;
        var place = Raylib.GetWindowPosition();
        poll.Window = ((int)place.X, (int)place.Y, screenW, screenH);
        int points = Raylib.GetTouchPointCount();
        for (int i = 1; i < points; i++) poll.OtherTouches.Add(ToPixels(Raylib.GetTouchPosition(i), scale, height));
        foreach (var (raylib, key) in Keys)
            if (Raylib.IsKeyDown(raylib)) poll.KeysDown.Add(key);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyOfCode.TryGetValue(code, out var key)) poll.KeysQueued.Add(key);
        // The text typed, as the layout and the input method made it; what is not a character (nor printable) is dropped.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (System.Text.Rune.TryCreate(c, out var rune) && !System.Text.Rune.IsControl(rune)) poll.Typed.Add(rune);
        for (int slot = 0; slot < PadSlots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot)) continue;
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
            // An unknown mapping can report nonsense; what is not a number counts as centred.
            if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
            var down = PadButtons.None;
            foreach (var (raylib, button) in Buttons)
                if (Raylib.IsGamepadButtonDown(slot, raylib)) down |= button;
            poll.Pads.Add((slot, Vector2.Clamp(stick, -Vector2.One, Vector2.One), down));
        }
        poll.WindowFocused = Raylib.IsWindowFocused();
    }

    /// <summary>Window coordinates (y down) to the engine's pixels (y up).</summary>
    public static Vector2 ToPixels(Vector2 p, Vector2 scale, int height) => new(p.X * scale.X, height - p.Y * scale.Y);

    static (KeyboardKey, Key)[] MakeKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(
        [
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Pause, Key.Pause),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        ]);
        return [.. list];
    }
}
