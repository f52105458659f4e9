using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a fixed frame time, touches, keys and gamepads injected as data, a seeded
/// random source.
/// Tests, benchmarks, the <c>--headless</c> run and the tools drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly TouchTracker _tracker = new();
    readonly Dictionary<int, Vector2> _held = [];
    readonly List<Key> _keysHeld = [];
    readonly List<Key> _keysPressed = [];
    readonly List<System.Text.Rune> _typed = [];
    // Plugged pads by slot, in slot order.
    readonly List<PadInput> _pads = [];
    readonly FrameInput _input = new();
    readonly FrameRoutine _routine = new();
    bool _back;
    bool _pointerMoved;
    bool _focusLost;

    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }

    /// <summary>Sees every frame's input before the frame and may replace it (a recorder, a replay).</summary>
    public IFrameHook? Hook
    {
        get => _routine.Hook;
        set => _routine.Hook = value;
    }

    /// <summary>Runs one frame with the fingers, keys and pads now held and what was pressed since the last frame.</summary>
    public void Step()
    {
        foreach (var (id, pos) in _held) _tracker.Hold(id, pos);
        _input.Clear();
        _input.Touches.AddRange(_tracker.Collect());
        _input.Back = _back;
        _input.KeysDown.AddRange(_keysHeld);
        _input.KeysPressed.AddRange(_keysPressed);
        _input.Typed.AddRange(_typed);
        _input.Pads.AddRange(_pads);
        _input.PointerMoved = _pointerMoved;
        _input.FocusLost = _focusLost;
        _back = _pointerMoved = _focusLost = false;
        _keysPressed.Clear();
        _typed.Clear();
        for (int i = 0; i < _pads.Count; i++) _pads[i] = _pads[i] with { Pressed = PadButtons.None };
        _routine.Run(World, FrameTime * World.GameSpeed, _input);
    }

    /// <summary>The application is paused (true) or resumes (false) before the next frame.</summary>
    public void Pause(bool paused) => _routine.Pause(paused);

    /// <summary>The drawable area takes a new size before the next frame.</summary>
    public void Resize(int width, int height) => _routine.Resize(width, height);

    /// <summary>
    /// Makes the colliders of two objects found by name report a contact at the next fixed step, where physics
    /// reports the contacts it finds, to both sides. Fails when either has no collider.
    /// </summary>
    public void Collide(string first, string second) => World.Physics.StageContact(ColliderOf(first), ColliderOf(second));

    Physics.Collider ColliderOf(string name)
    {
        var obj = World.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' to collide.");
        return obj.Get<Physics.Collider>() ?? throw new InvalidOperationException($"'{name}' has no collider.");
    }

    /// <summary>Runs one frame with input given as it is, as a replay does.</summary>
    public void Step(FrameInput input) => World.Frame(FrameTime, input);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Puts a finger down (or moves a held one) at a position in pixels, y up; seen from the next frame.</summary>
    public void Hold(Vector2 pixels, int finger = 0) => _held[finger] = pixels;

    public void Release(int finger = 0) => _held.Remove(finger);

    /// <summary>Presses the Back key in the next frame.</summary>
    public void PressBack() => _back = true;

    /// <summary>Puts a key down; it is pressed in the next frame and held from then on.</summary>
    public void PressKey(Key key)
    {
        if (_keysHeld.Contains(key)) return;
        _keysHeld.Add(key);
        _keysPressed.Add(key);
    }

    public void ReleaseKey(Key key) => _keysHeld.Remove(key);

    /// <summary>Presses and releases a key between two frames: the next frame sees the press, never the key held.</summary>
    public void TapKey(Key key) => _keysPressed.Add(key);

    /// <summary>
    /// Types text as a keyboard would, seen in the next frame: each character arrives as typed text, and one that a
    /// key of a US layout types also presses that key (a letter, a digit, the space), as a real keyboard reports both.
    /// </summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            _typed.Add(rune);
            if (KeyOf(rune) is { } key) _keysPressed.Add(key);
        }
    }

    static Key? KeyOf(System.Text.Rune rune)
    {
        int c = rune.Value;
        if (c is >= 'a' and <= 'z') return Key.A + (c - 'a');
        if (c is >= 'A' and <= 'Z') return Key.A + (c - 'A');
        if (c is >= '0' and <= '9') return Key.Digit0 + (c - '0');
        if (c == ' ') return Key.Space;
        return null;
    }

    /// <summary>Presses a key for one frame and lifts it before the next.</summary>
    public void PressKeyOnce(Key key)
    {
        TapKey(key);
        Step();
    }

    /// <summary>Plugs a gamepad into a slot, centred and with nothing pressed.</summary>
    public void PlugPad(int slot)
    {
        if (PadIndex(slot) >= 0) return;
        int at = 0;
        while (at < _pads.Count && _pads[at].Slot < slot) at++;
        _pads.Insert(at, new PadInput(slot, Vector2.Zero, PadButtons.None));
    }

    public void UnplugPad(int slot)
    {
        if (PadIndex(slot) is var i and >= 0) _pads.RemoveAt(i);
    }

    /// <summary>Holds a pad's left stick at a position (y up); the pad is plugged in if it was not.</summary>
    public void SetStick(int slot, Vector2 stick)
    {
        PlugPad(slot);
        int i = PadIndex(slot);
        _pads[i] = _pads[i] with { LeftStick = stick };
    }

    /// <summary>Puts pad buttons down; pressed in the next frame and held from then on.</summary>
    public void PressPad(int slot, PadButtons buttons)
    {
        PlugPad(slot);
        int i = PadIndex(slot);
        var p = _pads[i];
        _pads[i] = p with { Down = p.Down | buttons, Pressed = p.Pressed | (buttons & ~p.Down) };
    }

    public void ReleasePad(int slot, PadButtons buttons)
    {
        if (PadIndex(slot) is var i and >= 0) _pads[i] = _pads[i] with { Down = _pads[i].Down & ~buttons };
    }

    int PadIndex(int slot)
    {
        for (int i = 0; i < _pads.Count; i++)
            if (_pads[i].Slot == slot) return i;
        return -1;
    }

    /// <summary>The mouse moves in the next frame (without a button held).</summary>
    public void MovePointer() => _pointerMoved = true;

    /// <summary>The window loses its focus in the next frame.</summary>
    public void LoseFocus() => _focusLost = true;

    /// <summary>Touches the screen at a point for one frame and lifts the finger in the next.</summary>
    public void Tap(Vector2 pixels, int finger = 0)
    {
        Hold(pixels, finger);
        Step();
        Release(finger);
        Step();
    }

    /// <summary>Taps the centre of a shown UI object found by name. Fails when there is none to tap.</summary>
    public void Click(string objectName)
    {
        var obj = World.Find(objectName) ?? throw new InvalidOperationException($"No object named '{objectName}' to click.");
        Click(obj);
    }

    public void Click(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) throw new InvalidOperationException($"'{obj.Name}' is hidden and cannot be clicked.");
        var center = World.UI.CenterInPixels(obj) ?? throw new InvalidOperationException($"'{obj.Name}' is not on a screen canvas.");
        Tap(center);
    }

    /// <summary>Drags a finger from one point to another over <paramref name="frames"/> frames, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames, int finger = 0)
    {
        Hold(from, finger);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Hold(Vector2.Lerp(from, to, i / (float)frames), finger);
            Step();
        }
        Release(finger);
        Step();
    }

    public void Dispose() => World.Dispose();
}
