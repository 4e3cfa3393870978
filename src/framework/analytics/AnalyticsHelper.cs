/*
 * Collects the game's counters into named custom events and hands them to AnalyticsSender. Most
 * methods build a fresh Params, chain the values onto it and end with Send, reading UserData and
 * User.Coin as they stand at the call. Stage start and stage clear also send stage events, and
 * each has its own stored flag so that earlier stages are filled in once. The ranking and skin
 * shop events are different in that they change the save record, by counting the visit before they
 * report it.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Statics;
using Vellicor;
using Vellicor.Team;

namespace Quillmark.Tarnlift.Analytics;

/// <summary>
/// The game's named analytics events. Each reads its counters from the game's save record and the
/// coin balance and sends one custom event; the stage start and clear also report the stage family,
/// with a one-time back-fill of the stages an install passed before it reported them.
/// </summary>
public static class AnalyticsHelper
{
    /// <summary>
    /// These two keys are stored on the device; renaming one would make existing installs send
    /// their earlier stages again.
    /// </summary>
    public const string KEY_SENDED_OLD_STAGE_START = "qla_ah_ssse";
    public const string KEY_SENDED_OLD_STAGE_COMPLETE = "qla_ah_ssce";

    /// <summary>
    /// The key's presence is the flag and the stored number is not read. Assigning writes the key
    /// and never removes it.
    /// </summary>
    public static bool IsSendedOldStageStartEvents
    {
        get => Prefs.HasKey(KEY_SENDED_OLD_STAGE_START);
        set => Prefs.SetInt(KEY_SENDED_OLD_STAGE_START, 1);
    }

    public static bool IsSendedOldStageCompleteEvents
    {
        get => Prefs.HasKey(KEY_SENDED_OLD_STAGE_COMPLETE);
        set => Prefs.SetInt(KEY_SENDED_OLD_STAGE_COMPLETE, 1);
    }

    /// <summary>
    /// A chained builder: each adding method returns the same object, and Send passes the collected
    /// lists on, so one instance serves one event.
    /// </summary>
    private sealed class Params
    {
        /// <summary>
        /// Stays null until the first text is added, so events with numbers only pass null instead
        /// of an empty list.
        /// </summary>
        public List<CustomEventStringParam>? Texts;
        public readonly List<CustomEventLongParam> Longs = new();

        public Params Text(string name, string value)
        {
            (Texts ??= new()).Add(new CustomEventStringParam(name, value));
            return this;
        }

        public Params Long(string name, long value)
        {
            Longs.Add(new CustomEventLongParam(name, value));
            return this;
        }

        // Play times are whole seconds, cut toward zero.
        public Params Seconds(string name, double seconds) => Long(name, (long)Math.Truncate(seconds));

        /// <summary>
        /// Booleans travel as the numbers 1 and 0 among the long values.
        /// </summary>
        public Params Flag(string name, bool value) => Long(name, value ? 1 : 0);

        public void Send(string eventName) => AnalyticsSender.CustomEvent.Send(eventName, Texts, Longs, null);
    }

    private static Params P() => new();

    /// <summary>
    /// With the flag unset, stage 5 and a sheet of 50 stages, this sends starts for 1, 2, 3 and 4
    /// and then for 5. Later calls send only the current stage.
    /// </summary>
    public static void SendCustomEvent_StageStart()
    {
        int stage = UserData.Stage;
        // Stage 1 has nothing before it, so the flag is left unset there.
        if (stage > 1 && !IsSendedOldStageStartEvents)
        {
            // Set before the loop, so an exception part way through does not bring the whole
            // series back at the next start; the stages not yet sent are then left out.
            IsSendedOldStageStartEvents = true;
            int bound = ReplayBound(stage);
            for (int n = 1; n < bound; n++) AnalyticsSender.StageEvent.StartStage(n);
        }
        // The current stage is sent as saved; the limit in ReplayBound applies only to the earlier
        // ones.
        AnalyticsSender.StageEvent.StartStage(stage);
    }

    /// <summary>The most earlier stages replayed while no stage sheet is loaded.</summary>
    public const int REPLAY_LIMIT_WITHOUT_SHEET = 100;

    /// <summary>
    /// One past the last earlier stage to replay: the stages the sheet defines at most. A saved stage far
    /// past them (a damaged or edited file) would otherwise send one event per number and never finish.
    /// </summary>
    private static int ReplayBound(int stage)
    {
        // A last stage of zero or less is taken as no sheet loaded.
        int last = StageData.LastStage > 0 ? StageData.LastStage : REPLAY_LIMIT_WITHOUT_SHEET;
        // With 50 stages in the sheet, stage 30 gives 30 and the loop sends 1 to 29. Stage 51,
        // just past the end, gives 51 and sends 1 to 50. Stage 9000 logs the warning and also
        // gives 51.
        if (stage <= last + 1) return stage;
        Log.Warning($"[AnalyticsHelper] stage {stage} is past the last stage {last} of the sheet; the earlier-stage events stop at stage {last}.");
        return last + 1;
    }

    /// <summary>
    /// Works like the stage start but with its own flag, so either series can be filled in without
    /// the other. It reports UserData.Stage as completed, so that value must still be the cleared
    /// stage when this runs.
    /// </summary>
    private static void SendStageComplete()
    {
        int stage = UserData.Stage;
        if (stage > 1 && !IsSendedOldStageCompleteEvents)
        {
            IsSendedOldStageCompleteEvents = true;
            int bound = ReplayBound(stage);
            for (int n = 1; n < bound; n++) AnalyticsSender.StageEvent.CompleteStage(n, 0);
        }
        AnalyticsSender.StageEvent.CompleteStage(stage, 0);
    }

    /// <summary>
    /// The attempt counts are only read here, so a caller that wants this attempt included has to
    /// raise them first. MagnetUpgrade is filled from ItemUpgradeCount.
    /// </summary>
    public static void SendCustomEvent_TimeAttackModeStart() => P()
        .Long("StageLevel", UserData.Stage)
        .Long("TimeAttackAttemptCount", UserData.TimeAttackAttemptCount)
        .Long("CurrentStageAttemptCount", UserData.StageAttemptCount)
        .Long("LevelUpgrade", UserData.LevelUpgradeCount)
        .Long("SpeedUpgrade", UserData.SpeedUpgradeCount)
        .Long("MagnetUpgrade", UserData.ItemUpgradeCount)
        .Long("ReserveCoins", User.Coin)
        .Send("TimeAttack_Mode_Start");

    public static void SendCustomEvent_InfiniteModeStart() => P()
        .Long("InfiniteAttemptCount", UserData.InfiniteAttemptCount)
        .Send("Infinite_Mode_Start");

    public static void SendCustomEvent_TeamModeStart() => P()
        .Long("TeamAttemptCount", UserData.TeamAttemptCount)
        .Send("Team_Stage_Start");

    /// <summary>
    /// The mode's enum name is sent as EventID, so renaming an EGameMode member changes the
    /// reported data. NormalModePlaytime carries the time attack total.
    /// </summary>
    public static void SendCustomEvent_ModeInfo(EGameMode mode) => P()
        .Text("EventID", mode.ToString())
        .Long("TotalAttemptCount", UserData.TotalAttemptCount)
        .Seconds("NormalModePlaytime", UserData.TimeAttackTotalPlayTime)
        .Seconds("InfiniteModePlaytime", UserData.InfiniteTotalPlayTime)
        .Seconds("TeamModePlaytime", UserData.TeamTotalPlayTime)
        .Send("Mode_INFO");

    /// <summary>
    /// Skin, end level and end reason come from the caller; everything else is read from the save
    /// record, so call this before the per-try counters are cleared for the next try.
    /// </summary>
    public static void SendCustomEvent_TimeAttackTryEnd(int skinID, int playerLevel, int endReason) => P()
        .Text("EventID", nameof(EGameMode.TimeAttack))
        .Long("StageLevel", UserData.Stage)
        .Long("TimeAttackAttemptCount", UserData.TimeAttackAttemptCount)
        .Long("CurrentStageAttemptCount", UserData.StageAttemptCount)
        .Seconds("TryPlaytime", UserData.TimeAttackTryPlayTime)
        .Seconds("NormalModePlaytime", UserData.TimeAttackTotalPlayTime)
        .Long("TryEquippedSkin", skinID)
        .Long("TryEndLevel", playerLevel)
        .Long("TryEndReason", endReason)
        .Long("TryReviveRVWatchCount", UserData.StageReviveAttempts)
        .Long("TryISWatchCount", UserData.CurrentStageISWatchCount)
        .Long("TryRVWatchCount", UserData.CurrentStageRVWatchCount)
        .Send("TimeAttack_Try_End");

    /// <summary>
    /// Sends both the time of this try and the total for the mode, each cut to whole seconds, so a
    /// try of 59.9 seconds is reported as 59.
    /// </summary>
    public static void SendCustomEvent_InfiniteTryEnd(int playerLevel) => P()
        .Text("EventID", nameof(EGameMode.Infinite))
        .Long("InfiniteAttemptCount", UserData.InfiniteAttemptCount)
        .Seconds("InfiniteTryPlaytime", UserData.InfiniteTryPlayTime)
        .Seconds("InfiniteModePlaytime", UserData.InfiniteTotalPlayTime)
        .Long("TryEndLevel", playerLevel)
        .Long("TryISWatchCount", UserData.CurrentStageISWatchCount)
        .Long("TryRVWatchCount", UserData.CurrentStageRVWatchCount)
        .Long("TryReviveRVWatchCount", UserData.StageReviveAttempts)
        .Long("TryLevelRVWatchCount", UserData.TryLevelRVWatchCount)
        .Long("TrySpeedRVWatchCount", UserData.TrySpeedRVWatchCount)
        .Long("TryMagnetRVWatchCount", UserData.TryMagnetRVWatchCount)
        .Send("Infinite_Try_End");

    /// <summary>
    /// Order decides when both are true: a reached goal outranks the player's death. With neither,
    /// the round counts as ended normally.
    /// </summary>
    public static string TeamModeExit(bool isAnyTeamReachGoalScore, bool isPlayerDead) =>
        isAnyTeamReachGoalScore ? "AnyTeamReachGoal" : isPlayerDead ? "Death" : "GameEnd";

    /// <summary>
    /// TeamEndPoint is the player's own score, while TeamScore and TeamRank come from the team's
    /// data. playerTeamData is read without a null check, so it must be given.
    /// </summary>
    public static void SendCustomEvent_TeamTryEnd(int playerLevel, TeamData playerTeamData, bool isAnyTeamReachGoalScore, int playerScore, bool isPlayerDead) => P()
        .Text("EventID", nameof(EGameMode.Team))
        .Text("TeamModeExit", TeamModeExit(isAnyTeamReachGoalScore, isPlayerDead))
        .Long("TeamAttemptCount", UserData.TeamAttemptCount)
        .Seconds("TeamTryPlaytime", UserData.TeamTryPlayTime)
        .Seconds("TeamModePlaytime", UserData.TeamTotalPlayTime)
        .Long("TeamEndPoint", playerScore)
        .Long("TeamReviveClick", UserData.TeamReviveClickCount)
        .Long("TryEndLevel", playerLevel)
        .Long("TeamScore", playerTeamData._score)
        .Long("TeamRank", playerTeamData._rank)
        .Long("TryISWatchCount", UserData.CurrentStageISWatchCount)
        .Long("TryRVWatchCount", UserData.CurrentStageRVWatchCount)
        .Long("TryLevelRVWatchCount", UserData.TryLevelRVWatchCount)
        .Long("TrySpeedRVWatchCount", UserData.TrySpeedRVWatchCount)
        .Long("TryMagnetRVWatchCount", UserData.TryMagnetRVWatchCount)
        .Send("Team_Try_End");

    /// <summary>
    /// Sends the upgrade and coin state only; the stage completion event comes from
    /// SendCustomEvent_StageClear.
    /// </summary>
    public static void SendCustomEvent_StageClearSTATUS(int clearLevel) => P()
        .Long("StageLevel", UserData.Stage)
        .Long("ClearLevel", clearLevel)
        .Long("ClearReserveCoins", User.Coin)
        .Long("LevelUpgrade", UserData.LevelUpgradeCount)
        .Long("SpeedUpgrade", UserData.SpeedUpgradeCount)
        .Long("MagnetUpgrade", UserData.ItemUpgradeCount)
        .Flag("TryReviveAttempt", UserData.IsCurStageTryReviveAttempt)
        .Send("Stage_Clear_STATUS");

    /// <summary>
    /// Call once per clear, while UserData.Stage still names the cleared stage: both the custom
    /// event and the completion event read it.
    /// </summary>
    public static void SendCustomEvent_StageClear(int playerLevel)
    {
        P().Long("StageLevel", UserData.Stage)
            .Long("ClearLevel", playerLevel)
            .Long("TimeAttackAttemptCount", UserData.TimeAttackAttemptCount)
            .Long("CurrentStageAttemptCount", UserData.StageAttemptCount)
            .Long("TotalAttemptCount", UserData.TotalAttemptCount)
            .Seconds("StagePlaytime", UserData.StagePlaytime)
            .Seconds("TotalPlaytime", UserData.TotalPlaytime)
            .Long("TotalIsWatchCount", UserData.TotalISWatchCount)
            .Long("TotalRVWatchCount", UserData.TotalRVWatchCount)
            .Send("Stage_Clear");
        // Comes after the custom event, and on the first clear past stage 1 it may send a whole
        // series of earlier completions as well.
        SendStageComplete();
    }

    public static void SendCustomEvent_TryEndStatus() => P()
        .Long("TotalAttemptCount", UserData.TotalAttemptCount)
        .Long("StageLevel", UserData.Stage)
        .Long("LevelUpgrade", UserData.LevelUpgradeCount)
        .Long("SpeedUpgrade", UserData.SpeedUpgradeCount)
        .Long("MagnetUpgrade", UserData.ItemUpgradeCount)
        .Long("ReserveCoins", User.Coin)
        .Send("Try_End_STATUS");

    /// <summary>
    /// The visit counts are reported but not raised here, unlike in the ranking and skin shop
    /// events. A null button type is sent as empty text.
    /// </summary>
    public static void SendCustomEvent_GameModeViewClick(string buttonType) => P()
        .Text("ButtonType", buttonType ?? string.Empty)
        .Long("DailyVisitCount_Start", UserData.StartButton_DailyVisitCount)
        .Long("AccVisitCount_Start", UserData.StartButton_TotalVisitCount)
        .Long("StageLevel", UserData.Stage)
        .Send("ModeUI_Interaction");

    public static void Do_SendCustomeEvent_RankingEnter()
    {
        // The record's fields are passed by ref, so the count and date change in place; nothing
        // here writes the record to storage.
        int count = CountDailyVisit(ref UserData.Rank_DailyVisitCount, ref UserData.Rank_LastVisitDate);
        P().Long("DailyVisitCount_Rank", count).Send("RankingEnter");
    }

    /// <summary>
    /// Uses its own pair of fields, so visits to the skin shop and to the ranking are counted
    /// independently.
    /// </summary>
    public static void Do_SendCustomEvent_SkinShopEnter()
    {
        int count = CountDailyVisit(ref UserData.Skin_DailyVisitCount, ref UserData.Skin_LastVisitDate);
        P().Long("DailyVisitCount_Skinshop", count).Send("SkinShopEnter");
    }

    /// <summary>
    /// Leaves out the play times, skin and end reason of SendCustomEvent_TimeAttackTryEnd and adds
    /// the ad watch counts for level, speed and magnet.
    /// </summary>
    public static void SendCustomEvent_TimeAttackTryEnd_2() => P()
        .Text("EventID", nameof(EGameMode.TimeAttack))
        .Long("StageLevel", UserData.Stage)
        .Long("CurrentStageAttemptCount", UserData.StageAttemptCount)
        .Long("TimeAttackAttemptCount", UserData.TimeAttackAttemptCount)
        .Long("TryISWatchCount", UserData.CurrentStageISWatchCount)
        .Long("TryRVWatchCount", UserData.CurrentStageRVWatchCount)
        .Long("TryLevelRVWatchCount", UserData.TryLevelRVWatchCount)
        .Long("TrySpeedRVWatchCount", UserData.TrySpeedRVWatchCount)
        .Long("TryMagnetRVWatchCount", UserData.TryMagnetRVWatchCount)
        .Long("TryReviveRVWatchCount", UserData.StageReviveAttempts)
        .Send("TimeAttack_Try_End_2");

    /// <summary>
    /// Counts one visit of the day: the count starts again when the stored visit was on another UTC
    /// date (whole dates, so the same day of another month is a new day too). Returns the new count.
    /// </summary>
    internal static int CountDailyVisit(ref int dailyCount, ref DateTime lastVisitDate)
    {
        // Taken once, so the comparison and the stored date cannot fall on different sides of
        // midnight.
        DateTime today = Sdk.WallClock.UtcNow.Date;
        // Tests for a different date, not a later one, so a clock set back also restarts the
        // count. A count of 3 from yesterday becomes 0 here and 1 on return; a second visit today
        // returns 2.
        if (lastVisitDate.Date != today) dailyCount = 0;
        // Only the date is kept, marked as UTC so that a later conversion does not take it for
        // local time and shift the day.
        lastVisitDate = DateTime.SpecifyKind(today, DateTimeKind.Utc);
        dailyCount += 1;
        return dailyCount;
    }
}
