using System.Numerics;

namespace Spinblade.Engine.Rendering;

/// <summary>
/// Triangles in an object's own space: positions and normals (three floats a vertex) and indices, and balls.
/// Meshes are made once and shared; the host uploads each one to the GPU the first time it draws it.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, float[] positions, float[] normals, ushort[] indices, Ball[]? balls = null, Stick[]? sticks = null)
    {
        if (positions.Length != normals.Length || positions.Length % 3 != 0) throw new ArgumentException("Positions and normals must be three floats a vertex.");
        if (positions.Length / 3 > ushort.MaxValue) throw new ArgumentException($"Mesh '{name}' has more vertices than 16-bit indices reach.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Balls = balls ?? [];
        Sticks = sticks ?? [];
        float r = 0f;
        for (int i = 0; i < positions.Length; i += 3)
            r = MathF.Max(r, new Vector3(positions[i], positions[i + 1], positions[i + 2]).Length());
        foreach (var ball in Balls) r = MathF.Max(r, ball.Centre.Length() + ball.Radius);
        foreach (var stick in Sticks) r = MathF.Max(r, MathF.Max(stick.Start.Length() + stick.StartRadius, stick.End.Length() + stick.EndRadius));
        BoundingRadius = r;
    }

    public string Name { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length / 3;
    /// <summary>
    /// Round parts that are not triangles: the host draws each as a disc facing the camera, shaded and depth-tested
    /// like a true sphere. A ball of triangles costs a software rasteriser hundreds of them; this costs two. Only
    /// meshes drawn at an even scale may have them, and the desktop draws balls up to 2 units in radius.
    /// </summary>
    public Ball[] Balls { get; }
    /// <summary>
    /// Thin round rods that are not triangles, each a cone cut at both ends: the host draws each as a strip facing the
    /// camera, shaded as the rod would be. Ten triangles a rod become two. Only meshes drawn at an even scale may have them.
    /// </summary>
    public Stick[] Sticks { get; }
    /// <summary>Distance from the origin to the farthest vertex or ball surface.</summary>
    public float BoundingRadius { get; }

    public override string ToString() => Name;
}

/// <summary>A sphere that is part of a mesh, in the mesh's own space.</summary>
public readonly record struct Ball(Vector3 Centre, float Radius);

/// <summary>A rod that is part of a mesh, in the mesh's own space: from its start to its end, its radius going from one to the other.</summary>
public readonly record struct Stick(Vector3 Start, Vector3 End, float StartRadius, float EndRadius);

/// <summary>Assembles meshes from parts; every part may be placed with its own transform.</summary>
public sealed class MeshBuilder
{
    readonly List<float> _pos = [];
    readonly List<float> _nrm = [];
    readonly List<ushort> _idx = [];
    readonly List<Ball> _balls = [];
    readonly List<Stick> _sticks = [];

    public int VertexCount => _pos.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        _pos.Add(position.X); _pos.Add(position.Y); _pos.Add(position.Z);
        var n = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        _nrm.Add(n.X); _nrm.Add(n.Y); _nrm.Add(n.Z);
        return VertexCount - 1;
    }

    /// <summary>Adds a triangle, wound counter-clockwise as seen from the side its normal faces.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add((ushort)a); _idx.Add((ushort)b); _idx.Add((ushort)c);
    }

    public MeshBuilder AddBall(Vector3 centre, float radius)
    {
        _balls.Add(new Ball(centre, radius));
        return this;
    }

    public MeshBuilder AddStick(Vector3 start, Vector3 end, float startRadius, float endRadius)
    {
        _sticks.Add(new Stick(start, end, startRadius, endRadius));
        return this;
    }

    /// <summary>Adds every triangle and ball of <paramref name="mesh"/>, placed by <paramref name="place"/> (balls and sticks stay round: an even scale).</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 place)
    {
        int start = VertexCount;
        for (int i = 0; i < mesh.Positions.Length; i += 3)
        {
            var p = Vector3.Transform(new Vector3(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]), place);
            var n = Vector3.TransformNormal(new Vector3(mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2]), place);
            AddVertex(p, n);
        }
        foreach (var i in mesh.Indices) _idx.Add((ushort)(start + i));
        float scale = Vector3.TransformNormal(Vector3.UnitX, place).Length();
        foreach (var ball in mesh.Balls) _balls.Add(new Ball(Vector3.Transform(ball.Centre, place), ball.Radius * scale));
        foreach (var stick in mesh.Sticks)
            _sticks.Add(new Stick(Vector3.Transform(stick.Start, place), Vector3.Transform(stick.End, place), stick.StartRadius * scale, stick.EndRadius * scale));
        return this;
    }

    public Mesh Build(string name) => new(name, [.. _pos], [.. _nrm], [.. _idx], [.. _balls], [.. _sticks]);

    /// <summary>A UV sphere of the given radius about the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float u = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                b.AddVertex(n * radius, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.AddTriangle(a, a + 1, c);
                b.AddTriangle(a + 1, c + 1, c);
            }
        return b.Build("sphere");
    }

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            t1 = Vector3.Cross(t2, n);
            var c = n * h;
            var e1 = t1 * h;
            var e2 = t2 * h;
            int i0 = b.AddVertex(c - e1 - e2, n), i1 = b.AddVertex(c + e1 - e2, n), i2 = b.AddVertex(c + e1 + e2, n), i3 = b.AddVertex(c - e1 + e2, n);
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
        }
        return b.Build("box");
    }

    /// <summary>
    /// A cylinder along y from 0 to <paramref name="height"/>, with caps unless they would be hidden anyway; a top
    /// radius of 0 makes a cone.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, float? topRadius = null, bool caps = true)
    {
        float top = topRadius ?? radius;
        var b = new MeshBuilder();
        float slope = (radius - top) / height;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = d0 + Vector3.UnitY * slope;
            var n1 = d1 + Vector3.UnitY * slope;
            int i0 = b.AddVertex(d0 * radius, n0), i1 = b.AddVertex(d1 * radius, n1);
            int i2 = b.AddVertex(d1 * top + Vector3.UnitY * height, n1), i3 = b.AddVertex(d0 * top + Vector3.UnitY * height, n0);
            b.AddTriangle(i0, i2, i1);
            b.AddTriangle(i0, i3, i2);
            if (!caps) continue;
            b.AddTriangle(b.AddVertex(Vector3.Zero, -Vector3.UnitY), b.AddVertex(d0 * radius, -Vector3.UnitY), b.AddVertex(d1 * radius, -Vector3.UnitY));
            if (top > 0f)
            {
                var up = Vector3.UnitY * height;
                b.AddTriangle(b.AddVertex(up, Vector3.UnitY), b.AddVertex(up + d1 * top, Vector3.UnitY), b.AddVertex(up + d0 * top, Vector3.UnitY));
            }
        }
        return b.Build(top == 0f ? "cone" : "cylinder");
    }

    /// <summary>A flat square of the given size in the xz plane, facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ)
    {
        var b = new MeshBuilder();
        float x = sizeX / 2f, z = sizeZ / 2f;
        int i0 = b.AddVertex(new(-x, 0, -z), Vector3.UnitY), i1 = b.AddVertex(new(x, 0, -z), Vector3.UnitY);
        int i2 = b.AddVertex(new(x, 0, z), Vector3.UnitY), i3 = b.AddVertex(new(-x, 0, z), Vector3.UnitY);
        b.AddTriangle(i0, i2, i1);
        b.AddTriangle(i0, i3, i2);
        return b.Build("plane");
    }
}
