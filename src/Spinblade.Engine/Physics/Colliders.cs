using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts. Its tag is its object's tag. A collider belongs to the nearest
/// enabled <see cref="Body"/> on its object or an ancestor; colliders of the same body never touch each other.
/// Shapes follow their object's world placement, rotation and scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center { get; set; }
    public string Tag => SceneObject.Tag;
    /// <summary>The body this collider moves with, if any; settled whenever this collider or a body above it is enabled or disabled.</summary>
    public Body? AttachedBody { get; internal set; }

    /// <summary>Index in the physics world's live list, or -1 while not taking part.</summary>
    internal int ProxyId { get; set; } = -1;
    /// <summary>Fresh for every time the collider joins, so a re-added collider starts without old pairs.</summary>
    internal uint PairId { get; set; }

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);

    /// <summary>The shape in world space, given the object's local-to-world matrix.</summary>
    internal abstract void ToWorld(in Matrix4x4 m, out WorldShape shape);

    // Row i of the matrix is the object's i-th axis in world space, scaled by its world scale on that axis.
    private protected static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's space; the largest axis of the world scale stretches it.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override void ToWorld(in Matrix4x4 m, out WorldShape shape)
    {
        float scale = MathF.Sqrt(MathF.Max(Row(m, 0).LengthSquared(), MathF.Max(Row(m, 1).LengthSquared(), Row(m, 2).LengthSquared())));
        Make(Vector3.Transform(Center, m), scale, out shape);
    }

    /// <summary>The same for an object without a parent, straight from its placement.</summary>
    internal void ToWorld(Vector3 position, Quaternion rotation, Vector3 scale, out WorldShape shape)
    {
        var centre = Center == Vector3.Zero ? position : position + Vector3.Transform(Center * scale, rotation);
        var s = Vector3.Abs(scale);
        Make(centre, MathF.Max(s.X, MathF.Max(s.Y, s.Z)), out shape);
    }

    void Make(Vector3 centre, float scale, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = centre;
        shape.Radius = MathF.Abs(Radius) * scale;
        var r = new Vector3(shape.Radius);
        shape.Min = centre - r;
        shape.Max = centre + r;
    }
}

/// <summary>A box along its object's axes, of <see cref="Size"/> in the object's space (so scaled by its world scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ToWorld(in Matrix4x4 m, out WorldShape shape)
    {
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.Center = Vector3.Transform(Center, m);
        var half = Vector3.Abs(Size) * 0.5f;
        Axis(Row(m, 0), half.X, out shape.AxisX, out float hx);
        Axis(Row(m, 1), half.Y, out shape.AxisY, out float hy);
        Axis(Row(m, 2), half.Z, out shape.AxisZ, out float hz);
        shape.Half = new Vector3(hx, hy, hz);
        var reach = Vector3.Abs(shape.AxisX) * hx + Vector3.Abs(shape.AxisY) * hy + Vector3.Abs(shape.AxisZ) * hz;
        shape.Min = shape.Center - reach;
        shape.Max = shape.Center + reach;
    }

    static void Axis(Vector3 row, float half, out Vector3 unit, out float worldHalf)
    {
        float len = row.Length();
        // A zero scale flattens the box on that axis; any unit axis will do for a slab of no thickness.
        unit = len > 1e-12f ? row / len : Vector3.UnitX;
        worldHalf = half * len;
    }
}

public enum Axis { X, Y, Z }

/// <summary>
/// A capsule along one of its object's axes: <see cref="Height"/> counts the round ends. The height follows
/// the world scale along <see cref="Direction"/>, the radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Axis Direction { get; set; } = Axis.Y;

    internal override void ToWorld(in Matrix4x4 m, out WorldShape shape)
    {
        int d = (int)Direction;
        var along = Row(m, d);
        float lenAlong = along.Length();
        float radiusScale = MathF.Max(Row(m, (d + 1) % 3).Length(), Row(m, (d + 2) % 3).Length());
        shape = default;
        shape.Kind = ShapeKind.Capsule;
        shape.Center = Vector3.Transform(Center, m);
        shape.Radius = MathF.Abs(Radius) * radiusScale;
        // Height is end to end; what is left after the two caps is the core segment (none for a ball).
        float halfSegment = MathF.Max(0f, MathF.Abs(Height) * lenAlong * 0.5f - shape.Radius);
        var unit = lenAlong > 1e-12f ? along / lenAlong : Vector3.UnitY;
        shape.P0 = shape.Center - unit * halfSegment;
        shape.P1 = shape.Center + unit * halfSegment;
        var r = new Vector3(shape.Radius);
        shape.Min = Vector3.Min(shape.P0, shape.P1) - r;
        shape.Max = Vector3.Max(shape.P0, shape.P1) + r;
    }
}

/// <summary>
/// A physics body. A kinematic body is moved only by code; a dynamic one also moves by its velocity in every
/// fixed step and is pushed apart from other dynamic bodies it overlaps. Colliders on its object and below
/// (down to the next body) belong to it.
/// </summary>
public sealed class Body : Component
{
    /// <summary>World units per second; applied in each fixed step to dynamic bodies only.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Moved only by code: ignores its velocity and is never pushed.</summary>
    public bool IsKinematic { get; set; }
    /// <summary>Pushes from other bodies leave its height alone: a crowd on the ground spreads out instead of climbing on itself.</summary>
    public bool KeepHeight { get; set; }

    /// <summary>Index in the physics world's body list, or -1 while disabled.</summary>
    internal int Index { get; set; } = -1;
    /// <summary>Disabled after having been enabled: colliders below look past it for their body.</summary>
    internal bool Detached { get; set; }

    protected internal override void OnEnable() => World.Physics.AddBody(this);
    protected internal override void OnDisable() => World.Physics.RemoveBody(this);
}

/// <summary>A contact that began: this side's collider, the other collider and the topmost object of its hierarchy.</summary>
public readonly record struct Contact(Collider Self, Collider Other)
{
    public SceneObject OtherRoot => Other.SceneObject.Root;
    public string OtherTag => Other.Tag;
}
