/*
 * Reports stage starts, completions and failures to GameAnalytics, Firebase, Adjust and ByteBrew,
 * and the early stages also as a tutorial funnel. Each handler implements the same overloads of
 * IStageEventHandler and reduces them to a few private senders that build names and call the
 * service. Default name prefixes, the Adjust keys and the funnel limit come from StageNames, which
 * reads the settings on each use. Only the Firebase handler keeps state: it remembers the last
 * start, so StartStage must come before the matching CompleteStage or FailStage for the time spent
 * to be reported.
 */
using Sdk;
using Sdk.Analytics;
using static Quillmark.Core.AnalyticsV2.AdjustEventSettings;

namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>The stage settings in force: the loaded asset's, or a fresh asset's when it is missing.</summary>
internal static class StageNames
{
    /// <summary>
    /// Evaluated on each access, so settings that become available later are used from the next
    /// event on.
    /// </summary>
    public static AnalyticsV2Settings Settings => AnalyticsSender.Settings ?? AnalyticsV2Settings.Defaults;
    public static AnalyticsV2Settings._StageSettings Stage => Settings.StageSettings;
    /// <summary>
    /// Joins type and id with an underscore and formats the id with Inv.Str; the Firebase handler
    /// uses Inv.D3 instead, so the two services' names are built differently.
    /// </summary>
    public static string Plain(string type, int id) => type + "_" + Inv.Str(id);
}

/// <summary>Stage progress as GameAnalytics progression events.</summary>
public sealed class StageEventHandler_GameAnalytics : IStageEventHandler
{
    private static IGameAnalytics GA => AnalyticsServices.GameAnalytics;

    /// <summary>
    /// Without an explicit type, the world prefix comes from the settings; the overload below takes
    /// the caller's type text instead.
    /// </summary>
    public static string GetProgressionWorld(int worldId) => GetProgressionWorld(StageNames.Stage.Prefix_World, worldId);
    public static string GetProgressionWorld(string worldType, int worldId) => StageNames.Plain(worldType, worldId);
    public static string GetProgressionStage(int stageId) => GetProgressionStage(StageNames.Stage.Prefix_Stage, stageId);
    public static string GetProgressionStage(string stageType, int stageId) => StageNames.Plain(stageType, stageId);

    /// <summary>
    /// Picks the service overload by whether there is a score, so a start or failure goes out
    /// without one while a completion with score 0 still reports 0. Levels that a shape lacks stay
    /// null.
    /// </summary>
    private static void Send(GAProgressionStatus status, int? score, string p1, string? p2 = null, string? p3 = null)
    {
        if (score is int s) GA.NewProgressionEvent(status, p1, p2, p3, s);
        else GA.NewProgressionEvent(status, p1, p2, p3);
    }

    /// <summary>
    /// Shape1 to Shape6 mirror the six parameter lists of the interface, so start, complete and
    /// fail differ only in status and score. The first progression level is the world when one is
    /// given and the stage otherwise.
    /// </summary>
    private static void Shape1(GAProgressionStatus st, int? score, int stageId) => Send(st, score, GetProgressionStage(stageId));
    private static void Shape2(GAProgressionStatus st, int? score, int worldId, int stageId) => Send(st, score, GetProgressionWorld(worldId), GetProgressionStage(stageId));
    /// <summary>
    /// The state text goes to the third progression level as it is, without a prefix or id.
    /// </summary>
    private static void Shape3(GAProgressionStatus st, int? score, int worldId, int stageId, string state) =>
        Send(st, score, GetProgressionWorld(worldId), GetProgressionStage(stageId), state);
    private static void Shape4(GAProgressionStatus st, int? score, string stageType, int stageId) => Send(st, score, GetProgressionStage(stageType, stageId));
    private static void Shape5(GAProgressionStatus st, int? score, string worldType, int worldId, string stageType, int stageId) =>
        Send(st, score, GetProgressionWorld(worldType, worldId), GetProgressionStage(stageType, stageId));
    private static void Shape6(GAProgressionStatus st, int? score, string worldType, int worldId, string stageType, int stageId, string state) =>
        Send(st, score, GetProgressionWorld(worldType, worldId), GetProgressionStage(stageType, stageId), state);

    /// <summary>
    /// Starts pass a null score, which selects the service call without a score.
    /// </summary>
    public void StartStage(int stageId) => Shape1(GAProgressionStatus.Start, null, stageId);
    public void StartStage(int worldId, int stageId) => Shape2(GAProgressionStatus.Start, null, worldId, stageId);
    public void StartStage(int worldId, int stageId, string stateName) => Shape3(GAProgressionStatus.Start, null, worldId, stageId, stateName);
    public void StartStage(string stageType, int stageId) => Shape4(GAProgressionStatus.Start, null, stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId) => Shape5(GAProgressionStatus.Start, null, worldType, worldId, stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Shape6(GAProgressionStatus.Start, null, worldType, worldId, stageType, stageId, stateName);

    /// <summary>
    /// The score moves from last argument to second. With the prefixes "world" and "stage",
    /// CompleteStage(2, 5, 900) sends Complete, "world_2", "stage_5" and score 900.
    /// </summary>
    public void CompleteStage(int stageId, int score) => Shape1(GAProgressionStatus.Complete, score, stageId);
    public void CompleteStage(int worldId, int stageId, int score) => Shape2(GAProgressionStatus.Complete, score, worldId, stageId);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => Shape3(GAProgressionStatus.Complete, score, worldId, stageId, stateName);
    public void CompleteStage(string stageType, int stageId, int score) => Shape4(GAProgressionStatus.Complete, score, stageType, stageId);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
        Shape5(GAProgressionStatus.Complete, score, worldType, worldId, stageType, stageId);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
        Shape6(GAProgressionStatus.Complete, score, worldType, worldId, stageType, stageId, stateName);

    /// <summary>
    /// The interface gives failures no score, so null is passed as for starts.
    /// </summary>
    public void FailStage(int stageId) => Shape1(GAProgressionStatus.Fail, null, stageId);
    public void FailStage(int worldId, int stageId) => Shape2(GAProgressionStatus.Fail, null, worldId, stageId);
    public void FailStage(int worldId, int stageId, string stateName) => Shape3(GAProgressionStatus.Fail, null, worldId, stageId, stateName);
    public void FailStage(string stageType, int stageId) => Shape4(GAProgressionStatus.Fail, null, stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId) => Shape5(GAProgressionStatus.Fail, null, worldType, worldId, stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Shape6(GAProgressionStatus.Fail, null, worldType, worldId, stageType, stageId, stateName);
}

/// <summary>
/// Stage progress as Firebase "level_start" and "level_end". The last start is remembered so that an
/// end of the same stage carries the seconds spent since that start.
/// </summary>
public sealed class StageEventHandler_Firebase : IStageEventHandler
{
    /// <summary>
    /// Holds the creation time until the first start. That value is not reported, because the
    /// remembered stage is still empty then, while every stage text built here contains at least an
    /// underscore and so cannot match it.
    /// </summary>
    private DateTime _startTime = WallClock.Now;
    /// <summary>
    /// World, stage and state together identify the last start. They are stored with null turned
    /// into empty text, the form the end event compares against.
    /// </summary>
    private string _lastWorld = string.Empty;
    private string _lastStage = string.Empty;
    private string _lastStateName = string.Empty;

    /// <summary>
    /// Starts and ends both build their names here, which is what lets the end event recognise its
    /// start by comparing texts. A change made for only one side would lose the time spent.
    /// </summary>
    public static string TypeIdToStr(string type, int id) => type + "_" + Inv.D3(id);
    /// <summary>
    /// The prefix is read from the settings at call time; if it changed between a start and its
    /// end, the two texts would no longer match.
    /// </summary>
    public static string DefaultWorldStr(int id) => TypeIdToStr(StageNames.Stage.Prefix_World, id);
    public static string DefaultStageStr(int id) => TypeIdToStr(StageNames.Stage.Prefix_Stage, id);

    /// <summary>
    /// A part that does not apply is left out, not sent as empty text. StartStage(5) therefore logs
    /// stage_id without world_id or stage_state.
    /// </summary>
    private static void AddTexts(List<Parameter> ps, string world, string stage, string state)
    {
        if (!string.IsNullOrEmpty(world)) ps.Add(new Parameter(nameof(EFirebaseParamKey.world_id), world));
        if (!string.IsNullOrEmpty(stage)) ps.Add(new Parameter(nameof(EFirebaseParamKey.stage_id), stage));
        if (!string.IsNullOrEmpty(state)) ps.Add(new Parameter(nameof(EFirebaseParamKey.stage_state), state));
    }

    /// <summary>
    /// Remembers the start, then logs level_start. A new start replaces the previous one, so
    /// restarting the same stage also restarts its clock.
    /// </summary>
    private void SendStartEvent(string world, string stage, string stateName)
    {
        _startTime = WallClock.Now;
        _lastWorld = world ?? string.Empty;
        _lastStage = stage ?? string.Empty;
        _lastStateName = stateName ?? string.Empty;
        // Comes after the fields are set, so a stage begun before Firebase was ready still gets
        // the right time spent if Firebase is ready by its end.
        if (!App.IsInitedFirebase) return;
        var ps = new List<Parameter>();
        AddTexts(ps, _lastWorld, _lastStage, _lastStateName);
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(nameof(EFirebaseEvent.level_start), ps.ToArray());
    }

    /// <summary>
    /// Logs level_end, adding the time spent only when the stage is the last one started. The
    /// remembered start is not cleared, so a second end of the same stage measures from the same
    /// start again.
    /// </summary>
    private void SendEndEvent(string world, string stage, string stateName, bool success)
    {
        if (!App.IsInitedFirebase) return;
        // Null becomes empty text as in the start event; otherwise a null state would not equal
        // the remembered empty one.
        world ??= string.Empty;
        stage ??= string.Empty;
        stateName ??= string.Empty;
        // Both flags are sent on every end, one being 1 and the other 0, so either can be summed
        // in a report.
        var ps = new List<Parameter>
        {
            new(nameof(EFirebaseParamKey.success), success ? 1L : 0L),
            new(nameof(EFirebaseParamKey.fail), success ? 0L : 1L),
        };
        AddTexts(ps, world, stage, stateName);
        // All three parts must match exactly. After StartStage(2, 5), CompleteStage(2, 5, 900)
        // forty seconds later adds a timespent of about 40. FailStage(5) would add none, since its
        // world is empty and the remembered one is not.
        if (string.Equals(world, _lastWorld, StringComparison.Ordinal) && string.Equals(stage, _lastStage, StringComparison.Ordinal)
            && string.Equals(stateName, _lastStateName, StringComparison.Ordinal))
            ps.Add(new Parameter(nameof(EFirebaseParamKey.timespent), (WallClock.Now - _startTime).TotalSeconds));
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(nameof(EFirebaseEvent.level_end), ps.ToArray());
    }

    /// <summary>
    /// Parts that an overload lacks are passed as empty text, so ending a stage through the
    /// overload of the same shape matches this start.
    /// </summary>
    public void StartStage(int stageId) => SendStartEvent("", DefaultStageStr(stageId), "");
    public void StartStage(int worldId, int stageId) => SendStartEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), "");
    public void StartStage(int worldId, int stageId, string stateName) => SendStartEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), stateName);
    public void StartStage(string stageType, int stageId) => SendStartEvent("", TypeIdToStr(stageType, stageId), "");
    public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
        SendStartEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "");
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        SendStartEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName);

    /// <summary>
    /// The score is not part of level_end; completions and failures differ only in the success and
    /// fail flags.
    /// </summary>
    public void CompleteStage(int stageId, int score) => SendEndEvent("", DefaultStageStr(stageId), "", true);
    public void CompleteStage(int worldId, int stageId, int score) => SendEndEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), "", true);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => SendEndEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), stateName, true);
    public void CompleteStage(string stageType, int stageId, int score) => SendEndEvent("", TypeIdToStr(stageType, stageId), "", true);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
        SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "", true);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
        SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName, true);

    /// <summary>
    /// Failures take the same path as completions, so they carry the time spent on the same
    /// condition.
    /// </summary>
    public void FailStage(int stageId) => SendEndEvent("", DefaultStageStr(stageId), "", false);
    public void FailStage(int worldId, int stageId) => SendEndEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), "", false);
    public void FailStage(int worldId, int stageId, string stateName) => SendEndEvent(DefaultWorldStr(worldId), DefaultStageStr(stageId), stateName, false);
    public void FailStage(string stageType, int stageId) => SendEndEvent("", TypeIdToStr(stageType, stageId), "", false);
    public void FailStage(string worldType, int worldId, string stageType, int stageId) =>
        SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), "", false);
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        SendEndEvent(TypeIdToStr(worldType, worldId), TypeIdToStr(stageType, stageId), stateName, false);
}

/// <summary>Stage starts and completions that the Adjust event settings list, as Adjust events.</summary>
public sealed class StageEventHandler_Adjust : IStageEventHandler
{
    /// <summary>
    /// Tokens are looked up by stage id alone, so a caller's own stage type counts only if it
    /// equals the configured key. The comparison is exact, including case.
    /// </summary>
    private static bool IsStageKey(string stageType) => stageType == StageNames.Stage.AdjustKey_Stage;
    private static bool IsWorldKey(string worldType) => worldType == StageNames.Stage.AdjustKey_World;

    private static void SendStartEvent(int stageId) => Track(ESpecificActionStyle.Start, stageId, nameof(SendStartEvent));
    private static void SendCompleteEvent(int stageId) => Track(ESpecificActionStyle.End, stageId, nameof(SendCompleteEvent));

    /// <summary>
    /// Looks up the token for this action and stage in the Adjust event settings. A stage with no
    /// entry or an empty token is a normal case and ends quietly, before the trace line, so a
    /// logged line means an event was passed to Adjust.
    /// </summary>
    private static void Track(ESpecificActionStyle action, int stageId, string func)
    {
        if (!Instance.TryGetSpecificEventToken(ESpecificValueStyle.Level, action, stageId, out string token) || string.IsNullOrEmpty(token)) return;
        DebugLogger.Log(nameof(StageEventHandler_Adjust), func, "valueStyle: Level,  stageId: " + Inv.Str(stageId));
        AnalyticsServices.Adjust.TrackEvent(new AdjustEvent(token));
    }

    /// <summary>
    /// Overloads without type texts are tracked unconditionally, and the world id is ignored:
    /// StartStage(1, 5) and StartStage(2, 5) both look up the token for stage 5.
    /// </summary>
    public void StartStage(int stageId) => SendStartEvent(stageId);
    public void StartStage(int worldId, int stageId) => SendStartEvent(stageId);
    public void StartStage(int worldId, int stageId, string stateName) => SendStartEvent(stageId);
    public void StartStage(string stageType, int stageId) { if (IsStageKey(stageType)) SendStartEvent(stageId); }
    /// <summary>
    /// Both types must match their keys; a stage in a world of another type is not tracked even if
    /// its id has a token.
    /// </summary>
    public void StartStage(string worldType, int worldId, string stageType, int stageId) { if (IsWorldKey(worldType) && IsStageKey(stageType)) SendStartEvent(stageId); }
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) { if (IsWorldKey(worldType) && IsStageKey(stageType)) SendStartEvent(stageId); }

    /// <summary>
    /// The score is not passed on; a completion is looked up under the End action by stage id.
    /// </summary>
    public void CompleteStage(int stageId, int score) => SendCompleteEvent(stageId);
    public void CompleteStage(int worldId, int stageId, int score) => SendCompleteEvent(stageId);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => SendCompleteEvent(stageId);
    public void CompleteStage(string stageType, int stageId, int score) { if (IsStageKey(stageType)) SendCompleteEvent(stageId); }
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) { if (IsWorldKey(worldType) && IsStageKey(stageType)) SendCompleteEvent(stageId); }
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) { if (IsWorldKey(worldType) && IsStageKey(stageType)) SendCompleteEvent(stageId); }

    /// <summary>
    /// Failures send nothing, as Track is only called with Start and End. The methods exist to
    /// satisfy the interface.
    /// </summary>
    public void FailStage(int stageId) { }
    public void FailStage(int worldId, int stageId) { }
    public void FailStage(int worldId, int stageId, string stateName) { }
    public void FailStage(string stageType, int stageId) { }
    public void FailStage(string worldType, int worldId, string stageType, int stageId) { }
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) { }
}

/// <summary>The first stages as a tutorial funnel of GameAnalytics design events "Tutorial:step:Start|End".</summary>
public sealed class StageEventHandler_Funnel : IStageEventHandler
{
    /// <summary>
    /// The last stage id still reported, read from the settings on each send.
    /// </summary>
    private static int LastStage => StageNames.Settings.AutoFunnelLastStage;

    /// <summary>
    /// Uses the enum member's name as prefix, not the prefixes from the stage settings, so changing
    /// those settings leaves the default funnel steps as they are.
    /// </summary>
    private static string Level(int stageId) => nameof(EFunnelEventKey.Level) + Inv.D3(stageId);
    private static string World(int worldId) => nameof(EFunnelEventKey.World) + Inv.D3(worldId);

    /// <summary>
    /// The MakeEventLog overloads build the middle part of the funnel id, one for each way of
    /// naming a stage. They are public and only format text, so they can be called without sending
    /// anything.
    /// </summary>
    public static string MakeEventLog(int stageId) => Level(stageId);
    public static string MakeEventLog(int worldId, int stageId) => World(worldId) + "_" + Level(stageId);
    public static string MakeEventLog(int worldId, int stageId, string stateName) => MakeEventLog(worldId, stageId) + "_" + stateName;
    /// <summary>
    /// The type text is followed directly by the number; underscores separate only world, stage and
    /// state.
    /// </summary>
    public static string MakeEventLog(string stageType, int stageId) => stageType + Inv.D3(stageId);
    public static string MakeEventLog(string worldType, int worldId, string stageType, int stageId) =>
        worldType + Inv.D3(worldId) + "_" + stageType + Inv.D3(stageId);
    public static string MakeEventLog(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        MakeEventLog(worldType, worldId, stageType, stageId) + "_" + stateName;

    /// <summary>
    /// Sends one funnel step unless the stage is past the limit. With a limit of 10, stage 10 is
    /// sent and stage 11 is not. Only the stage id is compared, so stage 3 of world 2 passes as
    /// well.
    /// </summary>
    private static void Send(int stageId, string step, EFunnelAction action)
    {
        if (stageId > LastStage) return;
        AnalyticsServices.GameAnalytics.NewDesignEvent(nameof(EFunnelCategory.Tutorial) + ":" + step + ":" + action);
    }

    /// <summary>
    /// Replaces the step name of the very first start with "FirstOpen", which gives the funnel a
    /// fixed entry point whatever the stage is called.
    /// </summary>
    private static string FirstOr(bool first, string step) => first ? nameof(EFunnelEventKey.FirstOpen) : step;

    /// <summary>
    /// StartStage(1) sends "Tutorial:FirstOpen:Start", while StartStage(2) sends a step made of
    /// "Level" and the formatted id 2.
    /// </summary>
    public void StartStage(int stageId) => Send(stageId, FirstOr(stageId == 1, MakeEventLog(stageId)), EFunnelAction.Start);
    /// <summary>
    /// When a world is given, both ids must be 1, so stage 1 of world 2 keeps its own step name.
    /// </summary>
    public void StartStage(int worldId, int stageId) => Send(stageId, FirstOr(worldId == 1 && stageId == 1, MakeEventLog(worldId, stageId)), EFunnelAction.Start);
    public void StartStage(int worldId, int stageId, string stateName) =>
        Send(stageId, FirstOr(worldId == 1 && stageId == 1, MakeEventLog(worldId, stageId, stateName)), EFunnelAction.Start);
    public void StartStage(string stageType, int stageId) => Send(stageId, FirstOr(stageId == 1, MakeEventLog(stageType, stageId)), EFunnelAction.Start);
    public void StartStage(string worldType, int worldId, string stageType, int stageId) =>
        Send(stageId, FirstOr(worldId == 1 && stageId == 1, MakeEventLog(worldType, worldId, stageType, stageId)), EFunnelAction.Start);
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Send(stageId, FirstOr(worldId == 1 && stageId == 1, MakeEventLog(worldType, worldId, stageType, stageId, stateName)), EFunnelAction.Start);

    /// <summary>
    /// Ends do not go through FirstOr, so completing stage 1 reports its Level step with End even
    /// though its start was sent as FirstOpen.
    /// </summary>
    public void CompleteStage(int stageId, int score) => Send(stageId, MakeEventLog(stageId), EFunnelAction.End);
    public void CompleteStage(int worldId, int stageId, int score) => Send(stageId, MakeEventLog(worldId, stageId), EFunnelAction.End);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => Send(stageId, MakeEventLog(worldId, stageId, stateName), EFunnelAction.End);
    public void CompleteStage(string stageType, int stageId, int score) => Send(stageId, MakeEventLog(stageType, stageId), EFunnelAction.End);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
        Send(stageId, MakeEventLog(worldType, worldId, stageType, stageId), EFunnelAction.End);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
        Send(stageId, MakeEventLog(worldType, worldId, stageType, stageId, stateName), EFunnelAction.End);

    /// <summary>
    /// A failure leaves the funnel untouched. If the player then retries, StartStage sends the same
    /// Start step again.
    /// </summary>
    public void FailStage(int stageId) { }
    public void FailStage(int worldId, int stageId) { }
    public void FailStage(int worldId, int stageId, string stateName) { }
    public void FailStage(string stageType, int stageId) { }
    public void FailStage(string worldType, int worldId, string stageType, int stageId) { }
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) { }
}

/// <summary>Stage progress as ByteBrew progression events: environment "world_N", stage "stage_N".</summary>
public sealed class StageEventHandler_ByteBrew : IStageEventHandler
{
    /// <summary>
    /// The default world and stage types, read from the settings on each call and used by the
    /// overloads that name no type.
    /// </summary>
    private static string W => StageNames.Stage.Prefix_World;
    private static string S => StageNames.Stage.Prefix_Stage;

    /// <summary>
    /// Environment and stage are always both filled in. The score is sent as text, and a null score
    /// selects the service call without a value, so a completion with score 0 still sends one.
    /// </summary>
    private static void Send(ByteBrewProgressionTypes type, int? score, string worldType, int worldId, string stageType, int stageId)
    {
        string env = StageNames.Plain(worldType, worldId);
        string stage = StageNames.Plain(stageType, stageId);
        if (score is int s) AnalyticsServices.ByteBrew.NewProgressionEvent(type, env, stage, Inv.Str(s));
        else AnalyticsServices.ByteBrew.NewProgressionEvent(type, env, stage);
    }

    /// <summary>
    /// With no world given, world id 0 fills the environment, so with the prefix "world" such a
    /// stage is reported under "world_0".
    /// </summary>
    public void StartStage(int stageId) => Send(ByteBrewProgressionTypes.Started, null, W, 0, S, stageId);
    public void StartStage(int worldId, int stageId) => Send(ByteBrewProgressionTypes.Started, null, W, worldId, S, stageId);
    /// <summary>
    /// The state name is not passed on, so StartStage(2, 5, "boss") sends the same event as
    /// StartStage(2, 5).
    /// </summary>
    public void StartStage(int worldId, int stageId, string stateName) => Send(ByteBrewProgressionTypes.Started, null, W, worldId, S, stageId);
    /// <summary>
    /// The caller's type applies to the stage only; the environment is still the default world type
    /// with id 0.
    /// </summary>
    public void StartStage(string stageType, int stageId) => Send(ByteBrewProgressionTypes.Started, null, W, 0, stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId) => Send(ByteBrewProgressionTypes.Started, null, worldType, worldId, stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Send(ByteBrewProgressionTypes.Started, null, worldType, worldId, stageType, stageId);

    /// <summary>
    /// With the prefixes "world" and "stage", CompleteStage(5, 900) sends Completed with "world_0",
    /// "stage_5" and "900".
    /// </summary>
    public void CompleteStage(int stageId, int score) => Send(ByteBrewProgressionTypes.Completed, score, W, 0, S, stageId);
    public void CompleteStage(int worldId, int stageId, int score) => Send(ByteBrewProgressionTypes.Completed, score, W, worldId, S, stageId);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => Send(ByteBrewProgressionTypes.Completed, score, W, worldId, S, stageId);
    public void CompleteStage(string stageType, int stageId, int score) => Send(ByteBrewProgressionTypes.Completed, score, W, 0, stageType, stageId);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
        Send(ByteBrewProgressionTypes.Completed, score, worldType, worldId, stageType, stageId);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
        Send(ByteBrewProgressionTypes.Completed, score, worldType, worldId, stageType, stageId);

    /// <summary>
    /// Failures build the same environment and stage names as starts and completions, so the three
    /// can be matched in reports, but carry no score.
    /// </summary>
    public void FailStage(int stageId) => Send(ByteBrewProgressionTypes.Failed, null, W, 0, S, stageId);
    public void FailStage(int worldId, int stageId) => Send(ByteBrewProgressionTypes.Failed, null, W, worldId, S, stageId);
    public void FailStage(int worldId, int stageId, string stateName) => Send(ByteBrewProgressionTypes.Failed, null, W, worldId, S, stageId);
    public void FailStage(string stageType, int stageId) => Send(ByteBrewProgressionTypes.Failed, null, W, 0, stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId) => Send(ByteBrewProgressionTypes.Failed, null, worldType, worldId, stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Send(ByteBrewProgressionTypes.Failed, null, worldType, worldId, stageType, stageId);
}
