using System.Numerics;
using System.Text;

namespace Spinblade.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in one frame; positions in pixels with y growing upward.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of the current frame: touches, the Back key, keys and the gamepad in use. Keys and pads come as
/// the host saw them (<see cref="FrameInput"/>); this adds what every reader needs the same way: which pad is
/// the player's, the stick's dead zone, movement as one direction, and keys held across a card opening.
/// </summary>
public sealed class InputState
{
    /// <summary>A stick pushed less than this far counts as centred.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>A stick pushed this far from centre in a frame counts as one press of that direction, for menus.</summary>
    const float StickFlick = 0.6f;

    readonly List<Touch> _touches = [];
    readonly List<Key> _down = [];
    readonly List<Key> _pressed = [];
    readonly List<Rune> _typed = [];
    // Keys and pad directions held when the game asked to forget them; ignored for movement until let go.
    readonly List<Key> _stale = [];
    PadButtons _stalePad;
    bool _staleStick;
    int _padSlot = -1;
    PadInput _pad;
    Vector2 _lastStickDirection;
    bool _backConsumed;
    bool _back;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>
    /// Back was pressed in this frame: the phone's Back, Escape, Backspace (unless a text field takes the keyboard) or
    /// the pad's Back button (B), unless a panel that answers Back itself took it earlier in the frame.
    /// </summary>
    public bool BackPressed => _back && !_backConsumed;

    /// <summary>The characters typed in this frame, in order (<see cref="FrameInput.Typed"/>).</summary>
    public IReadOnlyList<Rune> Typed => _typed;

    /// <summary>
    /// A text field takes the keyboard: Space and Backspace type there instead of pressing the focused button and going
    /// Back. Escape, Enter, the arrows and the pad keep their meaning. Set by the field while it shows; read from the
    /// next frame's input on.
    /// </summary>
    public bool Typing { get; set; }

    /// <summary>The mouse moved in this frame.</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>The window lost its focus in this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The slot of the gamepad in use (the first that moved), or -1 when none is.</summary>
    public int PadSlot => _padSlot;

    /// <summary>The key is held, or was tapped within this frame.</summary>
    public bool IsKeyDown(Key key) => _down.Contains(key) || _pressed.Contains(key);

    /// <summary>The key went down in this frame.</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public bool IsPadDown(PadButtons buttons) => _padSlot >= 0 && ((_pad.Down | _pad.Pressed) & buttons) != 0;

    public bool WasPadPressed(PadButtons buttons) => _padSlot >= 0 && (_pad.Pressed & buttons) != 0;

    /// <summary>The used pad's left stick after the dead zone, rescaled so that just past it reads near 0.</summary>
    public Vector2 Stick
    {
        get
        {
            if (_padSlot < 0) return Vector2.Zero;
            var s = _pad.LeftStick;
            float length = s.Length();
            if (!(length > StickDeadZone)) return Vector2.Zero;
            float k = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone)) / length;
            return s * k;
        }
    }

    /// <summary>The player's keys for moving, pausing and full screen; the arrows always move as well.</summary>
    public KeyMap Keys { get; set; } = KeyMap.Default;

    /// <summary>The player's pad buttons for pressing, Back and pausing.</summary>
    public PadMap Pads { get; set; } = PadMap.Default;

    /// <summary>
    /// Where the keys (WASD or as rebound, arrows), the d-pad and the stick push, y up, at most 1 long. What was held when
    /// <see cref="ForgetHeld"/> was last called counts only once it has been let go.
    /// </summary>
    public Vector2 Move
    {
        get
        {
            var v = Vector2.Zero;
            var keys = Keys;
            if (Held(keys.Right) || Held(Key.Right)) v.X += 1f;
            if (Held(keys.Left) || Held(Key.Left)) v.X -= 1f;
            if (Held(keys.Up) || Held(Key.Up)) v.Y += 1f;
            if (Held(keys.Down) || Held(Key.Down)) v.Y -= 1f;
            if (HeldPad(PadButtons.DPadRight)) v.X += 1f;
            if (HeldPad(PadButtons.DPadLeft)) v.X -= 1f;
            if (HeldPad(PadButtons.DPadUp)) v.Y += 1f;
            if (HeldPad(PadButtons.DPadDown)) v.Y -= 1f;
            if (!_staleStick) v += Stick;
            float length = v.Length();
            return length > 1f ? v / length : v;
        }
    }

    /// <summary>
    /// A menu step asked for in this frame: an arrow key, the d-pad, or the stick flicked out of its centre;
    /// zero when none. One axis only, x or y, y up.
    /// </summary>
    public Vector2 NavigationStep
    {
        get
        {
            if (WasKeyPressed(Key.Up) || WasPadPressed(PadButtons.DPadUp)) return Vector2.UnitY;
            if (WasKeyPressed(Key.Down) || WasPadPressed(PadButtons.DPadDown)) return -Vector2.UnitY;
            if (WasKeyPressed(Key.Left) || WasPadPressed(PadButtons.DPadLeft)) return -Vector2.UnitX;
            if (WasKeyPressed(Key.Right) || WasPadPressed(PadButtons.DPadRight)) return Vector2.UnitX;
            return _stickFlick;
        }
    }

    Vector2 _stickFlick;

    /// <summary>
    /// The menu step <paramref name="step"/> is still held: its arrow key, its d-pad button, or the stick pushed
    /// that way past a flick. The UI repeats a held step.
    /// </summary>
    public bool HoldsNavigation(Vector2 step)
    {
        if (step == Vector2.Zero) return false;
        if (step == _lastStickDirection) return true;
        var (key, pad) = step.Y > 0f ? (Key.Up, PadButtons.DPadUp)
            : step.Y < 0f ? (Key.Down, PadButtons.DPadDown)
            : step.X < 0f ? (Key.Left, PadButtons.DPadLeft)
            : (Key.Right, PadButtons.DPadRight);
        return IsKeyDown(key) || IsPadDown(pad);
    }

    /// <summary>
    /// Enter, Space (unless a text field takes the keyboard) or the pad's press button (A) went down in this frame;
    /// Alt+Enter is the window's full-screen key, not a press.
    /// </summary>
    public bool ConfirmPressed =>
        ((WasKeyPressed(Key.Enter) || WasKeyPressed(Key.KeypadEnter)) && !IsKeyDown(Key.LeftAlt) && !IsKeyDown(Key.RightAlt))
        || (WasKeyPressed(Key.Space) && !Typing) || WasPadPressed(Pads.Press);

    /// <summary>
    /// Keys, pad directions and the stick held now are ignored for <see cref="Move"/> until let go: a key held
    /// while a card opens or closes does not leak into play behind it.
    /// </summary>
    public void ForgetHeld()
    {
        _stale.Clear();
        foreach (var k in _down) _stale.Add(k);
        foreach (var k in _pressed) if (!_stale.Contains(k)) _stale.Add(k);
        _stalePad = _padSlot >= 0 ? _pad.Down | _pad.Pressed : PadButtons.None;
        _staleStick = Stick != Vector2.Zero;
    }

    /// <summary>A panel that answers Back itself took it: the rest of the frame sees no Back.</summary>
    internal void ConsumeBack() => _backConsumed = true;

    bool Held(Key key) => !_stale.Contains(key) && IsKeyDown(key);

    bool HeldPad(PadButtons button) => (_stalePad & button) == 0 && IsPadDown(button);

    internal void SetFrame(FrameInput input)
    {
        _touches.Clear();
        _touches.AddRange(input.Touches);
        _down.Clear();
        _down.AddRange(input.KeysDown);
        _pressed.Clear();
        foreach (var k in input.KeysPressed) if (!_pressed.Contains(k)) _pressed.Add(k);
        _typed.Clear();
        _typed.AddRange(input.Typed);
        PointerMoved = input.PointerMoved;
        FocusLost = input.FocusLost;
        SelectPad(input.Pads);
        _back = input.Back || WasKeyPressed(Key.Escape) || (WasKeyPressed(Key.Backspace) && !Typing) || WasPadPressed(Pads.Back);
        _backConsumed = false;
        ReleaseStale();
    }

    /// <summary>
    /// The pad in use stays in use while it is plugged in; without one, the first pad that shows any input
    /// becomes it. Others are ignored, so a second pad lying on the desk never fights the first.
    /// </summary>
    void SelectPad(List<PadInput>? pads)
    {
        int found = -1;
        if (pads is not null && _padSlot >= 0)
            for (int i = 0; i < pads.Count; i++)
                if (pads[i].Slot == _padSlot) { found = i; break; }
        if (found < 0)
        {
            _padSlot = -1;
            if (pads is not null)
                for (int i = 0; i < pads.Count; i++)
                {
                    var p = pads[i];
                    if (p.Down == PadButtons.None && p.Pressed == PadButtons.None && !(p.LeftStick.Length() > StickDeadZone)) continue;
                    found = i;
                    break;
                }
        }
        if (found < 0)
        {
            _pad = default;
            _padSlot = -1;
            _stickFlick = Vector2.Zero;
            _lastStickDirection = Vector2.Zero;
            return;
        }
        _pad = pads![found];
        _padSlot = _pad.Slot;
        var s = _pad.LeftStick;
        var direction = s.Length() < StickFlick ? Vector2.Zero
            : MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
        _stickFlick = direction != _lastStickDirection ? direction : Vector2.Zero;
        _lastStickDirection = direction;
    }

    void ReleaseStale()
    {
        for (int i = _stale.Count - 1; i >= 0; i--)
            if (!IsKeyDown(_stale[i])) _stale.RemoveAt(i);
        _stalePad &= _padSlot >= 0 ? _pad.Down | _pad.Pressed : PadButtons.None;
        if (_staleStick && Stick == Vector2.Zero) _staleStick = false;
    }
}

/// <summary>
/// Turns the fingers held in each frame into touches with phases, the way a touch screen reports them: a
/// new finger has begun, a held one has moved or stayed, and one no longer held has ended where it was last
/// seen. Both hosts feed it: the desktop from the mouse and touch points, the headless host from tests.
/// </summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> _last = [];
    readonly Dictionary<int, Vector2> _held = [];
    readonly List<int> _gone = [];
    readonly List<Touch> _frame = [];

    /// <summary>Reports a finger held on the screen at <paramref name="position"/> in this frame.</summary>
    public void Hold(int finger, Vector2 position) => _held[finger] = position;

    /// <summary>The touches of this frame; fingers not held since the last call have ended.</summary>
    public IReadOnlyList<Touch> Collect()
    {
        _frame.Clear();
        foreach (var (id, pos) in _held)
        {
            if (_last.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _frame.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _frame.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        _gone.Clear();
        foreach (var (id, pos) in _last)
        {
            if (_held.ContainsKey(id)) continue;
            _frame.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
            _gone.Add(id);
        }
        foreach (var id in _gone) _last.Remove(id);
        foreach (var (id, pos) in _held) _last[id] = pos;
        _held.Clear();
        _frame.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        return _frame;
    }
}
