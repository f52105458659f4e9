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
        var sound = new Sound("Hum", Enumerable.Repeat(0.25f, Sound.DefaultRate / 2).ToArray());
        return _run.World.CreateObject("Speaker").Add<AudioSource>(s => { s.Clip = sound; s.Loop = loop; });
    }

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
        Assert.All(Mix(), s => Assert.Equal(0.25f, s));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_sound_that_does_not_loop_ends_after_its_length(bool loop, bool playingAfterwards)
    {
        var source = Source(loop);
        source.Play();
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

    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.375f)]
    [InlineData(1f, 0f, 0.2f, 0.05f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void Music_and_effects_volumes_scale_their_own_sources_under_the_master_volume(float master, float music, float effects, float expected)
    {
        var tune = Source();
        tune.IsMusic = true;
        tune.Play();
        Source().Play();
        var audio = _run.World.Audio;
        (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume) = (master, music, effects);
        // Each source alone mixes 0.25 at full volume.
        Assert.All(Mix(), s => Assert.Equal(expected, s, 5));
    }

    [Fact]
    public void Pausing_all_audio_keeps_every_position_until_it_resumes()
    {
        var source = Source();
        source.Play();
        _run.Host.Step(10);
        _run.World.Audio.Paused = true;
        _run.Host.Step(60);
        Assert.All(Mix(), s => Assert.Equal(0f, s));
        Assert.Equal(7350, source.Position);
        Assert.True(source.IsPlaying);

        _run.World.Audio.Paused = false;
        _run.Host.Step(10);
        Assert.Equal(14700, source.Position);
    }
}
