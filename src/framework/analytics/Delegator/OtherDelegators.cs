/*
 * Gives each non-ad event family a typed front whose methods wrap their arguments in a lambda and
 * pass it to Raise, which calls the family's handlers in turn. The TryAdd overrides decide which
 * services a family reaches; the base Init calls them in a fixed order: GameAnalytics, Firebase,
 * Adjust, funnel, ByteBrew. The order of the overrides here therefore has no effect. An event sent
 * before Init or after Release finds no handlers and is dropped silently.
 */
using Quillmark.Core.AnalyticsV2.Handlers;

namespace Quillmark.Core.AnalyticsV2.Delegator;

/// <summary>
/// Each overload calls the handler method with the same parameters and fills in nothing, so a
/// handler can tell which details the caller left out. A new overload needs a matching member on
/// IStageEventHandler.
/// </summary>
public sealed class StageEventDelegator : EventDelegator<IStageEventHandler>
{
    protected override void TryAddGameAnalyticsHandler() => Add(new StageEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new StageEventHandler_Firebase());
    protected override void TryAddAdjust() => Add(new StageEventHandler_Adjust());

    // Without the settings asset the funnel stays off rather than guessing its range.
    protected override void TryAddFunnel()
    {
        // The pattern fails for null settings as well as for a false flag. Settings is read
        // directly because it does not call Ready; a family getter here would enter Init again
        // while it is still building. The choice is made once, when the delegator is built.
        if (AnalyticsSender.Settings is { UseStageAutoFunnel: true }) Add(new StageEventHandler_Funnel());
    }

    protected override void TryAddByteBrew() => Add(new StageEventHandler_ByteBrew());

    public void StartStage(int stageId) => Raise(h => h.StartStage(stageId));
    /// <summary>
    /// Two integers mean world and stage here, but stage and score in CompleteStage: StartStage(3,
    /// 120) is world 3, stage 120, while CompleteStage(3, 120) is stage 3 with score 120.
    /// </summary>
    public void StartStage(int worldId, int stageId) => Raise(h => h.StartStage(worldId, stageId));
    public void StartStage(int worldId, int stageId, string stateName) => Raise(h => h.StartStage(worldId, stageId, stateName));
    public void StartStage(string stageType, int stageId) => Raise(h => h.StartStage(stageType, stageId));
    public void StartStage(string worldType, int worldId, string stageType, int stageId) => Raise(h => h.StartStage(worldType, worldId, stageType, stageId));
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Raise(h => h.StartStage(worldType, worldId, stageType, stageId, stateName));

    public void CompleteStage(int stageId, int score) => Raise(h => h.CompleteStage(stageId, score));
    /// <summary>
    /// The score is the last argument in every overload, so adding a world shifts the stage to
    /// second place: (2, 3, 120) is world 2, stage 3, score 120.
    /// </summary>
    public void CompleteStage(int worldId, int stageId, int score) => Raise(h => h.CompleteStage(worldId, stageId, score));
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => Raise(h => h.CompleteStage(worldId, stageId, stateName, score));
    public void CompleteStage(string stageType, int stageId, int score) => Raise(h => h.CompleteStage(stageType, stageId, score));
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) =>
        Raise(h => h.CompleteStage(worldType, worldId, stageType, stageId, score));
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) =>
        Raise(h => h.CompleteStage(worldType, worldId, stageType, stageId, stateName, score));

    public void FailStage(int stageId) => Raise(h => h.FailStage(stageId));
    /// <summary>
    /// There is no score on a failure, so two integers are world and stage, as in StartStage.
    /// </summary>
    public void FailStage(int worldId, int stageId) => Raise(h => h.FailStage(worldId, stageId));
    public void FailStage(int worldId, int stageId, string stateName) => Raise(h => h.FailStage(worldId, stageId, stateName));
    public void FailStage(string stageType, int stageId) => Raise(h => h.FailStage(stageType, stageId));
    public void FailStage(string worldType, int worldId, string stageType, int stageId) => Raise(h => h.FailStage(worldType, worldId, stageType, stageId));
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) =>
        Raise(h => h.FailStage(worldType, worldId, stageType, stageId, stateName));
}

/// <summary>
/// Reaches Firebase first and then ByteBrew; GameAnalytics and Adjust get no custom events from
/// this family.
/// </summary>
public sealed class CustomEventDelegator : EventDelegator<ICustomEventHandler>
{
    protected override void TryAddFirebaseHandler() => Add(new CustomEventHandler_Firebase());
    protected override void TryAddByteBrew() => Add(new CustomEventHandler_ByteBrew());

    /// <summary>
    /// The parameters are split by type into three lists, and an omitted list arrives at the
    /// handlers as null. Both handlers receive the same list objects, so one that changed a list
    /// would change what the next one sees. User properties are not merged in here.
    /// </summary>
    public void Send(string eventName, List<CustomEventStringParam>? stringParams = null, List<CustomEventLongParam>? longParams = null, List<CustomEventDoubleParam>? doubleParams = null) =>
        Raise(h => h.SendCustomEvent(eventName, stringParams, longParams, doubleParams));
}

/// <summary>
/// Carries funnel events that callers send themselves. The automatic stage funnel is a handler of
/// StageEventDelegator and does not pass through this class.
/// </summary>
public sealed class FunnelEventDelegator : EventDelegator<IFunnelEventHandler>
{
    protected override void TryAddGameAnalyticsHandler() => Add(new FunnelEventHandler_GameAnalytics());
    protected override void TryAddByteBrew() => Add(new FunnelEventHandler_ByteBrew());

    public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog) =>
        Raise(h => h.SendFunnelEvent(category, action, eventLog));
}

/// <summary>
/// Takes one to four text parts, each form with or without a number. The event name is always the
/// last text, after its categories from broad to narrow.
/// </summary>
public sealed class DesignEventDelegator : EventDelegator<IDesignEventHandler>
{
    protected override void TryAddGameAnalyticsHandler() => Add(new DesignEventHandler_GameAnalytics());
    protected override void TryAddByteBrew() => Add(new DesignEventHandler_ByteBrew());

    public void SendEvent(string eventName) => Raise(h => h.SendEvent(eventName));
    /// <summary>
    /// The overload without a value is a separate handler call rather than a value of 0, so
    /// handlers can tell "no value" from zero.
    /// </summary>
    public void SendEvent(string eventName, float eventValue) => Raise(h => h.SendEvent(eventName, eventValue));
    public void SendEvent(string category, string eventName) => Raise(h => h.SendEvent(category, eventName));
    public void SendEvent(string category, string eventName, float eventValue) => Raise(h => h.SendEvent(category, eventName, eventValue));
    public void SendEvent(string mainCategory, string subCategory, string eventName) => Raise(h => h.SendEvent(mainCategory, subCategory, eventName));
    public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
        Raise(h => h.SendEvent(mainCategory, subCategory, eventName, eventValue));
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
        Raise(h => h.SendEvent(mainCategory, subCategory1, subCategory2, eventName));
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
        Raise(h => h.SendEvent(mainCategory, subCategory1, subCategory2, eventName, eventValue));
}

/// <summary>
/// Source and Sink are separate handler calls, so the direction lies in the method and not in the
/// sign of the amount, which is passed on unchanged.
/// </summary>
public sealed class ResourceEventDelegator : EventDelegator<IResourceEventHandler>
{
    protected override void TryAddGameAnalyticsHandler() => Add(new ResourceEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new ResourceEventHandler_Firebase());
    protected override void TryAddByteBrew() => Add(new ResourceEventHandler_ByteBrew());

    /// <summary>
    /// Placement comes before item id. Both are strings, so swapped arguments still compile.
    /// </summary>
    public void Source(string currency, int amount, string placement, string itemId) => Raise(h => h.Source(currency, amount, placement, itemId));
    public void Sink(string currency, int amount, string placement, string itemId) => Raise(h => h.Sink(currency, amount, placement, itemId));
}

/// <summary>
/// An ordinary delegator class like the others, not a C# delegate type, despite its name. Firebase
/// is the one service it registers.
/// </summary>
public sealed class MobileNotificationEventDelegate : EventDelegator<IMobileNotificationEventHandler>
{
    protected override void TryAddFirebaseHandler() => Add(new MobileNotificationEventHandler_Firebase());

    public void Send(string action, string placement) => Raise(h => h.Send(action, placement));
}
