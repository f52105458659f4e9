using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Spinblade.Server;
using Spinblade.Server.Api;
using Spinblade.Server.Data;
using Spinblade.Server.Pages;

var builder = WebApplication.CreateBuilder(args);
builder.Configuration.AddEnvironmentVariables("SPINBLADE_");
// `--database "Host=..."` and `--data DIR` read as settings, like ASP.NET Core's own `--urls`.
builder.Configuration.AddCommandLine(args);
builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration);
builder.Services.AddSingleton(services => services.GetRequiredService<IOptions<ServerOptions>>().Value);
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton(services =>
{
    var options = services.GetRequiredService<ServerOptions>();
    return Database.Open(options.Database, options.Data, options.ReadReplica);
});
builder.Services.AddSingleton<AnalyticsStore>();
builder.Services.AddHostedService<Housekeeping>();
builder.Services.AddHostedService<AnalyticsFolder>();
builder.Services.AddSingleton<Spinblade.Server.Verification.VerificationQueue>();
builder.Services.AddHostedService<Spinblade.Server.Verification.VerificationWorkers>();
builder.Services.AddPages();
builder.Services.AddOptions<KestrelServerOptions>().Configure<ServerOptions>((kestrel, options) => kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, options.MaxAttemptBodyBytes));
builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<ServerOptions>((forwarded, options) =>
{
    forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
    // Only the proxies named in the settings are believed; anyone else's forwarded headers are ignored.
    forwarded.KnownProxies.Clear();
    forwarded.KnownIPNetworks.Clear();
    foreach (string proxy in options.Proxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
});
builder.Services.AddRateLimiter(limits =>
{
    limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = context.RequestServices.GetRequiredService<ServerOptions>().RequestsPerMinutePerAddress,
            Window = TimeSpan.FromMinutes(1),
        }));
});

var app = builder.Build();
var database = app.Services.GetRequiredService<Database>();
await database.MigrateAsync();
app.Logger.LogInformation("Serving from the {Database}.", database.Description);
// Today's analytics partitions and the next days' are there before the first batch.
await app.Services.GetRequiredService<AnalyticsStore>().SweepAsync(app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds(), default);
// Totals from before achievements were granted, or an achievement new to the catalogue: granted now, once.
int caughtUp = await app.Services.GetRequiredService<Achievements>().CatchUpAsync(database, app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds(), default);
if (caughtUp > 0) app.Logger.LogInformation("Granted {Count} achievements that verified totals had already reached.", caughtUp);

// A fault answers in the API's own form and leaves its details in the log, never in the answer.
app.UseExceptionHandler(fault => fault.Run(context => Results.Json(new { error = "The server failed; try again later." }, Wire.Json, statusCode: 500).ExecuteAsync(context)));
// The Date header is the clock stamps are checked against, so a game whose clock is off can follow it.
app.Use((context, next) =>
{
    context.Response.Headers.Date = context.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    return next(context);
});
app.UseForwardedHeaders();
app.UseRateLimiter();
app.MapHealth();
app.MapInstalls();
app.MapReports();
app.MapAttempts();
app.MapAnalytics();
app.MapLeaderboards();
app.MapMaker();
app.MapDashboard();
app.MapRemoteData();
app.MapMakerLogin();
app.MapMakerRecords();
app.MapPages();
app.Run();

/// <summary>The server program; tests start it through its entry point.</summary>
public partial class Program;
