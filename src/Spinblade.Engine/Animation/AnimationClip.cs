using System.Numerics;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Animation;

public enum WrapMode { Once, Loop }

/// <summary>What a track drives on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Local rotation as Euler angles in degrees; sampled values past 360 turn on.</summary>
    LocalEuler,
    LocalScale,
    /// <summary>The x and y of the target's <see cref="RectTransform.AnchoredPosition"/>.</summary>
    AnchoredPosition,
    /// <summary>The x of the value is the alpha of the target's <see cref="CanvasGroup"/>.</summary>
    GroupAlpha,
}

public enum Ease { Linear, InOut, Out }

public readonly record struct Keyframe(float Time, Vector3 Value, Ease Ease = Ease.Linear);

/// <summary>Keyframes that drive one property of one object below the player's object ("" is the object itself).</summary>
public sealed class AnimationTrack(string path, TrackProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    public IReadOnlyList<Keyframe> Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    public Vector3 Sample(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return Vector3.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            t = b.Ease switch
            {
                Ease.InOut => t * t * (3f - 2f * t),
                Ease.Out => 1f - (1f - t) * (1f - t),
                _ => t,
            };
            return Vector3.Lerp(a.Value, b.Value, t);
        }
        return keys[^1].Value;
    }
}

/// <summary>A named set of tracks with a length and a wrap mode.</summary>
public sealed class AnimationClip(string name, float length, WrapMode wrap, params AnimationTrack[] tracks)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public WrapMode Wrap { get; } = wrap;
    public IReadOnlyList<AnimationTrack> Tracks { get; } = tracks;
}

/// <summary>The playback of one clip on one player: speed (negative plays backwards) and time.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
    public bool IsPlaying { get; internal set; }
}
