using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using EngineColor = Spinblade.Engine.Rendering.Color;

namespace Spinblade.Server.Pages;

/// <summary>
/// The pages' style sheet, in the game's palette, and the game's font. Each is served under a name holding a hash of
/// its bytes, so a browser may keep it for a year and a new build still reaches it at once.
/// </summary>
public sealed class Look
{
    const string Immutable = "public, max-age=31536000, immutable";

    readonly Dictionary<string, (byte[] Bytes, string Type)> _files = new(StringComparer.Ordinal);

    /// <summary>Reads the font and icon from the game's <paramref name="assets"/> folder.</summary>
    public Look(string assets)
    {
        FontPath = Add("quicksand-bold", ".ttf", File.ReadAllBytes(Path.Combine(assets, "fonts", "Quicksand-Bold.ttf")), "font/ttf");
        string medium = Add("quicksand-medium", ".ttf", File.ReadAllBytes(Path.Combine(assets, "fonts", "Quicksand-Medium.ttf")), "font/ttf");
        IconPath = Add("spinblade", ".png", File.ReadAllBytes(Path.Combine(assets, "icons", "spinblade-64.png")), "image/png");
        string sheet = Palette() + ReadSheet().Replace("{font-bold}", FontPath, StringComparison.Ordinal).Replace("{font-medium}", medium, StringComparison.Ordinal);
        StylePath = Add("site", ".css", Encoding.UTF8.GetBytes(sheet), "text/css; charset=utf-8");
    }

    public string StylePath { get; }
    public string FontPath { get; }
    public string IconPath { get; }

    public void Map(IEndpointRouteBuilder app) =>
        app.MapMethods("/static/{file}", [HttpMethods.Get, HttpMethods.Head], (string file, HttpContext http) =>
        {
            if (!_files.TryGetValue(file, out var served)) return Site.NotFound(http, this);
            http.Response.Headers.CacheControl = Immutable;
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(served.Bytes, served.Type);
        });

    string Add(string stem, string extension, byte[] bytes, string type)
    {
        string name = $"{stem}.{Convert.ToHexStringLower(SHA256.HashData(bytes))[..12]}{extension}";
        _files[name] = (bytes, type);
        return "/static/" + name;
    }

    /// <summary>The game's colours as the sheet's variables, so the pages follow a change to the palette.</summary>
    static string Palette()
    {
        var sheet = new StringBuilder(":root {\n");
        void Colour(string name, EngineColor c) => sheet.Append(CultureInfo.InvariantCulture, $"  --{name}: {Css(c)};\n");
        Colour("ink", Kit.Palette.Ink);
        Colour("ink-soft", Kit.Palette.InkSoft);
        Colour("paper", Kit.Palette.Paper);
        Colour("card", Kit.Palette.Card);
        Colour("primary", Kit.Palette.Primary);
        Colour("accent", Kit.Palette.Accent);
        Colour("accent-dark", Kit.Palette.AccentDark);
        Colour("gold", Kit.Palette.Gold);
        Colour("danger", Kit.Palette.Danger);
        return sheet.Append("}\n").ToString();
    }

    public static string Css(EngineColor c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return c.A >= 1f
            ? $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}"
            : $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}";
    }

    static string ReadSheet()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pages.site.css")
            ?? throw new InvalidOperationException("The pages' style sheet is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
