using Spinblade.Engine.Physics;

namespace Spinblade.Engine.Tests.Physics;

public sealed class KeySortTests
{
    /// <summary>
    /// Contacts that begin are reported in the order of this sort, so it must order as a comparison sort does,
    /// equal keys in the order they came: few keys and many, keys that differ only in high bits, only in low bits,
    /// and in both halves (two creation orders in one number).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(47, 32, 20)]
    [InlineData(48, 32, 20)]
    [InlineData(3000, 32, 20)]
    [InlineData(3000, 0, 64)]
    [InlineData(3000, 52, 12)]
    [InlineData(3000, 0, 3)]
    public void Keys_come_out_as_a_stable_comparison_sort_orders_them(int count, int shift, int bits)
    {
        var random = new Random(count + shift * 7 + bits);
        var keys = new ulong[count + 5];
        var items = new int[count + 5];
        for (int i = 0; i < count; i++)
        {
            ulong high = (ulong)random.NextInt64() & (bits >= 64 ? ulong.MaxValue : (1UL << bits) - 1);
            keys[i] = (high << shift) | (shift >= 20 ? (ulong)random.Next(1 << 20) : 0);
            items[i] = i;
        }
        var expected = Enumerable.Range(0, count).OrderBy(i => keys[i]).ToArray();
        var sort = new KeySort();
        // Twice with the same sorter: its buffers are reused.
        for (int round = 0; round < 2; round++)
        {
            var k = (ulong[])keys.Clone();
            var v = (int[])items.Clone();
            sort.Sort(k, v, count);
            Assert.Equal(expected, v.Take(count));
            Assert.Equal(expected.Select(i => keys[i]), k.Take(count));
        }
    }
}
