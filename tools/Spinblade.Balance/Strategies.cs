using System.Numerics;
using Spinblade.Autoplay;

namespace Spinblade.Balance;

/// <summary>The players the table is weighed against; the automatic player is the game's own.</summary>
static class Players
{
    public static readonly string[] Names = ["wiggle", "circle", "autoplay"];

    public static IPlayStrategy Make(string name) => name switch
    {
        "wiggle" => new Wiggle(),
        "circle" => new Circle(),
        "autoplay" => new KeepAtBladeLength(),
        _ => throw new ArgumentException($"No player called '{name}'; the players are {string.Join(", ", Names)}."),
    };
}

/// <summary>Holds the mouse and twitches it a few pixels, frame by frame: the character stays put, the idle check stays quiet.</summary>
sealed class Wiggle : IPlayStrategy
{
    public string Name => "wiggle";

    public Vector2 Steer(PlayView view) => new(((int)(view.Time * 60) & 1) == 0 ? 3f : -3f, 0f);
}

/// <summary>Walks round a circle in the middle of the floor at a steady pace, whatever comes.</summary>
sealed class Circle : IPlayStrategy
{
    const float Radius = 2.2f;
    public string Name => "circle";

    public Vector2 Steer(PlayView view)
    {
        if (view.Character is not { } me) return Vector2.Zero;
        var f = PlayView.Floor;
        var centre = new Vector2((f.X + f.Z) / 2f, (f.Y + f.W) / 2f);
        var out_ = me.Position - centre;
        float r = out_.Length();
        if (r < 1e-3f) return new Vector2(3f, 0f);
        var radial = out_ / r;
        var tangent = new Vector2(-radial.Y, radial.X);
        // Along the circle, pulled back onto it when off it.
        return (tangent + radial * Math.Clamp((Radius - r) * 0.8f, -1f, 1f)) * 3f;
    }
}
