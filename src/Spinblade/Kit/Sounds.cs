using Spinblade.Engine.Audio;

namespace Spinblade.Kit;

/// <summary>The game's sounds, synthesized at start: a looping tune and four short effects.</summary>
public static class Sounds
{
    const int Rate = Sound.DefaultRate;

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds a plucked note: a soft triangle-and-sine voice with a quick attack and an exponential fall.</summary>
    static void Pluck(float[] buf, float start, float length, int note, float gain, float decay = 4f)
    {
        float f = Midi(note);
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * decay);
            float phase = t * f;
            float tri = 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f)) - 1f;
            float sine = MathF.Sin(MathF.Tau * phase);
            buf[s0 + i] += (0.55f * sine + 0.3f * tri + 0.15f * MathF.Sin(MathF.Tau * 2f * phase)) * env * gain;
        }
    }

    /// <summary>Adds a slow pad chord that swells in and out over its length.</summary>
    static void Pad(float[] buf, float start, float length, int[] notes, float gain)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Sin(MathF.PI * t / length);
            float v = 0f;
            foreach (var note in notes)
            {
                float f = Midi(note);
                v += MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * f * 1.003f * t);
            }
            buf[s0 + i] += v / notes.Length * env * gain;
        }
    }

    static void Kick(float[] buf, float start, float gain)
    {
        int s0 = (int)(start * Rate), n = (int)(0.18f * Rate);
        float phase = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (50f + 90f * MathF.Exp(-t * 30f)) / Rate;
            buf[s0 + i] += MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t * 18f) * gain;
        }
    }

    static void Hat(float[] buf, float start, float gain, Random noise)
    {
        int s0 = (int)(start * Rate), n = (int)(0.05f * Rate);
        float last = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float white = (float)noise.NextDouble() * 2f - 1f;
            float high = white - last;
            last = white;
            buf[s0 + i] += high * MathF.Exp(-t * 80f) * gain;
        }
    }

    static Sound Finish(string name, float[] buf, float peak = 0.8f)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
            for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return new Sound(name, buf, Rate);
    }

    /// <summary>An easy-going loop of 16 bars: I-vi-IV-V in C with a plucked melody, a pad and light drums.</summary>
    public static Sound BackgroundTune()
    {
        const float beat = 60f / 104f;
        const int bars = 16;
        var buf = new float[(int)(bars * 4 * beat * Rate)];
        var noise = new Random(7);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // Two melodic phrases in C major pentatonic, one note per half beat (0 = rest).
        int[] phraseA = [76, 0, 74, 72, 74, 0, 76, 79, 76, 0, 74, 72, 69, 0, 72, 0];
        int[] phraseB = [72, 74, 76, 0, 79, 76, 74, 0, 72, 0, 69, 72, 74, 0, 0, 0];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            Pad(buf, t0, 4 * beat, chord, 0.10f);
            Pluck(buf, t0, 1.2f, chord[0] - 24, 0.35f, 3f);
            Pluck(buf, t0 + 2 * beat, 1.2f, chord[0] - 24, 0.28f, 3f);
            for (int b = 0; b < 4; b++)
            {
                Pluck(buf, t0 + b * beat, 0.5f, chord[b % 3] + 12, 0.08f, 9f);
                if (bar >= 2)
                {
                    if (b % 2 == 0) Kick(buf, t0 + b * beat, 0.35f);
                    Hat(buf, t0 + (b + 0.5f) * beat, 0.05f, noise);
                }
            }
            if (bar >= 4)
            {
                var phrase = (bar / 2) % 2 == 0 ? phraseA : phraseB;
                int half = bar % 2 * 8;
                for (int k = 0; k < 8; k++)
                {
                    int note = phrase[half + k];
                    if (note != 0) Pluck(buf, t0 + k * beat / 2f, 0.6f, note, 0.16f, 5f);
                }
            }
        }
        // Fade the loop's last tail into its start so the seam is not heard.
        int fade = Rate / 50;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            buf[i] *= k;
            buf[^(i + 1)] *= k;
        }
        return Finish("background tune", buf, 0.55f);
    }

    public static Sound Click()
    {
        var buf = new float[(int)(0.06f * Rate)];
        Pluck(buf, 0f, 0.06f, 84, 1f, 60f);
        return Finish("button click", buf, 0.5f);
    }

    public static Sound VictoryJingle()
    {
        var buf = new float[(int)(1.6f * Rate)];
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) Pluck(buf, i * 0.12f, 1.2f, notes[i], 0.6f, 3f);
        Pad(buf, 0.45f, 1.1f, [72, 76, 79, 84], 0.35f);
        return Finish("victory jingle", buf, 0.8f);
    }

    public static Sound KillPop()
    {
        var buf = new float[(int)(0.16f * Rate)];
        float phase = 0f;
        var noise = new Random(3);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (900f - 2800f * t) / Rate;
            buf[i] = (MathF.Sin(MathF.Tau * phase) * 0.8f + ((float)noise.NextDouble() * 2f - 1f) * 0.25f * MathF.Exp(-t * 60f)) * MathF.Exp(-t * 28f);
        }
        return Finish("kill pop", buf, 0.7f);
    }

    public static Sound PickupChime()
    {
        var buf = new float[(int)(0.7f * Rate)];
        Pluck(buf, 0f, 0.6f, 88, 0.7f, 6f);
        Pluck(buf, 0.07f, 0.6f, 91, 0.6f, 6f);
        Pluck(buf, 0.14f, 0.55f, 96, 0.5f, 7f);
        return Finish("pickup chime", buf, 0.7f);
    }
}
