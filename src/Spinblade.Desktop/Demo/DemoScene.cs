/*
 * Builds a small scene from code, without scene files. Register puts Build into a world's
 * catalogue under Name, and MakeWorld does the same for a new world. Build makes the camera and
 * floor, then the turning shapes, then the screen UI, creating each parent before the children
 * that hang from it. Spinner returns the object that holds a shape in place, which lets Build
 * adjust the cone and hang HealthBar over the ball. The only state beyond the world's objects is
 * the click count, held by the button's handler.
 */
using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.UI;

namespace Spinblade.Desktop.Demo;

/// <summary>
/// A small scene that shows the host at work until the game's own scenes take over: a lit floor, shapes
/// turned by an animation clip, a health bar over one of them, a title and a button that counts its clicks.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The catalogue key: a start scene is looked up by this exact text.
    /// </summary>
    public const string Name = "Demo";

    public static readonly Color FloorColor = Color.Hex("#5FA89A");
    public static readonly Color TitleColor = Color.Hex("#FFD447");
    public static readonly Color ButtonColor = Color.Hex("#FF6B5B");
    /// <summary>
    /// Looks along +z and down: 6.3 units of drop over 11.9 forward, about 28 degrees below level.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 6.5f, -8.5f);
    public static readonly Vector3 CameraTarget = new(0f, 0.2f, 3.4f);
    public static readonly Color BeadColor = Color.Hex("#8A5CF6");
    /// <summary>A ball drawn as a ball (<see cref="Mesh.Balls"/>), sunk a little into the floor.</summary>
    public static readonly Vector3 BeadPosition = new(-1.5f, 0.15f, -2.0f);
    /// <summary>
    /// With its centre at y 0.15 the bead reaches from -0.35 to 0.65, so the floor at y 0 hides its
    /// lowest part.
    /// </summary>
    public const float BeadRadius = 0.5f;
    /// <summary>A stretch of floor that no shape or shadow covers.</summary>
    public static readonly Vector3 OpenFloor = new(0f, 0f, -0.6f);

    /// <summary>A world with only the demo in its scene catalogue.</summary>
    public static World MakeWorld(WorldOptions options) => Register(new World(options));

    /// <summary>Adds the demo to a world's scene catalogue, beside whatever scenes it has.</summary>
    public static World Register(World world)
    {
        world.Scenes.Add(Name, Build);
        // The same instance comes back, so MakeWorld can create and register in one expression.
        return world;
    }

    static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        camera.Add<Camera>(c => c.FieldOfView = 50f);
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);

        var floor = world.CreateObject("Floor");
        floor.Add<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Plane(14f, 26f);
            r.Material = new Material("floor", FloorColor);
            r.CastShadow = false;
        });

        Spinner(world, "Box", MeshBuilder.Box(new Vector3(1.1f)), Color.Hex("#4F8CFF"), new(-1.9f, 1.0f, 0.6f), 1f);
        var ball = Spinner(world, "Ball", MeshBuilder.Sphere(0.75f), Color.Hex("#F5F1E8"), new(0f, 1.3f, 2.4f), 0.6f);
        // The cone stands on the right (+x): a quick check that the picture is not mirrored.
        var cone = Spinner(world, "Cone", MeshBuilder.Cylinder(0.7f, 1.5f, 32, 0f), Color.Hex("#FF5A5F"), new(1.9f, 0.5f, 0.6f), -1.4f);
        // The renderer sits on the "Shape" child, not on the pivot that Spinner returns, hence the
        // search among children. The "!" holds as long as Spinner adds a MeshRenderer.
        cone.GetInChildren<MeshRenderer>()!.ShadowRadius = 0.8f;
        HealthBar(world, ball);
        var bead = world.CreateObject("Bead");
        bead.Transform.Position = BeadPosition;
        bead.Add<MeshRenderer>(r =>
        {
            // The ball is built around the origin because the object's transform already places
            // it; building it at BeadPosition would apply the offset twice.
            r.Mesh = new MeshBuilder().AddBall(Vector3.Zero, BeadRadius).Build("bead");
            r.Material = new Material("bead", BeadColor);
            r.CastShadow = false;
        });

        var canvas = world.CreateObject("Canvas");
        canvas.Add<Canvas>();
        var title = world.CreateObject("Title", canvas);
        // Both anchors meet at the top centre, so SizeDelta is the whole size and the offset runs
        // down from the top edge. The title covers 110 to 280, and the subtitle starts at 290.
        title.Add<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new(0.5f, 1f); r.Pivot = new(0.5f, 1f); r.AnchoredPosition = new(0f, -110f); r.SizeDelta = new(1000f, 170f); });
        title.Add<Label>(l => { l.Text = "Spinblade"; l.FontSize = 136f; l.Bold = true; l.Color = TitleColor; l.Shadow = true; });
        var subtitle = world.CreateObject("Subtitle", canvas);
        subtitle.Add<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new(0.5f, 1f); r.Pivot = new(0.5f, 1f); r.AnchoredPosition = new(0f, -290f); r.SizeDelta = new(900f, 80f); });
        subtitle.Add<Label>(l => { l.Text = "engine demo: drag, tap, press Back"; l.FontSize = 48f; l.Color = Color.White.WithAlpha(0.85f); l.Shadow = true; });

        // One texture serves both the dim ring and the sweep over it; each Image gives it its own
        // colour.
        var disc = Disc(64);
        var ring = world.CreateObject("Timer", canvas);
        ring.Add<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new(1f, 1f); r.AnchoredPosition = new(-110f, -420f); r.SizeDelta = new(120f, 120f); });
        ring.Add<Image>(i => { i.Color = Color.White.WithAlpha(0.2f); i.Picture = disc; });
        var sweep = world.CreateObject("Sweep", ring);
        sweep.Add<RectTransform>(r => r.Fill());
        sweep.Add<Image>(i => { i.Color = TitleColor; i.Picture = disc; i.FillMethod = FillMethod.Radial; i.FillAmount = 0.7f; });

        var button = world.CreateObject("Button", canvas);
        button.Add<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new(0.5f, 0f); r.Pivot = new(0.5f, 0f); r.AnchoredPosition = new(0f, 150f); r.SizeDelta = new(620f, 180f); });
        // Half the button's height of 180, which makes both ends full half circles; change the two
        // together.
        button.Add<Image>(i => { i.Color = ButtonColor; i.CornerRadius = 90f; });
        var caption = world.CreateObject("Caption", button);
        caption.Add<RectTransform>(r => r.Fill());
        var text = caption.Add<Label>(l => { l.Text = "Tap me"; l.FontSize = 72f; l.Bold = true; });
        int clicks = 0;
        // The count goes up before the comparison, so the first click reads "1 click" and the
        // second "2 clicks". Each build of the scene has its own counter, starting from 0.
        button.Add<Button>().OnClick(() => text.Text = ++clicks == 1 ? "1 click" : $"{clicks} clicks");
    }

    /// <summary>
    /// Splits a shape in two: the pivot keeps the place in the world and the child carries the mesh
    /// and the motion. The clip writes local positions around zero, so animating the pivot itself
    /// would pull the shape away from its position.
    /// </summary>
    static Engine.Scenes.SceneObject Spinner(World world, string name, Mesh mesh, Color color, Vector3 position, float speed)
    {
        var pivot = world.CreateObject(name);
        pivot.Transform.Position = position;
        // The clip's tracks find this child by name, so the text must match theirs.
        var shape = world.CreateObject("Shape", pivot);
        shape.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(name, color); });
        // The first and last keys show the same pose, a full turn apart and back at zero height,
        // so the loop has no visible jump.
        var turn = new AnimationClip("Turn", 4f, WrapMode.Loop,
            new AnimationTrack("Shape", TrackProperty.LocalEuler, new Keyframe(0f, new(15f, 0f, 0f)), new Keyframe(4f, new(15f, 360f, 0f))),
            new AnimationTrack("Shape", TrackProperty.LocalPosition,
                new Keyframe(0f, Vector3.Zero), new Keyframe(2f, new(0f, 0.25f, 0f), Ease.InOut), new Keyframe(4f, Vector3.Zero, Ease.InOut)));
        var player = pivot.Add<AnimationPlayer>(p => { p.AddClip(turn); p.PlayOnStart = true; });
        // The clip has to be added before it can be looked up here. Speed scales its 4 seconds:
        // 0.6 gives a turn in about 6.7 seconds, and -1.4 runs it backwards in about 2.9.
        player["Turn"].Speed = speed;
        return pivot;
    }

    static void HealthBar(World world, Engine.Scenes.SceneObject over)
    {
        var bar = world.CreateObject("Health", over);
        // The bar hangs from the pivot, so it neither turns nor bobs with the ball. The ball's top
        // rises to 0.75 + 0.25 = 1.0 above the pivot, which leaves 0.35 below the bar's centre.
        bar.Transform.LocalPosition = new(0f, 1.35f, 0f);
        bar.Add<Canvas>(c => { c.WorldSpace = true; c.WorldSize = new(150f, 22f); });
        var back = world.CreateObject("Back", bar);
        back.Add<RectTransform>(r => r.Fill());
        back.Add<Image>(i => { i.Color = Color.White.WithAlpha(0.3f); i.CornerRadius = 11f; });
        var fill = world.CreateObject("Fill", bar);
        fill.Add<RectTransform>(r => r.Fill(3f));
        // The 3-unit inset leaves 16 of the 22 units of height, and 8 is half of that, so the ends
        // stay round like those of the back.
        fill.Add<Image>(i => { i.Color = Color.Hex("#7BE07B"); i.CornerRadius = 8f; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.65f; });
    }

    /// <summary>A white disc with a soft edge, for round pictures.</summary>
    static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size, name: "disc");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's middle, hence the added 0.5; without it the disc would
                // sit half a pixel off centre.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                // Alpha falls from 1 to 0 over the last pixel of the radius. At size 64, pixel (1,
                // 32) lies 30.5 from the centre and is opaque, (0, 32) lies 31.5 away and gets
                // about 0.5, and the corner at 44.5 is clamped to 0.
                t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp(size / 2f - d, 0f, 1f)));
            }
        return t;
    }
}
