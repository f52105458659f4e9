namespace Spinblade.Engine.Scenes;

/// <summary>
/// A node of the scene: a name, a tag, shown or hidden, a parent and children, a <see cref="Transform"/>
/// and the components attached to it.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    bool _activeInHierarchy = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    /// <summary>Tag compared by game code, e.g. "Player", "Sword", "Enemy".</summary>
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);
    public ListView<Component> Components => new(_components);

    /// <summary>Shown by its own flag; it may still be hidden by an ancestor.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Shown by its own flag and by every ancestor's.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>Destruction was requested; the object goes away at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>Torn down at the end of a frame: disabled, its destruction handlers run, out of the tree.</summary>
    internal bool TornDown { get; set; }
    /// <summary>Destroyed, hidden and waiting in its template's pool to be handed out again.</summary>
    internal bool Parked { get; private set; }
    /// <summary>The pooled copy this object belongs to, if its template is pooled.</summary>
    internal PooledCopy? Copy { get; set; }
    /// <summary>The object (a root) survives scene loads.</summary>
    public bool KeptAcrossLoads { get; private set; }
    internal long CreationIndex { get; init; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is { } p) o = p;
            return o;
        }
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        init(c);
        return Add(c);
    }

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        World.Register(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first, hidden ones included.</summary>
    public T? GetInChildren<T>() where T : class
    {
        if (Get<T>() is { } t) return t;
        foreach (var child in _children)
            if (child.GetInChildren<T>() is { } found) return found;
        return null;
    }

    public List<T> GetAllInChildren<T>() where T : class
    {
        var list = new List<T>();
        Collect(list);
        return list;
    }

    void Collect<T>(List<T> list) where T : class
    {
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        foreach (var child in _children) child.Collect(list);
    }

    /// <summary>A descendant by a path of names separated by '/', e.g. "Panel/Title"; the empty path is this object.</summary>
    public SceneObject? Find(string path)
    {
        if (path.Length == 0) return this;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant of that name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            if (c.FindDeep(name) is { } f) return f;
        }
        return null;
    }

    /// <summary>Shows or hides the object. Hiding disables its components and stops their routines.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var old = Parent;
        Transform.ReParent(old, parent, keepWorld);
        if (old is null) World.RemoveRoot(this); else old._children.Remove(this);
        Parent = parent;
        if (parent is null) World.AddRoot(this); else parent._children.Add(this);
        RefreshActive();
    }

    /// <summary>Makes room for this many children, so that objects moved under it later allocate nothing.</summary>
    public void EnsureRoomForChildren(int count) => _children.EnsureCapacity(count);

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void KeepAcrossLoads() => Root.KeptAcrossLoads = true;

    public void Destroy() => World.Destroy(this);

    void RefreshActive()
    {
        bool now = _activeSelf && (Parent?._activeInHierarchy ?? true);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.OnActiveChanged(this, now);
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    /// <summary>Hides the object for the pool without a hook: its components have had their disable and destruction already.</summary>
    internal void Park()
    {
        Parked = true;
        _activeSelf = false;
        _activeInHierarchy = false;
    }

    /// <summary>Out of the pool, shown as built (the shown state under its parent is settled by <see cref="Unpark"/> in tree order).</summary>
    internal void Unpark(bool shown)
    {
        Parked = false;
        TornDown = false;
        IsDestroyed = false;
        _activeSelf = shown;
        _activeInHierarchy = shown && (Parent?._activeInHierarchy ?? true);
    }

    /// <summary>Moves the object under <paramref name="parent"/> keeping its local placement, without a hook.</summary>
    internal void RestoreParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (Parent is null) World.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) World.AddRoot(this); else parent._children.Add(this);
    }

    /// <summary>Moves the object after its siblings (after the other roots, for a root), without a hook.</summary>
    internal void MoveToLast()
    {
        if (Parent is null)
        {
            World.RemoveRoot(this);
            World.AddRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
            Parent._children.Add(this);
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is null) World.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Name;
}
