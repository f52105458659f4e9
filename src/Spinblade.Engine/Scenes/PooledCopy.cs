using System.Numerics;

namespace Spinblade.Engine.Scenes;

/// <summary>
/// One copy of a pooled template: the objects its build made, and how they stood as built, so the copy can be
/// put back as new. It returns to its template's pool once every one of its objects has been destroyed; a copy
/// one of whose objects was torn down for good (its parent went, or a scene load) is never used again. What the
/// build made is the copy: an object or a component added to it later is not put back as new.
/// </summary>
sealed class PooledCopy
{
    struct Placement
    {
        public SceneObject? Parent;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public bool Shown;
    }

    readonly Placement[] _placements;
    readonly bool[] _switches;

    public PooledCopy(Template template, SceneObject root)
    {
        Template = template;
        Root = root;
        var members = new List<SceneObject>();
        Collect(root, members);
        Members = [.. members];
        _placements = new Placement[Members.Length];
        var components = new List<Component>();
        for (int i = 0; i < Members.Length; i++)
        {
            var m = Members[i];
            m.Copy = this;
            var t = m.Transform;
            _placements[i] = new Placement { Parent = m.Parent, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale, Shown = m.ActiveSelf };
            components.AddRange(m.Components);
        }
        Components = [.. components];
        _switches = [.. Components.Select(c => c.Enabled)];
    }

    public Template Template { get; }
    public SceneObject Root { get; }
    /// <summary>The copy's objects, parents before their children.</summary>
    public SceneObject[] Members { get; }
    public Component[] Components { get; }
    /// <summary>How many of the copy's objects are waiting in the pool.</summary>
    public int Parked;
    public bool Discarded;
    /// <summary>Built ahead into its pool and never handed out yet.</summary>
    public bool Reserved;

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Children) Collect(child, into);
    }

    /// <summary>Puts every object back where and as the build left it, the root's parent aside; no hook runs.</summary>
    public void Restore()
    {
        for (int i = 0; i < Members.Length; i++)
        {
            var m = Members[i];
            ref readonly var p = ref _placements[i];
            if (i > 0) m.RestoreParent(p.Parent);
            var t = m.Transform;
            t.LocalPosition = p.Position;
            t.LocalRotation = p.Rotation;
            t.LocalScale = p.Scale;
            m.Unpark(p.Shown);
        }
        for (int i = 0; i < Components.Length; i++) Components[i].ResetForReuse(_switches[i]);
    }
}
