/*
 * Simulates an attribution client and a social SDK client by writing their calls to the shared
 * SimContext record. Callers fill an AdjustConfig, AdjustEvent or AdjustAdRevenue and hand it to
 * SimAdjust, which counts as started as soon as Start accepts a token. SimFacebook becomes
 * initialised later, when a delayed scheduler step runs and then calls back. Calls made too early
 * are still recorded, with a note that they were dropped, so Start or Init has to come first for
 * them to count.
 */
namespace Sdk.Analytics;

public enum AdjustEnvironment { Sandbox, Production }
public enum AdjustLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

public sealed class AdjustConfig(string appToken, AdjustEnvironment environment)
{
    public string AppToken { get; } = appToken ?? string.Empty;
    public AdjustEnvironment Environment { get; } = environment;
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBufferingEnabled { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
    /// <summary>
    /// Null until SetAppSecret runs, then five numbers with the secret id first. Start reports null
    /// as appSecretSet = false.
    /// </summary>
    public long[]? AppSecret { get; private set; }

    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        AppSecret = new[] { secretId, info1, info2, info3, info4 };
}

public sealed class AdjustEvent(string eventToken)
{
    public string EventToken { get; } = eventToken ?? string.Empty;
}

public sealed class AdjustAdRevenue(string source)
{
    public string Source { get; } = source ?? string.Empty;
    /// <summary>
    /// Null until SetRevenue sets it together with Currency; TrackAdRevenue records a missing
    /// amount as 0.
    /// </summary>
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency;
    }
}

/// <summary>The attribution service: started once with an app token, then events and ad revenue.</summary>
public interface IAdjust
{
    void Start(AdjustConfig config);
    bool IsStarted { get; }
    void TrackEvent(AdjustEvent adjustEvent);
    void TrackAdRevenue(AdjustAdRevenue adRevenue);
}

/// <summary>Answers at once. Calls before a start with a token are recorded as dropped.</summary>
public sealed class SimAdjust(SimContext ctx) : IAdjust
{
    public const string Service = "Adjust";

    public bool IsStarted { get; private set; }
    public AdjustConfig? Config { get; private set; }

    public void Start(AdjustConfig config)
    {
        if (config is null) { ctx.Record(Service, "Start", note: "no config"); return; }
        // Registered before the Record call below that carries the token, and also when the start
        // is then refused, so the recorder knows the secret before it meets it.
        ctx.Recorder.AddSecret(config.AppToken);
        if (config.AppSecret is { } secret) foreach (long part in secret)
        {
            // Short numbers would scrub unrelated values; only long secret parts are searched for.
            string text = part.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A minus sign counts towards the length: -12345 has six characters and is registered,
            // 12345 has five and is not.
            if (text.Length >= 6) ctx.Recorder.AddSecret(text);
        }
        // Worked out before IsStarted changes, because the note and the final assignment both need
        // the state on entry. A blank token leaves IsStarted false, so a later Start with a usable
        // token still succeeds.
        bool ok = !string.IsNullOrWhiteSpace(config.AppToken) && !IsStarted;
        string note = IsStarted ? "already started" : ok ? "" : "empty app token: the real service does not start";
        ctx.Record(Service, "Start", note: note, ps: new[]
        {
            SimParam.Secret("appToken", config.AppToken),
            SimParam.Text("environment", config.Environment.ToString()),
            SimParam.Text("logLevel", config.LogLevel.ToString()),
            SimParam.Bool("sendInBackground", config.SendInBackground),
            SimParam.Bool("eventBuffering", config.EventBufferingEnabled),
            SimParam.Bool("launchDeferredDeeplink", config.LaunchDeferredDeeplink),
            SimParam.Bool("appSecretSet", config.AppSecret is not null),
        });
        // A repeated start is recorded but keeps the first Config. That is the caller's own
        // object, so later changes to its settable properties show through here.
        if (ok) { IsStarted = true; Config = config; }
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        string token = adjustEvent?.EventToken ?? string.Empty;
        // The missing start takes precedence: an event with an empty token sent before Start gets
        // just the "not started" note. A null event is treated like one with an empty token.
        string note = !IsStarted ? "dropped: not started" : token.Length == 0 ? "would be rejected by the real service: empty event token" : "";
        ctx.Record(Service, "TrackEvent", token, note);
    }

    public void TrackAdRevenue(AdjustAdRevenue r)
    {
        if (r is null) { ctx.Record(Service, "TrackAdRevenue", note: "no record"); return; }
        ctx.Record(Service, "TrackAdRevenue", r.Source, IsStarted ? "" : "dropped: not started",
            SimParam.Double("revenue", r.Revenue ?? 0), SimParam.Text("currency", r.Currency), SimParam.Text("adRevenueNetwork", r.AdRevenueNetwork),
            SimParam.Text("adRevenueUnit", r.AdRevenueUnit), SimParam.Text("adRevenuePlacement", r.AdRevenuePlacement));
    }
}

/// <summary>The social SDK's small surface: initialise, report activation, advertiser tracking.</summary>
public interface IFacebook
{
    bool IsInitialized { get; }
    void Init(Action? onInitComplete);
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);
}

public sealed class SimFacebook(SimContext ctx) : IFacebook
{
    public const string Service = "Facebook";
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Null means no choice was accepted yet. A call before initialisation is recorded but not
    /// stored, and it is not replayed once Init completes.
    /// </summary>
    public bool? AdvertiserTracking { get; private set; }

    public void Init(Action? onInitComplete)
    {
        ctx.Record(Service, "Init");
        ctx.Scheduler.After(ctx.Delay("facebook.initDelay", 0.1), () =>
        {
            // Set before the callback runs, so onInitComplete can call ActivateApp or
            // SetAdvertiserTrackingEnabled and have the call accepted.
            IsInitialized = true;
            ctx.Record(Service, "Init.Complete", note: "answer");
            onInitComplete?.Invoke();
        }, "facebook init");
    }

    public void ActivateApp() => ctx.Record(Service, "ActivateApp", note: IsInitialized ? "" : "dropped: not initialised");

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        if (IsInitialized) AdvertiserTracking = enabled;
        ctx.Record(Service, "SetAdvertiserTrackingEnabled", note: IsInitialized ? "" : "dropped: not initialised", ps: SimParam.Bool("enabled", enabled));
    }
}
