using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.UIv2;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>What the mode popup needs of one of its panels.</summary>
public interface IGameModePanel
{
    EGameMode Mode { get; }
    float Height { get; }
    void Init(ModePanelContext context, Action callback);
    void Lock(string description);
    void UnLock();
    void SetTimeText(float sec);
}

/// <summary>The node bindings of a mode panel.</summary>
public class GameModePanel_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Start;
    protected GameObject? GO_Lock;
    protected Image? IMG_Title;
    protected Image? IMG_Time;
    protected Label? TMP_Title;
    protected Label? TMP_Description;
    protected Label? TMP_Time;
    protected Label? TMP_Play;
#pragma warning restore CS0649
}

/// <summary>
/// One mode of the mode popup: its title, match length, lock group and start button, and for team
/// mode the nation button. A locked panel refuses its start press.
/// </summary>
public sealed class GameModePanel : GameModePanel_Base, IGameModePanel
{
    internal EGameMode _mode;
    internal RectTransform? _settingButtonRTF;
    private ModePanelContext? _context;
    private Action? _callback;
    private ModeSettingButton? _settingButton;

    public EGameMode Mode => _mode;

    public float Height => (Transform as RectTransform)?.Rect.height ?? 0f;

    public bool IsLocked => GO_Lock?.ActiveSelf ?? false;
    public string PlayText => TMP_Play?.Text ?? string.Empty;
    public string TimeText => TMP_Time?.Text ?? string.Empty;
    public ModeSettingButton? SettingButton => _settingButton;

    public void Init(ModePanelContext context, Action callback)
    {
        _context = context;
        _callback = callback;
    }

    public void Lock(string description)
    {
        if (TMP_Play is not null) TMP_Play.Text = description;
        if (GO_Lock is not null) GO_Lock.SetActive(true);
    }

    public void UnLock()
    {
        if (GO_Lock is not null) GO_Lock.SetActive(false);
    }

    public void SetTimeText(float sec)
    {
        if (TMP_Time is null) return;
        TMP_Time.Text = FormatTime(sec);
    }

    /// <summary>Seconds as minutes: whole minutes plainly, others with one decimal (120 → "2 Min", 150 → "2.5 Min").</summary>
    public static string FormatTime(float sec)
    {
        float m = sec / 60f;
        return m == MathF.Truncate(m)
            ? string.Format(CultureInfo.InvariantCulture, "{0} Min", m)
            : string.Format(CultureInfo.InvariantCulture, "{0:F1} Min", m);
    }

    public void SetButton(ModeSettingButton? button)
    {
        if (button is null || _context is null) return;
        _settingButton = button;
        button.Transform.SetParent(_settingButtonRTF ?? Transform, false);
        button.Transform.LocalPosition = Vector3.Zero;
        ModePanelContext context = _context;
        EGameMode mode = _mode;
        button.Init(() => context.OnClickSetting(mode));
        button.SetIcon(context.GetSettingButtonIcon(mode));
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Start) return;
        // A locked mode cannot be played from its panel; the lock group says why.
        if (IsLocked) return;
        OverlaySound.Click();
        _context?.StartGame(_mode);
        _callback?.Invoke();
    }
}

/// <summary>The team panel's small button: a flag that opens the nation picker.</summary>
public sealed class ModeSettingButton : BehaviourBase
{
    internal Button? _button;
    internal Image? _icon;

    public Sprite? Icon => _icon?.Sprite;

    public void Init(Action? onButton)
    {
        if (_button is null) return;
        _button.OnClick.AddListener(() =>
        {
            OverlaySound.Click();
            onButton?.Invoke();
        });
    }

    public void SetIcon(Sprite? image)
    {
        if (_icon is null) return;
        _icon.Sprite = image;
        _icon.Color = image is null ? UiPalette.PanelEdge : Color.White;
    }
}

/// <summary>The node bindings of the mode popup.</summary>
public class GameModeView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Close;
    protected RectTransform? RTF_RectStretch;
    protected RectTransform? RTF_Layout;
    protected Label? TMP_Title;
    protected Label? TMP_Description;
#pragma warning restore CS0649
}

/// <summary>
/// The mode-select popup: one panel per registered mode, stacked in registry order, each locked,
/// unlocked or "COMING SOON!". Show and hide run as one sequence at a time, with input off while a
/// transition plays; further requests during a sequence are ignored.
/// </summary>
public sealed class GameModeView : GameModeView_Base
{
    public const string ANI_SHOW = PopupSequence.ANI_SHOW;
    public const string ANI_HIDE = PopupSequence.ANI_HIDE;
    public const string ANI_IDLE = PopupSequence.ANI_IDLE;
    public const string PATH_GAME_MODE_PANEL = "GameMode/GameModePanel_";
    public const float LAYOUT_PADDING = 40f;
    public const float LAYOUT_SPACING = 60f;
    public const string COMING_SOON = "COMING SOON!";

    private readonly Dictionary<EGameMode, GameModePanel> _panelDict = new();
    private PopupSequence? _sequence;
    private Action? _onHide;

    public IReadOnlyDictionary<EGameMode, GameModePanel> Panels => _panelDict;
    private PopupSequence Sequence => _sequence ??= new PopupSequence(this);
    public bool IsSequenceRunning => Sequence.IsRunning;
    public bool IsInputOn => Sequence.IsInputOn;
    public float LayoutHeight => RTF_Layout?.SizeDelta.y ?? 0f;

    protected override void Awake()
    {
        base.Awake();
        Sequence.Bind(GetComponent<CanvasGroup>(), GetComponent<Animator>());
    }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    protected override void OnDisable() => Sequence.OnDisable();

    /// <summary>Space kept below the layout inside the card.</summary>
    public const float CARD_FOOTER = 20f;

    public void Init(Dictionary<EGameMode, ModePanelContext> contextDict, Action? onHide)
    {
        _onHide = onHide;
        float templateHeight = LayoutHeight;
        Grow(LAYOUT_PADDING);
        foreach (KeyValuePair<EGameMode, ModePanelContext> pair in contextDict)
        {
            string path = PATH_GAME_MODE_PANEL + pair.Key;
            GameModePanel? panel = ObjectUtil.LoadAndInstantiate<GameModePanel>(path, RTF_Layout);
            if (panel is null)
            {
                Log.Error(string.Format("{0}{1}에 프리팹이 없습니다.", PATH_GAME_MODE_PANEL, pair.Key));
                continue;
            }
            if (panel.Transform is RectTransform prt)
                prt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -(LayoutHeight - templateHeight)), prt.SizeDelta);
            Grow(panel.Height);
            Grow(LAYOUT_SPACING);
            panel.Init(pair.Value, () => Hide(true));
            _panelDict[pair.Key] = panel;
            pair.Value.SetTimeText(pair.Key, panel);
            panel.SetButton(pair.Value.GetSettingButton(pair.Key));
        }
        FitCard();
    }

    // The card reaches from its top to the end of the layout.
    private void FitCard()
    {
        if (RTF_RectStretch is null || RTF_Layout is null || RTF_Layout.Parent != RTF_RectStretch) return;
        float top = -RTF_Layout.AnchoredPosition.y;
        Vector2 size = RTF_RectStretch.SizeDelta;
        RTF_RectStretch.SizeDelta = new Vector2(size.x, top + LayoutHeight - LAYOUT_SPACING + CARD_FOOTER);
    }

    private void Grow(float by)
    {
        if (RTF_Layout is null) return;
        Vector2 size = RTF_Layout.SizeDelta;
        RTF_Layout.SizeDelta = new Vector2(size.x, size.y + by);
    }

    public void Show(Dictionary<EGameMode, GameModeInfo> unlockCountDict)
    {
        if (Sequence.IsRunning) return;
        if (_panelDict.Count == 0)
        {
            Log.Error("게임 모드 패널이 초기화되지 않았습니다.");
            return;
        }
        foreach (KeyValuePair<EGameMode, GameModePanel> pair in _panelDict)
        {
            if (!unlockCountDict.TryGetValue(pair.Key, out GameModeInfo? info))
            {
                Log.Info("{mode} 모드 패널에 있는 모드와 일치하는 데이터가 없습니다.");
                continue;
            }
            if (info.AlwaysLock) pair.Value.Lock(COMING_SOON);
            else if (info.IsUnlock) pair.Value.UnLock();
            else pair.Value.Lock(info.LockText);
        }
        Sequence.Show();
    }

    /// <summary>
    /// Runs the hide sequence, or with <paramref name="immediate"/> jumps to "Idle" with input off at
    /// once, without the hide callback. An immediate hide also ends a running show, so an opening
    /// popup can never turn its input back on once it is gone.
    /// </summary>
    public void Hide(bool immediate) => Sequence.Hide(immediate, () => _onHide?.Invoke());

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Close) return;
        if (Sequence.IsRunning) return;
        OverlaySound.Click();
        Hide(false);
    }
}
