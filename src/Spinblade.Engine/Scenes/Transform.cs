using System.Numerics;

namespace Spinblade.Engine.Scenes;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the world
/// placement derived from the chain of parents. Axes follow the engine's convention: right +x, up +y,
/// forward +z.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent => Object.Parent?.Transform;

    // Whether the local placement is the identity, worked out when first asked after a change: a grouping parent is
    // asked on every placement read of each of its children, and changes seldom.
    bool _identityKnown, _identity;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _identityKnown = false; } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _identityKnown = false; } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _identityKnown = false; } }

    /// <summary>Rotation relative to the parent as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set
        {
            _localRotation = VectorMath.FromEuler(value);
            _identityKnown = false;
        }
    }

    public Vector3 Position
    {
        get => PlacingParent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set
        {
            _localPosition = PlacingParent is { } p && Matrix4x4.Invert(p.LocalToWorld, out var inv)
                ? Vector3.Transform(value, inv)
                : value;
            _identityKnown = false;
        }
    }

    public Quaternion Rotation
    {
        get => PlacingParent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = PlacingParent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    bool IsLocalIdentity
    {
        get
        {
            if (!_identityKnown)
            {
                _identity = _localPosition == Vector3.Zero && _localRotation == Quaternion.Identity && _localScale == Vector3.One;
                _identityKnown = true;
            }
            return _identity;
        }
    }

    /// <summary>
    /// The parent, unless every transform up the chain is the identity (a plain grouping object such as the
    /// parent of all viruses); then world and local placement are the same and the matrices can be skipped.
    /// </summary>
    internal Transform? PlacingParent
    {
        get
        {
            for (var t = Parent; t is not null; t = t.Parent)
                if (!t.IsLocalIdentity) return Parent;
            return null;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.FromEuler(value);
    }

    /// <summary>Product of the scales up the chain; exact for unrotated parents, an approximation otherwise.</summary>
    public Vector3 LossyScale => Parent is { } p ? _localScale * p.LossyScale : _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// A point of this object's space in world space. Up a chain of parents that only move (the usual grouping
    /// object with an offset), it adds the offsets instead of building and multiplying matrices.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        if (_localRotation != Quaternion.Identity || _localScale != Vector3.One) return Vector3.Transform(point, LocalToWorld);
        var moved = point + _localPosition;
        return Parent is { } p ? p.TransformPoint(moved) : moved;
    }

    /// <summary>Row-vector matrix from this object's space to world space (scale, then rotation, then position).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>, up as close to world up as possible.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = VectorMath.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (none for a root). With <paramref name="keepWorld"/>
    /// the world position, rotation and scale stay as they were; otherwise the local values stay and the
    /// world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true) => Object.SetParent(parent?.Object, keepWorld);

    internal void ReParent(SceneObject? oldParent, SceneObject? newParent, bool keepWorld)
    {
        if (!keepWorld) return;
        _identityKnown = false;
        // World placement under the old parent, re-expressed under the new one.
        var oldMatrix = oldParent?.Transform.LocalToWorld ?? Matrix4x4.Identity;
        var oldRotation = oldParent?.Transform.Rotation ?? Quaternion.Identity;
        var oldScale = oldParent?.Transform.LossyScale ?? Vector3.One;
        var worldPos = Vector3.Transform(_localPosition, oldMatrix);
        var worldRot = oldRotation * _localRotation;
        var worldScale = _localScale * oldScale;
        if (newParent is null)
        {
            _localPosition = worldPos;
            _localRotation = Quaternion.Normalize(worldRot);
            _localScale = worldScale;
            return;
        }
        var t = newParent.Transform;
        _localPosition = Matrix4x4.Invert(t.LocalToWorld, out var inv) ? Vector3.Transform(worldPos, inv) : worldPos;
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(t.Rotation) * worldRot);
        var ps = t.LossyScale;
        _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
}
