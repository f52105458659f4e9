namespace Spinblade.Ads;

/// <summary>The ad provider's key and the addresses of the remote records.</summary>
public sealed record AdsSettings
{
    public string AppKey { get; init; } = "";
    public string LiveDataUrl { get; init; } = "";
    public string MarketingUrl { get; init; } = "";
}
