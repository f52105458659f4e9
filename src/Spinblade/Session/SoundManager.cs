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

    static SoundManager? s_manager;
    public static SoundManager? Manager => s_manager;

    internal static void ResetForNewRun() => s_manager = null;

    protected override void Awake()
    {
        PersistentSingleton.Claim(ref s_manager, this);
    }

    /// <summary>Starts the music unless it already plays, so a repeated call never restarts it.</summary>
    public void BgPlay()
    {
        if (!BackGroundSound.IsPlaying) BackGroundSound.Play();
    }

    public void BgStop() => BackGroundSound.Stop();

    public void BTEffect() => BTSound.Play();
}
