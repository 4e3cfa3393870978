using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// How a label draws its font beyond the glyphs themselves (plain, outlined and so on). A label
/// given no material draws plain text.
/// </summary>
[Serializable]
public sealed class FontMaterial
{
    public string name = string.Empty;
    public float outlineWidth;
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Writes the material into the label; null clears it back to plain text.</summary>
    public static void Apply(Label label, FontMaterial? material)
    {
        label.OutlineWidth = material?.outlineWidth ?? 0f;
        if (material is not null) label.OutlineColor = material.outlineColor;
    }
}

/// <summary>
/// Names of the code-drawn sprites, for settings assets that pick a picture by text:
/// "white", "circle", "rounded/RADIUS". The empty name means no picture.
/// </summary>
public static class UiSpriteNames
{
    public static Sprite? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string n = name.Trim().ToLowerInvariant();
        if (n == "white") return UiSprites.White;
        if (n == "circle") return UiSprites.Circle;
        if (n.StartsWith("rounded/", StringComparison.Ordinal)
            && int.TryParse(n["rounded/".Length..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int radius)
            && radius is > 0 and <= 256)
            return UiSprites.RoundedRect(radius);
        Log.Warning($"[UiSpriteNames.Resolve] unknown sprite name '{name}'; the template's picture stays.");
        return null;
    }
}
