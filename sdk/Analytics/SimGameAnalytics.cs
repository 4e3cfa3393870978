/*
 * Simulates a game-analytics client that writes design, progression, resource and ad events to the
 * SimContext record. Events go through Gate, which notes them as dropped until Initialize has run;
 * here that takes effect at once, without a scheduler delay. Paid ad impressions arrive by another
 * route, from the mediation object's event, and are recorded after SubscribeMaxImpressions. Timers
 * stand apart from all this: they work before initialisation and measure with the context's clock.
 */
namespace Sdk.Analytics;

public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
public enum GAResourceFlowType { Undefined = 0, Source = 1, Sink = 2 }
public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }
public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }
public enum GAAdError { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, InternalError = 4, InvalidRequest = 5, UnableToPrecache = 6 }

/// <summary>The game-analytics service: design, progression, resource and ad events, and timers.</summary>
public interface IGameAnalytics
{
    bool SettingsUseAppBuildNumber { get; set; }
    void Initialize();
    bool IsInitialized { get; }
    void SetCustomDimension01(string dimension);
    void SubscribeMaxImpressions();
    void NewDesignEvent(string eventId);
    void NewDesignEvent(string eventId, float value);
    void NewProgressionEvent(GAProgressionStatus status, string p1, string? p2 = null, string? p3 = null);
    void NewProgressionEvent(GAProgressionStatus status, string p1, string? p2, string? p3, int score);
    void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId);
    void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement);
    void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, GAAdError noAdReason);
    void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, long durationMs);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
    /// <summary>Milliseconds the timer ran (pauses excluded); 0 for an unknown key.</summary>
    long StopTimer(string key);
}

public sealed class SimGameAnalytics : IGameAnalytics
{
    public const string Service = "GameAnalytics";
    private readonly SimContext _ctx;
    /// <summary>
    /// A running timer holds the clock reading of its last start or resume, plus the seconds
    /// gathered before it. A paused timer holds just the gathered seconds, with Started at 0 and
    /// not used.
    /// </summary>
    private readonly Dictionary<string, (double Started, double Accumulated, bool Paused)> _timers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dimensions;

    public SimGameAnalytics(SimContext ctx, Ads.SimMediation? mediation)
    {
        _ctx = ctx;
        // Allowed values for the custom dimension, split at commas, trimmed and without empty
        // entries: " NEW, ,OLD" gives NEW and OLD. Matching is case-sensitive.
        _dimensions = new HashSet<string>(ctx.Config.GetString("ga.dimensions01", "NEW,OLD").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        // Attached from the start, whatever the app does later; OnImpression filters by the
        // subscription flag. Without a mediation object no impressions arrive.
        if (mediation is not null) mediation.ImpressionPaid += OnImpression;
    }

    /// <summary>
    /// Initialize records the value it finds, so set this first; a later change does not appear in
    /// the record.
    /// </summary>
    public bool SettingsUseAppBuildNumber { get; set; }
    public bool IsInitialized { get; private set; }
    public bool SubscribedToImpressions { get; private set; }
    public string? CustomDimension01 { get; private set; }

    /// <summary>
    /// Writes the record in both cases and uses the note to mark a dropped call, so events sent too
    /// early can still be found.
    /// </summary>
    private bool Gate(string op, string name, params SimParam[] ps)
    {
        _ctx.Record(Service, op, name, IsInitialized ? "" : "dropped: not initialised", ps);
        return IsInitialized;
    }

    public void Initialize()
    {
        if (IsInitialized) { _ctx.Record(Service, "Initialize", note: "already initialised"); return; }
        IsInitialized = true;
        _ctx.Record(Service, "Initialize", ps: SimParam.Bool("useAppBuildNumber", SettingsUseAppBuildNumber));
    }

    public void SetCustomDimension01(string dimension)
    {
        string note = IsInitialized ? "" : "dropped: not initialised";
        // A value outside the list is noted and the previous dimension stays in place. Null is
        // looked up as an empty string, which the list cannot contain, so it is refused too.
        if (IsInitialized && !_dimensions.Contains(dimension ?? string.Empty)) note = "would be rejected by the real service: not in the configured list";
        else if (IsInitialized) CustomDimension01 = dimension;
        _ctx.Record(Service, "SetCustomDimension01", dimension ?? string.Empty, note);
    }

    public void SubscribeMaxImpressions()
    {
        SubscribedToImpressions = true;
        _ctx.Record(Service, "SubscribeMaxImpressions");
    }

    private void OnImpression(Ads.AdInfo ad)
    {
        // Impressions paid before the subscription leave no record at all, unlike those that
        // arrive after it but before Initialize, which Gate records as dropped.
        if (!SubscribedToImpressions) return;
        Gate("ILRD impression", ad.AdUnitIdentifier, SimParam.Text("format", ad.AdFormat), SimParam.Text("network", ad.NetworkName), SimParam.Double("revenue", ad.Revenue));
    }

    public void NewDesignEvent(string eventId) => Gate("NewDesignEvent", eventId ?? string.Empty);
    /// <summary>
    /// The float is widened to double, so 0.1f is passed on as roughly 0.100000001.
    /// </summary>
    public void NewDesignEvent(string eventId, float value) => Gate("NewDesignEvent", eventId ?? string.Empty, SimParam.Double("value", value));

    /// <summary>
    /// Empty or null parts are left out together with their separator: "world1", null and "stage3"
    /// become "world1:stage3".
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string p1, string? p2 = null, string? p3 = null) =>
        Gate("NewProgressionEvent", string.Join(":", new[] { p1, p2, p3 }.Where(p => !string.IsNullOrEmpty(p))), SimParam.Text("status", status.ToString()));

    /// <summary>
    /// Builds the name as the overload without a score does, so both forms of an event can be
    /// matched by name.
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string p1, string? p2, string? p3, int score) =>
        Gate("NewProgressionEvent", string.Join(":", new[] { p1, p2, p3 }.Where(p => !string.IsNullOrEmpty(p))), SimParam.Text("status", status.ToString()), SimParam.Long("score", score));

    public void NewResourceEvent(GAResourceFlowType flow, string currency, float amount, string itemType, string itemId) =>
        Gate("NewResourceEvent", currency ?? string.Empty, SimParam.Text("flow", flow.ToString()), SimParam.Double("amount", amount), SimParam.Text("itemType", itemType), SimParam.Text("itemId", itemId));

    public void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement) =>
        Gate("NewAdEvent", action.ToString(), SimParam.Text("type", type.ToString()), SimParam.Text("sdkName", sdkName), SimParam.Text("placement", placement));

    public void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, GAAdError noAdReason) =>
        Gate("NewAdEvent", action.ToString(), SimParam.Text("type", type.ToString()), SimParam.Text("sdkName", sdkName), SimParam.Text("placement", placement), SimParam.Text("noAdReason", noAdReason.ToString()));

    public void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, long durationMs) =>
        Gate("NewAdEvent", action.ToString(), SimParam.Text("type", type.ToString()), SimParam.Text("sdkName", sdkName), SimParam.Text("placement", placement), SimParam.Long("duration", durationMs));

    public void StartTimer(string key)
    {
        // Starting a key that is already in use discards its earlier time and begins again from
        // zero.
        _timers[key ?? string.Empty] = (_ctx.Now, 0, false);
        _ctx.Record(Service, "StartTimer", key ?? string.Empty);
    }

    public void PauseTimer(string key)
    {
        string k = key ?? string.Empty;
        // Adds the stretch since the last start. The Paused test matters because Started is 0
        // while paused: a second pause would otherwise add the whole clock reading.
        if (_timers.TryGetValue(k, out var t) && !t.Paused) _timers[k] = (0, t.Accumulated + (_ctx.Now - t.Started), true);
        _ctx.Record(Service, "PauseTimer", k, _timers.ContainsKey(k) ? "" : "unknown timer");
    }

    public void ResumeTimer(string key)
    {
        string k = key ?? string.Empty;
        // Only a paused timer is touched. Resuming a running one would move its start to now and
        // lose the current stretch.
        if (_timers.TryGetValue(k, out var t) && t.Paused) _timers[k] = (_ctx.Now, t.Accumulated, false);
        _ctx.Record(Service, "ResumeTimer", k, _timers.ContainsKey(k) ? "" : "unknown timer");
    }

    public long StopTimer(string key)
    {
        string k = key ?? string.Empty;
        long ms = 0;
        // Removes the timer, so a second stop finds nothing and returns 0. Started at 10.0, paused
        // at 12.5, resumed at 20.0 and stopped at 21.0, a timer has gathered 2.5 and adds 1.0,
        // which gives 3500 ms.
        if (_timers.Remove(k, out var t))
            ms = (long)Math.Round((t.Accumulated + (t.Paused ? 0 : _ctx.Now - t.Started)) * 1000.0);
        // Zero milliseconds alone does not mean an unknown key: a timer started and stopped at
        // clock reading 5.0 also gives 0, but its stored start differs from the default tuple that
        // a failed Remove leaves in t.
        _ctx.Record(Service, "StopTimer", k, ms == 0 && t == default ? "unknown timer" : "", SimParam.Long("elapsedMs", ms));
        return ms;
    }
}
