/*
 * Stands between the start-up and the real services, so a test can replace one call and leave the
 * others working. Each interface member forwards to a settable delegate of the same name, which at
 * first calls RealAppServices.Instance. Install puts a new instance into the static
 * AppServices.Current, so it has to run before the calls a test wants to catch.
 */
using Quillmark.Core;

namespace Vellicor.Tests.Startup;

/// <summary>
/// The start-up's services as a test scripts them: each call is a delegate the test may set; what it
/// leaves alone goes to the real subsystem.
/// </summary>
public sealed class ScriptedAppServices : IAppServices
{
    private static readonly IAppServices Real = RealAppServices.Instance;

    public Action<Action> RunConsent { get; set; } = Real.RunConsent;
    public Action InitAnalytics { get; set; } = Real.InitAnalytics;
    public Action<string, IReadOnlyList<KeyValuePair<string, string>>?> SendCustomEvent { get; set; } = Real.SendCustomEvent;
    public Action<Action?> InitAdManager { get; set; } = Real.InitAdManager;
    public Action LoadAppOpenAd { get; set; } = Real.LoadAppOpenAd;
    /// <summary>
    /// Wrapped in a lambda because the real member is a property: it is read again on each call,
    /// not once at construction.
    /// </summary>
    public Func<bool> IsAppOpenAdAvailable { get; set; } = () => Real.IsAppOpenAdAvailable;
    public Action ShowAppOpenAdIfAvailable { get; set; } = Real.ShowAppOpenAdIfAvailable;
    public Func<bool> IsInterstitialReady { get; set; } = () => Real.IsInterstitialReady;
    public Action CreateAdTestUI { get; set; } = Real.CreateAdTestUI;
    public Func<bool> IsPauseAdEnabled { get; set; } = () => Real.IsPauseAdEnabled;
    public Action<string> SendInterstitialPrompt { get; set; } = Real.SendInterstitialPrompt;
    public Action<Action?, string> ShowInterstitialByCondition { get; set; } = Real.ShowInterstitialByCondition;

    /// <summary>
    /// Explicit implementation lets the method share its name with the delegate property. The
    /// delegate is looked up at call time, so a test may still replace it after Install.
    /// </summary>
    void IAppServices.RunConsent(Action done) => RunConsent(done);
    void IAppServices.InitAnalytics() => InitAnalytics();
    void IAppServices.SendCustomEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters) => SendCustomEvent(name, parameters);
    void IAppServices.InitAdManager(Action? done) => InitAdManager(done);
    void IAppServices.LoadAppOpenAd() => LoadAppOpenAd();
    bool IAppServices.IsAppOpenAdAvailable => IsAppOpenAdAvailable();
    void IAppServices.ShowAppOpenAdIfAvailable() => ShowAppOpenAdIfAvailable();
    bool IAppServices.IsInterstitialReady => IsInterstitialReady();
    void IAppServices.CreateAdTestUI() => CreateAdTestUI();
    bool IAppServices.IsPauseAdEnabled => IsPauseAdEnabled();
    void IAppServices.SendInterstitialPrompt(string placement) => SendInterstitialPrompt(placement);
    void IAppServices.ShowInterstitialByCondition(Action? done, string placement) => ShowInterstitialByCondition(done, placement);

    /// <summary>Installs a fresh script as the app's services and returns it.</summary>
    public static ScriptedAppServices Install()
    {
        // A new instance starts with the real defaults, so nothing scripted on an earlier one
        // carries over.
        var services = new ScriptedAppServices();
        AppServices.Current = services;
        return services;
    }
}
