/*
 * Builds the field items' templates in code and collects them into the map that GameItemPools
 * clones its pooled items from. Register ties each resource path to a build method, and
 * OriginItems loads the paths and keeps the GameItem found on each. The build methods share Root
 * for the object, trigger and item script, and the three power-ups also share Badge for the coin
 * behind their icon. Root leaves the item's renderer unset, so each build method has to fill it. A
 * new type needs an entry in PathOf, Register and the type list of OriginItems.
 */
using Engine;

namespace Vellicor;

/// <summary>
/// The field items' templates, one resource per type, registered in code: a gem for feed and three
/// floating badges for the power-ups (a bolt for speed, a shield for invincibility, a magnet).
/// Each has a trigger sphere on the "GameItem" layer and stands at the height the spawners place it.
/// </summary>
public static class GameItemTemplates
{
    public const string PATH_SPEED = "FieldSetting/Item_Speed";
    public const string PATH_INVINCIBLE = "FieldSetting/Item_Invincible";
    public const string PATH_MAGNET = "FieldSetting/Item_Magnet";
    public const string PATH_FEED = "FieldSetting/Item_Feed";

    public const float POWER_UP_HEIGHT = 1.5f;
    public const float FEED_HEIGHT = 0.6f;

    public static readonly Color FeedColor = new(0.98f, 0.62f, 0.28f);

    public static string PathOf(EGameItemType type) => type switch
    {
        EGameItemType.Speed => PATH_SPEED,
        EGameItemType.Invincible => PATH_INVINCIBLE,
        EGameItemType.Magnet => PATH_MAGNET,
        EGameItemType.Feed => PATH_FEED,
        _ => string.Empty,
    };

    /// <summary>
    /// Hands over the build methods themselves and calls none of them here; each must therefore
    /// work without arguments and return a complete root object.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(PATH_SPEED, BuildSpeed);
        Resources.RegisterTemplate(PATH_INVINCIBLE, BuildInvincible);
        Resources.RegisterTemplate(PATH_MAGNET, BuildMagnet);
        Resources.RegisterTemplate(PATH_FEED, BuildFeed);
    }

    /// <summary>The four templates as a controller's item map (registering them first when needed).</summary>
    public static Dictionary_Item OriginItems()
    {
        var keys = new List<EGameItemType>();
        var values = new List<GameItem>();
        foreach (EGameItemType type in new[] { EGameItemType.Speed, EGameItemType.Invincible, EGameItemType.Magnet, EGameItemType.Feed })
        {
            string path = PathOf(type);
            // One missing path registers all four, so the types after it in the loop find theirs
            // already there.
            if (!Resources.HasTemplate(path)) Register();
            GameItem? item = Resources.Load<GameItem>(path);
            // A type that fails to load is left out of both lists, which keeps keys and values
            // paired by index. GameItemPools.GetItem then logs an error and returns null for that
            // type.
            if (item is null) continue;
            keys.Add(type);
            values.Add(item);
        }
        return new Dictionary_Item(keys, values);
    }

    /// <summary>
    /// Makes the part common to all items. The trigger and GameItem sit on the root and the visible
    /// parts go under the "Model" child, so turning or moving the model leaves the trigger where it
    /// is.
    /// </summary>
    private static GameObject Root(string name, EGameItemType type, float radius, float height, out GameItem item, out Transform model)
    {
        var root = new GameObject(name) { Layer = ObjectLayer.GameItem };
        root.Transform.LocalPosition = new Vector3(0f, height, 0f);
        SphereCollider col = root.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.IsTrigger = true;
        item = root.AddComponent<GameItem>();
        item._gameItemType = type;
        item._collider = col;
        var modelGo = new GameObject("Model");
        modelGo.Transform.SetParent(root.Transform, false);
        model = modelGo.Transform;
        return root;
    }

    /// <summary>A badge: a chunky coin facing the camera with a light rim.</summary>
    private static MeshRenderer Badge(Transform model, Color face)
    {
        // Coin and rim take the same quarter turn about x, which points their flat sides along z,
        // where the icons are placed. The coin alone is returned, and callers store it as the
        // item's renderer.
        MeshRenderer coin = FieldArt.Part(model, "Coin", MeshBuilder.Cylinder(1.5f, 0.45f, 14),
            FieldArt.Lit("ItemCoin", face, 0.09f), Vector3.Zero, new Vector3(90f, 0f, 0f), Vector3.One);
        // The rim's colour is the face moved 60% of the way to white: the speed badge's red of 0.2
        // becomes 0.2 + 0.8 * 0.6 = 0.68.
        FieldArt.Part(model, "Rim", FieldArt.Ring(1.42f, 1.72f, 0.6f, 14),
            FieldArt.Lit("ItemRim", Color.Lerp(face, Color.White, 0.6f), 0.06f), Vector3.Zero, new Vector3(90f, 0f, 0f), Vector3.One);
        // The idle script goes on the model, the parent of coin, rim and the icon added later, so
        // they share its transform.
        model.gameObject().AddComponent<ItemIdle>();
        return coin;
    }

    private static GameObject BuildSpeed()
    {
        GameObject root = Root("Item_Speed", EGameItemType.Speed, 1.8f, POWER_UP_HEIGHT, out GameItem item, out Transform model);
        item._renderer = Badge(model, new Color(0.2f, 0.62f, 1f));
        // The bolt is two pieces that overlap between y 0.12 and 0.3, so no gap shows where the
        // upper slab meets the lower spike.
        Mesh bolt = FieldArt.Extrude("Bolt", 0.3f,
            new[] { new Vector2(-0.1f, 1.05f), new Vector2(0.62f, 1.05f), new Vector2(0.12f, 0.12f), new Vector2(-0.52f, 0.12f) },
            new[] { new Vector2(-0.45f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-0.22f, -1.12f) });
        // The half turn about y mirrors the outline left to right: the corner at x 0.62 ends up at
        // -0.62. The offset of 0.3 is applied in the model's space and is not turned with it.
        FieldArt.Part(model, "Bolt", bolt, FieldArt.Lit("ItemIcon", new Color(1f, 0.86f, 0.2f), 0.05f),
            new Vector3(0f, 0f, 0.3f), new Vector3(0f, 180f, 0f), Vector3.One);
        return root;
    }

    private static GameObject BuildInvincible()
    {
        GameObject root = Root("Item_Invincible", EGameItemType.Invincible, 1.8f, POWER_UP_HEIGHT, out GameItem item, out Transform model);
        item._renderer = Badge(model, new Color(0.3f, 0.82f, 0.45f));
        Vector2[] outline = { new(-0.85f, 0.8f), new(0f, 1.02f), new(0.85f, 0.8f), new(0.76f, -0.1f), new(0f, -1.08f), new(-0.76f, -0.1f) };
        FieldArt.Part(model, "Shield", FieldArt.Extrude("Shield", 0.28f, outline), FieldArt.Lit("ItemIcon", new Color(0.97f, 0.98f, 1f), 0.05f),
            new Vector3(0f, 0f, 0.3f), Vector3.Zero, Vector3.One);
        // Shrinks the shield's outline about the origin and lifts it slightly: the top goes from
        // 1.02 to 0.581 and the bottom from -1.08 to -0.574. The core is placed at z 0.47, ahead
        // of the shield's 0.3, so that it shows on the shield's face.
        Vector2[] inner = outline.Select(p => p * 0.55f + new Vector2(0f, 0.02f)).ToArray();
        FieldArt.Part(model, "ShieldCore", FieldArt.Extrude("ShieldCore", 0.12f, inner), FieldArt.Lit("ItemIconCore", new Color(0.2f, 0.66f, 0.35f), 0f),
            new Vector3(0f, 0f, 0.47f), Vector3.Zero, Vector3.One);
        return root;
    }

    private static GameObject BuildMagnet()
    {
        GameObject root = Root("Item_Magnet", EGameItemType.Magnet, 1.8f, POWER_UP_HEIGHT, out GameItem item, out Transform model);
        item._renderer = Badge(model, new Color(0.66f, 0.42f, 0.98f));
        // The magnet is a U opening upwards, put together from two straight arms and a curved base
        // of short four-cornered pieces.
        var pieces = new List<Vector2[]>
        {
            Box(-0.82f, -0.05f, -0.36f, 0.62f),
            Box(0.36f, -0.05f, 0.82f, 0.62f),
        };
        const int arc = 6;
        for (int i = 0; i < arc; i++)
        {
            // Angles run from 180 to 360 degrees, the lower half circle, in steps of 30. The
            // centre's y of -0.05 and the radii 0.36 and 0.82 match the arms' lower edges, so the
            // first piece starts under the left arm and the last ends under the right; change them
            // together.
            float a0 = MathF.PI + MathF.PI * i / arc, a1 = MathF.PI + MathF.PI * (i + 1) / arc;
            var c = new Vector2(0f, -0.05f);
            pieces.Add(new[]
            {
                c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.36f, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.82f,
                c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.82f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.36f,
            });
        }
        FieldArt.Part(model, "Magnet", FieldArt.Extrude("Magnet", 0.3f, pieces.ToArray()), FieldArt.Lit("ItemIcon", new Color(0.96f, 0.24f, 0.28f), 0.05f),
            new Vector3(0f, 0f, 0.3f), Vector3.Zero, Vector3.One);
        // The tips continue the arms upwards from y 0.62 at the same width. They are a separate
        // part because they have their own material, and are extruded by 0.34 against the magnet's
        // 0.3.
        FieldArt.Part(model, "Tips", FieldArt.Extrude("Tips", 0.34f, Box(-0.82f, 0.62f, -0.36f, 1.02f), Box(0.36f, 0.62f, 0.82f, 1.02f)),
            FieldArt.Lit("ItemTips", new Color(0.93f, 0.94f, 0.98f), 0.05f), new Vector3(0f, 0f, 0.3f), Vector3.Zero, Vector3.One);
        return root;

        static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };
    }

    private static GameObject BuildFeed()
    {
        GameObject root = Root("Item_Feed", EGameItemType.Feed, 0.7f, FEED_HEIGHT, out GameItem item, out Transform model);
        // Feed has no badge, so the gem itself is the item's renderer and the idle script, which
        // Badge adds for the power-ups, is added here with its own spin speed.
        item._renderer = FieldArt.Part(model, "Gem", FieldArt.Gem(0.56f, 1.1f, 6), FieldArt.Lit("Feed", FeedColor, 0.05f),
            Vector3.Zero, Vector3.Zero, Vector3.One);
        model.gameObject().AddComponent<ItemIdle>().SpinSpeed = 80f;
        return root;
    }

    private static GameObject gameObject(this Transform t) => t.GameObject;
}
