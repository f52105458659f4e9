namespace Spinblade.Engine.Audio;

/// <summary>A sound as PCM: mono samples in -1..1 at a sample rate.</summary>
public sealed class Sound(string name, float[] samples, int sampleRate = Sound.DefaultRate)
{
    public const int DefaultRate = 44100;

    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
