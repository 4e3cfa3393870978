/*
 * Checks how SkinManager builds its registry from the sheets, chooses the equipped skin at start
 * and keeps that choice in a save file. Init takes the saved id if it names a known skin,
 * otherwise the basic one, and brings the shop's owned list into line with it. EquipSkin later
 * changes the id, writes the file and raises OnEquipSkin. Save texts must therefore be written
 * before Init, while listeners go on before or after it depending on whether the start itself
 * should be heard.
 */
using Engine;
using Engine.Testing;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>The registry, the equipped skin and its save file.</summary>
public sealed class SkinsRegistryTests : SkinsTestBase
{
    [Fact]
    public void FirstStartOwnsAndEquipsTheLowestOrderCommonSkinAndWritesNothing()
    {
        StandardSheets();
        SkinManager.Init();

        Assert.Equal(11, SkinManager.EquipSkinId);
        Assert.Equal(11, SkinManager.GetCurSkinItem()!.ID);
        Assert.Equal(new[] { 11 }, SkinShopManager.OwnedSkinIds);
        Assert.Equal(new[] { 12, 20, 30, 40 }, SkinShopManager.NotOwnedSkinIds);
        // The basic skin is worked out from the shop rows at start, so neither file is needed
        // until something changes.
        Assert.False(SaveExists(SkinManager.SAVE_EQUIPSKIN_NAME));
        Assert.False(SaveExists(SkinShopManager.SAVE_SKINDATA_NAME));
    }

    [Fact]
    public void RegistryKeepsEveryRowByIdAndEachTypeInSheetOrder()
    {
        StandardSheets();
        SkinManager.Init();

        // 12 comes before 11 because the sheet's order is kept; 20 and 30 are absent because they
        // are of other types.
        Assert.Equal(new[] { 12, 11, 40 }, SkinManager.GetSkinItems(ESkinType.Normal).Select(s => s.ID));
        SkinItem boss = SkinManager.GetSkinItem(20)!;
        Assert.Equal((ESkinType.Boss, ESkinGrade.Epic, EColorType.Red), (boss.Type, boss.Grade, boss.ColorType));
        Assert.Null(SkinManager.GetSkinItem(0));
        Assert.Null(SkinManager.GetSkinItem(99));
    }

    [Fact]
    public void EquipSavesTheIdAsAQuotedOneElementArrayAndRaisesTheRecord()
    {
        StandardSheets();
        SkinManager.Init();
        SkinItem? raised = null;
        SkinManager.OnEquipSkin += s => raised = s;

        // Bought first because the equip mark moves only to an owned skin.
        SkinShopManager.PurchaseSkin(12);
        SkinManager.EquipSkin(12);

        Assert.Equal("[\"12\"]", ReadSave(SkinManager.SAVE_EQUIPSKIN_NAME));
        Assert.Equal(12, SkinManager.EquipSkinId);
        Assert.Equal(12, raised!.ID);
        SkinShopView view = SkinShopManager.View!;
        Assert.True(view.GetCell(12)!.IsEquipMarkShown);
        Assert.False(view.GetCell(11)!.IsEquipMarkShown);
        // The stored name is encoded too: no plain "vc_sm_es" file.
        Assert.False(File.Exists(Path.Combine(Game.DataDir, SkinManager.SAVE_EQUIPSKIN_NAME)));
    }

    [Fact]
    public void EquipOfASkinNotOwnedStillEquipsButMovesNoShopMark()
    {
        StandardSheets();
        SkinManager.Init();

        SkinManager.EquipSkin(40);

        // EquipSkin does not check ownership, so the equipped id and the shop's mark can disagree:
        // 40 is worn while 11 stays marked.
        Assert.Equal(40, SkinManager.EquipSkinId);
        SkinShopView view = SkinShopManager.View!;
        Assert.False(view.GetCell(40)!.IsEquipMarkShown);
        Assert.True(view.GetCell(11)!.IsEquipMarkShown);
    }

    [Fact]
    public void TheShopsEquipActionBuysBeforeEquipping()
    {
        StandardSheets();
        SkinManager.Init();
        bool ownedWhenRaised = false;
        // Ownership is sampled inside the handler; checked after the action, it would be true
        // whichever step came first.
        SkinManager.OnEquipSkin += s => ownedWhenRaised = SkinShopManager.HasSkin(s!.ID);

        SkinShopManager.EquipAction!(40);

        Assert.True(ownedWhenRaised);
        Assert.Equal(40, SkinManager.EquipSkinId);
        Assert.Equal("[\"11\",\"40\"]", ReadSave(SkinShopManager.SAVE_SKINDATA_NAME));
    }

    [Fact]
    public void ASavedEquipSkinThatWasNotOwnedBecomesOwnedAndTheOwnedFileIsRewritten()
    {
        StandardSheets();
        // The equipped 20 is missing from the owned list 11, 12, so Init must append it and save
        // the list again.
        WriteSave(SkinManager.SAVE_EQUIPSKIN_NAME, "[\"20\"]");
        WriteSave(SkinShopManager.SAVE_SKINDATA_NAME, "[\"11\",\"12\"]");
        SkinItem? raised = null;
        // Attached before Init, because restoring a saved skin raises the event during Init
        // itself.
        SkinManager.OnEquipSkin += s => raised = s;

        SkinManager.Init();

        Assert.Equal(20, SkinManager.EquipSkinId);
        Assert.Equal(20, raised!.ID);
        Assert.Equal(new[] { 11, 12, 20 }, SkinShopManager.OwnedSkinIds);
        Assert.Equal("[\"11\",\"12\",\"20\"]", ReadSave(SkinShopManager.SAVE_SKINDATA_NAME));
    }

    [Fact]
    public void InitASecondTimeChangesNothingAndRaisesNothing()
    {
        StandardSheets();
        SkinManager.Init();
        SkinManager.EquipSkin(12);
        int raised = 0;
        // Attached after the equip above, so the count covers only the second Init.
        SkinManager.OnEquipSkin += _ => raised++;
        SkinItem before = SkinManager.GetSkinItem(12)!;

        SkinManager.Init();

        Assert.Equal(0, raised);
        Assert.Equal(12, SkinManager.EquipSkinId);
        // The same instance shows that the registry was kept, not rebuilt with equal records.
        Assert.Same(before, SkinManager.GetSkinItem(12));
    }

    /// <summary>
    /// The second text is valid JSON and even holds a known id, but anything other than an array
    /// counts as damaged.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\":\"12\"}")]
    public void AnEquipFileThatIsNotAnArrayFallsBackToTheBasicSkinAndIsKeptAside(string text)
    {
        StandardSheets();
        WriteSave(SkinManager.SAVE_EQUIPSKIN_NAME, text);
        using LogCapture log = Log.Capture();

        SkinManager.Init();

        Assert.Equal(11, SkinManager.EquipSkinId);
        Assert.True(log.Contains("[SkinManager] vc_sm_es 파일을 읽을 수 없습니다."));
        string stored = Path.Combine(Game.DataDir, Quillmark.Core.FileSaveUtil.StoredName(SkinManager.SAVE_EQUIPSKIN_NAME));
        Assert.True(File.Exists(stored + Quillmark.Core.FileSaveUtil.DAMAGED_SUFFIX));
    }

    /// <summary>
    /// These are readable arrays without a usable id: one is not a number, one is empty, and 77 is
    /// not in the sheet. Each must give exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("[\"abc\"]")]
    [InlineData("[]")]
    [InlineData("[\"77\"]")]
    public void AnEquipFileNamingNoSkinDressesThePlayerInTheBasicSkin(string text)
    {
        StandardSheets();
        WriteSave(SkinManager.SAVE_EQUIPSKIN_NAME, text);
        using LogCapture log = Log.Capture();

        SkinManager.Init();

        Assert.Equal(11, SkinManager.EquipSkinId);
        Assert.NotNull(SkinManager.GetCurSkinItem());
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void WithoutACommonShopRowThePlayerHasNoSkinAndNothingIsOwned()
    {
        // The only shop row is Rare, so there is no basic skin to fall back on: the id stays -1
        // and nothing is owned.
        Sheets(new[] { (50, ESkinType.Normal, ESkinGrade.Rare, EColorType.Blue, "Classic") },
            new[] { (50, ESkinShopCategory.Rare, 1, ESkinUnlockType.Always_unlock) });

        SkinManager.Init();

        Assert.Equal(-1, SkinManager.EquipSkinId);
        Assert.Null(SkinManager.GetCurSkinItem());
        Assert.Empty(SkinShopManager.OwnedSkinIds);
        Assert.False(SaveExists(SkinShopManager.SAVE_SKINDATA_NAME));
    }

    [Fact]
    public void AFailedEquipSaveKeepsTheChosenSkinAndSaysSo()
    {
        StandardSheets();
        SkinManager.Init();
        SkinManager.EquipSkin(12);
        // Installed after 12 was saved, so only the write for 20 fails. Memory then holds 20 while
        // the file still says 12.
        ScriptedFileFaults.Install().Commit = _ => new IOException("disk full");
        using LogCapture log = Log.Capture();

        SkinManager.EquipSkin(20);

        // The fault hook is static, so the real disk is put back before the checks, where a
        // failing assert could skip it.
        GuardedFile.Faults = DiskFileFaults.Instance;
        Assert.Equal(20, SkinManager.EquipSkinId);
        Assert.Equal("[\"12\"]", ReadSave(SkinManager.SAVE_EQUIPSKIN_NAME));
        Assert.True(log.Contains("장착 스킨 저장 실패"));
    }

    [Fact]
    public void RandomSkinDrawsOnlyFromTheTypeAndReachesEveryOne()
    {
        StandardSheets();
        SkinManager.Init();

        var seen = new HashSet<int>();
        // With three skins and even draws, the chance that 200 draws miss one is about 3 ×
        // (2/3)^200, far too small to make the test flaky.
        for (int i = 0; i < 200; i++) seen.Add(SkinManager.GetRandomSkin(ESkinType.Normal)!.ID);

        Assert.Equal(new[] { 11, 12, 40 }, seen.Order());
    }

    [Fact]
    public void RandomSkinOfATypeWithoutSkinsLogsAndGivesNone()
    {
        StandardSheets();
        SkinManager.Init();
        using LogCapture log = Log.Capture();

        // No sheet row has this type, so the draw must return null and log the type instead of
        // indexing an empty list.
        Assert.Null(SkinManager.GetRandomSkin(ESkinType.Snack));
        Assert.True(log.Contains("[SkinManager] Snack 찾으려는 타입이 없습니다."));
    }
}
