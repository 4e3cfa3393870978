using System.Collections;
using System.Globalization;
using Engine;
using Quillmark.Core;
using Quillmark.Core.Audio;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util.STM;
using Quillmark.Util;
using Vellicor.InterstitialAds;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor;

/// <summary>
/// The screen between matches. It owns the lobby screen and the settings screen and decides what a
/// visit shows: a bare tap-to-start on the very first visit, the full lobby after that, with the
/// milestones that follow the total attempt count and a daily-limited social-follow button.
/// </summary>
public static class Lobby
{
    public const string PATH_Lobby_View = "UI/LobbyView";
    public const string PATH_SETTING_VIEW = "UI/SettingView";

    public const int SHOW_APP_OPEN_ATTEMPT = 1;
    public const int SHOW_APP_REVIEW_ATTEMPT = 3;
    public const int SHOW_BANNER_ATTEMPT = 4;
    public const int SHOW_IDLE_IS_ATTEMPT = 4;

    public const string KEY_SNS_LEFT_POPUP_COUNT = "k_s_l_p_c";
    public const string KEY_SNS_RESET_DATE = "k_s_r_d";
    public const string KEY_SNS_SHOW_TRY_COUNT = "k_s_s_t_c";
    public const int SNS_DAILY_POPUP_COUNT = 2;
    public const int SNS_SHOW_TRY_COUNT = 9;
    public const int SNS_RESET_TRY_COUNT = 12;

    /// <summary>The follow button's day begins at this hour of local time.</summary>
    public static readonly TimeSpan SNS_DAY_CUT_OVER = TimeSpan.FromHours(1);

    public static readonly IReadOnlyList<ELanguage> AVAILABLE_LANGUAGE_LIST = new[]
    {
        ELanguage.English, ELanguage.French, ELanguage.German, ELanguage.Japanese,
        ELanguage.Korean, ELanguage.Portuguese, ELanguage.ChineseTraditional, ELanguage.Russian,
    };

    private static LobbyView? _lobbyView;
    private static ILobbySettingView? _settingView;
    private static LobbyInterstitalManager? _idleISManager;
    private static bool _settingsTried;
    private static bool _created;
    private static int _showCount;

    /// <summary>The calls the milestones make; the real ones unless a test installed its own.</summary>
    internal static ILobbyMilestones Milestones { get; set; } = RealLobbyMilestones.Instance;

    public static LobbyView? View => EngineObject.IsAlive(_lobbyView) ? _lobbyView : null;
    public static ILobbySettingView? SettingView => _settingView;
    public static LobbyInterstitalManager? IdleISManager => _idleISManager;
    public static int ShowCount => _showCount;

    private static List<ELanguage> LanguageList => new(AVAILABLE_LANGUAGE_LIST);

    /// <summary>Creates the lobby the first time it is used; a lobby screen that could not be made is tried again next time.</summary>
    private static bool EnsureCreated()
    {
        if (_created && View is not null) return true;

        if (!_settingsTried)
        {
            _settingsTried = true;
            CreateSettingView();
        }

        _lobbyView = ObjectUtil.LoadAndInstantiate<LobbyView>(PATH_Lobby_View, null);
        if (_lobbyView is null)
        {
            Log.Error(PATH_Lobby_View + "에 프리팹이 없습니다.");
            return false;
        }
        EngineObject.DontDestroyOnLoad(_lobbyView.GameObject);
        _lobbyView.Init(MakeContext());
        if (!Quillmark.BuildTools.BuildSetting.IS_DEV) _lobbyView.HideDevButton();
        _lobbyView.RefreshRVDesc(BoostDesc(EBoostType.Magnet), BoostDesc(EBoostType.Speed), BoostDesc(EBoostType.Level));

        if (!_created)
        {
            SNSFollowManager.Instance.AddOnCompleteListner(all => { if (all) View?.HideSNSButton(); });
            User.OnChangedCoinEvent.AddListener(RefreshCoinAmount);
            _idleISManager ??= new LobbyInterstitalManager();
            BrightDataManager.Init(null, _ => _settingView?.InitBrightDataToggle(BrightDataManager.IsBrightDataOptIn), null);
        }
        _created = true;
        return true;
    }

    private static void CreateSettingView()
    {
        ILobbySettingView? view = null;
        try
        {
            Transform? made = ObjectUtil.LoadAndInstantiate<Transform>(PATH_SETTING_VIEW, null);
            if (made is not null)
            {
                view = made.GameObject.GetComponent<ILobbySettingView>();
                // A template without the settings contract would only sit in the scene.
                if (view is null) EngineObject.Destroy(made.GameObject);
                else EngineObject.DontDestroyOnLoad(made.GameObject);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (view is null)
        {
            // The lobby still works without its settings; only its settings button has nothing to open.
            Log.Error("SettingView UI/SettingView에 프리팹이 없습니다.");
        }
        else
        {
            _settingView = view;
            view.Init(UserData.Sound_Active, UserData.Haptic_Active, SetSound, SetHaptic, ChangeLanguage);
        }
        ApplyToastFont();
    }

    /// <summary>The boost video buttons' texts: the boost row of the remote group.</summary>
    private static string BoostDesc(EBoostType type) => BoostData.GetData(BoostManager.RemoteGroup, type)?.Desc ?? string.Empty;

    /// <summary>A lobby button whose screen could not be made: the player stays in the lobby.</summary>
    internal static void ScreenMissing(string screen) =>
        Log.Info(string.Format("[Lobby] {0} 화면은 아직 연결되지 않았습니다. 로비에 머뭅니다.", screen));

    private static void SetSound(bool on)
    {
        UserData.Sound_Active = on;
        AudioManager.IsMuteSFX = !on;
        AudioManager.IsMuteBGM = !on;
    }

    private static void SetHaptic(bool on) => UserData.Haptic_Active = on;

    private static void ApplyToastFont()
    {
        if (!FontManager.HasInstance) return;
        Quillmark.Localize.FontMaterial? style = FontManager.Instance.CurrentFontDefaultMaterial;
        Quillmark.UI.FontMaterial? toastStyle = null;
        if (style is not null)
        {
            toastStyle = new Quillmark.UI.FontMaterial { name = "Default", outlineWidth = style._outlineWidth };
            if (!string.IsNullOrEmpty(style._outlineColor)) toastStyle.outlineColor = Color.FromHex(style._outlineColor);
        }
        SimpleToastMessage.SetFont(FontManager.Instance.CurrentFontAsset, toastStyle);
    }

    private static LobbyViewContext MakeContext() => new(
        ShowSettingView: onHide =>
        {
            if (_settingView is null) ScreenMissing("Setting");
            else _settingView.Show(onHide);
        },
        StartGame: () => GameStateManager.StartGame(GameModeManager.BaseMode, false),
        ShowGameModeView: GameModeManager.ShowGameModeView,
        ShowWorldRanking: WorldRankingManager.Show,
        ShowSkinShop: Vellicor.Skin.SkinShopManager.Show,
        TryBoost: BoostManager.TryReserveBoost,
        ShowDevView: DevController.Show,
        ShowSNSView: () => SNSFollowManager.Instance.Show(),
        ShowBridView: BrightDataManager.Show);

    /// <summary>Shows the lobby over the field just readied; <paramref name="mode"/> is not used.</summary>
    public static void Show(EGameMode mode)
    {
        if (!EnsureCreated()) return;
        LobbyView view = _lobbyView!;

        int attempts = ConditionHelper.GetConditionValue(EConditionType.TotalAttemptCount);
        if (attempts == 0)
        {
            view.ShowOnlyTapToStart();
            view.RefreshStage(string.Empty);
            BaseUI.HUDView?.Hide();
            return;
        }

        view.Show();
        RefreshStage();
        if (BoostManager.IsShowPopup) view.HideBoostButtons();
        else view.ShowPopupRvButton();
        RefreshCoinAmount(0);
        RunMilestones(UserData.TotalAttemptCount);
        if (attempts >= SHOW_IDLE_IS_ATTEMPT) Milestones.PlayIdleTimer(_idleISManager!);

        int before = _showCount;
        _showCount++;
        if (before > 0) CheckSnsButton();
    }

    public static void Hide()
    {
        BaseUI.HUDView?.Hide();
        View?.Hide();
        if (_idleISManager is not null) Milestones.StopIdleTimer(_idleISManager);
    }

    /// <summary>The coin video button's text; the amount given is not used.</summary>
    public static void RefreshCoinAmount(int coin) =>
        View?.RefreshCoinAmount("+" + CommonExtension.GetCurrencyUnit(BoostManager.CoinAmount));

    private static void RefreshStage() =>
        View?.RefreshStage(string.Format(CultureInfo.InvariantCulture, "{0} {1}", "STAGE".Locale(), UserData.Stage));

    internal static void RunMilestones(int n)
    {
        if (n < SHOW_APP_OPEN_ATTEMPT) return;
        if (!User.IsOnOpenAppAds)
        {
            User.IsOnOpenAppAds = true;
            Milestones.SaveUser();
        }
        if (n == SHOW_APP_REVIEW_ATTEMPT)
        {
            Milestones.ShowReview();
            return;
        }
        if (n >= SHOW_BANNER_ATTEMPT)
        {
            Milestones.LoadBanner(EBannerPosition.Bottom);
            Milestones.ShowBanner();
        }
    }

    /// <summary>
    /// The store lays its review dialog over whatever is on screen, so at a start the request waits
    /// until the loading screen has gone and asks only while the lobby still shows.
    /// </summary>
    internal static void ShowReviewOverLobby()
    {
        if ((Loader.IsDone && !LoaderScreenUp) || !App.IsInitialized)
        {
            InappReview.Show();
            return;
        }
        App.Coroutine(Co_ReviewAfterLoading());
    }

    private static bool LoaderScreenUp => EngineObject.FindObjectOfType<Loader>() is not null;

    private static IEnumerator Co_ReviewAfterLoading()
    {
        while (!Loader.IsDone || LoaderScreenUp) yield return null;
        // One more frame, so the lobby is drawn before the dialog lays itself over it.
        yield return null;
        if (View is { IsShown: true }) InappReview.Show();
        else Log.Info("[Lobby.ShowReviewOverLobby] the lobby went before the loading screen; no review request.");
    }

    // ---------- the follow button ----------

    /// <summary>The day a local time belongs to when days begin at the cut-over hour.</summary>
    internal static DateTime SnsDay(DateTime local) => (local - SNS_DAY_CUT_OVER).Date;

    internal static void CheckSnsButton()
    {
        View?.HideSNSButton();
        if (SNSFollowManager.Instance.IsCompleted)
        {
            Log.Info("SNS Button 전부 팔로우 하였습니다.");
            return;
        }

        DateTime now = Sdk.WallClock.Now;
        string stored = Prefs.GetString(KEY_SNS_RESET_DATE, string.Empty);
        bool parsed = DateTime.TryParseExact(stored, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime last);
        if (!parsed || SnsDay(now) > SnsDay(last))
        {
            Log.Info("SNS Button 팝업 데이터를 리셋합니다.");
            Prefs.SetInt(KEY_SNS_LEFT_POPUP_COUNT, SNS_DAILY_POPUP_COUNT);
            Prefs.SetInt(KEY_SNS_SHOW_TRY_COUNT, 0);
            StoreSnsTime(now);
        }

        if (Prefs.GetInt(KEY_SNS_LEFT_POPUP_COUNT, 0) <= 0)
        {
            Log.Info("SNS Button 팝업 횟수가 남아있지 않습니다.");
            return;
        }

        int c = Prefs.GetInt(KEY_SNS_SHOW_TRY_COUNT, 0) + 1;
        Prefs.SetInt(KEY_SNS_SHOW_TRY_COUNT, c);
        if (c < SNS_SHOW_TRY_COUNT)
        {
            Log.Info(string.Format("SNS Button {0}회 이상 플레이 해야합니다. 현재 플레이 횟수: {1}", SNS_SHOW_TRY_COUNT, c));
            return;
        }
        if (c >= SNS_RESET_TRY_COUNT)
        {
            Log.Info("SNS Button 시도 사이클을 리셋합니다.");
            Prefs.SetInt(KEY_SNS_SHOW_TRY_COUNT, 0);
            Prefs.SetInt(KEY_SNS_LEFT_POPUP_COUNT, Prefs.GetInt(KEY_SNS_LEFT_POPUP_COUNT, 0) - 1);
            return;
        }
        View?.ShowSNSButton(CommonExtension.GetStandardValue(SNSFollowManager.REWARD_AMOUNT_ALL));
        StoreSnsTime(now);
    }

    private static void StoreSnsTime(DateTime local) =>
        Prefs.SetString(KEY_SNS_RESET_DATE, DateTime.SpecifyKind(local, DateTimeKind.Local).ToString("o", CultureInfo.InvariantCulture));

    // ---------- language ----------

    public static void RefreshLanguage()
    {
        FontManager.Instance.ChangeLanguage(App.Language);
        _settingView?.UpdateLanguage(App.Language, LanguageList);
    }

    /// <summary>The settings' language action: <paramref name="param"/> is the chosen index of the list.</summary>
    public static void ChangeLanguage(object? param, Action<ELanguage, List<ELanguage>>? onChangeLanguage)
    {
        if (param is not int index) return;
        if (index < 0 || index >= AVAILABLE_LANGUAGE_LIST.Count) return;
        ELanguage language = AVAILABLE_LANGUAGE_LIST[index];
        if (language == App.Language) return;
        CommonExtension.SharedHost(Co_ChangeLanguage(language, onChangeLanguage));
    }

    private static IEnumerator Co_ChangeLanguage(ELanguage language, Action<ELanguage, List<ELanguage>>? onChangeLanguage)
    {
        FontManager.Instance.ChangeLanguage(language);
        yield return null;
        onChangeLanguage?.Invoke(language, LanguageList);
        yield return null;
        // The engine keeps only assets something still uses, so there is nothing to release here.
        yield return null;
        ApplyToastFont();
        yield return null;
        if (UserData.TotalAttemptCount > 0) RefreshStage();
        yield return null;
        GC.Collect();
    }

    /// <summary>Forgets the lobby (a new run in the same process; tests). The objects are left to their world.</summary>
    internal static void ResetForTests()
    {
        if (_created) User.OnChangedCoinEvent.RemoveListener(RefreshCoinAmount);
        _lobbyView = null;
        _settingView = null;
        _idleISManager = null;
        _settingsTried = false;
        _created = false;
        _showCount = 0;
        Milestones = RealLobbyMilestones.Instance;
    }
}
