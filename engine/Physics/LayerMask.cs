namespace Engine;

/// <summary>
/// A set of physics layers as a bit mask. Layer names are project settings: they are set in code
/// at start-up (<see cref="SetLayerName"/>) and looked up by name.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    private static readonly string[] s_names = new string[LayerCount];
    private static readonly HashSet<string> s_warnedUnknown = new();

    static LayerMask() => ResetLayerNames();

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>Names a layer. A name already used by another layer is refused with an error.</summary>
    public static bool SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount)
        {
            Log.Error($"[LayerMask.SetLayerName] layer {layer} is outside 0..31.");
            return false;
        }
        name ??= string.Empty;
        if (name.Length > 0)
        {
            for (int i = 0; i < LayerCount; i++)
                if (i != layer && s_names[i] == name)
                {
                    Log.Error($"[LayerMask.SetLayerName] the name \"{name}\" is already layer {i}; layer {layer} keeps \"{s_names[layer]}\".");
                    return false;
                }
        }
        lock (s_warnedUnknown) s_warnedUnknown.Remove(name);
        s_names[layer] = name;
        return true;
    }

    /// <summary>Back to the built-in names (Default, TransparentFX, Ignore Raycast, Water, UI).</summary>
    public static void ResetLayerNames()
    {
        Array.Fill(s_names, string.Empty);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        lock (s_warnedUnknown) s_warnedUnknown.Clear();
    }

    /// <summary>The layer of that name, or -1 (with one warning per unknown name).</summary>
    public static int NameToLayer(string name)
    {
        if (!string.IsNullOrEmpty(name))
            for (int i = 0; i < LayerCount; i++)
                if (s_names[i] == name) return i;
        WarnUnknown(name);
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? s_names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames is null) return 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    private static void WarnUnknown(string? name)
    {
        string key = name ?? "";
        bool first;
        lock (s_warnedUnknown) first = s_warnedUnknown.Add(key);
        if (first) Log.Warning($"[LayerMask] no layer is named \"{key}\".");
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
