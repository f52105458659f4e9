using Spinblade.Engine.Audio;
using Spinblade.Engine.Scenes;

namespace Spinblade.Session;

/// <summary>The one owner of the music and the sound effects; it outlives scene loads so the music plays on.</summary>
public sealed class SoundManager : Component
{
    public AudioSource BackGroundSound = null!;
    public AudioSource BTSound = null!;
    public AudioSource Victory = null!;
    public AudioSource Kill = null!;
    public AudioSource Point = null!;
    // The feedback's own sounds, beside the five above; the music toggle and the video's pause reach them as every source.
    public AudioSource Hit = null!;
    public AudioSource Loss = null!;
    public AudioSource MedicineShown = null!;
    public AudioSource CountdownTick = null!;

    /// <summary>The music while a worker still makes it; the source gets it on the first frame after.</summary>
    public Task<Sound>? PendingMusic;
    bool _musicWanted;

    static SoundManager? s_manager;
    public static SoundManager? Manager => s_manager;

    internal static void ResetForNewRun() => s_manager = null;

    protected override void Awake()
    {
        PersistentSingleton.Claim(ref s_manager, this);
    }

    /// <summary>Called every frame: hands late music to its source and starts it if it was asked for meanwhile.</summary>
    protected override void Update()
    {
        if (PendingMusic is not { IsCompleted: true } made) return;
        PendingMusic = null;
        bool wanted = _musicWanted;
        _musicWanted = false;
        if (!made.IsCompletedSuccessfully)
        {
            World.Log.Error($"The music could not be made: {made.Exception?.InnerException?.Message}");
            return;
        }
        BackGroundSound.Clip = made.Result;
        if (wanted) BackGroundSound.Play();
    }

    /// <summary>Starts the music unless it already plays, so a repeated call never restarts it; music still being made starts when it is ready.</summary>
    public void BgPlay()
    {
        if (PendingMusic is not null) _musicWanted = true;
        else if (!BackGroundSound.IsPlaying) BackGroundSound.Play();
    }

    public void BgStop()
    {
        _musicWanted = false;
        BackGroundSound.Stop();
    }

    public void BTEffect() => BTSound.Play();
}
