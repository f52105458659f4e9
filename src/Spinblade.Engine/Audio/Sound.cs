namespace Spinblade.Engine.Audio;

/// <summary>
/// A sound as PCM: mono samples in -1..1 at a sample rate. A looping source comes back to
/// <see cref="LoopStart"/> at the end, so a tune's intro plays once and only its body repeats.
/// </summary>
public sealed class Sound(string name, float[] samples, int sampleRate = Sound.DefaultRate, int loopStart = 0)
{
    public const int DefaultRate = 44100;

    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public int LoopStart { get; } = Math.Clamp(loopStart, 0, Math.Max(0, samples.Length - 1));
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
