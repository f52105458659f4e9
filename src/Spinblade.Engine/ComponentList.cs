using System.Collections.Concurrent;
using System.Reflection;
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine;

/// <summary>
/// Components in creation order, with a hole where a removed one stood. A removal costs the same whatever the
/// size of the list; the holes are closed at the end of a frame once they are as many as the components left,
/// so no removal sweeps the list and a pass skips few holes.
/// </summary>
sealed class ComponentList(ComponentList.Slot slot)
{
    /// <summary>Which of a component's positions this list keeps.</summary>
    public enum Slot : byte { All, Update, FixedUpdate }

    Component?[] _items = new Component?[64];
    int _holes;

    /// <summary>Positions in use, holes included: a pass runs over [0, Count).</summary>
    public int Count { get; private set; }

    public Component? this[int i] => _items[i];

    ref int Position(Component c)
    {
        if (slot == Slot.Update) return ref c.UpdateSlot;
        if (slot == Slot.FixedUpdate) return ref c.FixedSlot;
        return ref c.AllSlot;
    }

    public void Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        Position(c) = Count;
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        ref int at = ref Position(c);
        if (at < 0) return;
        _items[at] = null;
        at = -1;
        _holes++;
    }

    /// <summary>Room for this many more components, so that adding them allocates nothing.</summary>
    public void EnsureRoom(int more)
    {
        if (Count + more > _items.Length) Array.Resize(ref _items, Count + more);
    }

    /// <summary>Drops the holes at the end of the list, down to <paramref name="count"/> positions at the least.</summary>
    public void DropTrailingHoles(int count)
    {
        while (Count > count && _items[Count - 1] is null)
        {
            Count--;
            _holes--;
        }
    }

    /// <summary>Closes the holes when they are many; only between passes.</summary>
    public void Compact()
    {
        if (_holes == 0 || _holes * 2 < Count) return;
        int k = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            _items[k] = c;
            Position(c) = k;
            k++;
        }
        Array.Clear(_items, k, Count - k);
        Count = k;
        _holes = 0;
    }
}

/// <summary>Which optional hooks a component type overrides, found once per type, so a pass visits only those that have one.</summary>
[Flags]
enum Hooks : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Contact = 4,
    ApplicationPause = 8,
}

static class HookTable
{
    static readonly ConcurrentDictionary<Type, Hooks> s_byType = new();

    public static Hooks Of(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(Component.Update), Type.EmptyTypes)) hooks |= Hooks.Update;
        if (Overrides(t, nameof(Component.FixedUpdate), Type.EmptyTypes)) hooks |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(Component.OnCollisionBegin), [typeof(Physics.Contact)])) hooks |= Hooks.Contact;
        if (Overrides(t, nameof(Component.OnApplicationPause), [typeof(bool)])) hooks |= Hooks.ApplicationPause;
        return hooks;
    });

    static bool Overrides(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null)?.DeclaringType != typeof(Component);
}
