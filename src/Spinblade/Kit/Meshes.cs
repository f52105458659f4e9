using System.Numerics;
using Spinblade.Engine.Rendering;

namespace Spinblade.Kit;

/// <summary>The shapes the scenes are made of, built once and shared.</summary>
public static class Meshes
{
    static readonly Lazy<Mesh> _sphere = new(() => MeshBuilder.Sphere(0.5f, 14, 20));
    static readonly Lazy<Mesh> _box = new(() => MeshBuilder.Box(Vector3.One));
    static readonly Lazy<Mesh> _cylinder = new(() => MeshBuilder.Cylinder(0.5f, 1f, 20));
    static readonly Lazy<Mesh> _cone = new(() => MeshBuilder.Cylinder(0.5f, 1f, 16, 0f));
    static readonly Lazy<Mesh> _bead = new(() => new MeshBuilder().AddBall(Vector3.Zero, 0.5f).Build("bead"));
    static readonly Lazy<Mesh> _virus = new(() => SpikedBall(0.5f, 0.42f, 0.08f));
    static readonly Lazy<Mesh> _halfPill = new(() => HalfCapsule(0.16f, 0.2f));

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere => _sphere.Value;
    /// <summary>A ball of diameter 1 with no triangles (see <see cref="Mesh.Balls"/>), for pieces that come by the dozen; keep its scale even.</summary>
    public static Mesh Bead => _bead.Value;
    /// <summary>A cube of side 1 centred on the origin.</summary>
    public static Mesh Box => _box.Value;
    /// <summary>A cylinder of diameter 1 from y = 0 to y = 1.</summary>
    public static Mesh Cylinder => _cylinder.Value;
    /// <summary>A cone of base diameter 1 from y = 0 to its tip at y = 1.</summary>
    public static Mesh Cone => _cone.Value;
    /// <summary>A ball of radius 0.5 with spikes reaching out to about 0.9.</summary>
    public static Mesh Virus => _virus.Value;
    /// <summary>One coloured half of the medicine capsule: a cylinder with a round end, along +y from the origin.</summary>
    public static Mesh HalfPill => _halfPill.Value;

    /// <summary>A ball with knobbed spikes along the directions of a subdivided icosahedron.</summary>
    static Mesh SpikedBall(float radius, float spikeLength, float spikeRadius)
    {
        var b = new MeshBuilder();
        // Every virus on screen pays for each triangle: the ball and the knobs are balls, not triangles, and the
        // stalks lose the caps the ball and the knobs hide. 120 triangles and 13 balls.
        b.AddBall(Vector3.Zero, radius);
        var stalk = MeshBuilder.Cylinder(spikeRadius, 1f, 5, spikeRadius * 0.6f, caps: false);
        foreach (var dir in SpikeDirections())
        {
            var rot = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, dir));
            b.Add(stalk, Matrix4x4.CreateScale(1f, radius + spikeLength, 1f) * rot);
            b.AddBall(dir * (radius + spikeLength), spikeRadius * 1.45f);
        }
        return b.Build("virus");
    }

    static IEnumerable<Vector3> SpikeDirections()
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        ];
        return v.Select(Vector3.Normalize);
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }

    static Mesh HalfCapsule(float radius, float length)
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Cylinder(radius, length, 16), Matrix4x4.Identity);
        b.Add(MeshBuilder.Sphere(radius, 8, 16), Matrix4x4.CreateTranslation(0f, length, 0f));
        return b.Build("half pill");
    }
}
