/*
 * Tests the lobby buttons that sell stat levels, either for coins or for a rewarded video. A test
 * sets the price step, the levels and the coins, builds a button on a shared canvas, and presses
 * it through its OnClick. The results are read from the static UserData counters, the coin
 * balance, the recorded player and ad calls, and the saved file. Time matters: a press starts a
 * lock, so a second purchase in the same test needs the clock stepped past it first.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>The lobby's stat upgrades: price and label, the coin and video paths, the press lock, and the field's player.</summary>
public sealed class UpgradeButtonTests : LobbyScreensFixture
{
    private readonly Canvas _canvas = UiFactory.Canvas("Lobby");

    /// <summary>
    /// Each call builds another button, so a test keeps the returned one when it needs to press it
    /// twice or read its look afterwards.
    /// </summary>
    private UpgradeButton Button(EUpgradeType type) => UpgradeButtonTemplates.Build(_canvas.Transform, type);

    private static void Press(UpgradeButton b) => b.MainButton!.OnClick.Invoke();

    private static string Saved(string file) => FileSaveUtil.Load(file);

    /// <summary>
    /// The price is the configured step times the next level: step 100 at level 2 costs 100 x 3 =
    /// 300, and 600 at level 4 costs 600 x 5 = 3000, shown as 3.0K. The label shows that same next
    /// level. A step of 0 makes the upgrade free, yet it still counts as a purchase.
    /// </summary>
    [Theory]
    [InlineData(EUpgradeType.Level, "100", 2, "Lv +3", 300, "300")]
    [InlineData(EUpgradeType.Speed, "150", 0, "Lv +1", 150, "150")]
    [InlineData(EUpgradeType.Item, "600", 4, "Lv +5", 3000, "3.0K")]
    [InlineData(EUpgradeType.Level, "0", 7, "Lv +8", 0, "0")]
    public void The_button_shows_the_next_level_and_its_price_and_buying_takes_exactly_that(EUpgradeType type, string step, int level, string label, int price, string priceText)
    {
        Config((RemoteConfig.UPGRADE_VALUE, step));
        // Level and coins are set before the button is built, so its very first look is what the
        // checks below read.
        SetCount(type, level);
        User.Coin = 5000;
        UpgradeButton b = Button(type);

        Assert.Equal(label, b.NextInfoText);
        Assert.Equal(priceText, b.PriceText);
        Assert.False(b.IsAdLook);
        Assert.Equal(UpgradeButton.NextInfoAffordableColor, b.NextInfoColor);

        Press(b);
        Assert.Equal(5000 - price, User.Coin);
        Assert.Equal(level + 1, UpgradeButton.GetCount(type));
        Assert.Equal(1, Clicks);
        // Both records are written: the level and the coins that paid for it.
        Assert.Contains($"\"upgrade_button_{(int)type}\":\"{level + 1}\"", Saved(UserData.FILE_NAME));
        Assert.False(User.IsDirty);
    }

    [Fact]
    public void Two_presses_within_the_lock_buy_once_and_a_press_after_it_buys_again()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 1000;
        UpgradeButton b = Button(EUpgradeType.Speed);

        Press(b);
        // One frame is still inside the lock, so the next press must be dropped without a charge
        // or a click sound.
        Game.Step();
        Press(b);
        Assert.Equal(1, UserData.SpeedUpgradeCount);
        Assert.Equal(900, User.Coin);
        Assert.Equal(1, Clicks);

        Game.StepSeconds(UpgradeButton.UPGRADE_INTERVAL);
        Press(b);
        Assert.Equal(2, UserData.SpeedUpgradeCount);
        // The second level costs 100 x 2, so 900 falls to 700.
        Assert.Equal(700, User.Coin);
    }

    [Fact]
    public void A_button_disabled_inside_the_lock_window_takes_a_press_again_when_enabled()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 1000;
        UpgradeButton b = Button(EUpgradeType.Item);
        Press(b);
        Assert.True(b.OnInterval);
        b.GameObject.SetActive(false);
        // The second passes while the button is inactive. If the lock could only end on an active
        // button, it would stay set and refuse every later press.
        Game.StepSeconds(1);
        b.GameObject.SetActive(true);
        Assert.False(b.OnInterval);
        Press(b);
        Assert.Equal(2, UserData.ItemUpgradeCount);
        // Both purchases were charged: 100 for the first level and 200 for the second.
        Assert.Equal(700, User.Coin);
    }

    [Fact]
    public void A_disabled_button_no_longer_hears_its_press_nor_coin_changes()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 1000;
        UpgradeButton b = Button(EUpgradeType.Item);
        b.GameObject.SetActive(false);
        Press(b);
        // Zero coins would give a listening button the video look; keeping the old look shows that
        // it no longer hears coin changes.
        User.Coin = 0;
        Assert.Equal(0, UserData.ItemUpgradeCount);
        Assert.False(b.IsAdLook);
    }

    [Theory]
    [InlineData(EUpgradeType.Level)]
    [InlineData(EUpgradeType.Speed)]
    [InlineData(EUpgradeType.Item)]
    public void At_the_top_level_a_press_buys_nothing_and_charges_nothing(EUpgradeType type)
    {
        Config((RemoteConfig.UPGRADE_VALUE, "1"));
        // All three stats start one below the top, so the first press is the last one that can
        // buy. With a step of 1 its price equals TOP_UPGRADE_LEVEL, the amount subtracted below.
        UserData.LevelUpgradeCount = UserData.SpeedUpgradeCount = UserData.ItemUpgradeCount = UserData.TOP_UPGRADE_LEVEL - 1;
        User.Coin = 100_000;
        UpgradeButton b = Button(type);
        Press(b);
        Assert.Equal(UserData.TOP_UPGRADE_LEVEL, UpgradeButton.GetCount(type));
        Assert.Equal(100_000 - UserData.TOP_UPGRADE_LEVEL, User.Coin);

        Game.StepSeconds(1); // past the press lock
        Press(b);
        Assert.Equal(UserData.TOP_UPGRADE_LEVEL, UpgradeButton.GetCount(type));
        Assert.Equal(100_000 - UserData.TOP_UPGRADE_LEVEL, User.Coin);
        Assert.True(Logs.Contains($"[UpgradeButton] {type} is at the top level {UserData.TOP_UPGRADE_LEVEL}; nothing was bought."));
    }

    [Theory]
    [InlineData(EUpgradeType.Level)]
    [InlineData(EUpgradeType.Speed)]
    public void Without_a_player_on_the_field_nothing_is_counted_and_nothing_is_charged(EUpgradeType type)
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        // Coins are plentiful here, so the missing player is the one thing that can stop the
        // purchase.
        Player.HasPlayer = false;
        User.Coin = 1000;
        UpgradeButton b = Button(type);
        Press(b);
        Assert.Equal(1000, User.Coin);
        Assert.Equal(0, UpgradeButton.GetCount(type));
        Assert.True(Logs.Contains("Upgrade Player가 없습니다."));
        // The refusal comes before any save, so not even an unchanged record is written.
        Assert.False(FileSaveUtil.Exists(UserData.FILE_NAME));
    }

    [Theory]
    [InlineData(EUpgradeType.Level, new[] { "TryAddBody(True,False)" })]
    [InlineData(EUpgradeType.Speed, new string[0])]
    [InlineData(EUpgradeType.Item, new string[0])]
    public void Only_a_level_upgrade_grows_the_snake_on_the_field_at_once(EUpgradeType type, string[] calls)
    {
        Config((RemoteConfig.UPGRADE_VALUE, "10"));
        User.Coin = 100;
        Press(Button(type));
        // The fake player records its calls as text, so an empty array means that the purchase did
        // not touch the player at all.
        Assert.Equal(calls, Player.Calls);
    }

    [Fact]
    public void Short_of_coins_the_button_offers_a_video_whose_reward_grants_the_level_for_free()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        // One coin short of the first level's price of 100, the closest balance that still leads
        // to the video.
        User.Coin = 99;
        UpgradeButton b = Button(EUpgradeType.Level);
        Assert.True(b.IsAdLook);
        Assert.Equal(Color.White, b.NextInfoColor);

        Press(b);
        Assert.Equal("Upgrade_Level", Assert.Single(Ads.Rewarded).Placement);
        // The press only requests the video. The level is granted when the answer arrives, so
        // closing the video early cannot give it away.
        Assert.Equal(0, UserData.LevelUpgradeCount);
        AnswerVideo(earned: true);

        Assert.Equal(1, UserData.LevelUpgradeCount);
        // The level came from the video, so the coins stay at 99, while the next price still rises
        // to 100 x 2 = 200.
        Assert.Equal(99, User.Coin);
        Assert.Equal(1, UserData.CurrentStageRVWatchCount);
        Assert.Equal(1, UserData.TotalRVWatchCount);
        Assert.Equal("Lv +2", b.NextInfoText);
        Assert.Equal("200", b.PriceText);
    }

    [Fact]
    public void A_failed_upgrade_video_grants_nothing_and_counts_no_watch()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 0;
        UpgradeButton b = Button(EUpgradeType.Speed);
        Press(b);
        AnswerVideo(earned: false);
        Assert.Equal(0, UserData.SpeedUpgradeCount);
        Assert.Equal(0, UserData.TotalRVWatchCount);
        Assert.Empty(Player.Calls);
        // The failed video leaves the offer in place, so the player can try again.
        Assert.True(b.IsAdLook);
    }

    [Fact]
    public void Buying_one_stat_can_switch_another_button_to_the_video_look()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 150;
        UpgradeButton level = Button(EUpgradeType.Level);
        UpgradeButton speed = Button(EUpgradeType.Speed);
        Assert.False(speed.IsAdLook);
        Press(level);
        // The 50 coins left cover neither the first Speed level at 100 nor the second Level at
        // 200, so both buttons change look, although only one was pressed.
        Assert.Equal(50, User.Coin);
        Assert.True(speed.IsAdLook);
        Assert.True(level.IsAdLook);
    }

    /// <summary>
    /// Writes the counter directly, without a purchase, a charge or a lock. A type outside these
    /// three cases changes nothing.
    /// </summary>
    private static void SetCount(EUpgradeType type, int value)
    {
        switch (type)
        {
            case EUpgradeType.Level: UserData.LevelUpgradeCount = value; break;
            case EUpgradeType.Speed: UserData.SpeedUpgradeCount = value; break;
            case EUpgradeType.Item: UserData.ItemUpgradeCount = value; break;
        }
    }
}
