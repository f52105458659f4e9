using System.Numerics;

namespace Spinblade.Autoplay;

/// <summary>
/// How an automatic player moves during play. It is shown what the player saw a reaction time ago and
/// answers with the character's wanted velocity on the floor, in units a second (x to the right, y away from
/// the camera); the <see cref="AutoPlayer"/> turns that into a finger's drag.
/// </summary>
public interface IPlayStrategy
{
    string Name { get; }
    Vector2 Steer(PlayView view);
}

/// <summary>
/// A decent player: keeps viruses at the blade's reach and off the body. Viruses near the body push the
/// character away (the nearer, the harder, ahead of where they are heading); with none close it goes for
/// the medicine on the floor, else closes in on the nearest virus so the blade meets it; the walls push
/// back. A small sway keeps the character from ever standing still.
/// </summary>
public sealed class KeepAtBladeLength : IPlayStrategy
{
    /// <summary>Closer than this to the body a virus is a threat; the blade reaches a little further.</summary>
    public float DangerDistance { get; init; } = 1.9f;
    /// <summary>Farther than this a virus is worth walking to.</summary>
    public float ReachDistance { get; init; } = 2.5f;
    public float Speed { get; init; } = 3.5f;

    public string Name => "blade length";

    /// <summary>
    /// The same player at another reaction time, moving only as fast as it can steer: in one reaction time it
    /// covers what the 150 ms player at full speed does, so a slower player does not overrun what it saw.
    /// </summary>
    public static KeepAtBladeLength Paced(float reactionSeconds) => new() { Speed = 3.5f * AutoPlayer.Expert / reactionSeconds };

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var flee = Vector2.Zero;
        Sighting? nearest = null;
        float nearestD = float.MaxValue;
        foreach (var v in view.Viruses)
        {
            // Where it will be when a move made now takes effect.
            var ahead = v.Position + v.Velocity * 0.25f;
            var away = me.Position - ahead;
            float d = away.Length();
            if (d < nearestD) { nearestD = d; nearest = v; }
            float danger = DangerDistance + (v.Big ? 0.25f : 0f);
            if (d < danger && d > 1e-4f) flee += away / d * (danger - d) / danger * 3f;
        }
        Vector2 want;
        if (flee != Vector2.Zero) want = flee;
        else if (view.Medicine.Count > 0) want = Toward(me.Position, Closest(me.Position, view.Medicine), 0f);
        else if (nearest is { } n && nearestD > ReachDistance) want = Toward(me.Position, n.Position, ReachDistance - 0.2f);
        else want = Vector2.Zero;

        want += Walls(me.Position);
        // A sway along the floor so the idle check never sees a still character.
        want += new Vector2(MathF.Sin((float)view.Time * 2.1f), MathF.Cos((float)view.Time * 1.7f)) * 0.45f;
        float len = want.Length();
        return len > 1f ? want / len * Speed : want * Speed;
    }

    static Vector2 Closest(Vector2 from, IReadOnlyList<Sighting> things)
    {
        var best = things[0].Position;
        foreach (var t in things) if (Vector2.DistanceSquared(from, t.Position) < Vector2.DistanceSquared(from, best)) best = t.Position;
        return best;
    }

    static Vector2 Toward(Vector2 from, Vector2 to, float stopShort)
    {
        var d = to - from;
        float len = d.Length();
        return len <= stopShort + 0.05f ? Vector2.Zero : d / len;
    }

    /// <summary>A push back from walls closer than a metre, so the character is never cornered.</summary>
    internal static Vector2 Walls(Vector2 p)
    {
        var f = PlayView.Floor;
        const float margin = 1f;
        var push = Vector2.Zero;
        if (p.X - f.X < margin) push.X += (margin - (p.X - f.X)) / margin;
        if (f.Z - p.X < margin) push.X -= (margin - (f.Z - p.X)) / margin;
        if (p.Y - f.Y < margin) push.Y += (margin - (p.Y - f.Y)) / margin;
        if (f.W - p.Y < margin) push.Y -= (margin - (f.W - p.Y)) / margin;
        return push * 1.5f;
    }
}

/// <summary>Stands where it is, swaying a little now and then so the idle check never fires.</summary>
public sealed class StillWithWiggle : IPlayStrategy
{
    public float Speed { get; init; } = 1.6f;
    /// <summary>A sway every this many seconds, for a fifth of it.</summary>
    public float Period { get; init; } = 2f;

    public string Name => "still with a wiggle";

    public Vector2 Steer(PlayView view)
    {
        float phase = (float)(view.Time % Period) / Period;
        if (phase > 0.2f) return Vector2.Zero;
        return new Vector2(phase < 0.1f ? Speed : -Speed, 0f);
    }
}

/// <summary>Walks a circle about the arena's centre, whatever the viruses do.</summary>
public sealed class Circling : IPlayStrategy
{
    public float Radius { get; init; } = 2.5f;
    public float Speed { get; init; } = 2.5f;

    public string Name => "circling";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var f = PlayView.Floor;
        var centre = new Vector2((f.X + f.Z) / 2f, (f.Y + f.W) / 2f);
        var outward = me.Position - centre;
        float r = outward.Length();
        if (r < 1e-3f) return new Vector2(Speed, 0f);
        var radial = outward / r;
        var tangent = new Vector2(-radial.Y, radial.X);
        return (tangent + radial * Math.Clamp(Radius - r, -1f, 1f)) * Speed;
    }
}

/// <summary>Does nothing at all: the sword slows when the idle check fires, and the player answers its panel.</summary>
public sealed class StandStill : IPlayStrategy
{
    public string Name => "still";
    public Vector2 Steer(PlayView view) => Vector2.Zero;
}

/// <summary>Goes to the nearest corner of the floor and wiggles there.</summary>
public sealed class Corner : IPlayStrategy
{
    readonly StillWithWiggle _wiggle = new();
    public float Speed { get; init; } = 3f;
    public string Name => "corner";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var f = Inset(0.3f);
        var corner = new Vector2(me.Position.X < (f.X + f.Z) / 2 ? f.X : f.Z, me.Position.Y < (f.Y + f.W) / 2 ? f.Y : f.W);
        var to = corner - me.Position;
        return to.Length() > 0.3f ? Vector2.Normalize(to) * Speed : _wiggle.Steer(view);
    }

    internal static Vector4 Inset(float by) => PlayView.Floor + new Vector4(by, by, -by, -by);
}

/// <summary>Walks round and round along the walls of the floor, whatever the viruses do.</summary>
public sealed class EdgeWalk : IPlayStrategy
{
    public float Speed { get; init; } = 3f;
    /// <summary>How far inside the walls it walks.</summary>
    public float Inset { get; init; } = 0.3f;
    public string Name => "edge walk";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var f = Corner.Inset(Inset);
        // Clockwise as seen from above: along the near wall to the right, up the right wall, and so on.
        Span<Vector2> corners = [new(f.X, f.Y), new(f.X, f.W), new(f.Z, f.W), new(f.Z, f.Y)];
        int side = 0;
        float best = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            float d = DistanceToSegment(me.Position, corners[i], corners[(i + 1) % 4]);
            if (d < best) { best = d; side = i; }
        }
        var (from, to) = (corners[side], corners[(side + 1) % 4]);
        if (Vector2.Distance(me.Position, to) < 0.4f) (from, to) = (to, corners[(side + 2) % 4]);
        var along = Vector2.Normalize(to - from);
        // Back onto the wall's line, then along it.
        var onLine = from + along * Vector2.Dot(me.Position - from, along);
        var want = along + (onLine - me.Position) * 2f;
        return Vector2.Normalize(want) * Speed;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>Runs straight away from the nearest virus (where it will be), kept off the walls; sways when none is near.</summary>
public sealed class RunFromNearest : IPlayStrategy
{
    public float Speed { get; init; } = 3.5f;
    public string Name => "run";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        Vector2? away = null;
        float nearest = float.MaxValue;
        foreach (var v in view.Viruses)
        {
            var d = me.Position - (v.Position + v.Velocity * 0.25f);
            if (d.Length() < nearest && d.Length() > 1e-4f) { nearest = d.Length(); away = d / nearest; }
        }
        var want = (away ?? new Vector2(MathF.Sin((float)view.Time * 2.1f), MathF.Cos((float)view.Time * 1.7f)) * 0.3f) + KeepAtBladeLength.Walls(me.Position);
        float len = want.Length();
        return len > 1f ? want / len * Speed : want * Speed;
    }
}

/// <summary>Stands in the middle of the floor wiggling, and walks to any medicine it sees, then back.</summary>
public sealed class MiddleAndMedicine : IPlayStrategy
{
    readonly StillWithWiggle _wiggle = new();
    public float Speed { get; init; } = 3f;
    public string Name => "middle and medicine";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var f = PlayView.Floor;
        var goal = new Vector2((f.X + f.Z) / 2f, (f.Y + f.W) / 2f);
        float far = 0.3f;
        if (view.Medicine.Count > 0)
        {
            goal = view.Medicine[0].Position;
            far = 0.05f;
        }
        var to = goal - me.Position;
        return to.Length() > far ? Vector2.Normalize(to) * Speed : _wiggle.Steer(view);
    }
}
