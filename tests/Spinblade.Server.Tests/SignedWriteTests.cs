/*
 * Sends signed writes to a running server and checks which ones it refuses, with what status and
 * words, and what they leave in the database and the log. Each test starts its own ServerRun,
 * registers an Install whose key signs the requests, and breaks a write through Install.Send's
 * parameters: its tamper hook runs after signing, while stampOffset, nonce and requestId set the
 * parts that freshness and repetition are judged by. Time stands where the server's RunClock was
 * left until a test advances it, so windows and rates come out the same on every run.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Spinblade.Platform.Online;

namespace Spinblade.Server.Tests;

/// <summary>Every write is signed, fresh and seen once; anything else changes nothing.</summary>
public sealed class SignedWriteTests
{
    /// <summary>
    /// Each row names one fault, which the switch turns into a request, and the exact status and
    /// error text expected. A "postgres" row is skipped, or fails in CI, when ServerRun.Postgres
    /// finds no database to use.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite", "unsigned", HttpStatusCode.Unauthorized, "The write is not signed.")]
    [InlineData("sqlite", "body changed after signing", HttpStatusCode.Unauthorized, "The write's signature does not match.")]
    [InlineData("sqlite", "path changed after signing", HttpStatusCode.Unauthorized, "The write's signature does not match.")]
    [InlineData("sqlite", "another install's key", HttpStatusCode.Unauthorized, "The write's signature does not match.")]
    [InlineData("sqlite", "stamp 6 minutes old", HttpStatusCode.Unauthorized, "The write's stamp is more than 5 minutes off the server's clock.")]
    [InlineData("sqlite", "stamp 6 minutes ahead", HttpStatusCode.Unauthorized, "The write's stamp is more than 5 minutes off the server's clock.")]
    [InlineData("sqlite", "unregistered install", HttpStatusCode.Unauthorized, "The install is not registered.")]
    [InlineData("sqlite", "nonce seen before", HttpStatusCode.Conflict, "The write's nonce was seen before.")]
    [InlineData("sqlite", "body over the cap", HttpStatusCode.RequestEntityTooLarge, "A write's body is at most 65536 bytes.")]
    [InlineData("sqlite", "not JSON", HttpStatusCode.BadRequest, "The body is not the JSON this write takes.")]
    [InlineData("sqlite", "SQL in an identifier", HttpStatusCode.BadRequest, "The leaderboard identifier is not one the game uses.")]
    [InlineData("postgres", "nonce seen before", HttpStatusCode.Conflict, "The write's nonce was seen before.")]
    [InlineData("postgres", "body changed after signing", HttpStatusCode.Unauthorized, "The write's signature does not match.")]
    public async Task A_write_that_is_not_what_its_install_signed_now_is_refused_and_changes_nothing(string database, string fault, HttpStatusCode status, string why)
    {
        await using var server = await ServerRun.Start(database);
        var install = server.NewInstall();
        // Registration stores this install's public key, and without it every signed fault would
        // be refused as unregistered instead of for its own reason. It is also the one row that
        // the count of installs at the end expects.
        await install.Register("Signer");
        // Has a key pair but is not registered, so it serves both as the foreign signer and as the
        // unregistered sender.
        var stranger = server.NewInstall();
        object body = new { leaderboard = "points", score = 500 };
        // Where a tamper hook is used, the headers still carry the signature of the untouched
        // request: the signed body says 500 while the sent one says 5000. The oversized body is
        // 65537 bytes, one past the cap, and is signed properly, as are the broken JSON and the
        // SQL text, so those three are refused for their content.
        HttpResponseMessage response = fault switch
        {
            "unsigned" => await server.Http.PostAsync("/api/v1/scores", Answers.Text("{\"leaderboard\":\"points\",\"score\":500}")),
            "body changed after signing" => await install.Send("POST", "/api/v1/scores", body, tamper: r => r.Content = Answers.Text("{\"leaderboard\":\"points\",\"score\":5000}")),
            "path changed after signing" => await install.Send("POST", "/api/v1/scores", body, tamper: r => r.RequestUri = new Uri("/api/v1/achievements", UriKind.Relative)),
            "another install's key" => await install.Send("POST", "/api/v1/scores", body, tamper: r =>
            {
                // Add would append a second value to the header, so the install's own signature
                // has to go first. The id header stays, and the server checks the stranger's
                // signature against the registered install's key.
                r.Headers.Remove(RequestSignature.SignatureHeader);
                r.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(stranger.Key, "POST", "/api/v1/scores", "{}"u8, 0, "n"));
            }),
            "stamp 6 minutes old" => await install.Send("POST", "/api/v1/scores", body, stampOffset: TimeSpan.FromMinutes(-6)),
            "stamp 6 minutes ahead" => await install.Send("POST", "/api/v1/scores", body, stampOffset: TimeSpan.FromMinutes(6)),
            "unregistered install" => await stranger.ReportScore("points", 500),
            "nonce seen before" => await Twice(install, body),
            "body over the cap" => await install.Send("POST", "/api/v1/scores", new byte[65537]),
            "not JSON" => await install.Send("POST", "/api/v1/scores", "{\"leaderboard\":"u8.ToArray()),
            "SQL in an identifier" => await install.ReportScore("points'; DROP TABLE installs; --", 500),
            _ => throw new ArgumentException(fault),
        };
        Assert.Equal(status, response.StatusCode);
        // Four different refusals share the 401 status, so the text is what shows that the
        // intended check refused the write.
        Assert.Equal(why, await response.Error());
        // The replayed write's first copy went through; no refused write changed anything.
        await using var db = await server.Database.OpenAsync();
        // Looks for the traces a refused write could leave: the 5000 of the changed body, or a
        // leaderboard other than points. A 500 on points is outside the count, because the first
        // copy in the replay case rightly stores one.
        long claims = await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM score_claims WHERE score = 5000 OR leaderboard <> 'points'", default);
        Assert.Equal(0, claims);
        // One row means that the stranger got no install, and that the table outlived the DROP
        // TABLE text sent as an identifier.
        Assert.Equal(1, await Data.DbCommands.Scalar<long>(db, "SELECT COUNT(*) FROM installs", default));
    }

    /// <summary>
    /// Compares the server's log from before and after one refused write: exactly one line at
    /// warning level or above, which names the reason and the path, and no line with the signature,
    /// the nonce or the body's content.
    /// </summary>
    [Theory]
    [InlineData("bad signature", "The write's signature does not match.")]
    [InlineData("stale stamp", "The write's stamp is more than 5 minutes off the server's clock.")]
    [InlineData("replayed nonce", "The write's nonce was seen before.")]
    [InlineData("oversized body", "A write's body is at most 65536 bytes.")]
    public async Task A_hostile_write_is_logged_once_without_its_secret_parts(string fault, string why)
    {
        await using var server = await ServerRun.Start("sqlite");
        var install = server.NewInstall();
        await install.Register("Signer");
        // Fixed here instead of generated in Send, so that the log can be searched for it.
        const string Nonce = "n0nce5ecret0f7he1nstall";
        // A body the log must not carry: a score no one reports, and for the oversized write a marker through it.
        byte[] body = fault == "oversized body"
            ? System.Text.Encoding.UTF8.GetBytes("{\"leaderboard\":\"points\",\"score\":" + new string('7', 70_000) + "}")
            : "{\"leaderboard\":\"points\",\"score\":918273}"u8.ToArray();
        string? signature = null;
        // Send doesn't hand back the signature it made, so the tamper hook reads it from the
        // finished request. Single throws if the header has more than one value.
        void Keep(HttpRequestMessage r) => signature = r.Headers.GetValues(RequestSignature.SignatureHeader).Single();
        // The first use of the nonce has to succeed, and before the log is counted, so that its
        // lines are not taken for those of the refusal.
        if (fault == "replayed nonce") Assert.Equal(HttpStatusCode.OK, (await install.Send("POST", "/api/v1/scores", body, nonce: Nonce)).StatusCode);
        // The captured log only grows, so skipping this many lines later leaves those of the
        // refused write and drops the start-up and registration.
        int before = server.Log.Lines.Count;
        var response = fault switch
        {
            "bad signature" => await install.Send("POST", "/api/v1/scores", body, nonce: Nonce, tamper: r =>
            {
                r.Headers.Remove(RequestSignature.SignatureHeader);
                // A real signature by the right key over the same body and nonce, with a stamp
                // from the same clock, but for another path: the path is what keeps it from
                // matching.
                r.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(install.Key, "POST", "/api/v1/achievements", body, server.Clock.GetUtcNow().ToUnixTimeSeconds(), Nonce));
                // Has to follow the swap, or the log would be searched for a signature that was
                // not sent.
                Keep(r);
            }),
            "stale stamp" => await install.Send("POST", "/api/v1/scores", body, nonce: Nonce, stampOffset: TimeSpan.FromMinutes(-6), tamper: Keep),
            "replayed nonce" => await install.Send("POST", "/api/v1/scores", body, nonce: Nonce, tamper: Keep),
            "oversized body" => await install.Send("POST", "/api/v1/scores", body, nonce: Nonce, tamper: Keep),
            _ => throw new ArgumentException(fault),
        };
        Assert.Equal(why, await response.Error());

        var lines = server.Log.Lines.Skip(before).ToList();
        var warnings = lines.Where(l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning).ToList();
        // Single fails on none as well as on two, so a second warning from any part of the server
        // breaks the test too.
        var refusal = Assert.Single(warnings);
        Assert.Contains(why, refusal.Text, StringComparison.Ordinal);
        Assert.Contains("/api/v1/scores", refusal.Text, StringComparison.Ordinal);
        // Shows that the hook ran, so the loop below searches for the signature that was really
        // sent.
        Assert.NotNull(signature);
        // Covers the lines below warning level as well; a line's text includes that of its
        // exception, so a secret carried by an exception message is found too.
        foreach (var line in lines)
        {
            Assert.DoesNotContain(signature!, line.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(Nonce, line.Text, StringComparison.Ordinal);
            // The oversized body is 70,000 sevens, so ten in a row betray any excerpt of it,
            // wherever it was cut.
            Assert.DoesNotContain(fault == "oversized body" ? "7777777777" : "918273", line.Text, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Sends the body twice under one nonce, both times properly signed, and returns the second
    /// answer. The first must be OK, or the conflict would not prove that the nonce was the reason.
    /// </summary>
    static async Task<HttpResponseMessage> Twice(Install install, object body)
    {
        Assert.Equal(HttpStatusCode.OK, (await install.Send("POST", "/api/v1/scores", body, nonce: "same")).StatusCode);
        return await install.Send("POST", "/api/v1/scores", body, nonce: "same");
    }

    /// <summary>
    /// A request id ties a write to its first answer: what comes later under the same id is
    /// answered from that and not carried out, even with another score.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_resent_report_gets_its_first_answer_and_counts_once(string database)
    {
        await using var server = await ServerRun.Start(database);
        var install = server.NewInstall();
        await install.Register("Resender");

        var first = await install.ReportScore("points", 120, requestId: "entry-1");
        // The outbox signs again when it resends, so the nonce is new; only the id is the same.
        var again = await install.ReportScore("points", 999, requestId: "entry-1");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The second report said 999, so equal answers mean that it was not handled as a new one.
        Assert.Equal((await first.Json()).ToString(), (await again.Json()).ToString());

        // A refusal is an answer too: the same id refused again the same way, even once it would pass.
        var refused = await install.ReportScore("no such board!", 1, requestId: "entry-2");
        // This report is valid by itself; its 400 can come only from the answer kept for entry-2.
        var refusedAgain = await install.ReportScore("points", 1, requestId: "entry-2");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, refusedAgain.StatusCode);

        await using var db = await server.Database.OpenAsync();
        // Still 120: neither the 999 nor the 1 sent under a used id reached the table.
        Assert.Equal(120, await Data.DbCommands.Scalar<long>(db, "SELECT score FROM score_claims WHERE leaderboard = 'points'", default));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Two_instances_on_one_database_share_nonces_and_the_install_s_rate(string database)
    {
        var limit = new Dictionary<string, string?> { ["WritesPerMinute"] = "3" };
        await using var a = await ServerRun.Start(database, limit);
        // Takes over a's folder, database and clock. It is disposed before a, and both delete the
        // one folder; the second delete finds nothing and throws a kind of IOException, which
        // DisposeAsync swallows.
        await using var b = await ServerRun.Start(database, limit, shareWith: a);
        var install = a.NewInstall();
        // The id is derived from the public key, so the registration made on a holds for this
        // sender on b.
        var onB = new Install(b, install.Key);
        await install.Register("Twin");

        Assert.Equal(HttpStatusCode.OK, (await install.ReportScore("points", 1, nonce: "n1")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await onB.ReportScore("points", 1, nonce: "n1")).StatusCode);
        // Register, one score and the refused replay: three writes this minute, on either instance.
        var limited = await onB.ReportScore("points", 2);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // The clock has not moved since the first write, so a whole minute is left to wait.
        Assert.Equal("60", limited.Headers.RetryAfter?.ToString());

        // Both instances read this one clock, so the minute passes on b as well.
        a.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await onB.ReportScore("points", 2)).StatusCode);
    }

    /// <summary>
    /// A stamp may lie a window ahead of the server's clock and stays valid for a window after its
    /// own time, so a nonce can come back for two windows after it was first seen and has to be
    /// kept that long.
    /// </summary>
    [Fact]
    public async Task Housekeeping_forgets_a_nonce_only_once_no_stamp_could_reuse_it()
    {
        await using var server = await ServerRun.Start("sqlite");
        var install = server.NewInstall();
        await install.Register("Keeper");
        await install.ReportScore("points", 1, nonce: "old");
        // Takes the server's own Housekeeping from its hosted services and sweeps by hand, so the
        // test decides when it happens.
        var sweep = server.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<Data.Housekeeping>().Single();

        // Exactly two windows, the last moment at which the nonce must still be known. The resend
        // below is signed with a new stamp, so the nonce is what it is refused for.
        server.Clock.Advance(RequestSignature.Window * 2);
        await sweep.SweepAsync(default);
        Assert.Equal(HttpStatusCode.Conflict, (await install.ReportScore("points", 1, nonce: "old")).StatusCode);

        // Four windows after the first use, the nonce is free again. The refused try is now two
        // windows old, an age the sweep above still kept, so the OK also shows that a refusal does
        // not renew a nonce's life.
        server.Clock.Advance(RequestSignature.Window * 2);
        await sweep.SweepAsync(default);
        Assert.Equal(HttpStatusCode.OK, (await install.ReportScore("points", 1, nonce: "old")).StatusCode);
    }
}
