/*
 * Checks which skins the shop records as owned and how that record survives in its save file,
 * together with the per-skin preference keys and the unlock rule built on them. Each case that
 * needs skins prepares the sheets and any save text first, because SkinManager.Init reads both and
 * fills the shop's owned and not-owned lists. Purchases then go through SkinShopManager and are
 * judged by the lists, the cells or the stored text. The managers hold static state, so a second
 * load within one case needs both resets before Init.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>Owned skins, their save file, the per-skin keys and the unlock rule.</summary>
public sealed class SkinsOwnershipTests : SkinsTestBase
{
    [Fact]
    public void PurchaseAddsInOrderSavesRefreshesTheCellAndLogs()
    {
        StandardSheets();
        SkinManager.Init();
        // Fetched before the purchase, so the later checks prove that this same cell is refreshed
        // in place.
        SkinItemView cell = SkinShopManager.View!.GetCell(40)!;
        Assert.True(cell.IsPriceShown);
        using LogCapture log = Log.Capture();

        // 40 is bought before 12, so the expected 11, 40, 12 can only be purchase order, not order
        // by id.
        SkinShopManager.PurchaseSkin(40);
        SkinShopManager.PurchaseSkin(12);

        Assert.Equal("[\"11\",\"40\",\"12\"]", ReadSave(SkinShopManager.SAVE_SKINDATA_NAME));
        // The cell now shows the skin as owned and not equipped.
        Assert.False(cell.IsPriceShown);
        Assert.False(cell.IsEquipMarkShown);
        Assert.False(SkinShopManager.View!.GetCell(12)!.IsPriceShown);
        Assert.True(log.Contains("SkinShopManager.PurchaseSkin - Rare_Normal_40"));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(99)]
    [InlineData(0)]
    public void PurchaseOfAnOwnedOrUnknownSkinChangesNothing(int id)
    {
        StandardSheets();
        SkinManager.Init();
        SkinShopView? view = SkinShopManager.View;
        using LogCapture log = Log.Capture();

        SkinShopManager.PurchaseSkin(id);

        // Skin 11 is owned from Init without a file, so a missing file shows that the refused
        // purchase saved nothing.
        Assert.False(SaveExists(SkinShopManager.SAVE_SKINDATA_NAME));
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 11 }, SkinShopManager.OwnedSkinIds);
        // The view made at the first readying is the one kept.
        Assert.NotNull(view);
        Assert.Same(view, SkinShopManager.View);
    }

    [Fact]
    public void AnOwnedIdTheSheetLacksStaysOwnedWithoutARecord()
    {
        StandardSheets();
        WriteSave(SkinShopManager.SAVE_SKINDATA_NAME, "[\"11\",\"555\",\"30\"]");

        SkinManager.Init();

        Assert.True(SkinShopManager.HasSkin(555));
        Assert.Null(SkinManager.GetSkinItem(555));
        // 555 is in neither the registry nor this list: the sheet's five ids less the owned 11 and
        // 30 leave 12, 20 and 40.
        Assert.Equal(new[] { 12, 20, 40 }, SkinShopManager.NotOwnedSkinIds);
        // Numbers that were written without quotes read the same.
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        WriteSave(SkinShopManager.SAVE_SKINDATA_NAME, "[11, 20]");
        SkinManager.Init();
        Assert.True(SkinShopManager.HasSkin(20));
    }

    [Fact]
    public void ADamagedOwnedFileLeavesOnlyTheBasicSkinAndIsKeptBeforeItIsOverwritten()
    {
        StandardSheets();
        // The closing bracket is missing, so the whole list is rejected, and 12 is lost although
        // its text is still readable.
        WriteSave(SkinShopManager.SAVE_SKINDATA_NAME, "[\"11\",\"12\"");
        using LogCapture log = Log.Capture();

        SkinManager.Init();
        // This purchase writes a new owned file over the damaged one, which is why the copy must
        // exist by then.
        SkinShopManager.PurchaseSkin(40);

        Assert.Equal(new[] { 11, 40 }, SkinShopManager.OwnedSkinIds);
        string stored = Path.Combine(Game.DataDir, Quillmark.Core.FileSaveUtil.StoredName(SkinShopManager.SAVE_SKINDATA_NAME));
        Assert.True(File.Exists(stored + Quillmark.Core.FileSaveUtil.DAMAGED_SUFFIX));
        Assert.True(log.Contains("vc_ssm_sd"));
    }

    [Fact]
    public void PurchaseAllOwnsEveryNotOwnedSkinInSheetOrder()
    {
        StandardSheets();
        SkinManager.Init();

        SkinShopManager.PurchaseAllSkin();

        // 11 leads because it was already owned; the others are appended after it.
        Assert.Equal(new[] { 11, 12, 20, 30, 40 }, SkinShopManager.OwnedSkinIds);
        Assert.Equal("[\"11\",\"12\",\"20\",\"30\",\"40\"]", ReadSave(SkinShopManager.SAVE_SKINDATA_NAME));
    }

    [Fact]
    public void PerSkinKeysAreTheIdFollowedByTheSuffix()
    {
        Assert.Equal("12skin_ul", SkinPrefs.UnlockKey(12));
        Assert.Equal("12skin_rv_count", SkinPrefs.RvCountKey(12));
        SkinPrefs.SetRvCount(12, 2);
        SkinPrefs.MarkUnlocked(12);
        Assert.Equal(2, Prefs.GetInt("12skin_rv_count"));
        Assert.Equal(1, Prefs.GetInt("12skin_ul"));
    }

    [Theory]
    [InlineData(12, false, false, true)]  // always unlocked
    [InlineData(40, false, false, false)] // shadow row, key not set
    [InlineData(40, true, false, true)]   // shadow row, key 1
    [InlineData(30, true, false, false)]  // Christmas: locked until owned, whatever the key
    [InlineData(30, true, true, true)]    // Christmas, owned
    public void UnlockRuleFollowsTheRowTheKeyAndOwnership(int skin, bool keySet, bool owned, bool expected)
    {
        StandardSheets();
        SkinManager.Init();
        if (keySet) SkinPrefs.MarkUnlocked(skin);
        // Buying does not ask for the unlock: 30 is still locked here, and owning it is what opens
        // it.
        if (owned) SkinShopManager.PurchaseSkin(skin);
        SkinShop row = SkinShop.GetSkinShopDataList(ESkinShopCategory.Common)!.Concat(SkinShop.GetSkinShopDataList(ESkinShopCategory.Rare)!)
            .Single(r => r.skin_id == skin);

        Assert.Equal(expected, SkinPrefs.IsUnlocked(row));
    }

    [Fact]
    public void UnlockEventReachesItsListeners()
    {
        var got = new List<int>();
        Action<int> listener = got.Add;
        SkinManager.OnUnlockSkin += listener;
        SkinManager.RaiseOnUnlockSkin(40);
        // Once removed, the listener must miss 41, so only 40 is collected.
        SkinManager.OnUnlockSkin -= listener;
        SkinManager.RaiseOnUnlockSkin(41);
        Assert.Equal(new[] { 40 }, got);
    }
}
