namespace Spinblade.Platform;

/// <summary>A leaderboard or achievement as the games service knows it: its issued identifier and its texts.</summary>
public sealed record GamesServiceEntry
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public string Description { get; init; } = "";
}

/// <summary>A leaderboard and the stored total it is fed from.</summary>
public sealed record LeaderboardInfo(string Constant, GamesServiceEntry Entry, string ScoreKey);

/// <summary>An achievement, the stored counter it watches and the value at which it is earned.</summary>
public sealed record AchievementInfo(string Constant, GamesServiceEntry Entry, string CounterKey, int Threshold);

/// <summary>
/// The "gamesServices" section of the settings: the identifiers the games service issued for this game, with
/// the titles and descriptions its screens show, and how the local profile behaves.
/// </summary>
public sealed record GamesServicesSettings
{
    /// <summary>The games server's address (http or https); empty keeps the local profile, which needs no server.</summary>
    public string ServerUrl { get; init; } = "";

    /// <summary>The online service's outbox and install key, in the data folder.</summary>
    public string OutboxFile { get; init; } = "online-outbox.json";
    public string IdentityFile { get; init; } = "online-install.json";

    /// <summary>The local profile's file in the data folder.</summary>
    public string ProfileFile { get; init; } = "games-services.json";

    /// <summary>The name the local profile signs in under.</summary>
    public string PlayerName { get; init; } = "Player";

    /// <summary>Every sign-in is refused, so the signed-out road can be walked by hand.</summary>
    public bool SignInFails { get; init; }

    public GamesServiceEntry LeaderboardScore { get; init; } = new();
    public GamesServiceEntry LeaderboardKill { get; init; } = new();

    public GamesServiceEntry KillSmall100Virus { get; init; } = new();
    public GamesServiceEntry KillSmall1000Virus { get; init; } = new();
    public GamesServiceEntry KillSmall5000Virus { get; init; } = new();
    public GamesServiceEntry KillSmall10000Virus { get; init; } = new();
    public GamesServiceEntry KillBig100Virus { get; init; } = new();
    public GamesServiceEntry KillBig500Virus { get; init; } = new();
    public GamesServiceEntry KillBig2000Virus { get; init; } = new();
    public GamesServiceEntry KillConsequently50Virus { get; init; } = new();
    public GamesServiceEntry KillConsequently100Virus { get; init; } = new();
    public GamesServiceEntry KillConsequently200Virus { get; init; } = new();
    public GamesServiceEntry KillConsequently500Virus { get; init; } = new();
    public GamesServiceEntry VirusDictator50000Virus { get; init; } = new();
}
