using System.Numerics;
using Raylib_cs;
using Spinblade.Engine;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Image = Spinblade.Engine.UI.Image;
using EngineTexture = Spinblade.Engine.Rendering.Texture2D;
using EngineColor = Spinblade.Engine.Rendering.Color;

namespace Spinblade.Desktop.Rendering;

/// <summary>
/// Paints the UI trees: screen canvases over the whole window, world-space canvases where their objects
/// stand. Layout comes from the engine in reference units with y up; raylib draws in pixels with y down.
/// </summary>
public sealed unsafe class UiPainter : IDisposable
{
    const float PressedScale = 0.95f;
    const float PressedShade = 0.82f;
    /// <summary>The focus ring's distance from its button and its width, in reference units.</summary>
    public const float FocusGap = 8f, FocusThickness = 16f;

    SceneObject? _focused;

    FontSet _fonts;
    readonly Dictionary<EngineTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Label, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<(Canvas Canvas, Vector2 Pixels, float Depth)> _worldCanvases = [];
    readonly Texture2D _white;
    readonly Texture2D _disc;
    readonly Shader _worldShader;
    bool _pills;

    // The world's canvases (a bar over every virus) in one batch: raylib's own shader for everything textured, and a
    // pill worked out per pixel where the texture coordinate is moved out past 2 (see DrawPill). A bar is then two
    // quads, not six, and no texture changes between bars.
    const string WorldVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string WorldFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragTexCoord.x < 2.0)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            // Across the pill from -1 to 1 both ways; its half sizes in pixels from how fast that changes.
            vec2 q = fragTexCoord - vec2(4.0, 0.0);
            vec2 halfSize = 1.0 / max(abs(vec2(dFdx(q.x), dFdy(q.y))), vec2(1e-6));
            float radius = min(halfSize.x, halfSize.y);
            vec2 p = abs(q) * halfSize;
            float d = length(max(p - (halfSize - radius), 0.0)) - radius;
            finalColor = colDiffuse * fragColor * vec4(1.0, 1.0, 1.0, clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    public UiPainter(FontSet fonts)
    {
        _fonts = fonts;
        _white = SceneRenderer.TextureFromPixels([255, 255, 255, 255], 1, 1);
        _disc = MakeDisc(64);
        _worldShader = ShaderCache.Load(WorldVertexShader, WorldFragmentShader);
    }

    /// <summary>The faces labels are set in; a new set (another size) lays every label out afresh.</summary>
    public FontSet Fonts
    {
        get => _fonts;
        set
        {
            _fonts = value;
            _layouts.Clear();
        }
    }

    public void DrawScreen(World world, int height)
    {
        _focused = world.UI.FocusVisible ? world.UI.Focused?.SceneObject : null;
        var space = new Space(new Vector2(0f, height), world.UI.Scale, Vector2.Zero, 1f, 1f);
        var screen = world.UI.ScreenRect;
        _textScale = world.UI.TextScale;
        var order = world.UI.ScreenCanvasesInOrder();
        for (int i = 0; i < order.Count; i++) DrawTree(order[i].SceneObject, screen, 1f, space, isCanvasRoot: true);
    }

    /// <summary>
    /// World canvases face the camera: each is drawn flat on the screen at its projected centre, sized by
    /// its distance, farthest first.
    /// </summary>
    public void DrawWorld(World world, ViewProjection view)
    {
        if (!view.Valid) return;
        _textScale = 1f;
        _worldCanvases.Clear();
        var canvases = world.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.WorldSpace || !canvas.IsActiveAndEnabled) continue;
            if (view.Project(canvas.Transform.Position) is { } p) _worldCanvases.Add((canvas, p.Pixels, p.Depth));
        }
        _worldCanvases.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        if (_worldCanvases.Count == 0) return;
        Raylib.BeginShaderMode(_worldShader);
        _pills = true;
        foreach (var (canvas, pixels, depth) in _worldCanvases)
        {
            float k = canvas.WorldUnitsPerUnit * canvas.Transform.LossyScale.X * view.PixelsPerUnitAt(depth);
            var rect = new UiRect(-canvas.WorldSize / 2f, canvas.WorldSize);
            DrawTree(canvas.SceneObject, rect, 1f, new Space(pixels, k, Vector2.Zero, 1f, 1f), isCanvasRoot: true);
        }
        _pills = false;
        Raylib.EndShaderMode();
    }

    void DrawTree(SceneObject obj, UiRect parentRect, float alpha, Space space, bool isCanvasRoot = false)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        // A nested canvas is drawn on its own turn.
        if (!isCanvasRoot && obj.Get<Canvas>() is not null) return;
        var rect = !isCanvasRoot && obj.Get<RectTransform>() is { Enabled: true } rt ? rt.Resolve(parentRect) : parentRect;
        if (obj.Get<CanvasGroup>() is { Enabled: true } group) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return;
        if (obj.Get<Button>() is { IsPressed: true, Interactable: true }) space = space.Pressed(rect.Center);

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { Enabled: true } image: DrawImage(image, space.ToPixels(rect), alpha, space); break;
                case RawImage { Enabled: true, Texture: not null } raw:
                    var tex = TextureFor(raw.Texture);
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), space.ToPixels(rect), Vector2.Zero, 0f, space.Tint(raw.Color, alpha));
                    break;
                case Label { Enabled: true } label when label.Text.Length > 0: DrawLabel(label, space.ToPixels(rect), alpha, space); break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], rect, alpha, space);
        if (obj == _focused) DrawFocusRing(obj, space.ToPixels(rect), alpha, space.Scale);
    }

    /// <summary>
    /// The ring around the button that keys and pads press: a bright band on a dark one, a little outside the
    /// button and following its corners, so it reads on the light cards and over the scene alike.
    /// </summary>
    static void DrawFocusRing(SceneObject button, Rectangle r, float alpha, float scale)
    {
        // raylib draws a rounded outline outward from the rectangle it is given.
        float gap = FocusGap * scale, thick = MathF.Max(2f, FocusThickness * scale);
        var around = Inset(r, -gap);
        float radius = (button.Get<Image>()?.CornerRadius ?? 0f) * scale + gap;
        float roundness = radius <= 0f ? 0f : MathF.Min(1f, 2f * radius / MathF.Min(around.Width, around.Height));
        int segments = CornerSegments(MathF.Min(radius, MathF.Min(around.Width, around.Height) / 2f));
        Raylib.DrawRectangleRoundedLinesEx(around, roundness, segments, thick, new Color((byte)20, (byte)24, (byte)48, (byte)(200 * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(Inset(around, -thick * 0.2f), roundness, segments, thick * 0.6f, new Color((byte)255, (byte)208, (byte)64, (byte)(255 * alpha)));
    }

    void DrawImage(Image image, Rectangle r, float alpha, Space space)
    {
        var color = space.Tint(image.Color, alpha);
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        var method = image.FillMethod;
        Texture2D? picture = image.Picture is { } p ? TextureFor(p) : null;
        var src = picture is { } t ? new Rectangle(0, 0, t.Width, t.Height) : new Rectangle(0, 0, 1, 1);
        if (picture is { } pt && image.PreserveAspect) r = FitAspect(r, pt.Width / (float)pt.Height);

        switch (method)
        {
            case FillMethod.Horizontal:
                r.Width *= fill;
                src.Width *= fill;
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                r.Y += r.Height * (1f - fill);
                r.Height *= fill;
                src.Y += src.Height * (1f - fill);
                src.Height *= fill;
                break;
            case FillMethod.Radial:
                DrawRadial(picture ?? _white, r, fill, color);
                return;
        }
        if (r.Width <= 0.01f || r.Height <= 0.01f) return;

        if (picture is { } tex)
        {
            Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0f, color);
            return;
        }
        float radius = image.CornerRadius * space.Scale;
        if (image.OutlineWidth > 0f)
        {
            float roundness = radius <= 0f ? 0f : MathF.Min(1f, 2f * radius / MathF.Min(r.Width, r.Height));
            int segments = Math.Min(Math.Clamp((int)(radius / 2f), 6, 24), CornerSegments(MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f)));
            float thick = MathF.Max(1f, image.OutlineWidth * space.Scale);
            if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(Inset(r, thick / 2f), roundness, segments, thick, color);
            else Raylib.DrawRectangleLinesEx(r, thick, color);
        }
        else if (radius > 0f) DrawRounded(r, MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f), color);
        else Raylib.DrawRectangleRec(r, color);
    }

    /// <summary>
    /// A filled rounded rectangle as at most nine textured quads: the corners are the quarters of a smooth disc,
    /// the sides and middle stretch its centre lines. Far fewer triangles than a fan per corner (two bars for every
    /// virus on screen), and the texture's soft edge smooths the corners with or without MSAA.
    /// </summary>
    void DrawRounded(Rectangle r, float radius, Color color)
    {
        if (_pills && radius >= MathF.Min(r.Width, r.Height) / 2f - 0.01f)
        {
            DrawPill(r, color);
            return;
        }
        // Where the straight part between two corners has no length (a pill's ends, or its top and bottom), the two
        // halves of the disc meet and one quad spans both: a health bar is three quads.
        Span<float> xs = stackalloc float[4], us = stackalloc float[4], ys = stackalloc float[4], vs = stackalloc float[4];
        int columns = Stops(r.X, r.Width, radius, xs, us), rows = Stops(r.Y, r.Height, radius, ys, vs);
        Rlgl.CheckRenderBatchLimit(4 * (columns - 1) * (rows - 1));
        Rlgl.Begin(DrawMode.Quads);
        // rlgl forgets the texture when the draw mode changes, so it is set after Begin.
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int row = 0; row + 1 < rows; row++)
            for (int col = 0; col + 1 < columns; col++)
            {
                // The winding raylib's own textured quads use.
                Rlgl.TexCoord2f(us[col], vs[row]); Rlgl.Vertex2f(xs[col], ys[row]);
                Rlgl.TexCoord2f(us[col], vs[row + 1]); Rlgl.Vertex2f(xs[col], ys[row + 1]);
                Rlgl.TexCoord2f(us[col + 1], vs[row + 1]); Rlgl.Vertex2f(xs[col + 1], ys[row + 1]);
                Rlgl.TexCoord2f(us[col + 1], vs[row]); Rlgl.Vertex2f(xs[col + 1], ys[row]);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A pill (its round ends as wide as its short side) as one quad for the world shader: the texture coordinate runs
    /// from -1 to 1 across, moved out by 4, so the shader tells it from a texture and finds the outline per pixel, its
    /// edge a pixel soft as the disc's is. The texture stays as it is: the batch goes on.
    /// </summary>
    static void DrawPill(Rectangle r, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Rlgl.TexCoord2f(3f, -1f); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(3f, 1f); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(5f, 1f); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(5f, -1f); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
    }

    /// <summary>The edges of a rounded side's patches and their texture coordinates: corner, straight part, corner.</summary>
    static int Stops(float start, float length, float radius, Span<float> at, Span<float> uv)
    {
        at[0] = start; uv[0] = 0f;
        at[1] = start + radius; uv[1] = 0.5f;
        if (length - 2f * radius <= 0.01f)
        {
            at[1] = start + length; uv[1] = 1f;
            return 2;
        }
        at[2] = start + length - radius; uv[2] = 0.5f;
        at[3] = start + length; uv[3] = 1f;
        return 4;
    }

    /// <summary>A white disc filling the square, its edge one texel soft, with mipmaps so small corners stay smooth.</summary>
    static Texture2D MakeDisc(int size)
    {
        var pixels = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(half - d + 0.5f, 0f, 1f) * 255f);
            }
        var texture = Mipmaps.Texture(pixels, size);
        // One mip level a pixel: software GL pays for every texel read, and trilinear reads twice as many.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Enough segments for a quarter circle of the radius raylib draws (at most half the short side, so 999 makes
    /// a pill) to stay within a twentieth of a pixel of the true arc: a health bar's corners need 9, not 24, and
    /// software GL pays for every triangle.
    /// </summary>
    static int CornerSegments(float drawnRadius)
    {
        const float Tolerance = 0.05f;
        if (drawnRadius <= Tolerance) return 6;
        float step = MathF.Acos(1f - Tolerance / drawnRadius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 6, 24);
    }

    static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2f * by, r.Height - 2f * by);

    static Rectangle FitAspect(Rectangle r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>A clockwise sweep from twelve o'clock covering the fraction of the rectangle.</summary>
    static void DrawRadial(Texture2D texture, Rectangle r, float fill, Color color)
    {
        if (fill <= 0f) return;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        int steps = Math.Max(2, (int)(64 * fill));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // rlgl forgets the texture when the draw mode changes, so it is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(r, centre, 0f);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(r, centre, fill * i / steps);
            Vertex(r, centre);
            Vertex(r, previous);
            Vertex(r, next);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Rectangle r, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at the fraction of a turn meets the rectangle's edge.</summary>
    static Vector2 EdgePoint(Rectangle r, Vector2 centre, float turn)
    {
        float angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hx = r.Width / 2f, hy = r.Height / 2f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }

    // The player's text size for the labels being drawn: the screen's follow it, the scene's keep theirs.
    float _textScale = 1f;
    const float LineHeight = 1.12f;

    void DrawLabel(Label label, Rectangle r, float alpha, Space space)
    {
        var color = space.Tint(label.Color, alpha);
        if (color.A == 0) return;
        var font = label.Bold ? _fonts.Bold : _fonts.Regular;
        float designed = label.FontSize * space.Scale;
        if (designed * _textScale < 1f) return;
        var layout = Fitted(label, font, designed, designed * _textScale, r);
        float size = layout.Size;
        float spacing = size / 48f;
        float lineHeight = size * LineHeight;
        float y = r.Y + (r.Height - lineHeight * layout.Lines.Length) / 2f + (lineHeight - size) / 2f;
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        float shadowOffset = MathF.Max(1f, size * 0.05f);
        // At least two and a half pixels, so the rim still separates the letters from the ground in a small window.
        float rim = label.Outline > 0f ? MathF.Max(2.5f, label.Outline * space.Scale) : 0f;
        var rimColor = space.Tint(label.OutlineColor, alpha * color.A / 255f);
        if (rim > 0f) shadowOffset += rim * 0.5f;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            // The UTF-8 kept with the layout: the string overload converts it again on every call.
            fixed (byte* text = layout.Utf8[i])
            {
                if (label.Shadow) Raylib.DrawTextEx(font, (sbyte*)text, at + new Vector2(shadowOffset), size, spacing, shadow);
                if (rim > 0f)
                {
                    // Copies round a circle: enough of them that no gap shows between two at this width.
                    var ring = rim > 3f ? RimWide : RimNarrow;
                    for (int k = 0; k < ring.Length; k++) Raylib.DrawTextEx(font, (sbyte*)text, at + ring[k] * rim, size, spacing, rimColor);
                }
                Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, color);
            }
            Report?.Add(new DrawnLabel(label.Text, new Rectangle(at.X, at.Y, w, size), label.Color, color.A / 255f, label.FontSize, rim));
        }
    }

    /// <summary>The replay badge's size and distance from the window's corner, in reference units.</summary>
    public static readonly Vector2 BadgeSize = new(250f, 76f);
    public const float BadgeMargin = 24f, BadgeFontSize = 32f;
    static readonly Color BadgeGround = new((byte)30, (byte)36, (byte)64, (byte)215);
    static readonly Color BadgeText = new((byte)255, (byte)255, (byte)255, (byte)255);
    static readonly Color BadgeTrack = new((byte)255, (byte)255, (byte)255, (byte)60);
    static readonly Color BadgeFill = new((byte)255, (byte)201, (byte)60, (byte)255);
    static readonly byte[] BadgeTitle = "REPLAY\0"u8.ToArray();
    readonly byte[] _badgePercent = new byte[8];
    int _badgeShown = -1;

    /// <summary>
    /// "REPLAY", how far through the file it is and a bar of the same, on a dark pill in the bottom-left corner,
    /// where no screen of the game puts a label. Drawn over the frame, outside the game's own UI, so the run's
    /// checksums never see it.
    /// </summary>
    public void DrawReplayBadge(float progress, float scale, int height)
    {
        int percent = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);
        if (percent != _badgeShown)
        {
            // Rewritten only when the figure changes, in place.
            int n = System.Text.Encoding.ASCII.GetBytes($"{percent}%", _badgePercent);
            _badgePercent[n] = 0;
            _badgeShown = percent;
        }
        var size = BadgeSize * scale;
        var r = new Rectangle(BadgeMargin * scale, height - BadgeMargin * scale - size.Y, size.X, size.Y);
        DrawRounded(r, size.Y / 2f, BadgeGround);

        float text = BadgeFontSize * scale, spacing = text / 48f, pad = size.Y * 0.42f;
        float y = MathF.Round(r.Y + size.Y * 0.40f - text / 2f);
        // A play mark, the word, then the figure at the right end.
        float mark = text * 0.62f, mx = r.X + pad, my = y + text / 2f;
        Raylib.DrawTriangle(new Vector2(mx, my - mark / 2f), new Vector2(mx, my + mark / 2f), new Vector2(mx + mark * 0.85f, my), BadgeFill);
        var titleAt = new Vector2(MathF.Round(mx + mark * 0.85f + text * 0.3f), y);
        fixed (byte* title = BadgeTitle) DrawBadgeText(_fonts.Bold, title, "REPLAY", titleAt, text, spacing, alignRight: false, r.X + size.X - pad);
        fixed (byte* figure = _badgePercent) DrawBadgeText(_fonts.Regular, figure, null, new Vector2(0f, y), text, spacing, alignRight: true, r.X + size.X - pad);

        var track = new Rectangle(r.X + pad, r.Y + size.Y * 0.74f, size.X - 2f * pad, MathF.Max(2f, 6f * scale));
        DrawRounded(track, track.Height / 2f, BadgeTrack);
        float filled = track.Width * Math.Clamp(progress, 0f, 1f);
        if (filled >= track.Height) DrawRounded(track with { Width = filled }, track.Height / 2f, BadgeFill);
    }

    void DrawBadgeText(Font font, byte* text, string? name, Vector2 at, float size, float spacing, bool alignRight, float right)
    {
        float width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
        if (alignRight) at.X = MathF.Round(right - width);
        Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, BadgeText);
        Report?.Add(new DrawnLabel(name ?? $"{_badgeShown}%", new Rectangle(at.X, at.Y, width, size), EngineColor.White, 1f, BadgeFontSize, 0f));
    }

    static readonly Vector2[] RimNarrow = Ring(8);
    static readonly Vector2[] RimWide = Ring(16);

    static Vector2[] Ring(int n) => [.. Enumerable.Range(0, n).Select(i => new Vector2(MathF.Cos(MathF.Tau * i / n), MathF.Sin(MathF.Tau * i / n)))];

    /// <summary>When set, every line of every label drawn is noted here (for checking how well text reads).</summary>
    public List<DrawnLabel>? Report { get; set; }

    /// <summary>
    /// The label's lines at the asked size; text grown past its designed size keeps to its box, stepping back toward
    /// that size while its lines overflow the box's height. Kept until the text, the asked size or the box changes.
    /// </summary>
    TextLayout Fitted(Label label, Font font, float designed, float asked, Rectangle r)
    {
        if (_layouts.TryGetValue(label, out var kept) && kept.Asked == asked && kept.BoxHeight == r.Height && kept.Width == r.Width
            && kept.Text == label.Text && kept.Bold == label.Bold && asked > designed)
            return kept;
        float size = asked;
        var layout = LayoutOf(label, font, size, size / 48f, r.Width);
        // The letters' block: every line's spacing but the last, which needs only the letters' own height.
        while (size > designed && ((layout.Lines.Length - 1) * LineHeight + 1f) * size > r.Height)
        {
            size = MathF.Max(designed, size * 0.94f);
            layout = LayoutOf(label, font, size, size / 48f, r.Width);
        }
        layout.Asked = asked;
        layout.BoxHeight = r.Height;
        return layout;
    }

    /// <summary>Lines of a label broken to fit its width; kept until the text, size or width changes.</summary>
    TextLayout LayoutOf(Label label, Font font, float size, float spacing, float width)
    {
        // A single word that changed for another that fits its bytes (the score after a kill) is written over the
        // old one in place, as it breaks nowhere either.
        if (_layouts.TryGetValue(label, out var word) && word.Unbreakable && word.Bold == label.Bold && word.Text != label.Text
            && label.Text.AsSpan().IndexOfAny(' ', '\n') < 0 && System.Text.Encoding.UTF8.GetByteCount(label.Text) < word.Utf8[0].Length)
        {
            var bytes = word.Utf8[0];
            int n = System.Text.Encoding.UTF8.GetBytes(label.Text, bytes);
            Array.Clear(bytes, n, bytes.Length - n);
            word.Text = word.Lines[0] = label.Text;
            word.Size = float.NaN;
        }
        if (_layouts.TryGetValue(label, out var cached) && cached.Text == label.Text && cached.Bold == label.Bold)
        {
            if (cached.Size == size && cached.Width == width) return cached;
            // A single word breaks nowhere at any size: a world label that grows and shrinks with its distance
            // only has its width measured again, without making new lines every frame.
            if (cached.Unbreakable)
            {
                fixed (byte* text = cached.Utf8[0]) cached.Widths[0] = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                cached.Size = size;
                cached.Width = width;
                return cached;
            }
        }
        return Lay(label, font, size, spacing, width);
    }

    // Apart from the cached path above: the lambdas' captures would otherwise be made on every call, cached or not.
    TextLayout Lay(Label label, Font font, float size, float spacing, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in label.Text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        var widths = lines.Select(l => Raylib.MeasureTextEx(font, l, size, spacing).X).ToArray();
        var utf8 = lines.Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0")).ToArray();
        // Room for a longer word later, so a growing score is written in place.
        if (lines.Count == 1 && utf8[0].Length < 24) Array.Resize(ref utf8[0], 24);
        var layout = new TextLayout(label.Text, size, width, label.Bold, [.. lines], widths, utf8);
        _layouts[label] = layout;
        return layout;
    }

    Texture2D TextureFor(EngineTexture source)
    {
        if (_textures.TryGetValue(source, out var texture)) return texture;
        texture = SceneRenderer.TextureFromPixels(source.Pixels, source.Width, source.Height);
        _textures[source] = texture;
        return texture;
    }

    /// <summary>Forgets labels and textures whose objects are gone, so a long run does not hold them.</summary>
    public void Trim()
    {
        foreach (var label in _layouts.Keys.ToArray())
            if (label.SceneObject.IsDestroyed) _layouts.Remove(label);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadShader(_worldShader);
    }

    /// <summary>One line of a label as drawn: its box in window pixels (y down), its colour and opacity, its size in reference units and its rim in pixels.</summary>
    public readonly record struct DrawnLabel(string Text, Rectangle Box, EngineColor Color, float Alpha, float FontSize, float Rim);

    sealed class TextLayout(string text, float size, float width, bool bold, string[] lines, float[] widths, byte[][] utf8)
    {
        public string Text { get; set; } = text;
        public float Size { get; set; } = size;
        public float Width { get; set; } = width;
        public bool Bold { get; } = bold;
        /// <summary>The size asked for and the box's height it was fitted to, when it was grown.</summary>
        public float Asked { get; set; } = float.NaN;
        public float BoxHeight { get; set; } = float.NaN;
        public string[] Lines { get; } = lines;
        public float[] Widths { get; } = widths;
        /// <summary>Null-terminated UTF-8 of each line, as raylib reads it.</summary>
        public byte[][] Utf8 { get; } = utf8;
        public bool Unbreakable { get; } = !text.Contains(' ') && !text.Contains('\n');
    }

    /// <summary>Reference units to pixels for one canvas, with the squeeze and shade of a pressed button.</summary>
    readonly record struct Space(Vector2 Origin, float Scale, Vector2 PressCentre, float PressScale, float Shade)
    {
        public Rectangle ToPixels(UiRect r)
        {
            var min = PressCentre + (r.Min - PressCentre) * PressScale;
            var size = r.Size * PressScale;
            float k = Scale;
            return new Rectangle(Origin.X + min.X * k, Origin.Y - (min.Y + size.Y) * k, size.X * k, size.Y * k);
        }

        public Space Pressed(Vector2 centre) => PressScale < 1f ? this : this with { PressCentre = centre, PressScale = PressedScale, Shade = PressedShade };

        public Color Tint(EngineColor c, float alpha) => (c * Shade).ToRaylib(alpha);
    }
}
