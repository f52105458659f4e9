using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Audio;

/// <summary>
/// One voice that plays one sound. Playing a source that already plays starts its sound again from the
/// beginning; it never adds a second voice.
/// </summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Music, under the mixer's music volume; every other source is an effect.</summary>
    public bool IsMusic { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing or paused by the global pause; false once stopped or at the end of a sound that does not loop.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Playback position in samples.</summary>
    public long Position { get; internal set; }
    /// <summary>How many times playback started from the beginning.</summary>
    public int PlayCount { get; private set; }
    public float Time => Clip is null ? 0f : Position / (float)Clip.SampleRate;

    public void Play()
    {
        if (Clip is null) return;
        Position = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected internal override void Awake()
    {
        World.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void OnDestroy() => World.Audio.Unregister(this);

    /// <summary>Adds this source's next <paramref name="frames"/> samples to <paramref name="mix"/>, scaled by <paramref name="gain"/>.</summary>
    internal void MixInto(Span<float> mix, float gain)
    {
        var clip = Clip;
        if (!IsPlaying || clip is null || clip.Samples.Length == 0) return;
        var samples = clip.Samples;
        float g = gain * Volume;
        for (int i = 0; i < mix.Length; i++)
        {
            if (Position >= samples.Length)
            {
                if (!Loop)
                {
                    IsPlaying = false;
                    Position = 0;
                    return;
                }
                Position = 0;
            }
            mix[i] += samples[Position++] * g;
        }
    }

    internal void Skip(long frames)
    {
        var clip = Clip;
        if (!IsPlaying || clip is null) return;
        long length = clip.Samples.Length;
        if (length == 0) { IsPlaying = false; return; }
        long next = Position + frames;
        if (next < length) { Position = next; return; }
        if (Loop) Position = next % length;
        else { IsPlaying = false; Position = 0; }
    }
}

/// <summary>
/// The mixer: every source's voice, the master volume and the global pause. The desktop host pulls mixed
/// samples from it; the headless host only lets time pass, so positions and ends behave the same.
/// </summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> _sources = [];

    /// <summary>The listener volume: 0 silences every sound of the game.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The player's volumes for music and for effects, both under the master volume.</summary>
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>All audio is paused; sources keep their positions.</summary>
    public bool Paused { get; set; }
    public int SampleRate { get; } = Sound.DefaultRate;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Fills <paramref name="mono"/> with the next samples of every playing source.</summary>
    public void Mix(Span<float> mono)
    {
        mono.Clear();
        if (Paused) return;
        foreach (var s in _sources) s.MixInto(mono, MasterVolume * (s.IsMusic ? MusicVolume : EffectsVolume));
        for (int i = 0; i < mono.Length; i++) mono[i] = Math.Clamp(mono[i], -1f, 1f);
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> without producing samples.</summary>
    public void Advance(float seconds)
    {
        if (Paused) return;
        long frames = (long)(seconds * SampleRate);
        foreach (var s in _sources) s.Skip(frames);
    }
}
