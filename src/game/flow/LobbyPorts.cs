using Quillmark.Statics;

namespace Vellicor;

/// <summary>What the lobby asks of its settings screen.</summary>
public interface ILobbySettingView
{
    /// <summary>Sets the toggles from the stored values and keeps the lobby's actions.</summary>
    void Init(bool soundOn, bool hapticOn, Action<bool> onSound, Action<bool> onHaptic,
        Action<object?, Action<ELanguage, List<ELanguage>>> onLanguage);

    void Show(Action? onHide);

    void Hide();

    /// <summary>Rebuilds the language list with <paramref name="selected"/> chosen.</summary>
    void UpdateLanguage(ELanguage selected, List<ELanguage> available);

    /// <summary>Sets up the opt-in toggle once the opt-in manager reports its set-up.</summary>
    void InitBrightDataToggle(bool isBrightDataAgree);
}

/// <summary>
/// What the lobby calls in screens and managers that are wired in elsewhere: the settings screen,
/// the boosts and the social-follow rewards. Each default keeps the lobby sound on its
/// own; a button whose screen is not wired logs that and leaves the player in the lobby.
/// </summary>
public static class LobbySeams
{
    /// <summary>Creates the settings screen ("UI/SettingView"), kept across scene loads; none when there is none.</summary>
    public static Func<ILobbySettingView?> CreateSettingView = () => null;

    /// <summary>Takes one boost before a match (type, free, result).</summary>
    public static Action<EBoostType, bool, Action<bool>> TryReserveBoost = (type, _, _) => ComesLater("Boost " + type);

    /// <summary>Whether the pre-match boost popup is on (the lobby then hides its boost video buttons).</summary>
    public static Func<bool> IsBoostPopupOn = () => false;

    /// <summary>Switches the pre-match boost popup (developer panel).</summary>
    public static Action ToggleBoostPopup = () => ComesLater("BoostPopup");

    /// <summary>The boost video buttons' texts: the boost row of the remote group.</summary>
    public static Func<EBoostType, string> BoostDesc = type =>
        BoostData.GetData(RemoteConfig.GetInt(RemoteConfig.BOOSTDATA_GROUP), type)?.Desc ?? string.Empty;

    /// <summary>The coins of the coin boost (it grows with the lobby upgrades).</summary>
    public static Func<int> BoostCoinAmount = DefaultCoinAmount;

    private static int DefaultCoinAmount()
    {
        int upgrades = UserData.LevelUpgradeCount + UserData.SpeedUpgradeCount + UserData.ItemUpgradeCount;
        return (int)MathF.Floor((upgrades * 1000 + 3000) / 3 * 1.5f);
    }

    /// <summary>Whether every social platform is followed.</summary>
    public static Func<bool> IsSnsCompleted = () => false;

    /// <summary>The follow reward for all platforms, shown on the follow button.</summary>
    public static Func<int> SnsRewardAll = () => 1500;

    /// <summary>Opens the social-follow popup.</summary>
    public static Action ShowSnsView = () => ComesLater("SNSFollow");

    /// <summary>Registers an action to run when the last platform is followed.</summary>
    public static Action<Action> AddSnsCompletedListener = _ => { };

    /// <summary>Gives a stat upgrade card of the lobby template its upgrade button (template build time); nothing by default.</summary>
    public static Action<Vellicor.UI.LobbyUpgradeSlot> AttachUpgradeButton = _ => { };

    /// <summary>Opens the developer panel.</summary>
    public static Action ShowDevView = () => DevController.Show();

    public static void ComesLater(string screen) =>
        Engine.Log.Info(string.Format("[Lobby] {0} 화면은 아직 연결되지 않았습니다. 로비에 머뭅니다.", screen));

    internal static void ResetForTests()
    {
        CreateSettingView = () => null;
        TryReserveBoost = (type, _, _) => ComesLater("Boost " + type);
        IsBoostPopupOn = () => false;
        ToggleBoostPopup = () => ComesLater("BoostPopup");
        BoostDesc = type => BoostData.GetData(RemoteConfig.GetInt(RemoteConfig.BOOSTDATA_GROUP), type)?.Desc ?? string.Empty;
        BoostCoinAmount = DefaultCoinAmount;
        IsSnsCompleted = () => false;
        SnsRewardAll = () => 1500;
        ShowSnsView = () => ComesLater("SNSFollow");
        AddSnsCompletedListener = _ => { };
        ShowDevView = () => DevController.Show();
    }
}
