/*
 * Checks KeySort.Sort against the library's own sorting, over random, ordered and adversely shaped
 * keys, with an item array alongside or an empty one. Random inputs are seeded from the test
 * parameters, so a failing case comes back with the same data. Equal keys may leave their items in
 * another order than Array.Sort does, so the item checks ask which key an item belongs to, not
 * where it ends up.
 */
using Pillion.Engine;
using Xunit;

namespace Pillion.Engine.Tests.Core;

public class KeySortTests
{
    // lengths around the insertion-sort cut-off and well past it; key ranges from all-equal to sparse
    [Theory]
    [InlineData(0, 10), InlineData(1, 10), InlineData(2, 1), InlineData(15, 4), InlineData(16, 100), InlineData(17, 3)]
    [InlineData(64, 1), InlineData(100, 8), InlineData(1000, 50), InlineData(5000, 1_000_000)]
    public void FloatsWithItemsComeOutAsArraySortPutsThem(int n, int range)
    {
        var random = new Random(n * 31 + range);
        for (int round = 0; round < 20; round++)
        {
            var keys = new float[n];
            // Quarter steps around zero give exact floats, negative ones too: range 10 gives -1.25
            // to 1.0, and range 1 makes all keys -0.125.
            for (int i = 0; i < n; i++) keys[i] = random.Next(range) * 0.25f - range / 8f;
            var items = Enumerable.Range(0, n).ToArray();
            var expectedKeys = (float[])keys.Clone();
            var expectedItems = (int[])items.Clone();
            Array.Sort(expectedKeys, expectedItems);

            KeySort.Sort<float, int, FloatAscending>(keys, items);

            Assert.Equal(expectedKeys, keys);
            // each key keeps its own item; equal keys may hold theirs in another order
            for (int i = 0; i < n; i++) Assert.Equal(keys[i], Sorted(expectedKeys, expectedItems, items[i]));
            // Rules out a lost or doubled item, which the key check alone could miss among equal
            // keys.
            Assert.Equal(Enumerable.Range(0, n), items.Order());
        }
    }

    /// <summary>
    /// Items are unique, so IndexOf finds the one slot whose key belonged to the item before
    /// sorting.
    /// </summary>
    static float Sorted(float[] sortedKeys, int[] sortedItems, int item) => sortedKeys[Array.IndexOf(sortedItems, item)];

    [Theory]
    [InlineData(0), InlineData(5), InlineData(17), InlineData(300), InlineData(4096)]
    public void UniqueLongsComeOutAsArraySortPutsThem(int n)
    {
        var random = new Random(n);
        var keys = new HashSet<long>();
        while (keys.Count < n) keys.Add(random.NextInt64(long.MinValue, long.MaxValue));
        var mine = keys.ToArray();
        var expected = (long[])mine.Clone();
        Array.Sort(expected);

        // An empty item array means keys alone are sorted, whatever their number.
        KeySort.Sort<long, int, LongAscending>(mine, []);

        Assert.Equal(expected, mine);
    }

    // keys already in order, reversed, and a sawtooth: the shapes that send a plain quicksort deep
    [Theory]
    [InlineData("ascending"), InlineData("descending"), InlineData("sawtooth"), InlineData("organ")]
    public void OrderedAndAdverseInputsAreSorted(string shape)
    {
        const int n = 3000;
        var keys = new long[n];
        // The last shape climbs from 0 to 1499, then falls from 1500 to 1, so most keys occur
        // twice.
        for (int i = 0; i < n; i++)
            keys[i] = shape switch
            {
                "ascending" => i,
                "descending" => n - i,
                "sawtooth" => i % 37,
                _ => i < n / 2 ? i : n - i,
            };
        // An item computed from its key can be checked even among equal keys: each 5 in the
        // sawtooth must still sit beside a -5.
        var items = keys.Select(k => -k).ToArray();
        var expected = keys.Order().ToArray();

        KeySort.Sort<long, long, LongAscending>(keys, items);

        Assert.Equal(expected, keys);
        for (int i = 0; i < n; i++) Assert.Equal(-keys[i], items[i]);
    }

    [Fact]
    public void ItemsNotAsManyAsTheKeysAreRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => KeySort.Sort<long, int, LongAscending>(new long[3], new int[2]));
        Assert.Contains("2 items for 3 keys", error.Message);
    }
}
