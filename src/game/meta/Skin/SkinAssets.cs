using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;

namespace Vellicor.Skin;

/// <summary>
/// The colours of a skin: a palette texture (main, light, accent, eye white, pupil) that the skin
/// meshes sample through their texture coordinates. Point-filtered, so every piece gets a flat colour.
/// </summary>
public static class SkinPalette
{
    public const int Width = 16;
    public const int Rows = 4;

    public static float RowV(int row) => (row + 0.5f) / Rows;

    /// <summary>The feed and ink colour of a colour type.</summary>
    public static Color ColorOf(EColorType type) => type switch
    {
        EColorType.Blue => new Color(0.3f, 0.58f, 0.98f),
        EColorType.Green => new Color(0.45f, 0.84f, 0.32f),
        EColorType.Orange => new Color(0.99f, 0.6f, 0.22f),
        EColorType.Pink => new Color(0.98f, 0.55f, 0.78f),
        EColorType.Red => new Color(0.95f, 0.3f, 0.28f),
        EColorType.White => new Color(0.94f, 0.94f, 0.96f),
        EColorType.Yellow => new Color(0.99f, 0.84f, 0.25f),
        EColorType.Purple => new Color(0.66f, 0.42f, 0.95f),
        EColorType.Black => new Color(0.22f, 0.22f, 0.27f),
        EColorType.Rainbow => new Color(0.98f, 0.45f, 0.6f),
        EColorType.Brown => new Color(0.62f, 0.42f, 0.28f),
        _ => new Color(0.7f, 0.7f, 0.72f),
    };

    /// <summary>The accent of a grade: horns, spikes and fins.</summary>
    public static Color AccentOf(ESkinGrade grade, Color main) => grade switch
    {
        ESkinGrade.Rare => new Color(0.55f, 0.85f, 1f),
        ESkinGrade.Epic => new Color(1f, 0.8f, 0.25f),
        _ => Color.Lerp(main, Color.Black, 0.35f),
    };

    public static Texture2D Create(string name, EColorType colorType, ESkinGrade grade, ESkinType skinType)
    {
        Color main = ColorOf(colorType);
        var tex = new Texture2D(Width, Rows) { Name = name, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < Width; x++)
        {
            Color c = colorType == EColorType.Rainbow
                ? Color.HSVToRGB(x / (float)Width, 0.62f, 0.98f)
                // Boss and nation skins wear two-tone stripes along the body.
                : skinType is ESkinType.Boss or ESkinType.Nation && (x / 4) % 2 == 1 ? Color.Lerp(main, Color.White, 0.3f) : main;
            tex.SetPixel(x, 0, c);
            tex.SetPixel(x, 1, Color.Lerp(main, Color.White, 0.45f));
            tex.SetPixel(x, 2, AccentOf(grade, main));
            tex.SetPixel(x, 3, x < Width / 2 ? Color.White : new Color(0.1f, 0.1f, 0.14f));
        }
        tex.Apply();
        return tex;
    }
}

/// <summary>
/// Registers the skins' looks under their resource paths, so the registry finds them at run time:
/// materials at "Skin/Materials/Skin_{id}", thumbnails at "Skin/Thumbnails/Skin_{id}" and the
/// mesh sets at "Skin/Meshes/{shape}" (templates carrying a <see cref="SkinMeshData"/>).
/// A path that names no skin row or shape resolves to nothing.
/// </summary>
public static class SkinAssets
{
    public const string MaterialPrefix = "Skin/Materials/Skin_";
    public const string ThumbnailPrefix = "Skin/Thumbnails/Skin_";
    public const string MeshPrefix = "Skin/Meshes/";

    // The loaders stay for the life of the process; the templates come back whenever the
    // resource registry was emptied (a fresh test).
    private static bool s_loaders;

    public static void Register()
    {
        if (!s_loaders)
        {
            s_loaders = true;
            Resources.RegisterLoader<Material>(LoadMaterial);
            Resources.RegisterLoader<Sprite>(LoadThumbnail);
        }
        foreach (string shape in SkinMeshFactory.Shapes)
        {
            string captured = shape;
            if (!Resources.HasTemplate(MeshPrefix + shape)) Resources.RegisterTemplate(MeshPrefix + shape, () => BuildMeshTemplate(captured));
        }
    }

    public static Material? LoadMaterial(string path)
    {
        if (RowOf(path, MaterialPrefix) is not { } data) return null;
        return new Material("Skin_" + data.id.ToString(CultureInfo.InvariantCulture))
        {
            Color = Color.White,
            MainTexture = SkinPalette.Create("SkinPalette_" + data.id, data.ColorType, data.ESkinGrade, data.ESkinType),
            OutlineEnabled = true,
            OutlineWidth = 1f,
            OutlineColor = new Color(0.08f, 0.08f, 0.12f),
        };
    }

    public static Sprite? LoadThumbnail(string path)
    {
        if (RowOf(path, ThumbnailPrefix) is not { } data) return null;
        Color main = SkinPalette.ColorOf(data.ColorType);
        Color accent = SkinPalette.AccentOf(data.ESkinGrade, main);
        Color outline = new(0.1f, 0.1f, 0.15f);
        var p = new SpritePainter(128, 128);
        // A round snake face: body, belly, eyes and a grade mark.
        p.Fill(SpritePainter.Circle(new Vector2(50, 46), 40), outline);
        p.Fill(SpritePainter.Circle(new Vector2(50, 46), 36), main);
        if (data.ColorType == EColorType.Rainbow)
            for (int i = 0; i < 6; i++)
                p.Fill(SpritePainter.Intersect(SpritePainter.Circle(new Vector2(50, 46), 36),
                    SpritePainter.Box(new Vector2(20 + i * 12, 46), new Vector2(6, 40))), Color.HSVToRGB(i / 6f, 0.6f, 0.98f));
        p.Fill(SpritePainter.Circle(new Vector2(50, 34), 22), Color.Lerp(main, Color.White, 0.45f));
        for (int side = -1; side <= 1; side += 2)
        {
            p.Fill(SpritePainter.Circle(new Vector2(50 + 15 * side, 56), 10), Color.White);
            p.Fill(SpritePainter.Circle(new Vector2(51 + 15 * side, 57), 5), outline);
        }
        if (data.ESkinGrade != ESkinGrade.Common)
            p.Fill(SpritePainter.Star(new Vector2(80, 82), 14, 6, 5, 1f), accent);
        Texture2D tex = p.ToTexture("SkinThumb_" + data.id);
        return new Sprite(tex, default, "Skin_" + data.id.ToString(CultureInfo.InvariantCulture));
    }

    private static GameObject BuildMeshTemplate(string shape)
    {
        var go = new GameObject("SkinMesh_" + shape);
        SkinMeshData meshData = go.AddComponent<SkinMeshData>();
        var (head, body, tail) = SkinMeshFactory.Build(shape);
        meshData.Setup(head, body, tail);
        return go;
    }

    /// <summary>The skin row that a "prefix + id" path names, or none.</summary>
    private static SkinData? RowOf(string path, string prefix)
    {
        string key = (path ?? string.Empty).Replace('\\', '/').Trim('/');
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            ? DataBase.Get<SkinData>(id)
            : null;
    }

}
