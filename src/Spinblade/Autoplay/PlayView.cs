using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Scenes;
using Spinblade.Viruses;

namespace Spinblade.Autoplay;

/// <summary>Something seen on the arena floor: where it stands (x to the right, y away from the camera) and how it moves.</summary>
public readonly record struct Sighting(Vector2 Position, Vector2 Velocity, bool Big = false);

/// <summary>A button a player can see and reach: nothing lies over its centre.</summary>
public readonly record struct SeenButton(string Name, Vector2 Center);

/// <summary>
/// What a player sees at one moment: the shown buttons that nothing covers, and on the arena floor the
/// character, the viruses and the medicine that are on screen. Nothing else of the game's state: no
/// health, no timers, no spawn plans.
/// </summary>
public sealed class PlayView
{
    /// <summary>Unscaled seconds of the run when this was seen.</summary>
    public double Time { get; init; }
    public Sighting? Character { get; init; }
    public IReadOnlyList<Sighting> Viruses { get; init; } = [];
    public IReadOnlyList<Sighting> Medicine { get; init; } = [];
    /// <summary>In the order they were made, so a dialog's first button comes first.</summary>
    public IReadOnlyList<SeenButton> Buttons { get; init; } = [];
    /// <summary>The floor the character can walk on, as the arena's walls show it: min x, min y, max x, max y.</summary>
    public static Vector4 Floor => new(MainScene.PlayerMinX, MainScene.PlayerMinZ, MainScene.PlayerMaxX, MainScene.PlayerMaxZ);

    public SeenButton? Button(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        return null;
    }

    /// <summary>Looks at the world's screen now; velocities come from the difference with <paramref name="before"/>.</summary>
    public static PlayView Look(World world, PlayView? before)
    {
        var eye = world.MainCamera is { } camera ? new Eye(camera, world.Screen.Width, world.Screen.Height) : (Eye?)null;
        double now = world.Time.UnscaledTimeSinceStart;
        float since = before is null ? 0f : (float)(now - before.Time);

        Sighting? character = null;
        foreach (var p in world.FindAll<Spinblade.Player.Player>())
            if (p.SceneObject.ActiveInHierarchy && eye?.Sees(p.Transform.Position) == true)
                character = Track(Ground(p.Transform.Position), before?.Character is { } c ? [c] : [], since, false);

        var viruses = new List<Sighting>();
        foreach (var e in world.FindAll<Enemy>())
            if (e.SceneObject.ActiveInHierarchy && eye?.Sees(e.Transform.Position) == true)
                viruses.Add(Track(Ground(e.Transform.Position), before?.Viruses ?? [], since, e.isBig));

        var medicine = new List<Sighting>();
        foreach (var m in world.FindAll<Medicine>())
            if (m.SceneObject.ActiveInHierarchy && eye?.Sees(m.Transform.Position) == true)
                medicine.Add(Track(Ground(m.Transform.Position), before?.Medicine ?? [], since, false));

        var buttons = new List<SeenButton>();
        foreach (var b in world.FindAll<Button>())
        {
            var obj = b.SceneObject;
            if (!b.Interactable || !b.IsActiveAndEnabled || world.UI.CenterInPixels(obj) is not { } center) continue;
            // Only what is on top at its centre can be seen and pressed.
            if (world.UI.HitTest(center) is not { } top || !IsWithin(top.SceneObject, obj)) continue;
            buttons.Add(new SeenButton(obj.Name, center));
        }
        return new PlayView { Time = now, Character = character, Viruses = viruses, Medicine = medicine, Buttons = buttons };
    }

    static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    // Motion as an eye reads it: the nearest thing of the same kind seen a moment before.
    static Sighting Track(Vector2 at, IReadOnlyList<Sighting> before, float since, bool big)
    {
        if (since <= 0f || before.Count == 0) return new Sighting(at, Vector2.Zero, big);
        Sighting? best = null;
        float bestD = 0.5f;
        foreach (var s in before)
        {
            float d = Vector2.Distance(s.Position, at);
            if (d < bestD) { bestD = d; best = s; }
        }
        return new Sighting(at, best is { } b ? (at - b.Position) / since : Vector2.Zero, big);
    }

    /// <summary>The main camera's view: whether a point falls on the screen.</summary>
    readonly struct Eye
    {
        readonly Matrix4x4 _view;
        readonly float _tanHalf, _aspect;

        public Eye(Camera camera, int width, int height)
        {
            var t = camera.Transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out _view);
            _tanHalf = MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad / 2f);
            _aspect = height == 0 ? 1f : width / (float)height;
        }

        public bool Sees(Vector3 world)
        {
            // The engine's eye looks along +z.
            var v = Vector3.Transform(world, _view);
            if (v.Z <= 0.1f) return false;
            float y = v.Y / (v.Z * _tanHalf), x = v.X / (v.Z * _tanHalf * _aspect);
            return MathF.Abs(x) <= 1f && MathF.Abs(y) <= 1f;
        }
    }
}
