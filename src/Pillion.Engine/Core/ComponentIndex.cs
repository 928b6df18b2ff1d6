namespace Pillion.Engine;

/// <summary>
/// The live components of a world by concrete type, kept up to date by the lifecycle as they are
/// added and destroyed, so a search by type visits only the components of matching types instead
/// of walking the scene. Results come in hierarchy order (roots in order, each depth first, then
/// the order of the components on their object), as a walk of the scene would give them.
/// </summary>
internal sealed class ComponentIndex
{
    sealed class Bucket(Type type)
    {
        public readonly Type Type = type;
        public readonly List<Component> Items = new();
    }

    readonly Dictionary<Type, Bucket> byType = new();
    readonly List<Bucket> buckets = new();
    readonly Dictionary<Type, Bucket[]> matching = new();

    /// <summary>Components looked at by the searches so far (tests check a search costs what it finds).</summary>
    internal long Visited;

    /// <summary>How many components the index holds.</summary>
    public int Count => buckets.Sum(b => b.Items.Count);

    public void Add(Component c)
    {
        if (c.indexSlot >= 0) return;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var bucket))
        {
            byType[type] = bucket = new Bucket(type);
            buckets.Add(bucket);
            matching.Clear();
        }
        c.indexSlot = bucket.Items.Count;
        bucket.Items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = c.indexSlot;
        if (slot < 0 || !byType.TryGetValue(c.GetType(), out var bucket)) return;
        var items = bucket.Items;
        var last = items[^1];
        items[slot] = last;
        last.indexSlot = slot;
        items.RemoveAt(items.Count - 1);
        c.indexSlot = -1;
    }

    Bucket[] BucketsFor(Type query) => matching.TryGetValue(query, out var found) ? found : Match(query);

    // apart from the look-up above, whose every call would otherwise make the closure of the filter
    Bucket[] Match(Type query) => matching[query] = buckets.Where(b => query.IsAssignableFrom(b.Type)).ToArray();

    static bool Counts(Component c, Scene scene, bool includeInactive) =>
        !c.destroyed && c.owner is { destroyed: false } go && go.scene == scene
        && (includeInactive || (go.ActiveInHierarchy && c.Enabled));

    /// <summary>The first match in hierarchy order, or null.</summary>
    public T? First<T>(Scene scene, bool includeInactive) where T : class
    {
        Component? best = null;
        HierarchyKey bestKey = default;
        foreach (var bucket in BucketsFor(typeof(T)))
            foreach (var c in bucket.Items)
            {
                Visited++;
                if (!Counts(c, scene, includeInactive)) continue;
                if (best == null) { best = c; continue; }
                if (bestKey.Path == null) bestKey = HierarchyKey.Of(best, scene);
                var key = HierarchyKey.Of(c, scene);
                if (key.CompareTo(bestKey) < 0) { best = c; bestKey = key; }
            }
        return best as T;
    }

    /// <summary>Every match in hierarchy order.</summary>
    public T[] All<T>(Scene scene, bool includeInactive) where T : class
    {
        var found = new List<Component>();
        foreach (var bucket in BucketsFor(typeof(T)))
            foreach (var c in bucket.Items)
            {
                Visited++;
                if (Counts(c, scene, includeInactive)) found.Add(c);
            }
        var result = new T[found.Count];
        if (found.Count > 1)
        {
            var keys = new HierarchyKey[found.Count];
            for (int i = 0; i < keys.Length; i++) keys[i] = HierarchyKey.Of(found[i], scene);
            var items = found.ToArray();
            Array.Sort(keys, items);
            for (int i = 0; i < items.Length; i++) result[i] = (T)(object)items[i];
        }
        else if (found.Count == 1) result[0] = (T)(object)found[0];
        return result;
    }

    /// <summary>Every match in hierarchy order, into <paramref name="results"/> (cleared first); allocates nothing once the list has grown.</summary>
    public void All<T>(Scene scene, bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        foreach (var bucket in BucketsFor(typeof(T)))
            foreach (var c in bucket.Items)
            {
                Visited++;
                if (!Counts(c, scene, includeInactive)) continue;
                // insertion in hierarchy order: the matches are few
                int i = results.Count;
                results.Add((T)(object)c);
                while (i > 0 && CompareInHierarchy((Component)(object)results[i - 1], c, scene) > 0)
                {
                    results[i] = results[i - 1];
                    i--;
                }
                results[i] = (T)(object)c;
            }
    }

    /// <summary>The order of <see cref="HierarchyKey"/>, found by climbing the two objects' parents instead of building their paths.</summary>
    static int CompareInHierarchy(Component a, Component b, Scene scene)
    {
        var ta = a.owner!.Transform;
        var tb = b.owner!.Transform;
        if (ta == tb) return a.owner.components.IndexOf(a).CompareTo(b.owner!.components.IndexOf(b));
        int da = Depth(ta), db = Depth(tb);
        var xa = ta;
        var xb = tb;
        for (int d = da; d > db; d--) xa = xa.parent!;
        for (int d = db; d > da; d--) xb = xb.parent!;
        // one object under the other: the one above comes first
        if (xa == xb) return da.CompareTo(db);
        while (xa.parent != xb.parent) { xa = xa.parent!; xb = xb.parent!; }
        return SlotOf(xa, scene).CompareTo(SlotOf(xb, scene));

        static int Depth(Transform t)
        {
            int n = 0;
            for (; t != null; t = t.parent!) n++;
            return n;
        }

        static int SlotOf(Transform t, Scene scene) => t.parent == null ? scene.RootSlotOf(t.GameObject) : t.parent.children.IndexOf(t);
    }

    /// <summary>Where a component comes in a walk of its scene: sibling indices from the root down, then its place on the object.</summary>
    readonly struct HierarchyKey(int[] path, int componentIndex) : IComparable<HierarchyKey>
    {
        public readonly int[] Path = path;
        readonly int componentIndex = componentIndex;

        public static HierarchyKey Of(Component c, Scene scene)
        {
            var go = c.owner!;
            int depth = 0;
            for (var t = go.Transform; t != null; t = t.parent) depth++;
            var path = new int[depth];
            var at = go.Transform;
            for (int i = depth - 1; i > 0; i--, at = at.parent!) path[i] = at.parent!.children.IndexOf(at);
            path[0] = scene.RootSlotOf(at.GameObject);
            return new HierarchyKey(path, go.components.IndexOf(c));
        }

        public int CompareTo(HierarchyKey other)
        {
            int n = Math.Min(Path.Length, other.Path.Length);
            for (int i = 0; i < n; i++)
                if (Path[i] != other.Path[i]) return Path[i].CompareTo(other.Path[i]);
            // an object's own components come before those of its descendants
            if (Path.Length != other.Path.Length) return Path.Length.CompareTo(other.Path.Length);
            return componentIndex.CompareTo(other.componentIndex);
        }
    }
}
