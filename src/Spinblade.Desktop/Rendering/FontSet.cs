using Raylib_cs;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// The game's typeface, regular and bold, loaded large with mipmaps and trilinear filtering so that it
/// stays crisp from the 540 x 960 window up to full screen. Falls back to raylib's own font when the files
/// are missing.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "Quicksand-Medium.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    const int AtlasSize = 96;

    readonly bool _ownsRegular, _ownsBold;

    public FontSet(string fontsDirectory, Action<string> warn)
    {
        (Regular, _ownsRegular) = Load(Path.Combine(fontsDirectory, RegularFile), warn);
        (Bold, _ownsBold) = Load(Path.Combine(fontsDirectory, BoldFile), warn);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsShipped => _ownsRegular;

    static (Font, bool) Load(string path, Action<string> warn)
    {
        if (!File.Exists(path))
        {
            warn($"Font '{path}' is missing; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        // Latin-1 covers the game's texts and the accented names a player may type.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Append(0x2026).Append(0x2022).ToArray();
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            warn($"Font '{path}' could not be read; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
