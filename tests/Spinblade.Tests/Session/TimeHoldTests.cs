/*
 * Checks that time is held by a set of holders and not by a single switch. Two of them are opened
 * in turn and let go one by one, with the time scale read after every step, and the resume offer's
 * countdown serves as a second witness that time really stood still. The rewarded video is
 * replaced by a scripted one, registered as a service when the run is built, so that its callbacks
 * come at a chosen step.
 */
using Spinblade.Platform;

namespace Spinblade.Tests.Session;

/// <summary>
/// Panels that stop time hold it until the last of them lets go: the pause card that Back opens, the exit panel,
/// the constant-speed panel and the rewarded video, in every order two of them can come and go.
/// </summary>
[Collection("Game statics")]
public sealed class TimeHoldTests
{
    /// <summary>An ad network whose video starts and closes when the test says, with nothing drawn in between.</summary>
    sealed class ScriptedVideo : IRewardedVideo
    {
        public void SetClientSideCallbacks(bool enabled) { }
        public void ValidateIntegration() { }
        public void Init(string appKey) { }
        public bool IsRewardedVideoAvailable() => true;
        public void ShowRewardedVideo() { }
        public void OnApplicationPause(bool paused) { }

        /// <summary>
        /// Raises opened before started. Neither waits for a frame, so the game hears both inside
        /// this call.
        /// </summary>
        public void Start()
        {
            RewardedVideoAdOpened?.Invoke();
            RewardedVideoAdStarted?.Invoke();
        }

        public void Close() => RewardedVideoAdClosed?.Invoke();

        /// <summary>
        /// Empty accessors take a subscriber and drop it, so the game can attach its handlers
        /// although this event cannot fire here.
        /// </summary>
        public event Action<bool>? RewardedVideoAvailabilityChanged { add { } remove { } }
        public event Action? RewardedVideoAdOpened;
        public event Action? RewardedVideoAdStarted;
        public event Action? RewardedVideoAdEnded { add { } remove { } }
        public event Action<RewardPlacement>? RewardedVideoAdRewarded { add { } remove { } }
        public event Action? RewardedVideoAdClosed;
        public event Action<AdError>? RewardedVideoAdShowFailed { add { } remove { } }
        public event Action<RewardPlacement>? RewardedVideoAdClicked { add { } remove { } }
    }

    /// <summary>
    /// Back, Exit, Alert and VideoStarted take a hold on time; Resume, Stay, Close and VideoClosed
    /// let go of the matching one.
    /// </summary>
    public enum Step { Back, Resume, Alert, Close, Exit, Stay, VideoStarted, VideoClosed }

    /// <summary>
    /// Each row takes two holds and then releases them. Some release the later one first, such as
    /// Back, Alert, Close, Resume; others the earlier one, such as Back, VideoStarted, Resume,
    /// VideoClosed. Time must not care which.
    /// </summary>
    [Theory]
    [InlineData(Step.Back, Step.Alert, Step.Close, Step.Resume)]
    [InlineData(Step.Back, Step.VideoStarted, Step.Resume, Step.VideoClosed)]
    [InlineData(Step.VideoStarted, Step.Back, Step.Resume, Step.VideoClosed)]
    [InlineData(Step.Back, Step.Exit, Step.Stay, Step.Resume)]
    [InlineData(Step.Exit, Step.Alert, Step.Stay, Step.Close)]
    [InlineData(Step.Alert, Step.VideoStarted, Step.VideoClosed, Step.Close)]
    [InlineData(Step.VideoStarted, Step.Alert, Step.Close, Step.VideoClosed)]
    public void Time_stays_frozen_until_the_last_of_two_holders_lets_go(Step first, Step second, Step third, Step fourth)
    {
        var video = new ScriptedVideo();
        using var run = new GameRun(levelsJson: Levels.Targets(100), services: w => w.Services.Add<IRewardedVideo>(video));
        run.Play();
        // The first loss puts up the resume offer, whose fill bar runs down with game time and so
        // shows whether time moves.
        run.Controller.Game_Over(false);
        run.Frames(3);
        var countdown = run.Controller.main.rewardFillBar;
        Assert.True(run.Controller.main.resumeGame.ActiveSelf);

        var scales = new List<float>();
        float frozenAt = 0f;
        Step[] steps = [first, second, third, fourth];
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case Step.Back: run.Host.PressBack(); break;
                case Step.Resume: run.World.FindFirst<Spinblade.Menu.PauseCard>()!.Resume(); break;
                case Step.Exit: run.Controller.ShowExit(); break;
                case Step.Alert: run.Controller.ConstantSpeedAlert(); break;
                case Step.Close: run.Controller.ConstantSpeedFinished(); break;
                case Step.Stay: run.Controller.ExitClick(false); break;
                case Step.VideoStarted: video.Start(); break;
                case Step.VideoClosed: video.Close(); break;
            }
            run.Frames(2);
            scales.Add(run.World.Time.TimeScale);
            // The reference is taken after the first step, since the countdown was running until
            // then. The next two steps must leave it exactly there; the fourth releases time and
            // is left out.
            if (i == 0) frozenAt = countdown.FillAmount;
            if (i < 3) Assert.Equal(frozenAt, countdown.FillAmount);
        }
        Assert.Equal([0f, 0f, 0f, 1f], scales);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.False(run.Controller.constantSpeed.ActiveSelf);
        // Time runs again, and with it the offer's countdown.
        Assert.True(countdown.FillAmount < frozenAt);
    }

    [Fact]
    public void Quit_from_the_pause_card_adds_the_exit_panel_s_hold_and_Back_lets_go_of_one_at_a_time()
    {
        using var run = new GameRun(levelsJson: Levels.Targets(100));
        run.Play();
        run.Host.PressBack();
        run.Frames(1);
        run.Click("Pause Quit Button");
        run.Frames(1);
        // The pause card and the exit panel now hold time separately.
        Assert.Equal(2, run.World.Time.Holds.Count);
        run.Controller.ShowExit();   // asked twice: still one hold of its own
        Assert.Equal(2, run.World.Time.Holds.Count);

        // This Back answers the exit panel only: one hold remains and the scale stays 0. The
        // second Back closes the pause card and time runs.
        run.Host.PressBack();
        run.Frames(1);
        Assert.False(run.Controller.exit.ActiveSelf);
        Assert.Equal(1, run.World.Time.Holds.Count);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Host.PressBack();
        run.Frames(1);
        Assert.Equal(0, run.World.Time.Holds.Count);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }
}
