namespace Spinblade.Engine.Input;

/// <summary>
/// The keys a player may rebind. The arrows, Enter, Space, Tab, Escape, Backspace and Alt keep their meaning
/// whatever is bound here, so a menu can always be driven back to this map.
/// </summary>
public sealed record KeyMap(Key Up, Key Down, Key Left, Key Right, Key Pause, Key Fullscreen)
{
    public static KeyMap Default { get; } = new(Key.W, Key.S, Key.A, Key.D, Key.P, Key.F11);

    /// <summary>Keys that stay with the menus and the window and cannot be bound to an action.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.Backspace or Key.Enter or Key.KeypadEnter or Key.Space or Key.Tab
        or Key.LeftAlt or Key.RightAlt or Key.Up or Key.Down or Key.Left or Key.Right;

    /// <summary>A key that types a character on a usual layout (letters, digits, space, punctuation), which a text field takes.</summary>
    public static bool Types(Key key) => key is >= Key.A and <= Key.Digit9 or Key.Space or >= Key.Minus and <= Key.Grave;
}

/// <summary>
/// The gamepad buttons a player may rebind: the menus' press and Back, and the pause. The d-pad and the stick keep
/// moving and choosing whatever is bound here.
/// </summary>
public sealed record PadMap(PadButtons Press, PadButtons Back, PadButtons Pause)
{
    public static PadMap Default { get; } = new(PadButtons.A, PadButtons.B, PadButtons.Start);

    /// <summary>Buttons that stay with moving and choosing and cannot be bound to an action.</summary>
    public static bool IsReserved(PadButtons button) => button is PadButtons.None or PadButtons.DPadUp or PadButtons.DPadDown
        or PadButtons.DPadLeft or PadButtons.DPadRight;
}
