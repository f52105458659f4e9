using Spinblade.Engine.Input;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// One frame as a host hands it over: the unscaled frame time, the input (<see cref="FrameInput"/>), the
/// application's pauses and resumes since the last frame, and a new drawable size. A recorder writes it down;
/// a replay puts its own in its place.
/// </summary>
public sealed class HostFrame
{
    public float FrameTime { get; set; }
    public FrameInput Input { get; private set; } = new();
    /// <summary>Pauses (true) and resumes (false) of the application since the last frame, in order.</summary>
    public List<bool> Pauses { get; } = [];
    /// <summary>The drawable area changed to this size before the frame.</summary>
    public (int Width, int Height)? Resize { get; set; }

    /// <summary>Starts the frame over with the host's frame time and input (read, not copied).</summary>
    public void Take(float frameTime, FrameInput input)
    {
        FrameTime = frameTime;
        Input = input;
        Pauses.Clear();
        Resize = null;
    }

    /// <summary>Hands the size and the pauses to the world, before the frame's update.</summary>
    public void ApplyBeforeUpdate(World world)
    {
        if (Resize is { } size)
        {
            world.Screen.Width = size.Width;
            world.Screen.Height = size.Height;
        }
        foreach (bool paused in Pauses) world.NotifyApplicationPause(paused);
    }
}

/// <summary>Something that watches or steers every frame of a host: a recorder, a replay.</summary>
public interface IFrameHook
{
    /// <summary>Before the frame, with what the host gathered; a replay puts the recorded frame in its place.</summary>
    void BeforeFrame(HostFrame frame);
    /// <summary>After the frame has ended.</summary>
    void AfterFrame();
}

/// <summary>A player that is not at the keyboard: it decides a finger before each frame and looks at the screen after it.</summary>
public interface IAutoInput
{
    /// <summary>Decides <see cref="Finger"/> for the coming frame.</summary>
    void Decide();
    /// <summary>Where the finger is held in the coming frame, in pixels (y up); null when it is lifted.</summary>
    System.Numerics.Vector2? Finger { get; }
    /// <summary>Looks at the screen after the frame.</summary>
    void See();
}
