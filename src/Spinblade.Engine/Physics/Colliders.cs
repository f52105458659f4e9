using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts. Its tag is its object's tag. A collider belongs to the nearest
/// <see cref="Body"/> on its object or an ancestor; colliders of the same body never touch each other.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center { get; set; }
    public string Tag => SceneObject.Tag;
    /// <summary>The body this collider moves with, if any.</summary>
    public Body? AttachedBody { get; internal set; }
    internal int ProxyId { get; set; } = -1;

    protected internal override void OnEnable() => World.Physics.Add(this);
    protected internal override void OnDisable() => World.Physics.Remove(this);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A box aligned with its object's axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public enum Axis { X, Y, Z }

/// <summary>A capsule along one of its object's axes: <see cref="Height"/> counts the round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public Axis Direction { get; set; } = Axis.Y;
}

/// <summary>
/// A physics body. A kinematic body is moved only by code; a dynamic one also moves by its velocity in every
/// fixed step and is pushed apart from other dynamic bodies it overlaps.
/// </summary>
public sealed class Body : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
}

/// <summary>A contact that began: the other collider and the topmost object of its hierarchy.</summary>
public readonly record struct Contact(Collider Self, Collider Other)
{
    public SceneObject OtherRoot => Other.SceneObject.Root;
    public string OtherTag => Other.Tag;
}
