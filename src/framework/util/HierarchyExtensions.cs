using Engine;

namespace Quillmark.Util;

/// <summary>Scene-tree helpers: layer masks, layers of whole subtrees, and finding children by name or path.</summary>
public static class HierarchyExtensions
{
    public static bool HasLayer(this LayerMask mask, int layer) => mask.Contains(layer);

    /// <summary>Sets the layer of the object and of every descendant, active or not.</summary>
    public static void SetLayerWithChildren(this GameObject go, int layer)
    {
        go.Layer = layer;
        for (int i = 0; i < go.Transform.ChildCount; i++) go.Transform.GetChild(i).GameObject.SetLayerWithChildren(layer);
    }

    /// <summary>The same by layer name; an unknown name changes nothing and logs a warning.</summary>
    public static void SetLayerWithChildren(this GameObject go, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning("[HierarchyExtensions.SetLayerWithChildren] unknown layer: " + layerName);
            return;
        }
        go.SetLayerWithChildren(layer);
    }

    /// <summary>The first child named <paramref name="name"/>, among the direct children or all descendants (depth first).</summary>
    public static Transform? GetChildWith(this Transform parent, string name, bool recursive = false, bool onlyActive = false)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (onlyActive && !child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == name) return child;
            if (recursive && child.GetChildWith(name, true, onlyActive) is { } found) return found;
        }
        return null;
    }

    /// <summary>The names of the direct children, in order.</summary>
    public static List<string> GetChildNames(this Transform parent, bool onlyActive = false)
    {
        var names = new List<string>(parent.ChildCount);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (!onlyActive || child.GameObject.ActiveSelf) names.Add(child.GameObject.Name);
        }
        return names;
    }

    /// <summary>Every child named <paramref name="name"/>, direct or (with <paramref name="recursive"/>) at any depth, depth first.</summary>
    public static List<Transform> GetChildsWithName(this Transform parent, string name, bool recursive = false, bool onlyActive = false)
    {
        var found = new List<Transform>();
        Collect(parent, name, recursive, onlyActive, found);
        return found;
    }

    private static void Collect(Transform parent, string name, bool recursive, bool onlyActive, List<Transform> found)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            // An inactive child hides its subtree too when only active ones count.
            if (onlyActive && !child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == name) found.Add(child);
            if (recursive) Collect(child, name, true, onlyActive, found);
        }
    }

    /// <summary>A descendant by a "/"-separated path of child names, such as "Panel/Button/Label".</summary>
    public static Transform? FindTransform(this Transform parent, string path, bool onlyActive = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = parent;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.GetChildWith(part, false, onlyActive);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>The first descendant of that name at any depth (depth first), or null.</summary>
    public static Transform? FindRecursive(this Transform parent, string name, bool onlyActive = false) =>
        parent.GetChildWith(name, true, onlyActive);
}
