using System.Numerics;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine.Physics;

/// <summary>
/// Moves dynamic bodies, finds the pairs of colliders that start to overlap in a fixed step and reports each
/// such contact once, to both sides, until the pair has separated again.
/// </summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    readonly List<Collider> _colliders = [];
    HashSet<(Collider, Collider)> _touching = [];
    HashSet<(Collider, Collider)> _next = [];
    readonly List<Contact> _began = [];

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        c.AttachedBody = FindBody(c.SceneObject);
        _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    static Body? FindBody(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<Body>() is { } b) return b;
        return null;
    }

    /// <summary>One fixed step: move, find overlaps, report the contacts that began.</summary>
    internal void Step(float dt)
    {
        foreach (var c in _colliders)
            if (c.AttachedBody is { IsKinematic: false } b && b.Velocity != Vector3.Zero && b.SceneObject.Get<Collider>() == c)
                b.Transform.Position += b.Velocity * dt;

        _next.Clear();
        _began.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (a.AttachedBody is null && b.AttachedBody is null) continue;
                if (a.AttachedBody is not null && a.AttachedBody == b.AttachedBody) continue;
                if (!Shapes.Overlap(a, b)) continue;
                var key = a.Order < b.Order ? (a, b) : (b, a);
                _next.Add(key);
                if (!_touching.Contains(key)) _began.Add(new Contact(key.Item1, key.Item2));
            }
        }
        (_touching, _next) = (_next, _touching);
        foreach (var contact in _began)
        {
            _world.DeliverContact(contact.Self, new Contact(contact.Self, contact.Other));
            _world.DeliverContact(contact.Other, new Contact(contact.Other, contact.Self));
        }
    }
}

/// <summary>Overlap tests of the collider shapes in world space.</summary>
internal static class Shapes
{
    internal static bool Overlap(Collider a, Collider b)
    {
        var (ca, ra) = Bounds(a);
        var (cb, rb) = Bounds(b);
        return Vector3.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
    }

    internal static (Vector3 center, float radius) Bounds(Collider c)
    {
        var t = c.Transform;
        var center = Vector3.Transform(c.Center, t.LocalToWorld);
        var s = t.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float r = c switch
        {
            SphereCollider sc => sc.Radius,
            BoxCollider bc => bc.Size.Length() / 2f,
            CapsuleCollider cc => MathF.Max(cc.Radius, cc.Height / 2f),
            _ => 0f,
        };
        return (center, r * k);
    }
}
