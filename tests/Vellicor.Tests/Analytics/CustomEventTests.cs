/*
 * Covers the custom events raised through AnalyticsHelper, the daily visit counters, and the
 * funnel, design, resource and notification families of AnalyticsSender. Each class calls
 * StartAnalytics in its constructor, which also clears the recorder, so a test sees only what it
 * raises afterwards. The tests then put values into static state (UserData, the clock, the
 * Firebase flag), call the helper or a family, and compare the recorded lines. That state is
 * shared by the process, and the base class resets it around each test.
 */
using Engine;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Core.AnalyticsV2.Handlers;
using Quillmark.Tarnlift.Analytics;
using Vellicor.Team;
using Sdk;

namespace Vellicor.Tests.Analytics;

/// <summary>
/// Raises AnalyticsHelper events against one fixed player record, so every number in an expected
/// line can be traced to a UserData field set in the constructor or to an argument passed in Raise.
/// </summary>
public sealed class CatalogueTests : AnalyticsTestBase
{
    public CatalogueTests()
    {
        StartAnalytics();
        UserData.Stage = 3;
        UserData.TimeAttackAttemptCount = 11;
        UserData.StageAttemptCount = 2;
        UserData.LevelUpgradeCount = 4;
        UserData.SpeedUpgradeCount = 5;
        UserData.ItemUpgradeCount = 6;
        UserData.InfiniteAttemptCount = 7;
        UserData.TeamAttemptCount = 8;
        UserData.TotalAttemptCount = 26;
        // The play times carry fractions to show that events send whole seconds cut off, not
        // rounded: 59.9 is sent as TryPlaytime=59, 45.99 as TeamTryPlaytime=45 and 600.7 as
        // NormalModePlaytime=600.
        UserData.TimeAttackTryPlayTime = 59.9;
        UserData.TimeAttackTotalPlayTime = 600.7;
        UserData.InfiniteTryPlayTime = 30.2;
        UserData.InfiniteTotalPlayTime = 120.5;
        UserData.TeamTryPlayTime = 45.99;
        UserData.TeamTotalPlayTime = 300.01;
        UserData.StageReviveAttempts = 1;
        UserData.CurrentStageISWatchCount = 2;
        UserData.CurrentStageRVWatchCount = 3;
        UserData.TryLevelRVWatchCount = 1;
        UserData.TrySpeedRVWatchCount = 0;
        UserData.TryMagnetRVWatchCount = 2;
        UserData.TeamReviveClickCount = 4;
        // Sent as a number: true becomes TryReviveAttempt=1 in Stage_Clear_STATUS.
        UserData.IsCurStageTryReviveAttempt = true;
        UserData.StagePlaytime = 80.4;
        UserData.TotalPlaytime = 1021.9;
        UserData.TotalISWatchCount = 9;
        UserData.TotalRVWatchCount = 10;
        UserData.StartButton_DailyVisitCount = 2;
        UserData.StartButton_TotalVisitCount = 40;
        User.Coin = 1234;
        // Drops anything recorded while the record was being filled, so the first line a test
        // reads belongs to the event it raised.
        S.Recorder.Clear();
    }

    /// <summary>
    /// Pairs the key that Raise switches on with the text expected after the service and operation.
    /// The order of parameters is part of the text, so reordering them in the helper fails the row
    /// even when the values are right.
    /// </summary>
    public static TheoryData<string, string> Catalogue => new()
    {
        { "TimeAttackModeStart", "TimeAttack_Mode_Start StageLevel=3 TimeAttackAttemptCount=11 CurrentStageAttemptCount=2 LevelUpgrade=4 SpeedUpgrade=5 MagnetUpgrade=6 ReserveCoins=1234" },
        { "InfiniteModeStart", "Infinite_Mode_Start InfiniteAttemptCount=7" },
        { "TeamModeStart", "Team_Stage_Start TeamAttemptCount=8" },
        { "ModeInfo", "Mode_INFO EventID=Infinite TotalAttemptCount=26 NormalModePlaytime=600 InfiniteModePlaytime=120 TeamModePlaytime=300" },
        { "TimeAttackTryEnd", "TimeAttack_Try_End EventID=TimeAttack StageLevel=3 TimeAttackAttemptCount=11 CurrentStageAttemptCount=2 TryPlaytime=59 NormalModePlaytime=600 TryEquippedSkin=17 TryEndLevel=9 TryEndReason=-1 TryReviveRVWatchCount=1 TryISWatchCount=2 TryRVWatchCount=3" },
        { "InfiniteTryEnd", "Infinite_Try_End EventID=Infinite InfiniteAttemptCount=7 InfiniteTryPlaytime=30 InfiniteModePlaytime=120 TryEndLevel=9 TryISWatchCount=2 TryRVWatchCount=3 TryReviveRVWatchCount=1 TryLevelRVWatchCount=1 TrySpeedRVWatchCount=0 TryMagnetRVWatchCount=2" },
        { "TeamTryEnd", "Team_Try_End EventID=Team TeamModeExit=AnyTeamReachGoal TeamAttemptCount=8 TeamTryPlaytime=45 TeamModePlaytime=300 TeamEndPoint=55 TeamReviveClick=4 TryEndLevel=9 TeamScore=120 TeamRank=2 TryISWatchCount=2 TryRVWatchCount=3 TryLevelRVWatchCount=1 TrySpeedRVWatchCount=0 TryMagnetRVWatchCount=2" },
        { "StageClearSTATUS", "Stage_Clear_STATUS StageLevel=3 ClearLevel=9 ClearReserveCoins=1234 LevelUpgrade=4 SpeedUpgrade=5 MagnetUpgrade=6 TryReviveAttempt=1" },
        { "TryEndStatus", "Try_End_STATUS TotalAttemptCount=26 StageLevel=3 LevelUpgrade=4 SpeedUpgrade=5 MagnetUpgrade=6 ReserveCoins=1234" },
        { "GameModeViewClick", "ModeUI_Interaction ButtonType=Team_Setting DailyVisitCount_Start=2 AccVisitCount_Start=40 StageLevel=3" },
        { "TimeAttackTryEnd_2", "TimeAttack_Try_End_2 EventID=TimeAttack StageLevel=3 CurrentStageAttemptCount=2 TimeAttackAttemptCount=11 TryISWatchCount=2 TryRVWatchCount=3 TryLevelRVWatchCount=1 TrySpeedRVWatchCount=0 TryMagnetRVWatchCount=2 TryReviveRVWatchCount=1" },
    };

    /// <summary>
    /// Turns a catalogue key into the helper call. A key without a case raises nothing, and its row
    /// then fails because no events were recorded, so a new catalogue row needs a case here too.
    /// </summary>
    private static void Raise(string op)
    {
        switch (op)
        {
            case "TimeAttackModeStart": AnalyticsHelper.SendCustomEvent_TimeAttackModeStart(); break;
            case "InfiniteModeStart": AnalyticsHelper.SendCustomEvent_InfiniteModeStart(); break;
            case "TeamModeStart": AnalyticsHelper.SendCustomEvent_TeamModeStart(); break;
            case "ModeInfo": AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.Infinite); break;
            // The three arguments come out as TryEquippedSkin=17, TryEndLevel=9 and
            // TryEndReason=-1; everything else in the event is read from UserData.
            case "TimeAttackTryEnd": AnalyticsHelper.SendCustomEvent_TimeAttackTryEnd(17, 9, -1); break;
            case "InfiniteTryEnd": AnalyticsHelper.SendCustomEvent_InfiniteTryEnd(9); break;
            // Both flags are true here, so the expected TeamModeExit=AnyTeamReachGoal also depends
            // on the goal being tested before the death. The 55 becomes TeamEndPoint and _score
            // becomes TeamScore.
            case "TeamTryEnd": AnalyticsHelper.SendCustomEvent_TeamTryEnd(9, new TeamData(2) { _score = 120 }, true, 55, true); break;
            case "StageClearSTATUS": AnalyticsHelper.SendCustomEvent_StageClearSTATUS(9); break;
            case "TryEndStatus": AnalyticsHelper.SendCustomEvent_TryEndStatus(); break;
            case "GameModeViewClick": AnalyticsHelper.SendCustomEvent_GameModeViewClick(nameof(EGameMode.Team) + "_Setting"); break;
            case "TimeAttackTryEnd_2": AnalyticsHelper.SendCustomEvent_TimeAttackTryEnd_2(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_catalogue_event_reaches_Firebase_then_ByteBrew_with_its_parameters_in_order(string op, string expected)
    {
        Raise(op);
        // Events() covers the event calls of all the services, so this also proves that
        // GameAnalytics and Adjust receive nothing for a catalogue event.
        AssertLines(new[] { "Firebase.LogEvent " + expected, "ByteBrew.NewCustomEvent " + expected }, Events());
    }

    /// <summary>
    /// A reached goal decides the result whatever the death flag says, as the first and last rows
    /// show. Death counts only without a goal, and GameEnd is what remains when neither flag is
    /// set.
    /// </summary>
    [Theory]
    [InlineData(true, true, "AnyTeamReachGoal")]
    [InlineData(false, true, "Death")]
    [InlineData(false, false, "GameEnd")]
    [InlineData(true, false, "AnyTeamReachGoal")]
    public void Team_mode_exit_is_the_first_reason_that_applies(bool anyGoal, bool dead, string exit) =>
        Assert.Equal(exit, AnalyticsHelper.TeamModeExit(anyGoal, dead));

    [Fact]
    public void The_boss_win_moment_sends_its_events_in_order_with_the_stage_completion()
    {
        AnalyticsHelper.IsSendedOldStageCompleteEvents = true;
        AnalyticsHelper.SendCustomEvent_TimeAttackTryEnd(17, 9, -1);
        AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.TimeAttack);
        // This one call sends more than Stage_Clear: the stage completion lines follow it, and
        // they take their number from UserData.Stage, so 3 gives stage_3, vle003 and
        // Tutorial:Level003:End.
        AnalyticsHelper.SendCustomEvent_StageClear(9);
        AnalyticsHelper.SendCustomEvent_StageClearSTATUS(9);
        AnalyticsHelper.SendCustomEvent_TryEndStatus();
        // ByteBrew custom events are filtered out and the other lines are cut to their first two
        // words, so this table fixes names and order but not parameters. The ByteBrew progression
        // event stays because the filter matches NewCustomEvent only.
        Assert.Equal(new[]
        {
            "Firebase.LogEvent TimeAttack_Try_End", "Firebase.LogEvent Mode_INFO", "Firebase.LogEvent Stage_Clear",
            "GameAnalytics.NewProgressionEvent stage_3", "Firebase.LogEvent level_end", "Adjust.TrackEvent vle003",
            "GameAnalytics.NewDesignEvent Tutorial:Level003:End", "ByteBrew.NewProgressionEvent Completed",
            "Firebase.LogEvent Stage_Clear_STATUS", "Firebase.LogEvent Try_End_STATUS",
        }, Events().Where(l => !l.StartsWith("ByteBrew.NewCustomEvent")).Select(l => string.Join(' ', l.Split(' ').Take(2))));
    }

    [Fact]
    public void A_custom_event_before_Firebase_is_ready_reaches_ByteBrew_only()
    {
        // The stop message asserted below has the DebugLogger format, and that logger stays silent
        // unless the build counts as a developer or release debug build.
        BuildSetting.OverrideDeveloperBuild(true);
        // Cleared only after StartAnalytics has brought Firebase up, so it is this flag alone that
        // holds the event back.
        App.IsInitedFirebase = false;
        using var log = Log.Capture();
        AnalyticsHelper.SendCustomEvent_InfiniteModeStart();
        AssertLines(new[] { "ByteBrew.NewCustomEvent Infinite_Mode_Start InfiniteAttemptCount=7" }, Events());
        Assert.True(log.Contains("[Quillmark.AnalyticsV2.CustomEventHandler_Firebase.SendCustomEvent] Stop. not inited firebase. eventName: Infinite_Mode_Start"));
    }

    [Fact]
    public void Empty_texts_null_entries_and_parameterless_steps()
    {
        var custom = AnalyticsSender.CustomEvent;
        // The services treat an empty text differently: Firebase leaves EventID out, while
        // ByteBrew sends it as "EventID=". Both skip the null entry, and 1.25 keeps its decimal
        // point although the test culture writes commas.
        custom.Send("Probe",
            new List<CustomEventStringParam> { new("EventID", ""), null!, new("Keep", "k") },
            new List<CustomEventLongParam> { new("N", -3) },
            new List<CustomEventDoubleParam> { new("R", 1.25) });
        // Null lists are accepted and give an event with a name only, which is how a funnel step
        // is sent.
        custom.Send(nameof(EInterstitialAdsFunnel.ADFN_ISC_3_LV), null, null, null);
        AssertLines(new[]
        {
            "Firebase.LogEvent Probe Keep=k N=-3 R=1.25",
            "ByteBrew.NewCustomEvent Probe EventID= Keep=k N=-3 R=1.25",
            "Firebase.LogEvent ADFN_ISC_3_LV",
            "ByteBrew.NewCustomEvent ADFN_ISC_3_LV",
        }, Events());
    }
}

/// <summary>
/// Checks the counters that restart on a new date. WallClock is replaced in each test, so the
/// result does not depend on the day the tests run.
/// </summary>
public sealed class DailyVisitTests : AnalyticsTestBase
{
    public DailyVisitTests() => StartAnalytics();

    /// <summary>
    /// The same date counts on, 3 to 4; any other date starts again at 1. The third row keeps the
    /// day of the month and changes the month, so comparing day numbers alone would give 4. The
    /// last row is the lowest DateTime with a count of 0.
    /// </summary>
    [Theory]
    [InlineData("2026-03-05", "2026-03-05", 3, 4)]
    [InlineData("2026-03-05", "2026-03-06", 3, 1)]
    [InlineData("2026-03-05", "2026-04-05", 3, 1)]
    [InlineData("2026-01-31", "2026-02-01", 3, 1)]
    [InlineData("0001-01-01", "2026-02-01", 0, 1)]
    public void The_daily_count_starts_again_on_another_date(string last, string now, int before, int after)
    {
        UserData.Rank_LastVisitDate = DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        UserData.Rank_DailyVisitCount = before;
        // The clock is set to 13:30 on the given day, while the stored visit date is expected at
        // midnight. Storing the time of day too would fail the assertion on Rank_LastVisitDate.
        WallClock.UseUtc(() => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture).AddHours(13.5));
        AnalyticsHelper.Do_SendCustomeEvent_RankingEnter();
        Assert.Equal(after, UserData.Rank_DailyVisitCount);
        Assert.Equal(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), UserData.Rank_LastVisitDate);
        Assert.Contains($"ByteBrew.NewCustomEvent RankingEnter DailyVisitCount_Rank={after}", Events());
    }

    [Fact]
    public void The_skin_shop_keeps_its_own_counter()
    {
        WallClock.UseUtc(() => new DateTime(2026, 5, 1, 9, 0, 0, DateTimeKind.Utc));
        AnalyticsHelper.Do_SendCustomEvent_SkinShopEnter();
        AnalyticsHelper.Do_SendCustomEvent_SkinShopEnter();
        // Two entries on one date count to 2 for the skin shop and leave the ranking counter at 0.
        Assert.Equal((2, 0), (UserData.Skin_DailyVisitCount, UserData.Rank_DailyVisitCount));
        // Each entry sends a Firebase line and then a ByteBrew line, so the second from the end is
        // Firebase's line for the second entry.
        Assert.Equal("Firebase.LogEvent SkinShopEnter DailyVisitCount_Skinshop=2", Events()[^2]);
    }
}

/// <summary>
/// Covers the families whose services name or shape the same call differently, so each table lists
/// what every service receives side by side.
/// </summary>
public sealed class FunnelDesignResourceNotificationTests : AnalyticsTestBase
{
    public FunnelDesignResourceNotificationTests() => StartAnalytics();

    [Fact]
    public void Consent_funnel_steps_become_design_and_custom_events_and_log_in_every_build()
    {
        // No developer build is switched on here, so the two log lines below must be written
        // without the check that DebugLogger makes.
        using var log = Log.Capture();
        // The step is passed last but stands in the middle of the event name, which reads
        // category, step, action.
        AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Normal, EFunnelAction.Start, "UMP_FORM_SHOW");
        AssertLines(new[]
        {
            "GameAnalytics.NewDesignEvent Normal:UMP_FORM_SHOW:Start",
            "ByteBrew.NewCustomEvent Normal:UMP_FORM_SHOW:Start",
        }, Events());
        Assert.True(log.Contains("[Quillmark.AnalyticsV2.Funnel.GameAnalytics.SendFunnelEvent] Normal:UMP_FORM_SHOW:Start"));
        Assert.True(log.Contains("[Quillmark.AnalyticsV2.Funnel.ByteBrew.SendFunnelEvent] Normal:UMP_FORM_SHOW:Start"));
    }

    [Fact]
    public void Design_events_carry_a_call_count_per_name_shared_across_categories()
    {
        var design = AnalyticsSender.DesignEvent;
        // The count belongs to the event name and not to its category: Open is sent with 0 under
        // Shop and with 1 under Lobby. GameAnalytics joins the parts with colons, while ByteBrew
        // uses the main category as the event name and sends the parts as parameters.
        design.SendEvent("Shop", "Open");
        design.SendEvent("Lobby", "Menu", "Open", 2.5f);
        // With a single text, the same word serves as ByteBrew's event name and as event_name, and
        // no category parameter is sent.
        design.SendEvent("Solo");
        AssertLines(new[]
        {
            "GameAnalytics.NewDesignEvent Shop:Open",
            "ByteBrew.NewCustomEvent Shop call_cnt=0 category_main=Shop event_name=Open",
            "GameAnalytics.NewDesignEvent Lobby:Menu:Open value=2.5",
            "ByteBrew.NewCustomEvent Lobby call_cnt=1 category_main=Lobby category_sub_1=Menu event_name=Open event_value=2.5",
            "GameAnalytics.NewDesignEvent Solo",
            "ByteBrew.NewCustomEvent Solo call_cnt=0 event_name=Solo",
        }, Events());
        // Prefs holds the number the next call would send, so after the counts 0 and 1 it is 2.
        // Being stored there, the count is not tied to one sender run.
        Assert.Equal(2, Prefs.GetInt("deh_bb_Open"));
    }

    [Fact]
    public void Resource_flows_reach_GameAnalytics_Firebase_and_ByteBrew()
    {
        // The flow picks the Firebase event: Source gives earn_virtual_currency and Sink gives
        // spend_virtual_currency. The third argument is the placement for Firebase and ByteBrew
        // but the item type for GameAnalytics.
        AnalyticsSender.ResourceEvent.Source(AnalyticsString.COIN, 50, "levelend", nameof(AnalyticsString.ItemID.LevelEnd));
        AnalyticsSender.ResourceEvent.Sink("jam", 3, "skinshop", "skin_7");
        AssertLines(new[]
        {
            "GameAnalytics.NewResourceEvent coin flow=Source amount=50 itemType=levelend itemId=LevelEnd",
            "Firebase.LogEvent earn_virtual_currency virtual_currency_name=coin value=50 placement=levelend item_name=LevelEnd",
            "ByteBrew.NewCustomEvent Source currency=coin amount=50 placement=levelend itemId=LevelEnd",
            "GameAnalytics.NewResourceEvent jam flow=Sink amount=3 itemType=skinshop itemId=skin_7",
            "Firebase.LogEvent spend_virtual_currency virtual_currency_name=jam value=3 placement=skinshop item_name=skin_7",
            "ByteBrew.NewCustomEvent Sink currency=jam amount=3 placement=skinshop itemId=skin_7",
        }, Events());
    }

    [Fact]
    public void Notifications_go_to_Firebase_only_once_it_is_ready()
    {
        App.IsInitedFirebase = false;
        // This send is dropped and not queued: after the flag is set, only the second send shows
        // up.
        AnalyticsSender.MobileNotificationEvent.Send("open", "daily");
        App.IsInitedFirebase = true;
        AnalyticsSender.MobileNotificationEvent.Send("open", "daily");
        AssertLines(new[] { "Firebase.LogEvent notification action=open placement=daily" }, Events());
    }
}
