/*
 * Wraps object and material creation so that the scene builders can state a whole part in one
 * call.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;

namespace Spinblade.Scenes;

/// <summary>Small helpers for building object trees by hand, as an editor would.</summary>
public static class Build
{
    /// <summary>An object with a mesh, placed relative to its parent.</summary>
    public static SceneObject Shape(World world, SceneObject? parent, string name, Mesh mesh, Material material,
        Vector3 position, Vector3 scale, Vector3 euler = default, bool shadow = true)
    {
        var o = world.CreateObject(name, parent);
        // All three values are local; with a null parent, as for the tablets, they count from the
        // world origin.
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadow = shadow;
        });
        return o;
    }

    public static SceneObject Empty(World world, SceneObject? parent, string name, Vector3 position = default, Vector3 euler = default)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }

    /// <summary>
    /// Each call makes a new material, even for a name already used. Without an emission colour it
    /// is black, which adds no light.
    /// </summary>
    public static Material Mat(string name, string hex, string? emission = null) =>
        new(name, Color.Hex(hex)) { Emission = emission is null ? Color.Black : Color.Hex(emission) };
}
