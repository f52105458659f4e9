using System.Security.Cryptography;
using System.Text;
using Spinblade.Server.Data;

namespace Spinblade.Server.Api;

/// <summary>The maker's own requests, behind the maker key of the server's settings.</summary>
public static class Maker
{
    public const string KeyHeader = "Spinblade-Maker-Key";

    public static bool IsMaker(HttpContext http, ServerOptions options) => KeyMatches(http.Request.Headers[KeyHeader].ToString(), options);

    /// <summary>True when <paramref name="given"/> is the maker key of the settings; never when none is set.</summary>
    public static bool KeyMatches(string? given, ServerOptions options)
    {
        if (string.IsNullOrEmpty(options.MakerKey) || string.IsNullOrEmpty(given)) return false;
        // Compared as hashes, in constant time, so neither the length nor a prefix leaks.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(options.MakerKey)));
    }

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
