using Engine;
using Quillmark.Core;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>Rewarded videos in the shop: the video-priced skin's count and the video that pays jam.</summary>
public sealed class SkinShopVideoTests : SkinShopTestBase
{
    [Theory]
    // watched before, earned, text after, stored count after, owned after, videos counted
    [InlineData(0, true, "1/3", 1, false, 1)]
    [InlineData(1, true, "2/3", 2, false, 1)]
    [InlineData(2, true, "", 2, true, 1)]
    [InlineData(2, false, "2/3", 2, false, 0)]
    [InlineData(0, false, "0/3", 0, false, 0)]
    public void AVideoPricedSkinCountsEarnedVideosAndIsOwnedAfterTheLast(int watched, bool earned, string textAfter, int storedAfter, bool ownedAfter, int counted)
    {
        SkinPrefs.SetRvCount(Video3, watched);
        Ready();
        OpenAt(Video3);
        Assert.Equal($"{watched}/3", Cell(Video3).PriceText);

        Tap(Cell(Video3).SkinButton!);
        Assert.Equal("Skin_Reward", Ads.Rewarded.Single().Placement);
        AnswerVideo(earned);

        Assert.Equal(ownedAfter, SkinShopManager.HasSkin(Video3));
        Assert.Equal(ownedAfter ? Video3 : Basic, SkinManager.EquipSkinId);
        Assert.Equal(storedAfter, Prefs.GetInt(Video3 + "skin_rv_count", -1));
        if (!ownedAfter) Assert.Equal(textAfter, Cell(Video3).PriceText);
        Assert.Equal(!ownedAfter, Cell(Video3).IsPriceShown);
        Assert.Equal((counted, counted), (UserData.CurrentStageRVWatchCount, UserData.TotalRVWatchCount));
    }

    [Fact]
    public void WatchedVideosAreKeptAcrossRestartsAndShownAgain()
    {
        Ready();
        OpenAt(Video3);
        Tap(Cell(Video3).SkinButton!);
        AnswerVideo(true);

        Storage.DataPath = Game.DataDir; // prefs read back from the file
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        Ready();

        Assert.Equal("1/3", Cell(Video3).PriceText);
    }

    [Theory]
    // remote value, earned, jam after, videos counted, saved
    [InlineData("20", true, 25, 1, true)]
    [InlineData("-5", true, 5, 1, true)]
    [InlineData("lots", true, 5, 1, true)]
    [InlineData("2147483647", true, int.MaxValue, 1, true)] // the purse stops at the top instead of wrapping to 0
    [InlineData("20", false, 5, 0, false)]
    public void TheJamVideoPaysTheRemoteAmountNeverLessThanNothing(string remote, bool earned, int jamAfter, int counted, bool saved)
    {
        RemoteJamReward(remote);
        UserData.JamCoin = 5;
        Ready();
        SkinShopManager.Show(null);

        Tap(View.RVJamButton!);
        Assert.Equal("Skin_RewardCurrency", Ads.Rewarded.Single().Placement);
        AnswerVideo(earned);

        Assert.Equal(jamAfter, UserData.Jam);
        Assert.Equal((counted, counted), (UserData.CurrentStageRVWatchCount, UserData.TotalRVWatchCount));
        Assert.Equal(saved, FileSaveUtil.Exists(UserData.FILE_NAME));
        if (saved)
        {
            // The counters are in the record that was written, not only in memory.
            string text = FileSaveUtil.Load(UserData.FILE_NAME);
            UserData.ResetToDefaults();
            Assert.True(UserData.Load());
            Assert.Equal((jamAfter, 1), (UserData.Jam, UserData.TotalRVWatchCount));
            Assert.Contains("TotalRVWatchCount", text);
        }
    }
}
