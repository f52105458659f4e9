/*
 * Checks the winding of the kit's meshes by comparing each triangle's geometric normal with the
 * normals stored at its corners. Meshes are flat arrays: three indices to a triangle, three floats
 * to a vertex.
 */
using System.Numerics;
using Spinblade.Engine.Rendering;
using Spinblade.Kit;

namespace Spinblade.Tests.Kit;

public sealed class MeshesTests
{
    /// <summary>
    /// Each name is looked up by reflection as a public static property of Meshes; a new shape is
    /// only checked once it is listed here.
    /// </summary>
    public static TheoryData<string> Shapes => ["Sphere", "Bead", "Box", "Cylinder", "Cone", "Virus", "HalfPill"];

    /// <summary>The renderer culls back faces: a part wound the wrong way would show its inside or vanish.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_shape_faces_the_way_its_normals_point(string name)
    {
        var mesh = (Mesh)typeof(Meshes).GetProperty(name)!.GetValue(null)!;

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1): counter-clockwise order faces the
            // viewer.
            var face = Vector3.Cross(Position(mesh, b) - Position(mesh, a), Position(mesh, c) - Position(mesh, a));
            if (face.LengthSquared() < 1e-14f) continue; // the slivers at a UV sphere's poles
            Assert.True(Vector3.Dot(face, Normal(mesh, a) + Normal(mesh, b) + Normal(mesh, c)) > 0f, $"{name}: triangle {t / 3} faces in");
        }
    }

    static Vector3 Position(Mesh m, int v) => new(m.Positions[v * 3], m.Positions[v * 3 + 1], m.Positions[v * 3 + 2]);
    static Vector3 Normal(Mesh m, int v) => new(m.Normals[v * 3], m.Normals[v * 3 + 1], m.Normals[v * 3 + 2]);
}
