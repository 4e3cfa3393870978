/*
 * Runs the skin shop on the small sheets of SkinShopTestBase and checks what the player sees. A
 * typical test arranges its saves or templates, calls Ready, which builds the skin registry and
 * the hidden shop, then opens a tab and reads the cells, tabs or preview. Closing the shop runs a
 * chain of callback, preview and field player, whose order is recorded. A second class adds a shop
 * row whose skin does not exist and checks that its cell stays out of play.
 */
using Engine;
using Quillmark.Core;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>What the cells show, the tabs, opening and closing the shop, and the preview.</summary>
public sealed class SkinShopScreenTests : SkinShopTestBase
{
    /// <summary>
    /// The save state prepared before Ready; New leaves the fresh record untouched.
    /// </summary>
    public enum State { New, Owned, Watched2, ShadowTarget, ShadowUnlocked }

    /// <summary>
    /// An icon of -1 and an empty shadow text mean the value is not checked, and the price text is
    /// compared only when the price is shown. So the "100" of the locked ChristmasCoin is not
    /// compared, but its coin icon is, although the price is hidden.
    /// </summary>
    public static TheoryData<int, State, bool, bool, string, int, bool, string> Display => new()
    {
        // skin, state, lock, price shown, price text, price icon (-1 none), shadow panel, shadow text
        { Basic, State.New, false, false, "", -1, false, "" },
        { Coin500, State.New, false, true, "500", SkinItemView.ICON_COIN, false, "" },
        { Coin500, State.Owned, false, false, "", -1, false, "" },
        { Video3, State.Watched2, false, true, "2/3", SkinItemView.ICON_RV, false, "" },
        { Jam30, State.New, false, true, "30", SkinItemView.ICON_JAM, false, "" },
        { Shadow, State.New, true, true, "800", SkinItemView.ICON_COIN, true, "5 PLAY" },
        { Shadow, State.ShadowTarget, true, true, "800", SkinItemView.ICON_COIN, true, "2 PLAY" },
        { Shadow, State.ShadowUnlocked, false, true, "800", SkinItemView.ICON_COIN, false, "" },
        { Shadow, State.Owned, false, false, "", -1, false, "" },
        { ShadowNoReward, State.New, true, true, "900", SkinItemView.ICON_COIN, true, "" },
        { ChristmasApple, State.New, true, false, "", -1, true, "EVENT" },
        { ChristmasCoin, State.New, true, false, "100", SkinItemView.ICON_COIN, true, "EVENT" },
        { ChristmasCoin, State.Owned, false, false, "", -1, false, "" },
    };

    [Theory]
    [MemberData(nameof(Display))]
    public void ACellShowsItsPriceLockAndMarksByItsState(int skin, State state, bool locked, bool priceShown, string priceText, int icon, bool shadowShown, string shadowText)
    {
        // The state is written before Ready, because Ready reads the saves and builds the shop.
        // For ShadowTarget the cell shows ShadowPlayCount as it stands, 2, where the untouched
        // skin shows the reward row's 5.
        switch (state)
        {
            case State.Owned: FileSaveUtil.Save(SkinShopManager.SAVE_SKINDATA_NAME, $"[\"{Basic}\",\"{skin}\"]", true, true); break;
            case State.Watched2: SkinPrefs.SetRvCount(skin, 2); break;
            case State.ShadowTarget: UserData.ShadowID = skin; UserData.ShadowPlayCount = 2; break;
            case State.ShadowUnlocked: SkinPrefs.MarkUnlocked(skin); break;
        }
        Ready();
        OpenAt(skin);
        SkinItemView cell = Cell(skin);

        Assert.Equal(locked, cell.IsLockShown);
        Assert.Equal(priceShown, cell.IsPriceShown);
        if (priceShown) Assert.Equal(priceText, cell.PriceText);
        if (icon >= 0) Assert.Same(SkinShopTemplates_PriceIcon(icon), cell.PriceIcon);
        Assert.Equal(shadowShown, cell.IsShadowCountShown);
        if (shadowText.Length > 0) Assert.Equal(shadowText, cell.ShadowCountText);
        Assert.Equal(skin == Basic, cell.IsEquipMarkShown);
        // A cell that shows as unlocked or owned remembers the unlock; a locked one does not. (An
        // always-unlocked event skin is marked too: its type, not the mark, keeps it locked.)
        Assert.Equal(!locked || skin == ChristmasCoin, SkinPrefs.IsUnlockMarked(skin));
    }

    /// <summary>
    /// Reads the icon from the Basic cell, so the shop must be ready; Assert.Same then also
    /// requires the cells to share the sprite instances.
    /// </summary>
    private static Engine.UI.Sprite? SkinShopTemplates_PriceIcon(int index) => Cell(Basic)._priceIconList[index];

    [Fact]
    public void AShadowSkinUnlockedByTheRewardShowsItsPriceTheNextTimeItsTabOpens()
    {
        User.Coin = 1000;
        Ready();
        OpenAt(Shadow);
        Assert.True(Cell(Shadow).IsLockShown);

        SkinManager.RaiseOnUnlockSkin(Shadow);
        Assert.True(SkinPrefs.IsUnlockMarked(Shadow));
        Assert.True(Cell(Shadow).IsLockShown); // the display waits for the next full refresh

        // Shadow sits on tab 1, so leaving for tab 0 and coming back forces the refresh.
        PressTab(0);
        PressTab(1);
        Assert.False(Cell(Shadow).IsLockShown);
        Assert.False(Cell(Shadow).IsShadowCountShown);
        Assert.Equal("800", Cell(Shadow).PriceText);

        Tap(Cell(Shadow).SkinButton!);
        Assert.True(SkinShopManager.HasSkin(Shadow));
        Assert.Equal(200, User.Coin);
    }

    [Fact]
    public void TabsOpenTheirOwnCellsAndTheEquippedMarkStaysOnTheEquippedSkinOnly()
    {
        User.Coin = 500;
        Ready();
        SkinShopManager.Show(null);
        Assert.Equal(0, View.OpenTab);
        Assert.True(Cell(Basic).GameObject.ActiveInHierarchy);
        Assert.False(Cell(Jam30).GameObject.ActiveInHierarchy);

        PressTab(2);
        Assert.Equal(2, View.OpenTab);
        Assert.True(Cell(ChristmasApple).GameObject.ActiveInHierarchy);
        Assert.False(Cell(Basic).GameObject.ActiveInHierarchy);
        Assert.Equal(TabSprites(2), View.CategoryButton(2)!.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Equal(View._categoryDeactiveSprite, View.CategoryButton(0)!.GetComponent<Engine.UI.Image>()!.Sprite);

        PressTab(0);
        Tap(Cell(Coin500).SkinButton!);
        // Closing and opening again, and going through every tab, keeps one mark.
        Tap(View.BackButton!);
        SkinShopManager.Show(null);
        Assert.Equal(0, View.OpenTab); // the last chosen tab stays
        for (int tab = 0; tab < 3; tab++) PressTab(tab);
        // Cells on closed tabs are counted too, so a mark left behind on a hidden cell would show
        // up.
        int[] marked = View.Cells.Where(c => c.Value.IsEquipMarkShown).Select(c => c.Key).ToArray();
        Assert.Equal(new[] { Coin500 }, marked);
    }

    [Fact]
    public void AnEquipWhileTheEventSkinsShowKeepsTheirPricesHidden()
    {
        // SnackApple is owned through the save because its event lock keeps it from being bought;
        // that gives the tab a cell which a tap can equip.
        FileSaveUtil.Save(SkinShopManager.SAVE_SKINDATA_NAME, $"[\"{Basic}\",\"{SnackApple}\"]", true, true);
        Ready();
        OpenAt(ChristmasCoin);
        Assert.False(Cell(ChristmasCoin).IsPriceShown);

        Tap(Cell(SnackApple).SkinButton!);

        Assert.Equal(SnackApple, SkinManager.EquipSkinId);
        Assert.True(Cell(SnackApple).IsEquipMarkShown);
        // ChristmasCoin has a price of 100 in the sheet, so a redraw after the equip that looked
        // at the price alone would bring it back.
        Assert.False(Cell(ChristmasCoin).IsPriceShown);
        Assert.False(Cell(ChristmasApple).IsPriceShown);
        Assert.True(Cell(ChristmasCoin).IsLockShown);
    }

    private static Engine.UI.Sprite? TabSprites(int idx) => idx switch
    {
        0 => View._categoryCommonSprite,
        1 => View._categoryRareSprite,
        _ => View._categoryEpicSprite,
    };

    [Fact]
    public void ClosingTheShopAnswersThenHidesThePreviewThenReDressesTheFieldPlayer()
    {
        User.Coin = 500;
        Ready();
        var order = new List<string>();
        DressRecorder player = FieldWithPlayer();
        // Both callbacks note whether the preview is shown at the moment they run, so the list
        // proves the order of three steps, although hiding the preview reports nothing itself.
        player.OnDress = () => order.Add("dress" + (SkinShopManager.Preview!.IsShown ? " preview shown" : ""));
        OpenAt(Coin500, () => order.Add("onHide " + (SkinShopManager.Preview!.IsShown ? "preview shown" : "")));
        Assert.True(SkinShopManager.Preview!.IsShown);
        Assert.Equal(1, UserData.Skin_DailyVisitCount); // the "SkinShopEnter" visit

        Tap(Cell(Coin500).SkinButton!);
        Assert.Empty(order); // buying does not touch the field
        Tap(View.BackButton!);

        Assert.Equal(new[] { "onHide preview shown", "dress" }, order);
        Assert.Equal(new int?[] { Coin500 }, player.Dressed);
        Assert.False(View.IsShown);
        Assert.False(SkinShopManager.Preview.IsShown);
        // A stale second close does not answer again.
        View.Hide();
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void OpeningBeforeAnyReadyingDoesNothing()
    {
        int hidden = 0;
        // Without a Ready there is no view to show, and the callback is dropped instead of being
        // answered.
        SkinShopManager.Show(() => hidden++);
        Game.Step(3);

        Assert.Null(SkinShopManager.View);
        Assert.Null(SkinShopManager.Preview);
        Assert.Equal(0, hidden);
        Assert.False(GameModeManager.HasFieldSetting);
        Assert.Equal(0, UserData.Skin_DailyVisitCount);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void ThePreviewWearsTheEquippedSkinsHeadBodyAndTailAndTurns()
    {
        User.Coin = 500;
        Ready();
        SkinShopManager.Show(null);
        SkinPreview preview = SkinShopManager.Preview!;
        AssertDressed(preview, SkinManager.GetSkinItem(Basic)!);

        SkinShopManager.EquipAction!(Coin500);
        AssertDressed(preview, SkinManager.GetSkinItem(Coin500)!);

        float before = preview.TurnAngle;
        Game.Step(5);
        Assert.NotEqual(before, preview.TurnAngle);
    }

    /// <summary>
    /// The head has its own mesh; the filter list holds the body pieces with the tail last. With
    /// four filters, 0 to 2 must carry the body mesh and 3 the tail mesh.
    /// </summary>
    private static void AssertDressed(SkinPreview preview, SkinItem item)
    {
        SkinMeshData meshes = item.MeshData!;
        Assert.Same(meshes.GetHeadMesh(0), preview.HeadMesh);
        Assert.Same(item.Material, preview.HeadRenderer!.SharedMaterial);
        IReadOnlyList<MeshFilter> filters = preview.MeshFilters;
        // With fewer than two filters the loop below would check no body piece and still pass.
        Assert.True(filters.Count >= 2);
        for (int i = 0; i < filters.Count - 1; i++) Assert.Same(meshes.GetBodyMesh(0), filters[i].SharedMesh);
        Assert.Same(meshes.GetTailMesh(1), filters[^1].SharedMesh);
        Assert.All(preview.BodyRenderers, r => Assert.Same(item.Material, r.SharedMaterial));
    }

    [Fact]
    public void AMissingShopTemplateIsLoggedAndBuyingStillWorks()
    {
        // The template yields an object without a SkinShopView, so Ready finds nothing usable and
        // leaves View null. It has to be registered before Ready, which is when the shop is made.
        Resources.RegisterTemplate(SkinShopManager.PATH_SKINSHOPVIEW, () => new GameObject("NotAView"));
        using LogCapture log = Log.Capture();
        Ready();

        Assert.Null(SkinShopManager.View);
        Assert.True(log.Contains("SkinShopManager Skin/UI/SkinShopView에 프리팹이 없습니다."));
        SkinShopManager.Show(null);
        Assert.Null(SkinShopManager.View);
        // With no cells to press, the equip is called directly: owning and equipping a skin do not
        // depend on the view.
        SkinShopManager.EquipAction!(Coin500);
        Assert.True(SkinShopManager.HasSkin(Coin500));
        Assert.Equal(Coin500, SkinManager.EquipSkinId);
    }

    [Fact]
    public void AMissingPreviewTemplateIsLoggedAndTheShopStillOpensAndCloses()
    {
        Resources.RegisterTemplate(SkinShopManager.PATH_SKINPREVIEW, () => new GameObject("NotAPreview"));
        using LogCapture log = Log.Capture();
        Ready();
        DressRecorder player = FieldWithPlayer();

        SkinShopManager.Show(null);
        Assert.True(log.Contains("스킨 프리뷰 프리팹이 없습니다."));
        Assert.Null(SkinShopManager.Preview);
        Assert.True(View.IsShown);
        Tap(View.BackButton!);
        // The missing preview must not break the closing chain: the player is still dressed, in
        // Basic because nothing else was equipped.
        Assert.Equal(new int?[] { Basic }, player.Dressed);
    }
}

/// <summary>A shop row whose skin the skin sheet lacks.</summary>
public sealed class SkinShopBrokenCellTests : SkinShopTestBase
{
    /// <summary>
    /// The base constructor reads this to build the sheets, so it must not depend on anything set
    /// in this class's constructor body, which would run later.
    /// </summary>
    protected override bool BrokenRow => true;

    [Fact]
    public void ACellThatCannotBeSetUpIsHiddenAndTakesNoPress()
    {
        using LogCapture log = Log.Capture();
        Ready();
        SkinShopManager.Show(null);
        Game.Step(2);

        SkinItemView broken = Cell(14);
        Assert.False(broken.GameObject.ActiveSelf);
        Assert.Null(broken.ShopData);
        Assert.True(log.Contains("SkinID : 14 에 따른 SkinData가 존재하지 않습니다."));
        // The handler is called directly because the cell is hidden; it must return before the
        // click count and the sound.
        broken.OnButtonEvent(broken.SkinButton!);
        Assert.Equal(0, UserData.TotalSkinShopClickCount);
        Assert.Empty(Sounds);
    }
}
