namespace Spinblade.Engine.Scenes;

/// <summary>
/// The world's pools of pooled templates: destroyed copies waiting hidden to be handed out again, and copies
/// reserved ahead. The world calls in at three points: an instantiation takes a copy or builds one
/// (<see cref="TakeOrBuild"/>), a destroyed copy's object is parked (<see cref="Park"/>) and a scene load
/// lets every waiting copy go (<see cref="Discard"/>).
/// </summary>
sealed class Pools(World world, ComponentLists lists)
{
    // Destroyed copies of pooled templates, waiting to be handed out again; and every copy not yet discarded.
    readonly Dictionary<Template, Stack<PooledCopy>> _pools = [];
    readonly List<PooledCopy> _copies = [];
    // Components of reserved copies not yet handed out, which the lists keep room for: every reservation's, not
    // only the last one's.
    int _unlistedAll, _unlistedUpdating, _unlistedFixed, _unlistedOther;

    /// <summary>Copies built because their pool was empty, since the world began.</summary>
    public long Built { get; private set; }

    /// <summary>
    /// A copy of a pooled template under <paramref name="parent"/>: a destroyed one put back as built when one
    /// waits, else a new one. Called inside a build: the world sets up what it returns.
    /// </summary>
    public SceneObject TakeOrBuild(Template template, SceneObject? parent)
    {
        if (Take(template) is not { } copy)
        {
            var built = template.Build(world);
            _copies.Add(new PooledCopy(template, built));
            Built++;
            if (parent is not null) built.SetParent(parent, keepWorld: false);
            return built;
        }
        var root = copy.Root;
        if (root.Parent != parent) root.RestoreParent(parent);
        else if (copy.Reserved) root.MoveToLast();
        if (copy.Reserved) Enlist(copy);
        copy.Restore();
        world.ObjectCount += copy.Members.Length;
        world.AwaitingSetUp.AddRange(copy.Components);
        template.Refresh(root);
        return root;
    }

    PooledCopy? Take(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool)) return null;
        while (pool.TryPop(out var copy))
            if (!copy.Discarded) return copy;
        return null;
    }

    /// <summary>
    /// A destroyed object of a pooled copy: its components get their disable and destruction as always, then it
    /// waits hidden where it stands, in its lists, for the copy to be handed out again.
    /// </summary>
    public void Park(SceneObject obj)
    {
        if (obj.TornDown) return;
        obj.TornDown = true;
        var children = obj.Children;
        for (int i = 0; i < children.Count;)
        {
            var child = children[i];
            if (child.Copy == obj.Copy) Park(child);
            else world.TearDown(child);
            if (i < children.Count && children[i] == child) i++;
        }
        world.RunEndHooks(obj);
        obj.Park();
        world.ObjectCount--;
        var copy = obj.Copy!;
        if (++copy.Parked < copy.Members.Length || copy.Discarded) return;
        copy.Parked = 0;
        PoolOf(copy.Template).Push(copy);
    }

    Stack<PooledCopy> PoolOf(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<PooledCopy>();
        return pool;
    }

    /// <summary>A scene load empties the pools: the copies waiting in them go for good with the scene they were made in.</summary>
    public void Discard()
    {
        foreach (var copy in _copies)
            foreach (var m in copy.Members)
                if (m.Parked) world.TearDown(m);
        _copies.Clear();
        _pools.Clear();
        _unlistedAll = _unlistedUpdating = _unlistedFixed = _unlistedOther = 0;
    }

    /// <summary>
    /// Fills a pooled template's pool until <paramref name="count"/> copies wait in it, so that instantiating that
    /// many later builds nothing. A reserved copy is built at once, hidden and untouched: no hook runs, it is in no
    /// search, count or physics, and it is set up, started and everything else only when it is handed out, as a
    /// fresh copy would be. Copies come out in the order they were reserved; a scene load lets them go. They wait
    /// under <paramref name="parent"/>, where copies handed out under it wait once destroyed, so that handing one
    /// out there moves nothing.
    /// </summary>
    public void Reserve(Template template, int count, SceneObject? parent)
    {
        if (!template.IsPooled) throw new ArgumentException($"'{template.Name}' is not pooled: it has nothing to reserve into.", nameof(template));
        var pool = PoolOf(template);
        int waiting = 0;
        foreach (var copy in pool)
            if (!copy.Discarded) waiting++;
        if (waiting >= count) return;

        var made = new PooledCopy[count - waiting];
        var setUps = world.AwaitingSetUp;
        int pending = setUps.Count;
        var mark = lists.Mark();
        for (int i = 0; i < made.Length; i++)
        {
            var root = template.Build(world);
            if (parent is not null) root.SetParent(parent, keepWorld: false);
            var copy = made[i] = new PooledCopy(template, root) { Reserved = true };
            _copies.Add(copy);
            // Waiting as a destroyed copy waits, but never set up, so it has no hook to answer for.
            foreach (var m in copy.Members)
            {
                m.IsDestroyed = true;
                m.TornDown = true;
                m.Park();
            }
            world.ObjectCount -= copy.Members.Length;
        }
        // Set-up waits for the hand-out, which queues the copy's components again.
        int kept = pending;
        for (int i = pending; i < setUps.Count; i++)
            if (!setUps[i].SceneObject.Parked) setUps[kept++] = setUps[i];
        setUps.RemoveRange(kept, setUps.Count - kept);
        // The pool hands out the last one in first.
        for (int i = made.Length - 1; i >= 0; i--) pool.Push(made[i]);

        // Until it is handed out a reserved copy is in no list a frame or a search goes over (see Enlist); the
        // room it takes there then is made now, not in play.
        foreach (var copy in made)
            foreach (var c in copy.Components)
            {
                lists.Remove(c);
                _unlistedAll++;
                if ((c.Hooks & Hooks.Update) != 0) _unlistedUpdating++;
                if ((c.Hooks & Hooks.FixedUpdate) != 0) _unlistedFixed++;
                if (ComponentLists.HasOwnList(c)) _unlistedOther++;
            }
        lists.DropSince(mark);
        lists.KeepRoom(_unlistedAll, _unlistedUpdating, _unlistedFixed, _unlistedOther);
        // Every object of every copy may be destroyed in one frame (a crowd's end): the queue that takes their
        // destructions has room for all of them from now, not from the first frame that needs it.
        // So may every routine their components made ahead run at once.
        int members = 0, routines = 0;
        foreach (var copy in _copies)
        {
            members += copy.Members.Length;
            foreach (var c in copy.Components) routines += c.PreparedRoutines;
        }
        world.KeepFrameEndRoom(members);
        world.Routines.KeepRoom(routines);
    }

    /// <summary>
    /// A reserved copy out for the first time joins the lists it was kept out of, in the place (in the passes, in
    /// contacts, in searches) that a copy built now would take, so reserving changes no order that play sees.
    /// </summary>
    void Enlist(PooledCopy copy)
    {
        copy.Reserved = false;
        foreach (var c in copy.Components)
        {
            world.List(c);
            _unlistedAll--;
            if ((c.Hooks & Hooks.Update) != 0) _unlistedUpdating--;
            if ((c.Hooks & Hooks.FixedUpdate) != 0) _unlistedFixed--;
            if (ComponentLists.HasOwnList(c)) _unlistedOther--;
        }
    }
}
