using Spinblade.Ads;
using Spinblade.Analytics;
using Spinblade.Engine;
using Spinblade.Engine.Audio;
using Spinblade.Kit;
using Spinblade.Services;
using Spinblade.Session;

namespace Spinblade.Scenes;

/// <summary>
/// The persistent singletons. Every scene that can be started directly holds them; the first copy of each
/// lives for the run and the copies met in later loads remove themselves at set-up.
/// </summary>
public static class Singletons
{
    static readonly Lazy<Sound> Tune = new(Sounds.BackgroundTune);
    static readonly Lazy<Sound> ClickSound = new(Sounds.Click);
    static readonly Lazy<Sound> Jingle = new(Sounds.VictoryJingle);
    static readonly Lazy<Sound> Pop = new(Sounds.KillPop);
    static readonly Lazy<Sound> Chime = new(Sounds.PickupChime);
    static readonly Lazy<Sound> Thwack = new(Sounds.HitThwack);
    static readonly Lazy<Sound> Fall = new(Sounds.LossFall);
    static readonly Lazy<Sound> Bubble = new(Sounds.MedicineBubble);
    static readonly Lazy<Sound> Tick = new(Sounds.CountdownTick);
    static Task<Sound>? s_tuneMade;

    /// <summary>
    /// Makes the sounds on a worker, the effects first, so that a window's first frame does not wait for the long
    /// tune. A scene built before the tune is done gets it late, through <see cref="SoundManager.PendingMusic"/>.
    /// </summary>
    public static void MakeSoundsInBackground() => s_tuneMade ??= Task.Run(() =>
    {
        _ = (ClickSound.Value, Jingle.Value, Pop.Value, Chime.Value, Thwack.Value, Fall.Value, Bubble.Value, Tick.Value);
        return Tune.Value;
    });

    public static void Create(World w)
    {
        var sound = w.CreateObject("Sound Manager");
        AudioSource Source(string name, Sound? clip, bool loop, float volume, float pitchVariation = 0f)
        {
            var o = w.CreateObject(name, sound);
            return o.Add<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = loop;
                s.Volume = volume;
                s.PitchVariation = pitchVariation;
            });
        }
        var tuneLate = s_tuneMade is { IsCompleted: false } making ? making : null;
        sound.Add<SoundManager>(m =>
        {
            m.PendingMusic = tuneLate;
            m.BackGroundSound = Source("Background", tuneLate is null ? Tune.Value : null, true, 0.5f);
            m.BackGroundSound.Bus = AudioBus.Music;
            m.BTSound = Source("Button", ClickSound.Value, false, 0.8f);
            m.Victory = Source("Victory", Jingle.Value, false, 0.9f);
            // Ten kills a level: each pop a little higher or lower than the last, so it never drones.
            m.Kill = Source("Kill", Pop.Value, false, 0.8f, pitchVariation: 0.06f);
            m.Point = Source("Point", Chime.Value, false, 0.8f);
            m.Hit = Source("Hit", Thwack.Value, false, 0.7f, pitchVariation: 0.1f);
            m.Loss = Source("Loss", Fall.Value, false, 0.8f);
            m.MedicineShown = Source("Medicine Shown", Bubble.Value, false, 0.6f);
            m.CountdownTick = Source("Countdown Tick", Tick.Value, false, 0.7f);
        });

        AnalyticsManager.CreateObject(w);
        w.CreateObject("Ad Manager").Add<GoogleMobileAdsDemoScript>();
        w.CreateObject("Leaderboard").Add<Leaderboard>();
    }
}
