using Spinblade.Engine.Input;

namespace Spinblade.Engine.Hosting;

/// <summary>What a host draws of a frame: between its update and its end, so what the frame destroyed is drawn once.</summary>
public interface IFrameDrawing
{
    /// <summary>Draws the frame, handed over as the world took it (a replay's size and time in place of the host's).</summary>
    void Draw(HostFrame frame);
}

/// <summary>
/// The frame every host runs, windowed or not. The host brings the frame's time and input, and the pauses and the
/// new drawable size since the last frame; the hook sees them and may put its own in their place (a replay); the
/// world takes the size and the pauses, updates, the host draws, the frame ends, and the hook sees it ended.
/// </summary>
public sealed class FrameRoutine
{
    readonly HostFrame _frame = new();
    readonly List<bool> _pauses = [];
    (int Width, int Height)? _resize;

    /// <summary>Sees every frame's input before the frame and may replace it (a recorder, a replay).</summary>
    public IFrameHook? Hook { get; set; }

    /// <summary>The application is paused (true) or resumes (false) before the next frame.</summary>
    public void Pause(bool paused) => _pauses.Add(paused);

    /// <summary>The drawable area takes a new size before the next frame.</summary>
    public void Resize(int width, int height) => _resize = (width, height);

    /// <summary>Runs one frame of <paramref name="world"/>; <paramref name="advanceAudio"/> is off where a device plays the mix on its own clock.</summary>
    public void Run(World world, float frameTime, FrameInput input, IFrameDrawing? drawing = null, bool advanceAudio = true)
    {
        _frame.Take(frameTime, input);
        _frame.Pauses.AddRange(_pauses);
        _frame.Resize = _resize;
        _pauses.Clear();
        _resize = null;
        Hook?.BeforeFrame(_frame);
        _frame.ApplyBeforeUpdate(world);
        world.Update(_frame.FrameTime, _frame.Input, advanceAudio);
        drawing?.Draw(_frame);
        world.EndFrame();
        Hook?.AfterFrame();
    }
}
