/*
 * Maps two signed writes: one registers an install under its public key with a display name, the
 * other changes that name. Both normalise the name first, answering 400 with the reason when that
 * fails, then hand their database write to Claim, which turns a name held by another install into
 * a 409. The statements run on the write's own connection and transaction, so lookup and change
 * belong together.
 */
using System.Data.Common;
using System.Text.Json;
using Spinblade.Platform.Online;
using Spinblade.Server.Data;
using Spinblade.Server.Security;

namespace Spinblade.Server.Api;

/// <summary>Registering an install's key with a display name, and changing the name.</summary>
public static class Installs
{
    sealed record Registration(string? PublicKey, string? Name);
    sealed record Rename(string? Name);

    public static void MapInstalls(this IEndpointRouteBuilder app)
    {
        app.MapSignedWrite("POST", "/api/v1/installs", Register, keyFromBody: KeyOf);
        app.MapSignedWrite("PUT", "/api/v1/installs/me/name", ChangeName);
    }

    /// <summary>
    /// Takes the key from the body itself, since a registration brings its own. A body that is not
    /// JSON, a missing key and text that is not base64 all give null.
    /// </summary>
    static byte[]? KeyOf(byte[] body)
    {
        try
        {
            string? key = JsonSerializer.Deserialize<Registration>(body, Wire.Json)?.PublicKey;
            // The length is checked before decoding: 1 to 511 characters go on, while an empty
            // string or one of 512 gives null.
            return key is { Length: > 0 and < 512 } ? Convert.FromBase64String(key) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException) { return null; }
    }

    static async Task<Answer> Register(SignedWrite write, CancellationToken cancel)
    {
        var registration = write.Json<Registration>()!;
        string? name = DisplayName.Normalise(registration.Name, out string why);
        // This comes before the lookup, so an install that is already registered still needs a
        // valid name in its request, though its stored name is the one returned.
        if (name is null) return Answer.Refused(StatusCodes.Status400BadRequest, why);
        string? current = await write.Db.Scalar<string?>("SELECT name FROM installs WHERE id = @i", cancel, write.Transaction, ("i", write.InstallId));
        // Registering again with the same key is signing in: the install keeps the name it has.
        if (current is not null) return Answer.Ok(new { id = write.InstallId, name = current });
        return await Claim(write, name, cancel, () => write.Db.Run(
            "INSERT INTO installs (id, public_key, name, name_key, hidden, created_at, last_seen) VALUES (@i, @k, @n, @nk, 0, @t, @t)",
            cancel, write.Transaction, ("i", write.InstallId), ("k", registration.PublicKey), ("n", name), ("nk", DisplayName.Key(name)), ("t", write.NowMs)));
    }

    static async Task<Answer> ChangeName(SignedWrite write, CancellationToken cancel)
    {
        string? name = DisplayName.Normalise(write.Json<Rename>()?.Name, out string why);
        if (name is null) return Answer.Refused(StatusCodes.Status400BadRequest, why);
        return await Claim(write, name, cancel, async () =>
            await VerifiedTotals.RenameAsync(write.Db, write.Transaction, write.InstallId, name, DisplayName.Key(name), cancel) ? 1 : 0);
    }

    /// <summary>Runs the write that takes <paramref name="name"/>; another install holding it is a refusal, not a fault.</summary>
    static async Task<Answer> Claim(SignedWrite write, string name, CancellationToken cancel, Func<Task<int>> take)
    {
        // Names are compared by key, and a name the install already holds passes.
        string? holder = await write.Db.Scalar<string?>("SELECT id FROM installs WHERE name_key = @nk", cancel, write.Transaction, ("nk", DisplayName.Key(name)));
        if (holder is not null && holder != write.InstallId) return Answer.Refused(StatusCodes.Status409Conflict, "That name is taken.");
        // Another install may take the name after the lookup; the unique violation then gets the
        // same 409.
        try { await take(); }
        catch (DbException e) when (e.IsUniqueViolation()) { return Answer.Refused(StatusCodes.Status409Conflict, "That name is taken."); }
        return Answer.Ok(new { id = write.InstallId, name });
    }
}
