using Spinblade.Platform.Online;
using Spinblade.Server.Data;
using Spinblade.Server.Security;
using Spinblade.Server.Verification;

namespace Spinblade.Server.Api;

/// <summary>
/// Finished level attempts with their replays. An upload is stored and queued, never believed: a worker re-plays
/// it, and only then do its points and kills count.
/// </summary>
public static class Attempts
{
    public static void MapAttempts(this IEndpointRouteBuilder app) =>
        app.MapSignedWrite("POST", "/api/v1/attempts", (write, cancel) => Submit(write, app.ServiceProvider, cancel), bodyCap: options => options.MaxAttemptBodyBytes);

    static async Task<Answer> Submit(SignedWrite write, IServiceProvider services, CancellationToken cancel)
    {
        var options = services.GetRequiredService<ServerOptions>();
        var upload = write.Json<AttemptUpload>();
        if (upload is null || upload.Replay is null) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt needs its number, level, result and replay.");
        if (upload.Number is < 1 or > int.MaxValue) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt's number counts from 1.");
        if (upload.Level is < 1 or > 100_000) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt's level counts from 1.");
        if (upload.Points < 0 || upload.Kills < 0) return Answer.Refused(StatusCodes.Status400BadRequest, "Points and kills are never negative.");
        byte[] replay;
        // Checked before decoding, so a hostile length never becomes an allocation.
        if (upload.Replay.Length > (options.MaxReplayBytes + 2) / 3 * 4)
            return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"An attempt's replay is at most {options.MaxReplayBytes} bytes.");
        try { replay = Convert.FromBase64String(upload.Replay); }
        catch (FormatException) { return Answer.Refused(StatusCodes.Status400BadRequest, "The replay is not base64."); }
        if (replay.Length > options.MaxReplayBytes) return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"An attempt's replay is at most {options.MaxReplayBytes} bytes.");

        var db = write.Db;
        if (await db.Scalar<long>("SELECT COUNT(*) FROM attempts WHERE install_id = @i AND number = @n", cancel, write.Transaction, ("i", write.InstallId), ("n", upload.Number)) > 0)
            return Answer.Refused(StatusCodes.Status409Conflict, $"This install has sent an attempt {upload.Number} before.");
        long waiting = await db.Scalar<long>("SELECT COUNT(*) FROM verification_queue WHERE install_id = @i", cancel, write.Transaction, ("i", write.InstallId));
        if (waiting >= options.MaxQueuedPerInstall)
            return Answer.Refused(StatusCodes.Status429TooManyRequests, $"This install has {waiting} attempts waiting to be verified; send more once they are.");
        long last = await db.Scalar<long>("SELECT COALESCE(MAX(number), 0) FROM attempts WHERE install_id = @i", cancel, write.Transaction, ("i", write.InstallId));
        long skipped = Math.Max(0, upload.Number - last - 1);
        int stored = await db.Run(
            "INSERT INTO attempts (install_id, number, level, state, is_autoplay, created_at, replay, claimed_points, claimed_kills, claimed_won, skipped_before) " +
            "VALUES (@i, @n, @l, 'queued', @a, @t, @r, @p, @k, @w, @s) ON CONFLICT DO NOTHING",
            cancel, write.Transaction, ("i", write.InstallId), ("n", upload.Number), ("l", upload.Level), ("a", upload.Autoplay ? 1 : 0), ("t", write.NowMs),
            ("r", replay), ("p", upload.Points), ("k", upload.Kills), ("w", upload.Won ? 1 : 0), ("s", skipped));
        if (stored == 0) return Answer.Refused(StatusCodes.Status409Conflict, $"This install has sent an attempt {upload.Number} before.");
        await db.Run("INSERT INTO verification_queue (install_id, number, queued_at) VALUES (@i, @n, @t)",
            cancel, write.Transaction, ("i", write.InstallId), ("n", upload.Number), ("t", write.NowMs));
        services.GetRequiredService<VerificationQueue>().Signal();
        return Answer.Ok(new { accepted = true, state = "queued", skipped });
    }
}
