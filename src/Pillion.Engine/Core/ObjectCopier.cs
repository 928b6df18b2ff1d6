/*
 * Copies an object tree in two passes. CopyTree first creates the objects and components,
 * recording each original with its copy in a map; CopyFields then fills the component fields by
 * reflection, with CopyValue using the finished map to redirect references. Both passes run inside
 * a lifecycle batch, so wake-up callbacks wait until fields and placement are set. FieldsOf
 * chooses the fields of a type and caches that choice between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Pillion.Engine;

/// <summary>
/// Deep copies of objects: the subtree with its components and their field values. References to
/// objects, transforms and components inside the copied subtree point at the copies; references
/// outside it, and assets (meshes, materials, clips), are shared. Lists and arrays are copied.
/// Fields marked [NonSerialized] keep the fresh component's values.
/// </summary>
internal static class ObjectCopier
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Copy(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        Copy(original, parent, position, rotation, out _);

    public static GameObject Copy(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, out Dictionary<object, object> map)
    {
        // Checked before BeginBatch, so a throw here leaves no batch open.
        var world = original.World ?? throw new InvalidOperationException($"Cannot copy destroyed object {original.Name}.");
        // Keys match by reference, so a component type with its own Equals cannot merge two
        // originals.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        world.Lifecycle.BeginBatch();
        try
        {
            var pairs = new List<(Component from, Component to)>();
            var root = CopyTree(original, world, map, pairs);
            root.Name = original.Name + "(Clone)";
            // Needs the whole tree in the map: a field of the root may refer to a component of the
            // last child.
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            if (parent != null) root.Transform.SetParent(parent, worldPositionStays: false);
            // If only one of position and rotation is given, the other comes from the original's
            // world pose. With a parent and neither given, the root keeps its copied local values
            // under the new parent.
            if (position.HasValue || rotation.HasValue)
                root.Transform.SetPositionAndRotation(position ?? original.Transform.Position, rotation ?? original.Transform.Rotation);
            else if (parent == null)
                root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            return root;
        }
        finally
        {
            // Runs on a throw too, keeping the batch depth balanced. The outermost EndBatch wakes
            // the copies before Copy returns; inside another batch they wait for that one.
            world.Lifecycle.EndBatch();
        }
    }

    static GameObject CopyTree(GameObject src, World world, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.Name, world) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, mapped above.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Set by hand because FieldsOf stops before Component's own fields.
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
        {
            var childCopy = CopyTree(child.GameObject, world, map, pairs);
            childCopy.Transform.SetParent(dst.Transform, worldPositionStays: false);
        }
        // Takes the object's own flag, so a source hidden only by its parent gives a copy that is
        // not itself switched off.
        if (!src.activeSelf) dst.SetActive(false);
        return dst;
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map));
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string: return value;
            case Array array:
            {
                var type = array.GetType().GetElementType()!;
                // Primitives hold no references to redirect, so one clone replaces the walk over
                // the elements.
                if (type.IsValueType && type.IsPrimitive) return array.Clone();
                var copy = Array.CreateInstance(type, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var t = value.GetType();
        // Structs are taken whole: references inside them are not looked up in the map.
        if (t.IsValueType) return value;
        // Records are not entered in the map, so one record held by two fields becomes two copies.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
        {
            // plain serializable records (level data and the like) are copied member by member
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in FieldsOf(t)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value; // assets and services are shared
    }

#pragma warning disable SYSLIB0050 // [NonSerialized] is how components mark runtime state
    static bool IsRuntimeState(FieldInfo f) => f.IsNotSerialized;
#pragma warning restore SYSLIB0050

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up the base types with DeclaredOnly because GetFields omits a base type's
            // private fields. Readonly fields are left out and keep what the constructor gave
            // them.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!IsRuntimeState(f) && !f.IsInitOnly) list.Add(f);
            return fieldCache[type] = list.ToArray();
        }
    }
}
