using System.Runtime.CompilerServices;

namespace Pillion.Engine;

/// <summary>An order for <see cref="KeySort"/>: whether the first key comes before the second.</summary>
public interface ILess<T>
{
    bool Less(in T a, in T b);
}

/// <summary>
/// A sort of keys (and items with them) of our own for the sorts a frame runs: the framework's sort
/// over our value types is compiled at its first call during the ride, ours is in the ahead-of-time
/// image. Not stable: equal keys keep no order (the callers' keys are unique, or their order of equal
/// keys does not matter).
/// </summary>
public static class KeySort
{
    /// <summary>The ranges this short are sorted by insertion.</summary>
    const int Small = 16;

    /// <summary>Sorts <paramref name="keys"/> by <typeparamref name="TLess"/> and moves <paramref name="items"/> (as many as the keys, or none) with them.</summary>
    public static void Sort<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items) where TLess : struct, ILess<TKey>
    {
        if (items.Length != 0 && items.Length != keys.Length)
            throw new ArgumentException($"{items.Length} items for {keys.Length} keys", nameof(items));
        if (keys.Length < 2) return;
        Sort<TKey, TItem, TLess>(keys, items, 2 * (System.Numerics.BitOperations.Log2((uint)keys.Length) + 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Sort<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items, int depth) where TLess : struct, ILess<TKey>
    {
        bool withItems = items.Length != 0;
        while (keys.Length > Small)
        {
            if (depth == 0) { HeapSort<TKey, TItem, TLess>(keys, items); return; }
            depth--;
            int p = Partition<TKey, TItem, TLess>(keys, items);
            // the longer side in this loop, the shorter one below it: the stack stays shallow
            int right = keys.Length - p - 1;
            if (p < right)
            {
                Sort<TKey, TItem, TLess>(keys[..p], withItems ? items[..p] : items, depth);
                keys = keys[(p + 1)..];
                if (withItems) items = items[(p + 1)..];
            }
            else
            {
                Sort<TKey, TItem, TLess>(keys[(p + 1)..], withItems ? items[(p + 1)..] : items, depth);
                keys = keys[..p];
                if (withItems) items = items[..p];
            }
        }
        InsertionSort<TKey, TItem, TLess>(keys, items);
    }

    /// <summary>Puts the median of the first, middle and last key in its place and the smaller keys before it; its index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Partition<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items) where TLess : struct, ILess<TKey>
    {
        var less = default(TLess);
        int hi = keys.Length - 1, mid = hi >> 1;
        if (less.Less(keys[mid], keys[0])) Swap(keys, items, 0, mid);
        if (less.Less(keys[hi], keys[0])) Swap(keys, items, 0, hi);
        if (less.Less(keys[hi], keys[mid])) Swap(keys, items, mid, hi);
        var pivot = keys[mid];
        Swap(keys, items, mid, hi - 1);
        int left = 0, right = hi - 1;
        // the scans stop at the pivot's place and at the first key, which is not above the pivot
        while (left < right)
        {
            while (less.Less(keys[++left], pivot)) { }
            while (less.Less(pivot, keys[--right])) { }
            if (left >= right) break;
            Swap(keys, items, left, right);
        }
        if (left != hi - 1) Swap(keys, items, left, hi - 1);
        return left;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void InsertionSort<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items) where TLess : struct, ILess<TKey>
    {
        var less = default(TLess);
        bool withItems = items.Length != 0;
        for (int i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            if (!less.Less(key, keys[i - 1])) continue;
            TItem item = withItems ? items[i] : default!;
            int j = i - 1;
            while (j >= 0 && less.Less(key, keys[j]))
            {
                keys[j + 1] = keys[j];
                if (withItems) items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            if (withItems) items[j + 1] = item;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void HeapSort<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items) where TLess : struct, ILess<TKey>
    {
        int n = keys.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown<TKey, TItem, TLess>(keys, items, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            Swap(keys, items, 0, end);
            SiftDown<TKey, TItem, TLess>(keys, items, 0, end);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void SiftDown<TKey, TItem, TLess>(Span<TKey> keys, Span<TItem> items, int i, int n) where TLess : struct, ILess<TKey>
    {
        var less = default(TLess);
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) return;
            if (child + 1 < n && less.Less(keys[child], keys[child + 1])) child++;
            if (!less.Less(keys[i], keys[child])) return;
            Swap(keys, items, i, child);
            i = child;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Swap<TKey, TItem>(Span<TKey> keys, Span<TItem> items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        if (items.Length != 0) (items[a], items[b]) = (items[b], items[a]);
    }
}

/// <summary>Floats in ascending order (no NaN among them).</summary>
public readonly struct FloatAscending : ILess<float>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Less(in float a, in float b) => a < b;
}

/// <summary>Longs in ascending order.</summary>
public readonly struct LongAscending : ILess<long>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Less(in long a, in long b) => a < b;
}
