/*
 * Checks that LobbySeams, FlowSeams and DevController lead to working screens and managers once
 * LobbyScreensWiring.Install has run. Each test sets up config, coins or sheet rows, acts through
 * a hook or a built button, then reads the result from the screen, the user data or a recording
 * field. The hooks and managers are static, so the constructor installs them before each test and
 * Dispose clears them afterwards; state left behind would reach the next test.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Core.Audio;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.LobbyScreens;

/// <summary>What the lobby and the flow reach once the lobby screens are wired in at start-up.</summary>
public sealed class LobbyWiringTests : LobbyScreensFixture
{
    public LobbyWiringTests()
    {
        LobbyScreensWiring.Install();
        FlowTemplates.Register(replace: true);
    }

    /// <summary>
    /// The seams go back to their unwired state and the flow templates are registered afresh,
    /// before the base class tears down the game they were used in.
    /// </summary>
    public override void Dispose()
    {
        LobbySeams.ResetForTests();
        FlowSeams.ResetForTests();
        DevController.ResetForTests();
        GameModeManager.ResetForTests();
        Lobby.ResetForTests();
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
        // The order counts as well as the set: the lines below pick the Speed card as index 1.
        Assert.Equal(new[] { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item }, buttons.Select(b => b.Type));

        buttons[1].MainButton!.OnClick.Invoke();
        Assert.Equal(1, UserData.SpeedUpgradeCount);
        // One purchase at the configured price of 100 takes 250 down to 150; a second one would
        // leave less.
        Assert.Equal(150, User.Coin);
        Assert.Equal("Lv +2", buttons[1].NextInfoText);
        // The card's own placeholder press stays silent: one click, one purchase.
        Assert.Equal(1, Clicks);
        Assert.True(buttons[1].IsAdLook);
    }

    [Fact]
    public void The_settings_screen_takes_the_lobbys_actions()
    {
        ILobbySettingView view = LobbySeams.CreateSettingView()!;
        var sound = new List<bool>();
        view.Init(false, true, sound.Add, _ => { }, (_, _) => { });
        // Init itself calls the sound action with the starting value, so the list holds false
        // before any click. The click then adds true, which shows that the toggle reports its new
        // state and not the old one.
        Assert.Equal(new[] { false }, sound);
        ((SettingView)view).SoundToggle!.Button!.OnClick.Invoke();
        Assert.Equal(new[] { false, true }, sound);
    }

    [Fact]
    public void The_flow_offers_the_boost_popup_and_the_lobby_reads_the_boost_rules()
    {
        // Both the config and the two sheets must be in place before the popup is asked for,
        // because the hooks read them. In each sheet the first row only repeats the column names
        // and the second is the real entry.
        Config((RemoteConfig.BOOST_POPUP, "1"), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":1,"boost_type":1,"description":"{duration} s","duration":20,"group":1,"type":0,"value":1}]
            """);
        DataBase.Parse<BoostPopupData>("""
            [{"id":"id","boost_type":"boost_type","condition_value":"condition_value","free":"free","show":"show"},
             {"id":1,"boost_type":1,"condition_value":0,"free":"true","show":"true"}]
            """);
        int closed = 0;
        Assert.True(FlowSeams.TryShowBoostPopup(() => closed++));
        Assert.True(LobbySeams.IsBoostPopupOn());
        LobbySeams.ToggleBoostPopup();
        Assert.False(LobbySeams.IsBoostPopupOn());
        // The 20 is the sheet's duration. The expected text has no space, so it is not a plain
        // fill-in of the sheet's "{duration} s".
        Assert.Equal("20s", LobbySeams.BoostDesc(EBoostType.Magnet));
        Assert.Equal(BoostManager.CoinAmount, LobbySeams.BoostCoinAmount());
    }

    [Fact]
    public void The_follow_button_learns_when_every_platform_is_followed()
    {
        int all = 0;
        LobbySeams.AddSnsCompletedListener(() => all++);
        Assert.Equal(SNSFollowManager.REWARD_AMOUNT_ALL, LobbySeams.SnsRewardAll());
        LobbySeams.ShowSnsView();
        Assert.True(SNSFollowManager.Instance.View!.IsShown);
        // Two of the three platforms are rewarded first, so a listener that fired per platform
        // would already show up in the zero check below.
        foreach (ESocialPlatform p in new[] { ESocialPlatform.Youtube, ESocialPlatform.Tiktok })
            SNSFollowManager.Instance.TryGetReward(p, Vector3.Zero);
        Assert.Equal(0, all);
        Assert.False(LobbySeams.IsSnsCompleted());
        SNSFollowManager.Instance.TryGetReward(ESocialPlatform.Instagram, Vector3.Zero);
        Assert.Equal(1, all);
        Assert.True(LobbySeams.IsSnsCompleted());
    }

    [Fact]
    public void The_developer_controller_gets_a_panel_that_saves_on_close()
    {
        // The count is handed to Show by value, so it has to be set before that call to appear as
        // "12".
        UserData.TotalAttemptCount = 12;
        IDevPanel panel = DevController.CreateDevView(DevController.Actions, "3.1.4")!;
        var view = (DevView)panel;
        Assert.False(view.IsShown);
        Assert.Equal("3.1.4", view.VersionText);
        panel.Show(() => UserData.Save(), UserData.TotalAttemptCount);
        Assert.Equal("12", view.AttemptText);
        // Show only receives the save action; hiding the view runs it, and the file's existence is
        // the proof.
        view.Hide();
        Assert.True(FileSaveUtil.Exists(UserData.FILE_NAME));
    }

    [Fact]
    public void Upgrades_and_boosts_reach_the_controller_the_flow_holds_for_the_current_mode()
    {
        SnakeField.Reset();
        // The template must be registered before ChangeGameMode, which builds the mode's field
        // from this path. TemplateField puts a recording field there, so the calls it receives can
        // be compared as text.
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + EGameMode.TimeAttack,
            () => { var go = new GameObject("FieldSetting_TimeAttack"); go.AddComponent<TemplateField>(); return go; });
        GameModeManager.ChangeGameMode(EGameMode.TimeAttack);
        Assert.NotNull(GameModeManager.FieldSetting);
        FakeField.State held = TemplateField.Next!;

        Config((RemoteConfig.UPGRADE_VALUE, "10"), (RemoteConfig.BOOSTDATA_GROUP, "1"));
        DataBase.Parse<BoostData>("""
            [{"id":"id","boost_type":"boost_type","description":"description","duration":"duration","group":"group","type":"type","value":"value"},
             {"id":1,"boost_type":1,"description":"{duration} s","duration":20,"group":1,"type":0,"value":1}]
            """);
        User.Coin = 100;
        UpgradeButtonTemplates.Build(UiFactory.Canvas("Lobby").Transform, EUpgradeType.Level).MainButton!.OnClick.Invoke();
        BoostManager.TryReserveBoost(EBoostType.Magnet, true, _ => { });
        // The coin upgrade adds a body and the reserved boost carries its duration of 20 from the
        // sheet. Coins fall from 100 to 90, so only the upgrade was paid for.
        Assert.Equal(new[] { "TryAddBody(True,False)", "ReserveBoost(Magnet,20,1)" }, held.Calls);
        Assert.Equal(90, User.Coin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lobby_applies_the_stored_sound_to_both_channels_when_it_is_made(bool soundOn)
    {
        AudioManager m = AudioManager.Instance;
        UserData.Sound_Active = soundOn;
        UserData.TotalAttemptCount = 0;
        // The stored setting is written first and the old lobby dropped, since the value is
        // applied while Show makes a new lobby.
        Lobby.ResetForTests();
        Lobby.Show(EGameMode.TimeAttack);

        var view = Assert.IsType<SettingView>(Lobby.SettingView);
        Assert.Equal(soundOn, view.SoundToggle!.IsOn);
        Assert.Equal(!soundOn, AudioManager.IsMuteBGM);
        Assert.Equal(!soundOn, AudioManager.IsMuteSFX);
        // The manager's flags and the sources themselves are both checked, as a flag alone would
        // not silence a source.
        Assert.Equal(!soundOn, m.BgmSource!.Mute);
        Assert.All(m.SfxPool, s => Assert.Equal(!soundOn, s.Mute));
        // Applying the stored value must not count as a press, so no sound may have been played.
        Assert.Empty(Sounds);
    }
}
