/*
 * Checks the lobby, the game flow and the developer controller together with the real screens they
 * load, rather than one view alone. A test first fills the config, sheets and stored values, then
 * shows the lobby or changes the mode, presses buttons, and reads the result from the stored data,
 * the view or the calls recorded by the proxy player. The order matters, because the screens take
 * over stored values while they are being made. Much of the state is static, so Dispose resets the
 * controllers and the lobby before the base fixture clears the rest.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Core.Audio;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>What the lobby and the flow reach in the lobby's screens and rules, with their templates registered.</summary>
public sealed class LobbyWiringTests : LobbyScreensFixture
{
    public LobbyWiringTests()
    {
        // The base constructor has already run, so the flow's templates are registered on top of a
        // reset game with the lobby screens' templates in place.
        FlowTemplates.Register(replace: true);
    }

    public override void Dispose()
    {
        DevController.ResetForTests();
        GameModeManager.ResetForTests();
        Lobby.ResetForTests();
        // Registered again so that a template changed during a test does not stay behind for the
        // next one.
        FlowTemplates.Register(replace: true);
        base.Dispose();
    }

    [Fact]
    public void The_lobby_templates_stat_cards_are_working_upgrade_buttons()
    {
        Config((RemoteConfig.UPGRADE_VALUE, "100"));
        User.Coin = 250;
        Transform lobby = ObjectUtil.LoadAndInstantiate<Transform>(Lobby.PATH_Lobby_View, null)!;
        List<UpgradeButton> buttons = lobby.GameObject.GetComponentsInChildren<UpgradeButton>(true).ToList();
        // The order counts as well as the set: the steps below take index 1 to be the Speed
        // button.
        Assert.Equal(new[] { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item }, buttons.Select(b => b.Type));

        buttons[1].MainButton!.OnClick.Invoke();
        Assert.Equal(1, UserData.SpeedUpgradeCount);
        // One upgrade costs the configured 100, so 250 coins become 150.
        Assert.Equal(150, User.Coin);
        Assert.Equal("Lv +2", buttons[1].NextInfoText);
        // The card's own placeholder press stays silent: one click, one purchase.
        Assert.Equal(1, Clicks);
        // The ad look appears with 150 coins left, more than the 100 just paid, so it does not
        // mean that the purse is below the first price.
        Assert.True(buttons[1].IsAdLook);
    }

    [Fact]
    public void The_settings_screen_takes_the_lobbys_actions()
    {
        // Stored before Show, because the switch takes its starting state from this value when the
        // settings screen is made.
        UserData.Sound_Active = false;
        UserData.TotalAttemptCount = 1;
        Lobby.Show(EGameMode.TimeAttack);
        var view = Assert.IsType<SettingView>(Lobby.SettingView);
        Assert.True(view.GameObject.IsKeptAcrossLoads);
        Assert.False(view.SoundToggle!.IsOn);
        view.SoundToggle.Button!.OnClick.Invoke();
        // One press must reach both the stored setting and the audio manager, not just the look of
        // the switch.
        Assert.True(UserData.Sound_Active);
        Assert.False(AudioManager.IsMuteSFX);
    }

    [Fact]
    public void The_flow_offers_the_boost_popup_and_the_lobby_reads_the_boost_rules()
    {
        // The group number picks the boost rows in use, so it has to match the group of 1 in the
        // sheet below.
        Config((RemoteConfig.BOOST_POPUP, "1"), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        // The first row repeats the column names and holds no data; the second is the boost
        // itself.
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":1,"boost_type":1,"description":"{duration} s","duration":20,"group":1,"type":0,"value":1}]
            """);
        DataBase.Parse<BoostPopupData>("""
            [{"id":"id","boost_type":"boost_type","condition_value":"condition_value","free":"free","show":"show"},
             {"id":1,"boost_type":1,"condition_value":0,"free":"true","show":"true"}]
            """);
        UserData.TotalAttemptCount = 1;
        Lobby.Show(EGameMode.TimeAttack);
        LobbyView lobby = Lobby.View!;
        // With the popup on, the lobby leaves its boost video buttons out.
        Assert.False(lobby.IsBoostButtonShown(EBoostType.Magnet));
        Assert.Equal("+" + CommonExtension.GetCurrencyUnit(BoostManager.CoinAmount), lobby.CoinRewardText);

        // With a popup row whose condition value is 0, starting a game opens the popup first, so
        // the state must not be Playing yet.
        GameStateManager.StartGame(EGameMode.TimeAttack, false);
        Assert.NotNull(EngineObject.FindObjectOfType<BoostPopupView>());
        Assert.NotEqual(EGameState.Playing, GameStateManager.State);

        DevController.ActiveBoostPopup();
        Assert.False(BoostManager.IsShowPopup);
    }

    [Fact]
    public void The_follow_button_learns_when_every_platform_is_followed()
    {
        UserData.TotalAttemptCount = 1;
        Lobby.Show(EGameMode.TimeAttack);
        LobbyView lobby = Lobby.View!;
        lobby.ShowSNSButton(CommonExtension.GetStandardValue(SNSFollowManager.REWARD_AMOUNT_ALL));
        Assert.True(lobby.IsSnsButtonShown);
        lobby.ButtonOf("SNS")!.Press();
        Assert.True(SNSFollowManager.Instance.View!.IsShown);
        // Two of the three platforms are rewarded here, which must leave the button up; only the
        // third one completes the set and hides it.
        foreach (ESocialPlatform p in new[] { ESocialPlatform.Youtube, ESocialPlatform.Tiktok })
            SNSFollowManager.Instance.TryGetReward(p, Vector3.Zero);
        Assert.True(lobby.IsSnsButtonShown);
        SNSFollowManager.Instance.TryGetReward(ESocialPlatform.Instagram, Vector3.Zero);
        // The lobby is not shown again in between, so the view that is already open has to be told
        // of the completion.
        Assert.False(lobby.IsSnsButtonShown);
        Assert.True(SNSFollowManager.Instance.IsCompleted);
    }

    [Fact]
    public void The_developer_controller_gets_a_panel_that_saves_on_close()
    {
        // The count is stored before the panel is shown, and Show turns it into the attempt text.
        UserData.TotalAttemptCount = 12;
        DevController.Init();
        var view = Assert.IsType<DevView>(DevController.DevView);
        Assert.False(view.IsShown);
        Assert.Equal(Application.Version, view.VersionText);
        DevController.Show();
        Assert.Equal("12", view.AttemptText);
        // Closing the panel is what writes the user data, so the file has to exist straight
        // afterwards, without a separate save call.
        view.Hide();
        Assert.True(FileSaveUtil.Exists(UserData.FILE_NAME));
    }

    [Fact]
    public void Upgrades_and_boosts_reach_the_controller_the_flow_holds_for_the_current_mode()
    {
        // The flow finds a mode's controller under this path plus the mode's name. Adding the
        // component runs its Awake, which creates the proxy player and leaves its state in
        // TemplateField.Next.
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + EGameMode.TimeAttack,
            () => { var go = new GameObject("FieldSetting_TimeAttack"); go.AddComponent<TemplateField>(); return go; });
        GameModeManager.ChangeGameMode(EGameMode.TimeAttack);
        Assert.NotNull(GameModeManager.FieldSetting);
        // Read only after the mode change: the fixture already made one controller, so Next held
        // that one's state until now. The inherited Player still belongs to the earlier controller
        // and would not see the calls below.
        FakeField.State held = TemplateField.Next!;

        Config((RemoteConfig.UPGRADE_VALUE, "10"), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":1,"boost_type":1,"description":"{duration} s","duration":20,"group":1,"type":0,"value":1}]
            """);
        User.Coin = 100;
        UpgradeButtonTemplates.Build(UiFactory.Canvas("Lobby").Transform, EUpgradeType.Level).MainButton!.OnClick.Invoke();
        // Passing true reserves the boost at once, with no video to answer.
        BoostManager.TryReserveBoost(EBoostType.Magnet, true, _ => { });
        // Both calls must land on the controller made by the mode change, in this order. The 20
        // and the 1 are the duration and value of the sheet row.
        Assert.Equal(new[] { "TryAddBody(True,False)", "ReserveBoost(Magnet,20,1)" }, held.Calls);
        // The level upgrade took the configured 10 from 100 coins; the boost cost nothing.
        Assert.Equal(90, User.Coin);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_lobby_boost_button_takes_its_video_and_hides_once_it_was_watched(bool earned, bool stillShown)
    {
        Config((RemoteConfig.IS_INGAME_BOOST_ON, "0"), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":2,"boost_type":2,"description":"{duration} s","duration":15,"group":1,"type":0,"value":0.5}]
            """);
        UserData.TotalAttemptCount = 1;
        Lobby.Show(EGameMode.TimeAttack);
        LobbyView lobby = Lobby.View!;
        Assert.True(lobby.IsBoostButtonShown(EBoostType.Speed));

        lobby.ButtonOf("Speed")!.Press();
        // Pressing only requests the video. Nothing is reserved until AnswerVideo delivers the
        // result.
        Assert.Equal("Boost_Speed", Assert.Single(Ads.Rewarded).Placement);
        AnswerVideo(earned);

        Assert.Equal(stillShown, lobby.IsBoostButtonShown(EBoostType.Speed));
        // The failure line, which says that watching the Speed video failed, is logged only when
        // the reward was not earned.
        Assert.Equal(!earned, Logs.Contains("Speed RV 시청 실패"));
        // Duration 15 and value 0.5 come from the sheet row; after a failed video the player must
        // receive no call.
        Assert.Equal(earned ? new[] { "ReserveBoost(Speed,15,0.5)" } : Array.Empty<string>(), Player.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lobby_applies_the_stored_sound_to_both_channels_when_it_is_made(bool soundOn)
    {
        // Taken before the lobby is made, so the same sources can be checked after the stored
        // value has been applied.
        AudioManager m = AudioManager.Instance;
        UserData.Sound_Active = soundOn;
        UserData.TotalAttemptCount = 0;
        // Drops any lobby made earlier, since the stored sound is applied when the lobby is made.
        Lobby.ResetForTests();
        Lobby.Show(EGameMode.TimeAttack);

        var view = Assert.IsType<SettingView>(Lobby.SettingView);
        Assert.Equal(soundOn, view.SoundToggle!.IsOn);
        Assert.Equal(!soundOn, AudioManager.IsMuteBGM);
        Assert.Equal(!soundOn, AudioManager.IsMuteSFX);
        Assert.Equal(!soundOn, m.BgmSource!.Mute);
        // Each pooled effect source is checked as well as the manager's flag, because a source
        // left out would still be heard.
        Assert.All(m.SfxPool, s => Assert.Equal(!soundOn, s.Mute));
        // Applying a stored value is not a press, so no click may sound.
        Assert.Empty(Sounds);
    }
}
