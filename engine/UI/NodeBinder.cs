using System.Collections;
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// Fills a screen's node fields from its object tree by name, once, when the screen wakes. A field's
/// name is a type prefix and the node's name (<c>BTN_Play</c> binds the node "Play"); the field's type
/// says what to take from the node (the object, a transform, or a component). Groups bind as nested
/// classes (<c>CLS_Name</c>, whose <c>GO_Self</c> and <c>RTF_Self</c> are the group node), repeated
/// nodes as lists (<c>LIST_IMG_Star</c> takes "Star", "Star (1)", "Star_2", ... in tree order).
/// A missing node logs an error naming the field and the screen, and the field stays empty.
/// </summary>
public static class NodeBinder
{
    public static readonly string[] Prefixes = { "AMT_", "BTN_", "CLS_", "GO_", "IMG_", "PTC_", "RTF_", "SLD_", "SR_", "TF_", "TMP_", "TGL_", "DD_", "INP_", "RAW_", "CG_" };

    /// <summary>Binds every prefixed field of <paramref name="target"/> below <paramref name="root"/>; returns the number of missing nodes.</summary>
    public static int Bind(object target, Transform root, string? owner = null)
    {
        owner ??= target.GetType().Name;
        int missing = 0;
        for (Type? t = target.GetType(); t is not null && t != typeof(object) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!TryNodeName(f.Name, out string node, out bool isList)) continue;
                if (node == "Self")
                {
                    object? self = Take(root, f.FieldType);
                    if (self is not null) f.SetValue(target, self);
                    continue;
                }
                if (isList)
                {
                    Type? elem = f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : null;
                    if (elem is null || !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                    var list = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (Transform n in FindAll(root, node))
                    {
                        object? v = IsGroup(elem) ? BindGroup(elem, n, owner, ref missing) : Take(n, elem);
                        if (v is not null) list.Add(v);
                    }
                    if (list.Count == 0) { missing++; Log.Error($"[NodeBinder] {owner}.{f.Name}: no node named '{node}' under {root.Name}."); }
                    f.SetValue(target, list);
                    continue;
                }
                Transform? found = root.Name == node ? root : root.FindDeep(node);
                if (found is null)
                {
                    missing++;
                    Log.Error($"[NodeBinder] {owner}.{f.Name}: no node named '{node}' under {root.Name}.");
                    continue;
                }
                object? value = IsGroup(f.FieldType) ? BindGroup(f.FieldType, found, owner, ref missing) : Take(found, f.FieldType);
                // A picture and its caption may share a name (IMG_Rank, TMP_Rank): take the first node of that name that has the part.
                if (value is null && !IsGroup(f.FieldType)) value = TakeFromNamesake(root, node, f.FieldType);
                if (value is null)
                {
                    missing++;
                    Log.Error($"[NodeBinder] {owner}.{f.Name}: node '{node}' has no {f.FieldType.Name}.");
                    continue;
                }
                f.SetValue(target, value);
            }
        }
        return missing;
    }

    private static bool IsGroup(Type t) => t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string);

    private static object? BindGroup(Type t, Transform node, string owner, ref int missing)
    {
        object group = Activator.CreateInstance(t)!;
        missing += Bind(group, node, owner + "." + t.Name);
        return group;
    }

    private static bool TryNodeName(string field, out string node, out bool isList)
    {
        node = "";
        isList = false;
        string f = field.TrimStart('_');
        if (f.StartsWith("LIST_", StringComparison.Ordinal)) { isList = true; f = f[5..]; }
        foreach (string p in Prefixes)
            if (f.StartsWith(p, StringComparison.Ordinal) && f.Length > p.Length)
            {
                node = f[p.Length..];
                return true;
            }
        return false;
    }

    private static object? TakeFromNamesake(Transform root, string name, Type want)
    {
        object? hit = null;
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount && hit is null; i++)
            {
                Transform c = t.GetChild(i);
                if (c.Name == name) hit = Take(c, want);
                if (hit is null) Walk(c);
            }
        }
        Walk(root);
        return hit;
    }

    private static object? Take(Transform n, Type want)
    {
        if (want == typeof(GameObject)) return n.GameObject;
        if (want.IsInstanceOfType(n)) return n;
        if (typeof(Component).IsAssignableFrom(want)) return n.GameObject.GetComponent(want);
        return null;
    }

    /// <summary>Nodes named exactly <paramref name="name"/> or with a copy suffix (" (1)", "_1", "1"), depth first.</summary>
    public static List<Transform> FindAll(Transform root, string name)
    {
        var result = new List<Transform>();
        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                Transform c = t.GetChild(i);
                if (Matches(c.Name, name)) result.Add(c);
                else Walk(c);
            }
        }
        Walk(root);
        return result;
    }

    private static bool Matches(string candidate, string name)
    {
        if (candidate == name) return true;
        if (!candidate.StartsWith(name, StringComparison.Ordinal)) return false;
        string rest = candidate[name.Length..].Trim();
        if (rest.StartsWith('(') && rest.EndsWith(')')) rest = rest[1..^1];
        else if (rest.StartsWith('_')) rest = rest[1..];
        return rest.Length > 0 && rest.All(char.IsDigit);
    }
}
