/*
 * Ties each leaderboard and achievement of the games service to the stored counter behind it. Both
 * methods build a new list from the given settings; Leaderboard keeps the achievement list and,
 * after a won level, compares each row's counter with its threshold.
 */
using Spinblade.Platform;
using Spinblade.Session;

namespace Spinblade.Services;

/// <summary>
/// The game's two leaderboards and twelve achievements with what each reads from the store. The order of
/// <see cref="Achievements"/> is the order in which a won level tests them.
/// </summary>
public static class GamesCatalogue
{
    /// <summary>
    /// Leaderboard.SubmitScore names the same two keys itself, so a changed key has to be changed
    /// there as well.
    /// </summary>
    public static IReadOnlyList<LeaderboardInfo> Leaderboards(GamesServicesSettings s) =>
    [
        new(nameof(s.LeaderboardScore), s.LeaderboardScore, Constants.PlayerPrefs.HighScore),
        new(nameof(s.LeaderboardKill), s.LeaderboardKill, Constants.PlayerPrefs.HighKill),
    ];

    /// <summary>
    /// Rows may share a counter: with 1200 small kills stored, the 100 and 1000 rows are reported
    /// and the 5000 and 10000 rows are not. GameController clears KillConsequently whenever a level
    /// is set up, so those rows cannot add up kills across attempts.
    /// </summary>
    public static IReadOnlyList<AchievementInfo> Achievements(GamesServicesSettings s) =>
    [
        new(nameof(s.KillSmall100Virus), s.KillSmall100Virus, Constants.PlayerPrefs.HighSmallVirusKill, 100),
        new(nameof(s.KillSmall1000Virus), s.KillSmall1000Virus, Constants.PlayerPrefs.HighSmallVirusKill, 1000),
        new(nameof(s.KillSmall5000Virus), s.KillSmall5000Virus, Constants.PlayerPrefs.HighSmallVirusKill, 5000),
        new(nameof(s.KillSmall10000Virus), s.KillSmall10000Virus, Constants.PlayerPrefs.HighSmallVirusKill, 10000),
        new(nameof(s.KillBig100Virus), s.KillBig100Virus, Constants.PlayerPrefs.HighBigVirusKill, 100),
        new(nameof(s.KillBig500Virus), s.KillBig500Virus, Constants.PlayerPrefs.HighBigVirusKill, 500),
        new(nameof(s.KillBig2000Virus), s.KillBig2000Virus, Constants.PlayerPrefs.HighBigVirusKill, 2000),
        new(nameof(s.KillConsequently50Virus), s.KillConsequently50Virus, Constants.PlayerPrefs.KillConsequently, 50),
        new(nameof(s.KillConsequently100Virus), s.KillConsequently100Virus, Constants.PlayerPrefs.KillConsequently, 100),
        new(nameof(s.KillConsequently200Virus), s.KillConsequently200Virus, Constants.PlayerPrefs.KillConsequently, 200),
        new(nameof(s.KillConsequently500Virus), s.KillConsequently500Virus, Constants.PlayerPrefs.KillConsequently, 500),
        new(nameof(s.VirusDictator50000Virus), s.VirusDictator50000Virus, Constants.PlayerPrefs.HighKill, 50000),
    ];
}
