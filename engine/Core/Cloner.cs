/*
 * Copies a tree of game objects in passes that share one map from each source object to its copy.
 * CloneTree builds the whole copy and fills the map; RemapFields then rewrites the reference
 * fields of the copied components through CopyValue. The remap needs the finished map, because a
 * field may point anywhere in the tree. After that the new objects are registered with the world,
 * linked to the parent, given OnCloned, announced component by component and, last, activated.
 * FieldsOf caches for each type which fields the remap must visit.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A field value that must be copied, not shared, when its component is cloned.</summary>
public interface ICloneOnInstantiate
{
    /// <summary>A copy for the clone; <paramref name="remap"/> maps objects of the source tree to the copy.</summary>
    object CloneFor(Func<object?, object?> remap);
}

/// <summary>
/// Clones object trees: every object and component is copied, references that point inside the
/// tree are remapped to the copy, lists, arrays and sets are copied, delegates are cleared (wire
/// events in Awake, not in a template builder), and other references are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Filled on demand by FieldsOf, which also uses the dictionary itself as its lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();
    /// <summary>
    /// FieldsOf stops climbing at these types, so their own fields are not remapped: CloneTree,
    /// Attach and ResetEngineState set up the owner, tree links and lifecycle state instead.
    /// </summary>
    private static readonly HashSet<Type> s_engineBases = new() { typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform) };

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot clone a destroyed object.", nameof(original));
        // Given a component, its whole game object is cloned with all descendants; the return
        // statement then picks out the matching copy.
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new NotSupportedException($"{original.GetType().Name} cannot be instantiated."),
        };
        World world = World.Current;
        // Keys are compared by reference, so a type that overrides Equals cannot make two source
        // objects share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var created = new List<GameObject>();
        GameObject root = CloneTree(sourceRoot, map, created);

        // Anything missing from the map, including null and objects outside the tree, comes back
        // unchanged and so stays shared with the source.
        Func<object?, object?> remap = o => o is EngineObject eo && map.TryGetValue(eo, out EngineObject? m) ? m : o;
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc) RemapFields(sc, dc, remap);

        foreach (GameObject g in created) world.RegisterClone(g);

        if (parent is not null && !parent.IsDestroyed)
        {
            // Both directions of the link are written by hand: the child's _parent and the
            // parent's _children must agree.
            root.Transform._parent = parent;
            parent._children.Add(root.Transform);
            root.Transform.MarkDirty();
            // Runs after the link is made, so the pose is set with the new parent in place. Only
            // position and rotation are taken from the source root; scale is not adjusted.
            if (worldPositionStays)
            {
                root.Transform.Position = sourceRoot.Transform.Position;
                root.Transform.Rotation = sourceRoot.Transform.Rotation;
            }
        }

        foreach (var (src, dst) in map)
            if (dst is Component dc && src is Component sc)
            {
                // An exception from one component is logged and the remaining ones still get their
                // call.
                try { dc.OnCloned(sc); }
                catch (Exception e) { Log.Exception(e); }
            }
        foreach (GameObject g in created)
            foreach (Component c in g._components)
                if (c is not Transform) world.RaiseComponentAdded(c);

        bool parentActive = parent is null || parent.GameObject.ActiveInHierarchy;
        if (root._activeSelf && parentActive) world.ActivateTree(root);
        if (parent is not null) parent.OnChildrenChanged();

        // The lookup finds a component because a destroyed one was refused at the start and
        // CloneTree maps the others, transforms included.
        return original is GameObject ? (T)(EngineObject)root : (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<GameObject> created)
    {
        var t = (Transform)src.Transform.ShallowCopy();
        // This constructor does not register the object, which leaves that to Clone once
        // references are remapped. Passing false makes the clone of a template an ordinary object.
        var go = new GameObject(src.Name, t, false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        // Written to the field directly, since SetActive would go through the world before the
        // object is registered.
        go._activeSelf = src._activeSelf;
        t.MarkDirty();
        map[src] = go;
        map[src.Transform] = t;
        created.Add(go);
        foreach (Component c in src._components)
        {
            // The transform was copied above. A destroyed component gets no map entry, so a field
            // that refers to it keeps the source reference.
            if (c is Transform || c.IsDestroyed) continue;
            // No constructor runs for the copy, and its lists and arrays are still the source's
            // own until RemapFields replaces them.
            Component copy = c.ShallowCopy();
            copy.Attach(go);
            go._components.Add(copy);
            map[c] = copy;
        }
        foreach (Transform child in src.Transform._children)
        {
            if (child.GameObject.IsDestroyed) continue;
            GameObject cc = CloneTree(child.GameObject, map, created);
            cc.Transform._parent = t;
            t._children.Add(cc.Transform);
        }
        return go;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var list = new List<FieldInfo>();
            // Climbs type by type because reflection does not return a base type's private fields
            // when asked on a derived type; DeclaredOnly keeps a field from being listed twice.
            for (Type? t = type; t is not null && !s_engineBases.Contains(t); t = t.BaseType)
            {
                // Value types were already copied bitwise and strings are immutable, so neither is
                // visited. A reference inside a struct field therefore stays as it was copied.
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
            }
            FieldInfo[] arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }

    private static void RemapFields(Component src, Component dst, Func<object?, object?> remap)
    {
        foreach (FieldInfo f in FieldsOf(dst.GetType()))
        {
            object? value = f.GetValue(dst);
            if (value is null) continue;
            object? copy = CopyValue(value, f.FieldType, remap);
            if (!ReferenceEquals(copy, value)) f.SetValue(dst, copy);
        }
    }

    private static object? CopyValue(object value, Type declared, Func<object?, object?> remap)
    {
        // Case order matters: engine objects are remapped, never copied, and a type with its own
        // CloneFor decides before the container cases. A null result, as from a Coroutine, clears
        // the field.
        switch (value)
        {
            case EngineObject:
                return remap(value);
            case Delegate:
                return null;
            case ICloneOnInstantiate c:
                return c.CloneFor(remap);
            case string:
                return value;
            case Array arr:
                {
                    // Only direct items are remapped: with a in the tree and x outside, { a, x }
                    // becomes { copy of a, x }. Other items, such as inner arrays, are shared.
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        object? item = copy.GetValue(i);
                        if (item is EngineObject) copy.SetValue(remap(item), i);
                    }
                    return copy;
                }
            // Matches List<> exactly; a class derived from it falls through to the default case
            // and is shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list) copy.Add(item is EngineObject ? remap(item) : item);
                    return copy;
                }
            default:
                {
                    Type t = value.GetType();
                    if (t.IsGenericType)
                    {
                        Type def = t.GetGenericTypeDefinition();
                        // The container is new but its items are carried over without remapping.
                        // If no fitting constructor exists, the container itself is shared.
                        if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(SortedDictionary<,>))
                        {
                            try { return Activator.CreateInstance(t, value); }
                            catch (MissingMethodException) { return value; }
                        }
                        // Pushed 1, 2, 3, a stack enumerates 3, 2, 1, so the first copy has 1 on
                        // top and the second has 3 again.
                        if (def == typeof(Stack<>))
                        {
                            // The copy constructor of a stack reverses it; reverse twice.
                            object reversed = Activator.CreateInstance(t, value)!;
                            return Activator.CreateInstance(t, reversed);
                        }
                    }
                    return value;
                }
        }
    }
}
