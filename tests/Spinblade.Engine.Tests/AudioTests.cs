/*
 * Checks audio sources and the mixer through three observable things: a source's Position, its
 * IsPlaying flag and the samples written by Mix. Playback moves on in two ways, by stepping the
 * host, which passes 735 samples a frame, and by mixing, which passes as many as the buffer holds
 * at pitch 1. Most sounds here are a flat 0.25, so an expected output is that level times the
 * volumes, wherever the voice stands. Ramps are used where the order of samples matters.
 */
using Spinblade.Engine.Audio;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    readonly TestRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>Half a second of a steady level at 44.1 kHz: 735 samples pass in each frame at 60 fps.</summary>
    AudioSource Source(bool loop = false)
    {
        // 44100 / 2 is 22050 samples, which is exactly 30 frames of 735.
        var sound = new Sound("Hum", Enumerable.Repeat(0.25f, Sound.DefaultRate / 2).ToArray());
        return _run.World.CreateObject("Speaker").Add<AudioSource>(s => { s.Clip = sound; s.Loop = loop; });
    }

    /// <summary>
    /// Reading the mix also moves the playing voices on by the length of the buffer, so call it
    /// after any check of an exact Position.
    /// </summary>
    float[] Mix(int samples = 64)
    {
        var buffer = new float[samples];
        _run.World.Audio.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void A_source_is_one_voice_and_playing_it_again_restarts_the_sound()
    {
        var source = Source();
        source.Play();
        _run.Host.Step(10);
        Assert.Equal(7350, source.Position);

        source.Play();
        Assert.Equal(0, source.Position);
        Assert.Equal(2, source.PlayCount);
        // A second voice left over from the first Play would add up to 0.5 here.
        Assert.All(Mix(), s => Assert.Equal(0.25f, s));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_sound_that_does_not_loop_ends_after_its_length(bool loop, bool playingAfterwards)
    {
        var source = Source(loop);
        source.Play();
        // 29 frames reach sample 21315 of 22050, still inside the sound; the next frame lands
        // exactly on the end, which already counts as finished unless it loops.
        _run.Host.Step(29);
        Assert.True(source.IsPlaying);
        _run.Host.Step(1);
        Assert.Equal(playingAfterwards, source.IsPlaying);
        _run.Host.Step(10);
        Assert.Equal(playingAfterwards, source.IsPlaying);
    }

    [Fact]
    public void Master_volume_0_mixes_silence()
    {
        Source().Play();
        _run.World.Audio.MasterVolume = 0f;
        Assert.All(Mix(), s => Assert.Equal(0f, s));
        _run.World.Audio.MasterVolume = 1f;
        Assert.All(Mix(), s => Assert.Equal(0.25f, s));
    }

    [Fact]
    public void Pausing_all_audio_keeps_every_position_until_it_resumes()
    {
        var source = Source();
        source.Play();
        _run.Host.Step(10);
        _run.World.Audio.Paused = true;
        _run.Host.Step(60);
        // A paused mix is silent and must not move the voice either, which the Position check
        // after it confirms: 10 frames of 735 is still 7350. IsPlaying stays true, so it does not
        // tell paused from audible.
        Assert.All(Mix(), s => Assert.Equal(0f, s));
        Assert.Equal(7350, source.Position);
        Assert.True(source.IsPlaying);

        _run.World.Audio.Paused = false;
        _run.Host.Step(10);
        Assert.Equal(14700, source.Position);
    }

    AudioSource SourceOf(Sound sound, bool loop = false, AudioBus bus = AudioBus.Effects) =>
        _run.World.CreateObject(sound.Name).Add<AudioSource>(s => { s.Clip = sound; s.Loop = loop; s.Bus = bus; });

    [Fact]
    public void A_looping_sound_comes_back_to_its_loop_start_not_to_its_first_sample()
    {
        // An intro of four samples, then a body of six that repeats.
        var ramp = new Sound("Ramp", Enumerable.Range(0, 10).Select(i => i / 100f).ToArray(), loopStart: 4);
        var source = SourceOf(ramp, loop: true);
        source.Play();
        // 22 samples cover the intro and body once (10), then the 6-sample body twice more, so the
        // join is crossed two times.
        var mixed = Mix(22);
        int[] order = [.. Enumerable.Range(0, 10), .. Enumerable.Range(4, 6), .. Enumerable.Range(4, 6)];
        var expected = order.Select(i => i / 100f).ToArray();
        Assert.Equal(expected, mixed);

        // Time passing without mixing lands in the body the same way: 22 + 600 samples is 18 into the body's 6-sample cycle.
        _run.World.Audio.Advance(600f / _run.World.Audio.SampleRate);
        Assert.Equal(4 + (22 - 4 + 600) % 6, source.Position);
    }

    [Fact]
    public void Each_play_picks_a_pitch_within_the_variation_and_the_voice_moves_at_that_rate()
    {
        var source = Source();
        source.PitchVariation = 0.06f;
        var pitches = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            source.Play();
            pitches.Add(source.Pitch);
            Assert.InRange(source.Pitch, 0.94f, 1.06f);
        }
        // The pitch is picked anew on each play, so these bounds are loose on purpose: over half
        // the picks differ, and they spread across more than half of the 0.12 wide range.
        Assert.True(pitches.Distinct().Count() > 20, $"Only {pitches.Distinct().Count()} different pitches in 40 plays.");
        Assert.True(pitches.Max() - pitches.Min() > 0.06f, "The pitches keep to a narrow band.");

        Mix(1000);
        // Position restarted at 0 with the last Play, so 1000 mixed samples move it by 1000 times
        // the pitch, for example 1030 at 1.03. The margin of 1 allows for rounding to a whole
        // sample.
        Assert.InRange(source.Position, (long)(1000 * source.Pitch) - 1, (long)(1000 * source.Pitch) + 1);

        source.PitchVariation = 0f;
        source.Play();
        Assert.Equal(1f, source.Pitch);
    }

    [Theory]
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 0f, 0.25f)]
    [InlineData(1f, 0f, 0.25f, 0f)]
    [InlineData(0.5f, 0.2f, 0.125f, 0.05f)]
    public void The_music_and_the_effects_each_answer_to_their_own_volume(float music, float effects, float musicHeard, float effectsHeard)
    {
        var level = Enumerable.Repeat(0.25f, 4096).ToArray();
        var tune = SourceOf(new Sound("Tune", level), bus: AudioBus.Music);
        var pop = SourceOf(new Sound("Pop", level));
        _run.World.Audio.MusicVolume = music;
        _run.World.Audio.EffectsVolume = effects;

        tune.Play();
        Assert.All(Mix(), s => Assert.Equal(musicHeard, s, 5));
        // The tune has to be silent before the pop plays, or both buses would add up in the second
        // mix.
        tune.Stop();
        pop.Play();
        Assert.All(Mix(), s => Assert.Equal(effectsHeard, s, 5));
    }

    [Fact]
    public void Voices_that_add_up_past_full_scale_are_bent_below_it_keeping_their_order()
    {
        // The two ramps sum from 0.6 up to 1.86. The first sample must pass unbent, while the
        // later ones must stay under 0.999 and still rise, which a plain clamp at a ceiling would
        // fail.
        var loud = Enumerable.Range(0, 64).Select(i => 0.3f + i * 0.01f).ToArray();
        SourceOf(new Sound("A", loud)).Play();
        SourceOf(new Sound("B", loud)).Play();
        var mixed = Mix(64);
        Assert.Equal(0.6f, mixed[0], 5);
        Assert.All(mixed, s => Assert.InRange(s, 0f, 0.999f));
        for (int i = 1; i < mixed.Length; i++) Assert.True(mixed[i] > mixed[i - 1], $"Sample {i} is not above the one before: the limiter flattened the wave.");
    }
}
