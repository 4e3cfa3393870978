namespace Vellicor.Skin;

/// <summary>
/// What the data side asks of the shop screen. The screen installs its own calls when it is built;
/// until then they do nothing, so buying and equipping work without a screen.
/// </summary>
public static class ShopViewHooks
{
    /// <summary>Creates the hidden shop view when it does not exist yet.</summary>
    public static Action CreateShopView { get; set; } = () => { };

    /// <summary>Refreshes one skin's cell: (skin id, owned, equipped).</summary>
    public static Action<int, bool, bool> RefreshCell { get; set; } = (_, _, _) => { };

    /// <summary>Refreshes every cell with the equipped mark on for this id and off for the others.</summary>
    public static Action<int> RefreshEquipMark { get; set; } = _ => { };

    internal static void Reset()
    {
        CreateShopView = () => { };
        RefreshCell = (_, _, _) => { };
        RefreshEquipMark = _ => { };
    }
}

public static partial class SkinShopManager
{
    private static void CreateShopView() => ShopViewHooks.CreateShopView?.Invoke();

    private static void RefreshShopCell(int skinId, bool owned, bool equipped) => ShopViewHooks.RefreshCell?.Invoke(skinId, owned, equipped);

    private static void RefreshEquipMark(int skinId) => ShopViewHooks.RefreshEquipMark?.Invoke(skinId);
}
