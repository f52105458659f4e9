/*
 * Takes signed writes from registered installs and gives each request id at most one lasting
 * effect. MapSignedWrite registers a route whose requests go through Handle, which checks the
 * request cheaply first, then against the database, and only then opens the transaction in which
 * the route's handler runs. The handler receives a SignedWrite and must do its database work
 * through that connection and transaction, since the status of the Answer it returns decides
 * between commit and rollback. The rate count and the nonce are written before the transaction
 * begins, so they outlast a rollback.
 */
using System.Data.Common;
using System.Text.Json;
using Spinblade.Platform.Online;
using Spinblade.Server.Api;
using Spinblade.Server.Data;

namespace Spinblade.Server.Security;

/// <summary>A write whose signature, stamp and nonce have been checked.</summary>
public sealed record SignedWrite(string InstallId, byte[] Body, DbConnection Db, DbTransaction Transaction, long NowMs)
{
    /// <summary>The game version the write came from, as its header says; empty when it says none.</summary>
    public string Version { get; init; } = "";

    /// <summary>
    /// Parses the body anew on each call. A JsonException thrown here inside a handler becomes a
    /// 400 in Handle, while a body of plain null yields null, which the handler has to deal with
    /// itself.
    /// </summary>
    public T? Json<T>() => JsonSerializer.Deserialize<T>(Body, Wire.Json);
}

/// <summary>What a write answers; stored with its request id so a resend gets the same.</summary>
public sealed record Answer(int Status, object Body)
{
    public static Answer Ok(object body) => new(StatusCodes.Status200OK, body);
    public static Answer Refused(int status, string why) => new(status, new { error = why });
}

/// <summary>The one road every write takes: size cap, signature, stamp, rate, nonce, then at most one effect per request id.</summary>
public static class SignedWrites
{
    // A refusal as a person reads it in the log (no \u0027 for an apostrophe); control characters are escaped apart.
    static readonly JsonSerializerOptions LogJson = new(Wire.Json) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Maps a signed write. For registration the key comes from the body (the request proves it holds the key it
    /// registers); for every other write, from the install already registered.
    /// </summary>
    public static RouteHandlerBuilder MapSignedWrite(this IEndpointRouteBuilder app, string method, string pattern,
        Func<SignedWrite, CancellationToken, Task<Answer>> handle, Func<byte[], byte[]?>? keyFromBody = null, Func<ServerOptions, int>? bodyCap = null) =>
        app.MapMethods(pattern, [method], async (HttpContext http, Database database, ServerOptions options, TimeProvider clock, ILoggerFactory logs, CancellationToken cancel) =>
        {
            var log = logs.CreateLogger("Spinblade.Server.Writes");
            var answer = await Handle(http, database, options, clock, handle, keyFromBody, bodyCap?.Invoke(options) ?? options.MaxBodyBytes, cancel);
            if (answer.Status >= 400) log.LogWarning("Refused {Method} {Path}: {Status} {Why}", method, http.Request.Path.Value, answer.Status, Wire.Escape(JsonSerializer.Serialize(answer.Body, LogJson)));
            // Matches the one-minute rate window, and applies as well to a 429 that the handler
            // itself returns.
            if (answer.Status == StatusCodes.Status429TooManyRequests) http.Response.Headers.RetryAfter = "60";
            return Results.Json(answer.Body, Wire.Json, statusCode: answer.Status);
        });

    static async Task<Answer> Handle(HttpContext http, Database database, ServerOptions options, TimeProvider clock,
        Func<SignedWrite, CancellationToken, Task<Answer>> handle, Func<byte[], byte[]?>? keyFromBody, int cap, CancellationToken cancel)
    {
        var request = http.Request;
        // The raw bytes are kept because the signature is checked over them; null means the body
        // went over the cap.
        byte[]? body = await Wire.ReadBody(request, cap, cancel);
        if (body is null) return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"A write's body is at most {cap} bytes.");

        string install = request.Headers[RequestSignature.InstallHeader].ToString();
        string stamp = request.Headers[RequestSignature.TimeHeader].ToString();
        string nonce = request.Headers[RequestSignature.NonceHeader].ToString();
        string signature = request.Headers[RequestSignature.SignatureHeader].ToString();
        string requestId = request.Headers[RequestSignature.RequestIdHeader].ToString();
        // A missing header reads as an empty string, so this refuses absent and overlong values
        // alike before the database is opened. Only the request id may be empty, and such a write
        // gets no protection against being applied twice.
        if (install.Length is 0 or > 64 || nonce.Length is 0 or > 64 || signature.Length is 0 or > 256 || requestId.Length > 64)
            return Answer.Refused(StatusCodes.Status401Unauthorized, "The write is not signed.");
        // NumberStyles.None takes digits alone, with no sign or spaces, so the stamp is never
        // negative and the subtraction below can't overflow.
        if (!long.TryParse(stamp, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long seconds))
            return Answer.Refused(StatusCodes.Status401Unauthorized, "The write's stamp is not a time.");
        var now = clock.GetUtcNow();
        if (Math.Abs(now.ToUnixTimeSeconds() - seconds) > RequestSignature.Window.TotalSeconds)
            return Answer.Refused(StatusCodes.Status401Unauthorized, "The write's stamp is more than 5 minutes off the server's clock.");

        await using var db = await database.OpenAsync(cancel);
        byte[]? key = keyFromBody is not null ? keyFromBody(body) : await RegisteredKey(db, install, cancel);
        // Ties the key to the install header. Without it, a registration could sign with its own
        // key while naming another install.
        if (key is null || RequestSignature.InstallId(key) != install)
            return Answer.Refused(StatusCodes.Status401Unauthorized, keyFromBody is null ? "The install is not registered." : "The key does not match the install.");
        string pathAndQuery = request.Path.Value + request.QueryString.Value;
        if (!RequestSignature.Verify(key, request.Method, pathAndQuery, body, seconds, nonce, signature))
            return Answer.Refused(StatusCodes.Status401Unauthorized, "The write's signature does not match.");

        long nowMs = now.ToUnixTimeMilliseconds();
        // Counts per install and whole minute: at 125,000 ms the window starts at 120,000. The
        // upsert returns the new count in one statement, so concurrent writes each see their own
        // number; with a limit of 120 the 121st is refused. It comes after the signature check, so
        // a forged request doesn't use up an install's allowance.
        int writes = await db.Scalar<int>(
            "INSERT INTO rate_windows (install_id, window_start, count) VALUES (@i, @w, 1) " +
            "ON CONFLICT (install_id, window_start) DO UPDATE SET count = rate_windows.count + 1 RETURNING count",
            cancel, ("i", install), ("w", nowMs / 60_000 * 60_000));
        if (writes > options.WritesPerMinute)
            return Answer.Refused(StatusCodes.Status429TooManyRequests, "Too many writes from this install; try again in a minute.");
        // No row inserted means the nonce is already there. A resend therefore needs a new nonce
        // and signature but the same request id.
        int fresh = await db.Run("INSERT INTO nonces (install_id, nonce, seen_at) VALUES (@i, @n, @t) ON CONFLICT DO NOTHING",
            cancel, ("i", install), ("n", nonce), ("t", nowMs));
        if (fresh == 0) return Answer.Refused(StatusCodes.Status409Conflict, "The write's nonce was seen before.");

        await using var transaction = await db.BeginTransactionAsync(cancel);
        if (requestId.Length > 0)
        {
            // Claims the id with status 0, meaning not answered yet, in the same transaction as
            // the handler's work, so both are kept or both vanish.
            int claimed = await db.Run("INSERT INTO answers (install_id, request_id, status, body, created_at) VALUES (@i, @r, 0, '', @t) ON CONFLICT DO NOTHING",
                cancel, transaction, ("i", install), ("r", requestId), ("t", nowMs));
            if (claimed == 0)
            {
                var first = await db.Rows("SELECT status, body FROM answers WHERE install_id = @i AND request_id = @r",
                    r => (Status: r.GetInt32(0), Body: r.GetString(1)), cancel, transaction, ("i", install), ("r", requestId));
                await transaction.RollbackAsync(cancel);
                // A stored answer is sent again without running the handler; a missing row or one
                // still at 0 gets a 503.
                return first.Count == 1 && first[0].Status != 0
                    ? new Answer(first[0].Status, JsonSerializer.Deserialize<JsonElement>(first[0].Body))
                    : Answer.Refused(StatusCodes.Status503ServiceUnavailable, "The same request is being answered; try again.");
            }
        }
        Answer answer;
        string version = request.Headers[OutboxSender.VersionHeader].ToString();
        // An overlong version is dropped rather than refused. Exceptions other than JsonException
        // leave the method, and disposing the uncommitted transaction undoes the claim and the
        // handler's work.
        try { answer = await handle(new SignedWrite(install, body, db, transaction, nowMs) { Version = version.Length > 64 ? "" : version }, cancel); }
        catch (JsonException) { answer = Answer.Refused(StatusCodes.Status400BadRequest, "The body is not the JSON this write takes."); }
        // A server failure isn't stored: the rollback also removes the claim, so the same id can
        // be tried again.
        if (answer.Status >= 500)
        {
            await transaction.RollbackAsync(cancel);
            return answer;
        }
        if (answer.Status >= 400)
        {
            // A refusal changes nothing but is still the answer to that id.
            await transaction.RollbackAsync(cancel);
            // The rollback took the claimed row with it, so the refusal is inserted afresh,
            // outside the transaction. If another request has taken the id in between, its row
            // stays.
            if (requestId.Length > 0)
                await db.Run("INSERT INTO answers (install_id, request_id, status, body, created_at) VALUES (@i, @r, @s, @b, @t) ON CONFLICT DO NOTHING",
                    cancel, ("i", install), ("r", requestId), ("s", answer.Status), ("b", JsonSerializer.Serialize(answer.Body, Wire.Json)), ("t", nowMs));
            return answer;
        }
        // Replaces the status 0 of the claim, so the answer becomes visible together with the
        // effect it reports.
        if (requestId.Length > 0)
            await db.Run("UPDATE answers SET status = @s, body = @b WHERE install_id = @i AND request_id = @r",
                cancel, transaction, ("i", install), ("r", requestId), ("s", answer.Status), ("b", JsonSerializer.Serialize(answer.Body, Wire.Json)));
        // Refused writes return earlier, so only accepted ones move last_seen.
        await db.Run("UPDATE installs SET last_seen = @t WHERE id = @i", cancel, transaction, ("i", install), ("t", nowMs));
        await transaction.CommitAsync(cancel);
        return answer;
    }

    static async Task<byte[]?> RegisteredKey(DbConnection db, string install, CancellationToken cancel)
    {
        // No row gives null, which the caller answers as an install that is not registered.
        string? key = await db.Scalar<string?>("SELECT public_key FROM installs WHERE id = @i", cancel, ("i", install));
        return key is null ? null : Convert.FromBase64String(key);
    }
}
