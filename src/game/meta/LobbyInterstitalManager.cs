using System.Collections;
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Sdk;

namespace Vellicor.InterstitialAds;

/// <summary>
/// The lobby's idle interstitial: while the player leaves the lobby alone, a silent delay and then
/// an on-screen countdown run, and at its end an interstitial is requested at <c>Lobby_Idle</c>.
/// An unfinished start-up, a recent full-screen ad, an ad in flight or any held input sends the
/// countdown back to its start. The lobby keeps one manager for the process.
/// </summary>
public sealed class LobbyInterstitalManager
{
    public const string VIEW_PATH = "UI/LobbyInterstitialCountdownView";
    public const int DISABLE = 0;
    public const int ENABLE = 1;
    public const string FeatureOffText = "로비 Idle 인터스티셜 기능이 꺼져있습니다.";

    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();

    private readonly LogClassPrinter _log = new("LobbyInterstitalManager", "768453");
    private bool _isPlaying;
    private bool _isWatching;
    private double _elapsedDeltaTime;
    private Coroutine? _coLoop;
    private CountdownInst? _inst;
    private LobbyInterstitialCountdownView? _view;

    /// <summary>
    /// Starts a routine on the application object, which outlives scene loads. Unset: the ads'
    /// application host, which itself falls back to the world.
    /// </summary>
    public static Func<IEnumerator, Coroutine>? RoutineHost { get; set; }

    internal static void ResetForTests()
    {
        RoutineHost = null;
    }

    public static Coroutine StartRoutine(IEnumerator routine) =>
        RoutineHost is { } host ? host(routine) : AdsApp.Coroutine(routine);

    public ICountdownInst? Countdown => _inst;
    public LobbyInterstitialCountdownView? View => _view is not null && EngineObject.IsAlive(_view) ? _view : null;
    public bool IsPlaying => _isPlaying;
    public bool IsWatching => _isWatching;
    public double ElapsedDeltaTime => _elapsedDeltaTime;

    /// <summary>In deploy-all builds the remote switch can turn the feature off; elsewhere it is always on.</summary>
    public static bool IsFeatureOn =>
        !BuildSetting.IS_DeployAll || RemoteConfig.GetValue(RemoteConfig.IS_LOBBY_ON).IntValue(DISABLE) != DISABLE;

    /// <summary>Starts (or restarts) the idle watch; the lobby calls this when it shows.</summary>
    public void PlayTimer()
    {
        if (!IsFeatureOn)
        {
            _log.Log(nameof(PlayTimer), FeatureOffText);
            return;
        }
        _isWatching = true;
        _elapsedDeltaTime = (WallClock.Now - User.LastAdTime).TotalSeconds;
        _inst ??= new CountdownInst(OnCompleteCountdown);
        // Made once; made again only when something outside destroyed it.
        if (View is null) _view = CreateView();
        _inst.Play();
        if (_coLoop is not null) _coLoop.Stop();
        _coLoop = StartRoutine(Co_Loop());
    }

    /// <summary>Stops the idle watch; the lobby calls this when it hides.</summary>
    public void StopTimer()
    {
        if (!IsFeatureOn)
        {
            _log.Log(nameof(StopTimer), FeatureOffText);
            return;
        }
        _isWatching = false;
        if (_inst is null) return;
        _inst.Stop();
        _coLoop?.Stop();
        _coLoop = null;
    }

    private LobbyInterstitialCountdownView? CreateView()
    {
        LobbyInterstitialCountdownView.RegisterTemplate();
        LobbyInterstitialCountdownView? view = ObjectUtil.LoadAndInstantiate<LobbyInterstitialCountdownView>(VIEW_PATH, null);
        if (view is null)
        {
            _log.Error(nameof(CreateView), "the countdown view could not be made from " + VIEW_PATH + "; the countdown runs without it.");
            return null;
        }
        // The manager lives for the process; its view must outlive the lobby's scene loads too.
        EngineObject.DontDestroyOnLoad(view.GameObject);
        view.Init(_inst);
        return view;
    }

    private IEnumerator Co_Loop()
    {
        bool first = true;
        while (true)
        {
            if (!first && MustRewind()) _inst?.Rewind();
            first = false;
            _elapsedDeltaTime += Time.DeltaTime;
            yield return null;
        }
    }

    private bool MustRewind()
    {
        double interval = AdsHelper.Interstitial.Interval;
        return !Loader.IsDone
            || (WallClock.Now - User.LastAdTime).TotalSeconds < interval
            || _elapsedDeltaTime < interval
            || AnyInputHeld()
            || _isPlaying;
    }

    private void OnCompleteCountdown()
    {
        _isPlaying = true;
        FuncLogPrinter log = _log.GetFuncPrinter(nameof(OnCompleteCountdown));
        log.Call("AdsHelper.Interstitial.Show", EInterstitialPlacement.Lobby_Idle.ToString());
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Lobby_Idle, () =>
        {
            log.Callback("AdsHelper.Interstitial.Show");
            _isPlaying = false;
            _elapsedDeltaTime = 0;
            // An answer that arrives after the lobby hid must not start a countdown outside the lobby.
            if (_isWatching) _inst?.Play();
        });
    }

    /// <summary>Whether any key, mouse button or touch is held this frame.</summary>
    private static bool AnyInputHeld()
    {
        if (Input.TouchCount > 0) return true;
        foreach (KeyCode k in s_keys)
            if (Input.GetKey(k)) return true;
        return false;
    }
}
