using Engine;

namespace Vellicor;

/// <summary>
/// The game's own colours beside the toolkit's palette: the two currencies (gold coins, pink jam
/// gems) and the podium's silver and bronze.
/// </summary>
public static class GamePalette
{
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color GoldDark = Color.FromHex("#E09A16");
    public static readonly Color GoldLight = Color.FromHex("#FFE58A");
    public static readonly Color Jam = Color.FromHex("#FF4F9A");
    public static readonly Color JamDark = Color.FromHex("#D62F76");
    public static readonly Color JamLight = Color.FromHex("#FF8CC0");
    public static readonly Color Silver = Color.FromHex("#D5DBEA");
    public static readonly Color Bronze = Color.FromHex("#D98C4A");
}
