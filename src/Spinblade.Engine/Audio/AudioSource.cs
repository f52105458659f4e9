using System.Runtime.CompilerServices;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Audio;

/// <summary>Which volume of the mixer a source answers to besides the master volume.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// One voice that plays one sound. Playing a source that already plays starts its sound again from the
/// beginning; it never adds a second voice. The voice may be mixed on the sound card's own thread, so every
/// change of its playback happens under the mixer's lock.
/// </summary>
public sealed class AudioSource : Component
{
    double _cursor;
    float _pitch = 1f;
    volatile bool _playing;

    public Sound? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    public AudioBus Bus { get; set; } = AudioBus.Effects;
    /// <summary>Each play picks a rate within this much of 1 (0.05: 0.95 to 1.05), so a sound heard often does not repeat identically.</summary>
    public float PitchVariation { get; set; }
    /// <summary>The playback rate of the current play: 1 plays the sound as made.</summary>
    public float Pitch
    {
        get => _pitch;
        internal set => _pitch = value;
    }

    /// <summary>Playing or paused by the global pause; false once stopped or at the end of a sound that does not loop.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Playback position in samples of the clip.</summary>
    public long Position
    {
        get => (long)_cursor;
        internal set => _cursor = value;
    }
    /// <summary>How many times playback started from the beginning.</summary>
    public int PlayCount { get; private set; }
    public float Time => Clip is null ? 0f : Position / (float)Clip.SampleRate;

    public void Play()
    {
        if (Clip is null) return;
        var audio = World.Audio;
        float pitch = PitchVariation > 0f ? 1f + PitchVariation * (2f * audio.NextUnit() - 1f) : 1f;
        // Only plain stores under the lock: a call made there for the first time would be compiled while the
        // sound card's thread waits for the lock.
        lock (audio.Gate)
        {
            _cursor = 0;
            _pitch = pitch;
            _playing = true;
        }
        PlayCount++;
    }

    public void Stop()
    {
        lock (World.Audio.Gate)
        {
            _playing = false;
            _cursor = 0;
        }
    }

    protected internal override void Awake()
    {
        World.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        lock (World.Audio.Gate) _playing = false;
    }

    protected internal override void OnDestroy() => World.Audio.Unregister(this);

    /// <summary>Adds this source's next <paramref name="mix"/>.Length samples to the mix, scaled by <paramref name="gain"/>; called under the lock.</summary>
    // Compiled whole and optimized at its first call: a loop compiled on the way (tiering's on-stack replacement)
    // would stall the sound card's thread for the compile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MixInto(Span<float> mix, float gain)
    {
        var clip = Clip;
        if (!_playing || clip is null || clip.Samples.Length == 0) return;
        var samples = clip.Samples;
        int length = samples.Length;
        float g = gain * Volume;
        double step = _pitch;
        double at = _cursor;
        if (step == 1.0 && at == Math.Floor(at))
        {
            long p = (long)at;
            for (int i = 0; i < mix.Length; i++)
            {
                if (p >= length)
                {
                    if (!Loop) { Finish(); return; }
                    p = clip.LoopStart + (p - length);
                }
                mix[i] += samples[p++] * g;
            }
            _cursor = p;
            return;
        }
        for (int i = 0; i < mix.Length; i++)
        {
            if (at >= length)
            {
                if (!Loop) { Finish(); return; }
                at -= length - clip.LoopStart;
            }
            // Between two samples the level is read on the straight line from one to the next.
            int k = (int)at;
            float frac = (float)(at - k);
            float next = k + 1 < length ? samples[k + 1] : Loop ? samples[clip.LoopStart] : 0f;
            mix[i] += (samples[k] + (next - samples[k]) * frac) * g;
            at += step;
        }
        _cursor = at;
    }

    /// <summary>Plays into a scratch block at a pitch and at the rate of the clip, outside any world, for <see cref="AudioSystem.WarmUp"/>.</summary>
    internal void WarmUp(Span<float> block, float gain)
    {
        _playing = true;
        MixInto(block, gain);
        _pitch = 1f;
        _cursor = 0;
        MixInto(block, gain);
        _playing = false;
    }

    void Finish()
    {
        _playing = false;
        _cursor = 0;
    }

    /// <summary>Moves on by <paramref name="frames"/> output samples without making them; called under the lock.</summary>
    internal void Skip(long frames)
    {
        var clip = Clip;
        if (!_playing || clip is null) return;
        long length = clip.Samples.Length;
        if (length == 0) { _playing = false; return; }
        double next = _cursor + frames * (double)_pitch;
        if (next < length) { _cursor = next; return; }
        if (!Loop) { Finish(); return; }
        double body = length - clip.LoopStart;
        _cursor = clip.LoopStart + (next - length) % body;
    }
}

/// <summary>
/// The mixer: every source's voice, the master volume, a volume for the music and one for the effects, and
/// the global pause. The desktop host pulls mixed samples from it on the sound card's thread; the headless host
/// only lets time pass, so positions and ends behave the same. Everything a voice does goes through
/// <see cref="Gate"/>, which is held only for the moment of a change or of one mixed block.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Where a mixed level starts to be bent down so that no sum of voices reaches full scale.</summary>
    const float Knee = 0.8f;

    readonly List<AudioSource> _sources = [];
    uint _noise = 0x9E3779B9u;

    /// <summary>Held while a voice changes or a block is mixed.</summary>
    public object Gate { get; } = new();
    /// <summary>The listener volume: 0 silences every sound of the game.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The player's music volume, 0 to 1, under the master volume.</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>The player's effects volume, 0 to 1, under the master volume: every source that is not music.</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>All audio is paused; sources keep their positions.</summary>
    public bool Paused { get; set; }
    public int SampleRate { get; } = Sound.DefaultRate;
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s)
    {
        lock (Gate) _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        lock (Gate) _sources.Remove(s);
    }

    /// <summary>A number in 0..1 for pitch variation; its own sequence, so sounds never shift the game's random draws.</summary>
    internal float NextUnit()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) / (float)(1 << 24);
    }

    /// <summary>Fills <paramref name="mono"/> with the next samples of every playing source.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(Span<float> mono)
    {
        mono.Clear();
        lock (Gate)
        {
            if (Paused) return;
            float master = MasterVolume;
            if (master <= 0f) return;
            for (int i = 0; i < _sources.Count; i++)
            {
                var s = _sources[i];
                s.MixInto(mono, master * (s.Bus == AudioBus.Music ? MusicVolume : EffectsVolume));
            }
        }
        for (int i = 0; i < mono.Length; i++) mono[i] = Limit(mono[i]);
    }

    /// <summary>Unchanged below the knee; above it bent smoothly towards, and never onto, full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        float over = (a - Knee) / (1f - Knee);
        float bent = Knee + (1f - Knee) * 0.98f * MathF.Tanh(over);
        return x < 0f ? -bent : bent;
    }

    /// <summary>
    /// Runs the mixer's code once, every branch of it, on the calling thread: the sound card's thread must never
    /// wait for the compiler, which under load takes longer than the device's buffer lasts.
    /// </summary>
    public void WarmUp()
    {
        Span<float> block = stackalloc float[64];
        Mix(block);
        float sum = Limit(0.5f) + Limit(0.95f) + Limit(-1.5f);
        var probe = new AudioSource { Clip = new Sound("warm-up", [0.1f, 0.2f, 0.3f], SampleRate, 1), Loop = true, Pitch = 1.3f };
        probe.WarmUp(block, sum);
    }

    /// <summary>Moves every playing source on by <paramref name="seconds"/> without producing samples.</summary>
    public void Advance(float seconds)
    {
        lock (Gate)
        {
            if (Paused) return;
            long frames = (long)(seconds * SampleRate);
            foreach (var s in _sources) s.Skip(frames);
        }
    }
}
