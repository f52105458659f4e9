using Spinblade.Engine.Input;

namespace Spinblade.Engine.Hosting;

/// <summary>
/// Everything from outside that one frame reads, as a host hands it over: the unscaled frame time, the
/// touches, Back, the application's pauses and resumes since the last frame, and a new window size.
/// A recorder writes it down; a replay puts its own in its place.
/// </summary>
public sealed class FrameInput
{
    public float FrameTime { get; set; }
    public List<Touch> Touches { get; } = [];
    public bool Back { get; set; }
    /// <summary>Pauses (true) and resumes (false) of the application since the last frame, in order.</summary>
    public List<bool> Pauses { get; } = [];
    /// <summary>The drawable area changed to this size before the frame.</summary>
    public (int Width, int Height)? Resize { get; set; }

    public void Clear()
    {
        FrameTime = 0f;
        Touches.Clear();
        Back = false;
        Pauses.Clear();
        Resize = null;
    }

    /// <summary>Hands the input to the world: size and pauses first, then the frame's update.</summary>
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
    /// <summary>Before the frame, with the input the host gathered; a replay puts the recorded input in its place.</summary>
    void BeforeFrame(FrameInput input);
    /// <summary>After the frame has ended.</summary>
    void AfterFrame();
}
