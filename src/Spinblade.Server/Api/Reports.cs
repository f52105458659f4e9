/*
 * Takes two signed writes, a leaderboard score and an achievement's progress, and stores each as
 * the install's own claim. Both handlers follow one path: read the body, refuse a bad identifier
 * or number with a 400, then write one row on the write's connection and transaction. A row is
 * keyed by install and identifier, so a repeated report replaces the earlier one and adds no
 * history.
 */
using Spinblade.Server.Data;
using Spinblade.Server.Security;

namespace Spinblade.Server.Api;

/// <summary>
/// What the game reports of itself: lifetime totals and achievement progress. Kept as claims beside the verified
/// numbers; the boards rank only what re-played attempts proved.
/// </summary>
public static class Reports
{
    sealed record ScoreReport(string? Leaderboard, long Score);
    sealed record ProgressReport(string? Achievement, double Progress);

    public static void MapReports(this IEndpointRouteBuilder app)
    {
        app.MapSignedWrite("POST", "/api/v1/scores", ReportScore);
        app.MapSignedWrite("POST", "/api/v1/achievements", ReportProgress);
    }

    /// <summary>Identifiers are the game's settings: short and plain, so they can be shown and stored as they are.</summary>
    internal static bool IsIdentifier(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    static async Task<Answer> ReportScore(SignedWrite write, CancellationToken cancel)
    {
        var score = write.Json<ScoreReport>()!;
        if (!IsIdentifier(score.Leaderboard)) return Answer.Refused(StatusCodes.Status400BadRequest, "The leaderboard identifier is not one the game uses.");
        if (score.Score < 0) return Answer.Refused(StatusCodes.Status400BadRequest, "A score is never negative.");
        // The latest report wins, not the highest: after 500, a report of 300 leaves 300 stored
        // with the new time.
        await write.Db.Run(
            "INSERT INTO score_claims (install_id, leaderboard, score, reported_at) VALUES (@i, @l, @s, @t) " +
            "ON CONFLICT (install_id, leaderboard) DO UPDATE SET score = excluded.score, reported_at = excluded.reported_at",
            cancel, write.Transaction, ("i", write.InstallId), ("l", score.Leaderboard), ("s", score.Score), ("t", write.NowMs));
        return Answer.Ok(new { accepted = true });
    }

    static async Task<Answer> ReportProgress(SignedWrite write, CancellationToken cancel)
    {
        var progress = write.Json<ProgressReport>()!;
        if (!IsIdentifier(progress.Achievement)) return Answer.Refused(StatusCodes.Status400BadRequest, "The achievement identifier is not one the game uses.");
        // NaN needs the IsFinite test, because it is neither below 0 nor above 100 and would pass
        // the range check alone. Both ends, 0 and 100, are accepted.
        if (!double.IsFinite(progress.Progress) || progress.Progress is < 0 or > 100) return Answer.Refused(StatusCodes.Status400BadRequest, "Progress is a percentage from 0 to 100.");
        // As with scores, the newest value stands, so progress can go down: 80 followed by 40 is
        // kept as 40.
        await write.Db.Run(
            "INSERT INTO achievement_claims (install_id, achievement, progress, reported_at) VALUES (@i, @a, @p, @t) " +
            "ON CONFLICT (install_id, achievement) DO UPDATE SET progress = excluded.progress, reported_at = excluded.reported_at",
            cancel, write.Transaction, ("i", write.InstallId), ("a", progress.Achievement), ("p", progress.Progress), ("t", write.NowMs));
        return Answer.Ok(new { accepted = true });
    }
}
