/*
 * Decides whether ads may be shown, passes requests to one adapter and returns the results to the
 * callers. Init creates the manager object and its adapter and must run before ads can be shown.
 * An adapter's answer goes through a per-request handler into a static list; the next Update
 * empties the list, runs the update check and then the caller's callback, after the update notice
 * if one is due. Requests refused for lack of a manager are answered directly, without the list or
 * the check. ShowInterstitialByCondition puts the exposure rules in front of ShowInterstitial, and
 * those rules keep their own cooldown and window state.
 */
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Ads.Adapter;
using Quillmark.Core;
using Quillmark.Util;
using Sdk;

namespace Quillmark.Ads;

/// <summary>
/// The framework's ad manager. It owns the one adapter, decides whether an interstitial may be shown
/// (the exposure rules), and hands every adapter result back to its caller from its own per-frame
/// update on the main thread. After each interstitial and rewarded video it runs the update check.
/// Every request gets exactly one answer: results are kept per request, not in one shared slot, so
/// overlapping requests cannot lose each other's callbacks.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>
    /// The manager itself produces only FAIL, when it refuses a rewarded request; other codes pass
    /// from the adapter to the caller unchanged.
    /// </summary>
    public enum Code { NONE = 0, REWARED = 1, SUCCESS = 2, FAIL = 3, CANCEL = 4, LOAD_FAIL = 5, TIME_OUT = 6 }

    public enum BannerPosiiton { TOP = 0, BOTTOM = 1 }

    /// <summary>
    /// Only the presence of this key matters: once it is stored, the cooldown rule applies.
    /// </summary>
    public const string FirstInterstitialPrefKey = "qm_am_is_ifi";
    public const string DefaultPlacement = "levelend";
    /// <summary>
    /// The shortest cooldown, whatever the remote interval says; an interval of 0 still means 5
    /// seconds.
    /// </summary>
    public const int CooldownFloorSeconds = 5;
    public const float InterstitialWaitSeconds = 5f;

    private static readonly LogClassPrinter s_rvPrinter = new("Admanager", "#ffd700");

    public static AdManager? singleton { get; private set; }
    /// <summary>
    /// Lives and dies with singleton: Init sets both, and OnDestroy and ResetForNewRun clear both.
    /// </summary>
    private static IAdapter? _adapter;

    public static bool Enable { get; private set; }

    /// <summary>Allows an interstitial on return from the background; nothing turns it on.</summary>
    public static bool EnablePauseAd { get; private set; }

    public static void SetEnablePauseAd(bool value) => EnablePauseAd = value;

    /// <summary>
    /// Start of the current counting window. The minimum value makes the first window check open a
    /// fresh window.
    /// </summary>
    private static DateTime _prvTime = DateTime.MinValue;
    /// <summary>
    /// Checks counted in the current window after the one that opened it; refused ones count too.
    /// </summary>
    private static int _adCounter;

    /// <summary>
    /// Remembers what was asked for, not what is on screen: ShowBanner sets it before the adapter
    /// is called, whether or not a banner is loaded.
    /// </summary>
    public static bool IsVisibleBanner { get; private set; }
    public static int CurrentAdCounter => _adCounter;
    public static DateTime PrevTime => _prvTime;

    /// <summary>Results waiting for the next frame, in arrival order, each with its own caller.</summary>
    private static readonly List<(Action<Code>? Callback, Code Result)> s_rvResults = new();
    private static readonly List<(Action<bool>? Callback, bool Result)> s_isResults = new();

    internal static IAdapter? Adapter => _adapter;

    /// <summary>Builds the adapter the manager drives; the mediation adapter over the platform services unless a test installed its own.</summary>
    internal static IAdapterFactory AdapterFactory { get; set; } = MediationAdapterFactory.Instance;

    /// <summary>
    /// Built from the identifier at each read, so the identifier must be set before Init hands this
    /// address on.
    /// </summary>
    public static string StoreAddress => "https://play.google.com/store/apps/details?id=" + Application.Identifier;

    // ---------------- set-up ----------------

    public static void Init(Action? done)
    {
        Log.Info("[Quillmark.Admanager.Init] Begin");
        // A repeated call with a live manager changes nothing and only runs done; a destroyed one
        // is replaced.
        if (singleton is not null && IsAlive(singleton))
        {
            Log.Info("[Quillmark.Admanager.Init] Stop. already inited");
        }
        else
        {
            var go = new GameObject("AdManager");
            singleton = go.AddComponent<AdManager>();
            // The factory is read only here, so a test has to install its own before Init.
            _adapter = AdapterFactory.Create();
            PlatformServices.Current.PubMatic.SetApplicationInfo(StoreAddress);
            // Set before the adapter starts, so a call that comes back into the manager during the
            // adapter's Init passes the Enable checks.
            Enable = true;
            _adapter.Init();
            DontDestroyOnLoad(go);
        }
        // Runs inside Init on both paths. It says that the manager exists, not that an ad has
        // loaded.
        done?.Invoke();
    }

    protected override void Awake()
    {
        // Removes this object only when another live manager is registered; a null or dead
        // singleton does not count as a rival.
        if (singleton is not null && singleton != this && IsAlive(singleton)) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake also ends here, and must not clear the state that belongs
        // to the registered manager.
        if (singleton != this) return;
        singleton = null;
        _adapter = null;
        Enable = false;
    }

    protected override void OnApplicationPause(bool pause) => _adapter?.OnApplicationPause(pause);

    /// <summary>Forgets the manager and every pending result (tests, a new run).</summary>
    internal static void ResetForNewRun()
    {
        // singleton is cleared straight after this, so if OnDestroy runs later it finds no match
        // and leaves the state of a newly made manager alone.
        if (singleton is not null && IsAlive(singleton)) Destroy(singleton.GameObject);
        singleton = null;
        _adapter = null;
        Enable = false;
        EnablePauseAd = false;
        _prvTime = DateTime.MinValue;
        _adCounter = 0;
        IsVisibleBanner = false;
        s_rvResults.Clear();
        s_isResults.Clear();
        AdapterFactory = MediationAdapterFactory.Instance;
    }

    // ---------------- per-frame hand-off ----------------

    protected override void Update()
    {
        if (s_rvResults.Count > 0)
        {
            // The list is copied and emptied before any callback runs. A callback may ask for
            // another ad and so add a result, which would break a loop over the list itself; a
            // rewarded result added here waits for the next frame.
            var batch = s_rvResults.ToArray();
            s_rvResults.Clear();
            foreach (var (cb, code) in batch) CompleteRewarded(cb, code);
        }
        if (s_isResults.Count > 0)
        {
            // This list is read after the rewarded batch, so an interstitial result added by one
            // of those callbacks is still delivered in this frame.
            var batch = s_isResults.ToArray();
            s_isResults.Clear();
            foreach (var (cb, shown) in batch) CompleteInterstitial(cb, shown);
        }
    }

    /// <summary>A handler for one request: the adapter's first answer is kept for the next frame, any later one is dropped.</summary>
    private static Action<bool> InterstitialHandler(Action<bool>? callback)
    {
        // Captured by the returned handler, so each request has its own flag. If the adapter
        // answers true and then false, only true is queued.
        bool answered = false;
        return shown =>
        {
            if (answered) { Log.Warning("[Quillmark.AdManager.ShowInterstitial] a second answer for one request was dropped."); return; }
            answered = true;
            s_isResults.Add((callback, shown));
        };
    }

    /// <summary>
    /// Works like InterstitialHandler, but with result codes. A null callback is queued as well, so
    /// the update check still runs for that request.
    /// </summary>
    private static Action<Code> RewardedHandler(Action<Code>? callback)
    {
        bool answered = false;
        return code =>
        {
            if (answered) { Log.Warning("[Quillmark.AdManager.ShowRewardedVideo] a second answer for one request was dropped."); return; }
            answered = true;
            s_rvResults.Add((callback, code));
        };
    }

    /// <summary>
    /// The update check runs whether or not the ad was shown. Only the Notice outcome delays the
    /// callback, until the notice is answered.
    /// </summary>
    private static void CompleteInterstitial(Action<bool>? callback, bool shown)
    {
        switch (CheckUpdate(AdsRemoteConfig.Text(AdsRemoteConfig.ADS_NR), AdsRemoteConfig.Text(AdsRemoteConfig.USPATH_A), Application.Version))
        {
            case UpdateCheck.Notice:
                ShowNotice(() => Run(callback, shown, "InvokeCallback_ShowInterstitial"));
                break;
            default:
                Run(callback, shown, "InvokeCallback_ShowInterstitial");
                break;
        }
    }

    private static void CompleteRewarded(Action<Code>? callback, Code code)
    {
        FuncLogPrinter p = s_rvPrinter.GetFuncPrinter("InvokeCallback_ShowRewardedVideo");
        p.Begin($"code: {code}");
        // The first three outcomes differ only in what they log, and all go on to the Run call at
        // the end.
        switch (CheckUpdate(AdsRemoteConfig.Text(AdsRemoteConfig.ADS_NR), AdsRemoteConfig.Text(AdsRemoteConfig.USPATH_A), Application.Version))
        {
            case UpdateCheck.NoValue:
                p.Stop($"code: {code},  reason 1");
                break;
            case UpdateCheck.PartCountDiffers:
                p.Stop($"code: {code},  reason 2");
                break;
            case UpdateCheck.UpToDate:
                p.Proc($"code: {code},  proc 2");
                break;
            case UpdateCheck.Notice:
                p.Log($"CALL | ShowNotiPopup, code: {code}");
                ShowNotice(() =>
                {
                    p.Log($"CALLBACK | ShowNotiPopup, code: {code}");
                    p.Proc($"code: {code},  proc 1");
                    Run(callback, code, "InvokeCallback_ShowRewardedVideo");
                });
                // The notice's own callback calls Run, so falling through here would answer the
                // caller twice.
                return;
        }
        Run(callback, code, "InvokeCallback_ShowRewardedVideo");
    }

    private static void ShowNotice(Action then)
    {
        // Keeps a second answer from the notice from opening the store or running the continuation
        // again.
        bool closed = false;
        AdsApp.ShowUpdateNotice(answer =>
        {
            if (closed) return;
            closed = true;
            // The store is opened before the caller continues; with another answer the caller
            // simply continues.
            if (answer == UpdateNoticeAnswer.Update) AdsApp.OpenStore(AdsRemoteConfig.Text(AdsRemoteConfig.USPATH_A));
            then();
        });
    }

    /// <summary>
    /// Catches what a caller's handler throws. Update has already emptied its list by then, so an
    /// escaping exception would lose the remaining results of the batch.
    /// </summary>
    private static void Run<T>(Action<T>? callback, T value, string where)
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error($"[Quillmark.AdManager.{where}] the caller's handler threw; the ad result was still delivered once.");
        }
    }

    // ---------------- update check ----------------

    public enum UpdateCheck { NoValue, PartCountDiffers, UpToDate, Notice }

    /// <summary>
    /// Compares the remote "lowest version without a notice" with the app version, part by part. No
    /// notice without both remote values; none when the part counts differ; a part that is not an
    /// integer asks for the notice; otherwise the first differing part decides.
    /// </summary>
    public static UpdateCheck CheckUpdate(string? required, string? storeUrl, string appVersion)
    {
        // "0" counts as unset, just like null or empty text, for both remote values.
        if (string.IsNullOrEmpty(required) || required == "0" || string.IsNullOrEmpty(storeUrl) || storeUrl == "0") return UpdateCheck.NoValue;
        string[] r = required.Split('.');
        string[] a = (appVersion ?? string.Empty).Split('.');
        // "1.4" against "1.4.0" stops here; missing parts are not filled up with zeros.
        if (r.Length != a.Length) return UpdateCheck.PartCountDiffers;
        // Parts compare as numbers from left to right. Required "1.10.0" against app "1.9.5": 1
        // equals 1, then 10 > 9 gives Notice. Required "1.4.0" against "1.5.0" gives UpToDate at 4
        // < 5.
        for (int i = 0; i < r.Length; i++)
        {
            // Reached only while all earlier parts are equal, so "1.x" against "2.0" is already
            // settled as UpToDate by the first part.
            if (!int.TryParse(r[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int rp) ||
                !int.TryParse(a[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int ap))
                return UpdateCheck.Notice;
            if (rp < ap) return UpdateCheck.UpToDate;
            if (rp > ap) return UpdateCheck.Notice;
        }
        return UpdateCheck.UpToDate;
    }

    // ---------------- interstitial ----------------

    public static bool IsInterstitialReady() => singleton is not null && _adapter is not null && _adapter.IsInterstitialReady();

    public static void LoadInterstitial() => _adapter?.LoadInterstitial();

    /// <summary>
    /// The callback runs once on each path and does not say whether an ad was shown. It runs at
    /// once when the manager is disabled or a rule refuses, otherwise after the interstitial's
    /// result.
    /// </summary>
    public static void ShowInterstitialByCondition(Action? callback, string? placement)
    {
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_S);
        if (!Enable)
        {
            callback?.Invoke();
            return;
        }
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_1_CHECK);
        string p = string.IsNullOrEmpty(placement) ? DefaultPlacement : placement;
        // This check changes state: it can store the first-interstitial key and move the window
        // counter. Call it once per real attempt, not as a mere query.
        if (CheckInterstitial(User.Stage))
        {
            AdsAnalytics.Interstitial.Start(p);
            AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_6_TRY);
            // Once the adapter takes the request, this handler runs from a later Update; the
            // result is reported to analytics before the caller continues.
            ShowInterstitial(shown =>
            {
                if (shown)
                {
                    AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_E);
                    AdsAnalytics.Interstitial.Show(p);
                }
                else AdsAnalytics.Interstitial.FailedToShow(p, EErrorFromType.Unknown, 0, string.Empty);
                callback?.Invoke();
            }, p, true, InterstitialWaitSeconds);
            return;
        }
        // A refused attempt still starts a load, so that an ad may be ready when the rules next
        // allow one.
        if (!IsInterstitialReady()) LoadInterstitial();
        callback?.Invoke();
    }

    /// <summary>The four exposure rules, in order; the first that fails logs why and refuses.</summary>
    public static bool CheckInterstitial(int stage)
    {
        // Each rule sends its funnel event before it is tested, so the last event sent shows which
        // rule refused.
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_2_ON);
        // An unreadable value reads as 0 and therefore turns interstitials off.
        if (ReadRuleInt(AdsRemoteConfig.IS_ON) == 0)
        {
            Log.Info("[Quillmark.AdManager.CheckInterstitial] Is turned off.");
            return false;
        }

        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_3_LV);
        if (stage < ReadRuleInt(AdsRemoteConfig.IS_START_LV))
        {
            Log.Info($"[Quillmark.AdManager.CheckInterstitial] Failed to reach the exposure start stage. stage: {User.Stage}");
            return false;
        }

        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_4_INTER);
        DateTime now = WallClock.Now;
        // The first check to get this far skips the cooldown. The key is stored straight away, so
        // that exemption is used up even if the window rule then refuses or no ad appears.
        if (!Prefs.HasKey(FirstInterstitialPrefKey))
        {
            Prefs.SetInt(FirstInterstitialPrefKey, 1);
            Prefs.Save();
        }
        else
        {
            double t = (now - User.LastAdTime).TotalSeconds;
            int i = ReadRuleInt(AdsRemoteConfig.IS_INTERVAL);
            // With an interval of 30, a check 12 seconds after the last ad is refused. With 0 or
            // an unreadable value the floor of 5 seconds applies.
            if (t < Math.Max(CooldownFloorSeconds, i))
            {
                Log.Info($"[Quillmark.AdManager.CheckInterstitial] During cooldown. timeSec: {t},  interval: {i}");
                return false;
            }
        }

        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_5_N_N);
        if (TryReadWindow(out int w, out int n))
        {
            // The window starts at a check, not at fixed clock times, and is replaced by the first
            // check more than w seconds after its start.
            double s = (now - _prvTime).TotalSeconds;
            if (s > w)
            {
                _prvTime = now;
                _adCounter = 0;
            }
            else
            {
                // The opening check is not counted. With "60;2", checks at 0, 10 and 20 seconds
                // pass this rule with old at 0 and then 1, and one at 30 seconds finds old at 2
                // and is refused.
                int old = _adCounter;
                _adCounter = old + 1;
                if (old >= n)
                {
                    Log.Info($"[Quillmark.AdManager.CheckInterstitial] More than {n} impressions were called per {w} seconds.");
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>A rule's number; a value that is absent or not an integer is logged and read as 0.</summary>
    private static int ReadRuleInt(string key)
    {
        string? text = AdsRemoteConfig.Read(key);
        // int.MinValue marks unreadable text, which keeps a real 0 apart from a bad value: both
        // return 0, but only the bad one is logged.
        int v = text.IntValue(int.MinValue);
        if (v != int.MinValue) return v;
        Log.Error($"[Quillmark.AdManager.CheckInterstitial] remote value {key} \"{text}\" is not an integer; it reads as 0.");
        return 0;
    }

    /// <summary>Reads "W;N". A value without both integer parts turns the window rule off, with an error line.</summary>
    private static bool TryReadWindow(out int w, out int n)
    {
        string? text = AdsRemoteConfig.Read(AdsRemoteConfig.IS_N_SECSHOW);
        // "60;3" gives w = 60 and n = 3, and parts after the second are ignored. Null or empty
        // text splits into one empty part, so it fails the test below.
        string[] parts = (text ?? string.Empty).Split(';');
        w = parts.Length > 0 ? parts[0].IntValue(int.MinValue) : int.MinValue;
        n = parts.Length > 1 ? parts[1].IntValue(int.MinValue) : int.MinValue;
        if (parts.Length >= 2 && w != int.MinValue && n != int.MinValue) return true;
        Log.Error($"[Quillmark.AdManager.CheckInterstitial] remote value {AdsRemoteConfig.IS_N_SECSHOW} \"{text}\" is not of the form W;N; the window rule is off.");
        return false;
    }

    public static void ShowInterstitial(Action<bool>? callback, string placement, bool waitUntilLoaded, float timeOut)
    {
        // Refused requests are answered inside this call with false, not in the next Update, so a
        // caller must be ready for its callback before ShowInterstitial returns.
        if (singleton is null || _adapter is null || !Enable)
        {
            Run(callback, false, "ShowInterstitial");
            return;
        }
        // The adapter always waits 5 seconds for a load, whatever the caller asked.
        _adapter.ShowInterstitial(InterstitialHandler(callback), placement ?? string.Empty, waitUntilLoaded, InterstitialWaitSeconds);
    }

    public static void CancelInterstitial() => _adapter?.CancelInterstitial();
    public static void HideInterstitial() => _adapter?.HideInterstitial();

    // ---------------- rewarded ----------------

    public static bool IsRewardedAdReady() => singleton is not null && _adapter is not null && Enable && _adapter.IsRewardedVideoReady();

    /// <summary>
    /// Unlike the interstitial, this passes the caller's timeOut on to the adapter.
    /// </summary>
    public static void ShowRewardedVideo(Action<Code>? callback, string placement, bool waitUntilLoaded, float timeOut)
    {
        Log.Info("[Quillmark.Admanager.ShowRewardedVideo] BEGIN | placement: " + placement);
        if (singleton is null || _adapter is null)
        {
            Log.Info("[Quillmark.Admanager.ShowRewardedVideo] STOP | placement: " + placement + ", error singleton");
            // Answered inside the call, without the update check that follows an adapter's result.
            Run(callback, Code.FAIL, "ShowRewardedVideo");
            return;
        }
        if (!Enable)
        {
            Log.Info("[Quillmark.Admanager.ShowRewardedVideo] STOP | placement: " + placement + ", false == enable");
            Run(callback, Code.FAIL, "ShowRewardedVideo");
            return;
        }
        _adapter.ShowRewardedVideo(RewardedHandler(callback), placement ?? string.Empty, waitUntilLoaded, timeOut);
        // Marks the hand-over to the adapter, not the end of the video; the result is queued for
        // Update.
        Log.Info("[Quillmark.Admanager.ShowRewardedVideo] END | placement: " + placement);
    }

    // ---------------- banner and MREC ----------------

    public static void LoadBanner(BannerPosiiton position)
    {
        if (Enable) _adapter?.LoadBanner(position);
    }

    public static void ShowBanner()
    {
        Log.Info("[QM.AdManager.ShowBanner] BEGIN");
        // The flag lets only the first of several calls through; HideBanner must clear it before
        // the adapter is asked to show again.
        if (Enable && !IsVisibleBanner && _adapter is not null)
        {
            IsVisibleBanner = true;
            _adapter.ShowBanner();
            Log.Info("[QM.AdManager.ShowBanner] END");
            return;
        }
        Log.Info($"[QM.AdManager.ShowBanner] STOP | enable: {Enable},  IsVisibleBanner: {IsVisibleBanner}");
    }

    public static void HideBanner()
    {
        Log.Info("[QM.AdManager.HideBanner] BEGIN");
        if (!IsVisibleBanner)
        {
            Log.Info("[QM.AdManager.HideBanner] STOP | false == IsVisibleBanner");
            return;
        }
        // Cleared even when there is no adapter to tell, so that a later ShowBanner is not
        // blocked.
        IsVisibleBanner = false;
        _adapter?.HideBanner();
        Log.Info("[QM.AdManager.HideBanner] END");
    }

    /// <summary>
    /// Depends only on the adapter: before Init this is false, and showing or hiding does nothing.
    /// </summary>
    public static bool IsMRECReady() => _adapter is not null && _adapter.IsMRECReady();
    public static void ShowMREC() => _adapter?.ShowMREC();
    public static void HideMREC() => _adapter?.HideMREC();
}
