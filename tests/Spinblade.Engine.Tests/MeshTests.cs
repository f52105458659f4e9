using System.Numerics;
using Spinblade.Engine.Rendering;

namespace Spinblade.Engine.Tests;

public sealed class MeshTests
{
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 80)]
    [InlineData(2, 320)]
    public void An_icosphere_is_closed_round_and_faces_out(int subdivisions, int triangles)
    {
        var mesh = MeshBuilder.Icosphere(0.5f, subdivisions);

        Assert.Equal(triangles, mesh.Indices.Length / 3);
        // Closed: every edge is shared by exactly two faces that run along it in opposite directions, so a
        // midpoint made twice would show as a crack.
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
                Assert.True(edges.Add((mesh.Indices[t + k], mesh.Indices[t + (k + 1) % 3])), "an edge is used twice the same way");
        foreach (var (a, b) in edges) Assert.Contains((b, a), edges);
        for (int v = 0; v < mesh.VertexCount; v++)
            Assert.Equal(0.5f, Position(mesh, v).Length(), 4);
        AssertFacesOut(mesh);
    }

    /// <summary>Every face is wound so that its front is the side its vertex normals point to: the renderer culls the other side.</summary>
    static void AssertFacesOut(Mesh mesh)
    {
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(Position(mesh, b) - Position(mesh, a), Position(mesh, c) - Position(mesh, a));
            if (face.LengthSquared() < 1e-14f) continue; // the slivers at a UV sphere's poles
            var normal = Normal(mesh, a) + Normal(mesh, b) + Normal(mesh, c);
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{mesh.Name}: triangle {t / 3} faces in");
        }
    }

    static Vector3 Position(Mesh m, int v) => new(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
    static Vector3 Normal(Mesh m, int v) => new(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]);
}
