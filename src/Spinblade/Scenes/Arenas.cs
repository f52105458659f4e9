/*
 * Builds the game's three arenas in code and hands them back as a list of inactive object trees.
 * CreateAll turns each Theme into one root by way of Create, which lays floor, checker, walls and
 * ground from shared dimensions, then calls the theme's own props method through a delegate.
 * Everything under a root is placed relative to the arena's centre, because the root itself
 * carries the offset along z. When a root is switched on, its ArenaSky component paints the
 * camera's clear colour to match.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Kit;

namespace Spinblade.Scenes;

/// <summary>The three arenas, each with its own floor, border and props; the session shows one at random.</summary>
public static class Arenas
{
    /// <summary>
    /// Floor half sizes, from which walls, ground strips and prop spots are derived. The checker's
    /// tile counts and sizes, and the player limits in MainScene, are separate numbers and must be
    /// changed along with these.
    /// </summary>
    public const float HalfWidth = 4f;
    public const float HalfLength = 8.5f;
    const float GroundHalfWidth = 30f, GroundHalfLength = 40f;

    /// <summary>
    /// Colours are hex strings. Sky serves twice, as the ground's material and as the camera's
    /// clear colour, so the ground's far edge blends into the background. Create ignores the object
    /// that Props returns.
    /// </summary>
    sealed record Theme(string Name, string FloorA, string FloorB, string Border, string Prop, string PropGlow, string Sky, Func<World, SceneObject, Material, Material, SceneObject> Props);

    static readonly Theme[] Themes =
    [
        new("Lab", "#C8D8E0", "#B4C8D3", "#4D6A88", "#3EC7B0", "#0C3A33", "#7FA3B8", LabProps),
        new("Lagoon", "#E3C98F", "#D6B97A", "#2F8F83", "#4FB5E8", "#062A3A", "#4FA3B8", LagoonProps),
        new("Neon", "#2E2A4A", "#262240", "#FF6BB5", "#7C5CFF", "#3B1E80", "#15122B", NeonProps),
    ];

    /// <summary>
    /// ToList builds the arenas once, here; a bare Select would build a fresh set on each
    /// enumeration.
    /// </summary>
    public static List<SceneObject> CreateAll(World w) => Themes.Select(t => Create(w, t)).ToList();

    static SceneObject Create(World w, Theme t)
    {
        var root = w.CreateObject("Arena " + t.Name);
        root.Transform.LocalPosition = new Vector3(0f, 0f, MainScene.ArenaZ);
        var floorA = Build.Mat(t.Name + " floor", t.FloorA);
        var floorB = Build.Mat(t.Name + " tiles", t.FloorB);
        var border = Build.Mat(t.Name + " border", t.Border);
        var prop = Build.Mat(t.Name + " prop", t.Prop, t.PropGlow);
        // Same colour as the prop material, but it also emits that full colour, where prop emits
        // only the theme's PropGlow.
        var glow = Build.Mat(t.Name + " glow", t.Prop, t.Prop);

        Build.Shape(w, root, "Floor", Meshes.Box, floorA, new Vector3(0f, -0.1f, 0f), new Vector3(HalfWidth * 2f, 0.2f, HalfLength * 2f), shadow: false);
        // A checker of slightly darker tiles gives the floor scale and motion.
        for (int ix = 0; ix < 4; ix++)
            for (int iz = 0; iz < 8; iz++)
            {
                // Even cells stay empty and show the floor's own colour, so 16 of the 32 cells get
                // a tile. Tile centres run from -3 to 3 in x and -7.4375 to 7.4375 in z, which
                // makes 4 x 2 and 8 x 2.125 fill the 8 by 17 floor exactly.
                if ((ix + iz) % 2 == 0) continue;
                // Thinner than the lift of the round shadows, so the two never fight for the same depth.
                var c = new Vector3(-HalfWidth + 1f + ix * 2f, 0.002f, -HalfLength + 1.0625f + iz * 2.125f);
                Build.Shape(w, root, "Tile", Meshes.Box, floorB, c, new Vector3(2f, 0.004f, 2.125f), shadow: false);
            }
        // Low walls round the floor; they reach a little into it so no two faces share a plane.
        Build.Shape(w, root, "Wall Left", Meshes.Box, border, new Vector3(-HalfWidth - 0.2f, 0.15f, 0f), new Vector3(0.5f, 0.5f, HalfLength * 2f + 0.9f), shadow: false);
        Build.Shape(w, root, "Wall Right", Meshes.Box, border, new Vector3(HalfWidth + 0.2f, 0.15f, 0f), new Vector3(0.5f, 0.5f, HalfLength * 2f + 0.9f), shadow: false);
        // The end walls are 0.002 taller than the side walls, with tops at 0.402 against 0.4, so
        // the tops don't flicker where they overlap at the corners.
        Build.Shape(w, root, "Wall Far", Meshes.Box, border, new Vector3(0f, 0.151f, HalfLength + 0.2f), new Vector3(HalfWidth * 2f + 0.02f, 0.502f, 0.5f), shadow: false);
        Build.Shape(w, root, "Wall Near", Meshes.Box, border, new Vector3(0f, 0.151f, -HalfLength - 0.2f), new Vector3(HalfWidth * 2f + 0.02f, 0.502f, 0.5f), shadow: false);
        // A wide ground around the arena so the view never ends in empty sky: four strips that meet under the walls,
        // none under the floor, where software GL would have to test every pixel of it again.
        var ground = Build.Mat(t.Name + " ground", t.Sky);
        // With the present sizes these are 26 and 31.5. The side strips run the full 80 in length
        // and the end strips only fill the 8 wide gap between them, so no strips overlap.
        float sideWidth = GroundHalfWidth - HalfWidth, endLength = GroundHalfLength - HalfLength;
        Build.Shape(w, root, "Ground Left", Meshes.Box, ground, new Vector3(-HalfWidth - sideWidth / 2f, -0.35f, 0f), new Vector3(sideWidth, 0.2f, GroundHalfLength * 2f), shadow: false);
        Build.Shape(w, root, "Ground Right", Meshes.Box, ground, new Vector3(HalfWidth + sideWidth / 2f, -0.35f, 0f), new Vector3(sideWidth, 0.2f, GroundHalfLength * 2f), shadow: false);
        Build.Shape(w, root, "Ground Far", Meshes.Box, ground, new Vector3(0f, -0.35f, HalfLength + endLength / 2f), new Vector3(HalfWidth * 2f, 0.2f, endLength), shadow: false);
        Build.Shape(w, root, "Ground Near", Meshes.Box, ground, new Vector3(0f, -0.35f, -HalfLength - endLength / 2f), new Vector3(HalfWidth * 2f, 0.2f, endLength), shadow: false);
        t.Props(w, root, prop, glow);
        root.Add<ArenaSky>(a => a.Sky = Color.Hex(t.Sky));
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Six spots, 0.9 outside the floor's long edges, at z -7.5, 0 and 7.5. That is beyond the
    /// walls, whose outer faces are at 4.45, so props stand clear of the play area.
    /// </summary>
    static readonly Vector3[] Corners =
    [
        new(-HalfWidth - 0.9f, 0f, -HalfLength + 1f), new(HalfWidth + 0.9f, 0f, -HalfLength + 1f),
        new(-HalfWidth - 0.9f, 0f, 0f), new(HalfWidth + 0.9f, 0f, 0f),
        new(-HalfWidth - 0.9f, 0f, HalfLength - 1f), new(HalfWidth + 0.9f, 0f, HalfLength - 1f),
    ];

    static SceneObject LabProps(World w, SceneObject root, Material prop, Material glow)
    {
        foreach (var c in Corners)
        {
            Build.Shape(w, root, "Pillar", Meshes.Cylinder, prop, c, new Vector3(0.7f, 1.6f, 0.7f));
            Build.Shape(w, root, "Lamp", Meshes.Sphere, glow, c + new Vector3(0f, 1.8f, 0f), new Vector3(0.45f));
        }
        return root;
    }

    /// <summary>
    /// Trunk and leaves use colours of their own; only the pool takes the theme's prop material,
    /// and glow goes unused.
    /// </summary>
    static SceneObject LagoonProps(World w, SceneObject root, Material prop, Material glow)
    {
        var trunk = Build.Mat("trunk", "#9A6B42");
        var leaf = Build.Mat("leaf", "#3FAE5A");
        foreach (var c in Corners)
        {
            Build.Shape(w, root, "Trunk", Meshes.Cylinder, trunk, c, new Vector3(0.25f, 1.4f, 0.25f));
            Build.Shape(w, root, "Leaves", Meshes.Sphere, leaf, c + new Vector3(0f, 1.55f, 0f), new Vector3(1.2f, 0.5f, 1.2f));
            Build.Shape(w, root, "Pool", Meshes.Cylinder, prop, c + new Vector3(0f, -0.02f, 0f), new Vector3(1.6f, 0.05f, 1.6f), shadow: false);
        }
        return root;
    }

    static SceneObject NeonProps(World w, SceneObject root, Material prop, Material glow)
    {
        foreach (var c in Corners)
        {
            Build.Shape(w, root, "Crystal", Meshes.Cone, glow, c, new Vector3(0.8f, 1.8f, 0.8f));
            // The offset is not mirrored, so the small crystal stands nearer the floor on the left
            // side (x -4.4) and further from it on the right (x 5.4).
            Build.Shape(w, root, "Crystal Small", Meshes.Cone, prop, c + new Vector3(0.5f, 0f, 0.4f), new Vector3(0.45f, 1f, 0.45f));
        }
        return root;
    }
}

/// <summary>Gives the camera the sky colour of the arena that is shown.</summary>
public sealed class ArenaSky : Component
{
    public Color Sky;

    protected override void OnEnable()
    {
        // Runs on each enable, so switching arenas also switches the sky. Without a main camera
        // nothing happens.
        if (World.MainCamera is { } camera) camera.ClearColor = Sky;
    }
}
