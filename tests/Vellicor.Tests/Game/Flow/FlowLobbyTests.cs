/*
 * Drives the lobby screen through the real flow of the game and reads back what it shows, logs and
 * stores. A test first sets the user data, remote values and templates it needs, then calls
 * EnterGameScene, because the lobby decides what to show while it is being shown. From then on
 * ReadyGame brings about another full show, and Hide or a started match takes the screen away. The
 * follow-button tests at the end add a movable clock: At sets the time, EnterForFollow installs it
 * and enters the scene, and Check runs one follow check and reads the button.
 */
using System.Globalization;
using Engine;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.Flow;

/// <summary>
/// Most expectations hang on TotalAttemptCount: a test that needs the full lobby sets it to 1 or
/// more before entering, while a count of 0 gives the bare first visit without milestones.
/// </summary>
public sealed class FlowLobbyTests : FlowFixture
{
    [Fact]
    public void TheFirstVisitShowsOnlyTapToStartOverTheField()
    {
        EnterGameScene();

        LobbyView view = LobbyView;
        Assert.True(view.IsShown);
        Assert.True(view.IsStartButtonShown);
        Assert.True(view.IsBouncing);
        Assert.False(view.AreLeftButtonsShown);
        Assert.False(view.AreRightButtonsShown);
        Assert.False(view.IsSettingButtonShown);
        Assert.False(view.AreUpgradesShown);
        Assert.False(view.IsModeButtonShown);
        Assert.Equal(string.Empty, view.StageText);
        Assert.False(BaseUI.HUDView!.GameObject.ActiveSelf);
        Assert.Empty(Milestones);
        // ShowCount counts full shows, so it stays 0 here although the view itself is on screen.
        Assert.Equal(0, Lobby.ShowCount);
    }

    [Fact]
    public void LaterVisitsShowTheFullLobbyWithTheModeButton()
    {
        UserData.TotalAttemptCount = 2;
        UserData.Stage = 4;
        // The boost buttons give way to in-match boosts, so the remote value has to be 0 for the
        // Magnet button to be expected below.
        Remote((RemoteConfig.IS_INGAME_BOOST_ON, "0"));
        EnterGameScene();

        LobbyView view = LobbyView;
        Assert.True(view.AreLeftButtonsShown && view.AreRightButtonsShown && view.IsSettingButtonShown && view.AreUpgradesShown);
        Assert.True(view.IsModeButtonShown);
        Assert.True(view.IsStartButtonShown);
        Assert.True(view.IsCoinButtonShown);
        Assert.True(view.IsBoostButtonShown(EBoostType.Magnet));
        Assert.False(view.IsBrightDataShown);
        Assert.False(view.IsDevButtonShown);
        Assert.Equal("STAGE 4", view.StageText);
        Assert.Equal("+1.50K", view.CoinRewardText);
        Assert.True(BaseUI.HUDView!.GameObject.ActiveSelf);
        Assert.Equal(1, Lobby.ShowCount);

        // Hiding for a match stops the bounce with the screen; the next readying shows it all again.
        Lobby.Hide();
        Assert.False(view.IsShown);
        Assert.False(view.IsBouncing);
        // ReadyGame is what shows the lobby again after the hide, and it counts as a second full
        // show.
        GameStateManager.ReadyGame();
        Assert.True(view.IsShown && view.IsModeButtonShown && view.IsBouncing);
        Assert.Equal(2, Lobby.ShowCount);
    }

    // Screen positions (origin bottom-left) of a 540 x 960 window.
    [Theory]
    [InlineData(270f, 700f, true)]
    [InlineData(100f, 200f, false)]
    [InlineData(480f, 330f, true)]
    [InlineData(62f, 725f, false)]
    public void ATapOnTheOpenFieldStartsAndATapOnAButtonDoesNot(float x, float y, bool starts)
    {
        // One recorded attempt brings the side buttons up. On a first visit they are hidden, and
        // the two button positions would have nothing to hit.
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        Game.Step();

        Game.Tap(x, y);

        // Only the state tells the cases apart: a tap that reaches the field moves Ready to
        // Playing, while a tap taken by a button leaves it at Ready whatever that button does.
        Assert.Equal(starts ? EGameState.Playing : EGameState.Ready, GameStateManager.State);
    }

    /// <summary>
    /// The remote value is judged as a number, and anything but zero hides the buttons: 2 and -1
    /// act like 1. Text that is no number, such as "yes", acts like 0 and leaves them shown.
    /// </summary>
    [Theory]
    [InlineData("1", false)]
    [InlineData("0", true)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("yes", true)]
    [InlineData("", true)]
    public void TheBoostVideoButtonsGiveWayForAnyInMatchBoostValueButZero(string value, bool shown)
    {
        UserData.TotalAttemptCount = 1;
        Remote((RemoteConfig.IS_INGAME_BOOST_ON, value));
        EnterGameScene();

        foreach (EBoostType type in new[] { EBoostType.Magnet, EBoostType.Speed, EBoostType.Level })
            Assert.Equal(shown, LobbyView.IsBoostButtonShown(type));
        // The coin button is the control: it stays in every case, so the switch must not hide the
        // video buttons as a group.
        Assert.True(LobbyView.IsCoinButtonShown);
    }

    [Fact]
    public void TheBoostPopupSwitchHidesTheBoostVideoButtons()
    {
        UserData.TotalAttemptCount = 1;
        // With in-match boosts at 0 the buttons would be shown, so their absence can come only
        // from BOOST_POPUP.
        Remote((RemoteConfig.IS_INGAME_BOOST_ON, "0"), (RemoteConfig.BOOST_POPUP, "1"));
        EnterGameScene();
        Assert.False(LobbyView.IsBoostButtonShown(EBoostType.Speed));
        Assert.True(LobbyView.IsCoinButtonShown);
    }

    // attempts → the milestone calls of one full show
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { "SaveUser" })]
    [InlineData(2, new[] { "SaveUser" })]
    [InlineData(3, new[] { "SaveUser", "Review" })]
    [InlineData(4, new[] { "SaveUser", "LoadBanner:Bottom", "ShowBanner", "PlayIdle" })]
    [InlineData(5, new[] { "SaveUser", "LoadBanner:Bottom", "ShowBanner", "PlayIdle" })]
    public void TheMilestonesFollowTheAttemptCount(int attempts, string[] calls)
    {
        // The whole list is compared, so order and absence count too. SaveUser comes from 1
        // attempt on, Review at exactly 3, and the banner and idle calls from 4, where Review is
        // gone again.
        UserData.TotalAttemptCount = attempts;
        EnterGameScene();

        Assert.Equal(calls, Milestones);
        // The ads flag turns on under the same condition as SaveUser: at 0 attempts neither
        // happens.
        Assert.Equal(attempts >= 1, User.IsOnOpenAppAds);
    }

    [Fact]
    public void AppOpenAdsAreSwitchedOnOnceAndTheUserRecordSavedOnlyThen()
    {
        UserData.TotalAttemptCount = 2;
        EnterGameScene();
        // Entering and two more readyings make three full shows. The first turns the ads flag on,
        // and the later ones find it on and must not save again.
        GameStateManager.ReadyGame();
        GameStateManager.ReadyGame();
        Assert.Equal(1, Milestones.Count(m => m == "SaveUser"));
    }

    [Fact]
    public void HidingTheLobbyStopsTheIdleWatch()
    {
        // Six attempts is past the 4 from which the idle watch is started, so there is a watch to
        // stop.
        UserData.TotalAttemptCount = 6;
        EnterGameScene();
        // Clears the calls made by the entry, so that the comparison below sees just what the
        // press causes.
        Milestones.Clear();
        Press(LobbyView.ButtonOf("TapToStart"));
        Assert.Equal(new[] { "StopIdle" }, Milestones);
    }

    [Theory]
    [InlineData("GameSetting", "Setting")]
    public void AButtonWhoseScreenIsNotWiredSaysSoAndStaysInTheLobby(string button, string screen)
    {
        UserData.TotalAttemptCount = 1;
        Remote((RemoteConfig.IS_INGAME_BOOST_ON, "0"));
        EnterGameScene();

        Press(LobbyView.ButtonOf(button));

        // Matches the head of the message, built from the screen name, rather than its full
        // wording.
        Assert.True(Logs.Contains(string.Format("[Lobby] {0} 화면은", screen)));
        Assert.True(LobbyView.IsShown);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        // The click is heard once even though no screen opens.
        Assert.Equal(new[] { OverlaySound.CLICK }, Sounds);
    }

    [Fact]
    public void TheModeButtonOpensTheModePopup()
    {
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        Press(LobbyView.ButtonOf("GameMode"));
        // The popup takes input only after its opening sequence has run, and one second is enough
        // for that.
        Game.StepSeconds(1f);
        Assert.True(GameModeManager.View!.IsInputOn);
        // Opening the popup through the button is recorded as one visit.
        Assert.Equal(1, UserData.StartButton_TotalVisitCount);
    }

    [Fact]
    public void AMissingSettingsScreenDoesNotStopTheLobby()
    {
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        Assert.True(Logs.Contains("SettingView UI/SettingView에 프리팹이 없습니다."));
        Assert.True(LobbyView.IsShown);
        Lobby.Hide();
        Assert.False(LobbyView.IsShown);
    }

    [Fact]
    public void TheSettingsScreenGetsTheStoredSwitchesAndTheLanguageList()
    {
        // The template must be registered before the scene is entered, because the lobby looks for
        // its settings screen during that entry.
        Resources.RegisterTemplate(Lobby.PATH_SETTING_VIEW, () =>
        {
            var go = new GameObject("SettingView");
            go.AddComponent<RecordingSettings>();
            return go;
        });
        // Sound is turned off while haptics stay on, so the expected pair (false, true) also
        // reveals swapped arguments.
        UserData.Sound_Active = false;
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        // RefreshLanguage passes the list to UpdateLanguage, the one place where the recording
        // screen fills its Languages.
        Lobby.RefreshLanguage();
        RecordingSettings settings = Assert.IsType<RecordingSettings>(Lobby.SettingView);
        Assert.True(settings.GameObject.IsKeptAcrossLoads);

        Assert.Equal((false, true), settings.Switches);
        Assert.Equal(Lobby.AVAILABLE_LANGUAGE_LIST, settings.Languages);
        Assert.Equal(1, settings.BrightDataToggles);

        Press(LobbyView.ButtonOf("GameSetting"));
        Assert.Equal(1, settings.Shows);
    }

    [Fact]
    public void ASettingsTemplateWithoutTheSettingsContractIsDroppedAndTheLobbyGoesOn()
    {
        // The template loads but carries no ILobbySettingView, so the lobby has to refuse it and
        // report it with the same message as a missing one.
        Resources.RegisterTemplate(Lobby.PATH_SETTING_VIEW, () => new GameObject("NotSettings"));
        UserData.TotalAttemptCount = 1;
        EnterGameScene();
        // Gives the dropped object a frame to disappear before Find looks for it.
        Game.Step();

        Assert.Null(Lobby.SettingView);
        Assert.Null(GameObject.Find("NotSettings"));
        Assert.True(Logs.Contains("SettingView UI/SettingView에 프리팹이 없습니다."));
        Press(LobbyView.ButtonOf("GameSetting"));
        Assert.True(Logs.Contains("[Lobby] Setting 화면은 아직 연결되지 않았습니다. 로비에 머뭅니다."));
        Assert.True(LobbyView.IsShown);
    }

    /// <summary>
    /// Stands in for the settings screen and records what the lobby hands over. It ignores the
    /// callbacks given to Init and Show, so the tests see the lobby's calls but no answers from the
    /// player.
    /// </summary>
    private sealed class RecordingSettings : Behaviour, ILobbySettingView
    {
        public (bool, bool) Switches;
        /// <summary>
        /// Starts empty, so comparing it with the language list fails unless UpdateLanguage was
        /// called.
        /// </summary>
        public List<ELanguage> Languages = new();
        public int Shows, BrightDataToggles;

        public void Init(bool soundOn, bool hapticOn, Action<bool> onSound, Action<bool> onHaptic, Action<object?, Action<ELanguage, List<ELanguage>>> onLanguage) =>
            Switches = (soundOn, hapticOn);

        public void Show(Action? onHide) => Shows++;
        public void Hide() { }
        public void UpdateLanguage(ELanguage selected, List<ELanguage> available) => Languages = available;
        public void InitBrightDataToggle(bool isBrightDataAgree) => BrightDataToggles++;
    }

    /// <summary>
    /// The list holds 8 languages, so -1 and 8 lie just outside the valid 0 to 7, and null means no
    /// choice at all.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(null)]
    public void ALanguageChoiceOutsideTheListChangesNothing(int? index)
    {
        ELanguage before = App.Language;
        int calls = 0;
        Lobby.ChangeLanguage(index, (_, _) => calls++);
        // A valid switch finishes some frames after the call. Without this wait the checks below
        // would pass even if a change were on its way.
        Game.Step(8);
        Assert.Equal(before, App.Language);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ChoosingAnotherLanguageSwitchesItAndRebuildsTheSettingsList()
    {
        LanguageState.Reset();
        FontManager.Reset();
        FontManagerSettings.Reset();
        // Starting from English makes index 4, Korean, a real change.
        DeviceLanguage.Source = new FixedDeviceLanguage(ELanguage.English);
        try
        {
            LanguageState.Install();
            var rebuilt = new List<(ELanguage, int)>();

            Lobby.ChangeLanguage(4, (language, list) => rebuilt.Add((language, list.Count)));
            // The callback must not run inside the call: it comes once the switch is done, a few
            // frames later.
            Assert.Empty(rebuilt);
            Game.Step(8);

            Assert.Equal(ELanguage.Korean, App.Language);
            Assert.Equal(new[] { (ELanguage.Korean, 8) }, rebuilt);

            // The language already in use changes nothing.
            Lobby.ChangeLanguage(4, (language, list) => rebuilt.Add((language, list.Count)));
            Game.Step(8);
            Assert.Single(rebuilt);
        }
        finally
        {
            // Language, fonts and device language are static, so they are put back even when a
            // check fails; otherwise later tests would start in Korean.
            LanguageState.Reset();
            FontManager.Reset();
            FontManagerSettings.Reset();
            DeviceLanguage.Source = SystemDeviceLanguage.Instance;
        }
    }

    // ---------- the follow button ----------

    private DateTime _now;

    /// <summary>
    /// Sets the clock that the follow check reads. The format is exact and culture-free, so a
    /// mistyped time throws instead of being misread.
    /// </summary>
    private void At(string local) => _now = DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// One call is one show try: it advances the stored counters and then reads whether that try
    /// left the button visible.
    /// </summary>
    private bool Check()
    {
        Lobby.CheckSnsButton();
        return LobbyView.IsSnsButtonShown;
    }

    private void EnterForFollow()
    {
        UserData.TotalAttemptCount = 1;
        // The clock is a lambda over _now, so a later At moves the time without installing it
        // again.
        Sdk.WallClock.UseLocal(() => _now);
        At("2026-01-30 09:00");
        EnterGameScene();
    }

    [Fact]
    public void TheFollowButtonShowsOnTheNinthToEleventhShowOfACycleTwiceADay()
    {
        // The first full show makes no follow check, so the 30 checks below start from fresh
        // counters.
        EnterForFollow();
        var pattern = new List<bool>();
        for (int i = 0; i < 30; i++) pattern.Add(Check());

        bool[] cycle = Enumerable.Range(1, 12).Select(c => c is >= 9 and <= 11).ToArray();
        // Checks 9 to 11 and 21 to 23 show the button. After 24 checks both cycles are spent, so
        // 25 to 30 stay false although the clock has not moved.
        Assert.Equal(cycle.Concat(cycle).Concat(Enumerable.Repeat(false, 6)), pattern);
        Assert.True(Logs.Contains("SNS Button 팝업 횟수가 남아있지 않습니다."));
        Assert.Equal(0, Prefs.GetInt(Lobby.KEY_SNS_LEFT_POPUP_COUNT));
        Assert.Equal(CommonExtension.GetStandardValue(1500), LobbyView.SnsRewardText);
    }

    // stored by the last reset or showing, now → whether the cycles renew
    [Theory]
    [InlineData("2026-01-30 09:00", "2026-01-30 23:59", false)]
    [InlineData("2026-01-30 09:00", "2026-01-31 00:59", false)]
    [InlineData("2026-01-30 09:00", "2026-01-31 01:00", true)]
    [InlineData("2026-01-31 10:00", "2026-02-01 00:30", false)]
    [InlineData("2026-01-31 10:00", "2026-02-01 01:30", true)]
    [InlineData("2026-01-10 09:00", "2026-02-09 09:00", true)]
    [InlineData("2026-01-10 00:30", "2026-01-10 01:00", true)]
    [InlineData("2026-01-10 00:30", "2026-01-10 00:50", false)]
    public void TheCyclesRenewOnALaterDayThatBeginsAtOneInTheMorning(string stored, string now, bool renews)
    {
        EnterForFollow();
        Prefs.SetInt(Lobby.KEY_SNS_LEFT_POPUP_COUNT, 0);
        // Five tries is well inside a cycle of twelve, so the one check below does not complete a
        // cycle and the left count shows the renewal alone.
        Prefs.SetInt(Lobby.KEY_SNS_SHOW_TRY_COUNT, 5);
        // The clock is moved twice: first to produce the stored time, then to the moment of the
        // check.
        At(stored);
        Prefs.SetString(Lobby.KEY_SNS_RESET_DATE, _now.ToString("o", CultureInfo.InvariantCulture));
        At(now);

        Check();

        // Both times count as one hour earlier. 00:59 on the 31st still belongs to the 30th and
        // renews nothing, while 00:30 to 01:00 on one calendar date crosses into a new day and
        // renews.
        Assert.Equal(renews ? 2 : 0, Prefs.GetInt(Lobby.KEY_SNS_LEFT_POPUP_COUNT));
        Assert.Equal(renews, Logs.Contains("SNS Button 팝업 데이터를 리셋합니다."));
    }

    /// <summary>
    /// The day-first text fails because the invariant culture reads the month first, and there is
    /// no month 31. An unreadable time counts as expired rather than stopping the check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("31/01/2026 10:00:00")]
    public void AStoredTimeThatDoesNotReadResetsTheCycles(string stored)
    {
        EnterForFollow();
        Prefs.SetInt(Lobby.KEY_SNS_LEFT_POPUP_COUNT, 0);
        Prefs.SetString(Lobby.KEY_SNS_RESET_DATE, stored);
        Check();
        Assert.Equal(2, Prefs.GetInt(Lobby.KEY_SNS_LEFT_POPUP_COUNT));
        // The reset also stores the current time, in a form that reads back to the same value, so
        // the next check has a valid start.
        Assert.Equal(_now, DateTime.Parse(Prefs.GetString(Lobby.KEY_SNS_RESET_DATE), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    [Fact]
    public void TheFollowCheckStartsAtTheSecondFullShowAndStopsWhenAllAreFollowed()
    {
        EnterForFollow();
        Assert.False(Prefs.HasKey(Lobby.KEY_SNS_RESET_DATE));
        // This second full show makes the first follow check, which raises the try count from
        // nothing to 1.
        GameStateManager.ReadyGame();
        Assert.Equal(1, Prefs.GetInt(Lobby.KEY_SNS_SHOW_TRY_COUNT));

        foreach (ESocialPlatform platform in new[] { ESocialPlatform.Youtube, ESocialPlatform.Tiktok, ESocialPlatform.Instagram })
            Assert.True(SNSFollowManager.Instance.TryGetReward(platform, Vector3.Zero));
        GameStateManager.ReadyGame();
        // With the three platforms rewarded, a further show stops before counting, so the try
        // count stays at 1.
        Assert.Equal(1, Prefs.GetInt(Lobby.KEY_SNS_SHOW_TRY_COUNT));
        Assert.True(Logs.Contains("SNS Button 전부 팔로우 하였습니다."));
    }
}
