using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using SkiaSharp;
using Spinblade.Ads;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Web;

namespace Spinblade.Server.Data;

/// <summary>The live record's values as the maker saved them; <see cref="Version"/> is kept as it was typed.</summary>
public sealed record LiveValues(int RateCounter, string Version, bool ForceUpdate, int AdCounter, bool ForceMarketing, long UpdatedAt = 0);

/// <summary>The promoted game and the file name of its poster; unpublished, the record is served empty.</summary>
public sealed record MarketingValues(string AppLink, string AppName, string? Poster, bool Published, long UpdatedAt = 0);

public sealed record Poster(string File, string Type, int Width, int Height, byte[] Image);

/// <summary>
/// The live record, the marketing record and its poster: checked as the game will read them, stored in the
/// database, and written out in the form the game's readers take (<see cref="LiveRecord"/>, <see cref="MarketingRecord"/>).
/// </summary>
public static class RemoteRecords
{
    /// <summary>The options a run of the game starts with: its version and the limits its web client puts on a poster.</summary>
    static readonly WorldOptions Game = new() { Seed = 0, WallClock = TimeProvider.System, Culture = CultureInfo.InvariantCulture };

    public static WebLimits GameLimits => Game.WebLimits;
    public static string GameVersion => Game.Version;

    public const int MaxVersionLength = 32;
    public const int MaxLinkLength = 2000;
    public const int MaxNameLength = 100;

    /// <summary>
    /// The five fields under the labels the sample records use. The labels are never read; the values are what the
    /// game's reader takes: whole numbers without a sign, a number with "." as its point, true or false.
    /// </summary>
    public static string LiveText(LiveValues live) => string.Create(CultureInfo.InvariantCulture,
        $"Rate Counter-{live.RateCounter},Version-{live.Version},Force Update-{Truth(live.ForceUpdate)},Ad Counter-{live.AdCounter},Force Marketing-{Truth(live.ForceMarketing)}\n");

    public static string MarketingText(string posterLink, MarketingValues marketing) => $"{posterLink},{marketing.AppLink},{marketing.AppName}\n";

    static string Truth(bool value) => value ? "true" : "false";

    // ----- checks of what the maker typed -----

    /// <summary>A version the game reads as a number by its own rule, trimmed; null with the reason otherwise.</summary>
    public static string? CheckVersion(string? text, out string? problem)
    {
        string version = (text ?? "").Trim();
        problem = version.Length == 0 ? "Give the newest published version, such as 1.1."
            : version.Length > MaxVersionLength ? $"The version is longer than {MaxVersionLength} characters."
            : !LiveRecord.TryReadNumber(version, out _) ? $"The game cannot read “{version}” as a version: write digits with “.” as the point, such as 1.1."
            : null;
        return problem is null ? version : null;
    }

    /// <summary>A whole number from 0 up that fits the game's 32 bits; null with the reason otherwise.</summary>
    public static int? CheckWhole(string? text, string what, out string? problem)
    {
        string t = (text ?? "").Trim();
        if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
        {
            problem = null;
            return value;
        }
        problem = $"The {what} must be a whole number from 0 to {int.MaxValue.ToString("N0", CultureInfo.InvariantCulture)}.";
        return null;
    }

    /// <summary>The promoted game's link: http or https (the only links the game opens), without the record's comma.</summary>
    public static string? CheckLink(string? text, out string? problem)
    {
        string link = (text ?? "").Trim();
        problem = link.Length == 0 ? "Give the promoted game's link."
            : link.Length > MaxLinkLength ? $"The link is longer than {MaxLinkLength} characters."
            : link.Contains(',', StringComparison.Ordinal) ? "The link cannot hold a comma: the record's fields are cut at commas. Write it as %2C."
            : link.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) ? "The link cannot hold spaces or control characters."
            : !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                ? "The link must be a whole http or https address: the game opens no other."
            : null;
        return problem is null ? link : null;
    }

    /// <summary>The promoted game's name: present, short, one line and without a comma.</summary>
    public static string? CheckName(string? text, out string? problem)
    {
        string name = (text ?? "").Trim();
        problem = name.Length == 0 ? "Give the promoted game's name."
            : name.Length > MaxNameLength ? $"The name is longer than {MaxNameLength} characters."
            : name.Contains(',', StringComparison.Ordinal) ? "The name cannot hold a comma: the record's fields are cut at commas."
            : name.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                ? "The name cannot hold line breaks, control or format characters."
            : null;
        return problem is null ? name : null;
    }

    /// <summary>
    /// The image as the game's web client will take it: within its body cap, and decoded by the game's own decoder
    /// under its side limit. Null with the reason when the game would refuse it.
    /// </summary>
    public static Poster? CheckPoster(byte[] bytes, out string? problem)
    {
        var limits = GameLimits;
        if (bytes.Length == 0)
        {
            problem = "The poster file is empty.";
            return null;
        }
        if (bytes.LongLength > limits.MaxBodyBytes)
        {
            problem = TooLarge(bytes.LongLength);
            return null;
        }
        Engine.Rendering.Texture2D picture;
        try { picture = WebClient.DecodeImage(bytes, limits.MaxImageSide); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            problem = Refused + e.Message;
            return null;
        }
        problem = null;
        var (type, extension) = Format(bytes);
        string file = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + extension;
        return new Poster(file, type, picture.Width, picture.Height, bytes);
    }

    const string Refused = "The game would not show this poster. ";

    /// <summary>Why a poster of <paramref name="bytes"/> bytes, past the game's cap, is refused.</summary>
    public static string TooLarge(long bytes) => Refused + string.Create(CultureInfo.InvariantCulture,
        $"Its {bytes:N0} bytes are more than the game's cap of {GameLimits.MaxBodyBytes:N0} bytes.");

    /// <summary>The type a browser is told, for the maker's preview; the game decodes whatever its codec reads.</summary>
    static (string Type, string Extension) Format(byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec?.EncodedFormat switch
        {
            SKEncodedImageFormat.Png => ("image/png", ".png"),
            SKEncodedImageFormat.Jpeg => ("image/jpeg", ".jpg"),
            SKEncodedImageFormat.Gif => ("image/gif", ".gif"),
            SKEncodedImageFormat.Bmp => ("image/bmp", ".bmp"),
            SKEncodedImageFormat.Webp => ("image/webp", ".webp"),
            SKEncodedImageFormat.Ico => ("image/x-icon", ".ico"),
            SKEncodedImageFormat.Avif => ("image/avif", ".avif"),
            SKEncodedImageFormat.Heif => ("image/heif", ".heif"),
            _ => ("application/octet-stream", ".img"),
        };
    }

    // ----- the database -----

    public static async Task<LiveValues?> LiveAsync(DbConnection db, CancellationToken cancel) =>
        (await db.Rows("SELECT rate_counter, version, force_update, ad_counter, force_marketing, updated_at FROM live_record WHERE id = 1",
            r => new LiveValues(checked((int)r.GetInt64(0)), r.GetString(1), r.GetInt32(2) != 0, checked((int)r.GetInt64(3)), r.GetInt32(4) != 0, r.GetInt64(5)), cancel)).FirstOrDefault();

    public static async Task<MarketingValues?> MarketingAsync(DbConnection db, CancellationToken cancel) =>
        (await db.Rows("SELECT app_link, app_name, poster, published, updated_at FROM marketing_record WHERE id = 1",
            r => new MarketingValues(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt32(3) != 0, r.GetInt64(4)), cancel)).FirstOrDefault();

    public static async Task<Poster?> PosterAsync(DbConnection db, string file, CancellationToken cancel) =>
        (await db.Rows("SELECT file, type, width, height, image FROM posters WHERE file = @f",
            r => new Poster(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), (byte[])r.GetValue(4)), cancel, ("f", file))).FirstOrDefault();

    public static Task SaveLiveAsync(DbConnection db, LiveValues live, long now, CancellationToken cancel) =>
        db.Run("INSERT INTO live_record (id, rate_counter, version, force_update, ad_counter, force_marketing, updated_at) VALUES (1, @r, @v, @f, @a, @m, @t) " +
            "ON CONFLICT (id) DO UPDATE SET rate_counter = excluded.rate_counter, version = excluded.version, force_update = excluded.force_update, " +
            "ad_counter = excluded.ad_counter, force_marketing = excluded.force_marketing, updated_at = excluded.updated_at",
            cancel, ("r", (long)live.RateCounter), ("v", live.Version), ("f", live.ForceUpdate ? 1 : 0), ("a", (long)live.AdCounter), ("m", live.ForceMarketing ? 1 : 0), ("t", now));

    /// <summary>Saves the record with its new poster, if any, in one transaction; posters it no longer names are removed.</summary>
    public static async Task SaveMarketingAsync(DbConnection db, MarketingValues marketing, Poster? upload, long now, CancellationToken cancel)
    {
        await using var transaction = await db.BeginTransactionAsync(cancel);
        if (upload is not null)
            await db.Run("INSERT INTO posters (file, type, width, height, image, created_at) VALUES (@f, @ty, @w, @h, @i, @t) ON CONFLICT (file) DO NOTHING",
                cancel, transaction, ("f", upload.File), ("ty", upload.Type), ("w", upload.Width), ("h", upload.Height), ("i", upload.Image), ("t", now));
        await db.Run("INSERT INTO marketing_record (id, app_link, app_name, poster, published, updated_at) VALUES (1, @l, @n, @p, @pub, @t) " +
            "ON CONFLICT (id) DO UPDATE SET app_link = excluded.app_link, app_name = excluded.app_name, poster = excluded.poster, " +
            "published = excluded.published, updated_at = excluded.updated_at",
            cancel, transaction, ("l", marketing.AppLink), ("n", marketing.AppName), ("p", marketing.Poster), ("pub", marketing.Published ? 1 : 0), ("t", now));
        if (marketing.Poster is null) await db.Run("DELETE FROM posters", cancel, transaction);
        else await db.Run("DELETE FROM posters WHERE file <> @p", cancel, transaction, ("p", marketing.Poster));
        await transaction.CommitAsync(cancel);
    }

    /// <summary>The size of a poster in the maker's words.</summary>
    public static string Describe(Poster poster) => string.Create(CultureInfo.InvariantCulture,
        $"{poster.Width} x {poster.Height}, {Math.Max(1, (poster.Image.Length + 512) / 1024):N0} KB");
}
