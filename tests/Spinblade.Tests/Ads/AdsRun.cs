using Spinblade.Ads;
using Spinblade.Engine.Animation;
using Spinblade.Platform;

namespace Spinblade.Tests.Ads;

/// <summary>Runs of the game with the ad settings a test needs, and waits for what arrives over the network.</summary>
static class AdsRun
{
    public const string Quill = "quill-script: I got ";

    static readonly Lazy<GameSettings> Shipped = new(() => GameSettings.Load(Path.Combine(SpinbladeGame.AssetsDirectory, "settings.json")));

    public static GameSettings Settings(Func<AdsSettings, AdsSettings> ads) => Shipped.Value with { Ads = ads(Shipped.Value.Ads) };

    /// <summary>The local video as a test wants it: quick to load, a one-second clip.</summary>
    public static GameSettings Video(Func<LocalVideoSettings, LocalVideoSettings>? change = null)
    {
        var video = new LocalVideoSettings { AvailableAfterSeconds = 0.5f, ClipSeconds = 1f };
        return Settings(a => a with { LiveDataUrl = "", MarketingUrl = "", LocalVideo = change?.Invoke(video) ?? video });
    }

    public static GoogleMobileAdsDemoScript Ads => GoogleMobileAdsDemoScript.Instance!;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, at most a minute of them: after each frame that leaves
    /// a request under way, it blocks until one has ended, so nothing waits on a clock.
    /// </summary>
    public static void Until(GameRun run, Func<bool> done, string what)
    {
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < 3600, $"{what} did not come within 3600 frames");
            run.Frames(1);
            if (!done()) Assert.True(run.World.Web.WhenAnyDone().Wait(TimeSpan.FromMinutes(1)), $"a request never ended while waiting for {what}");
        }
    }

    public static string[] QuillLines(GameRun run) =>
        [.. run.World.Log.Texts.Where(t => t.StartsWith(Quill, StringComparison.Ordinal)).Select(t => t[Quill.Length..])];

    /// <summary>
    /// The animation player the menu gives a field, or a stand-in with long, empty clips of the expected names
    /// where the scene has none yet; either way a clip that was asked to play is still playing a frame later.
    /// </summary>
    public static AnimationPlayer Animator(GameRun run, AnimationPlayer? given, Action<AnimationPlayer> give, params string[] clips)
    {
        if (given is not null && given.DefaultClip is not null && clips.All(given.Has)) return given;
        var o = run.World.CreateObject("Stand-in Animation", run.Controller.main.SceneObject);
        var player = o.Add<AnimationPlayer>();
        foreach (var c in clips.Length == 0 ? ["Stand-in"] : clips) player.AddClip(new AnimationClip(c, 30f, WrapMode.Once));
        give(player);
        return player;
    }

    public static bool Playing(AnimationPlayer player, string clip) => player[clip].IsPlaying;
}
