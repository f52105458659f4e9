namespace Spinblade.Services;

/// <summary>The games service's identifiers for this game.</summary>
public sealed record GamesServicesSettings;
