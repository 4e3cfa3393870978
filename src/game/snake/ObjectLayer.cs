using Engine;

namespace Vellicor;

/// <summary>
/// The physics layers of the snake field, looked up by name. <see cref="Setup"/> names them (on the
/// free layers 8 to 12 unless a name is already given elsewhere) and sets which layers meet:
/// heads meet heads, segments and walls; a mouth meets only items; an item meets only mouths and the
/// default layer (the enemies' radar); segments and walls meet nothing but heads.
/// </summary>
public static class ObjectLayer
{
    public const string HEAD = "Head";
    public const string BODY = "Body";
    public const string WALL = "Wall";
    public const string GAME_ITEM = "GameItem";
    public const string MOUTH = "Mouth";
    public const string RADAR = "Radar";

    /// <summary>The layer numbers a fresh set-up gives the five names, in the order above.</summary>
    public const int FIRST_LAYER = 8;

    private static readonly string[] s_names = { HEAD, BODY, WALL, GAME_ITEM, MOUTH, RADAR };
    private static readonly int[] s_cache = { -1, -1, -1, -1, -1, -1 };

    public static int Head => Get(0);
    public static int Body => Get(1);
    public static int Wall => Get(2);
    public static int GameItem => Get(3);
    public static int Mouth => Get(4);
    public static int Radar => Get(5);

    internal static void ResetForTests() => Array.Fill(s_cache, -1);

    /// <summary>
    /// Names the five layers and writes their collision rows. Safe to call again: a name that is
    /// already some layer keeps that layer.
    /// </summary>
    public static void Setup()
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            int layer = FindLayer(s_names[i]);
            if (layer < 0)
            {
                layer = FreeLayer(FIRST_LAYER + i);
                if (layer < 0)
                {
                    Log.Error($"[ObjectLayer.Setup] no free physics layer for \"{s_names[i]}\".");
                    continue;
                }
                LayerMask.SetLayerName(layer, s_names[i]);
            }
            s_cache[i] = layer;
        }
        int head = s_cache[0], body = s_cache[1], wall = s_cache[2], item = s_cache[3], mouth = s_cache[4];
        if (head < 0 || body < 0 || wall < 0 || item < 0 || mouth < 0) return;
        int[] ours = { head, body, wall, item, mouth };
        foreach (int a in ours)
            foreach (int b in ours)
                Physics.IgnoreLayerCollision(a, b, true);
        Physics.IgnoreLayerCollision(head, head, false);
        Physics.IgnoreLayerCollision(head, body, false);
        Physics.IgnoreLayerCollision(head, wall, false);
        Physics.IgnoreLayerCollision(mouth, item, false);
        int radar = s_cache[5];
        if (radar >= 0)
        {
            for (int l = 0; l < LayerMask.LayerCount; l++) Physics.IgnoreLayerCollision(radar, l, true);
            Physics.IgnoreLayerCollision(radar, head, false);
            Physics.IgnoreLayerCollision(radar, item, false);
        }
        // The other layers stay free to meet the field's.
    }

    private static int Get(int index)
    {
        int cached = s_cache[index];
        if (cached >= 0 && LayerMask.LayerToName(cached) == s_names[index]) return cached;
        int layer = FindLayer(s_names[index]);
        if (layer < 0)
        {
            Setup();
            layer = FindLayer(s_names[index]);
        }
        s_cache[index] = layer;
        return layer;
    }

    // A quiet look-up: an unknown name is expected here before the first set-up.
    private static int FindLayer(string name)
    {
        for (int i = 0; i < LayerMask.LayerCount; i++)
            if (LayerMask.LayerToName(i) == name) return i;
        return -1;
    }

    private static int FreeLayer(int preferred)
    {
        if (preferred < LayerMask.LayerCount && LayerMask.LayerToName(preferred).Length == 0) return preferred;
        for (int i = FIRST_LAYER; i < LayerMask.LayerCount; i++)
            if (LayerMask.LayerToName(i).Length == 0) return i;
        return -1;
    }
}
