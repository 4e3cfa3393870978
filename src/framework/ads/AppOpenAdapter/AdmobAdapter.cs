/*
 * Takes an app-open ad from load to show to replacement. LoadAd fills _ad when the SDK answers;
 * ShowAdIfAvailable marks that ad in _showing, attaches its handlers and shows it. The close and
 * failure handlers drop the ad and call LoadAd again, so once a first load has been asked for from
 * outside, each show leads to the next load. Handlers compare references, because _ad may already
 * hold a newer ad when an event of an older one arrives. Paid impressions are reported to Adjust.
 */
using Quillmark.Core.AnalyticsV2;
using Quillmark.BuildTools;
using Quillmark.Util;
using Sdk;
using Sdk.Ads;
using Sdk.Analytics;

namespace Quillmark.Ads.AppOpenAdapter;

/// <summary>
/// Holds at most one loaded app-open ad, shows it on request and loads the next one after each show.
/// A failed load is not retried: the next load comes only after a close or a show failure.
/// </summary>
public sealed class AdmobAdapter : IAppOpenAdapter
{
    public const string Placement = "app_open";

    private static readonly LogClassPrinter s_log = new("AppOpenAdapter.AdmobAdapter", "#8b4513");

    private readonly IAppOpenSdk _sdk;
    private readonly IAdjust _adjust;
    /// <summary>
    /// The loaded ad stays here while it is on screen, so IsAdAvailable is true during a show as
    /// well.
    /// </summary>
    private IAppOpenAd? _ad;
    private IAppOpenAd? _showing;

    public AdmobAdapter(PlatformServices services) : this(services.AppOpen, services.Adjust) { }

    public AdmobAdapter(IAppOpenSdk sdk, IAdjust adjust)
    {
        _sdk = sdk;
        _adjust = adjust;
    }

    public static string AD_UNIT_ID => BuildSetting.APPOPEN_AD_ID;

    public bool IsAdAvailable => _ad is not null;
    public bool IsShowingAd { get; private set; }

    public void LoadAd()
    {
        FuncLogPrinter p = s_log.GetFuncPrinter("LoadAd");
        p.Begin();
        var request = new AdRequest();
        p.Call("AppOpenAd.Load");
        _sdk.Load(AD_UNIT_ID, request, (ad, error) =>
        {
            p.Callback($"AppOpenAd.Load. result: {error is null}");
            if (error is not null || ad is null)
            {
                p.Stop("Failed to load ad. reason: " + (error?.Message ?? "no ad"));
                return;
            }
            // The ad being replaced is destroyed, as nothing here refers to it afterwards; the
            // reference test spares an ad that is delivered twice.
            if (_ad is not null && !ReferenceEquals(_ad, ad)) _ad.Destroy();
            _ad = ad;
            p.End();
        });
    }

    public void ShowAdIfAvailable()
    {
        FuncLogPrinter p = s_log.GetFuncPrinter("ShowAdIfAvailable");
        p.Begin();
        IAppOpenAd? ad = _ad;
        if (ad is null)
        {
            p.Stop("is not ad available");
            return;
        }
        if (IsShowingAd || ReferenceEquals(_showing, ad))
        {
            p.Stop("Is showing ad");
            return;
        }
        // Handed to the SDK: until it opens, a second request must not show it again.
        _showing = ad;
        // Handlers go on before Show so that an event raised during that call is not missed. The
        // guard above also keeps them from being attached twice to one ad, which would double its
        // analytics.
        ad.OnAdFullScreenContentClosed += () => OnClosed(ad);
        ad.OnAdFullScreenContentFailed += e => OnFailedToShow(ad, e);
        ad.OnAdFullScreenContentOpened += () => OnOpened(ad);
        ad.OnAdImpressionRecorded += () => s_log.Log("OnAdImpressionRecorded", "impression recorded");
        ad.OnAdPaid += OnPaid;
        ad.Show();
        AdsAnalytics.AppOpen.Load(Placement);
        p.End();
    }

    private void OnOpened(IAppOpenAd ad)
    {
        IsShowingAd = true;
        AdsAnalytics.AppOpen.Show(Placement);
    }

    private void OnClosed(IAppOpenAd ad)
    {
        // The closed ad leaves _ad before the reload, so a request made while the next load is
        // running finds no ad instead of a used one.
        if (ReferenceEquals(_ad, ad)) _ad = null;
        if (ReferenceEquals(_showing, ad)) _showing = null;
        IsShowingAd = false;
        LoadAd();
        AdsAnalytics.AppOpen.Complete(Placement);
    }

    private void OnFailedToShow(IAppOpenAd ad, AdError? error)
    {
        string message = string.IsNullOrEmpty(error?.Message) ? "unknown" : error!.Message;
        s_log.Log("OnAdFullScreenContentFailed", "reason: " + message);
        if (ReferenceEquals(_ad, ad)) _ad = null;
        if (ReferenceEquals(_showing, ad)) _showing = null;
        LoadAd();
        AdsAnalytics.AppOpen.FailedToShow(Placement, new ErrorInfo(EErrorFromType.Admob, 0, message));
    }

    private void OnPaid(AdValue? value)
    {
        if (value is null)
        {
            s_log.Error("OnAdPaid", "value is null");
            return;
        }
        s_log.Log("OnAdPaid", $"currency: {value.CurrencyCode},  value: {value.ValueMicros}");
        var revenue = new AdjustAdRevenue("admob_sdk") { AdRevenueNetwork = "ADMOB", AdRevenuePlacement = "APP_OPEN" };
        // ValueMicros counts millionths of a currency unit: 12,500 becomes 0.0125.
        revenue.SetRevenue(value.ValueMicros / 1_000_000f, value.CurrencyCode);
        _adjust.TrackAdRevenue(revenue);
    }
}
