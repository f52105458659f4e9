using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;

namespace Spinblade.Engine.Animation;

/// <summary>
/// Plays clips on its object and the objects below it. Playing clips advance with scaled time and are
/// sampled after the routines of the frame. A clip that plays once stops at its end (or at its start when
/// running backwards), leaving its last pose, and its time goes back to 0.
/// </summary>
public sealed class AnimationPlayer : Component
{
    readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    readonly List<AnimationState> _ordered = [];
    readonly Dictionary<AnimationTrack, SceneObject?> _targets = [];

    /// <summary>The clip that <see cref="Play()"/> plays.</summary>
    public string? DefaultClip { get; set; }
    /// <summary>Start the default clip when first shown.</summary>
    public bool PlayOnStart { get; set; }

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        var state = new AnimationState(clip);
        _states[clip.Name] = state;
        _ordered.Add(state);
        DefaultClip ??= clip.Name;
        return this;
    }

    public AnimationState this[string clip] =>
        _states.TryGetValue(clip, out var s) ? s : throw new KeyNotFoundException($"No clip '{clip}' on the animation player of '{SceneObject.Name}'.");

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _ordered) if (s.IsPlaying) return true;
            return false;
        }
    }

    public bool Has(string clip) => _states.ContainsKey(clip);

    /// <summary>Plays the default clip.</summary>
    public void Play()
    {
        if (DefaultClip is not null) Play(DefaultClip);
    }

    /// <summary>Plays <paramref name="clip"/> from its current time and stops the others; a clip already playing goes on.</summary>
    public void Play(string clip)
    {
        var state = this[clip];
        foreach (var s in _ordered)
            if (s != state) s.IsPlaying = false;
        state.IsPlaying = true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _ordered)
        {
            s.IsPlaying = false;
            s.Time = 0f;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    internal void Advance(float dt)
    {
        foreach (var s in _ordered)
        {
            if (!s.IsPlaying) continue;
            s.Time += dt * s.Speed;
            float length = s.Length;
            if (s.Clip.Wrap == WrapMode.Loop)
            {
                if (length > 0f)
                {
                    s.Time %= length;
                    if (s.Time < 0f) s.Time += length;
                }
                Apply(s.Clip, s.Time);
            }
            else if (s.Speed >= 0f && s.Time >= length)
            {
                Apply(s.Clip, length);
                s.IsPlaying = false;
                s.Time = 0f;
            }
            else if (s.Speed < 0f && s.Time <= 0f)
            {
                Apply(s.Clip, 0f);
                s.IsPlaying = false;
                s.Time = 0f;
            }
            else
            {
                Apply(s.Clip, s.Time);
            }
        }
    }

    /// <summary>Puts the objects in the pose of <paramref name="clip"/> at <paramref name="time"/>.</summary>
    public void Sample(string clip, float time) => Apply(this[clip].Clip, time);

    void Apply(AnimationClip clip, float time)
    {
        // By index: a foreach over the read-only list would allocate an enumerator every frame.
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!_targets.TryGetValue(track, out var target))
            {
                target = SceneObject.Find(track.Path);
                _targets[track] = target;
            }
            if (target is null) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition: target.Transform.LocalPosition = v; break;
                case TrackProperty.LocalEuler: target.Transform.LocalRotation = VectorMath.FromEuler(v); break;
                case TrackProperty.LocalScale: target.Transform.LocalScale = v; break;
                case TrackProperty.AnchoredPosition:
                    if (target.Get<RectTransform>() is { } rect) rect.AnchoredPosition = new(v.X, v.Y);
                    break;
                case TrackProperty.GroupAlpha:
                    if (target.Get<CanvasGroup>() is { } group) group.Alpha = v.X;
                    break;
            }
        }
    }
}
