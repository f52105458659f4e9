using System.Numerics;
using System.Text;

namespace Spinblade.Engine.Input;

/// <summary>The keys the host reports, by their place on the keyboard (a US layout names them).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Enter, Space, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Insert, Delete, Home, End, PageUp, PageDown, Pause,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    KeypadEnter,
}

/// <summary>A gamepad's buttons, named by their place (A is the bottom face button whatever its label).</summary>
[Flags]
public enum PadButtons : uint
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    DPadUp = 1 << 4,
    DPadDown = 1 << 5,
    DPadLeft = 1 << 6,
    DPadRight = 1 << 7,
    Start = 1 << 8,
    Select = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
    LeftStick = 1 << 12,
    RightStick = 1 << 13,
}

/// <summary>
/// One connected gamepad in one frame: its slot, the left stick (-1..1 on each axis, y up, before any dead
/// zone), the buttons held at the poll and those that went down since the last frame.
/// </summary>
public readonly record struct PadInput(int Slot, Vector2 LeftStick, PadButtons Down, PadButtons Pressed = PadButtons.None);

/// <summary>
/// Everything a host hands the engine for one frame, as plain data: touches, keys, the text typed, gamepads,
/// whether the mouse moved and whether the window lost its focus. A recorded list of these replays a run. Hosts reuse
/// one instance from frame to frame, so reading input allocates nothing.
/// </summary>
public sealed class FrameInput
{
    public List<Touch> Touches { get; } = [];
    /// <summary>The Back key of a phone, pressed in this frame (the keyboard's and pad's Back come through the keys and pads).</summary>
    public bool Back { get; set; }
    /// <summary>Keys held when the frame's input was read.</summary>
    public List<Key> KeysDown { get; } = [];
    /// <summary>Keys that went down since the last frame, in order; one pressed and released within the frame is here and not held.</summary>
    public List<Key> KeysPressed { get; } = [];
    /// <summary>
    /// The characters typed since the last frame, in order, as the keyboard's layout made them (shift, dead keys and
    /// the input method applied): what a text field takes. The keys that typed them are in <see cref="KeysPressed"/> too.
    /// </summary>
    public List<Rune> Typed { get; } = [];
    /// <summary>The gamepads connected now; a slot missing from the list is unplugged.</summary>
    public List<PadInput> Pads { get; } = [];
    /// <summary>The mouse moved (without being a touch that moved).</summary>
    public bool PointerMoved { get; set; }
    /// <summary>The window lost the focus it had.</summary>
    public bool FocusLost { get; set; }

    public void Clear()
    {
        Touches.Clear();
        Back = false;
        KeysDown.Clear();
        KeysPressed.Clear();
        Typed.Clear();
        Pads.Clear();
        PointerMoved = false;
        FocusLost = false;
    }

    /// <summary>A copy of this frame's input, for a recording.</summary>
    public FrameInput Copy()
    {
        var c = new FrameInput { Back = Back, PointerMoved = PointerMoved, FocusLost = FocusLost };
        c.Touches.AddRange(Touches);
        c.KeysDown.AddRange(KeysDown);
        c.KeysPressed.AddRange(KeysPressed);
        c.Typed.AddRange(Typed);
        c.Pads.AddRange(Pads);
        return c;
    }
}
