using Raylib_cs;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// The game's typeface, regular and bold, loaded large with mipmaps and trilinear filtering so that it
/// stays crisp from the 540 x 960 window up to full screen, and larger on a high-DPI monitor, whose pixels
/// make the same text bigger. Falls back to raylib's own font when the files are missing. The glyphs, the
/// atlas and its mipmaps are made on the CPU by <see cref="Rasterize"/>, which needs no window and may run
/// on a worker while the window opens; only the upload happens here.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "Quicksand-Medium.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    /// <summary>The glyphs' size in pixels on a monitor of scale 1.</summary>
    public const int BaseSize = 96;
    /// <summary>Past this scale a larger atlas costs more memory than the sharper text is worth.</summary>
    const float MaxScale = 3f;

    readonly bool _ownsRegular, _ownsBold;

    public FontSet(string fontsDirectory, Action<string> warn) : this(Rasterize(fontsDirectory), warn) { }

    public FontSet(RasterizedFonts fonts, Action<string> warn)
    {
        (Regular, _ownsRegular) = fonts.Regular.Upload(warn);
        (Bold, _ownsBold) = fonts.Bold.Upload(warn);
        if (!_ownsBold && _ownsRegular) Bold = Regular;
        Size = fonts.Size;
    }

    /// <summary>The glyphs' size in pixels this set was made at.</summary>
    public int Size { get; }

    /// <summary>The glyph size for a monitor's DPI scale: the base size at 1 (or a scale it cannot read), in steps of 8 pixels above it.</summary>
    public static int SizeFor(float dpiScale)
    {
        float scale = float.IsFinite(dpiScale) ? Math.Clamp(dpiScale, 1f, MaxScale) : 1f;
        return (int)MathF.Round(BaseSize * scale / 8f) * 8;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Both faces made ready for upload; safe off the frame thread and before the window exists.</summary>
    public static RasterizedFonts Rasterize(string fontsDirectory, int size = BaseSize) => new(
        FontAtlas.Rasterize(Path.Combine(fontsDirectory, RegularFile), size),
        FontAtlas.Rasterize(Path.Combine(fontsDirectory, BoldFile), size),
        size);

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}

public sealed record RasterizedFonts(FontAtlas Regular, FontAtlas Bold, int Size)
{
    /// <summary>Frees what was made for a set that will not be uploaded after all.</summary>
    public void Discard()
    {
        Regular.Discard();
        Bold.Discard();
    }
}

/// <summary>
/// The font set at the size the monitor's scale asks for. The window opens with the base size, made before its
/// scale was known; on a monitor of another scale a set of the size it wants is made on a worker and takes the
/// old one's place once it is ready, so the first frame never waits for it.
/// </summary>
public sealed class ScaledFonts(RasterizedFonts first, string fontsDirectory, Action<string> warn) : IDisposable
{
    Task<RasterizedFonts>? _making;

    public FontSet Current { get; private set; } = new(first, warn);

    /// <summary>
    /// Once a frame, on the window's thread between two frames, with the monitor's scale; true when
    /// <see cref="Current"/> changed. With <paramref name="wait"/> a set being made is waited for.
    /// </summary>
    public bool Follow(float dpiScale, bool wait = false)
    {
        int size = FontSet.SizeFor(dpiScale);
        if (_making is null && size != Current.Size) _making = Task.Run(() => FontSet.Rasterize(fontsDirectory, size));
        if (_making is null || !(wait || _making.IsCompleted)) return false;
        var made = _making.GetAwaiter().GetResult();
        _making = null;
        var old = Current;
        Current = new FontSet(made, warn);
        old.Dispose();
        return true;
    }

    public void Dispose()
    {
        Current.Dispose();
        // A set still being made is let go of when it is done.
        _making?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Discard(); }, TaskScheduler.Default);
    }
}

/// <summary>
/// One face's glyphs and its atlas with the whole mipmap chain, in raylib's memory until uploaded. Each level
/// averages 2 x 2 texels as two rounded halvings, the way Mesa's own mipmap generation rounds, so the text
/// comes out as it did with glGenerateMipmap on the GPU side, only without that time on the frame thread.
/// </summary>
public sealed unsafe class FontAtlas
{
    readonly string _path;
    readonly string? _problem;
    int _size, _padding;
    GlyphInfo* _glyphs;
    Rectangle* _recs;
    Image _atlas;
    int _count;

    FontAtlas(string path, string? problem)
    {
        _path = path;
        _problem = problem;
    }

    public static FontAtlas Rasterize(string path, int size = FontSet.BaseSize)
    {
        if (!File.Exists(path)) return new FontAtlas(path, "is missing");
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return new FontAtlas(path, "could not be read"); }
        // The game's texts and the names the boards show, as far as the typeface reaches (Kit/Typeface.cs).
        var codepoints = Kit.Typeface.Codepoints.ToArray();
        // The gap between glyphs grows with them, so their mipmaps still do not bleed into each other.
        var result = new FontAtlas(path, null) { _count = codepoints.Length, _size = size, _padding = Math.Max(4, size / 24) };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            result._glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (result._glyphs == null) return new FontAtlas(path, "could not be read");
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(result._glyphs, &recs, codepoints.Length, size, result._padding, 0);
        result._recs = recs;
        result._atlas = WithMipmaps(atlas);
        return result;
    }

    /// <summary>The font on the GPU, or raylib's built-in one (and false) when this face could not be made.</summary>
    public (Font Font, bool Owned) Upload(Action<string> warn)
    {
        if (_problem is not null || _atlas.Data == null)
        {
            warn($"Font '{_path}' {_problem ?? "could not be read"}; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            warn($"Font '{_path}' could not be uploaded; using the built-in font.");
            return (Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // The font owns the glyphs and rectangles from here; unloading it frees them.
        var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = _padding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
        _glyphs = null;
        _recs = null;
        return (font, true);
    }

    /// <summary>Frees the glyphs and the atlas when they were never uploaded.</summary>
    public void Discard()
    {
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        _glyphs = null;
        if (_recs != null) Raylib.MemFree(_recs);
        _recs = null;
    }

    /// <summary>The atlas followed by every smaller level down to 1 x 1, in one block as raylib uploads it.</summary>
    static Image WithMipmaps(Image atlas)
    {
        int bpp = Raylib.GetPixelDataSize(1, 1, atlas.Format);
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(atlas.Width, atlas.Height)));
        long total = 0;
        for (int i = 0, w = atlas.Width, h = atlas.Height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bpp;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        long baseSize = (long)atlas.Width * atlas.Height * bpp;
        new Span<byte>(atlas.Data, (int)baseSize).CopyTo(new Span<byte>(data, (int)baseSize));
        byte* src = data;
        int sw = atlas.Width, sh = atlas.Height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int top = (src[((long)y0 * sw + x0) * bpp + c] + src[((long)y0 * sw + x1) * bpp + c] + 1) >> 1;
                        int bottom = (src[((long)y1 * sw + x0) * bpp + c] + src[((long)y1 * sw + x1) * bpp + c] + 1) >> 1;
                        dst[((long)y * dw + x) * bpp + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        Raylib.UnloadImage(atlas);
        return new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
    }
}
