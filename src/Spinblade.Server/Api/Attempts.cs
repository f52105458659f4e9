using System.Text.Json;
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
        // The replay is read straight from the body's bytes: as a string it would be the upload's largest object, twice over.
        var upload = write.Json<AttemptFields>();
        var (found, text) = ReplayText(write.Body);
        if (upload is null || !found) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt needs its number, level, result and replay.");
        if (upload.Number is < 1 or > int.MaxValue) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt's number counts from 1.");
        if (upload.Level is < 1 or > 100_000) return Answer.Refused(StatusCodes.Status400BadRequest, "An attempt's level counts from 1.");
        if (upload.Points < 0 || upload.Kills < 0) return Answer.Refused(StatusCodes.Status400BadRequest, "Points and kills are never negative.");
        // Checked before decoding, so a hostile length never becomes an allocation.
        if (text.Length > (options.MaxReplayBytes + 2) / 3 * 4)
            return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"An attempt's replay is at most {options.MaxReplayBytes} bytes.");
        byte[]? replay = Decode(text.Span);
        if (replay is null) return Answer.Refused(StatusCodes.Status400BadRequest, "The replay is not base64.");
        if (replay.Length > options.MaxReplayBytes) return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"An attempt's replay is at most {options.MaxReplayBytes} bytes.");

        var db = write.Db;
        // What the install has sent and has waiting, in one round trip.
        var (sent, waiting, last) = (await db.Rows(
            "SELECT (SELECT COUNT(*) FROM attempts WHERE install_id = @i AND number = @n), (SELECT COUNT(*) FROM verification_queue WHERE install_id = @i), " +
            "(SELECT COALESCE(MAX(number), 0) FROM attempts WHERE install_id = @i)",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), cancel, write.Transaction, ("i", write.InstallId), ("n", upload.Number)))[0];
        if (sent > 0) return Answer.Refused(StatusCodes.Status409Conflict, $"This install has sent an attempt {upload.Number} before.");
        if (waiting >= options.MaxQueuedPerInstall)
            return Answer.Refused(StatusCodes.Status429TooManyRequests, $"This install has {waiting} attempts waiting to be verified; send more once they are.");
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

    /// <summary>What an upload says besides its replay (an <see cref="AttemptUpload"/> less the replay, read as the same JSON).</summary>
    sealed record AttemptFields(long Number, int Level, bool Won, long Points, long Kills, bool Autoplay);

    /// <summary>
    /// The replay's base64 as it stands in the body (unescaped only where the JSON escaped it); not found when the
    /// property is missing or null. A replay that is not a string is not the JSON this write takes.
    /// </summary>
    static (bool Found, ReadOnlyMemory<byte> Text) ReplayText(byte[] body)
    {
        var reader = new Utf8JsonReader(body);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return (false, default);
        (bool, ReadOnlyMemory<byte>) found = (false, default);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The web's rules, as the rest of the body is read: names in any case, the last of a name standing.
            bool replay = reader.ValueTextEquals("replay"u8) || reader.GetString()!.Equals("replay", StringComparison.OrdinalIgnoreCase);
            reader.Read();
            if (!replay)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType == JsonTokenType.Null) { found = (false, default); continue; }
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("The replay is not a string.");
            if (!reader.ValueIsEscaped)
            {
                found = (true, body.AsMemory((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length));
                continue;
            }
            var unescaped = new byte[reader.ValueSpan.Length];
            int length = reader.CopyString(unescaped);
            found = (true, unescaped.AsMemory(0, length));
        }
        return found;
    }

    /// <summary>Base64 decoded into an array of its exact length; null when it is not base64.</summary>
    static byte[]? Decode(ReadOnlySpan<byte> text)
    {
        if (text.Length % 4 != 0) return null;
        int padding = text.Length == 0 ? 0 : text[^1] != '=' ? 0 : text[^2] == '=' ? 2 : 1;
        var bytes = new byte[text.Length / 4 * 3 - padding];
        var status = System.Buffers.Text.Base64.DecodeFromUtf8(text, bytes, out int consumed, out int written);
        return status == System.Buffers.OperationStatus.Done && consumed == text.Length && written == bytes.Length ? bytes : null;
    }
}
