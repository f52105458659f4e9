using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Spinblade.Engine.Time;
using Spinblade.Platform.Online;
using Spinblade.Server.Data;

namespace Spinblade.Server.Tests;

/// <summary>
/// The real server on Kestrel, on loopback port 0, with a clock the test moves and a database of its own: a SQLite
/// file in a temporary folder, or a fresh database on the PostgreSQL that SPINBLADE_TEST_POSTGRES names.
/// </summary>
public sealed class ServerRun : IAsyncDisposable
{
    public const string PostgresVariable = "SPINBLADE_TEST_POSTGRES";

    readonly WebApplicationFactory<Program> _factory;
    readonly string _folder;
    readonly string? _postgresDatabase;

    ServerRun(WebApplicationFactory<Program> factory, string folder, string? postgresDatabase, string? connection, RunClock clock, CapturedLog log)
    {
        Log = log;
        ConnectionString = connection;
        _factory = factory;
        _folder = folder;
        _postgresDatabase = postgresDatabase;
        Clock = clock;
        Http = factory.CreateClient();
    }

    public RunClock Clock { get; }
    public HttpClient Http { get; }
    /// <summary>Every line the server logged, as its logging gave it to a provider.</summary>
    public CapturedLog Log { get; } = new();
    public Database Database => _factory.Services.GetRequiredService<Database>();
    public IServiceProvider Services => _factory.Services;
    /// <summary>The PostgreSQL database's connection string; null on SQLite.</summary>
    public string? ConnectionString { get; }

    /// <summary>A server on <paramref name="kind"/> ("sqlite" or "postgres"); <paramref name="shareWith"/> puts a second instance on the first one's database.</summary>
    public static async Task<ServerRun> Start(string kind, IDictionary<string, string?>? settings = null, ServerRun? shareWith = null)
    {
        string folder = shareWith?._folder ?? Path.Combine(Path.GetTempPath(), "spinblade-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? connection = null, database = shareWith?._postgresDatabase;
        if (kind == "postgres")
        {
            string admin = Postgres();
            if (database is null)
            {
                database = "t_" + Guid.NewGuid().ToString("N");
                await using var setup = new NpgsqlConnection(admin);
                await setup.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", setup);
                await create.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        }
        var clock = shareWith?.Clock ?? new RunClock(new DateTimeOffset(2027, 3, 5, 12, 0, 0, TimeSpan.Zero));
        var log = new CapturedLog();
        var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(web =>
        {
            web.UseUrls("http://127.0.0.1:0");
            // The program's own folder, not a guess from the solution's layout (which differs between checkouts).
            web.UseContentRoot(AppContext.BaseDirectory);
            web.UseSetting("Data", folder);
            web.UseSetting("Database", connection ?? "");
            // The game's class-wide state is one run's at a time in a process: a test that plays the game lets the
            // server re-play attempts only once it is done (VerificationQueue.VerifyNextAsync), unless it asks for workers.
            web.UseSetting("VerificationWorkers", "0");
            foreach (var (key, value) in settings ?? new Dictionary<string, string?>()) web.UseSetting(key, value);
            web.ConfigureServices(services => services.AddSingleton<TimeProvider>(clock));
            web.ConfigureLogging(logging => logging.AddProvider(log));
        });
        factory.UseKestrel();
        factory.StartServer();
        return new ServerRun(factory, folder, database, connection, clock, log);
    }

    /// <summary>The PostgreSQL to test on; skipped on a developer's machine without one, a failure in CI.</summary>
    public static string Postgres()
    {
        string? admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(admin))
        {
            if (Environment.GetEnvironmentVariable("CI") is not null) throw new InvalidOperationException($"{PostgresVariable} is not set: CI must start a PostgreSQL for these tests.");
            Skip.If(true, $"{PostgresVariable} names no PostgreSQL.");
        }
        return admin!;
    }

    public Install NewInstall() => new(this);

    /// <summary>A fresh folder for a game run's data, beside the server tests' own.</summary>
    public static string NewGameFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "spinblade-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The total an install claims on <paramref name="leaderboard"/> (the game's identifier), as the server holds it; null for none.</summary>
    public async Task<long?> Claim(string installId, string leaderboard)
    {
        await using var db = await Database.OpenAsync();
        var rows = await Data.DbCommands.Rows(db, "SELECT score FROM score_claims WHERE install_id = @i AND leaderboard = @l", r => r.GetInt64(0), default, ("i", installId), ("l", leaderboard));
        return rows.Count == 0 ? null : rows[0];
    }

    public Verification.VerificationQueue Verification => _factory.Services.GetRequiredService<Verification.VerificationQueue>();

    /// <summary>Re-plays every queued attempt, one after another, on the test's own thread of work.</summary>
    public async Task VerifyQueued()
    {
        while (await Verification.VerifyNextAsync(default)) { }
    }

    /// <summary>Runs SQL on the server's own database, to set up what only a re-played attempt would write.</summary>
    public async Task Sql(string sql, params (string, object?)[] parameters)
    {
        await using var db = await Database.OpenAsync();
        await db.Run(sql, default, parameters);
    }

    /// <summary>Adds to an install's verified totals as a verified attempt does, rank counts and achievements and all.</summary>
    public async Task AddTotals(string install, Counters add)
    {
        await using var db = await Database.OpenAsync();
        await using var transaction = await db.BeginTransactionAsync();
        long now = Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var totals = await VerifiedTotals.AddAsync(db, transaction, install, add, now, default);
        await Services.GetRequiredService<Achievements>().GrantAsync(db, transaction, install, totals, now, default);
        await transaction.CommitAsync();
    }

    /// <summary>Hides an install or shows it again, as the maker's request does.</summary>
    public async Task SetHidden(string install, bool hidden)
    {
        await using var db = await Database.OpenAsync();
        await using var transaction = await db.BeginTransactionAsync();
        Assert.True(await VerifiedTotals.SetHiddenAsync(db, transaction, install, hidden, default));
        await transaction.CommitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _factory.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The server's log as its providers see it: each line's category, level and text (with its exception's message).</summary>
public sealed class CapturedLog : ILoggerProvider
{
    readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level, string Text)> _lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Text)> Lines => [.. _lines];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose() { }

    sealed class Logger(string category, System.Collections.Concurrent.ConcurrentQueue<(string, LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue((category, logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}

/// <summary>One install of the game as the server sees it: a key pair and signed requests.</summary>
public sealed class Install(ServerRun server, ECDsa? key = null)
{
    /// <summary>The install's key; the same key on another server instance is the same install.</summary>
    public ECDsa Key { get; } = key ?? ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public byte[] PublicKey => Key.ExportSubjectPublicKeyInfo();
    public string Id => RequestSignature.InstallId(PublicKey);

    public Task<HttpResponseMessage> Register(string name, string? requestId = null) =>
        Send("POST", "/api/v1/installs", new { publicKey = Convert.ToBase64String(PublicKey), name }, requestId);

    /// <summary>A write signed now; <paramref name="tamper"/> changes the request after signing, as an attacker would.</summary>
    public async Task<HttpResponseMessage> Send(string method, string path, object body, string? requestId = null, string? nonce = null,
        TimeSpan? stampOffset = null, Action<HttpRequestMessage>? tamper = null)
    {
        byte[] bytes = body as byte[] ?? JsonSerializer.SerializeToUtf8Bytes(body);
        long stamp = (server.Clock.GetUtcNow() + (stampOffset ?? TimeSpan.Zero)).ToUnixTimeSeconds();
        nonce ??= RequestSignature.NewNonce();
        var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add(RequestSignature.InstallHeader, Id);
        request.Headers.Add(RequestSignature.TimeHeader, stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(Key, method, path, bytes, stamp, nonce));
        if (requestId is not null) request.Headers.Add(RequestSignature.RequestIdHeader, requestId);
        tamper?.Invoke(request);
        return await server.Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> ReportScore(string leaderboard, long score, string? requestId = null, string? nonce = null) =>
        Send("POST", "/api/v1/scores", new { leaderboard, score }, requestId, nonce);
}

public static class Answers
{
    public static async Task<JsonElement> Json(this HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    public static async Task<string> Error(this HttpResponseMessage response) =>
        (await response.Json()).TryGetProperty("error", out var e) ? e.GetString()! : $"(no error: {(int)response.StatusCode})";

    public static StringContent Text(string text) => new(text, Encoding.UTF8, "application/json");
}
