using Engine;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>
/// Hands the lobby and the game flow the screens and rules built here: the settings popup, the stat
/// upgrade buttons, the boosts and their pre-match popup, the social-follow rewards and the
/// developer panel. The game wires this once at start-up.
/// </summary>
public static class LobbyScreensWiring
{
    public static void Install()
    {
        LobbyScreenTemplates.Register();

        LobbySeams.CreateSettingView = () => Keep(ObjectUtil.LoadAndInstantiate<SettingView>(SettingTemplates.PATH_SETTING_VIEW, null));
        LobbySeams.AttachUpgradeButton = UpgradeButtonTemplates.AttachTo;

        LobbySeams.TryReserveBoost = BoostManager.TryReserveBoost;
        LobbySeams.IsBoostPopupOn = () => BoostManager.IsShowPopup;
        LobbySeams.ToggleBoostPopup = () => BoostManager.IsShowPopup = !BoostManager.IsShowPopup;
        LobbySeams.BoostDesc = type => BoostData.GetData(BoostManager.RemoteGroup, type)?.Desc ?? string.Empty;
        LobbySeams.BoostCoinAmount = () => BoostManager.CoinAmount;
        FlowSeams.TryShowBoostPopup = BoostManager.TryShowPopup;

        LobbySeams.IsSnsCompleted = () => SNSFollowManager.Instance.IsCompleted;
        LobbySeams.SnsRewardAll = () => SNSFollowManager.REWARD_AMOUNT_ALL;
        LobbySeams.ShowSnsView = () => SNSFollowManager.Instance.Show();
        LobbySeams.AddSnsCompletedListener = onAll => SNSFollowManager.Instance.AddOnCompleteListner(all => { if (all) onAll?.Invoke(); });

        DevController.CreateDevView = (actions, version) =>
        {
            DevView? view = Keep(ObjectUtil.LoadAndInstantiate<DevView>(SocialDevTemplates.PATH_DEV_VIEW, null));
            view?.Init(new DevViewContext(actions.GetPlayTime, actions.GetSessionTime, actions.GoPreStage, actions.GoNextStage,
                actions.GetAllSkin, actions.Reset, actions.ActiveBoostPopup), version);
            return view;
        };
    }

    // The lobby's screens live for the run, across scene loads.
    private static T? Keep<T>(T? screen) where T : Component
    {
        if (screen is not null) EngineObject.DontDestroyOnLoad(screen.GameObject);
        return screen;
    }
}
