/*
 * Holds the looks of the selectable fighters and builds each one from primitive meshes. Create
 * nests the parts in layers: the root carries the movement components, the model child holds the
 * visible body, and the sword hangs from a pivot that a looping clip spins. Colliders sit on
 * tagged children rather than on the root. MainScene calls Create once per look, in table order,
 * and passes the resulting list to the game controller.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Kit;
using Spinblade.Player;

namespace Spinblade.Scenes;

/// <summary>The four selectable characters: round little fighters, each with its own colours and sword.</summary>
public static class Characters
{
    /// <summary>
    /// The five strings after the name are hex colours for the materials; BladeLength is in scene
    /// units and sizes both the blade mesh and the sword's collider.
    /// </summary>
    public sealed record Look(string Name, string Body, string Belly, string Blade, string Guard, float BladeLength);

    /// <summary>
    /// The order counts: MainScene builds its player list from this array, so a look's index here
    /// is also its character's index there.
    /// </summary>
    public static readonly Look[] Looks =
    [
        new("Coral", "#FF7A59", "#FFD3C2", "#DDE6F0", "#FFC93C", 1.2f),
        new("Mint", "#3EC7B0", "#CFF5EC", "#FFE08A", "#8A5A2B", 1.1f),
        new("Plum", "#8C6BF0", "#E2D8FF", "#FF6B8B", "#2E2A4A", 1.3f),
        new("Sunny", "#FFC23C", "#FFF1C4", "#7FD4FF", "#3B5BDB", 1.15f),
    ];

    /// <summary>
    /// Builds a character. Its root faces along -x so that a drag to the right moves it right on screen and a
    /// drag upward moves it away from the camera; its model is turned to look at the camera.
    /// </summary>
    public static SceneObject Create(World w, SceneObject parent, Look look, Template earnPoints)
    {
        var root = w.CreateObject("Character " + look.Name, parent);
        root.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        // This sets Position, not LocalPosition, because the parent stands 6.5 ahead of the
        // origin. The character therefore starts at z 77, which is 70.5 relative to the parent and
        // equals the camera's starting z.
        root.Transform.Position = new Vector3(0f, 0f, MainScene.PlayerStartZ);

        var body = Build.Mat(look.Name + " body", look.Body);
        var belly = Build.Mat(look.Name + " belly", look.Belly);
        var white = Build.Mat("eye white", "#FFFFFF");
        var pupil = Build.Mat("pupil", "#1E2440");
        var blade = Build.Mat(look.Name + " blade", look.Blade, "#202830");
        var guard = Build.Mat(look.Name + " guard", look.Guard);

        // This quarter turn adds to the root's own, giving -180 degrees in all, so the model looks
        // down -z to the camera while the root still faces -x.
        var model = Build.Empty(w, root, "Model", euler: new Vector3(0f, -90f, 0f));
        Build.Shape(w, model, "Torso", Meshes.Sphere, body, new Vector3(0f, 0.52f, 0f), new Vector3(0.78f, 0.9f, 0.78f));
        Build.Shape(w, model, "Belly", Meshes.Sphere, belly, new Vector3(0f, 0.44f, 0.18f), new Vector3(0.5f, 0.55f, 0.46f), shadow: false);
        foreach (float side in new[] { -1f, 1f })
        {
            Build.Shape(w, model, "Eye", Meshes.Sphere, white, new Vector3(0.14f * side, 0.74f, 0.3f), new Vector3(0.2f, 0.24f, 0.16f), shadow: false);
            Build.Shape(w, model, "Pupil", Meshes.Sphere, pupil, new Vector3(0.14f * side, 0.73f, 0.37f), new Vector3(0.1f, 0.13f, 0.06f), shadow: false);
            Build.Shape(w, model, "Foot", Meshes.Sphere, body, new Vector3(0.2f * side, 0.06f, 0.05f), new Vector3(0.26f, 0.14f, 0.34f), shadow: false);
        }

        var bodyCollider = Build.Empty(w, root, "Body");
        bodyCollider.Tag = "Player";
        bodyCollider.Add<CapsuleCollider>(c =>
        {
            c.Radius = 0.36f;
            c.Height = 1.0f;
            c.Center = new Vector3(0f, 0.5f, 0f);
        });

        // The spin clip finds this object by the name "SwordPivot", so the two must be renamed
        // together.
        var pivot = Build.Empty(w, root, "SwordPivot", new Vector3(0f, 0.3f, 0f));
        var sword = Build.Empty(w, pivot, "Sword");
        sword.Tag = "Sword";
        float start = 0.42f, length = look.BladeLength;
        // Coral's blade of 1.2 is centred at 0.42 + 0.12 + 0.6 = 1.14, so it runs from 0.54 to
        // 1.74, where the tip is placed.
        Build.Shape(w, sword, "Blade", Meshes.Box, blade, new Vector3(start + 0.12f + length / 2f, 0f, 0f), new Vector3(length, 0.05f, 0.16f), shadow: false);
        Build.Shape(w, sword, "Tip", Meshes.Cone, blade, new Vector3(start + 0.12f + length, 0f, 0f), new Vector3(0.16f, 0.22f, 0.05f), new Vector3(0f, 0f, -90f), shadow: false);
        Build.Shape(w, sword, "Guard", Meshes.Box, guard, new Vector3(start + 0.1f, 0f, 0f), new Vector3(0.07f, 0.1f, 0.42f), shadow: false);
        Build.Shape(w, sword, "Hilt", Meshes.Box, guard, new Vector3(start - 0.02f, 0f, 0f), new Vector3(0.2f, 0.07f, 0.07f), shadow: false);
        sword.Add<CapsuleCollider>(c =>
        {
            c.Direction = Axis.X;
            c.Radius = 0.14f;
            // The collider shares the blade's centre but is 0.35 longer, so it follows each look's
            // reach: 1.55 for Coral, 1.65 for Plum.
            c.Height = length + 0.35f;
            c.Center = new Vector3(start + 0.12f + length / 2f, 0f, 0f);
        });

        root.Add<Body>(b => b.IsKinematic = true);
        root.Add<AnimationPlayer>(a =>
        {
            // One full turn a second. The last key is 360 rather than 0 so that the sword turns
            // through the whole circle, and as both are the same pose the loop has no visible
            // jump.
            a.AddClip(new AnimationClip(Player.Player.RotateClip, 1f, WrapMode.Loop,
                new AnimationTrack("SwordPivot", TrackProperty.LocalEuler, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0f, 360f, 0f)))));
            a.DefaultClip = Player.Player.RotateClip;
        });
        root.Add<Player.Player>(p => p.earnPointsPrefab = earnPoints);
        root.Add<TouchCameraPosition>(t =>
        {
            t.minX = MainScene.PlayerMinX;
            t.maxX = MainScene.PlayerMaxX;
            t.minZ = MainScene.PlayerMinZ;
            t.maxZ = MainScene.PlayerMaxZ;
            // Starts disabled, with its limits already set, so other code must enable it before
            // dragging can move the character.
            t.Enabled = false;
        });
        // Done last, once everything is attached. Every character starts hidden, and the chosen
        // one has to be activated.
        root.SetActive(false);
        return root;
    }
}
