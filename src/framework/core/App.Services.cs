using Engine;
using Quillmark.Statics;
using Sdk;
using Sdk.Consent;

namespace Quillmark.Core;

/// <summary>
/// The calls the start-up and the loader make into consent, analytics and advertising. Each is one
/// delegate so that a test can script it and the real subsystem is wired in one line; the defaults
/// are the desktop's behaviour before those subsystems are present.
/// </summary>
public static class AppServices
{
    /// <summary>Runs the consent flow and calls <c>done</c> exactly once.</summary>
    public static Action<Action> RunConsent { get; set; } = DirectConsent.Run;

    /// <summary>Starts the analytics sender.</summary>
    public static Action InitAnalytics { get; set; } = () => Log.Info("[Quillmark.Core.AppServices] analytics is not part of this build; nothing to start.");

    /// <summary>Sends a custom event with string parameters.</summary>
    public static Action<string, IReadOnlyList<KeyValuePair<string, string>>?> SendCustomEvent { get; set; } = (name, ps) =>
        Log.Info($"[Quillmark.Core.AppServices] custom event {name}({string.Join(", ", (ps ?? Array.Empty<KeyValuePair<string, string>>()).Select(p => p.Key + "=" + p.Value))}) (analytics not wired)");

    /// <summary>Starts the ad manager; calls <c>done</c> (may be null) before it returns.</summary>
    public static Action<Action?> InitAdManager { get; set; } = done => done?.Invoke();

    /// <summary>The remote-configuration sync: start, ready flag, fetch with a changed flag.</summary>
    public static Action ByteBrewInit { get; set; } = DirectRemoteConfig.Init;
    public static Func<bool> ByteBrewIsInited { get; set; } = DirectRemoteConfig.IsInited;
    public static Action<Action<bool>> ByteBrewUpdateRemoteConfig { get; set; } = DirectRemoteConfig.Update;

    /// <summary>The app-open ad: load, availability, show.</summary>
    public static Action LoadAppOpenAd { get; set; } = () => Log.Info("[Quillmark.Core.AppServices] app-open ads are not part of this build.");
    public static Func<bool> IsAppOpenAdAvailable { get; set; } = () => false;
    public static Action ShowAppOpenAdIfAvailable { get; set; } = () => Log.Info("[Quillmark.Core.AppServices] no app-open ad to show.");

    /// <summary>Whether the ad manager holds a loaded interstitial.</summary>
    public static Func<bool> IsInterstitialReady { get; set; } = () => false;

    /// <summary>Opens the developer ad test panel (once).</summary>
    public static Action CreateAdTestUI { get; set; } = () => Log.Info("[Quillmark.Core.AppServices] the ad test panel is not part of this build.");

    /// <summary>The pause interstitial: the ad manager's switch, the prompt event, the request.</summary>
    public static Func<bool> IsPauseAdEnabled { get; set; } = () => false;
    public static Action<string> SendInterstitialPrompt { get; set; } = _ => { };
    public static Action<Action?, string> ShowInterstitialByCondition { get; set; } = (callback, _) => callback?.Invoke();

    /// <summary>Puts every default back (tests).</summary>
    public static void Reset()
    {
        RunConsent = DirectConsent.Run;
        InitAnalytics = () => Log.Info("[Quillmark.Core.AppServices] analytics is not part of this build; nothing to start.");
        SendCustomEvent = (name, ps) =>
            Log.Info($"[Quillmark.Core.AppServices] custom event {name}({string.Join(", ", (ps ?? Array.Empty<KeyValuePair<string, string>>()).Select(p => p.Key + "=" + p.Value))}) (analytics not wired)");
        InitAdManager = done => done?.Invoke();
        ByteBrewInit = DirectRemoteConfig.Init;
        ByteBrewIsInited = DirectRemoteConfig.IsInited;
        ByteBrewUpdateRemoteConfig = DirectRemoteConfig.Update;
        LoadAppOpenAd = () => Log.Info("[Quillmark.Core.AppServices] app-open ads are not part of this build.");
        IsAppOpenAdAvailable = () => false;
        ShowAppOpenAdIfAvailable = () => Log.Info("[Quillmark.Core.AppServices] no app-open ad to show.");
        IsInterstitialReady = () => false;
        CreateAdTestUI = () => Log.Info("[Quillmark.Core.AppServices] the ad test panel is not part of this build.");
        IsPauseAdEnabled = () => false;
        SendInterstitialPrompt = _ => { };
        ShowInterstitialByCondition = (callback, _) => callback?.Invoke();
    }

    internal static void SendVersionEvent(string eventName, string version) =>
        SendCustomEvent(eventName, new[] { new KeyValuePair<string, string>("version", version) });
}

/// <summary>
/// The consent flow straight on the consent service: refresh the information, show the form when
/// ads cannot be requested yet, and report done once in every outcome.
/// </summary>
internal static class DirectConsent
{
    public static void Run(Action done)
    {
        IConsentSdk consent = PlatformServices.Current.Consent;
        bool reported = false;
        void Done()
        {
            if (reported) return;
            reported = true;
            done();
        }
        if (Quillmark.BuildTools.BuildSetting.IS_DEV) consent.Reset();
        var parameters = new ConsentRequestParameters(false,
            Quillmark.BuildTools.BuildSetting.IS_DEV ? new ConsentDebugSettings(DebugGeography.EEA) : null);
        consent.Update(parameters, error =>
        {
            if (error is not null || consent.CanRequestAds()) { Done(); return; }
            consent.LoadForm((form, _) =>
            {
                if (form is null) { Done(); return; }
                form.Show(_ => Done());
            });
        });
    }
}

/// <summary>
/// The remote values straight from the remote-configuration service: each <see cref="RemoteConfig"/>
/// row takes the service's value when it is printable, non-empty and different.
/// </summary>
internal static class DirectRemoteConfig
{
    private static bool s_started;

    public static void Init()
    {
        PlatformServices services = PlatformServices.Current;
        if (!s_started)
        {
            s_started = true;
            if (Resources.Load<GameObject>(Sdk.Analytics.SimByteBrew.TemplatePath) is { } template)
                EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(template, null));
        }
        services.ByteBrew.InitializeByteBrew();
    }

    public static bool IsInited() => PlatformServices.Current.ByteBrew.IsByteBrewInitialized();

    public static void Update(Action<bool> callback)
    {
        var bb = PlatformServices.Current.ByteBrew;
        bb.RemoteConfigsUpdated(() =>
        {
            bool changed = false;
            foreach (RemoteConfig row in DataBase.GetValues<RemoteConfig>(DataBase.TYPE_BY.KEY))
            {
                string value = new string(bb.GetRemoteConfigForKey(row.key, row.value).Where(c => c >= ' ' && c <= '~').ToArray());
                if (value.Length == 0 || value == row.value) continue;
                row.value = value;
                changed = true;
            }
            callback(changed);
        });
    }

    internal static void Reset() => s_started = false;
}
