using Spinblade.Engine.Audio;

namespace Spinblade.Kit;

/// <summary>The game's sounds, synthesized at start: a looping tune and the short effects.</summary>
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

    /// <summary>
    /// Adds a slow pad chord that swells in and out over its length; with an overlap it holds steady in the middle
    /// and fades over that many seconds at each end, reaching past its length into the next chord's rise.
    /// </summary>
    static void Pad(float[] buf, float start, float length, int[] notes, float gain, float overlap = 0f)
    {
        if (overlap > 0f) length += overlap;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float env = overlap > 0f
                ? MathF.Sin(MathF.PI / 2f * MathF.Min(1f, MathF.Min(t, length - t) / overlap))
                : MathF.Sin(MathF.PI * t / length);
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

    static Sound Finish(string name, float[] buf, float peak = 0.8f, int loopStart = 0)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
            for (int i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return new Sound(name, buf, Rate, loopStart);
    }

    /// <summary>Bars of the tune's intro, heard once; the loop comes back to the bar after them.</summary>
    public const int IntroBars = 2;

    /// <summary>
    /// An easy-going tune of 16 bars, I-vi-IV-V in C with a plucked melody, a pad and light drums: two bars of
    /// intro, then a body of fourteen that loops. The body is made on a circle, so the notes still ringing at its
    /// end sound on over its start and the seam is not heard; the pads overlap, so the sound never thins to nothing
    /// between chords. Gently squeezed, so it sits under the effects, not ten decibels below them.
    /// </summary>
    public static Sound BackgroundTune()
    {
        const float beat = 60f / 104f;
        const float bar = 4 * beat;
        const int bars = 16;
        const float tail = 1.5f;
        int introLength = (int)(IntroBars * bar * Rate), bodyLength = (int)(bars * bar * Rate) - introLength;
        var intro = new float[introLength + (int)(tail * Rate)];
        var body = new float[bodyLength + (int)(tail * Rate)];
        var noise = new Random(7);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        // Two melodic phrases in C major pentatonic, one note per half beat (0 = rest).
        int[] phraseA = [76, 0, 74, 72, 74, 0, 76, 79, 76, 0, 74, 72, 69, 0, 72, 0];
        int[] phraseB = [72, 74, 76, 0, 79, 76, 74, 0, 72, 0, 69, 72, 74, 0, 0, 0];
        for (int n = 0; n < bars; n++)
        {
            var (buf, t0) = n < IntroBars ? (intro, n * bar) : (body, (n - IntroBars) * bar);
            var chord = chords[n % 4];
            Pad(buf, t0, bar, chord, 0.11f, overlap: 0.25f);
            Pluck(buf, t0, 1.2f, chord[0] - 24, 0.32f, 3f);
            Pluck(buf, t0 + 2 * beat, 1.2f, chord[0] - 24, 0.26f, 3f);
            for (int b = 0; b < 4; b++)
            {
                Pluck(buf, t0 + b * beat, 0.5f, chord[b % 3] + 12, 0.09f, 9f);
                if (n >= 1)
                {
                    if (b % 2 == 0) Kick(buf, t0 + b * beat, 0.26f);
                    Hat(buf, t0 + (b + 0.5f) * beat, 0.06f, noise);
                }
            }
            if (n >= IntroBars)
            {
                var phrase = (n / 2) % 2 == 0 ? phraseA : phraseB;
                int half = n % 2 * 8;
                for (int k = 0; k < 8; k++)
                {
                    int note = phrase[half + k];
                    if (note != 0) Pluck(buf, t0 + k * beat / 2f, 0.6f, note, 0.2f, 5f);
                }
            }
        }
        // The body is laid down once and then its first stretch once more, clean of the intro's ringing; the loop
        // starts after that stretch, so from the loop's end it comes back to the very sample that follows it.
        int overhang = intro.Length - introLength;
        var tune = new float[introLength + bodyLength + overhang];
        Array.Copy(intro, tune, intro.Length);
        for (int i = 0; i < bodyLength; i++) tune[introLength + i] += Circle(body, bodyLength, i);
        for (int i = 0; i < overhang; i++) tune[introLength + bodyLength + i] = Circle(body, bodyLength, i);
        Squeeze(tune, 1.7f);
        return Finish("background tune", tune, 0.8f, loopStart: introLength + overhang);
    }

    /// <summary>A sample of a body laid on a circle: its own tail wrapped over its start.</summary>
    static float Circle(float[] body, int length, int i) => i + length < body.Length ? body[i] + body[i + length] : body[i];

    /// <summary>A soft saturation: peaks come down more than the body, so the same peak carries more level.</summary>
    static void Squeeze(float[] buf, float drive)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(drive * buf[i] / max) / norm;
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

    /// <summary>A sword hit that does not kill: a dull knock, a low thump under a short burst of noise.</summary>
    public static Sound HitThwack()
    {
        var buf = new float[(int)(0.11f * Rate)];
        float phase = 0f, low = 0f;
        var noise = new Random(11);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (210f - 900f * t) / Rate;
            float white = (float)noise.NextDouble() * 2f - 1f;
            // A one-pole low-pass takes the hiss off the noise, so it reads as a knock, not a click.
            low += (white - low) * 0.35f;
            buf[i] = (MathF.Sin(MathF.Tau * phase) * 0.9f * MathF.Exp(-t * 38f) + low * 0.7f * MathF.Exp(-t * 90f)) * MathF.Min(1f, t * 800f);
        }
        return Finish("hit thwack", buf, 0.6f);
    }

    /// <summary>The level is lost: three falling notes in A minor over a sinking tone.</summary>
    public static Sound LossFall()
    {
        var buf = new float[(int)(1.3f * Rate)];
        int[] notes = [69, 65, 62, 57];
        for (int i = 0; i < notes.Length; i++) Pluck(buf, i * 0.16f, 0.9f, notes[i], i == notes.Length - 1 ? 0.7f : 0.5f, 3.5f);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (220f * MathF.Exp(-t * 0.9f)) / Rate;
            buf[i] += MathF.Sin(MathF.Tau * phase) * 0.22f * MathF.Min(1f, t * 20f) * MathF.Exp(-t * 2.2f);
        }
        return Finish("loss fall", buf, 0.7f);
    }

    /// <summary>A medicine has come into the arena: a soft rising bubble with a sparkle on top.</summary>
    public static Sound MedicineBubble()
    {
        var buf = new float[(int)(0.55f * Rate)];
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (420f + 1400f * t) / Rate;
            buf[i] = MathF.Sin(MathF.Tau * phase) * MathF.Min(1f, t * 60f) * MathF.Exp(-t * 9f) * 0.7f;
        }
        Pluck(buf, 0.12f, 0.4f, 91, 0.35f, 8f);
        Pluck(buf, 0.2f, 0.35f, 98, 0.3f, 9f);
        return Finish("medicine bubble", buf, 0.6f);
    }

    /// <summary>One second of the resume offer's countdown going: a wooden tick.</summary>
    public static Sound CountdownTick()
    {
        var buf = new float[(int)(0.08f * Rate)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = (MathF.Sin(MathF.Tau * 1250f * t) * 0.7f + MathF.Sin(MathF.Tau * 2900f * t) * 0.2f) * MathF.Exp(-t * 70f) * MathF.Min(1f, t * 2000f);
        }
        return Finish("countdown tick", buf, 0.55f);
    }
}
