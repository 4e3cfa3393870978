/*
 * Runs stage starts, clears and failures through AnalyticsHelper or straight through
 * AnalyticsSender.StageEvent, and checks the text lines recorded for each analytics service. Most
 * tests set UserData.Stage, send a start and a clear, then pick lines out of Events() by service
 * prefix and split them on spaces to reach one field. The helper path adds the Stage_Clear event
 * and the back-fill of earlier stages, with one "already sent" flag for starts and another for
 * completes. Recorded lines pile up until S.Recorder.Clear(), so a test that checks a later phase
 * clears the recorder first.
 */
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Tarnlift.Analytics;

namespace Vellicor.Tests.Analytics;

public sealed class StageEventTests : AnalyticsTestBase
{
    /// <summary>
    /// xunit builds a new instance for each fact and each theory row, so analytics is started again
    /// before every case.
    /// </summary>
    public StageEventTests() => StartAnalytics();

    [Fact]
    public void A_fresh_install_starts_and_clears_stage_1_with_the_tutorial_funnel()
    {
        // The 1.5 seconds stepped between start and clear come back as timespent=1.5 on level_end.
        // The argument 4 shows up only as ClearLevel=4, while the completion lines carry score=0
        // and value=0.
        AnalyticsHelper.SendCustomEvent_StageStart();
        Game.StepSeconds(1.5);
        AnalyticsHelper.SendCustomEvent_StageClear(4);
        AssertLines(new[]
        {
            "GameAnalytics.NewProgressionEvent stage_1 status=Start",
            "Firebase.LogEvent level_start stage_id=stage_001",
            "Adjust.TrackEvent vls001",
            "GameAnalytics.NewDesignEvent Tutorial:FirstOpen:Start",
            "ByteBrew.NewProgressionEvent Started environment=world_0 stage=stage_1",
            "Firebase.LogEvent Stage_Clear StageLevel=1 ClearLevel=4 TimeAttackAttemptCount=0 CurrentStageAttemptCount=0 TotalAttemptCount=0 StagePlaytime=0 TotalPlaytime=0 TotalIsWatchCount=0 TotalRVWatchCount=0",
            "ByteBrew.NewCustomEvent Stage_Clear StageLevel=1 ClearLevel=4 TimeAttackAttemptCount=0 CurrentStageAttemptCount=0 TotalAttemptCount=0 StagePlaytime=0 TotalPlaytime=0 TotalIsWatchCount=0 TotalRVWatchCount=0",
            "GameAnalytics.NewProgressionEvent stage_1 status=Complete score=0",
            "Firebase.LogEvent level_end success=1 fail=0 stage_id=stage_001 timespent=1.5",
            "Adjust.TrackEvent vle001",
            "GameAnalytics.NewDesignEvent Tutorial:Level001:End",
            "ByteBrew.NewProgressionEvent Completed environment=world_0 stage=stage_1 value=0",
        }, Events());
        // Stage 1 has no earlier stages to replay, so neither back-fill flag is set by this start
        // and clear.
        Assert.False(AnalyticsHelper.IsSendedOldStageStartEvents);
        Assert.False(AnalyticsHelper.IsSendedOldStageCompleteEvents);
    }

    [Fact]
    public void An_install_that_first_reports_at_stage_4_back_fills_the_earlier_starts_once()
    {
        // With stage 4 saved and nothing reported yet, one start call replays stages 1 to 3 and
        // then sends stage 4 itself.
        UserData.Stage = 4;
        AnalyticsHelper.SendCustomEvent_StageStart();
        string[] first = Events();
        Assert.Equal(new[] { "stage_1", "stage_2", "stage_3", "stage_4" },
            first.Where(l => l.StartsWith("GameAnalytics.NewProgressionEvent")).Select(l => l.Split(' ')[1]));
        // Stage 1 breaks the naming pattern: its start is FirstOpen, while later stages use
        // LevelNNN.
        Assert.Equal(new[] { "Tutorial:FirstOpen:Start", "Tutorial:Level002:Start", "Tutorial:Level003:Start", "Tutorial:Level004:Start" },
            first.Where(l => l.StartsWith("GameAnalytics.NewDesignEvent")).Select(l => l.Split(' ')[1]));
        Assert.Equal(new[] { "vls001", "vls002", "vls003", "vls004" }, first.Where(l => l.StartsWith("Adjust")).Select(l => l.Split(' ')[1]));
        Assert.True(AnalyticsHelper.IsSendedOldStageStartEvents);

        // The last start is the one the Firebase handler remembers: clearing stage 4 measures from it.
        S.Recorder.Clear();
        // Completes have their own flag, so this clear replays ends for stages 1 to 3 even though
        // the starts were already back-filled.
        AnalyticsHelper.SendCustomEvent_StageClear(1);
        // Token 4 of a level_end line is the stage id, after the service call, event name, success
        // and fail; the range then cuts off the "stage_id=" prefix.
        Assert.Equal(new[] { "stage_001", "stage_002", "stage_003", "stage_004" },
            Events().Where(l => l.StartsWith("Firebase.LogEvent level_end")).Select(l => l.Split(' ')[4]["stage_id=".Length..]));
        // Only stage 4 matches the remembered start, so the three replayed ends must carry no
        // timespent.
        Assert.Single(Events(), l => l.StartsWith("Firebase.LogEvent level_end") && l.Contains("timespent="));
        Assert.Contains(Events(), l => l.StartsWith("Firebase.LogEvent level_end success=1 fail=0 stage_id=stage_004 timespent="));

        // Later stages report only themselves.
        S.Recorder.Clear();
        // Both flags are set by now, so stage 5 yields one start and one complete with no replay.
        UserData.Stage = 5;
        AnalyticsHelper.SendCustomEvent_StageStart();
        AnalyticsHelper.SendCustomEvent_StageClear(1);
        Assert.Equal(new[] { "stage_5 status=Start", "stage_5 status=Complete score=0" },
            Events().Where(l => l.StartsWith("GameAnalytics.NewProgressionEvent")).Select(l => l["GameAnalytics.NewProgressionEvent ".Length..]));
    }

    /// <summary>
    /// The replay covers the stages before the saved one, up to the sheet's last. With 30 stages,
    /// saved stage 31 needs exactly 1 to 30 and is not clamped; 32 would need 31, so it is cut to
    /// 30 and warned about. The int.MaxValue rows show that a huge saved value does not turn into a
    /// huge replay.
    /// </summary>
    [Theory]
    // saved stage, stages the sheet defines (0: none loaded), earlier stages replayed, clamped
    [InlineData(int.MaxValue, 30, 30, true)]
    [InlineData(31, 30, 30, false)]
    [InlineData(32, 30, 30, true)]
    [InlineData(int.MaxValue, 0, AnalyticsHelper.REPLAY_LIMIT_WITHOUT_SHEET, true)]
    [InlineData(5, 30, 4, false)]
    public void The_earlier_stage_back_fill_stops_at_the_last_stage_the_sheet_defines(int stage, int sheetStages, int replayed, bool clamped)
    {
        if (sheetStages > 0)
        {
            // The first row holds column names and the rest hold data, one per stage. For two
            // stages the text is
            // [{"id":"id","stage":"stage"},{"id":1,"stage":1},{"id":2,"stage":2}].
            Quillmark.Statics.DataBase.Parse<Quillmark.Statics.StageData>("[{\"id\":\"id\",\"stage\":\"stage\"}"
                + string.Concat(Enumerable.Range(1, sheetStages).Select(i => $",{{\"id\":{i},\"stage\":{i}}}")) + "]");
        }
        UserData.Stage = stage;
        using Engine.LogCapture log = Engine.Log.Capture();
        AnalyticsHelper.SendCustomEvent_StageStart();
        AnalyticsHelper.SendCustomEvent_StageClear(1);
        // Start lines end with their status, but complete lines have a score after it, hence
        // EndsWith here and Contains below.
        string[] starts = Events().Where(l => l.StartsWith("GameAnalytics.NewProgressionEvent") && l.EndsWith("status=Start")).ToArray();
        string[] ends = Events().Where(l => l.StartsWith("GameAnalytics.NewProgressionEvent") && l.Contains("status=Complete")).ToArray();
        // The earlier stages, then the saved stage itself.
        Assert.Equal(replayed + 1, starts.Length);
        Assert.Equal(replayed + 1, ends.Length);
        // The saved stage is sent last and is not clamped itself, even when it lies beyond the
        // sheet.
        Assert.Equal($"GameAnalytics.NewProgressionEvent stage_{stage} status=Start", starts[^1]);
        // The start call and the clear call each run their own back-fill and warn once, which
        // makes two warnings when clamped.
        Assert.Equal(clamped ? 2 : 0, log.Lines.Count(l => l.Type == Engine.LogType.Warning && l.Text.Contains("earlier-stage events stop at stage " + replayed)));
    }

    [Fact]
    public void Stage_12_names_differ_per_service_and_the_funnel_is_past_its_last_stage()
    {
        UserData.Stage = 12;
        // Marking the old starts as sent switches off the replay of stages 1 to 11, so only the
        // lines for stage 12 remain. Firebase pads the number to three digits, the others do not,
        // and no Adjust or Tutorial line is expected this far on.
        AnalyticsHelper.IsSendedOldStageStartEvents = true;
        AnalyticsHelper.SendCustomEvent_StageStart();
        AssertLines(new[]
        {
            "GameAnalytics.NewProgressionEvent stage_12 status=Start",
            "Firebase.LogEvent level_start stage_id=stage_012",
            "ByteBrew.NewProgressionEvent Started environment=world_0 stage=stage_12",
        }, Events());
    }

    [Fact]
    public void An_end_after_another_stage_started_has_no_time_and_a_start_before_Firebase_is_ready_is_remembered()
    {
        // Calling the sender directly skips the helper's back-fill and its Stage_Clear event.
        var stage = AnalyticsSender.StageEvent;
        // While this is false, starting stage 3 writes no Firebase line, yet the start time is
        // still kept: the end sent two seconds later reports timespent=2.
        App.IsInitedFirebase = false;
        stage.StartStage(3);
        Game.StepSeconds(2.0);
        App.IsInitedFirebase = true;
        stage.CompleteStage(3, 0);
        // Starting stage 4 replaces the remembered start, so the second end for stage 3 has
        // nothing to measure from and omits timespent.
        stage.StartStage(4);
        stage.CompleteStage(3, 0);
        AssertLines(new[]
        {
            "Firebase.LogEvent level_end success=1 fail=0 stage_id=stage_003 timespent=2",
            "Firebase.LogEvent level_start stage_id=stage_004",
            "Firebase.LogEvent level_end success=1 fail=0 stage_id=stage_003",
        }, Events().Where(l => l.StartsWith("Firebase")));
    }

    [Fact]
    public void The_other_shapes_name_worlds_types_and_states()
    {
        // A call without a world is sent to ByteBrew as world_0, while GameAnalytics and Firebase
        // leave the world out. A text type replaces the "stage" or "world" prefix, as in bonus_2
        // and zone_2, and the bonus start expects no Adjust event.
        var stage = AnalyticsSender.StageEvent;
        stage.StartStage(1, 1);
        stage.FailStage(2, 3, "boss");
        stage.StartStage("bonus", 2);
        stage.CompleteStage("zone", 2, "bonus", 7, "hard", 90);
        AssertLines(new[]
        {
            "GameAnalytics.NewProgressionEvent world_1:stage_1 status=Start",
            "Firebase.LogEvent level_start world_id=world_001 stage_id=stage_001",
            "Adjust.TrackEvent vls001",
            "GameAnalytics.NewDesignEvent Tutorial:FirstOpen:Start",
            "ByteBrew.NewProgressionEvent Started environment=world_1 stage=stage_1",
            "GameAnalytics.NewProgressionEvent world_2:stage_3:boss status=Fail",
            "Firebase.LogEvent level_end success=0 fail=1 world_id=world_002 stage_id=stage_003 stage_state=boss",
            "ByteBrew.NewProgressionEvent Failed environment=world_2 stage=stage_3",
            "GameAnalytics.NewProgressionEvent bonus_2 status=Start",
            "Firebase.LogEvent level_start stage_id=bonus_002",
            "GameAnalytics.NewDesignEvent Tutorial:bonus002:Start",
            "ByteBrew.NewProgressionEvent Started environment=world_0 stage=bonus_2",
            "GameAnalytics.NewProgressionEvent zone_2:bonus_7:hard status=Complete score=90",
            "Firebase.LogEvent level_end success=1 fail=0 world_id=zone_002 stage_id=bonus_007 stage_state=hard",
            "ByteBrew.NewProgressionEvent Completed environment=zone_2 stage=bonus_7 value=90",
        }, Events());
    }

    /// <summary>
    /// A last stage of 0 turns the funnel off entirely. A last stage of 2 lets the start and end of
    /// stages 1 and 2 through and drops stage 3.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "Tutorial:FirstOpen:Start", "Tutorial:Level001:End", "Tutorial:Level002:Start", "Tutorial:Level002:End" })]
    public void The_funnel_stops_after_its_last_stage(int lastStage, string[] expected)
    {
        // Analytics is already running from the constructor, so it has to be reset with the new
        // limit and initialised again. Clearing the recorder afterwards keeps start-up lines out
        // of the check.
        AnalyticsSender.ResetForNewRun(AnalyticsV2Settings.Create(autoFunnelLastStage: lastStage), settingsGiven: true);
        AnalyticsSender.Init();
        S.Recorder.Clear();
        for (int n = 1; n <= 3; n++)
        {
            AnalyticsSender.StageEvent.StartStage(n);
            AnalyticsSender.StageEvent.CompleteStage(n, 0);
        }
        Assert.Equal(expected, Events().Where(l => l.StartsWith("GameAnalytics.NewDesignEvent")).Select(l => l.Split(' ')[1]));
    }
}
