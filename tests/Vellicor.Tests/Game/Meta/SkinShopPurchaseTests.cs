using Quillmark.Core;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>Pressing skin cells: buying with coins or jam, the toasts, locks that cannot be bought, and equipping.</summary>
public sealed class SkinShopPurchaseTests : SkinShopTestBase
{
    public static TheoryData<int, int, int, string?, int, int, bool> Purchases => new()
    {
        // skin, coins, jam, toast, coins after, jam after, bought
        { Coin500, 500, 0, null, 0, 0, true },
        { Coin500, 499, 0, "Not enough coins!", 499, 0, false },
        { Jam30, 0, 30, null, 0, 0, true },
        { Jam30, 0, 29, "Not enough gems!", 0, 29, false },
        { Jam30, 5000, 31, null, 5000, 1, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyingTakesThePriceOwnsEquipsAndSavesOrShowsTheToast(int skin, int coins, int jam, string? toast, int coinsAfter, int jamAfter, bool bought)
    {
        User.Coin = coins;
        UserData.JamCoin = jam;
        Ready();
        OpenAt(skin);

        Tap(Cell(skin).SkinButton!);

        Assert.Equal(toast, ToastText);
        Assert.Equal((coinsAfter, jamAfter), (User.Coin, UserData.Jam));
        Assert.Equal(bought, SkinShopManager.HasSkin(skin));
        Assert.Equal(bought ? skin : Basic, SkinManager.EquipSkinId);
        Assert.Equal(1, UserData.TotalSkinShopClickCount);
        Assert.Equal(new[] { Vellicor.UI.OverlaySound.CLICK, Vellicor.UI.OverlaySound.CLICK }, Sounds); // the tab, then the cell
        // The owned list and the equipped id are on disk exactly when the skin was bought.
        Assert.Equal(bought, FileSaveUtil.Exists(SkinShopManager.SAVE_SKINDATA_NAME, true));
        Assert.Equal(bought ? $"[\"{skin}\"]" : string.Empty, FileSaveUtil.Load(SkinManager.SAVE_EQUIPSKIN_NAME, true, true));
        // A coin purchase saves the coins; a jam purchase saves the save record.
        bool coinSkin = skin == Coin500;
        Assert.Equal(bought && coinSkin, !User.IsDirty && FileSaveUtil.Exists(User.FILENAME));
        Assert.Equal(bought && !coinSkin, FileSaveUtil.Exists(UserData.FILE_NAME));
        // The cell follows: no price once owned, and the equipped mark on it alone.
        Assert.Equal(!bought, Cell(skin).IsPriceShown);
        Assert.Equal(bought, Cell(skin).IsEquipMarkShown);
        Assert.Equal(!bought, Cell(Basic).IsEquipMarkShown);
    }

    public static TheoryData<int, string> LockedSkins => new()
    {
        { Shadow, "Play to unlock!" },
        { ChristmasApple, "Play the Christmas event!" },
        { SnackApple, "Play the snack event!" },
        { ChristmasCoin, "Play the Christmas event!" },
    };

    [Theory]
    [MemberData(nameof(LockedSkins))]
    public void ALockedSkinCanBePressedOnItsLockButIsNeverBought(int skin, string toast)
    {
        User.Coin = 100000;
        Ready();
        OpenAt(skin);
        Assert.True(Cell(skin).IsLockShown);

        Tap(Cell(skin).LockButton!);
        Assert.Equal(toast, ToastText);

        // Even a press that reaches the skin button under the lock buys nothing.
        Cell(skin).OnButtonEvent(Cell(skin).SkinButton!);
        Assert.Equal(toast, ToastText);
        Assert.Equal(100000, User.Coin);
        Assert.False(SkinShopManager.HasSkin(skin));
        Assert.Equal(Basic, SkinManager.EquipSkinId);
        Assert.Equal(2, UserData.TotalSkinShopClickCount);
    }

    [Fact]
    public void PressingAnOwnedSkinEquipsItForNothingAndThePreviewFollows()
    {
        User.Coin = 500;
        Ready();
        OpenAt(Coin500);
        Tap(Cell(Coin500).SkinButton!);
        Assert.Equal(Coin500, SkinShopManager.Preview!.SkinItem!.ID);

        Tap(Cell(Basic).SkinButton!);

        Assert.Equal(Basic, SkinManager.EquipSkinId);
        Assert.Equal(0, User.Coin);
        Assert.True(Cell(Basic).IsEquipMarkShown);
        Assert.False(Cell(Coin500).IsEquipMarkShown);
        Assert.Equal(Basic, SkinShopManager.Preview!.SkinItem!.ID);
        Assert.Equal("[\"11\",\"12\"]", FileSaveUtil.Load(SkinShopManager.SAVE_SKINDATA_NAME, true, true));
    }

    [Fact]
    public void TheChoiceSurvivesARestart()
    {
        User.Coin = 600;
        Ready();
        OpenAt(Coin500);
        Tap(Cell(Coin500).SkinButton!);

        // A new run: the statics start over and read the files back.
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        User.ResetForNewRun();
        User.Init();
        Ready();

        Assert.Equal(100, User.Coin);
        Assert.Equal(Coin500, SkinManager.EquipSkinId);
        Assert.True(SkinShopManager.HasSkin(Coin500));
        Assert.False(Cell(Coin500).IsPriceShown);
        Assert.True(Cell(Coin500).IsEquipMarkShown);
        Assert.False(Cell(Basic).IsEquipMarkShown);
    }
}
