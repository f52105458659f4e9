using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinblade.Engine.Audio;
using Spinblade.Engine.Diagnostics;
using Spinblade.Desktop.Hosting;

namespace Spinblade.Desktop.Audio;

/// <summary>
/// Sends the engine's mix to the sound card through one mono float stream. The sound card's own thread asks
/// for samples when it needs them and the mixer makes them there, so a long frame (a stall, a slow first
/// frame of a scene) never leaves a hole in the sound, and a sound played in a frame is heard a device period
/// later rather than a frame's worth of buffers later. With no device the game runs silent and the host lets
/// the mixer's time pass instead.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Samples per period of the device; a smaller block keeps a sound played now close to now.</summary>
    const int FramesPerPeriod = 512;
    /// <summary>
    /// What the PulseAudio client buffers ahead of the sink. The device's default (about 20 ms) runs dry whenever the
    /// machine is busy enough that the device's thread waits that long for a core, heard as 6 to 20 ms holes; 60 ms
    /// rides that out, and a hit still sounds within a frame or four of being seen.
    /// </summary>
    const string PulseLatencyMs = "60";

    // The device's thread calls a static function; one window has one output.
    static AudioSystem? s_mixer;
    static Log? s_log;
    static int s_failed;

    readonly AudioStream _stream;

    public AudioOutput(int sampleRate, Log log)
    {
        // Read by the sound library when the device opens; a player's own setting wins.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is null)
            setenv("PULSE_LATENCY_MSEC", PulseLatencyMs, 0);
        string noise = NativeLogs.Quietly(Raylib.InitAudioDevice);
        NativeLogs.SoundOpened();
        NativeLogs.Report(log, "the sound device opened", noise);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device: the game runs silent.");
            return;
        }
        s_log = log;
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerPeriod);
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        IsLive = true;
    }

    /// <summary>The mix goes out to a device; otherwise the host advances the mixer itself.</summary>
    public bool IsLive { get; }

    /// <summary>The mixer the device reads from from now on.</summary>
    public void Attach(AudioSystem mixer)
    {
        mixer.WarmUp();
        Volatile.Write(ref s_mixer, mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (Volatile.Read(ref s_mixer) is { } mixer) mixer.Mix(span);
            else span.Clear();
        }
        catch (Exception e)
        {
            // Nothing may escape into the device's thread; say it once and stay silent.
            span.Clear();
            if (Interlocked.Exchange(ref s_failed, 1) == 0) s_log?.Error($"Mixing the sound failed: {e}");
        }
    }

    // .NET keeps its own copy of the environment; the native libraries read the process's.
    [DllImport("libc", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (IsLive)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            Volatile.Write(ref s_mixer, null);
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
