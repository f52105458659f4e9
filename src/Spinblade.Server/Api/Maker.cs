using System.Security.Cryptography;
using System.Text;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>The maker's own requests, behind the maker key of the server's settings.</summary>
public static class Maker
{
    public const string KeyHeader = "Spinblade-Maker-Key";

    public static bool IsMaker(HttpContext http, ServerOptions options)
    {
        // Compared as hashes, in constant time, so neither the length nor a prefix leaks.
        return IsKey(http.Request.Headers[KeyHeader].ToString(), options);
    }

    public const string SessionCookie = "spinblade-maker";
    /// <summary>How long a browser's sign-in with the maker key lasts.</summary>
    public static readonly TimeSpan SessionLength = TimeSpan.FromHours(12);

    /// <summary>
    /// A browser's proof of the maker key, for its cookie: an end time and a keyed hash of it, so the key itself is
    /// never stored in the browser, and a changed key ends every session.
    /// </summary>
    public static string SessionToken(ServerOptions options, DateTimeOffset until)
    {
        string end = until.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return end + "." + Convert.ToBase64String(Mac(options.MakerKey!, end)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    static byte[] Mac(string key, string end) =>
        HMACSHA256.HashData(SHA256.HashData(Encoding.UTF8.GetBytes(key)), Encoding.UTF8.GetBytes("spinblade maker session " + end));

    /// <summary>The maker's key in the header, or a browser's session cookie made from it that has not run out.</summary>
    public static bool IsMakerPage(HttpContext http, ServerOptions options, TimeProvider clock)
    {
        if (IsMaker(http, options)) return true;
        if (string.IsNullOrEmpty(options.MakerKey) || http.Request.Cookies[SessionCookie] is not { Length: > 0 and < 200 } cookie) return false;
        int dot = cookie.IndexOf('.');
        if (dot <= 0 || !long.TryParse(cookie.AsSpan(0, dot), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long end)) return false;
        if (end < clock.GetUtcNow().ToUnixTimeSeconds()) return false;
        string expected = SessionToken(options, DateTimeOffset.FromUnixTimeSeconds(end));
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(cookie), Encoding.UTF8.GetBytes(expected));
    }

    /// <summary>Whether <paramref name="given"/> is the maker's key, compared as <see cref="IsMaker"/> does.</summary>
    public static bool IsKey(string? given, ServerOptions options) =>
        !string.IsNullOrEmpty(options.MakerKey) && !string.IsNullOrEmpty(given)
        && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(options.MakerKey)));

    public static void MapMaker(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/maker/players/{name}/hide", (string name, HttpContext http, ServerOptions options, Database database, CancellationToken cancel) =>
            SetHidden(name, true, http, options, database, cancel));
        app.MapPost("/api/v1/maker/players/{name}/show", (string name, HttpContext http, ServerOptions options, Database database, CancellationToken cancel) =>
            SetHidden(name, false, http, options, database, cancel));
    }

    static async Task<IResult> SetHidden(string name, bool hidden, HttpContext http, ServerOptions options, Database database, CancellationToken cancel)
    {
        if (!IsMaker(http, options)) return Results.Json(new { error = "The maker key is missing or wrong." }, Wire.Json, statusCode: 401);
        string? normal = Platform.Online.DisplayName.Normalise(name, out _);
        if (normal is null) return Results.Json(new { error = "There is no player of that name." }, Wire.Json, statusCode: 404);
        await using var db = await database.OpenAsync(cancel);
        await using var transaction = await db.BeginTransactionAsync(cancel);
        string? id = await db.Scalar<string?>("SELECT id FROM installs WHERE name_key = @nk", cancel, transaction, ("nk", Platform.Online.DisplayName.Key(normal)));
        // The boards' counts change with the flag, in one transaction.
        bool changed = id is not null && await VerifiedTotals.SetHiddenAsync(db, transaction, id, hidden, cancel);
        await transaction.CommitAsync(cancel);
        return !changed
            ? Results.Json(new { error = "There is no player of that name." }, Wire.Json, statusCode: 404)
            : Results.Json(new { name = normal, hidden }, Wire.Json);
    }
}
