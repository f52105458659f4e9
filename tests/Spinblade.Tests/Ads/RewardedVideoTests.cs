/*
 * Takes a run to a lost level, where the resume offer counts down, and plays the local provider's
 * clip through button clicks. Lost sets the scene, WatchToTheEnd brings the clip to its close
 * control, and the test closes it and checks time scale, sound, offer and the logged ad events. An
 * open clip sets the time scale to 0 while frames go on, so the tests step frames or poll during a
 * clip and use game seconds outside it. The runs share static game state, which is why the class
 * belongs to a named collection that xUnit does not run in parallel with itself.
 */
using Spinblade.Ads;
using Spinblade.Engine.UI;
using Spinblade.Platform;
using Spinblade.Session;
using Spinblade.Tests.Session;

namespace Spinblade.Tests.Ads;

/// <summary>The rewarded video of the resume offer, played by the local provider, and the pause forwarding.</summary>
[Collection("Game statics")]
public sealed class RewardedVideoTests
{
    /// <summary>
    /// Brings up the resume offer and hands the run to the caller, who must dispose it. The video
    /// is awaited before the loss, because the countdown starts with the offer and the wait would
    /// eat into it. Pass false for waitForVideo when no video will load in time.
    /// </summary>
    static GameRun Lost(GameSettings settings, bool waitForVideo = true)
    {
        var run = new GameRun(levelsJson: Levels.Targets(100, 100), settings: settings);
        run.Play();
        if (waitForVideo) AdsRun.Until(run, () => Video(run).IsRewardedVideoAvailable(), "a loaded video");
        run.Controller.Game_Over(false);
        run.Frames(2);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
        return run;
    }

    /// <summary>
    /// The cast gives the tests the clip's own state, and fails at once if the run was set up with
    /// another provider.
    /// </summary>
    static LocalRewardedVideo Video(GameRun run) => (LocalRewardedVideo)run.World.Services.Get<IRewardedVideo>();
    /// <summary>
    /// The bar empties as the offer runs out, so a smaller value means that game time has passed.
    /// </summary>
    static float Countdown(GameRun run) => run.Controller.main.rewardFillBar.FillAmount;
    /// <summary>
    /// Matches by prefix, so the level number sent with the event plays no part in the count.
    /// </summary>
    static int Resumes(GameRun run) => Levels.SentEvents(run).Count(e => e.StartsWith("ResumeLevel", StringComparison.Ordinal));

    /// <summary>Plays the clip to its end in real frames: the game's clock stands still meanwhile.</summary>
    static void WatchToTheEnd(GameRun run)
    {
        run.Click("Watch Video Button");
        run.Frames(1);
        Assert.NotNull(Video(run).OpenClip);
        // Returns with the clip still open. The caller clicks the close control, since the reward
        // and the return of time around that click are what the tests compare.
        AdsRun.Until(run, () => run.World.Find("Sponsored Close Button") is { ActiveInHierarchy: true }, "the close control");
    }

    /// <summary>
    /// NoFill keeps a short loading time, so only the missing fill can cause the alert. The other
    /// row loads after 60 seconds, far beyond the ten or so that the test plays.
    /// </summary>
    [Theory]
    [InlineData(true)]   // the network never fills
    [InlineData(false)]  // asked for before the first video has loaded
    public void Without_a_video_an_alert_says_so_and_the_countdown_runs_on(bool noFill)
    {
        var settings = AdsRun.Video(v => v with { NoFill = noFill, AvailableAfterSeconds = noFill ? 0.5f : 60f });
        using var run = Lost(settings, waitForVideo: false);
        float before = Countdown(run);

        run.Click("Watch Video Button");
        var alert = run.World.Find("Dialog Reward Ads");
        Assert.NotNull(alert);
        // Comparing the root ties the message to this dialog; the same text elsewhere in the scene
        // would not count.
        Assert.Contains(run.World.FindAll<Label>(), l => l.Text == Constants.Messages.TryAgain && l.SceneObject.Root == alert);
        run.Click("Dialog Ok");
        Assert.Null(run.World.Find("Dialog Reward Ads"));
        // Unlike a clip, the alert must not stop the clock: the bar has already dropped by the
        // time the dialog is gone.
        Assert.True(Countdown(run) < before);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);

        // Asked again, the provider is asked again: the same alert.
        run.Click("Watch Video Button");
        Assert.NotNull(run.World.Find("Dialog Reward Ads"));
        run.Click("Dialog Ok");

        // Ten seconds outlast what is left of the offer, so the unanswered offer must end in the
        // loss screen.
        run.Seconds(10f);
        Assert.True(run.Controller.gameLoose.ActiveSelf);
        Assert.DoesNotContain(AdsRun.QuillLines(run), l => l.StartsWith("RewardedVideoAdStarted", StringComparison.Ordinal));
    }

    /// <summary>
    /// The reward may come on either side of the close, and the level must resume once in both
    /// cases. The last two log lines swap places between the rows; the events before them keep
    /// their order.
    /// </summary>
    [Theory]
    [InlineData(RewardTiming.BeforeClose, new[] { "RewardedVideoAdRewardedEvent, 1, Resume", "RewardedVideoAdClosedEvent" })]
    [InlineData(RewardTiming.AfterClose, new[] { "RewardedVideoAdClosedEvent", "RewardedVideoAdRewardedEvent, 1, Resume" })]
    public void A_watched_video_freezes_time_and_sound_then_resumes_the_level_once(RewardTiming timing, string[] ending)
    {
        using var run = Lost(AdsRun.Video(v => v with { Reward = timing }));
        var video = Video(run);
        // Seen right behind the ad manager's own handler: the level has resumed, with time still frozen if the close is yet to come.
        (float scale, bool offerOpen, bool spinning)? atReward = null;
        // Handlers of an event run in the order they were added, so this one sees what the ad
        // manager has already done. If no reward comes, atReward stays null and the comparison
        // below fails.
        video.RewardedVideoAdRewarded += _ => atReward = (run.World.Time.TimeScale, run.Controller.main.resumeGame.ActiveSelf, run.Player.IsSpinning);

        WatchToTheEnd(run);
        float frozen = Countdown(run);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.World.Audio.Paused);
        // The clip has moved on by a second or more although the time scale is 0, so it does not
        // run on game time.
        Assert.True(video.ClipTime >= 1f);
        // Thirty more frames with the clip open must not move the countdown, or the offer could
        // run out while the player watches.
        run.Frames(30);
        Assert.Equal(frozen, Countdown(run));
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);

        run.Click("Sponsored Close Button");

        Assert.Null(video.OpenClip);
        // With BeforeClose the expected tuple is (0, false, true): time frozen, offer closed,
        // player spinning. With AfterClose only the scale differs, at 1.
        Assert.Equal((timing == RewardTiming.BeforeClose ? 0f : 1f, false, true), atReward);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.Audio.Paused);
        Assert.False(run.Controller.main.resumeGame.ActiveSelf);
        Assert.True(run.Player.IsSpinning);
        // The whole list is compared, so an extra, missing or misplaced event fails. Availability
        // turns True on loading and False before the clip reports that it opened.
        Assert.Equal(
            ["RewardedVideoAvailabilityChangedEvent, True", "RewardedVideoAvailabilityChangedEvent, False", "RewardedVideoAdOpenedEvent",
             "RewardedVideoAdStartedEvent", "RewardedVideoAdEndedEvent", .. ending],
            AdsRun.QuillLines(run));
        Assert.Equal(1, Resumes(run));
    }

    [Fact]
    public void The_clip_stops_the_sounds_of_the_loss_and_holds_the_music_until_it_closes()
    {
        using var run = Lost(AdsRun.Video());
        var sounds = SoundManager.Manager!;
        // The music's clip is not there from the first frame, so its arrival is awaited before
        // playback starts.
        AdsRun.Until(run, () => sounds.BackGroundSound.Clip is not null, "the music");
        sounds.BgPlay();
        var loss = sounds.Loss;
        Assert.True(loss.IsPlaying, "the loss sounds at the first loss");

        // The player asks for the video a moment into the loss sound.
        run.Seconds(0.3f);
        // The loss sound must still be going here; had it ended by itself, its silence under the
        // clip would prove nothing.
        Assert.True(loss.IsPlaying);
        run.Click("Watch Video Button");
        run.Frames(1);
        Assert.NotNull(Video(run).OpenClip);
        Assert.False(loss.IsPlaying, "the loss sound goes on under the clip");
        // Position 0 tells a stop from a pause: a paused sound would keep its place and go on
        // after the clip.
        Assert.Equal(0, loss.Position);
        long music = sounds.BackGroundSound.Position;
        run.Frames(30);
        // The music is held, not stopped: it still counts as playing while its position stands
        // still.
        Assert.True(sounds.BackGroundSound.IsPlaying);
        Assert.Equal(music, sounds.BackGroundSound.Position);

        AdsRun.Until(run, () => run.World.Find("Sponsored Close Button") is { ActiveInHierarchy: true }, "the close control");
        run.Click("Sponsored Close Button");
        run.Frames(30);
        // The resumed game hears the music where it left off, and nothing of the loss.
        Assert.False(loss.IsPlaying, "the rest of the loss sound plays over the resumed game");
        Assert.True(sounds.BackGroundSound.Position > music);
    }

    [Fact]
    public void A_video_closed_without_a_reward_lets_time_run_with_the_offer_still_open()
    {
        using var run = Lost(AdsRun.Video(v => v with { Reward = RewardTiming.Never }));
        WatchToTheEnd(run);
        run.Click("Sponsored Close Button");
        // Read right after the close, so the drop over the next second shows that the same offer
        // goes on counting.
        float after = Countdown(run);

        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.Audio.Paused);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
        Assert.False(run.Player.IsSpinning);
        run.Seconds(1f);
        Assert.True(Countdown(run) < after);
        Assert.DoesNotContain(AdsRun.QuillLines(run), l => l.StartsWith("RewardedVideoAdRewarded", StringComparison.Ordinal));

        // Enough time for the offer to run out: without a reward, closing the clip leads to the
        // ordinary loss and no ResumeLevel event.
        run.Seconds(10f);
        Assert.True(run.Controller.gameLoose.ActiveSelf);
        Assert.Equal(0, Resumes(run));
    }

    [Fact]
    public void A_video_that_fails_to_show_leaves_time_and_sound_alone()
    {
        using var run = Lost(AdsRun.Video(v => v with { ShowFails = true }));
        float before = Countdown(run);
        run.Click("Watch Video Button");
        run.Frames(2);

        // The common prefix is cut from the log lines, so the expected text starts at
        // ShowFailedEvent.
        Assert.Contains($"ShowFailedEvent, {LocalRewardedVideo.ShowFailedCode}, Show Fail - The sponsored clip could not be played",
            AdsRun.QuillLines(run).Select(l => l.Replace("RewardedVideoAd", "")));
        Assert.Null(Video(run).OpenClip);
        Assert.Null(run.World.Find("Dialog Reward Ads"));
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.World.Audio.Paused);
        Assert.True(Countdown(run) < before);
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);
        // A failed show reports neither a start nor a close. Time must therefore not be frozen by
        // the click alone, because no close would follow to release it.
        Assert.DoesNotContain(AdsRun.QuillLines(run), l => l.StartsWith("RewardedVideoAdStarted", StringComparison.Ordinal) || l.StartsWith("RewardedVideoAdClosed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_and_a_reward_resumes_the_level_once()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100, 100), settings: AdsRun.Video());
        var first = GoogleMobileAdsDemoScript.Instance;
        run.Frames(1);
        // Loading the scene again brings in a second ad manager, and the next frame gives it the
        // chance to remove itself. Lost is not used, because the reload has to come before play
        // begins.
        run.World.LoadScene("Main");
        run.Frames(1);
        Assert.Same(first, GoogleMobileAdsDemoScript.Instance);
        Assert.Single(run.World.FindAll<GoogleMobileAdsDemoScript>());

        run.Play();
        AdsRun.Until(run, () => Video(run).IsRewardedVideoAvailable(), "a loaded video");
        run.Controller.Game_Over(false);
        run.Frames(2);
        WatchToTheEnd(run);
        run.Click("Sponsored Close Button");

        // Two managers listening to the provider would show up here as a second reward line, and
        // below as a second ResumeLevel.
        Assert.Single(AdsRun.QuillLines(run), l => l.StartsWith("RewardedVideoAdRewarded", StringComparison.Ordinal));
        Assert.True(run.Player.IsSpinning);
        Assert.Equal(1, Resumes(run));
    }

    [Fact]
    public void Tapping_the_sponsored_card_is_reported_and_changes_nothing_else()
    {
        using var run = Lost(AdsRun.Video());
        run.Click("Watch Video Button");
        run.Frames(1);
        run.Click("Sponsored Card");

        // The click report names the placement, Resume, and the clip stays open with time still
        // frozen.
        Assert.Contains("RewardedVideoAdClickedEvent, Resume", AdsRun.QuillLines(run));
        Assert.NotNull(Video(run).OpenClip);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void Every_pause_and_resume_is_forwarded_also_while_a_video_plays()
    {
        // The clip is set to three seconds so that it is still running through the frames counted
        // below.
        using var run = Lost(AdsRun.Video(v => v with { ClipSeconds = 3f }));
        var video = Video(run);
        // One pause and resume before the clip and one during it; the log must show all four calls
        // in order.
        run.World.NotifyApplicationPause(true);
        run.World.NotifyApplicationPause(false);
        run.Click("Watch Video Button");
        run.Frames(10);

        run.World.NotifyApplicationPause(true);
        Assert.True(video.IsPaused);
        float clip = video.ClipTime;
        run.Frames(30);
        // Frames go on but the clip does not: the application pause holds the clip's own time,
        // which the time scale leaves alone.
        Assert.Equal(clip, video.ClipTime);

        run.World.NotifyApplicationPause(false);
        Assert.False(video.IsPaused);
        run.Frames(30);
        Assert.True(video.ClipTime > clip);
        Assert.Equal(
            ["OnApplicationPause, True", "OnApplicationPause, False", "OnApplicationPause, True", "OnApplicationPause, False"],
            AdsRun.QuillLines(run).Where(l => l.StartsWith("OnApplicationPause", StringComparison.Ordinal)));
    }
}
