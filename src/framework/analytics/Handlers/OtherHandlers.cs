/*
 * Sends custom, funnel, design, resource and notification events to Firebase, ByteBrew and
 * GameAnalytics. Each handler shapes its arguments into the form its service takes and makes one
 * call through AnalyticsServices. The Firebase handlers return early until App.IsInitedFirebase is
 * set and append the user properties after their own parameters; the others make no such check.
 * The ByteBrew handlers turn values into text maps, except for funnel events, which are a bare id.
 * Between calls only the ByteBrew design handler keeps anything, a call counter per event name in
 * Prefs.
 */
using Engine;
using Sdk.Analytics;

namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>Custom events to Firebase: non-empty texts, then integers, then reals, then the user properties.</summary>
public sealed class CustomEventHandler_Firebase : ICustomEventHandler
{
    private const string Cls = nameof(CustomEventHandler_Firebase);

    public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams)
    {
        DebugLogger.Log(Cls, nameof(SendCustomEvent), "Begin.  eventName: " + eventName);
        // An event raised before Firebase is ready is dropped, not kept for later. The trace line
        // is then the only sign of it.
        if (!App.IsInitedFirebase)
        {
            DebugLogger.Log(Cls, nameof(SendCustomEvent), "Stop. not inited firebase. eventName: " + eventName);
            return;
        }
        var ps = new List<Parameter>();
        // Only texts are filtered by value: a null or empty one is skipped, while the numeric
        // calls below pass no filter, so a 0 is sent.
        TryAppend(stringParams, p => !string.IsNullOrEmpty(p.Value), p => ps.Add(new Parameter(p.Name, p.Value)), p => p.Value);
        TryAppend(longParams, null, p => ps.Add(new Parameter(p.Name, p.Value)), p => Inv.Str(p.Value));
        TryAppend(doubleParams, null, p => ps.Add(new Parameter(p.Name, p.Value)), p => Inv.Str(p.Value));
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(eventName ?? string.Empty, ps.ToArray());
        DebugLogger.Log(Cls, nameof(SendCustomEvent), "End");
    }

    /// <summary>
    /// Walks one typed list, skipping null entries and those the filter rejects; a null filter
    /// accepts every entry. The append step is a delegate because P is only known to be a class, so
    /// the caller, which knows the concrete type, has to read Value.
    /// </summary>
    private static void TryAppend<P>(List<P>? list, Func<P, bool>? onValidateValue, Action<P> onAppend, Func<P, string> valueText) where P : class
    {
        if (list is null || list.Count == 0) return;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            P? p = list[i];
            if (p is null) continue;
            if (onValidateValue is not null && !onValidateValue(p)) continue;
            onAppend(p);
            DebugLogger.Log(Cls, nameof(TryAppend), string.Format("name: {0},  value: {1}", NameOf(p), valueText(p)));
        }
    }

    /// <summary>
    /// Picks Name by concrete type, since the generic caller cannot reach it through P. A new
    /// parameter type needs its own case here, or its name is traced as empty.
    /// </summary>
    private static string NameOf(object p) => p switch
    {
        CustomEventStringParam s => s.Name,
        CustomEventLongParam l => l.Name,
        CustomEventDoubleParam d => d.Name,
        _ => string.Empty,
    };
}

/// <summary>Custom events to ByteBrew as one text map: user properties first, then the event's parameters over them.</summary>
public sealed class CustomEventHandler_ByteBrew : ICustomEventHandler
{
    public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams)
    {
        // Ordinal comparison keeps names that differ only in case as separate entries.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // The user properties go in first so that an event parameter of the same name replaces
        // them. With a user property "level" of "3" and an integer parameter "level" of 5, the map
        // ends with "5".
        AnalyticsSender.TryAppendUserPropertiesTo(map);
        // Only a null text is skipped here; an empty one is sent, unlike in the Firebase handler.
        TryAppend(stringParams, map, p => p.Value is null ? null : p.Value);
        TryAppend(longParams, map, p => Inv.Str(p.Value));
        TryAppend(doubleParams, map, p => Inv.Str(p.Value));
        AnalyticsServices.ByteBrew.NewCustomEvent(eventName ?? string.Empty, map);
    }

    /// <summary>
    /// Null lists, null entries and null texts add nothing. The text delegate turns the typed value
    /// into the string the map needs.
    /// </summary>
    private static void TryAppend<P>(List<P>? list, Dictionary<string, string> dest, Func<P, string?> text) where P : class
    {
        if (list is null || list.Count == 0) return;
        foreach (P? p in list)
        {
            if (p is null) continue;
            string? value = text(p);
            if (value is null) continue;
            string name = p switch
            {
                CustomEventStringParam s => s.Name,
                CustomEventLongParam l => l.Name,
                CustomEventDoubleParam d => d.Name,
                _ => string.Empty,
            };
            // The indexer overwrites on a repeated name, where Add would throw, so the last value
            // wins across the three lists too. A null name becomes empty text because a dictionary
            // does not accept a null key.
            dest[name ?? string.Empty] = value;
        }
    }
}

public sealed class FunnelEventHandler_GameAnalytics : IFunnelEventHandler
{
    public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog)
    {
        // The id puts the log text between category and action, unlike the parameter order.
        // Tutorial, Start and "intro" give "Tutorial:intro:Start".
        string id = string.Format("{0}:{1}:{2}", category, eventLog, action);
        Log.Info("[Quillmark.AnalyticsV2.Funnel.GameAnalytics.SendFunnelEvent] " + id);
        AnalyticsServices.GameAnalytics.NewDesignEvent(id);
    }
}

/// <summary>
/// Builds the same id as the GameAnalytics funnel handler, so the two services can be compared step
/// by step. Here the id is the whole event, with no parameter map.
/// </summary>
public sealed class FunnelEventHandler_ByteBrew : IFunnelEventHandler
{
    public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog)
    {
        string id = string.Format("{0}:{1}:{2}", category, eventLog, action);
        Log.Info("[Quillmark.AnalyticsV2.Funnel.ByteBrew.SendFunnelEvent] " + id);
        AnalyticsServices.ByteBrew.NewCustomEvent(id);
    }
}

/// <summary>
/// Joins the categories and the event name with colons into one design event id, so
/// SendEvent("shop", "open", 2f) sends "shop:open" with value 2. A null part joins as empty text
/// and leaves its colon in place.
/// </summary>
public sealed class DesignEventHandler_GameAnalytics : IDesignEventHandler
{
    private static void Send(string id) => AnalyticsServices.GameAnalytics.NewDesignEvent(id);
    /// <summary>
    /// Kept apart from the overload without a value, so that an event with no value is not reported
    /// as 0.
    /// </summary>
    private static void Send(string id, float value) => AnalyticsServices.GameAnalytics.NewDesignEvent(id, value);

    public void SendEvent(string eventName) => Send(eventName);
    public void SendEvent(string eventName, float eventValue) => Send(eventName, eventValue);
    public void SendEvent(string category, string eventName) => Send(category + ":" + eventName);
    public void SendEvent(string category, string eventName, float eventValue) => Send(category + ":" + eventName, eventValue);
    public void SendEvent(string mainCategory, string subCategory, string eventName) => Send(mainCategory + ":" + subCategory + ":" + eventName);
    public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
        Send(mainCategory + ":" + subCategory + ":" + eventName, eventValue);
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
        Send(mainCategory + ":" + subCategory1 + ":" + subCategory2 + ":" + eventName);
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
        Send(mainCategory + ":" + subCategory1 + ":" + subCategory2 + ":" + eventName, eventValue);
}

/// <summary>Design events to ByteBrew, each with the number of earlier events of the same name on this install.</summary>
public sealed class DesignEventHandler_ByteBrew : IDesignEventHandler
{
    /// <summary>
    /// The KEY_ constants are the parameter names in the map sent to ByteBrew; changing one splits
    /// the reported data.
    /// </summary>
    public const string KEY_CALL_COUNT = "call_cnt";
    public const string KEY_CATEGORY_MAIN = "category_main";
    public const string KEY_CATEGORY_SUB_1 = "category_sub_1";
    public const string KEY_CATEGORY_SUB_2 = "category_sub_2";
    public const string KEY_EVENT_NAME = "event_name";
    public const string KEY_EVENT_VALUE = "event_value";
    /// <summary>
    /// Prepended to the event name to form the Prefs key, so "open" is counted under "deh_bb_open".
    /// Changing it restarts the counts on existing installs.
    /// </summary>
    public const string PREFS_PREFIX = "deh_bb_";

    /// <summary>
    /// Returns the count before this call and stores one more. The first event of a name gets 0 and
    /// stores 1, the second gets 1 and stores 2.
    /// </summary>
    private static int AddCallCount(string eventName)
    {
        // The key holds only the event name, so "open" under "shop" and "open" under "menu" share
        // one counter.
        string key = PREFS_PREFIX + eventName;
        int count = Prefs.GetInt(key, 0);
        Prefs.SetInt(key, count + 1);
        return count;
    }

    /// <summary>
    /// The name argument is what ByteBrew sees as the event: the main category if there is one,
    /// otherwise the event name. The event name itself goes into the map, so SendEvent("shop",
    /// "open") sends event "shop" with event_name "open".
    /// </summary>
    private static void Send(string name, string eventName, string? main, string? sub1, string? sub2, float? value)
    {
        int count = AddCallCount(eventName);
        var map = new Dictionary<string, string>(StringComparer.Ordinal) { [KEY_CALL_COUNT] = Inv.Str(count) };
        // A category level that was not given leaves its key out of the map instead of sending
        // empty text.
        if (main is not null) map[KEY_CATEGORY_MAIN] = main;
        if (sub1 is not null) map[KEY_CATEGORY_SUB_1] = sub1;
        if (sub2 is not null) map[KEY_CATEGORY_SUB_2] = sub2;
        map[KEY_EVENT_NAME] = eventName ?? string.Empty;
        // The pattern fails only for null, so a value of 0 is still sent.
        if (value is float v) map[KEY_EVENT_VALUE] = Inv.Str(v);
        AnalyticsServices.ByteBrew.NewCustomEvent(name ?? string.Empty, map);
    }

    /// <summary>
    /// With no category, the event name serves both as the ByteBrew event and as event_name.
    /// </summary>
    public void SendEvent(string eventName) => Send(eventName, eventName, null, null, null, null);
    public void SendEvent(string eventName, float eventValue) => Send(eventName, eventName, null, null, null, eventValue);
    public void SendEvent(string category, string eventName) => Send(category, eventName, category, null, null, null);
    public void SendEvent(string category, string eventName, float eventValue) => Send(category, eventName, category, null, null, eventValue);
    public void SendEvent(string mainCategory, string subCategory, string eventName) => Send(mainCategory, eventName, mainCategory, subCategory, null, null);
    public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) =>
        Send(mainCategory, eventName, mainCategory, subCategory, null, eventValue);
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) =>
        Send(mainCategory, eventName, mainCategory, subCategory1, subCategory2, null);
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
        Send(mainCategory, eventName, mainCategory, subCategory1, subCategory2, eventValue);
}

/// <summary>
/// Passes its arguments on as they come, adding only the flow type; nulls are not replaced here,
/// unlike in the two handlers below.
/// </summary>
public sealed class ResourceEventHandler_GameAnalytics : IResourceEventHandler
{
    public void Source(string currency, int amount, string placement, string itemId) =>
        AnalyticsServices.GameAnalytics.NewResourceEvent(GAResourceFlowType.Source, currency, amount, placement, itemId);

    public void Sink(string currency, int amount, string placement, string itemId) =>
        AnalyticsServices.GameAnalytics.NewResourceEvent(GAResourceFlowType.Sink, currency, amount, placement, itemId);
}

/// <summary>
/// Gains and spends become two separate Firebase events with the same four parameters, so the event
/// name is what tells the direction.
/// </summary>
public sealed class ResourceEventHandler_Firebase : IResourceEventHandler
{
    public void Source(string currency, int amount, string placement, string itemId) =>
        SendFirebaseEvent(nameof(EFirebaseEvent.earn_virtual_currency), currency, amount, placement, itemId);

    public void Sink(string currency, int amount, string placement, string itemId) =>
        SendFirebaseEvent(nameof(EFirebaseEvent.spend_virtual_currency), currency, amount, placement, itemId);

    /// <summary>
    /// Null texts are sent as empty, so all four keys are present in every event before the user
    /// properties are added.
    /// </summary>
    private static void SendFirebaseEvent(string eventName, string currency, int amount, string placement, string itemId)
    {
        if (!App.IsInitedFirebase) return;
        var ps = new List<Parameter>
        {
            new(nameof(EFirebaseParamKey.virtual_currency_name), currency ?? string.Empty),
            new(nameof(EFirebaseParamKey.value), amount),
            new(nameof(EFirebaseParamKey.placement), placement ?? string.Empty),
            new(nameof(EFirebaseParamKey.item_name), itemId ?? string.Empty),
        };
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(eventName, ps.ToArray());
    }
}

public sealed class ResourceEventHandler_ByteBrew : IResourceEventHandler
{
    /// <summary>
    /// The ByteBrew event name is this method's own name, "Source" or "Sink", taken with nameof, so
    /// renaming the method renames the event.
    /// </summary>
    public void Source(string currency, int amount, string placement, string itemId) => _Send(nameof(Source), currency, amount, placement, itemId);
    public void Sink(string currency, int amount, string placement, string itemId) => _Send(nameof(Sink), currency, amount, placement, itemId);

    /// <summary>
    /// Sends the amount as text because the map holds only strings. The user properties are not
    /// added here, unlike for custom events.
    /// </summary>
    private static void _Send(string eventName, string currency, int amount, string placement, string itemId) =>
        AnalyticsServices.ByteBrew.NewCustomEvent(eventName, new Dictionary<string, string>
        {
            ["currency"] = currency ?? string.Empty,
            ["amount"] = Inv.Str(amount),
            ["placement"] = placement ?? string.Empty,
            ["itemId"] = itemId ?? string.Empty,
        });
}

public sealed class MobileNotificationEventHandler_Firebase : IMobileNotificationEventHandler
{
    public void Send(string action, string placement)
    {
        // Checked before the trace, so a notification event dropped for this reason leaves no line
        // in the log.
        if (!App.IsInitedFirebase) return;
        DebugLogger.Log(nameof(MobileNotificationEventHandler_Firebase), nameof(Send), "action: " + action + ",  placement: " + placement);
        var ps = new List<Parameter> { new("action", action ?? string.Empty), new("placement", placement ?? string.Empty) };
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent("notification", ps.ToArray());
    }
}
