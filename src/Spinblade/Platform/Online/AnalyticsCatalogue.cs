namespace Spinblade.Platform.Online;

/// <summary>
/// What the analytics server takes, shared by the game and the server: the catalogue's event names, the kind of
/// every parameter they carry and the user properties the game sets, plus the two events only the online service
/// adds (a level's start and the resume offer, which the catalogue has no event for). A parameter is known by its
/// name, whichever event carries it: the session count rides along in the next event fired, whatever its name.
/// </summary>
public static class AnalyticsCatalogue
{
    public const string Path = "/api/v1/analytics";
    public const string DeletePath = "/api/v1/installs/me/data";

    /// <summary>The catalogue's events and the app-open event, in the catalogue's order.</summary>
    public static readonly IReadOnlyList<string> GameEvents =
    [
        "internet", "session_count", "install_day", "gameplay", "screen_button_tap", "Marketing_Game_Tap",
        "CompletedLevel", "FailedLevel", "ResumeLevel", LocalAnalyticsService.AppOpenEvent,
    ];

    public const string LevelStart = "level_start";
    public const string ResumeOffer = "resume_offer";

    /// <summary>The online service's own events, for the level funnel: each carries the level being played.</summary>
    public static readonly IReadOnlyList<string> FunnelEvents = [LevelStart, ResumeOffer];

    public static readonly IReadOnlyList<string> Events = [.. GameEvents, .. FunnelEvents];

    /// <summary>Every parameter name the game sends, with the one kind it has.</summary>
    public static readonly IReadOnlyDictionary<string, AnalyticsParameterKind> Parameters = new Dictionary<string, AnalyticsParameterKind>(StringComparer.Ordinal)
    {
        ["action"] = AnalyticsParameterKind.String,
        ["count"] = AnalyticsParameterKind.Long,
        ["day_count"] = AnalyticsParameterKind.Long,
        ["gplay_count"] = AnalyticsParameterKind.Long,
        ["play"] = AnalyticsParameterKind.String,
        ["MoreGames"] = AnalyticsParameterKind.String,
        ["Marketing_Game"] = AnalyticsParameterKind.String,
        ["Level"] = AnalyticsParameterKind.Long,
    };

    public static readonly IReadOnlyList<string> UserProperties = ["session_count", "total_points", "consec_days_played", "days_since_lastplay"];

    /// <summary>The events that name a level in their "Level" parameter.</summary>
    public static bool IsLevelEvent(string name) => name is "CompletedLevel" or "FailedLevel" or "ResumeLevel" or LevelStart or ResumeOffer;

    /// <summary>Events in one batch, at most; the server refuses more.</summary>
    public const int MaxBatch = 200;

    /// <summary>What the game puts in one batch before it starts the next.</summary>
    public const int BatchSize = 100;

    public static string KindName(AnalyticsParameterKind kind) => kind switch
    {
        AnalyticsParameterKind.Long => "long",
        AnalyticsParameterKind.Double => "double",
        _ => "string",
    };
}
