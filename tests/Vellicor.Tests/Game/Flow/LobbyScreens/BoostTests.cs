/*
 * Checks when the pre-match boost popup appears, which offers it holds, and how an offer ends in a
 * reserved boost, paid coins or a reported failure. Tests load small sheets through Sheets, set
 * the attempt count where the popup needs it, and go in through BoostManager.TryShowPopup or
 * straight through TryReserveBoost. A free offer is granted on the press, while a video offer
 * stays pending until the test calls AnswerVideo. Results are read from Player.Calls, the recorded
 * ads, the log and the user's data, and a counter in the callback shows how often the popup
 * reports itself gone.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util.STM;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>Boosts: the pre-match popup's rules and screen, grants before a match, and the coin boost.</summary>
public sealed class BoostTests : LobbyScreensFixture
{
    /// <summary>
    /// Fills the config and both boost sheets, and must run before the popup or a grant is asked
    /// for. Without popupRows the popup sheet holds its header alone, which is enough for tests
    /// that call TryReserveBoost directly.
    /// </summary>
    private static void Sheets(string popupSwitch = "1", params (int Condition, EBoostType Type, bool Free, bool Show)[] popupRows)
    {
        Config((RemoteConfig.BOOST_POPUP, popupSwitch), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        // The first object is the header, not a boost. Group 1 has a row for each of the four
        // types, while group 2 has Magnet only; the tests on fallback and on missing rows depend
        // on that gap.
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":1,"boost_type":1,"description":"{duration} s","duration":20,"group":1,"type":0,"value":1},
             {"id":2,"boost_type":2,"description":"{duration} s","duration":15,"group":1,"type":0,"value":0.5},
             {"id":3,"boost_type":3,"description":"Lv +{value}","duration":0,"group":1,"type":0,"value":5},
             {"id":4,"boost_type":4,"description":"Coins","duration":0,"group":1,"type":0,"value":0},
             {"id":5,"boost_type":1,"description":"{duration} s","duration":30,"group":2,"type":0,"value":1}]
            """);
        // Ids count from 1 in the order given, and the booleans are written as the strings "true"
        // and "false". For example, the first Standard row becomes id 1, boost_type Magnet,
        // condition_value 0, free "false", show "false".
        string rows = string.Concat(popupRows.Select((r, i) =>
            $",{{\"id\":{i + 1},\"boost_type\":{(int)r.Type},\"condition_value\":{r.Condition},\"free\":\"{(r.Free ? "true" : "false")}\",\"show\":\"{(r.Show ? "true" : "false")}\"}}"));
        DataBase.Parse<BoostPopupData>("[{\"id\":\"id\",\"boost_type\":\"boost_type\",\"condition_value\":\"condition_value\",\"free\":\"free\",\"show\":\"show\"}" + rows + "]");
    }

    /// <summary>
    /// Each tuple is condition, type, free, show. The conditions cover the cases on purpose: 0 has
    /// hidden rows only, 3 and 4 have no rows, and 5 is the highest, so it also serves every larger
    /// attempt count.
    /// </summary>
    private static readonly (int, EBoostType, bool, bool)[] Standard =
    {
        (0, EBoostType.Magnet, false, false), (0, EBoostType.Speed, false, false),
        (1, EBoostType.Level, true, true),
        (2, EBoostType.Magnet, true, true), (2, EBoostType.Speed, true, true),
        (5, EBoostType.Magnet, false, true), (5, EBoostType.Level, true, true), (5, EBoostType.Speed, false, false),
    };

    /// <summary>
    /// Searches the scene at each read and gives null when no popup is found, so tests keep the
    /// result in a local to follow one popup through its closing.
    /// </summary>
    private static BoostPopupView? Popup => EngineObject.FindObjectOfType<BoostPopupView>();

    [Theory]
    [InlineData("1", 0, null)] // every row of 0 hidden: no offer left
    [InlineData("1", 1, "Level:True")]
    [InlineData("1", 2, "Magnet:True,Speed:True")]
    [InlineData("1", 3, null)] // no rows for 3
    [InlineData("1", 4, null)]
    [InlineData("1", 5, "Magnet:False,Level:True")] // the hidden Speed row is left out
    [InlineData("1", 40, "Magnet:False,Level:True")] // from 5 on, the rows of 5
    [InlineData("0", 5, null)] // switched off
    public void The_popup_offers_the_shown_rows_for_the_attempt_count(string popupSwitch, int attempts, string? offers)
    {
        Sheets(popupSwitch, Standard);
        UserData.TotalAttemptCount = attempts;
        int destroyed = 0;
        bool shown = BoostManager.TryShowPopup(() => destroyed++);

        // A false result tells the caller that no popup will come, so it has to go on by itself.
        Assert.Equal(offers is not null, shown);
        BoostPopupView? popup = Popup;
        if (offers is null)
        {
            Assert.Null(popup);
            return;
        }
        Assert.NotNull(popup);
        Assert.Equal(offers, string.Join(",", BoostManager.Offers(attempts).Select(o => $"{o.Type}:{o.Free}")));
        Assert.Equal(offers.Split(',').Length, popup!.Buttons.Count);
        // The callback belongs to the popup's end, so merely showing it must not call it.
        Assert.Equal(0, destroyed);
    }

    /// <summary>
    /// The rejected values cover text that is no number, a negative, the largest int, which no row
    /// uses, and a number too long for an int. Each must end at group 1 with one error line, while
    /// a group the sheet has logs nothing.
    /// </summary>
    [Theory]
    [InlineData("2", 2, false)] // a group the sheet has
    [InlineData("1", 1, false)]
    [InlineData("NaN", 1, true)]
    [InlineData("abc", 1, true)]
    [InlineData("-1", 1, true)]
    [InlineData("2147483647", 1, true)]
    [InlineData("99999999999999999999", 1, true)]
    public void A_remote_boost_group_the_sheet_lacks_falls_back_to_the_default_group_with_an_error_line(string remote, int group, bool fellBack)
    {
        Sheets("1", Standard);
        Config((RemoteConfig.BOOST_POPUP, "1"), (RemoteConfig.BOOSTDATA_GROUP, remote));
        // Reset after the new config and before the first read of RemoteGroup, so the group is
        // worked out from the value under test.
        BoostManager.ResetForNewRun();
        Assert.Equal(group, BoostManager.RemoteGroup);
        Assert.Equal(fellBack ? 1 : 0, Logs.Texts.Count(l => l.Contains($"BOOSTDATA_GROUP \"{remote}\" names no BoostData group; the default group 1 is used.", StringComparison.Ordinal)));
        // Magnet is the one type both groups have, so this lookup holds for group 2 as well as for
        // the default.
        Assert.NotNull(BoostData.GetData(BoostManager.RemoteGroup, EBoostType.Magnet));
    }

    [Theory]
    // BoostData rows kept (by boost type; empty: the sheet has no rows), attempts, offers left, offers left out
    [InlineData("", 2, null, 2)] // an empty sheet: both free offers would fail, so there is no popup and the match starts
    [InlineData("", 5, null, 2)]
    [InlineData("2", 2, "Speed:True", 1)] // only the Speed row: the Magnet offer is left out
    [InlineData("1,2,3", 5, "Magnet:False,Level:True", 0)]
    public void An_offer_with_no_boost_data_is_left_out_with_an_error_line(string kept, int attempts, string? offers, int leftOut)
    {
        Sheets("1", Standard);
        // Each kept type becomes a row whose id equals its type. Removing empty entries matters
        // for the empty case, where a plain split would give one blank part and so a malformed
        // row.
        string rows = string.Concat(kept.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t =>
            $",{{\"id\":{t},\"boost_type\":{t},\"description\":\"x\",\"duration\":10,\"group\":1,\"type\":0,\"value\":1}}"));
        // Sheets has just loaded the full rows, so the lookups are dropped to make sure the
        // reduced rows parsed next are the ones found.
        BoostData.ResetLookups();
        DataBase.Parse<BoostData>("[{\"id\":\"id\",\"boost_type\":\"boost_type\",\"description\":\"description\",\"duration\":\"duration\",\"group\":\"group\",\"type\":\"type\",\"value\":\"value\"}" + rows + "]");
        UserData.TotalAttemptCount = attempts;
        int destroyed = 0;

        bool shown = BoostManager.TryShowPopup(() => destroyed++);

        Assert.Equal(offers is not null, shown);
        Assert.Equal(offers is not null, Popup is not null);
        // Each button is paired with the offer at its index, so a missing button shortens the text
        // and a surplus one runs past the end of the list.
        if (offers is not null) Assert.Equal(offers, string.Join(",", Popup!.Buttons.Select((b, i) => BoostManager.Offers(attempts)[i]).Select(o => $"{o.Type}:{o.Free}")));
        // This is a lower bound, because Offers is worked out more than once, also in the check
        // above, and may log the same row each time.
        Assert.True(leftOut <= Logs.Texts.Count(l => l.Contains("has no BoostData row in group 1; it is left out of the popup.", StringComparison.Ordinal)));
        if (leftOut == 0) Assert.DoesNotContain(Logs.Texts, l => l.Contains("has no BoostData row", StringComparison.Ordinal));
    }

    [Fact]
    public void A_popup_of_free_offers_has_no_way_out_but_a_guide_and_taking_one_grants_it_and_closes_once()
    {
        Sheets("1", Standard);
        UserData.TotalAttemptCount = 2;
        Locales((LocaleKey.BOOST_POPUP_TITLE_FREE, "PICK A FREE BOOST!"), (LocaleKey.MAGNET, "MAGNET"), (LocaleKey.SPEED, "SPEED"));
        int destroyed = 0;
        Assert.True(BoostManager.TryShowPopup(() => destroyed++));
        BoostPopupView popup = Popup!;
        Assert.Equal("PICK A FREE BOOST!", popup.TitleText);
        Assert.Equal(new[] { "MAGNET", "SPEED" }, popup.Buttons.Select(b => b.NameText));
        Assert.Equal(new[] { "20s", "15s" }, popup.Buttons.Select(b => b.ValueText));
        Assert.Equal("Boost/Magnet_Icon", popup.Buttons[0].Icon?.Name);
        // Input is off while the popup opens, so a tap carried over from the lobby cannot take an
        // offer; one second later it is on.
        Assert.False(popup.IsInputOn);

        Game.StepSeconds(1);
        Assert.True(popup.IsInputOn);
        // With free offers alone the guide takes the place of the no-thanks button, so the player
        // has to pick one.
        Assert.True(popup.IsGuideShown);
        Assert.False(popup.IsNoThanksShown);

        // Takes the second offer, Speed, whose row in group 1 has duration 15 and value 0.5; those
        // are the numbers the player receives.
        popup.Buttons[1].GetButton!.OnClick.Invoke();
        Assert.Equal(new[] { "ReserveBoost(Speed,15,0.5)" }, Player.Calls);
        Assert.True(popup.Buttons[1].IsCheckShown);
        Assert.False(popup.Buttons[1].IsPressable);
        // A second take while it closes grants nothing more.
        popup.Buttons[0].GetButton!.OnClick.Invoke();
        Assert.Single(Player.Calls);
        Assert.Empty(Sounds);

        Game.StepSeconds(2);
        Assert.Equal(1, destroyed);
        Assert.False(EngineObject.IsAlive(popup));
    }

    [Fact]
    public void A_video_offer_waits_for_its_badge_and_while_its_video_is_pending_the_popup_takes_no_other_press()
    {
        Sheets("1", Standard);
        UserData.TotalAttemptCount = 5;
        int destroyed = 0;
        BoostManager.TryShowPopup(() => destroyed++);
        BoostPopupView popup = Popup!;
        BoostButton magnet = popup.Buttons[0];
        Assert.True(magnet.IsAdBadgeShown);

        // The offer is still shut at 1.325 s and open at 1.575 s, which pins the moment it opens
        // to a quarter of a second.
        Game.StepSeconds(1.2 + 0.125);
        Assert.False(magnet.IsPressable);
        Game.StepSeconds(0.25);
        Assert.True(magnet.IsPressable);
        Assert.True(popup.IsNoThanksShown);
        Assert.False(popup.IsGuideShown);

        magnet.GetButton!.OnClick.Invoke();
        Assert.Equal("Boost_Magnet", Assert.Single(Ads.Rewarded).Placement);
        // Neither the free offer nor the way out acts while the video is on its way.
        popup.Buttons[1].GetButton!.OnClick.Invoke();
        popup.NoThanksInvisible!.OnClick.Invoke();
        Assert.Empty(Player.Calls);
        Assert.False(popup.IsClosing);

        AnswerVideo(earned: true);
        Assert.Equal(new[] { "ReserveBoost(Magnet,20,1)" }, Player.Calls);
        Assert.Equal(1, UserData.TryMagnetRVWatchCount);
        // An explicit close after the grant must still lead to a single callback.
        popup.HideAndDestroy();
        Game.StepSeconds(2);
        Assert.Equal(1, destroyed);
    }

    [Fact]
    public void A_failed_video_keeps_the_offer_and_shows_a_toast_and_no_thanks_still_closes()
    {
        Sheets("1", Standard);
        UserData.TotalAttemptCount = 5;
        Locales((LocaleKey.FAIL_SHOW_AD, "The ad could not be shown."));
        int destroyed = 0;
        BoostManager.TryShowPopup(() => destroyed++);
        BoostPopupView popup = Popup!;
        // Two seconds is past the 1.575 s by which a video offer can be pressed, so the press
        // below counts.
        Game.StepSeconds(2);
        popup.Buttons[0].GetButton!.OnClick.Invoke();
        AnswerVideo(earned: false);

        Assert.Empty(Player.Calls);
        Assert.Equal("The ad could not be shown.", SimpleToastMessage.View?.ItemView?.Message?.Text);
        Assert.False(popup.Buttons[0].IsCheckShown);
        // The offer opens again after the failure, so the player can retry, and the watch count
        // stays at 0 because no reward was earned.
        Assert.True(popup.Buttons[0].IsPressable);
        Assert.Equal(0, UserData.TryMagnetRVWatchCount);

        // Both ways out are pressed in a row to show that the second press does not close or
        // report the popup twice.
        popup.NoThanks!.OnClick.Invoke();
        popup.NoThanksInvisible!.OnClick.Invoke();
        Game.StepSeconds(2);
        Assert.Equal(1, destroyed);
        Assert.Empty(Player.Calls);
    }

    [Theory]
    [InlineData(EBoostType.Magnet, true, true, "ReserveBoost(Magnet,20,1)")]
    [InlineData(EBoostType.Level, true, true, "ReserveBoost(Level,0,5)")]
    [InlineData(EBoostType.Speed, false, false, "")] // no player on the field
    public void A_grant_before_a_match_reaches_the_player_or_reports_failure(EBoostType type, bool hasPlayer, bool granted, string call)
    {
        Sheets();
        Player.HasPlayer = hasPlayer;
        var results = new List<bool>();
        // With true for free the result arrives during the call, so no video has to be answered.
        BoostManager.TryReserveBoost(type, true, results.Add);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal(new[] { granted }, results);
        Assert.Equal(call, string.Join(";", Player.Calls));
    }

    [Fact]
    public void A_boost_whose_sheet_row_is_missing_reports_failure_even_after_a_watched_video()
    {
        Sheets();
        // Group 2 has only a Magnet row, so neither Speed nor Level can be found, yet the group
        // itself is valid and does not fall back to group 1.
        Config((RemoteConfig.BOOSTDATA_GROUP, "2"));
        BoostManager.ResetForNewRun();
        var results = new List<bool>();
        BoostManager.TryReserveBoost(EBoostType.Speed, true, results.Add);
        // The free request fails at once, whereas this one reports only after the video is
        // answered; hence the two results in that order.
        BoostManager.TryReserveBoost(EBoostType.Level, false, results.Add);
        AnswerVideo(earned: true);
        Assert.Equal(new[] { false, false }, results);
        Assert.True(Logs.Contains("Speed의 데이터가 없습니다."));
        Assert.True(Logs.Contains("Level의 데이터가 없습니다."));
        Assert.Empty(Player.Calls);
    }

    /// <summary>
    /// The amounts do not rise evenly, by 499, 500 and then 501 over the first three upgrades, so
    /// they are listed here instead of computed.
    /// </summary>
    [Theory]
    [InlineData(0, 1500)]
    [InlineData(1, 1999)]
    [InlineData(2, 2499)]
    [InlineData(3, 3000)]
    [InlineData(7, 4999)]
    public void The_coin_boost_pays_by_the_upgrade_counts_and_saves_the_user_at_once(int upgrades, int coins)
    {
        Sheets();
        // The upgrades are split over both counters, 7 as 3 and 4, to show that their sum sets the
        // amount.
        UserData.LevelUpgradeCount = upgrades / 2;
        UserData.ItemUpgradeCount = upgrades - upgrades / 2;
        User.Coin = 10;
        Assert.Equal(coins, BoostManager.CoinAmount);
        var results = new List<bool>();
        BoostManager.TryReserveBoost(EBoostType.Coin, false, results.Add);
        Assert.Equal("Boost_Coins", Assert.Single(Ads.Rewarded).Placement);
        AnswerVideo(earned: true);
        Assert.Equal(new[] { true }, results);
        Assert.Equal(10 + coins, User.Coin);
        // No frame has passed since the reward, so the save happened within the grant itself.
        Assert.False(User.IsDirty);
        // The watch counters belong to the three match boosts; a coin video must leave them alone,
        // and nothing is reserved with the player.
        Assert.Equal(0, UserData.TryMagnetRVWatchCount + UserData.TrySpeedRVWatchCount + UserData.TryLevelRVWatchCount);
        Assert.Empty(Player.Calls);
    }

    [Theory]
    [InlineData(EBoostType.Magnet, ERewardedPlacement.Boost_Magnet)]
    [InlineData(EBoostType.Speed, ERewardedPlacement.Boost_Speed)]
    [InlineData(EBoostType.Level, ERewardedPlacement.Boost_Level)]
    [InlineData(EBoostType.Coin, ERewardedPlacement.Boost_Coins)]
    public void Each_boost_has_its_video_placement(EBoostType type, ERewardedPlacement placement) =>
        Assert.Equal(placement, BoostManager.GetPlacement(type));

    [Fact]
    public void Asking_the_placement_of_no_boost_is_a_programming_error()
    {
        // A type without a placement throws instead of falling back to some other boost's
        // placement.
        var e = Assert.Throws<InvalidOperationException>(() => BoostManager.GetPlacement(EBoostType.Unknown));
        Assert.Equal("Unknown을 변환할 수 없습니다.", e.Message);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_in_match_boost_acts_only_when_its_video_is_earned(bool earned, int acted)
    {
        int count = 0;
        // The action runs only on an earned video; a failed one does not call it, so unlike
        // TryReserveBoost it gives the caller no sign of failure.
        BoostManager.Boost(EBoostType.Speed, () => count++);
        AnswerVideo(earned);
        Assert.Equal(acted, count);
    }

    [Fact]
    public void Without_its_template_the_popup_is_not_shown_and_the_match_can_start()
    {
        Sheets("1", Standard);
        UserData.TotalAttemptCount = 2;
        // The template yields no object at all, which must end in a logged path and a false
        // result, not an exception.
        Resources.RegisterTemplate(BoostManager.PATH_BOOST_POPUP, () => null!);
        int destroyed = 0;
        Assert.False(BoostManager.TryShowPopup(() => destroyed++));
        Assert.True(Logs.Contains(BoostManager.PATH_BOOST_POPUP));
        // The callback stays silent when no popup was made, so a caller that only waited for it
        // would never start the match.
        Assert.Equal(0, destroyed);
    }

    [Fact]
    public void The_developer_switch_flips_the_popup_for_the_run_only()
    {
        Sheets("1", Standard);
        Assert.True(BoostManager.IsShowPopup);
        BoostManager.IsShowPopup = !BoostManager.IsShowPopup;
        Assert.False(BoostManager.IsShowPopup);
        // The reset drops the switched value, and the config's "1" decides again.
        BoostManager.ResetForNewRun();
        Assert.True(BoostManager.IsShowPopup);
    }

    [Fact]
    public void The_offers_start_bouncing_one_after_another_and_a_taken_one_stops()
    {
        Sheets("1", Standard);
        UserData.TotalAttemptCount = 2;
        // The callback is optional, and the popup opens without one.
        BoostManager.TryShowPopup(null);
        BoostPopupView popup = Popup!;
        // 2.5 s for the first offer, 2.7 s for the second (frames are a sixteenth of a second).
        Game.StepSeconds(2.4375);
        Assert.Equal(new[] { false, false }, popup.Buttons.Select(b => b.IsBouncing));
        // This brings the time to 2.5625 s, past the first start only; the next wait brings it to
        // 2.75 s, past the second.
        Game.StepSeconds(0.125);
        Assert.Equal(new[] { true, false }, popup.Buttons.Select(b => b.IsBouncing));
        Game.StepSeconds(0.1875);
        Assert.Equal(new[] { true, true }, popup.Buttons.Select(b => b.IsBouncing));

        popup.Buttons[0].GetButton!.OnClick.Invoke();
        Assert.False(popup.Buttons[0].IsBouncing);
        // Stopping must also put the scale back to one, or the button would stay frozen at
        // whatever size the bounce had reached.
        Assert.Equal(Vector3.One, popup.Buttons[0].Transform.LocalScale);
    }
}
