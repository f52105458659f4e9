using Spinblade.Engine.Scenes;

namespace Spinblade.Engine;

/// <summary>One piece of work for the end of the frame: a destruction, a scene load or other queued work.</summary>
readonly record struct FrameEndTask(FrameEndTask.Kind What, SceneObject? Object, Action<World>? Work, string? Scene)
{
    public enum Kind : byte { Destroy, Load, Work }
}
