using System.Numerics;
using Spinblade.Desktop.Rendering;

namespace Spinblade.Desktop.Tests;

public sealed class ViewTests
{
    // The eye at the origin looking along the engine's +z, 60 degrees high, 540 x 960: at depth 10 the view
    // reaches 5.77 up and 3.25 to the side.
    static readonly ViewProjection View = new(Matrix4x4.CreateScale(1f, 1f, -1f), 60f, 540f / 960f, 540, 960, true);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -3f, 1f, false)]        // behind the eye
    [InlineData(0f, 0f, -0.5f, 1f, true)]       // behind, but reaching past the near plane
    [InlineData(0f, 0f, 102f, 1f, false)]       // past the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]      // its near side before it
    [InlineData(3.75f, 0f, 10f, 1f, true)]      // centre off the side, edge inside
    [InlineData(4.45f, 0f, 10f, 1f, false)]
    [InlineData(-4.45f, 0f, 10f, 1f, false)]
    [InlineData(0f, 6.77f, 10f, 1f, true)]      // centre above the top, edge inside
    [InlineData(0f, -7.1f, 10f, 1f, false)]
    public void A_sphere_is_drawn_when_any_of_it_may_be_in_view(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius, near: 0.1f, far: 100f) is not null);
    }
}

public sealed class FlatShadingTests
{
    public static TheoryData<string, bool> Shapes => new()
    {
        { "box", true },
        { "plane", true },
        { "sphere", false },
        { "cylinder", false }, // flat caps, round sides: one curved face is enough
    };

    /// <summary>The renderer lights a flat mesh once a vertex; a curved one so lit would look cut into facets.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Only_meshes_whose_every_face_is_flat_take_the_flat_shader(string shape, bool flat)
    {
        var mesh = shape switch
        {
            "box" => Engine.Rendering.MeshBuilder.Box(new Vector3(2f, 0.2f, 3f)),
            "plane" => Engine.Rendering.MeshBuilder.Plane(4f, 4f),
            "sphere" => Engine.Rendering.MeshBuilder.Sphere(),
            _ => Engine.Rendering.MeshBuilder.Cylinder(0.5f, 1f),
        };
        Assert.Equal(flat, SceneRenderer.EveryFaceFlat(mesh));
    }
}
