/*
 * Simulates an app-open ad SDK whose answers come from outcome scripts and arrive through the
 * scheduler. A load draws its outcome at once and, after a delay, hands the callback either an ad
 * or an error. Showing that ad puts a card on the layer and enters full-screen mode; the card's
 * button, or its timed auto-close, calls back into the ad, which takes the card down and raises
 * the closed event. Ads share the SDK object's display script, its showing flag and its list of
 * held ads, and each ad can be tried only once.
 */
using Engine;
using Sdk.Ui;

namespace Sdk.Ads;

public sealed record AdRequest(IReadOnlyDictionary<string, string>? Extras = null);
public sealed record LoadAdError(int Code, string Message);
public sealed record AdError(int Code, string Message);
/// <summary>An impression's value in micros of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>A loaded app-open ad. Its events belong to it, so subscriptions end with the ad.</summary>
public interface IAppOpenAd
{
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action<AdValue?>? OnAdPaid;
    void Show();
    void Destroy();
    bool CanShow { get; }
}

/// <summary>The app-open ad SDK.</summary>
public interface IAppOpenSdk
{
    /// <summary>
    /// The callback gets an ad with a null error, or a null ad with an error. A script answer of
    /// never means it isn't called, so a caller that must go on needs its own timeout.
    /// </summary>
    void Load(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback);
    OutcomeScript LoadScript { get; }
    OutcomeScript DisplayScript { get; }
    bool IsShowing { get; }
    /// <summary>
    /// Goes up when a load is filled and down when the ad's close is processed or the ad is
    /// destroyed. A failed display doesn't lower it, so such an ad counts until Destroy.
    /// </summary>
    int HeldAds { get; }
}

public sealed class SimAppOpenSdk : IAppOpenSdk
{
    public const string Service = "AppOpen";
    private readonly SimContext _ctx;
    private readonly List<SimAppOpenAd> _held = new();

    public SimAppOpenSdk(SimContext ctx)
    {
        _ctx = ctx;
        LoadScript = OutcomeScript.FromConfig(ctx.Config, "aoa", 3, 29);
        DisplayScript = OutcomeScript.FromConfig(ctx.Config, "aoa.display", 0, 31);
    }

    public OutcomeScript LoadScript { get; }
    public OutcomeScript DisplayScript { get; }
    public bool IsShowing { get; internal set; }
    public int HeldAds => _held.Count;
    internal SimContext Context => _ctx;

    public void Load(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> callback)
    {
        // Drawn when the load is requested, not when it answers, so script entries follow the
        // order of Load calls and the record can tell the answer in advance.
        Outcome o = LoadScript.Next();
        _ctx.Record(Service, "Load", adUnitId ?? string.Empty, "will answer " + o);
        if (o.Kind == OutcomeKind.Never) return;
        _ctx.Scheduler.After(_ctx.Delay("aoa.loadLatency", 1.5), () =>
        {
            if (o.IsOk)
            {
                var ad = new SimAppOpenAd(this, adUnitId ?? string.Empty);
                // Held before the callback runs, so HeldAds already includes this ad when the
                // callback looks.
                _held.Add(ad);
                _ctx.Record(Service, "Load.Callback", adUnitId ?? string.Empty, "answer: ad");
                callback?.Invoke(ad, null);
            }
            else
            {
                var e = new LoadAdError(o.Code, o.Message.Length > 0 ? o.Message : "No fill.");
                _ctx.Record(Service, "Load.Callback", adUnitId ?? string.Empty, "answer: error", SimParam.Text("message", e.Message));
                callback?.Invoke(null, e);
            }
        }, "app-open load");
    }

    /// <summary>
    /// Removing an ad that is no longer in the list does nothing, so Destroy and the close step may
    /// both release the same ad.
    /// </summary>
    internal void Release(SimAppOpenAd ad) => _held.Remove(ad);
}

internal sealed class SimAppOpenAd : IAppOpenAd
{
    private readonly SimAppOpenSdk _sdk;
    /// <summary>
    /// Set by the first Show that gets past the CanShow check and never reset, even if the display
    /// then fails; another try needs a newly loaded ad.
    /// </summary>
    private bool _used;
    private bool _destroyed;

    public SimAppOpenAd(SimAppOpenSdk sdk, string unit)
    {
        _sdk = sdk;
        Unit = unit;
    }

    public string Unit { get; }
    public bool CanShow => !_used && !_destroyed;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue?>? OnAdPaid;

    /// <summary>
    /// Takes one of three paths: refused because the ad is used or destroyed, failed by the display
    /// script, or shown. Each path hands its events to the scheduler with zero delay instead of
    /// raising them directly here.
    /// </summary>
    public void Show()
    {
        SimContext ctx = _sdk.Context;
        if (!CanShow)
        {
            ctx.Record(SimAppOpenSdk.Service, "Show", Unit, _destroyed ? "destroyed ad" : "ad already shown");
            ctx.Scheduler.After(0, () => OnAdFullScreenContentFailed?.Invoke(new AdError(0, "The ad has already been shown or destroyed.")));
            return;
        }
        _used = true;
        Outcome d = _sdk.DisplayScript.Next();
        ctx.Record(SimAppOpenSdk.Service, "Show", Unit, d.IsOk ? "" : "will fail to show: " + d);
        if (!d.IsOk)
        {
            ctx.Scheduler.After(0, () =>
            {
                var e = new AdError(d.Code, d.Message);
                ctx.Record(SimAppOpenSdk.Service, "OnAdFullScreenContentFailed", Unit, "answer", SimParam.Text("message", e.Message));
                OnAdFullScreenContentFailed?.Invoke(e);
            });
            return;
        }
        var card = new AppOpenCard(this, ctx);
        // The card and full-screen mode start during the call, while IsShowing turns true only in
        // the scheduled step below. The enter call is matched by the leave call in Closed.
        ctx.Layer.Add(card);
        ctx.EnterFullScreenAd();
        ctx.Scheduler.After(0, () =>
        {
            // Set before the events, so a handler of the opened event already reads IsShowing as
            // true.
            _sdk.IsShowing = true;
            ctx.Record(SimAppOpenSdk.Service, "OnAdFullScreenContentOpened", Unit, "answer");
            OnAdFullScreenContentOpened?.Invoke();
            ctx.Record(SimAppOpenSdk.Service, "OnAdImpressionRecorded", Unit, "answer");
            OnAdImpressionRecorded?.Invoke();
            // The default of 25,000 micros is 0.025 USD. With aoa.paidNull set the event carries
            // null, so OnAdPaid handlers must cope with a missing value.
            AdValue? value = ctx.Config.GetBool("aoa.paidNull", false) ? null : new AdValue(ctx.Config.GetLong("aoa.valueMicros", 25_000), "USD");
            ctx.Record(SimAppOpenSdk.Service, "OnAdPaid", Unit, value is null ? "answer: no value" : "answer",
                SimParam.Long("valueMicros", value?.ValueMicros ?? 0), SimParam.Text("currency", value?.CurrencyCode ?? string.Empty));
            OnAdPaid?.Invoke(value);
        });
    }

    /// <summary>
    /// Takes the card down and leaves full-screen mode at once, then finishes in a scheduled step.
    /// That step clears IsShowing and releases the ad before raising the event, so a closed handler
    /// sees neither and can load the next ad.
    /// </summary>
    internal void Closed(AppOpenCard card)
    {
        SimContext ctx = _sdk.Context;
        ctx.Record(SimAppOpenSdk.Service, "Close", Unit, "user closed");
        ctx.Layer.Remove(card);
        ctx.LeaveFullScreenAd();
        ctx.Scheduler.After(0, () =>
        {
            _sdk.IsShowing = false;
            _sdk.Release(this);
            ctx.Record(SimAppOpenSdk.Service, "OnAdFullScreenContentClosed", Unit, "answer");
            OnAdFullScreenContentClosed?.Invoke();
        });
    }

    public void Destroy()
    {
        // Makes CanShow false for good. A later Show is then answered with the failed event, not
        // an exception.
        _destroyed = true;
        _sdk.Release(this);
        _sdk.Context.Record(SimAppOpenSdk.Service, "Destroy", Unit);
    }
}

/// <summary>The app-open ad on screen: a full-window card with "Continue to app".</summary>
internal sealed class AppOpenCard(SimAppOpenAd ad, SimContext ctx) : SimScreen
{
    private readonly double _openedAt = ctx.Now;
    /// <summary>
    /// Lets only the first close through. A tap and the auto-close can both reach OnButton, and a
    /// second pass would leave full-screen mode twice and raise the closed event again.
    /// </summary>
    private bool _closed;

    public override bool IsModal => true;
    public override string Kind => "appopen";

    protected internal override void Tick(double realNow)
    {
        // Closes by itself only when AutoResolve is on. With the default 0.5 s, a card opened at
        // 10.0 closes on the first tick at 10.5 or later; the tiny tolerance keeps floating-point
        // rounding from costing one more tick.
        if (ctx.AutoResolve && realNow - _openedAt >= ctx.Config.GetSeconds("aoa.autoCloseAfter", 0.5) - 1e-9) OnButton("continue");
    }

    protected internal override void OnButton(string id)
    {
        if (id != "continue" || _closed) return;
        _closed = true;
        ad.Closed(this);
    }

    public override void Layout(float w, float h, List<SimButton> buttons)
    {
        // Scales a 540 by 960 design by the tighter side so it fits both ways. At 1080 by 1920 the
        // scale is 2, which puts the button at x 120, y 1580, 840 wide and 140 high. Draw must use
        // the same formula to match.
        float s = Math.Min(w / 540f, h / 960f);
        buttons.Add(new SimButton("continue", new Rect(60 * s, h - 170 * s, w - 120 * s, 70 * s)));
    }

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        float s = Math.Min(w / 540f, h / 960f);
        OverlayGui.Box(new Rect(0, 0, w, h), new Color(0.07f, 0.16f, 0.2f, 1f));
        var card = new Rect(40 * s, h * 0.2f, w - 80 * s, h * 0.45f);
        OverlayGui.RoundedBox(card, 28 * s, new Color(0.1f, 0.7f, 0.65f, 1f));
        OverlayGui.Text(new Rect(card.x, card.y + 50 * s, card.width, 60 * s), "SIM APP-OPEN AD", (int)(38 * s), Color.White);
        OverlayGui.Text(new Rect(card.x, card.y + 120 * s, card.width, 30 * s), ad.Unit, (int)(20 * s), new Color(1f, 1f, 1f, 0.8f));
        OverlayGui.Text(new Rect(card.x + 30 * s, card.y + card.height * 0.55f, card.width - 60 * s, 80 * s), "Shown while the app opens or comes back.", (int)(22 * s), Color.White, wrap: true);
        // The id ties Layout, Draw and OnButton together; if one of them changes it, the button is
        // no longer drawn or no longer closes the ad.
        if (Find(buttons, "continue") is { } b) DrawButton(b, "Continue to app", Color.White, Ink, (int)(26 * s));
    }
}
