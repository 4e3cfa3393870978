/*
 * Shows and hides the lobby's controls and turns button presses into calls on actions supplied by
 * its owner. Init must come first: it stores those actions and hides most of the controls, and
 * until then presses are ignored. After that either Show brings up the full lobby or
 * ShowOnlyTapToStart leaves little more than the start prompt, and both end in ShowStartButton,
 * which restarts the pulsing text. Presses arrive in OnButtonEvent, which matches the button
 * against the bound nodes and runs one action. The screen holds no game data itself; stage, reward
 * and coin texts are pushed in through the Refresh methods.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Vellicor.WorldRanking;

namespace Vellicor.UI;

/// <summary>The actions the lobby hands to its screen.</summary>
public sealed record LobbyViewContext(
    Action<Action?> ShowSettingView,
    Action StartGame,
    Action ShowGameModeView,
    Action<Action?> ShowWorldRanking,
    Action<Action?> ShowSkinShop,
    Action<EBoostType, bool, Action<bool>> TryBoost,
    Action ShowDevView,
    Action ShowSNSView,
    Action<bool> ShowBridView);

/// <summary>The node bindings of the lobby screen.</summary>
public class LobbyView_Base : UIBase
{
#pragma warning disable CS0649
    /// <summary>
    /// Nothing in this class assigns these bindings, hence the silenced warning. One left unbound
    /// stays null, and the view then skips that control instead of throwing.
    /// </summary>
    protected Button? BTN_GameSetting;
    protected Button? BTN_TapToStart;
    protected Label? TMP_TapToStart;
    protected Button? BTN_GameMode;
    protected Button? BTN_Dev;
    protected GameObject? GO_UpgradeButton;
    protected Label? TMP_StageText;
    protected LeftButtons? CLS_LeftButtons;
    protected RightButtons? CLS_RightButtons;
    protected SNSFollow? CLS_SNSFollow;
#pragma warning restore CS0649

    /// <summary>The skin, ranking and opt-in bonus buttons.</summary>
    public sealed class LeftButtons
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public Button? BTN_Skin;
        public Button? BTN_WorldRanking;
        public Button? BTN_BrightData;
#pragma warning restore CS0649
    }

    /// <summary>The boost video buttons and the coin video button.</summary>
    public sealed class RightButtons
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public Button? BTN_Magnet;
        public Button? BTN_Speed;
        public Button? BTN_Level;
        public Button? BTN_Coin;
        public Label? TMP_MagnetReward;
        public Label? TMP_SpeedReward;
        public Label? TMP_LevelReward;
        public Label? TMP_CurrencyReward;
#pragma warning restore CS0649
    }

    /// <summary>The daily-limited social-follow button.</summary>
    public sealed class SNSFollow
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public Button? BTN_SNS;
        public Label? TMP_Reward;
#pragma warning restore CS0649
    }
}

/// <summary>
/// The lobby screen over the readied field: tap anywhere to start, the stage, the stat upgrades, the
/// boost and coin video buttons, the skin, ranking, settings, mode and developer buttons.
/// </summary>
public sealed class LobbyView : LobbyView_Base
{
    public const float TAP_BOUNCE_SCALE = 1.1f;
    public const float TAP_BOUNCE_TIME = 1.6f;

    /// <summary>
    /// May be null or already destroyed, so both uses check for each before refreshing it.
    /// </summary>
    internal WorldRankingButton? _worldRankingButton;
    internal AnimationCurve? _tapToStartBounceCurve;
    /// <summary>
    /// Null until Init; OnButtonEvent drops presses while it is.
    /// </summary>
    private LobbyViewContext? _context;
    /// <summary>
    /// The running pulse of the start text, or null. It must be cleared wherever the routine is
    /// stopped, since IsBouncing reads it.
    /// </summary>
    private Coroutine? _bounce;

    /// <summary>
    /// Reads the object's own flag, so it stays true when a parent is switched off.
    /// </summary>
    public bool IsShown => GameObject.ActiveSelf;
    /// <summary>
    /// Needs both the button and its text; either one missing or hidden makes this false.
    /// </summary>
    public bool IsStartButtonShown => Active(BTN_TapToStart?.GameObject) && Active(TMP_TapToStart?.GameObject);
    public bool IsModeButtonShown => Active(BTN_GameMode?.GameObject);
    public bool IsSettingButtonShown => Active(BTN_GameSetting?.GameObject);
    public bool IsDevButtonShown => Active(BTN_Dev?.GameObject);
    public bool AreUpgradesShown => Active(GO_UpgradeButton);
    public bool AreLeftButtonsShown => Active(CLS_LeftButtons?.GO_Self);
    public bool AreRightButtonsShown => Active(CLS_RightButtons?.GO_Self);
    public bool IsSnsButtonShown => Active(CLS_SNSFollow?.GO_Self);
    /// <summary>
    /// Looks at the button's own flag only, so it can be true while the left group around it is
    /// hidden. The coin and boost checks work the same way.
    /// </summary>
    public bool IsBrightDataShown => Active(CLS_LeftButtons?.BTN_BrightData?.GameObject);
    public bool IsCoinButtonShown => Active(CLS_RightButtons?.BTN_Coin?.GameObject);
    public bool IsBouncing => _bounce is not null;
    public string StageText => TMP_StageText?.Text ?? string.Empty;
    public string CoinRewardText => CLS_RightButtons?.TMP_CurrencyReward?.Text ?? string.Empty;
    public string SnsRewardText => CLS_SNSFollow?.TMP_Reward?.Text ?? string.Empty;

    public bool IsBoostButtonShown(EBoostType type) => Active(BoostButton(type)?.GameObject);

    /// <summary>
    /// The fallback at the end covers the whole switch, so an unknown type, a missing label and a
    /// null text all give an empty string.
    /// </summary>
    public string BoostText(EBoostType type) => type switch
    {
        EBoostType.Magnet => CLS_RightButtons?.TMP_MagnetReward?.Text,
        EBoostType.Speed => CLS_RightButtons?.TMP_SpeedReward?.Text,
        EBoostType.Level => CLS_RightButtons?.TMP_LevelReward?.Text,
        EBoostType.Coin => CLS_RightButtons?.TMP_CurrencyReward?.Text,
        _ => null,
    } ?? string.Empty;

    /// <summary>The button node of a lobby control by its name (tests and the scripted player press these).</summary>
    public Button? ButtonOf(string node) => node switch
    {
        "GameSetting" => BTN_GameSetting,
        "TapToStart" => BTN_TapToStart,
        "GameMode" => BTN_GameMode,
        "Dev" => BTN_Dev,
        "Skin" => CLS_LeftButtons?.BTN_Skin,
        "WorldRanking" => CLS_LeftButtons?.BTN_WorldRanking,
        "BrightData" => CLS_LeftButtons?.BTN_BrightData,
        "Magnet" => CLS_RightButtons?.BTN_Magnet,
        "Speed" => CLS_RightButtons?.BTN_Speed,
        "Level" => CLS_RightButtons?.BTN_Level,
        "Coin" => CLS_RightButtons?.BTN_Coin,
        "SNS" => CLS_SNSFollow?.BTN_SNS,
        _ => null,
    };

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    // Routines end with the object; a bounce cut off that way is restarted by the next show.
    protected override void OnDisable() => _bounce = null;

    /// <summary>
    /// Leaves the start prompt, the developer button and the coin button as they are. The opt-in
    /// button is hidden on its own because Show later turns on its group but not the button itself.
    /// </summary>
    public void Init(LobbyViewContext context)
    {
        _context = context;
        SetActive(BTN_GameMode?.GameObject, false);
        SetActive(CLS_LeftButtons?.GO_Self, false);
        SetActive(CLS_RightButtons?.GO_Self, false);
        SetActive(BTN_GameSetting?.GameObject, false);
        SetActive(GO_UpgradeButton, false);
        SetActive(CLS_SNSFollow?.GO_Self, false);
        SetActive(CLS_LeftButtons?.BTN_BrightData?.GameObject, false);
    }

    /// <summary>The full lobby.</summary>
    public void Show()
    {
        // Must come first: ShowStartButton at the end starts a coroutine only if this object is
        // active in the hierarchy.
        SetActive(GameObject, true);
        SetActive(CLS_LeftButtons?.GO_Self, true);
        SetActive(CLS_RightButtons?.GO_Self, true);
        SetActive(BTN_GameSetting?.GameObject, true);
        SetActive(GO_UpgradeButton, true);
        // The only way into the other modes: offered whenever the full lobby is.
        SetActive(BTN_GameMode?.GameObject, true);
        // Recomputes the three boost buttons, so one hidden after a granted boost returns here if
        // the remote setting allows it. The coin button returns unconditionally on the next line.
        ShowPopupRvButton();
        SetActive(CLS_RightButtons?.BTN_Coin?.GameObject, true);
        if (_worldRankingButton is not null && EngineObject.IsAlive(_worldRankingButton)) _worldRankingButton.Refresh();
        ShowStartButton();
    }

    public void Hide()
    {
        // The pulse is stopped and the scale reset before the object goes inactive, so the text is
        // not left at a mid-pulse size.
        StopAllCoroutines();
        _bounce = null;
        if (TMP_TapToStart is not null) TMP_TapToStart.Transform.LocalScale = Vector3.One;
        SetActive(GameObject, false);
    }

    /// <summary>The first visit: only the tap-to-start over the field.</summary>
    public void ShowOnlyTapToStart()
    {
        // Undoes a full Show group by group, so it works in either order with it. The developer
        // button keeps its state.
        SetActive(GameObject, true);
        SetActive(CLS_LeftButtons?.GO_Self, false);
        SetActive(CLS_RightButtons?.GO_Self, false);
        SetActive(BTN_GameSetting?.GameObject, false);
        SetActive(GO_UpgradeButton, false);
        SetActive(BTN_GameMode?.GameObject, false);
        SetActive(CLS_SNSFollow?.GO_Self, false);
        ShowStartButton();
    }

    /// <summary>
    /// Can be called repeatedly: each call ends the old pulse and starts a new one from normal
    /// size.
    /// </summary>
    public void ShowStartButton()
    {
        SetActive(BTN_TapToStart?.GameObject, true);
        SetActive(TMP_TapToStart?.GameObject, true);
        if (TMP_TapToStart is null) return;
        Transform text = TMP_TapToStart.Transform;
        // Without this stop, two routines would drive the same scale at once.
        if (_bounce is not null)
        {
            StopCoroutine(_bounce);
            _bounce = null;
        }
        text.LocalScale = Vector3.One;
        // A coroutine cannot start on an inactive object. The button and text are already switched
        // on by now, but the pulse waits for the next call made while the screen is active.
        if (!GameObject.ActiveInHierarchy) return;
        _bounce = StartCoroutine(CommonExtension.Co_Bounce(text, Vector3.One * TAP_BOUNCE_SCALE, _tapToStartBounceCurve, TAP_BOUNCE_TIME, true));
    }

    /// <summary>
    /// Leaves the text at whatever size the pulse had reached; ShowStartButton resets it before it
    /// is seen again.
    /// </summary>
    public void HideStartButton()
    {
        if (_bounce is not null)
        {
            StopCoroutine(_bounce);
            _bounce = null;
        }
        SetActive(BTN_TapToStart?.GameObject, false);
        SetActive(TMP_TapToStart?.GameObject, false);
    }

    public void ShowDevButton() => SetActive(BTN_Dev?.GameObject, true);

    public void HideDevButton() => SetActive(BTN_Dev?.GameObject, false);

    public void RefreshStage(string stage)
    {
        if (TMP_StageText is not null) TMP_StageText.Text = stage;
    }

    /// <summary>
    /// Each label is checked by itself, so one missing label does not keep the others from
    /// updating.
    /// </summary>
    public void RefreshRVDesc(string magnetValue, string speedValue, string levelValue)
    {
        if (CLS_RightButtons is null) return;
        if (CLS_RightButtons.TMP_MagnetReward is { } m) m.Text = magnetValue;
        if (CLS_RightButtons.TMP_SpeedReward is { } s) s.Text = speedValue;
        if (CLS_RightButtons.TMP_LevelReward is { } l) l.Text = levelValue;
    }

    public void RefreshCoinAmount(string coin)
    {
        if (CLS_RightButtons?.TMP_CurrencyReward is { } t) t.Text = coin;
    }

    /// <summary>The boost video buttons give way to the in-match boosts for any value but 0 (a value that is no number reads as 0).</summary>
    public void ShowPopupRvButton()
    {
        bool inGameBoostOn = RemoteConfig.GetInt(RemoteConfig.IS_INGAME_BOOST_ON) != 0;
        SetBoostButtons(!inGameBoostOn);
    }

    /// <summary>
    /// Hides the three boosts whatever the remote setting says, until ShowPopupRvButton runs again.
    /// The coin button is not touched.
    /// </summary>
    public void HideBoostButtons() => SetBoostButtons(false);

    private void SetBoostButtons(bool on)
    {
        SetActive(CLS_RightButtons?.BTN_Magnet?.GameObject, on);
        SetActive(CLS_RightButtons?.BTN_Speed?.GameObject, on);
        SetActive(CLS_RightButtons?.BTN_Level?.GameObject, on);
    }

    /// <summary>
    /// The text is set before the group appears. Show does not turn this group on, so it needs its
    /// own call after Init or ShowOnlyTapToStart has hidden it.
    /// </summary>
    public void ShowSNSButton(string desc)
    {
        if (CLS_SNSFollow?.TMP_Reward is { } t) t.Text = desc;
        SetActive(CLS_SNSFollow?.GO_Self, true);
    }

    public void HideSNSButton() => SetActive(CLS_SNSFollow?.GO_Self, false);

    private Button? BoostButton(EBoostType type) => type switch
    {
        EBoostType.Magnet => CLS_RightButtons?.BTN_Magnet,
        EBoostType.Speed => CLS_RightButtons?.BTN_Speed,
        EBoostType.Level => CLS_RightButtons?.BTN_Level,
        EBoostType.Coin => CLS_RightButtons?.BTN_Coin,
        _ => null,
    };

    public override void OnButtonEvent(Button button)
    {
        // After this check the button is not null, so an unbound control, being null, cannot match
        // in the comparisons below.
        if (button is null || _context is null) return;
        // Starting the game returns early and so skips the click sound that the other matched
        // buttons play.
        if (button == BTN_TapToStart)
        {
            _context.StartGame();
            return;
        }

        // The action is chosen first and run last, so the click sounds once, before the action,
        // and an unrecognised button makes no sound.
        Action? act = null;
        if (button == BTN_GameSetting) act = () => _context.ShowSettingView(null);
        else if (button == BTN_GameMode) act = _context.ShowGameModeView;
        else if (button == CLS_LeftButtons?.BTN_WorldRanking) act = () => _context.ShowWorldRanking(RefreshRankingButton);
        else if (button == CLS_LeftButtons?.BTN_Skin) act = () => _context.ShowSkinShop(null);
        else if (button == CLS_RightButtons?.BTN_Magnet) act = () => TryBoost(EBoostType.Magnet);
        else if (button == CLS_RightButtons?.BTN_Speed) act = () => TryBoost(EBoostType.Speed);
        else if (button == CLS_RightButtons?.BTN_Level) act = () => TryBoost(EBoostType.Level);
        else if (button == CLS_RightButtons?.BTN_Coin) act = () => TryBoost(EBoostType.Coin);
        else if (button == BTN_Dev) act = _context.ShowDevView;
        else if (button == CLS_SNSFollow?.BTN_SNS) act = _context.ShowSNSView;
        else if (button == CLS_LeftButtons?.BTN_BrightData) act = () => _context.ShowBridView(false);
        if (act is null) return;

        OverlaySound.Click();
        act();
    }

    /// <summary>
    /// Runs as a callback, possibly after the button has been destroyed, so liveness is checked at
    /// call time.
    /// </summary>
    private void RefreshRankingButton()
    {
        if (_worldRankingButton is not null && EngineObject.IsAlive(_worldRankingButton)) _worldRankingButton.Refresh();
    }

    private void TryBoost(EBoostType type)
    {
        // The context is known to be set, because the only route here is through OnButtonEvent,
        // which checks it. The result comes through a callback: a grant hides the pressed button,
        // while a refusal leaves it up to be tried again.
        _context!.TryBoost(type, false, granted =>
        {
            if (granted) SetActive(BoostButton(type)?.GameObject, false);
            else Log.Info(type + " RV 시청 실패");
        });
    }

    /// <summary>
    /// A missing node counts as not shown, which lets the properties above pass null-conditional
    /// chains straight in.
    /// </summary>
    private static bool Active(GameObject? go) => go is not null && go.ActiveSelf;

    private static void SetActive(GameObject? go, bool on)
    {
        // Ignores missing nodes and skips objects already in the wanted state, so repeated Show or
        // Hide calls make no needless switches.
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}
