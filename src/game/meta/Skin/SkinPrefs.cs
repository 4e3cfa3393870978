using System.Globalization;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Skin;

/// <summary>
/// The per-skin preferences (the decimal id followed by a suffix) and the rule for whether a shop
/// row may be bought.
/// </summary>
public static class SkinPrefs
{
    public const string UNLOCK_SUFFIX = "skin_ul";
    public const string RV_COUNT_SUFFIX = "skin_rv_count";

    public static string UnlockKey(int skinId) => skinId.ToString(CultureInfo.InvariantCulture) + UNLOCK_SUFFIX;

    public static string RvCountKey(int skinId) => skinId.ToString(CultureInfo.InvariantCulture) + RV_COUNT_SUFFIX;

    public static bool IsUnlockMarked(int skinId) => Prefs.GetInt(UnlockKey(skinId), 0) == 1;

    public static void MarkUnlocked(int skinId) => Prefs.SetInt(UnlockKey(skinId), 1);

    public static int GetRvCount(int skinId) => Prefs.GetInt(RvCountKey(skinId), 0);

    public static void SetRvCount(int skinId, int count) => Prefs.SetInt(RvCountKey(skinId), Math.Max(0, count));

    /// <summary>
    /// Whether a shop row may be bought: an owned skin always; a Christmas or Snack skin only once
    /// owned; otherwise an always-unlocked row, or a row whose unlock key holds 1.
    /// </summary>
    public static bool IsUnlocked(SkinShop row)
    {
        if (SkinShopManager.HasSkin(row.skin_id)) return true;
        SkinData? data = DataBase.Get<SkinData>(row.skin_id);
        if (data is not null && data.ESkinType is ESkinType.Christmas or ESkinType.Snack) return false;
        return row.ESkinUnlockType == ESkinUnlockType.Always_unlock || IsUnlockMarked(row.skin_id);
    }
}
