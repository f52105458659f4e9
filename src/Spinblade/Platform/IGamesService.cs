namespace Spinblade.Platform;

/// <summary>
/// The games service as the game uses it: sign-in, leaderboards and achievements, and the service's own
/// screens. Called on the frame thread; every callback is delivered on the frame thread too, because the
/// game's handlers read the preference store.
/// </summary>
public interface IGamesService
{
    /// <summary>Makes this service the active provider of sign-in, leaderboards and achievements.</summary>
    void Activate();

    /// <summary>Signs the local user in; <paramref name="done"/> receives whether that worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Whether the local user is signed in now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Reports a score to a leaderboard; <paramref name="done"/> receives whether the service took it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Reports an achievement's progress in percent (100 is complete); <paramref name="done"/> receives whether the service took it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>Opens the service's screen of all leaderboards.</summary>
    void ShowLeaderboardUI();

    /// <summary>Opens the service's achievement screen.</summary>
    void ShowAchievementsUI();
}
