namespace Spinblade.Platform;

/// <summary>The "ads" section of the settings: the ad network's key, the remote records' addresses and the local video.</summary>
public sealed record AdsSettings
{
    /// <summary>The ad network's application key: 8 lowercase hexadecimal characters.</summary>
    public string AppKey { get; init; } = "";
    /// <summary>Address of the live record; empty skips it.</summary>
    public string LiveDataUrl { get; init; } = "";
    /// <summary>Address of the marketing record; empty skips it and the poster.</summary>
    public string MarketingUrl { get; init; } = "";
    public LocalVideoSettings LocalVideo { get; init; } = new();
}

/// <summary>When the local video grants its reward.</summary>
public enum RewardTiming
{
    /// <summary>Reward, then close: what networks usually do.</summary>
    BeforeClose,
    /// <summary>Close, then reward.</summary>
    AfterClose,
    /// <summary>The video closes without a reward.</summary>
    Never,
}

/// <summary>How the desktop's local rewarded video behaves, so every road of the resume offer can be walked by hand.</summary>
public sealed record LocalVideoSettings
{
    /// <summary>Seconds of real time after start-up, and after each close, until a video is loaded.</summary>
    public float AvailableAfterSeconds { get; init; } = 2f;
    /// <summary>No video ever loads: asking for one meets the "not available" alert.</summary>
    public bool NoFill { get; init; }
    /// <summary>A video loads, but every show fails.</summary>
    public bool ShowFails { get; init; }
    public RewardTiming Reward { get; init; } = RewardTiming.BeforeClose;
    /// <summary>Length of the sponsored clip in seconds of real time.</summary>
    public float ClipSeconds { get; init; } = 5f;
    public string PlacementName { get; init; } = "DefaultRewardedVideo";
    public string RewardName { get; init; } = "Resume";
    public int RewardAmount { get; init; } = 1;
}
