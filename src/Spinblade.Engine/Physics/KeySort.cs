using System.Numerics;

namespace Spinblade.Engine.Physics;

/// <summary>
/// Sorts 64-bit keys with an index each by their digits, low to high, eleven bits a pass, skipping the bits no
/// two keys differ in (creation orders of a run fill a few dozen of the 64). Buffers only grow.
/// </summary>
internal sealed class KeySort
{
    const int Bits = 11;
    const int Radix = 1 << Bits;
    /// <summary>Below this many keys a comparison sort is quicker than counting digits.</summary>
    const int Small = 48;

    readonly int[] _counts = new int[Radix];
    ulong[] _keys = new ulong[16];
    int[] _items = new int[16];

    /// <summary>Sorts <paramref name="keys"/> ascending, moving <paramref name="items"/> with them. Keys that are equal keep their order.</summary>
    public void Sort(ulong[] keys, int[] items, int count)
    {
        if (count < Small)
        {
            // Stable, as the counting passes are.
            for (int i = 1; i < count; i++)
            {
                ulong k = keys[i];
                int v = items[i];
                int j = i - 1;
                while (j >= 0 && keys[j] > k)
                {
                    keys[j + 1] = keys[j];
                    items[j + 1] = items[j];
                    j--;
                }
                keys[j + 1] = k;
                items[j + 1] = v;
            }
            return;
        }
        if (_keys.Length < count)
        {
            _keys = new ulong[Math.Max(count, _keys.Length * 2)];
            _items = new int[_keys.Length];
        }
        ulong all = ulong.MaxValue, any = 0;
        for (int i = 0; i < count; i++)
        {
            all &= keys[i];
            any |= keys[i];
        }
        ulong differ = all ^ any;
        ulong[] fromKeys = keys, toKeys = _keys;
        int[] fromItems = items, toItems = _items;
        var counts = _counts;
        while (differ != 0)
        {
            int shift = BitOperations.TrailingZeroCount(differ);
            differ &= shift + Bits >= 64 ? 0 : ~0UL << (shift + Bits);
            Array.Clear(counts);
            for (int i = 0; i < count; i++) counts[(int)(fromKeys[i] >> shift) & (Radix - 1)]++;
            int total = 0;
            for (int d = 0; d < Radix; d++)
            {
                int c = counts[d];
                counts[d] = total;
                total += c;
            }
            for (int i = 0; i < count; i++)
            {
                ulong k = fromKeys[i];
                int at = counts[(int)(k >> shift) & (Radix - 1)]++;
                toKeys[at] = k;
                toItems[at] = fromItems[i];
            }
            (fromKeys, toKeys) = (toKeys, fromKeys);
            (fromItems, toItems) = (toItems, fromItems);
        }
        if (fromKeys != keys)
        {
            Array.Copy(fromKeys, keys, count);
            Array.Copy(fromItems, items, count);
        }
    }
}
