using System.Text;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>
/// What the game fetches at start, in the form it reads: the live record and the marketing record as the whole
/// text of the answer (a published spreadsheet's tab-separated export, one cell), and the poster the marketing
/// record names. A record the maker has not published is an empty answer, which the game passes over without a word.
/// </summary>
public static class RemoteData
{
    public const string LivePath = "/remote/live/pub";
    public const string MarketingPath = "/remote/marketing/pub";
    public const string PosterPrefix = "/remote/posters/";
    const string Tsv = "text/tab-separated-values; charset=utf-8";

    public static void MapRemoteData(this IEndpointRouteBuilder app)
    {
        // A public address the game cannot fetch would name a poster no game ever shows: said at start instead.
        string? root = app.ServiceProvider.GetRequiredService<ServerOptions>().PublicUrl;
        if (!string.IsNullOrWhiteSpace(root) && !(Uri.TryCreate(root.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Query.Length == 0))
            throw new InvalidOperationException($"The PublicUrl setting \"{root}\" is not an http or https address such as https://games.example.");
        string[] read = [HttpMethods.Get, HttpMethods.Head];
        // The spreadsheet's form (…/pub?output=tsv) and a file's, as the sample records are named; any query is ignored.
        app.MapMethods(LivePath, read, Live);
        app.MapMethods("/remote/live.tsv", read, Live);
        app.MapMethods(MarketingPath, read, Marketing);
        app.MapMethods("/remote/marketing.tsv", read, Marketing);
        app.MapMethods(PosterPrefix + "{file}", read, PosterFile);
    }

    static async Task<IResult> Live(HttpContext http, Database database, CancellationToken cancel)
    {
        await using var db = await database.OpenAsync(cancel);
        var live = await RemoteRecords.LiveAsync(db, cancel);
        return Record(http, live is null ? "" : RemoteRecords.LiveText(live));
    }

    static async Task<IResult> Marketing(HttpContext http, Database database, ServerOptions options, CancellationToken cancel)
    {
        await using var db = await database.OpenAsync(cancel);
        var marketing = await RemoteRecords.MarketingAsync(db, cancel);
        return Record(http, marketing is { Published: true, Poster: { } poster } ? RemoteRecords.MarketingText(PosterLink(http, options, poster), marketing) : "");
    }

    static async Task<IResult> PosterFile(string file, HttpContext http, Database database, CancellationToken cancel)
    {
        await using var db = await database.OpenAsync(cancel);
        var poster = await RemoteRecords.PosterAsync(db, file, cancel);
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'";
        if (poster is null) return Results.Text("There is no such poster.", "text/plain; charset=utf-8", statusCode: 404);
        // A new poster gets a new name, so this one never changes.
        http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(poster.Image, poster.Type);
    }

    static IResult Record(HttpContext http, string text)
    {
        // The maker's change reaches the next game that starts, not one a cache still holds.
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.Bytes(Encoding.UTF8.GetBytes(text), Tsv);
    }

    /// <summary>The address games reach this server at: the public address in the settings, else the one this request came to.</summary>
    public static string Root(HttpContext http, ServerOptions options) => !string.IsNullOrWhiteSpace(options.PublicUrl)
        ? options.PublicUrl.Trim().TrimEnd('/')
        : $"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}";

    /// <summary>The poster's address as the game will fetch it.</summary>
    // The record's fields are cut at commas.
    public static string PosterLink(HttpContext http, ServerOptions options, string file) =>
        (Root(http, options) + PosterPrefix + Uri.EscapeDataString(file)).Replace(",", "%2C", StringComparison.Ordinal);
}
