using Engine;

namespace Quillmark.Util;

/// <summary>
/// Scene-view icons are an editing aid; a running build has no scene view, so these operations
/// only work out the built-in icon's name and otherwise do nothing.
/// </summary>
public static class SelectIconUtil
{
    public enum LabelIcon { Gray = 0, Blue, Teal, Green, Yellow, Orange, Red, Purple }

    public enum Icon
    {
        CircleGray = 0, CircleBlue, CircleTeal, CircleGreen, CircleYellow, CircleOrange, CircleRed, CirclePurple,
        DiamondGray, DiamondBlue, DiamondTeal, DiamondGreen, DiamondYellow, DiamondOrange, DiamondRed, DiamondPurple,
    }

    /// <summary>The editor's icon-setting operation; there is none outside the editor.</summary>
    private static readonly object? setIconForObjectMethodInfo = null;

    /// <summary>The name of the built-in label icon for a colour.</summary>
    public static string LabelIconName(LabelIcon icon) => "sv_label_" + (int)icon;

    /// <summary>The name of the built-in shape icon.</summary>
    public static string ShapeIconName(Icon icon) => "sv_icon_dot" + (int)icon + "_pix16_gizmo";

    public static void SetIcon(GameObject? obj, LabelIcon labelIcon) => _ = LabelIconName(labelIcon);

    public static void SetIcon(GameObject? obj, Icon shapeIcon) => _ = ShapeIconName(shapeIcon);

    public static void RemoveIcon(GameObject? obj) { }

    public static void SetIconForObject(GameObject? obj, Texture2D? icon) => _ = setIconForObjectMethodInfo;
}
