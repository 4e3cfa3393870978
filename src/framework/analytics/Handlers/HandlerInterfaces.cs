/*
 * Defines the contracts between the analytics front end and its per-service handlers, one
 * interface per event family, with the enums that supply the text of funnel ids. Every interface
 * method returns void, so a caller gets no result telling whether an event was sent or dropped.
 */
namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>
/// These enums are formatted into event ids by name, as in "Tutorial:step:Start", so renaming a
/// member starts a new series in the reports.
/// </summary>
public enum EFunnelCategory { Tutorial = 0, Normal = 1 }
public enum EFunnelAction { Start = 0, End = 1, Open = 2 }
public enum EFunnelEventKey { FirstOpen = 0, World = 1, Level = 2 }

/// <summary>Marks a handler that sends one event family to one service.</summary>
public interface IEventHandler { }

/// <summary>
/// Most operations take a placement, but Click and RevenuePaid take an ad unit id. Both are
/// strings, so the compiler will not catch a mix-up.
/// </summary>
public interface IAdsEventHandler : IEventHandler
{
    void Load(string placement);
    void FailedToLoad(string placement, ErrorInfo errorInfo);
    void Loaded(string placement);
    void Prompt(string placement);
    void Start(string placement);
    void FailedToStart(string placement, ErrorInfo errorInfo);
    void Show(string placement);
    void FailedToShow(string placement, ErrorInfo errorInfo);
    void Complete(string placement);
    void FailedToComplete(string placement, ErrorInfo errorInfo);
    void Click(string adUnitId);
    void RevenuePaid(string adUnitId, RevenuePaidInfo info);
}

/// <summary>
/// The overloads name a stage by id alone, by world and stage, or with explicit type texts,
/// optionally with a state.
/// </summary>
public interface IStageEventHandler : IEventHandler
{
    void StartStage(int stageId);
    void StartStage(int worldId, int stageId);
    void StartStage(int worldId, int stageId, string stateName);
    void StartStage(string stageType, int stageId);
    void StartStage(string worldType, int worldId, string stageType, int stageId);
    void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName);

    /// <summary>
    /// The score comes last, so two integers mean stage and score here but world and stage in
    /// StartStage: CompleteStage(3, 500) is stage 3 with score 500.
    /// </summary>
    void CompleteStage(int stageId, int score);
    void CompleteStage(int worldId, int stageId, int score);
    void CompleteStage(int worldId, int stageId, string stateName, int score);
    void CompleteStage(string stageType, int stageId, int score);
    void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score);
    void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score);

    void FailStage(int stageId);
    void FailStage(int worldId, int stageId);
    void FailStage(int worldId, int stageId, string stateName);
    void FailStage(string stageType, int stageId);
    void FailStage(string worldType, int worldId, string stageType, int stageId);
    void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName);
}

public interface ICustomEventHandler : IEventHandler
{
    /// <summary>
    /// A null list means there are no parameters of that kind.
    /// </summary>
    void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams);
}

public interface IFunnelEventHandler : IEventHandler
{
    void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog);
}

/// <summary>
/// The last text is the event name and those before it are categories, from broad to narrow.
/// </summary>
public interface IDesignEventHandler : IEventHandler
{
    void SendEvent(string eventName);
    void SendEvent(string eventName, float eventValue);
    void SendEvent(string category, string eventName);
    void SendEvent(string category, string eventName, float eventValue);
    void SendEvent(string mainCategory, string subCategory, string eventName);
    void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue);
    void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName);
    void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue);
}

/// <summary>
/// The direction is given by the method called, not by the sign of amount, which the handlers pass
/// on unchanged.
/// </summary>
public interface IResourceEventHandler : IEventHandler
{
    void Source(string currency, int amount, string placement, string itemId);
    void Sink(string currency, int amount, string placement, string itemId);
}

public interface IMobileNotificationEventHandler : IEventHandler
{
    void Send(string action, string placement);
}
