using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Spinblade.Server.Api;

namespace Spinblade.Server.Pages;

/// <summary>
/// The maker's access to the maker's pages: the maker-key header for a tool, or, in a browser, a sign-in form that
/// sets a session cookie (HttpOnly, SameSite=Strict, never the key itself). A form sent on a session carries a token
/// tied to that session and must come from this server's own origin, so no other site can post it.
/// Sessions and tokens are MACs under a key derived from the maker key, so every instance checks them alike with
/// nothing stored, and changing the maker key ends every session.
/// </summary>
public static partial class MakerLogin
{
    public const string CookieName = "spinblade-maker";
    public const string TokenField = "form-token";
    public const string LoginPath = "/maker/login";
    public const string LogoutPath = "/maker/logout";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    /// <summary>Who the maker is on this request: by the header, or by a session with its form token.</summary>
    public sealed record Access(bool ByHeader, string FormToken);

    /// <summary>The maker's access on this request; null for anyone else.</summary>
    public static Access? Check(HttpContext http, ServerOptions options, TimeProvider clock)
    {
        if (Maker.IsMaker(http, options)) return new Access(true, "");
        if (string.IsNullOrEmpty(options.MakerKey) || !http.Request.Cookies.TryGetValue(CookieName, out string? cookie) || cookie is null) return null;
        string[] parts = cookie.Split('.');
        if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return null;
        byte[] key = SessionKey(options.MakerKey);
        if (!Same(parts[2], Mac(key, $"session\n{parts[0]}\n{parts[1]}"))) return null;
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return new Access(false, Mac(key, "form\n" + parts[1]));
    }

    /// <summary>
    /// True when a form may change what it asks to: sent with the header (no other site's page can add one), or on a
    /// session with its token and from this server's own origin.
    /// </summary>
    public static bool FormAllowed(HttpContext http, Access access, IFormCollection form) =>
        access.ByHeader || (SameOrigin(http) && Same(form[TokenField].ToString(), access.FormToken));

    /// <summary>
    /// False when the browser says the request came from another site: Origin names another, or Sec-Fetch-Site
    /// says cross-site. A request with neither (a tool, an old browser) is left to the token. The pages' no-referrer
    /// policy makes a browser send "null" as the origin of their own forms, which says nothing either way.
    /// </summary>
    public static bool SameOrigin(HttpContext http)
    {
        string origin = http.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && origin != "null") return string.Equals(origin, $"{http.Request.Scheme}://{http.Request.Host}", StringComparison.OrdinalIgnoreCase);
        string site = http.Request.Headers["Sec-Fetch-Site"].ToString();
        return site.Length == 0 || site is "same-origin" or "none";
    }

    /// <summary>The hidden field a form on a session sends back.</summary>
    public static string TokenInput(Access access) =>
        access.ByHeader ? "" : $"<input type=\"hidden\" name=\"{TokenField}\" value=\"{Html.Encode(access.FormToken)}\">";

    /// <summary>The sign-in page, answered with 401, that brings the maker back to <paramref name="then"/> once signed in.</summary>
    public static IResult SignIn(HttpContext http, Look look, string then, string? problem = null)
    {
        http.Response.Headers.WWWAuthenticate = $"{Maker.KeyHeader} realm=\"maker\"";
        var body = new Html().Raw("<section class=\"maker-login\" aria-labelledby=\"login-title\"><h1 id=\"login-title\">Maker sign-in</h1>")
            .Raw("<p class=\"about\">These pages are the game's maker's. Sign in with the maker key from the server's settings.</p>");
        if (problem is not null) body.Raw("<p class=\"notice\" role=\"alert\" id=\"login-problem\">").Text(problem).Raw("</p>");
        body.Raw($"<form method=\"post\" action=\"{LoginPath}\" class=\"maker-form\"><input type=\"hidden\" name=\"then\" value=\"").Text(Local(then)).Raw("\">")
            .Raw("<label for=\"maker-key\">Maker key</label><input id=\"maker-key\" name=\"key\" type=\"password\" autocomplete=\"current-password\" required>")
            .Raw("<button type=\"submit\">Sign in</button></form></section>");
        return Site.Page(http, look, 401, "Maker sign-in", body);
    }

    /// <summary>A form that is not the maker's own, answered with 403.</summary>
    public static IResult Forged(HttpContext http, Look look)
    {
        var body = new Html().Raw("<section class=\"maker-login\"><h1>Not sent from the maker's page</h1>")
            .Raw("<p>This form did not come from this server's own page, or its page is from an earlier sign-in. Nothing was changed.</p>")
            .Raw("<p><a href=\"/maker/records\">Open the page again</a></p></section>");
        return Site.Page(http, look, 403, "Refused", body);
    }

    public static void MapMakerLogin(this IEndpointRouteBuilder app)
    {
        app.MapPost(LoginPath, async (HttpContext http, ServerOptions options, Look look, ILoggerFactory logs, CancellationToken cancel) =>
        {
            if (!SameOrigin(http) || !http.Request.HasFormContentType) return Forged(http, look);
            var form = await http.Request.ReadFormAsync(cancel);
            string then = Local(form["then"].ToString());
            var log = logs.CreateLogger("Spinblade.Server.MakerLogin");
            if (!Maker.KeyMatches(form["key"].ToString(), options))
            {
                // Said without what was typed: a near-miss of the key is nearly the key.
                log.LogWarning("A maker sign-in with a wrong key was refused.");
                return SignIn(http, look, then, string.IsNullOrEmpty(options.MakerKey)
                    ? "This server has no maker key: set MakerKey in its settings, then sign in with it."
                    : "That is not the maker key.");
            }
            http.Response.Cookies.Append(CookieName, NewSession(options.MakerKey!, http.RequestServices.GetRequiredService<TimeProvider>()), new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = http.Request.IsHttps,
                Path = "/",
                MaxAge = Lifetime,
                IsEssential = true,
            });
            log.LogInformation("The maker signed in.");
            return SeeOther(http, then);
        });
        app.MapPost(LogoutPath, async (HttpContext http, ServerOptions options, Look look, TimeProvider clock, CancellationToken cancel) =>
        {
            var access = Check(http, options, clock);
            if (access is not null && http.Request.HasFormContentType && !FormAllowed(http, access, await http.Request.ReadFormAsync(cancel))) return Forged(http, look);
            http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/", HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = http.Request.IsHttps });
            return SeeOther(http, "/maker/records");
        });
    }

    /// <summary>303: after a form, the browser asks for the page again with a GET.</summary>
    public static IResult SeeOther(HttpContext http, string path)
    {
        http.Response.Headers.Location = path;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    /// <summary>A path on this server to go back to; anything else (another host, a scheme) goes to the records page.</summary>
    public static string Local(string? path) =>
        path is { Length: > 0 and < 200 } && LocalPath().IsMatch(path) && !path.StartsWith("//", StringComparison.Ordinal) ? path : "/maker/records";

    [GeneratedRegex("^/[A-Za-z0-9/_-]*$")]
    private static partial Regex LocalPath();

    static string NewSession(string makerKey, TimeProvider clock)
    {
        string expires = (clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        string nonce = Base64Url(RandomNumberGenerator.GetBytes(18));
        return $"{expires}.{nonce}.{Mac(SessionKey(makerKey), $"session\n{expires}\n{nonce}")}";
    }

    static byte[] SessionKey(string makerKey) => SHA256.HashData(Encoding.UTF8.GetBytes("spinblade maker session\n" + makerKey));

    static string Mac(byte[] key, string text) => Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text)));

    static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
