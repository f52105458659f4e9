using System.Numerics;
using Spinblade.Engine.Input;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a fixed frame time, touches injected as data, a seeded random source.
/// Tests, benchmarks and the autoplay demo drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly TouchTracker _tracker = new();
    readonly Dictionary<int, Vector2> _held = [];
    readonly FrameInput _input = new();
    readonly List<bool> _pauses = [];
    (int, int)? _resize;
    bool _back;

    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
    }

    public World World { get; }
    public float FrameTime { get; set; }
    /// <summary>Sees every frame's input before the frame and may replace it (a recorder, a replay).</summary>
    public IFrameHook? Hook { get; set; }

    /// <summary>Runs one frame with the fingers now held and any Back press, pause or resize since the last frame.</summary>
    public void Step()
    {
        foreach (var (id, pos) in _held) _tracker.Hold(id, pos);
        var input = _input;
        input.Clear();
        input.FrameTime = FrameTime;
        input.Touches.AddRange(_tracker.Collect());
        input.Back = _back;
        input.Pauses.AddRange(_pauses);
        input.Resize = _resize;
        _back = false;
        _pauses.Clear();
        _resize = null;
        Hook?.BeforeFrame(input);
        input.ApplyBeforeUpdate(World);
        World.Frame(input.FrameTime, input.Touches, input.Back);
        Hook?.AfterFrame();
    }

    /// <summary>The application is paused (true) or resumes (false) before the next frame.</summary>
    public void Pause(bool paused) => _pauses.Add(paused);

    /// <summary>The drawable area takes a new size before the next frame.</summary>
    public void Resize(int width, int height) => _resize = (width, height);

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
