using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>What a mode panel calls: start its mode, its match length, its setting button (team: the nation picker).</summary>
public sealed class ModePanelContext
{
    public const string PATH_SETTING_BUTTON = "GameMode/ModeSettingButton";
    public const string RULE_GAMEPLAY_TIME = "rule_gameplay_time";

    private Action<EGameMode, bool>? _startGame;

    public void Init(Action<EGameMode, bool> startGame) => _startGame = startGame;

    /// <summary>Readies and starts the mode's match, then reports the press.</summary>
    public void StartGame(EGameMode mode)
    {
        _startGame?.Invoke(mode, true);
        AnalyticsHelper.SendCustomEvent_GameModeViewClick(mode.ToString());
    }

    public void SetTimeText(EGameMode mode, IGameModePanel panel)
    {
        switch (mode)
        {
            case EGameMode.TimeAttack:
                panel.SetTimeText(BalanceData_TimeAttack.GetValue(RULE_GAMEPLAY_TIME));
                break;
            case EGameMode.Team:
                panel.SetTimeText(BalanceData_Team.GetValue(RULE_GAMEPLAY_TIME));
                break;
        }
    }

    /// <summary>The team panel's nation button; none for the other modes or without its template.</summary>
    public ModeSettingButton? GetSettingButton(EGameMode mode)
    {
        if (mode != EGameMode.Team) return null;
        Log.Info(string.Format("User Nation Code {0}", UserData.Player_NationCode));
        ModeSettingButton? button = ObjectUtil.LoadAndInstantiate<ModeSettingButton>(PATH_SETTING_BUTTON, null);
        if (button is null)
        {
            Log.Error(PATH_SETTING_BUTTON + "에 모드 세팅 버튼 프리팹이 없습니다.");
            return null;
        }
        ModeSettingButton captured = button;
        BaseUI.NationSelectView?.Init(NationData.DataList, UserData.Player_NationCode, row =>
        {
            bool changed = UserData.Player_NationCode != row.code_int;
            UserData.Player_NationCode = row.code_int;
            // A new flag shows at once, so it is kept at once.
            if (changed) UserData.Save();
            if (EngineObject.IsAlive(captured)) captured.SetIcon(GetSettingButtonIcon(EGameMode.Team));
        });
        return button;
    }

    /// <summary>The team panel's icon: the flag of the player's nation.</summary>
    public Sprite? GetSettingButtonIcon(EGameMode mode)
    {
        if (mode != EGameMode.Team) return null;
        string path = string.Format("Nation/{0}", (ENationCode)UserData.Player_NationCode);
        Sprite? sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Log.Error(path + "에 리소스가 없습니다.");
        return sprite;
    }

    public void OnClickSetting(EGameMode mode)
    {
        if (mode == EGameMode.Team) BaseUI.NationSelectView?.Show();
        AnalyticsHelper.SendCustomEvent_GameModeViewClick(mode + "_Setting");
    }
}
