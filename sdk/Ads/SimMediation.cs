/*
 * Simulates an ad mediation service in memory, with script-driven answers delivered through the
 * scheduler. SimMediation owns the start-up state, the privacy flags and four format objects: two
 * full-screen ones that move a slot per ad unit from empty through loading and ready to showing,
 * and two view ones that keep a strip per ad unit. Full-screen ads are loaded, shown once and then
 * loaded again, while a view must be created before its other calls take effect. Each paid
 * impression raises the format's own event and then goes back to the owner, which passes it on to
 * its internal listeners.
 */
using Engine;

namespace Sdk.Ads;

/// <summary>
/// The ad mediation stand-in: initialises after a delay, loads and shows interstitials and rewarded
/// videos per ad unit as full-window cards, keeps banners and MRECs as strips, and records every call.
/// </summary>
public sealed class SimMediation : IMediationSdk
{
    public const string Service = "Mediation";

    private readonly SimContext _ctx;
    /// <summary>
    /// Set on the first InitializeSdk call, ahead of IsInitialized, so a second call during the
    /// delay can't schedule a second initialised event.
    /// </summary>
    private bool _initStarted;

    public SimMediation(SimContext ctx)
    {
        _ctx = ctx;
        NetworkName = ctx.Config.GetString("network", "SimNetwork");
        Interstitial = new SimFullScreenFormat(ctx, this, "INTER", rewarded: false);
        Rewarded = new SimFullScreenFormat(ctx, this, "REWARDED", rewarded: true);
        Banner = new SimAdViewFormat(ctx, this, "BANNER", "banner");
        MRec = new SimAdViewFormat(ctx, this, "MREC", "mrec");
    }

    public string NetworkName { get; }
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Null until the matching setter is called, which keeps "never told" apart from an explicit
    /// false; the same holds for the two flags below.
    /// </summary>
    public bool? HasUserConsent { get; private set; }
    public bool? IsAgeRestrictedUser { get; private set; }
    public bool? DoNotSell { get; private set; }
    public bool VerboseLogging { get; private set; }
    public bool HasSdkKey { get; private set; }
    public int DebuggerShown { get; private set; }

    public event Action? OnSdkInitializedEvent;

    /// <summary>Every paid impression, for services that take impression-level revenue.</summary>
    internal event Action<AdInfo>? ImpressionPaid;

    public IFullScreenAdFormat Interstitial { get; }
    public IFullScreenAdFormat Rewarded { get; }
    public IAdViewFormat Banner { get; }
    public IAdViewFormat MRec { get; }

    /// <summary>
    /// The casts hold because the constructor fills these properties with exactly these types;
    /// putting another implementation there would make them throw.
    /// </summary>
    internal SimFullScreenFormat InterstitialSim => (SimFullScreenFormat)Interstitial;
    internal SimFullScreenFormat RewardedSim => (SimFullScreenFormat)Rewarded;
    internal SimAdViewFormat BannerSim => (SimAdViewFormat)Banner;

    public void SetSdkKey(string sdkKey)
    {
        // The key is registered with the recorder as a secret before the call that carries it is
        // recorded. Keep this order.
        _ctx.Recorder.AddSecret(sdkKey);
        // A missing key doesn't stop initialisation; it only changes the note that InitializeSdk
        // records.
        HasSdkKey = !string.IsNullOrEmpty(sdkKey);
        _ctx.Record(Service, "SetSdkKey", ps: SimParam.Secret("sdkKey", sdkKey));
    }

    public void InitializeSdk()
    {
        if (_initStarted)
        {
            _ctx.Record(Service, "InitializeSdk", note: "already initialising or initialised");
            return;
        }
        _initStarted = true;
        _ctx.Record(Service, "InitializeSdk", note: HasSdkKey ? string.Empty : "no SDK key set");
        _ctx.Scheduler.After(_ctx.Delay("initDelay", 0.5), () =>
        {
            // Set before the event, so handlers that start loading see an initialised SDK.
            IsInitialized = true;
            _ctx.Record(Service, "OnSdkInitialized", "", "answer");
            OnSdkInitializedEvent?.Invoke();
        }, "mediation init");
    }

    public void SetVerboseLogging(bool enabled) { VerboseLogging = enabled; _ctx.Record(Service, "SetVerboseLogging", ps: SimParam.Bool("enabled", enabled)); }
    public void SetHasUserConsent(bool hasConsent) { HasUserConsent = hasConsent; _ctx.Record(Service, "SetHasUserConsent", ps: SimParam.Bool("value", hasConsent)); }
    public void SetIsAgeRestrictedUser(bool restricted) { IsAgeRestrictedUser = restricted; _ctx.Record(Service, "SetIsAgeRestrictedUser", ps: SimParam.Bool("value", restricted)); }
    public void SetDoNotSell(bool doNotSell) { DoNotSell = doNotSell; _ctx.Record(Service, "SetDoNotSell", ps: SimParam.Bool("value", doNotSell)); }

    public void ShowMediationDebugger()
    {
        DebuggerShown++;
        _ctx.Record(Service, "ShowMediationDebugger");
        _ctx.Layer.Add(new MediationDebuggerScreen(this));
    }

    /// <summary>
    /// Called by the formats right after their own revenue event, so listeners here hear of an
    /// impression after the format's subscribers.
    /// </summary>
    internal void ReportPaid(AdInfo info) => ImpressionPaid?.Invoke(info);

    /// <summary>Lines for the debugger and the developer overlay.</summary>
    public IEnumerable<string> DescribeUnits()
    {
        // Lines are produced lazily from the live dictionaries. Adding an ad unit while a caller
        // is still enumerating makes the enumeration throw.
        foreach (string line in InterstitialSim.Describe()) yield return line;
        foreach (string line in RewardedSim.Describe()) yield return line;
        foreach (string line in BannerSim.Describe()) yield return line;
        foreach (string line in ((SimAdViewFormat)MRec).Describe()) yield return line;
    }
}

/// <summary>One full-screen format (interstitial or rewarded), one slot per ad unit.</summary>
internal sealed class SimFullScreenFormat : IFullScreenAdFormat
{
    /// <summary>
    /// Load moves Empty to Loading, a fill makes it Ready and a failure returns it to Empty. Show
    /// takes Ready to Showing, or to Empty if the display fails, and closing the card returns it to
    /// Empty.
    /// </summary>
    internal enum SlotState { Empty, Loading, Ready, Showing }

    internal sealed class Slot
    {
        public SlotState State;
        /// <summary>
        /// Filled by a successful load and cleared by Show as soon as the ad is taken, before the
        /// outcome of the display is known.
        /// </summary>
        public AdInfo? Ad;
        public readonly Dictionary<string, string?> Extras = new();
    }

    private readonly SimContext _ctx;
    private readonly SimMediation _owner;
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly string _prefix;

    public SimFullScreenFormat(SimContext ctx, SimMediation owner, string format, bool rewarded)
    {
        _ctx = ctx;
        _owner = owner;
        Format = format;
        IsRewarded = rewarded;
        // Picks the configuration keys for this format: rewarded videos read rv.revenue and
        // rv.loadLatency, interstitials is.revenue and is.loadLatency.
        _prefix = rewarded ? "rv" : "is";
        LoadScript = OutcomeScript.FromConfig(ctx.Config, _prefix, AdErrorCodes.NoFill, rewarded ? 11 : 13);
        DisplayScript = OutcomeScript.FromConfig(ctx.Config, _prefix + ".display", -23, rewarded ? 17 : 19);
        // Makes displays succeed once the scripted answers have run out, so a display failure has
        // to be asked for in the script.
        DisplayScript.FillRate = 1d;
        Revenue = ctx.Config.GetDouble(_prefix + ".revenue", rewarded ? 0.012 : 0.003, 0d);
    }

    public string Format { get; }
    public bool IsRewarded { get; }
    public double Revenue { get; }
    public OutcomeScript LoadScript { get; }
    public OutcomeScript DisplayScript { get; }
    private string Service => SimMediation.Service;
    private string Op(string name) => (IsRewarded ? "Rewarded." : "Interstitial.") + name;

    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo?>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    internal Slot SlotOf(string unit)
    {
        // Creates the slot on first use, so setting a parameter or showing a unit that was never
        // loaded also adds an empty slot, which Describe then lists.
        if (!_slots.TryGetValue(unit, out Slot? s)) _slots[unit] = s = new Slot();
        return s;
    }

    /// <summary>
    /// Looks without creating, so asking whether a unit is ready adds no slot.
    /// </summary>
    internal SlotState StateOf(string unit) => _slots.TryGetValue(unit, out Slot? s) ? s.State : SlotState.Empty;

    public bool IsReady(string adUnitId)
    {
        bool ready = StateOf(adUnitId ?? string.Empty) == SlotState.Ready;
        return ready;
    }

    /// <summary>True when any unit of this format holds a loaded ad (overlay).</summary>
    public bool AnyReady => _slots.Values.Any(s => s.State == SlotState.Ready);

    public void SetLocalExtraParameter(string adUnitId, string key, string? value)
    {
        // Kept per ad unit, not per ad, so the values outlast a load and show cycle. A repeated
        // key overwrites the earlier value.
        SlotOf(adUnitId ?? string.Empty).Extras[key ?? string.Empty] = value;
        _ctx.Record(Service, Op("SetLocalExtraParameter"), adUnitId ?? string.Empty, ps: new[] { SimParam.Text("key", key), SimParam.Text("value", value) });
    }

    public void Load(string adUnitId)
    {
        string unit = adUnitId ?? string.Empty;
        Slot slot = SlotOf(unit);
        if (unit.Length == 0)
        {
            _ctx.Record(Service, Op("Load"), unit, "empty ad unit id: the real service rejects it");
            return;
        }
        // One slot holds one ad, so a load in any state but Empty is recorded and dropped without
        // an event. It also uses no script entry, which keeps the scripted answers in step with
        // the loads that really start.
        if (slot.State is SlotState.Loading or SlotState.Ready or SlotState.Showing)
        {
            _ctx.Record(Service, Op("Load"), unit, $"ignored: {slot.State.ToString().ToLowerInvariant()}");
            return;
        }
        Outcome outcome = LoadScript.Next();
        // Loading before initialisation is allowed and answered as usual; only the note differs.
        _ctx.Record(Service, Op("Load"), unit, (_owner.IsInitialized ? "" : "before the SDK initialised; ") + "will answer " + outcome);
        slot.State = SlotState.Loading;
        // The slot stays in Loading, so later loads of this unit are ignored and no event follows.
        if (outcome.Kind == OutcomeKind.Never) return;
        // The format's own latency setting comes first, with the shared loadLatency as its default
        // and 1.0 as the default of that.
        _ctx.Scheduler.After(_ctx.Delay(_prefix + ".loadLatency", _ctx.Delay("loadLatency", 1.0)), () =>
        {
            // The answer counts only for a slot that still waits for it; in any other state it
            // would overwrite a newer state.
            if (slot.State != SlotState.Loading) return;
            if (outcome.IsOk)
            {
                // State and ad are set before the event, so a loaded handler can call Show
                // straight away.
                slot.State = SlotState.Ready;
                slot.Ad = new AdInfo(unit, Format, _owner.NetworkName, "sim-np-1", string.Empty, Revenue);
                _ctx.Record(Service, Op("OnAdLoaded"), unit, "answer");
                OnAdLoadedEvent?.Invoke(unit, slot.Ad);
            }
            else
            {
                // Emptied before the event, so a failure handler can call Load again at once and
                // isn't ignored as loading.
                slot.State = SlotState.Empty;
                var err = new AdErrorInfo(outcome.Code, outcome.Message.Length > 0 ? outcome.Message : "No fill");
                _ctx.Record(Service, Op("OnAdLoadFailed"), unit, "answer", SimParam.Long("errorCode", err.Code));
                OnAdLoadFailedEvent?.Invoke(unit, err);
            }
        }, Op("load"));
    }

    public void Show(string adUnitId, string? placement = null)
    {
        string unit = adUnitId ?? string.Empty;
        string place = placement ?? string.Empty;
        Slot slot = SlotOf(unit);
        // Covers units that were never loaded, are still loading or are already showing. The slot
        // is left as it was, and the failure event carries code -24 and a null ad because none was
        // taken.
        if (slot.State != SlotState.Ready || slot.Ad is null)
        {
            _ctx.Record(Service, Op("Show"), unit, "not ready", SimParam.Text("placement", place));
            _ctx.Scheduler.After(0, () =>
            {
                var err = new AdErrorInfo(AdErrorCodes.AdNotReady, "Ad not ready");
                _ctx.Record(Service, Op("OnAdDisplayFailed"), unit, "answer", SimParam.Long("errorCode", err.Code));
                OnAdDisplayFailedEvent?.Invoke(unit, err, null);
            }, Op("not ready"));
            return;
        }
        // The placement is known only now, so a copy of the loaded ad carries it. Later events for
        // this show use the copy, while the loaded event had an empty placement.
        AdInfo ad = slot.Ad with { Placement = place };
        // A shown ad is used up: the next show needs a new load.
        slot.Ad = null;
        Outcome display = DisplayScript.Next();
        _ctx.Record(Service, Op("Show"), unit, display.IsOk ? "" : "will fail to display: " + display, SimParam.Text("placement", place));
        if (!display.IsOk)
        {
            // Free again immediately, so a new load may start even before the failure event is
            // delivered. Unlike the not-ready case, that event carries the ad.
            slot.State = SlotState.Empty;
            _ctx.Scheduler.After(0, () =>
            {
                var err = new AdErrorInfo(display.Code, display.Message.Length > 0 ? display.Message : "Display failed");
                _ctx.Record(Service, Op("OnAdDisplayFailed"), unit, "answer", SimParam.Long("errorCode", err.Code));
                OnAdDisplayFailedEvent?.Invoke(unit, err, ad);
            }, Op("display failed"));
            return;
        }
        // Blocks loads for this unit until Closed runs, so the next ad can't be loaded while this
        // one is on screen.
        slot.State = SlotState.Showing;
        var card = new FullScreenAdCard(this, _ctx, unit, ad);
        _ctx.Layer.Add(card);
        _ctx.EnterFullScreenAd();
        // The order is fixed: displayed, then revenue paid, then the owner's listeners. The
        // impression is paid as soon as the ad is displayed, whether or not the user watches to
        // the end.
        _ctx.Scheduler.After(0, () =>
        {
            _ctx.Record(Service, Op("OnAdDisplayed"), unit, "answer", SimParam.Text("placement", place));
            OnAdDisplayedEvent?.Invoke(unit, ad);
            _ctx.Record(Service, Op("OnAdRevenuePaid"), unit, "answer", SimParam.Double("revenue", ad.Revenue), SimParam.Text("network", ad.NetworkName), SimParam.Text("placement", place));
            OnAdRevenuePaidEvent?.Invoke(unit, ad);
            _owner.ReportPaid(ad);
        }, Op("displayed"));
    }

    internal void Clicked(string unit, AdInfo ad)
    {
        _ctx.Record(Service, Op("OnAdClicked"), unit, "user");
        OnAdClickedEvent?.Invoke(unit, ad);
    }

    /// <summary>
    /// Raises the reward event directly, with a fixed amount of 1. It is separate from closing:
    /// Closed only reads the card's RewardGiven to word its note, so reward logic must not hang on
    /// the hidden event.
    /// </summary>
    internal void Rewarded(string unit, AdInfo ad)
    {
        var reward = new AdReward("reward", 1);
        _ctx.Record(Service, Op("OnAdReceivedReward"), unit, "answer", SimParam.Text("placement", ad.Placement));
        OnAdReceivedRewardEvent?.Invoke(unit, reward, ad);
    }

    internal void Closed(FullScreenAdCard card)
    {
        Slot slot = SlotOf(card.Unit);
        // Emptied before the hidden event is scheduled, so a hidden handler can load the next ad
        // for the same unit.
        slot.State = SlotState.Empty;
        _ctx.Record(Service, Op("Close"), card.Unit, card.RewardGiven ? "user closed after the reward" : IsRewarded ? "user closed before the reward" : "user closed");
        _ctx.Layer.Remove(card);
        // Balances the EnterFullScreenAd call made by Show; the failure paths never enter, so they
        // have nothing to leave.
        _ctx.LeaveFullScreenAd();
        _ctx.Scheduler.After(0, () =>
        {
            _ctx.Record(Service, Op("OnAdHidden"), card.Unit, "answer");
            OnAdHiddenEvent?.Invoke(card.Unit, card.Ad);
        }, Op("hidden"));
    }

    /// <summary>
    /// Yields lines such as "INTER unit1: ready", evaluated when enumerated and not when called.
    /// </summary>
    public IEnumerable<string> Describe() =>
        _slots.Select(kv => $"{Format} {kv.Key}: {kv.Value.State.ToString().ToLowerInvariant()}");
}

/// <summary>Banners and MRECs: created per unit, loaded and refreshed on a timer, drawn as strips.</summary>
internal sealed class SimAdViewFormat : IAdViewFormat
{
    /// <summary>
    /// State of one created view. Showing and Loaded are independent: a view can be shown before
    /// its first fill, and a hidden one can go on loading.
    /// </summary>
    internal sealed class View
    {
        public string Unit = string.Empty;
        public BannerPosition Position;
        public bool Showing;
        public bool Loaded;
        public Color Background = Color.Black;
        /// <summary>
        /// The latest scheduled load or refresh; disposing it is how Load and Destroy call that
        /// answer off.
        /// </summary>
        public IDisposable? Timer;
        /// <summary>
        /// The last filled ad. It stays after a failed refresh, when only Loaded turns false, so a
        /// click can still be reported for it.
        /// </summary>
        public AdInfo? Ad;
        public BannerStrip? Strip;
        /// <summary>
        /// Counts successful loads, the first included, which is why only values above 1 are noted
        /// as a refresh.
        /// </summary>
        public int Refreshes;
    }

    private readonly SimContext _ctx;
    private readonly SimMediation _owner;
    private readonly Dictionary<string, View> _views = new(StringComparer.Ordinal);
    private readonly string _prefix;

    public SimAdViewFormat(SimContext ctx, SimMediation owner, string format, string prefix)
    {
        _ctx = ctx;
        _owner = owner;
        Format = format;
        _prefix = prefix;
        // The last argument depends on the prefix length: 6 * 31 = 186 for banner and 4 * 31 = 124
        // for mrec. Renaming a prefix therefore changes both the configuration keys and this
        // value.
        LoadScript = OutcomeScript.FromConfig(ctx.Config, prefix, AdErrorCodes.NoFill, prefix.Length * 31);
        Revenue = ctx.Config.GetDouble(prefix + ".revenue", 0.0003, 0d);
    }

    public string Format { get; }
    public double Revenue { get; }
    public OutcomeScript LoadScript { get; }
    /// <summary>
    /// The exact format strings steer behaviour here and below: "BANNER" turns on self-loading and
    /// refreshing, and "MREC" the expand and collapse events.
    /// </summary>
    private string Op(string name) => (Format == "MREC" ? "MRec." : "Banner.") + name;

    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdExpandedEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    public bool Exists(string adUnitId) => _views.ContainsKey(adUnitId ?? string.Empty);
    public bool IsShowing(string adUnitId) => _views.TryGetValue(adUnitId ?? string.Empty, out View? v) && v.Showing;
    internal View? ViewOf(string unit) => _views.GetValueOrDefault(unit);
    public bool AnyShowing => _views.Values.Any(v => v.Showing);

    public void Create(string adUnitId, BannerPosition position)
    {
        string unit = adUnitId ?? string.Empty;
        // A second Create keeps the existing view and its old position; moving a view means
        // destroying it first.
        if (_views.ContainsKey(unit))
        {
            _ctx.Record(SimMediation.Service, Op("Create"), unit, "already created", SimParam.Text("position", position.ToString()));
            return;
        }
        var v = new View { Unit = unit, Position = position };
        _views[unit] = v;
        _ctx.Record(SimMediation.Service, Op("Create"), unit, _owner.IsInitialized ? "" : "before the SDK initialised", SimParam.Text("position", position.ToString()));
        // Banners load themselves once created and then refresh on their own.
        if (Format == "BANNER") ScheduleLoad(v, _ctx.Delay("banner.latency", 0.5));
    }

    public void Load(string adUnitId)
    {
        string unit = adUnitId ?? string.Empty;
        if (!_views.TryGetValue(unit, out View? v))
        {
            _ctx.Record(SimMediation.Service, Op("Load"), unit, "no view created for this unit");
            return;
        }
        _ctx.Record(SimMediation.Service, Op("Load"), unit);
        // Cancels the waiting load or refresh. Without this, a banner's old refresh chain would
        // run on beside the new one.
        v.Timer?.Dispose();
        ScheduleLoad(v, _ctx.Delay(_prefix + ".latency", 0.5));
    }

    private void ScheduleLoad(View v, double delay)
    {
        v.Timer = _ctx.Scheduler.After(delay, () => Answer(v), Op("load"));
    }

    private void Answer(View v)
    {
        // Ignores an answer for a view that was destroyed, and also one for an older view whose
        // unit id has since been created again. Comparing ids alone would miss the second case.
        if (!_views.TryGetValue(v.Unit, out View? live) || live != v) return;
        // Drawn when the answer is due, whereas the full-screen formats draw at the Load call, so
        // a load cancelled before then uses no script entry.
        Outcome o = LoadScript.Next();
        // Leaves before the rescheduling at the end, so a banner also stops refreshing until Load
        // is called.
        if (o.Kind == OutcomeKind.Never) return;
        // Taken before the loaded event because a handler may call Show or Hide. If a hidden view
        // is shown by the handler, Show pays and this false value prevents a second payment; if a
        // visible one is hidden by the handler, the later check of Showing prevents any payment.
        bool wasShowing = v.Showing;
        if (o.IsOk)
        {
            // Loaded and Ad must be set before the event, since a Show made inside the handler
            // pays only when both are there.
            v.Loaded = true;
            v.Refreshes++;
            v.Ad = new AdInfo(v.Unit, Format, _owner.NetworkName, "sim-np-1", string.Empty, Revenue);
            _ctx.Record(SimMediation.Service, Op("OnAdLoaded"), v.Unit, v.Refreshes > 1 ? "answer (refresh)" : "answer");
            OnAdLoadedEvent?.Invoke(v.Unit, v.Ad);
            // A view that a loaded handler just showed has been paid by that show already.
            if (wasShowing && v.Showing) PayImpression(v);
        }
        else
        {
            // The strip stays up if the view was showing, but a Show after a Hide pays nothing
            // until a load succeeds again.
            v.Loaded = false;
            var err = new AdErrorInfo(o.Code, o.Message.Length > 0 ? o.Message : "No fill");
            _ctx.Record(SimMediation.Service, Op("OnAdLoadFailed"), v.Unit, "answer", SimParam.Long("errorCode", err.Code));
            OnAdLoadFailedEvent?.Invoke(v.Unit, err);
        }
        // Runs after both a fill and a failure, and for hidden banners too, so one failed load
        // doesn't end the refreshing. Each refresh that fills while the banner is showing pays
        // another impression.
        if (Format == "BANNER") ScheduleLoad(v, _ctx.Delay("bannerRefresh", 30));
    }

    private void PayImpression(View v)
    {
        if (v.Ad is null) return;
        _ctx.Record(SimMediation.Service, Op("OnAdRevenuePaid"), v.Unit, "answer", SimParam.Double("revenue", v.Ad.Revenue));
        OnAdRevenuePaidEvent?.Invoke(v.Unit, v.Ad);
        _owner.ReportPaid(v.Ad);
    }

    public void SetBackgroundColor(string adUnitId, Color color)
    {
        // When there is no view, v is null, which the note below relies on; the colour is then
        // recorded but not kept for a later Create.
        if (_views.TryGetValue(adUnitId ?? string.Empty, out View? v)) v.Background = color;
        _ctx.Record(SimMediation.Service, Op("SetBackgroundColor"), adUnitId ?? string.Empty, v is null ? "no view" : "", SimParam.Text("color", $"{color.r:0.##},{color.g:0.##},{color.b:0.##}"));
    }

    public void Show(string adUnitId)
    {
        string unit = adUnitId ?? string.Empty;
        if (!_views.TryGetValue(unit, out View? v))
        {
            _ctx.Record(SimMediation.Service, Op("Show"), unit, "no view created for this unit");
            return;
        }
        _ctx.Record(SimMediation.Service, Op("Show"), unit);
        // A repeated Show is recorded but neither adds the strip again nor pays again.
        if (v.Showing) return;
        v.Showing = true;
        // Built on the first Show and reused after each Hide.
        v.Strip ??= new BannerStrip(this, v);
        _ctx.Layer.Add(v.Strip);
        // Pays whenever a loaded view goes from hidden to showing. If nothing is loaded yet,
        // Answer pays when the fill arrives, because the view is already showing by then.
        if (v.Loaded) PayImpression(v);
    }

    public void Hide(string adUnitId)
    {
        string unit = adUnitId ?? string.Empty;
        View? v = _views.GetValueOrDefault(unit);
        _ctx.Record(SimMediation.Service, Op("Hide"), unit, v is null ? "no view created for this unit" : "");
        if (v is null) return;
        // Only visibility ends. The view, its ad and its timer stay, so a hidden banner keeps
        // refreshing and can be shown again without a new load.
        v.Showing = false;
        if (v.Strip is not null) _ctx.Layer.Remove(v.Strip);
    }

    public void Destroy(string adUnitId)
    {
        string unit = adUnitId ?? string.Empty;
        View? v = _views.GetValueOrDefault(unit);
        _ctx.Record(SimMediation.Service, Op("Destroy"), unit, v is null ? "no view created for this unit" : "");
        if (v is null) return;
        // Stops the waiting load before the view is dropped. After the removal below, Exists
        // returns false and the same unit id can be created afresh.
        v.Timer?.Dispose();
        if (v.Strip is not null) _ctx.Layer.Remove(v.Strip);
        _views.Remove(unit);
    }

    /// <summary>
    /// Only recorded, even without a view; unlike the full-screen formats, nothing is kept.
    /// </summary>
    public void SetLocalExtraParameter(string adUnitId, string key, string? value) =>
        _ctx.Record(SimMediation.Service, Op("SetLocalExtraParameter"), adUnitId ?? string.Empty, ps: new[] { SimParam.Text("key", key), SimParam.Text("value", value) });

    internal void Clicked(View v)
    {
        // Before the first fill there is no ad to report, so the click is dropped without a
        // record.
        if (v.Ad is null) return;
        _ctx.Record(SimMediation.Service, Op("OnAdClicked"), v.Unit, "user");
        OnAdClickedEvent?.Invoke(v.Unit, v.Ad);
        // An MREC click is answered with expand and collapse back to back, so handlers that pause
        // on one and resume on the other both get their turn. Neither event is recorded.
        if (Format == "MREC")
        {
            OnAdExpandedEvent?.Invoke(v.Unit, v.Ad);
            OnAdCollapsedEvent?.Invoke(v.Unit, v.Ad);
        }
    }

    /// <summary>
    /// Yields lines such as "BANNER unit1: loaded, showing at BottomCenter", read from the live
    /// views during enumeration.
    /// </summary>
    public IEnumerable<string> Describe() =>
        _views.Values.Select(v => $"{Format} {v.Unit}: {(v.Loaded ? "loaded" : "not loaded")}, {(v.Showing ? "showing" : "hidden")} at {v.Position}");
}
