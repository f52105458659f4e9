using System.Runtime.InteropServices;
using Raylib_cs;
using Spinblade.Engine.Audio;
using Spinblade.Engine.Diagnostics;

namespace Spinblade.Desktop.Audio;

/// <summary>
/// Sends the engine's mix to the sound card through one mono float stream. The sample buffer lives in
/// native memory because raylib reads it after the call that hands it over returns. With no device the
/// game runs silent and the host lets the mixer's time pass instead.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    const int FramesPerUpdate = 1024;

    readonly AudioStream _stream;
    readonly float* _buffer;

    public AudioOutput(int sampleRate, Log log)
    {
        Raylib.InitAudioDevice();
        NativeLogs.SoundOpened();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device: the game runs silent.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerUpdate);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
        _buffer = (float*)NativeMemory.AllocZeroed(FramesPerUpdate, sizeof(float));
        Raylib.PlayAudioStream(_stream);
        IsLive = true;
    }

    /// <summary>The mix goes out to a device; otherwise the host advances the mixer itself.</summary>
    public bool IsLive { get; }

    /// <summary>Tops up every buffer the device has finished with.</summary>
    public void Pump(AudioSystem mixer)
    {
        if (!IsLive) return;
        var span = new Span<float>(_buffer, FramesPerUpdate);
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            mixer.Mix(span);
            Raylib.UpdateAudioStream(_stream, _buffer, FramesPerUpdate);
        }
    }

    public void Dispose()
    {
        if (IsLive)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            NativeMemory.Free(_buffer);
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
