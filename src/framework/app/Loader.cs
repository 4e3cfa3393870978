using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.BuildTools;
using Quillmark.Statics;
using Quillmark.Util;

namespace Quillmark.Core;

/// <summary>
/// The loading screen of the first scene: logos, then a bar whose gauge fills over five seconds while
/// the app initialises; then it loads the game scene, gives the ads a short time to be ready, checks
/// the remote minimum version, shows the cold-start app-open ad and destroys itself.
/// </summary>
public sealed class Loader : Behaviour
{
    public sealed class LogoInfo
    {
        public Animator? _animator;
        public Image? _mainLogo;
        public List<Image> _subLogos = new();
    }

    public sealed class LogoQuillmarkOnly
    {
        public CanvasGroup? _canvasGroup;
        public LogoInfo _quillmark = new();
    }

    public sealed class LogoWithPartner
    {
        public CanvasGroup? _canvasGroup;
        public LogoInfo _quillmark = new();
        public LogoInfo _partner = new();
    }

    public enum EVersionCheck { Skip, NoUpdate, NeedUpdate }

    /// <summary>Seconds the gauge takes to fill; also the cut of the ad waits.</summary>
    public const float LOADING_TIME = 5f;

    /// <summary>The one limit both ad waits share, from the load of the game scene.</summary>
    public const float AD_WAIT_TIME = 7f;

    /// <summary>Seconds of waiting for initialisation before the screen says something is wrong.</summary>
    public const float INIT_ERROR_TIME = 30f;

    public const float GAUGE_START_WIDTH = 15f;

    /// <summary>The developer build's stand-in for a touch with more than two fingers.</summary>
    public const KeyCode AD_TEST_KEY = KeyCode.F7;

    private const string StartTag = "[Quillmark.Loader.Start] ";
    private const string LoadingTag = "[Quillmark.Loader.CO_Loading] ";

    public RectTransform? _loadingGauge;
    public GameObject? _bar;
    public Image? _loadingMessage;
    public List<Sprite?> _loadingMessageSprites = new();
    public List<Sprite?> _loadingMessageSprites_kr = new();
    public List<Sprite?> _loadingMessageSprites_jp = new();
    public LogoQuillmarkOnly _logoQuillmarkOnly = new();
    public LogoWithPartner _logoWithParnter = new();

    /// <summary>The notice shown when the start-up stopped or takes too long.</summary>
    public GameObject? _errorPanel;
    public Label? _errorText;

    public static int NextSceneIdx = 1;
    private static bool _isDone;

    public static bool IsDone => _isDone;

    /// <summary>
    /// Declares the loading over (or not) without the loading scene: for a host that shows the game
    /// straight away (a demo, a benchmark, a test fixture). Whatever waits for the loader reads this.
    /// </summary>
    public static void SetLoaded(bool done = true) => _isDone = done;
    public static Action? OnLoadComplete { get; set; } = () => { };

    private Vector2 _gaugeStart;
    private Vector2 _gaugeEnd;

    /// <summary>The loading timer: 5 seconds, run down while waiting for initialisation, ads and the finish.</summary>
    internal float LoadingTimer { get; private set; }

    /// <summary>The ad timer: 7 seconds from the load of the game scene.</summary>
    internal float AdTimer { get; private set; }

    internal bool GameSceneRequested { get; private set; }

    protected override void OnEnable() => Log.Info("[Quillmark.Loader.OnEnable]");
    protected override void OnDisable() => Log.Info("[Quillmark.Loader.OnDisable]");

    protected override void Update()
    {
        if (!BuildSetting.IS_DEV) return;
        if (Input.TouchCount > 2 || Input.GetKeyDown(AD_TEST_KEY)) AppServices.Current.CreateAdTestUI();
    }

    protected override void Start() => StartCoroutine(Routines.Guarded(Co_Start(), OnLoadingFailed));

    /// <summary>The loading routine died: the screen says why instead of sitting on the bar.</summary>
    private void OnLoadingFailed(Exception e)
    {
        if (GameSceneRequested)
        {
            // The game is already up: a fault in the finishing steps only costs the loading screen.
            Log.Exception(e);
            Destroy(GameObject);
            return;
        }
        App.FailStartup(e);
        if (App.StartupError is { } error) ShowError(error);
    }

    private IEnumerator Co_Start()
    {
        Log.Info(StartTag + "Begin");
        DontDestroyOnLoad(GameObject);

        CanvasGroup? group;
        var animators = new List<Animator>();
        Sprite? partner = string.IsNullOrEmpty(BuildSetting.PartnerLogo) ? null : Resources.Load<Sprite>(BuildSetting.PartnerLogo);
        if (partner is null)
        {
            SetGroup(_logoQuillmarkOnly._canvasGroup, true);
            SetGroup(_logoWithParnter._canvasGroup, false);
            group = _logoQuillmarkOnly._canvasGroup;
            if (_logoQuillmarkOnly._quillmark._animator is { } a) animators.Add(a);
        }
        else
        {
            SetGroup(_logoQuillmarkOnly._canvasGroup, false);
            SetGroup(_logoWithParnter._canvasGroup, true);
            group = _logoWithParnter._canvasGroup;
            LogoInfo p = _logoWithParnter._partner;
            foreach (Image? image in new[] { p._mainLogo }.Concat(p._subLogos))
            {
                if (image is null) continue;
                image.Sprite = partner;
                image.SetNativeSize();
            }
            if (_logoWithParnter._quillmark._animator is { } a) animators.Add(a);
            if (p._animator is { } b) animators.Add(b);
        }

        Log.Info(StartTag + "Proc Co_Loading");
        yield return CO_Loading(group, animators);

        Log.Info(StartTag + "Invoke onload complete");
        Action? complete = OnLoadComplete;
        OnLoadComplete = null;
        complete?.Invoke();

        Log.Info(StartTag + "isDone TRUE");
        _isDone = true;

        CheckVersion();
    }

    private static void SetGroup(CanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.GameObject.SetActive(on);
        group.Alpha = on ? 1f : 0f;
    }

    private void UpdateGauge()
    {
        if (_loadingGauge is null) return;
        float k = Mathf.Clamp01(1f - LoadingTimer / LOADING_TIME);
        _loadingGauge.SizeDelta = _gaugeStart + (_gaugeEnd - _gaugeStart) * k;
    }

    private IEnumerator CO_Loading(CanvasGroup? group, List<Animator> animators)
    {
        Log.Info(LoadingTag + "Begin");
        LoadingTimer = LOADING_TIME;
        if (_loadingGauge is not null)
        {
            _gaugeEnd = _loadingGauge.SizeDelta;
            _gaugeStart = new Vector2(GAUGE_START_WIDTH, _gaugeEnd.y);
            UpdateGauge();
        }
        yield return null;

        Log.Info(LoadingTag + "Proc. UI Directing");
        foreach (Animator a in animators) a.Play("Logo");
        yield return new WaitForSeconds(1f);

        Log.Info(LoadingTag + "Proc. UI Alpha Directing");
        // The bar fades in as the logos fade out, so the screen never stands empty between the two.
        CanvasGroup? barGroup = _bar is not null ? _bar.GetComponent<CanvasGroup>() : null;
        if (barGroup is not null)
        {
            barGroup.Alpha = 0f;
            _bar!.SetActive(true);
        }
        float progress = 0f, logTimer = 5f;
        while (progress <= 1f)
        {
            if (logTimer >= 5f)
            {
                logTimer -= 5f;
                Log.Info($"[Quillmark.Loader.Co_Loading.DirectingWhile] timescale: {Time.TimeScale}");
            }
            logTimer += Time.UnscaledDeltaTime;
            progress += Time.DeltaTime;
            if (group is not null) group.Alpha = 1f - progress;
            if (barGroup is not null) barGroup.Alpha = Mathf.Clamp01(progress);
            yield return null;
        }
        if (barGroup is not null) barGroup.Alpha = 1f;

        Log.Info(LoadingTag + "Proc. Bar Show");
        _bar?.SetActive(true);
        if (_loadingMessage is not null)
        {
            _loadingMessage.GameObject.SetActive(false);
            List<Sprite?> list = App.Language switch
            {
                ELanguage.Japanese => _loadingMessageSprites_jp,
                ELanguage.Korean => _loadingMessageSprites_kr,
                _ => _loadingMessageSprites,
            };
            if (list.Count > 0 && list[Rand.Range(0, list.Count)] is { } picture)
            {
                _loadingMessage.Sprite = picture;
                _loadingMessage.GameObject.SetActive(true);
            }
        }
        if (group is not null) group.Alpha = 0f;

        // Initialisation has no limit of its own, but the player is told when it stops or stalls.
        double waited = 0;
        while (!App.IsInitialized)
        {
            if (App.StartupError is { } error)
            {
                // A stopped start-up does not pretend to make progress.
                ShowError(error);
                yield return null;
                continue;
            }
            if (waited >= INIT_ERROR_TIME) ShowInitTimeout();
            LoadingTimer -= Time.DeltaTime;
            UpdateGauge();
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        HideError();

        SceneManager.LoadScene(NextSceneIdx);
        GameSceneRequested = true;
        AdTimer = AD_WAIT_TIME;
        Log.Info(LoadingTag + "Proc. APP_OPEN_ADS");
        while (!AppServices.Current.IsAppOpenAdAvailable && LoadingTimer > 0f && AdTimer > 0f)
        {
            LoadingTimer -= Time.DeltaTime;
            AdTimer -= Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }

        Log.Info(LoadingTag + "Proc. AD_MONETIZATION");
        while (!AppServices.Current.IsInterstitialReady && LoadingTimer > 0f && AdTimer > 0f)
        {
            LoadingTimer -= Time.DeltaTime;
            AdTimer -= Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }

        Log.Info(LoadingTag + "Proc. finish timer");
        while (LoadingTimer > 0f)
        {
            LoadingTimer -= 5f * Time.DeltaTime;
            UpdateGauge();
            yield return null;
        }
        if (_loadingGauge is not null) _loadingGauge.SizeDelta = _gaugeEnd;
        yield return null;
        Log.Info(LoadingTag + "End.");
    }

    private bool _timeoutLogged;

    private void ShowInitTimeout()
    {
        if (!_timeoutLogged)
        {
            _timeoutLogged = true;
            Log.Error($"[Quillmark.Loader.CO_Loading] the app has not initialised within {INIT_ERROR_TIME:0} seconds; still waiting.");
        }
        ShowError("The game is taking longer than usual to start.\nPlease check your connection, or close the game and start it again.");
    }

    private void ShowError(string text)
    {
        if (_errorText is not null) _errorText.Text = text;
        if (_errorPanel is not null && !_errorPanel.ActiveSelf) _errorPanel.SetActive(true);
    }

    private void HideError()
    {
        if (_errorPanel is not null && _errorPanel.ActiveSelf) _errorPanel.SetActive(false);
    }

    // ---- The version check ----

    private static string RemoteValue(string key) => RemoteConfig.TryGetValue(key, out string v) ? v : string.Empty;

    /// <summary>
    /// Compares the build with the minimum version part by part as integers (a part that is not a
    /// number counts as 0). Versions with different numbers of parts are not compared.
    /// </summary>
    public static EVersionCheck CompareVersion(string minVersion, string appVersion)
    {
        string[] min = (minVersion ?? string.Empty).Split('.');
        string[] app = (appVersion ?? string.Empty).Split('.');
        if (min.Length != app.Length) return EVersionCheck.Skip;
        for (int i = 0; i < min.Length; i++)
        {
            int m = min[i].IntValue(0), a = app[i].IntValue(0);
            if (m < a) return EVersionCheck.NoUpdate;
            if (m > a) return EVersionCheck.NeedUpdate;
        }
        return EVersionCheck.NoUpdate;
    }

    private void CheckVersion()
    {
        string minVersion = RemoteValue(RemoteConfig.AO_MV);
        string storeUrl = RemoteValue(RemoteConfig.USPATH_A);
        if (minVersion.Length == 0 || minVersion == "0" || storeUrl.Length == 0 || storeUrl == "0")
        {
            AfterProc();
            return;
        }
        EVersionCheck check = CompareVersion(minVersion, Application.Version);
        if (check == EVersionCheck.Skip)
        {
            AfterProc();
            return;
        }
        if (check == EVersionCheck.NeedUpdate)
        {
            UpdateNotifyHelper.ShowPopup(result =>
            {
                if (result == UpdateNotifyHelper.EResult.Update) OpenStore(storeUrl);
                AfterProc();
            });
        }
        else AfterProc();
        Log.Info(StartTag + "End");
    }

    /// <summary>The store address comes from the remote configuration, so only an https address is opened.</summary>
    private static void OpenStore(string url)
    {
        if (!LinkPolicy.IsHttps(url))
        {
            Log.Warning($"[Quillmark.Loader.OpenStore] refused the store address \"{url}\": only https addresses are opened.");
            return;
        }
        Application.OpenURL(url);
    }

    private bool _afterProcDone;

    private void AfterProc()
    {
        if (_afterProcDone) return;
        _afterProcDone = true;
        ShowAppOpenAdIfAvailable();
        Destroy(GameObject);
    }

    /// <summary>Whether the cold-start app-open ad may show; logs the reason when it may not.</summary>
    public static bool IsColdStartAdAllowed()
    {
        if (User.Stage <= 1 && !User.IsOnOpenAppAds)
        {
            Log.Info("[Quillmark.Loader.ShowAppOpenAdIfAvailable] return. Invalid stage or Off open app ads");
            return false;
        }
        if (DataBase.Get<RemoteConfig>("AOA_ENABLE") is { } row && row.value == "0")
        {
            Log.Info("[Quillmark.Loader.ShowAppOpenAdIfAvailable] return. Disabled A/B value");
            return false;
        }
        return true;
    }

    private static void ShowAppOpenAdIfAvailable()
    {
        if (!IsColdStartAdAllowed()) return;
        Log.Info("[Quillmark.Loader.ShowAppOpenAdIfAvailable] Try show.");
        AppServices.Current.ShowAppOpenAdIfAvailable();
    }

    protected override void OnDestroy()
    {
        Log.Info("[Quillmark.Loader.OnDestroy] Begin");
        if (BuildSetting.IS_DEV) return;
        string version = Application.Version;
        int dot = version.LastIndexOf('.');
        string last = dot < 0 ? version : version[(dot + 1)..];
        if (!int.TryParse(last, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n != 0)
            AppServices.SendVersionEvent("last_promo_fail", version);
        Log.Info("[Quillmark.Loader.OnDestroy] End");
    }

    /// <summary>Forgets the process-wide state (a new run in the same process).</summary>
    internal static void ResetForNewRun()
    {
        _isDone = false;
        NextSceneIdx = 1;
        OnLoadComplete = () => { };
    }
}
