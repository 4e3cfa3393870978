using Engine;
using Engine.UI;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.UI;

namespace Vellicor;

/// <summary>
/// The currency bar: the coin counter and the jam counter. Hiding the bar disables both counters, so
/// they leave their class lists and drop their change subscriptions until the bar shows again.
/// </summary>
public sealed class HUDView : Behaviour
{
    private CoinHUD? _coinHud;
    private JamHUD? _jamHud;

    public CoinHUD? CoinHud => _coinHud;
    public JamHUD? JamHud => _jamHud;
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Template wiring.</summary>
    public void Setup(CoinHUD? coinHud, JamHUD? jamHud)
    {
        _coinHud = coinHud;
        _jamHud = jamHud;
    }

    // A cloned canvas fits itself to the window again before it draws.
    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>
/// What both counters share: the cheat button that developer builds show. Its press action is
/// added once per registration and removed again when the counter unregisters, so showing the bar
/// many times never makes one press pay several times.
/// </summary>
public abstract class CurrencyCheatHUD : CurrencyHUDBase
{
    private Button? _cheatButton;
    private Action? _cheatAction;

    public Button? CheatButton { get => _cheatButton; set => _cheatButton = value; }

    protected abstract void OnCheat();

    protected void SetupCheatButton()
    {
        if (_cheatButton is null) return;
        _cheatButton.GameObject.SetActive(false);
        _cheatAction ??= OnCheatPressed;
        _cheatButton.OnClick.RemoveListener(_cheatAction);
        // Developer builds show the cheat button.
        if (!BuildSetting.IS_DEV) return;
        _cheatButton.GameObject.SetActive(true);
        _cheatButton.OnClick.AddListener(_cheatAction);
    }

    protected void ReleaseCheatButton()
    {
        if (_cheatButton is not null && _cheatAction is not null) _cheatButton.OnClick.RemoveListener(_cheatAction);
    }

    private void OnCheatPressed() => OnCheat();
}

/// <summary>The coin counter: the framework user record's coins.</summary>
public sealed class CoinHUD : CurrencyCheatHUD
{
    public const int CHEAT_AMOUNT = 100000;

    /// <summary>Starts the flying coins of the next gain at a point of the canvas; nothing while no coin counter is live.</summary>
    public static void SetSpreadPoint(Vector3 canvasWorldPosition) =>
        GetFocusedHUD(typeof(CoinHUD))?.SetSpreadPoint_FromUI(canvasWorldPosition);

    protected override void _OnTeardown() { }
    protected override void _OnFirstFrame() => RefreshAll_CurrentType(User.IsInitialize ? User.Coin : 0);
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() { }

    protected override void RegistEvent(Action<int> callback)
    {
        User.OnChangedCoinEvent.AddListener(callback);
        SetupCheatButton();
    }

    protected override void UnregistEvent(Action<int> callback)
    {
        User.OnChangedCoinEvent.RemoveListener(callback);
        ReleaseCheatButton();
    }

    protected override void _ApplyValue_ForUI(int shown) { }
    protected override int GetCurrencyValue_FromUserData() => User.IsInitialize ? User.Coin : 0;
    protected override string ValueToString(int value) => CommonExtension.GetCurrencyUnit(value);
    protected override void OnCheat() => User.AddCoin(CHEAT_AMOUNT);
}

/// <summary>The jam counter: the game record's jam.</summary>
public sealed class JamHUD : CurrencyCheatHUD
{
    public const int CHEAT_AMOUNT = 10;

    /// <summary>Starts the flying jam of the next gain at a point of the canvas; nothing while no jam counter is live.</summary>
    public static void SetSpreadPoint(Vector3 canvasWorldPosition) =>
        GetFocusedHUD(typeof(JamHUD))?.SetSpreadPoint_FromUI(canvasWorldPosition);

    /// <summary>The jam amount in the coin counter's short form: 999, 1.00K, 10.0K, 100K, 1.00M.</summary>
    public static string ToCurrencyStr(int currencyCount) => CommonExtension.GetCurrencyUnit(currencyCount);

    protected override void _OnTeardown() { }
    protected override void _OnFirstFrame() => RefreshAll_CurrentType(UserData.Jam);
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() { }

    protected override void RegistEvent(Action<int> callback)
    {
        UserData.OnChangedJamEvent.AddListener(callback);
        SetupCheatButton();
    }

    protected override void UnregistEvent(Action<int> callback)
    {
        UserData.OnChangedJamEvent.RemoveListener(callback);
        ReleaseCheatButton();
    }

    protected override void _ApplyValue_ForUI(int shown) { }
    protected override int GetCurrencyValue_FromUserData() => UserData.Jam;
    protected override string ValueToString(int value) => ToCurrencyStr(value);
    protected override void OnCheat() => UserData.AddJam(CHEAT_AMOUNT);
}
