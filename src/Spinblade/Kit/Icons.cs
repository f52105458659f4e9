/*
 * Turns small formulas into square textures, one for each icon. A shape function gives the signed
 * distance from a point to an outline; the primitives (circle, ring, box, segment, triangle) are
 * joined by taking minimums and cut by taking maximums, and Draw samples the result once per
 * pixel. Each icon sits in a Lazy field, so its formula runs when the matching property is first
 * read, and later reads return that same texture. Changing a primitive or a combining helper
 * therefore alters every icon built on it.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;

namespace Spinblade.Kit;

/// <summary>
/// The game's own icons, drawn from signed distances into white-on-clear pictures that the UI tints.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Width and height in pixels. The shapes work in -1..1, so changing this alters sharpness and
    /// memory but not their proportions.
    /// </summary>
    const int Size = 128;

    /// <summary>
    /// Negative inside, zero on the outline, positive outside, in units where the picture is 2
    /// wide. Near the outline the value should change by about 1 per unit, because Draw reads it as
    /// a distance to soften the edge.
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
                // One pixel is 2 / 128 units wide, so d * Size / 2 is the distance in pixels.
                // Alpha is 0.5 on the outline and reaches 1 half a pixel inside and 0 half a pixel
                // outside, which gives a smooth edge one pixel wide.
                float a = Math.Clamp(0.5f - d * Size / 2f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return tex;
    }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;
    /// <summary>
    /// The absolute value measures from the circle's line on both sides, so w is half the band's
    /// width: r 0.5 and w 0.11 fill radii 0.39 to 0.61.
    /// </summary>
    static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs((p - c).Length() - r) - w;

    /// <summary>
    /// The half size includes the rounding: the box is shrunk by round, then grown back by it. With
    /// half 0.24 and round 0.09, a point 0.24 to the right of the centre gives 0.09 - 0.09 = 0,
    /// still on the edge. Keep round no larger than the smaller half.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term is the distance outside the shrunk box and is zero within it; the second
        // is the negative depth inside and is zero beyond it.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>
    /// A stroke with round ends: w is half its width, and the caps reach w past a and b. The ends
    /// must differ, or the division below is 0 / 0 and the distance becomes NaN.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var pa = p - a;
        var ba = b - a;
        // How far along the stroke the nearest point lies, held to 0..1 so that points beyond an
        // end measure to that end.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - w;
    }

    /// <summary>
    /// The largest of three edge distances, so a point is inside only when it is behind all three
    /// edges. Subtracting a constant from the result moves each edge outward and leaves the corners
    /// sharp, unlike the rounding in Box.
    /// </summary>
    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Right-hand edge normals point outward on a counter-clockwise triangle; flip them on a clockwise one.
        var ab = b - a;
        var ac = c - a;
        // The cross product's sign tells the winding. The play icon's corners give 1.1 * -1.2 -
        // (-0.6 * 0) = -1.32, clockwise, so s is -1; callers may list corners in either order.
        float s = ab.X * ac.Y - ab.Y * ac.X >= 0f ? 1f : -1f;
        return MathF.Max(s * Edge(p, a, b), MathF.Max(s * Edge(p, b, c), s * Edge(p, c, a)));
    }

    /// <summary>
    /// Signed distance to the endless line through a and b, positive on the right when going from a
    /// to b. The two points must differ for the normal to exist.
    /// </summary>
    static float Edge(Vector2 p, Vector2 a, Vector2 b)
    {
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        return Vector2.Dot(p - a, n);
    }

    static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Takes b out of a: negating b swaps its inside and outside, and the maximum keeps only what
    /// lies in both.
    /// </summary>
    static float Cut(float a, float b) => MathF.Max(a, -b);

    static readonly Lazy<Texture2D> _play = new(() => Draw("play", p => Triangle(p, new(-0.45f, 0.6f), new(0.65f, 0f), new(-0.45f, -0.6f)) - 0.04f));
    /// <summary>
    /// Both strokes end at the same point, where their round caps merge into a smooth corner.
    /// </summary>
    static readonly Lazy<Texture2D> _left = new(() => Draw("left", p => Union(Segment(p, new(0.25f, 0.55f), new(-0.3f, 0f), 0.12f), Segment(p, new(-0.3f, 0f), new(0.25f, -0.55f), 0.12f))));
    static readonly Lazy<Texture2D> _right = new(() => Draw("right", p => Union(Segment(p, new(-0.25f, 0.55f), new(0.3f, 0f), 0.12f), Segment(p, new(0.3f, 0f), new(-0.25f, -0.55f), 0.12f))));
    static readonly Lazy<Texture2D> _note = new(() => Draw("music", Note));
    /// <summary>
    /// The slash is cut wide first and drawn narrow afterwards; in the other order the cut would
    /// erase it. Half widths of 0.2 and 0.08 leave a clear gap of 0.12 on each side of the stroke.
    /// </summary>
    static readonly Lazy<Texture2D> _noteOff = new(() => Draw("music-off", p => Union(Cut(Note(p), Segment(p, new(-0.75f, 0.75f), new(0.75f, -0.75f), 0.2f)), Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.08f))));
    static readonly Lazy<Texture2D> _vibrate = new(() => Draw("vibrate", Phone));
    static readonly Lazy<Texture2D> _vibrateOff = new(() => Draw("vibrate-off", p => Union(Cut(Phone(p), Segment(p, new(-0.75f, 0.75f), new(0.75f, -0.75f), 0.2f)), Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.08f))));
    /// <summary>
    /// The box covers 0 to 0.7 on both axes, past the ring's outer radius of 0.61, so it removes
    /// exactly the upper right quarter. The arrow head then sits at the top opening, pointing
    /// right.
    /// </summary>
    static readonly Lazy<Texture2D> _replay = new(() => Draw("replay", p =>
        Union(Cut(Ring(p, Vector2.Zero, 0.5f, 0.11f), Box(p, new(0.35f, 0.35f), new(0.35f, 0.35f))),
              Triangle(p, new(0.1f, 0.72f), new(0.1f, 0.22f), new(0.5f, 0.47f)) - 0.02f)));
    static readonly Lazy<Texture2D> _star = new(() => Draw("star", StarShape));
    static readonly Lazy<Texture2D> _share = new(() => Draw("share", ShareShape));
    /// <summary>
    /// Each square spans 0.08 to 0.56 from the middle on both axes, leaving gaps of 0.16.
    /// </summary>
    static readonly Lazy<Texture2D> _moreGames = new(() => Draw("more-games", p =>
        Union(Union(Box(p, new(-0.32f, 0.32f), new(0.24f), 0.09f), Box(p, new(0.32f, 0.32f), new(0.24f), 0.09f)),
              Union(Box(p, new(-0.32f, -0.32f), new(0.24f), 0.09f), Box(p, new(0.32f, -0.32f), new(0.24f), 0.09f)))));
    static readonly Lazy<Texture2D> _podium = new(() => Draw("podium", PodiumShape));
    static readonly Lazy<Texture2D> _trophy = new(() => Draw("trophy", TrophyShape));
    static readonly Lazy<Texture2D> _facebook = new(() => Draw("letter-f", LetterF));
    /// <summary>
    /// The absolute value turns the filled box into an outline, 0.08 to either side of its edge, so
    /// it reaches 0.72 from the centre.
    /// </summary>
    static readonly Lazy<Texture2D> _camera = new(() => Draw("camera", p =>
        Union(Union(MathF.Abs(Box(p, Vector2.Zero, new(0.64f), 0.26f)) - 0.08f, Ring(p, Vector2.Zero, 0.27f, 0.08f)),
              Circle(p, new(0.36f, 0.36f), 0.08f))));
    static readonly Lazy<Texture2D> _video = new(() => Draw("video", p =>
        Cut(Box(p, Vector2.Zero, new(0.78f, 0.54f), 0.22f), Triangle(p, new(-0.2f, 0.26f), new(0.3f, 0f), new(-0.2f, -0.26f)))));
    static readonly Lazy<Texture2D> _close = new(() => Draw("close", p =>
        Union(Segment(p, new(-0.42f, 0.42f), new(0.42f, -0.42f), 0.12f), Segment(p, new(-0.42f, -0.42f), new(0.42f, 0.42f), 0.12f))));
    static readonly Lazy<Texture2D> _update = new(() => Draw("update", UpdateShape));
    static readonly Lazy<Texture2D> _heart = new(() => Draw("heart", HeartShape));
    /// <summary>
    /// The crack starts above the heart's notch and ends below its tip, so it splits the heart
    /// fully in two.
    /// </summary>
    static readonly Lazy<Texture2D> _brokenHeart = new(() => Draw("broken-heart", p =>
        Cut(HeartShape(p), Union(Union(Segment(p, new(0.02f, 0.6f), new(-0.12f, 0.12f), 0.06f), Segment(p, new(-0.12f, 0.12f), new(0.12f, -0.12f), 0.06f)),
                                  Segment(p, new(0.12f, -0.12f), new(-0.02f, -0.8f), 0.06f)))));
    static readonly Lazy<Texture2D> _gear = new(() => Draw("gear", GearShape));
    // Three bars rising on a base line: the statistics.
    static readonly Lazy<Texture2D> _chart = new(() => Draw("chart", p =>
        Union(Union(Box(p, new(-0.45f, -0.25f), new(0.13f, 0.25f), 0.04f), Box(p, new(0f, -0.05f), new(0.13f, 0.45f), 0.04f)),
              Union(Box(p, new(0.45f, 0.1f), new(0.13f, 0.6f), 0.04f), Box(p, new(0f, -0.62f), new(0.7f, 0.06f), 0.03f)))));
    /// <summary>
    /// The stroke's cap ends at -0.23 and the dot begins at -0.37, which keeps the two apart.
    /// </summary>
    static readonly Lazy<Texture2D> _alert = new(() => Draw("alert", p =>
        Union(Segment(p, new(0f, 0.6f), new(0f, -0.08f), 0.15f), Circle(p, new(0f, -0.52f), 0.15f))));

    public static Texture2D Play => _play.Value;
    public static Texture2D Left => _left.Value;
    public static Texture2D Right => _right.Value;
    public static Texture2D MusicOn => _note.Value;
    public static Texture2D MusicOff => _noteOff.Value;
    public static Texture2D VibrateOn => _vibrate.Value;
    public static Texture2D VibrateOff => _vibrateOff.Value;
    public static Texture2D Replay => _replay.Value;
    public static Texture2D Star => _star.Value;
    public static Texture2D Share => _share.Value;
    public static Texture2D MoreGames => _moreGames.Value;
    public static Texture2D Podium => _podium.Value;
    public static Texture2D Trophy => _trophy.Value;
    /// <summary>A plain lower-case f of our own for the Facebook page.</summary>
    public static Texture2D Facebook => _facebook.Value;
    /// <summary>A camera outline for the Instagram profile.</summary>
    public static Texture2D Camera => _camera.Value;
    /// <summary>A play triangle in a rounded rectangle for the YouTube channel.</summary>
    public static Texture2D Video => _video.Value;
    public static Texture2D Close => _close.Value;
    public static Texture2D Update => _update.Value;
    public static Texture2D Heart => _heart.Value;
    public static Texture2D BrokenHeart => _brokenHeart.Value;
    public static Texture2D Alert => _alert.Value;
    public static Texture2D Gear => _gear.Value;
    public static Texture2D Chart => _chart.Value;

    /// <summary>Eight square teeth round a ring with a hole.</summary>
    static float GearShape(Vector2 p)
    {
        float r = p.Length();
        float a = MathF.Atan2(p.Y, p.X);
        // Distance from the nearest tooth's centre line, measured along the rim.
        float sector = MathF.Tau / 8f;
        // The remainder keeps the sign of a negative angle, so a sector is added and the remainder
        // taken again to land in 0..sector. An angle of -0.1 becomes about 0.685, which is 0.293
        // from the sector's middle at 0.393; times r, that is an arc length, so the teeth keep
        // their width instead of fanning out.
        float along = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) * r;
        float tooth = MathF.Max(along - 0.13f, r - 0.78f);
        float body = r - 0.56f;
        // The hole is cut last because each tooth's formula also runs inward to the centre and
        // would otherwise fill it.
        return MathF.Max(Union(body, tooth), 0.22f - r);
    }

    static float Note(Vector2 p) =>
        Union(Union(Circle(p, new(-0.3f, -0.45f), 0.22f), Circle(p, new(0.35f, -0.3f), 0.22f)),
              Union(Union(Segment(p, new(-0.1f, -0.45f), new(-0.1f, 0.55f), 0.07f), Segment(p, new(0.55f, -0.3f), new(0.55f, 0.7f), 0.07f)),
                    Segment(p, new(-0.1f, 0.55f), new(0.55f, 0.7f), 0.12f)));

    static float Phone(Vector2 p) =>
        Union(Cut(Box(p, Vector2.Zero, new(0.28f, 0.5f), 0.1f), Box(p, new(0f, 0.02f), new(0.17f, 0.34f), 0.03f)),
              Union(Union(Segment(p, new(-0.5f, 0.25f), new(-0.5f, -0.25f), 0.06f), Segment(p, new(0.5f, 0.25f), new(0.5f, -0.25f), 0.06f)),
                    Union(Segment(p, new(-0.68f, 0.15f), new(-0.68f, -0.15f), 0.05f), Segment(p, new(0.68f, 0.15f), new(0.68f, -0.15f), 0.05f))));

    static float ShareShape(Vector2 p)
    {
        Vector2 a = new(0.42f, 0.5f), b = new(-0.42f, 0f), c = new(0.42f, -0.5f);
        float dots = Union(Union(Circle(p, a, 0.21f), Circle(p, b, 0.21f)), Circle(p, c, 0.21f));
        return Union(dots, Union(Segment(p, b, a, 0.07f), Segment(p, b, c, 0.07f)));
    }

    /// <summary>Three steps, the winner's in the middle.</summary>
    static float PodiumShape(Vector2 p)
    {
        const float floor = -0.62f;
        // Converts a top height into a box standing on the floor: a top of 0.38 gives centre -0.12
        // and half height 0.5, thus -0.62 to 0.38.
        float Step(float x, float top) => Box(p, new(x, (floor + top) / 2f), new(0.2f, (top - floor) / 2f), 0.05f);
        return Union(Union(Step(0f, 0.38f), Step(-0.44f, 0.02f)), Union(Step(0.44f, -0.2f), Circle(p, new(0f, 0.62f), 0.13f)));
    }

    static float TrophyShape(Vector2 p)
    {
        // The bowl: a flat rim over a half disc.
        float bowl = Union(Box(p, new(0f, 0.58f), new(0.42f, 0.14f), 0.03f), MathF.Max(Circle(p, new(0f, 0.44f), 0.42f), p.Y - 0.44f));
        // Each ring is limited to the side facing away from the bowl, so no part of a handle shows
        // inside the cup's outline.
        float handles = Union(MathF.Max(Ring(p, new(-0.42f, 0.42f), 0.2f, 0.06f), p.X + 0.42f), MathF.Max(Ring(p, new(0.42f, 0.42f), 0.2f, 0.06f), 0.42f - p.X));
        float stem = Union(Box(p, new(0f, -0.16f), new(0.08f, 0.2f)), Box(p, new(0f, -0.38f), new(0.2f, 0.06f), 0.02f));
        float foot = Box(p, new(0f, -0.58f), new(0.36f, 0.1f), 0.04f);
        return Union(Union(bowl, handles), Union(stem, foot));
    }

    static float LetterF(Vector2 p)
    {
        // A stem, a hook over the top turning right, and a cross-bar.
        float stem = Segment(p, new(-0.02f, -0.72f), new(-0.02f, 0.3f), 0.14f);
        // Keeps the ring's upper left quarter. Its middle line starts at x = 0.3 - 0.32 = -0.02,
        // on the stem, and ends at y = 0.62, on the tip; move one of these and the others must
        // follow.
        float hook = MathF.Max(Ring(p, new(0.3f, 0.3f), 0.32f, 0.14f), MathF.Max(p.X - 0.3f, 0.3f - p.Y));
        float tip = Segment(p, new(0.3f, 0.62f), new(0.46f, 0.62f), 0.14f);
        float bar = Segment(p, new(-0.34f, 0.12f), new(0.34f, 0.12f), 0.12f);
        return Union(Union(stem, hook), Union(tip, bar));
    }

    /// <summary>
    /// Two lobes over a downward triangle, whose sides are pushed out by 0.04 to run just outside
    /// the lobes' radius. The broken heart uses this shape too, so its crack must still cross it
    /// after a change.
    /// </summary>
    static float HeartShape(Vector2 p) =>
        Union(Union(Circle(p, new(-0.3f, 0.24f), 0.34f), Circle(p, new(0.3f, 0.24f), 0.34f)),
              Triangle(p, new(-0.6f, 0.1f), new(0.6f, 0.1f), new(0f, -0.68f)) - 0.04f);

    /// <summary>An arrow down into a tray.</summary>
    static float UpdateShape(Vector2 p)
    {
        float shaft = Segment(p, new(0f, 0.66f), new(0f, -0.22f), 0.11f);
        float head = Union(Segment(p, new(-0.34f, 0.08f), new(0f, -0.26f), 0.11f), Segment(p, new(0.34f, 0.08f), new(0f, -0.26f), 0.11f));
        float tray = Union(Union(Segment(p, new(-0.62f, -0.3f), new(-0.62f, -0.64f), 0.1f), Segment(p, new(-0.62f, -0.64f), new(0.62f, -0.64f), 0.1f)),
                           Segment(p, new(0.62f, -0.64f), new(0.62f, -0.3f), 0.1f));
        return Union(Union(shaft, head), tray);
    }

    static float StarShape(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // Starts at a quarter turn so that one point faces straight up; the inner corners lie
            // 36 degrees to either side of each tip.
            float a0 = MathF.PI / 2f + i * MathF.Tau / 5f;
            float a1 = a0 + MathF.Tau / 10f;
            float a2 = a0 - MathF.Tau / 10f;
            var tip = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.8f;
            var s1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.33f;
            var s2 = new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * 0.33f;
            best = MathF.Min(best, Triangle(p, tip, s2, s1));
        }
        // The five triangles leave a pentagon open in the middle. Its corners are 0.33 from the
        // centre, so a disc of 0.36 covers it and slightly fills the notches between the points.
        return MathF.Min(best, Circle(p, Vector2.Zero, 0.36f));
    }
}
