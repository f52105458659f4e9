/*
 * Draws the UI icons as 128 by 128 textures without any image files. Each icon is a function that
 * gives a point's signed distance to the outline, composed from a few primitives with Union and
 * Cut. Draw samples that function at each pixel and turns the distance into alpha. The work
 * happens on the first read of an icon's property, after which the same texture is returned to all
 * callers.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;

namespace Spinblade.Scenes;

/// <summary>
/// The game's own icons, drawn from signed distances into white-on-clear pictures that the UI tints.
/// </summary>
public static class Icons
{
    const int Size = 128;

    /// <summary>
    /// Negative inside the shape, zero on its edge, positive outside, in a space of -1 to 1 with y
    /// up.
    /// </summary>
    delegate float Shape(Vector2 p);

    static Texture2D Draw(string name, Shape shape)
    {
        var tex = new Texture2D(Size, Size, name: name);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Centre of the pixel in -1..1, y up.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                float d = shape(p);
                // A pixel is 2 / Size wide, so d * Size / 2 is the distance in pixels. Alpha is
                // 0.5 on the edge, 1 half a pixel inside and 0 half a pixel outside, which smooths
                // the outline.
                float a = Math.Clamp(0.5f - d * Size / 2f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return tex;
    }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;
    /// <summary>
    /// The width w counts to each side: radius 0.5 with 0.11 covers 0.39 to 0.61.
    /// </summary>
    static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs((p - c).Length() - r) - w;

    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        // The box is shrunk by the rounding here and grown by it again below, so rounded corners
        // don't change the outer size.
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        // Nearest point along the line, held to its ends, which gives round caps. The ends must
        // differ, or this divides by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w;
    }

    /// <summary>
    /// The largest of three edge distances, so a point is inside only when it is behind all three
    /// edges. Subtracting from the result pushes the edges out and keeps the corners sharp.
    /// </summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Right-hand edge normals point outward on a counter-clockwise triangle; flip them on a clockwise one.
        var ab = b - a;
        var ac = c - a;
        float s = ab.X * ac.Y - ab.Y * ac.X >= 0f ? 1f : -1f;
        return MathF.Max(s * Edge(p, a, b), MathF.Max(s * Edge(p, b, c), s * Edge(p, c, a)));
    }

    /// <summary>
    /// Distance from the line through a and b, positive on the right when going from a to b.
    /// </summary>
    static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        return Vector2.Dot(p - a, n);
    }

    static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Removes b from a: a point 0.1 deep in a and 0.2 deep in b gives 0.2, which is outside.
    /// </summary>
    static float Cut(float a, float b) => MathF.Max(a, -b);

    static readonly Lazy<Texture2D> _play = new(() => Draw("play", p => Triangle(p, new(-0.45f, 0.6f), new(0.65f, 0f), new(-0.45f, -0.6f)) - 0.04f));
    static readonly Lazy<Texture2D> _left = new(() => Draw("left", p => Union(Segment(p, new(0.25f, 0.55f), new(-0.3f, 0f), 0.12f), Segment(p, new(-0.3f, 0f), new(0.25f, -0.55f), 0.12f))));
    static readonly Lazy<Texture2D> _right = new(() => Draw("right", p => Union(Segment(p, new(-0.25f, 0.55f), new(0.3f, 0f), 0.12f), Segment(p, new(0.3f, 0f), new(-0.25f, -0.55f), 0.12f))));
    static readonly Lazy<Texture2D> _note = new(() => Draw("music", Note));
    /// <summary>
    /// The wide band is cut out before the thin slash is added, leaving a clear gap of 0.12 on
    /// either side; in a one-colour picture the slash would otherwise merge with the note.
    /// </summary>
    static readonly Lazy<Texture2D> _noteOff = new(() => Draw("music-off", p => Union(Cut(Note(p), Segment(p, new(-0.75f, 0.75f), new(0.75f, -0.75f), 0.2f)), Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.08f))));
    static readonly Lazy<Texture2D> _vibrate = new(() => Draw("vibrate", Phone));
    static readonly Lazy<Texture2D> _vibrateOff = new(() => Draw("vibrate-off", p => Union(Cut(Phone(p), Segment(p, new(-0.75f, 0.75f), new(0.75f, -0.75f), 0.2f)), Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.08f))));
    /// <summary>
    /// The box removes the ring's upper right quarter, and the triangle puts an arrowhead at the
    /// top end of the gap.
    /// </summary>
    static readonly Lazy<Texture2D> _replay = new(() => Draw("replay", p =>
        Union(Cut(Ring(p, Vector2.Zero, 0.5f, 0.11f), Box(p, new(0.35f, 0.35f), new(0.35f, 0.35f))),
              Triangle(p, new(0.1f, 0.72f), new(0.1f, 0.22f), new(0.5f, 0.47f)) - 0.02f)));
    static readonly Lazy<Texture2D> _star = new(() => Draw("star", StarShape));

    public static Texture2D Play => _play.Value;
    public static Texture2D Left => _left.Value;
    public static Texture2D Right => _right.Value;
    public static Texture2D MusicOn => _note.Value;
    public static Texture2D MusicOff => _noteOff.Value;
    public static Texture2D VibrateOn => _vibrate.Value;
    public static Texture2D VibrateOff => _vibrateOff.Value;
    public static Texture2D Replay => _replay.Value;
    public static Texture2D Star => _star.Value;

    static float Note(Vector2 p) =>
        Union(Union(Circle(p, new(-0.3f, -0.45f), 0.22f), Circle(p, new(0.35f, -0.3f), 0.22f)),
              Union(Union(Segment(p, new(-0.1f, -0.45f), new(-0.1f, 0.55f), 0.07f), Segment(p, new(0.55f, -0.3f), new(0.55f, 0.7f), 0.07f)),
                    Segment(p, new(-0.1f, 0.55f), new(0.55f, 0.7f), 0.12f)));

    static float Phone(Vector2 p) =>
        Union(Cut(Box(p, Vector2.Zero, new(0.28f, 0.5f), 0.1f), Box(p, new(0f, 0.02f), new(0.17f, 0.34f), 0.03f)),
              Union(Union(Segment(p, new(-0.5f, 0.25f), new(-0.5f, -0.25f), 0.06f), Segment(p, new(0.5f, 0.25f), new(0.5f, -0.25f), 0.06f)),
                    Union(Segment(p, new(-0.68f, 0.15f), new(-0.68f, -0.15f), 0.05f), Segment(p, new(0.68f, 0.15f), new(0.68f, -0.15f), 0.05f))));

    /// <summary>
    /// Five triangles with tips at radius 0.8 and shoulders 36 degrees to either side at 0.33. The
    /// first tip is at 90 degrees, straight up, with shoulders at 54 and 126; neighbours share a
    /// shoulder.
    /// </summary>
    static float StarShape(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            float a0 = MathF.PI / 2f + i * MathF.Tau / 5f;
            float a1 = a0 + MathF.Tau / 10f;
            float a2 = a0 - MathF.Tau / 10f;
            var tip = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.8f;
            var s1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.33f;
            var s2 = new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * 0.33f;
            best = MathF.Min(best, Triangle(p, tip, s2, s1));
        }
        // The triangles leave the middle open; the disc fills it and softens the inner notches, as
        // 0.36 reaches just past the shoulders.
        return MathF.Min(best, Circle(p, Vector2.Zero, 0.36f));
    }
}
