/*
 * Filters a component list lazily: foreach binds to the struct enumerator by its shape, and each
 * MoveNext scans ahead to the next match.
 */
using Spinblade.Engine.Scenes;

namespace Spinblade.Engine;

/// <summary>Every live component of type T, in creation order; foreach over it allocates nothing.</summary>
public readonly struct LiveComponents<T> where T : class
{
    readonly ComponentList _all;

    internal LiveComponents(ComponentList all) => _all = all;

    public Enumerator GetEnumerator() => new(_all);

    public struct Enumerator
    {
        readonly ComponentList _all;
        int _at;

        internal Enumerator(ComponentList all)
        {
            _all = all;
            // One before the first index, since MoveNext increments before it reads.
            _at = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            // Count and the flags are read on arrival, so a component marked removed earlier in
            // the same loop is skipped.
            while (++_at < _all.Count)
                if (_all[_at] is T t and Component c && !c.Removed && !c.SceneObject.IsDestroyed)
                {
                    Current = t;
                    return true;
                }
            return false;
        }
    }
}
