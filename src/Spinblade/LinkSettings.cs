namespace Spinblade;

/// <summary>The pages the game links to.</summary>
public sealed record LinkSettings
{
    /// <summary>This game's page in the store.</summary>
    public string StorePage { get; init; } = "";
    /// <summary>The maker's developer page in the store.</summary>
    public string DeveloperPage { get; init; } = "";
    public string FacebookPage { get; init; } = "";
    public string FacebookPageId { get; init; } = "";
    public string InstagramProfile { get; init; } = "";
    public string YoutubeChannel { get; init; } = "";
}
