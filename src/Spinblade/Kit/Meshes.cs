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
        // Every virus on screen pays for each triangle: the ball, the knobs and the stalks are balls and sticks, not
        // triangles. A stalk tapers from the middle to six tenths at its knob; it starts inside the ball, which hides
        // the rest. No triangles, 13 balls and 12 sticks.
        b.AddBall(Vector3.Zero, radius);
        float length = radius + spikeLength, start = radius * 0.8f;
        float RadiusAt(float along) => spikeRadius * (1f - 0.4f * along / length);
        foreach (var dir in SpikeDirections())
        {
            b.AddStick(dir * start, dir * length, RadiusAt(start), RadiusAt(length));
            b.AddBall(dir * length, spikeRadius * 1.45f);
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

    static Mesh HalfCapsule(float radius, float length)
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Cylinder(radius, length, 16), Matrix4x4.Identity);
        b.Add(MeshBuilder.Sphere(radius, 8, 16), Matrix4x4.CreateTranslation(0f, length, 0f));
        return b.Build("half pill");
    }
}
