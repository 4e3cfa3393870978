using System.Collections;
using Engine;
using Quillmark.BuildTools;
using Quillmark.Statics;
using Sdk;
using Sdk.Analytics;

namespace Quillmark.Core;

/// <summary>
/// The application object of the first scene. It brings the app's services up one logged step per
/// frame, marks the app initialised, handles pause and resume, owns the language preference and
/// hosts routines for code without a scene component of its own. It lives for the whole process.
/// </summary>
public sealed partial class App : Behaviour
{
    public enum ResolutionType { Native = 0, _720 = 1, _900 = 2, _1080 = 3 }

    public const ELanguage DEFAULT_LAN = ELanguage.English;

    /// <summary>How long the start-up waits for the consent flow before it goes on without it.</summary>
    public const float CONSENT_SAFETY_LIMIT = 10f;

    /// <summary>How long the start-up waits for the dependency check of the analytics back end.</summary>
    public const float FIREBASE_BUDGET = 15f;

    /// <summary>An absence longer than this (seconds, exclusive) counts as a return to the app.</summary>
    public const double RESUME_THRESHOLD = 5d;

    public const double PAUSE_AD_THRESHOLD = 90d;

    private const string StartTag = "[Quillmark.App.Start] ";

    private static App? singleton;
    private static bool _initFB;
    private static volatile bool s_isWaitingUMPProc;
    private static string? s_startupError;

    private bool _isInitialized;
    private DateTime _pausedTime = DateTime.MinValue;
    private volatile bool _waitFirebase;

    /// <summary>True once the start routine has finished its initialisation steps.</summary>
    public static bool IsInitialized => singleton is not null && EngineObject.IsAlive(singleton) && singleton._isInitialized;

    /// <summary>The consent flow has been started and has not reported done.</summary>
    public static bool IsWaitingUMPProc { get => s_isWaitingUMPProc; set => s_isWaitingUMPProc = value; }

    /// <summary>Why the start-up stopped (a sheet that cannot be read, a step that failed); null while it is fine.</summary>
    public static string? StartupError => s_startupError;

    /// <summary>The app's version text as the build gives it, such as 1.4.0.</summary>
    public string AppFootTail => Application.Version;

    private static PlatformServices Services => PlatformServices.Current;

    // ---- Waking ----

    protected override void Awake()
    {
        if (singleton is not null && EngineObject.IsAlive(singleton) && singleton != this)
        {
            Destroy(GameObject);
            return;
        }
        singleton = this;
        _isInitialized = false;
        try
        {
            Log.Info("[Quillmark.App.Awake] Proc. UMP call.");
            IsWaitingUMPProc = true;
            AppServices.Current.RunConsent(() => IsWaitingUMPProc = false);

            User.Init();

            if (!BuildSetting.IS_DEV && !BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE) Log.FilterLevel = LogType.Error;

            Application.TargetFrameRate = 60;
            InitErrorSender();
            WireSharedHosts();
        }
        catch (Exception e)
        {
            FailStartup(e);
        }
    }

    /// <summary>
    /// Stops the start-up for a fault it cannot go on from: the cause is kept for the loading screen's
    /// error panel and the exit code, and a headless run quits instead of waiting for good.
    /// </summary>
    public static void FailStartup(Exception e) => FailStartup($"{e.GetType().Name}: {e.Message}");

    /// <inheritdoc cref="FailStartup(Exception)"/>
    public static void FailStartup(string cause)
    {
        if (s_startupError is not null) return;
        s_startupError = "The game could not start: " + cause;
        Log.Error(StartTag + "Stop. " + s_startupError);
        if (World.Current.Backend.IsHeadless) World.Current.RequestQuit();
    }

    private void InitErrorSender()
    {
        if (BuildSetting.IS_DEV) SlackLogger.Init();
        Log.MessageReceived -= LogMessageReceiver;
        Log.MessageReceived += LogMessageReceiver;
    }

    /// <summary>Points the framework's routine hosts and language readers at this object.</summary>
    private static void WireSharedHosts()
    {
        SlackLogger.RoutineHost = Coroutine;
        Quillmark.Ads.AdsApp.RoutineHost = Coroutine;
        Quillmark.Ads.AdsAnalyticsBridge.Install();
        Quillmark.Ads.AdsApp.UpdateNotice = onHide =>
            UpdateNotifyHelper.ShowPopup(result => onHide((Quillmark.Ads.UpdateNoticeAnswer)(int)result));
        Quillmark.Localize.LanguageState.Install();
        StoreReviewHelper.SendEvent = name => AppServices.Current.SendCustomEvent(name, null);
        // The toolkit's screens are built in code: make their templates loadable by path.
        Quillmark.Util.STM.SimpleToastMessageTemplate.Register();
        Quillmark.Util.SimpleLoadingTemplate.Register();
        if (BuildSetting.FIREBASE_URL.Length > 0) DataBase.ServerUrl = BuildSetting.FIREBASE_URL + "/" + BuildSetting.CODE;
    }

    /// <summary>Puts the shared hosts back on the world once the application object is gone.</summary>
    private static void UnwireSharedHosts()
    {
        SlackLogger.RoutineHost = null;
        Quillmark.Ads.AdsApp.RoutineHost = null;
        Quillmark.Ads.AdsApp.UpdateNotice = null;
        Quillmark.Ads.AdsAnalytics.Forward = null;
        Quillmark.Statics.ExtensionMethod.LanguageSource = () => ELanguage.English;
        StoreReviewHelper.SendEvent = null;
    }

    /// <summary>Forwards errors and exceptions to the crash log and, in developer builds, to the error reporter.</summary>
    private void LogMessageReceiver(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return;
        if (!EngineObject.IsAlive(this)) return;
        Services.Firebase.CrashlyticsLog(condition + stackTrace);
        if (BuildSetting.IS_DEV) SlackLogger.Send(condition, stackTrace);
    }

    protected override void Start()
    {
        if (s_startupError is not null) return;
        StartCoroutine(Routines.Guarded(Co_Start(), FailStartup));
    }

    protected override void OnDestroy()
    {
        if (singleton != this) return;
        Log.MessageReceived -= LogMessageReceiver;
        UnwireSharedHosts();
    }

    // ---- The start routine ----

    private IEnumerator Co_Start()
    {
        Log.Info(StartTag + "Begin");
        DontDestroyOnLoad(GameObject);
        yield return null;

        yield return Co_WaitConsent();

        InitAdjust();
        yield return null;

        InitFacebook();
        yield return null;

        bool staticsOk = true;
        yield return Co_InitStatics(ok => staticsOk = ok);
        if (!staticsOk) yield break;

        InitAudioManager();
        yield return null;

        InitAnalytics();
        yield return null;

        yield return Co_InitAdManager();
        yield return null;

        SetAdvertiserTrackingEnabled(true);
        yield return null;

        UpdateRemoteConfigWithGameAnalytics();
        yield return null;

        yield return Co_UpdateRemoteConfigWithByteBrew();

        yield return Co_InitMobileNotification();

        LoadAppOpenAd();
        yield return null;

        Log.Info(StartTag + "Proc Init Firebase. Begin");
        yield return InitFirebase();
        Log.Info(StartTag + "Proc Init Firebase. End");
        _isInitialized = true;

        Log.Info(StartTag + "Proc. Foot tail");
        if (!BuildSetting.IS_DEV && !IsValidReleaseVersion(AppFootTail))
        {
            AppServices.SendVersionEvent("invalid_ver", AppFootTail);
            Application.Quit();
        }

        Log.Info(StartTag + "End");
        if (BuildSetting.IS_DEV && !BuildSetting.IS_DeployAll && !Application.IsEditor) StartCoroutine(Co_SendPlayTime());
    }

    /// <summary>
    /// Waits for the consent flow. A flow that never reports would hold the app on the loading screen
    /// for good, so the wait gives up after <see cref="CONSENT_SAFETY_LIMIT"/> seconds of real time.
    /// </summary>
    private static IEnumerator Co_WaitConsent()
    {
        Log.Info(StartTag + "Proc UMP. Begin");
        double waited = 0;
        while (IsWaitingUMPProc)
        {
            if (waited >= CONSENT_SAFETY_LIMIT)
            {
                Log.Warning(StartTag + $"Proc UMP. No answer from the consent flow within {CONSENT_SAFETY_LIMIT:0} seconds; going on without it.");
                break;
            }
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        Log.Info(StartTag + "Proc UMP. End");
    }

    /// <summary>A release build's version has exactly three parts and the third is "0".</summary>
    public static bool IsValidReleaseVersion(string? version)
    {
        string[] parts = (version ?? string.Empty).Split('.');
        return parts.Length == 3 && parts[2] == "0";
    }

    // ---- The steps ----

    public static void InitAdjust()
    {
        Log.Info(StartTag + "Proc ADJUST. Begin");
        string token = BuildSetting.ADJUST_KEY;
        if (string.IsNullOrEmpty(token)) return;

        var host = new GameObject("Adjust");
        DontDestroyOnLoad(host);
        bool dev = BuildSetting.IS_DEV;
        var config = new AdjustConfig(token, dev ? AdjustEnvironment.Sandbox : AdjustEnvironment.Production)
        {
            LogLevel = dev ? AdjustLogLevel.Info : AdjustLogLevel.Error,
            SendInBackground = true,
            EventBufferingEnabled = false,
            LaunchDeferredDeeplink = true,
        };
        if (TryParseAdjustSecret(BuildSetting.ADJUST_SECRET, out long[] secret))
            config.SetAppSecret(secret[0], secret[1], secret[2], secret[3], secret[4]);
        Services.Adjust.Start(config);
        Log.Info(StartTag + "Proc ADJUST. End");
    }

    /// <summary>Reads "(id, i1, i2, i3, i4)": five signed 64-bit integers, blanks and parentheses ignored.</summary>
    public static bool TryParseAdjustSecret(string? text, out long[] parts)
    {
        parts = Array.Empty<long>();
        if (text is null || text.Length < 2) return false;
        string cleaned = new string(text.Where(c => !char.IsWhiteSpace(c) && c != '(' && c != ')').ToArray());
        string[] split = cleaned.Split(',');
        if (split.Length != 5) return false;
        var values = new long[5];
        for (int i = 0; i < 5; i++)
            if (!long.TryParse(split[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out values[i])) return false;
        parts = values;
        return true;
    }

    public static void InitFacebook()
    {
        if (_initFB) return;
        Log.Info(StartTag + "Proc Facebook. Begin");
        IFacebook fb = Services.Facebook;
        if (fb.IsInitialized) fb.ActivateApp();
        else fb.Init(() => fb.ActivateApp());
        Log.Info(StartTag + "Proc Facebook. End");
        _initFB = true;
    }

    /// <summary>
    /// Loads the static data. A sheet that breaks its rules stops the start-up: the game cannot run
    /// on half its data, so the error (which names the sheet) is kept for the screen and the exit code.
    /// </summary>
    public static IEnumerator Co_InitStatics(Action<bool>? result = null)
    {
        Log.Info(StartTag + "Proc Statics. Begin");
        Type? parserType = typeof(App).Assembly.GetType("Quillmark.Statics.Parser");
        if (parserType is null || Activator.CreateInstance(parserType) is not IParser parser)
        {
            Log.Error(StartTag + "Proc Statics. Fail. Quillmark.Statics.Parser is null");
            result?.Invoke(true);
            yield break;
        }

        bool done = false, success = false;
        string? firstError = null;
        void Watch(string text, string _, LogType type)
        {
            if (type >= LogType.Error) firstError ??= text;
        }
        Log.MessageReceived += Watch;
        try
        {
            Helper.Init(parser);
            Helper.Load(ok =>
            {
                done = true;
                success = ok;
                if (ok) DataBase.SetInitialized();
            });
        }
        finally { Log.MessageReceived -= Watch; }

        do { yield return null; } while (!done);

        if (!success)
        {
            string reason = firstError ?? "the static data store reported a failure.";
            // The log line's bracketed source means nothing to a player.
            if (reason.StartsWith('[') && reason.IndexOf("] ", StringComparison.Ordinal) is int cut and > 0) reason = reason[(cut + 2)..];
            s_startupError = "The game data could not be loaded: " + reason;
            Log.Error(StartTag + "Proc Statics. Stop. " + s_startupError);
            if (World.Current.Backend.IsHeadless) World.Current.RequestQuit();
            result?.Invoke(false);
            yield break;
        }
        Log.Info(StartTag + "Proc Statics. End");
        result?.Invoke(true);
    }

    public static void InitAudioManager()
    {
        Log.Info(StartTag + "Proc AudioManager. Begin");
        Audio.AudioManager.Init(64, 64, 32);
        Log.Info(StartTag + "Proc AudioManager. End");
    }

    public static void InitAnalytics()
    {
        Log.Info(StartTag + "Proc Analytics v2. Begin");
        AppServices.Current.InitAnalytics();
        Log.Info(StartTag + "Proc Analytics v2. End");
    }

    public static IEnumerator Co_InitAdManager()
    {
        Log.Info(StartTag + "Proc AdManager. Begin");
        bool done = false;
        AppServices.Current.InitAdManager(() => done = true);
        while (!done) yield return null;
        Log.Info(StartTag + "Proc AdManager. End");
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        string flag = enabled ? "True" : "False";
        Log.Info(StartTag + $"Proc Advertiser Tracking. Facebook. enabled: {flag}. Begin");
        IFacebook fb = Services.Facebook;
        if (fb.IsInitialized) fb.SetAdvertiserTrackingEnabled(enabled);
        Log.Info(StartTag + $"Proc Advertiser Tracking. Facebook. enabled: {flag}. End");
        Log.Info(StartTag + $"Proc Advertiser Tracking. AudienceNetwork. enabled: {flag}. Not USE");
    }

    public static void UpdateRemoteConfigWithGameAnalytics() =>
        Log.Info(StartTag + "Proc Update RemoteConfig. with GA. Not USE");

    public static IEnumerator Co_InitMobileNotification()
    {
        Log.Info(StartTag + "Proc MobileNotification. Not USE");
        yield break;
    }

    public static void LoadAppOpenAd()
    {
        Log.Info(StartTag + "Proc AppOpenAd. Begin");
        AppServices.Current.LoadAppOpenAd();
        Log.Info(StartTag + "Proc AppOpenAd. End");
    }

    /// <summary>
    /// The dependency check of the analytics back end. Its continuation runs on the thread that answers
    /// and only writes two flags; a late answer still sets <see cref="IsInitedFirebase"/>.
    /// </summary>
    private IEnumerator InitFirebase()
    {
        _waitFirebase = true;
        float budget = FIREBASE_BUDGET;
        // The continuation runs where the answer arrives: on the back end's worker, or in the frame that
        // answered on the main thread (a queued continuation would let frames pass by the wall clock).
        Services.Firebase.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            DependencyStatus status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available) IsInitedFirebase = true;
            else Log.Error($"Could not resolve all Firebase dependencies {status}");
            _waitFirebase = false;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        while (_waitFirebase)
        {
            yield return null;
            budget -= Time.DeltaTime;
            if (budget < 0f)
            {
                Log.Info("[Quillmark.App.InitFirebase] STOP. Timeout");
                yield break;
            }
        }
        yield return null;
    }

    /// <summary>After ten minutes of play, writes the play-time marker once.</summary>
    private IEnumerator Co_SendPlayTime()
    {
        double timer = 0;
        while (timer < 600d)
        {
            yield return null;
            timer += Time.DeltaTime;
        }
        if (SlackLogger.MarkerAddress("test_log/") is { } address) _ = Reporting.ReportWebClient.Put(address, "1");
    }

    // ---- Pause and resume ----

    protected override void OnApplicationPause(bool pauseStatus)
    {
        Log.Info($"[Quillmark.App.OnApplicationPause] Begin. pauseStatus: {(pauseStatus ? "True" : "False")}");
        DateTime now = WallClock.Now;
        if (pauseStatus) _pausedTime = now;
        else
        {
            double away = _pausedTime == DateTime.MinValue ? 0 : (now - _pausedTime).TotalSeconds;
            if (away > RESUME_THRESHOLD && IsInitialized)
            {
                IFacebook fb = Services.Facebook;
                if (fb.IsInitialized) fb.ActivateApp();
                if (AppServices.Current.IsPauseAdEnabled && away > PAUSE_AD_THRESHOLD)
                {
                    AppServices.Current.SendInterstitialPrompt("paused");
                    AppServices.Current.ShowInterstitialByCondition(null, "paused");
                }
            }
        }
        Log.Info("[Quillmark.App.OnApplicationPause] End");
    }

    // ---- Routine host ----

    private static App Host =>
        singleton is not null && EngineObject.IsAlive(singleton)
            ? singleton
            : throw new InvalidOperationException("App routines need the application object of the first scene.");

    public static Coroutine Coroutine(IEnumerator routine) => Host.StartCoroutine(routine);

    /// <summary>True once the application object is awake and can host routines.</summary>
    public static bool HasHost => singleton is not null && EngineObject.IsAlive(singleton);

    public static void CancelCoroutine(Coroutine? handle)
    {
        if (handle is not null) Host.StopCoroutine(handle);
    }

    public static void SwapCoroutine(ref Coroutine? handle, IEnumerator? routine)
    {
        if (handle is not null) Host.StopCoroutine(handle);
        handle = routine is null ? null : Host.StartCoroutine(routine);
    }

    public static void ReleaseCoroutine(ref Coroutine? handle)
    {
        if (handle is not null) Host.StopCoroutine(handle);
        handle = null;
    }

    public static void RegistDontDestroy()
    {
        Host.GameObject.SetActive(true);
        DontDestroyOnLoad(Host.GameObject);
    }

    // ---- Tests ----

    /// <summary>Forgets the process-wide start-up state (a new run in the same process).</summary>
    public static void ResetForNewRun()
    {
        if (singleton is not null) UnwireSharedHosts();
        singleton = null;
        IsInitedFirebase = false;
        Loader.ResetForNewRun();
        UpdateNotifyHelper.ResetForNewRun();
        _initFB = false;
        OnChangedRemoteConfig = null;
        s_isWaitingUMPProc = false;
        s_startupError = null;
        // A release start keeps only errors in the log; the next run decides again.
        Log.FilterLevel = LogType.Info;
        ResetLanguage();
    }
}
