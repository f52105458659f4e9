namespace Spinblade.Platform;

/// <summary>The reward a rewarded video grants, as the ad network's placement describes it.</summary>
public readonly record struct RewardPlacement(string PlacementName, string RewardName, int RewardAmount);

/// <summary>Why the ad network could not show a video.</summary>
public readonly record struct AdError(int Code, string Description);

/// <summary>
/// The ad mediation service, for rewarded video only. Called on the frame thread; every event is raised on
/// the frame thread too, because the game's handlers change the clock, the audio and the screens.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Announces a granted reward on the device, through <see cref="RewardedVideoAdRewarded"/>.</summary>
    void SetClientSideCallbacks(bool enabled);

    /// <summary>Checks the integration and writes what it finds to the debug log.</summary>
    void ValidateIntegration();

    /// <summary>Starts the service with the game's application key; videos start loading.</summary>
    void Init(string appKey);

    /// <summary>Whether a video is loaded and could be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows the loaded video of the default placement; the outcome arrives through the events.</summary>
    void ShowRewardedVideo();

    /// <summary>The system paused (true) or resumed (false) the application.</summary>
    void OnApplicationPause(bool paused);

    /// <summary>A video became loaded (true) or stopped being available (false).</summary>
    event Action<bool>? RewardedVideoAvailabilityChanged;
    /// <summary>The video's screen opened.</summary>
    event Action? RewardedVideoAdOpened;
    /// <summary>The video began to play.</summary>
    event Action? RewardedVideoAdStarted;
    /// <summary>The video played to its end.</summary>
    event Action? RewardedVideoAdEnded;
    /// <summary>The user earned the reward; may come before or after the close.</summary>
    event Action<RewardPlacement>? RewardedVideoAdRewarded;
    /// <summary>The video's screen closed.</summary>
    event Action? RewardedVideoAdClosed;
    /// <summary>The video could not be shown; neither the start nor the close follows.</summary>
    event Action<AdError>? RewardedVideoAdShowFailed;
    /// <summary>The user tapped the ad.</summary>
    event Action<RewardPlacement>? RewardedVideoAdClicked;
}
