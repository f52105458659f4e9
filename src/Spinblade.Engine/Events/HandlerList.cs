namespace Spinblade.Engine.Events;

/// <summary>
/// The handlers behind an <c>event</c> whose accessors are written out, with what a field-like event gives:
/// handlers are called in the order they joined; removing takes out the last equal handler (for a handler of
/// several entries, the last run of equal entries), and an absent one changes nothing; a raise goes over the
/// list as it stood when the raise began, so a handler added during it is not called by it and one removed
/// during it still is; a handler that throws ends the raise and the exception goes on to the raiser.
/// </summary>
/// <remarks>
/// Unlike a field-like event it allocates nothing in steady use: the handlers sit in one array that changes in
/// place and grows by doubling, and only a removal or a clearing while a raise is under way copies the array,
/// the raise keeping the old one. Handlers with several entries are split into their entries on the way in and
/// out, which allocates. Meant for the frame thread, which joins, leaves and raises; joining and leaving hold a
/// lock all the same, so a handler from another thread cannot tear the list.
/// </remarks>
public sealed class HandlerList<T> where T : Delegate
{
    readonly Lock _lock = new();
    T?[] _items = [];
    int _count;
    // Raises under way over the array now in use: while there are any, a removal goes to a copy, which no raise
    // holds yet.
    int _pins;

    /// <summary>How many entries the list holds.</summary>
    public int Count => _count;

    public void Add(T? handler)
    {
        if (handler is null) return;
        lock (_lock)
        {
            if (!handler.HasSingleTarget)
            {
                foreach (var entry in handler.GetInvocationList()) Append((T)entry);
                return;
            }
            Append(handler);
        }
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        lock (_lock)
        {
            if (handler.HasSingleTarget)
            {
                for (int i = _count - 1; i >= 0; i--)
                    if (handler.Equals(_items[i]))
                    {
                        Cut(i, 1);
                        return;
                    }
                return;
            }
            var entries = handler.GetInvocationList();
            for (int i = _count - entries.Length; i >= 0; i--)
                if (Matches(i, entries))
                {
                    Cut(i, entries.Length);
                    return;
                }
        }
    }

    /// <summary>Takes out every handler; a raise under way still calls those it began with.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            if (_pins > 0) Replace(new T?[_items.Length]);
            else Array.Clear(_items, 0, _count);
            _count = 0;
        }
    }

    /// <summary>
    /// Begins a raise over the handlers as they stand: call each of <see cref="Raise.Handlers"/> in turn, and
    /// dispose of the raise when done (<c>using</c>), a throw included.
    /// </summary>
    public Raise Begin()
    {
        lock (_lock)
        {
            _pins++;
            return new Raise(this, _items, _count);
        }
    }

    void End(T?[] items)
    {
        // A raise over an array since replaced by a copy holds nothing the list still uses.
        lock (_lock)
            if (ReferenceEquals(items, _items)) _pins--;
    }

    /// <summary>One raise under way: the handlers it calls, fixed when it began.</summary>
    public ref struct Raise
    {
        HandlerList<T>? _list;
        readonly T?[] _items;

        internal Raise(HandlerList<T> list, T?[] items, int count)
        {
            _list = list;
            _items = items;
            Handlers = new ReadOnlySpan<T?>(items, 0, count);
        }

        public ReadOnlySpan<T?> Handlers { get; }

        public void Dispose()
        {
            _list?.End(_items);
            _list = null;
        }
    }

    bool Matches(int at, Delegate[] entries)
    {
        for (int k = 0; k < entries.Length; k++)
            if (!entries[k].Equals(_items[at + k])) return false;
        return true;
    }

    void Append(T handler)
    {
        // Joining writes past the end of every raise under way, so only a full array is replaced.
        if (_count == _items.Length)
        {
            var grown = new T?[Math.Max(4, _items.Length * 2)];
            Array.Copy(_items, grown, _count);
            Replace(grown);
        }
        _items[_count++] = handler;
    }

    void Replace(T?[] items)
    {
        _items = items;
        _pins = 0;
    }

    void Cut(int at, int length)
    {
        if (_pins > 0)
        {
            var copy = new T?[_items.Length];
            Array.Copy(_items, copy, at);
            Array.Copy(_items, at + length, copy, at, _count - at - length);
            Replace(copy);
        }
        else
        {
            Array.Copy(_items, at + length, _items, at, _count - at - length);
            Array.Clear(_items, _count - length, length);
        }
        _count -= length;
    }
}
