/*
 * Tests the choice of game mode, from the sheet rows to a started match. Sheets, remote values and
 * user data are set first; GameModeManager.Init, called directly or through EnterGameScene, then
 * builds the mode list and one popup panel per mode. ShowGameModeView works out the locks, counts
 * the visit and plays an opening sequence, after which the panels take input. The remaining tests
 * cover the texts on the panels, the nation picker, the popup's sequences and the daily visit
 * count.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Vellicor.UI;

namespace Vellicor.Tests.Flow;

public sealed class FlowModeTests : FlowFixture
{
    /// <summary>
    /// Throws when no popup was made, so a test stops with a clear message instead of a null
    /// reference.
    /// </summary>
    private GameModeView View => GameModeManager.View ?? throw new InvalidOperationException("no popup");

    /// <summary>
    /// The second of game time lets the opening sequence end. Before that IsInputOn is false.
    /// </summary>
    private void OpenPopup()
    {
        GameModeManager.ShowGameModeView();
        Game.StepSeconds(1f);
    }

    [Fact]
    public void TheRegistryKeepsTheSheetOrderAndSkipsUndefinedAndRepeatedModes()
    {
        // The second value of a row is the mode: 3 is Team, 1 TimeAttack, 2 Infinite, and 7 is not
        // defined. Row 4 repeats Team but with the permanent lock set, which makes it possible to
        // tell below which of the two rows was kept.
        ModeSheet(Row(1, 3, false, 1, 8, "t"), Row(2, 7, false, 1, 0, ""), Row(3, 1, false, 2, 0, ""), Row(4, 3, true, 1, 0, ""), Row(5, 2, false, 2, 3, "i"));

        GameModeManager.Init(GameStateManager.StartGame);

        Assert.Equal(new[] { EGameMode.Team, EGameMode.TimeAttack, EGameMode.Infinite }, GameModeManager.Modes);
        Assert.True(Logs.Contains("7가 GameMode 타입에 정의되어있지 않습니다."));
        Assert.True(Logs.Contains("Team가 이미 존재합니다."));
        // The first row of a repeated mode is the one kept.
        Assert.False(GameModeManager.GetInfo(EGameMode.Team)!.AlwaysLock);
        Assert.Equal(new[] { EGameMode.Team, EGameMode.TimeAttack, EGameMode.Infinite }, View.Panels.Keys);
    }

    [Theory]
    [InlineData("1", new[] { EGameMode.TimeAttack, EGameMode.Team })]
    [InlineData("0", new[] { EGameMode.TimeAttack, EGameMode.Infinite, EGameMode.Team })]
    [InlineData("2", new[] { EGameMode.TimeAttack, EGameMode.Infinite, EGameMode.Team })]
    public void InfiniteCanBeSwitchedOffRemotelyAndTheLayoutGrowsOnlyForThePanelsMade(string inactiveInfinite, EGameMode[] expected)
    {
        // Only the exact value 1 removes the mode. 2 leaves it in, unlike the in-match boost
        // switch, where any number but zero counts as on.
        Remote((RemoteConfig.INACTIVE_INFINITE, inactiveInfinite));

        GameModeManager.Init(GameStateManager.StartGame);

        Assert.Equal(expected, GameModeManager.Modes);
        Assert.Equal(expected, View.Panels.Keys);
        // Every panel adds its height and one spacing, the last one too, so a mode that was left
        // out must not leave a gap in the layout.
        float panels = View.Panels.Values.Sum(p => p.Height + GameModeView.LAYOUT_SPACING);
        Assert.Equal(GameModeView.LAYOUT_PADDING + panels, View.LayoutHeight, 3);
    }

    [Fact]
    public void AMissingPopupTemplateLeavesTheRegistryUninitiatedAndTheNextInitTriesAgain()
    {
        // The template exists but has no GameModeView on it, which is treated like a missing one.
        Resources.RegisterTemplate(GameModeManager.PATH_MODE_VIEW, () => new GameObject("Empty", typeof(RectTransform)));
        GameModeManager.Init(GameStateManager.StartGame);
        Assert.False(GameModeManager.IsInitiated);
        Assert.True(Logs.Contains("GameMode/GameModeView에 프리팹이 없습니다."));

        // Replaces the broken template. Init must not have marked itself as done, or this second
        // call would build nothing.
        FlowTemplates.Register(replace: true);
        GameModeManager.Init(GameStateManager.StartGame);
        Assert.True(GameModeManager.IsInitiated);
        Assert.Equal(3, View.Panels.Count);
    }

    // always lock, condition, factor, attempts, stage → locked, text on the lock
    [Theory]
    [InlineData(false, 1, 10, 7, 1, true, "Play 3 more")]
    [InlineData(false, 1, 10, 10, 1, false, null)]
    [InlineData(false, 2, 3, 0, 1, true, "Play 2 more")]
    [InlineData(false, 2, 3, 0, 3, false, null)]
    [InlineData(false, 1, 0, 0, 1, false, null)]
    [InlineData(true, 1, 0, 50, 9, true, "COMING SOON!")]
    [InlineData(true, 2, 100, 0, 1, true, "COMING SOON!")]
    public void APanelShowsItsLockFromTheConditionOfItsRow(bool alwaysLock, int condition, int factor, int attempts, int stage, bool locked, string? text)
    {
        // Condition 1 compares the factor with the attempts, condition 2 with the stage. Factor 10
        // with 7 attempts leaves 3, and factor 3 at stage 1 leaves 2. Reaching the factor opens
        // the mode, so a factor of 0 is open from the start.
        ModeSheet(Row(1, 3, alwaysLock, condition, factor, "Play {n} more"));
        UserData.TotalAttemptCount = attempts;
        UserData.Stage = stage;
        GameModeManager.Init(GameStateManager.StartGame);

        OpenPopup();

        GameModePanel panel = View.Panels[EGameMode.Team];
        Assert.Equal(locked, panel.IsLocked);
        // An open panel has no lock text to compare, so its rows carry null.
        if (text is not null) Assert.Equal(text, panel.PlayText);
        // The permanent lock wins over a met condition: with factor 0 and 50 attempts the mode
        // still does not count as unlocked.
        Assert.Equal(!alwaysLock && !locked, GameModeManager.GetInfo(EGameMode.Team)!.IsUnlock);
    }

    [Fact]
    public void AnUnlockStaysForTheRunAndIsLoggedWhenReached()
    {
        ModeSheet(Row(1, 3, false, 1, 10, "Play {n} more"));
        UserData.TotalAttemptCount = 10;
        GameModeManager.Init(GameStateManager.StartGame);
        OpenPopup();
        Assert.True(Logs.Contains("Team모드가 언락되었습니다."));

        View.Hide(true);
        // Judged anew, 2 attempts would lock the mode again with 8 to go. The unlock already
        // reached has to hold.
        UserData.TotalAttemptCount = 2;
        OpenPopup();

        Assert.False(View.Panels[EGameMode.Team].IsLocked);
        Assert.True(GameModeManager.GetInfo(EGameMode.Team)!.IsUnlock);
    }

    [Fact]
    public void AnUnknownConditionLogsShowsTheModeLockedAndStillOpensThePopup()
    {
        // 9 is no known condition. The second mode has a valid one that is met, which shows that
        // the bad row does not spoil its neighbour.
        ModeSheet(Row(1, 1, false, 2, 0, ""), Row(2, 3, false, 9, 4, "Needs {n}"));
        GameModeManager.Init(GameStateManager.StartGame);

        GameModeManager.ShowGameModeView();
        Game.StepSeconds(1f);

        Assert.True(Logs.Contains("에 대한 조건 타입이 없습니다."));
        Assert.True(View.Panels[EGameMode.Team].IsLocked);
        // Without a usable condition there is no progress to subtract, so the text shows the whole
        // factor.
        Assert.Equal("Needs 4", View.Panels[EGameMode.Team].PlayText);
        Assert.False(View.Panels[EGameMode.TimeAttack].IsLocked);
        Assert.True(View.IsInputOn);
    }

    /// <summary>
    /// Seconds are divided by 60 and shown with at most one decimal: 100 gives 1.67 and reads 1.7,
    /// 45 gives 0.75 and reads 0.8, and 120 reads 2 without a trailing zero.
    /// </summary>
    [Theory]
    [InlineData(120f, "2 Min")]
    [InlineData(150f, "2.5 Min")]
    [InlineData(100f, "1.7 Min")]
    [InlineData(60f, "1 Min")]
    [InlineData(45f, "0.8 Min")]
    public void TheMatchLengthReadsInMinutes(float seconds, string text) =>
        Assert.Equal(text, GameModePanel.FormatTime(seconds));

    [Fact]
    public void ThePanelsTakeTheirLengthsFromTheBalanceSheetsAndInfiniteKeepsItsOwn()
    {
        // The first row of each sheet repeats the column names and is not data. The lengths
        // differ, 150 and 240 seconds, so a panel reading the other mode's sheet would show the
        // wrong minutes.
        DataBase.Parse<BalanceData_TimeAttack>("[{\"key\":\"key\",\"value\":\"value\"},{\"key\":\"rule_gameplay_time\",\"value\":150}]");
        DataBase.Parse<BalanceData_Team>("[{\"key\":\"key\",\"value\":\"value\"},{\"key\":\"rule_gameplay_time\",\"value\":240}]");

        GameModeManager.Init(GameStateManager.StartGame);

        Assert.Equal("2.5 Min", View.Panels[EGameMode.TimeAttack].TimeText);
        Assert.Equal("4 Min", View.Panels[EGameMode.Team].TimeText);
        // Infinite has no length to read, so it shows a fixed text.
        Assert.Equal("NO LIMIT", View.Panels[EGameMode.Infinite].TimeText);
        Assert.NotNull(View.Panels[EGameMode.Team].SettingButton);
        Assert.Null(View.Panels[EGameMode.TimeAttack].SettingButton);
    }

    [Fact]
    public void APanelStartReadiesAndStartsItsModeThenThePopupVanishesWithoutItsHideCallback()
    {
        // Stage 5 is high enough to have Infinite unlocked, as the check before the press
        // confirms.
        UserData.Stage = 5;
        EnterGameScene();
        OpenPopup();
        // Kept now because starting the mode replaces Current with a new field, and the old one
        // must be seen to be destroyed.
        RecordingField lobbyField = Current;
        GameModePanel infinite = View.Panels[EGameMode.Infinite];
        Assert.False(infinite.IsLocked);

        Press(Find<Button>(infinite, "Start"));

        Assert.Equal(EGameMode.Infinite, GameModeManager.CurrentMode);
        Assert.True(lobbyField.IsDestroyed);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        // One start on the new field: readying the mode and starting it must not start the match
        // twice.
        Assert.Equal(1, Current.StartCount);
        Assert.False(View.IsInputOn);
        // The popup is gone at once, with no closing sequence left to run into the match.
        Assert.False(View.IsSequenceRunning);
        Assert.Equal(1, Sounds.Count(s => s == OverlaySound.CLICK));
    }

    [Fact]
    public void TheTeamPanelsFlagOpensTheNationPickerAndTakesTheChosenFlag()
    {
        DataBase.Parse<NationData>("[{\"id\":\"id\",\"code_int\":\"c\",\"code_string\":\"s\"},{\"id\":1,\"code_int\":410,\"code_string\":\"KR\"},{\"id\":2,\"code_int\":840,\"code_string\":\"US\"}]");
        // Set before Init, because the panel's flag takes its first icon from the stored nation
        // while it is built.
        UserData.Player_NationCode = 840;
        GameModeManager.Init(GameStateManager.StartGame);
        ModeSettingButton flag = View.Panels[EGameMode.Team].SettingButton!;
        // The numeric code is looked up in the sheet and its text code names the sprite: 840 leads
        // to US and so to Nation/US.
        Assert.Same(Resources.Load<Sprite>("Nation/US"), flag.Icon);
        OpenPopup();

        flag.GetComponent<Button>()!.Press();
        Game.StepSeconds(1f);
        NationSelectView picker = BaseUI.NationSelectView!;
        Assert.Equal(new[] { OverlaySound.CLICK }, Sounds);
        Assert.True(picker.Initiated);
        Assert.True(picker.IsInputOn);

        // Picks the button by the code of its row rather than by position, so the picker's order
        // does not matter.
        Press(Find<Button>(picker.Buttons.First(b => picker.RowOf(b)!.code_int == 410), "B"));

        Assert.Equal(410, UserData.Player_NationCode);
        // The flag follows the choice at once, without the popup being opened again.
        Assert.Same(Resources.Load<Sprite>("Nation/KR"), flag.Icon);
    }

    [Fact]
    public void ALockedPanelRefusesItsStart()
    {
        EnterGameScene();
        OpenPopup();
        GameModePanel team = View.Panels[EGameMode.Team];
        Assert.True(team.IsLocked);

        Press(Find<Button>(team, "Start"));

        // A refused start changes neither the mode nor the state and leaves the popup open for
        // another choice.
        Assert.Equal(EGameMode.TimeAttack, GameModeManager.CurrentMode);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.True(View.IsInputOn);
    }

    [Fact]
    public void ThePopupRunsOneSequenceAtATimeAndItsCloseEndsWithTheHideCallback()
    {
        GameModeManager.Init(GameStateManager.StartGame);
        int hides = 0;
        // Uses a popup of its own, so that the test can pass a hide callback and count its calls.
        var view = ObjectUtilClone();
        view.Init(new Dictionary<EGameMode, ModePanelContext> { [EGameMode.TimeAttack] = new() }, () => hides++);
        // This immediate hide does not run the callback; the count of 1 after the later close
        // depends on that.
        view.Hide(true);
        var infos = new Dictionary<EGameMode, GameModeInfo> { [EGameMode.TimeAttack] = new(false, EConditionType.StageLevel, "", 0) };

        view.Show(infos);
        Assert.True(view.IsSequenceRunning);
        Assert.False(view.IsInputOn);
        Game.StepSeconds(1f);
        Assert.True(view.IsInputOn);

        Press(Find<Button>(view, "Close"));
        // Two frames put the test in the middle of the closing sequence, with input already off.
        Game.Step(2);
        Assert.False(view.IsInputOn);
        // A show asked for during the close is dropped, not queued: a second later input is still
        // off and the callback has run once.
        view.Show(infos);
        Game.StepSeconds(1f);
        Assert.False(view.IsInputOn);
        Assert.Equal(1, hides);

        // With the closing sequence over, the same call opens the popup normally.
        view.Show(infos);
        Game.StepSeconds(1f);
        Assert.True(view.IsInputOn);
        Assert.Equal(1, hides);
    }

    /// <summary>
    /// Loads a separate copy from the manager's template path and throws when the template cannot
    /// be used.
    /// </summary>
    private static GameModeView ObjectUtilClone() =>
        Quillmark.Util.ObjectUtil.LoadAndInstantiate<GameModeView>(GameModeManager.PATH_MODE_VIEW, null) ?? throw new InvalidOperationException();

    // last visit (UTC), now (UTC), daily count before → daily count after
    [Theory]
    [InlineData("2026-01-31T20:00:00", "2026-02-01T08:00:00", 4, 1)]
    [InlineData("2026-01-10T08:00:00", "2026-02-10T09:00:00", 4, 1)]
    [InlineData("2026-03-05T01:00:00", "2026-03-05T23:00:00", 4, 5)]
    [InlineData("0001-01-01T00:00:00", "2026-03-05T23:00:00", 0, 1)]
    public void TheModeButtonsDailyVisitCountRestartsOnAnyOtherDate(string last, string now, int before, int after)
    {
        GameModeManager.Init(GameStateManager.StartGame);
        // Both times are marked as UTC explicitly, because Parse leaves text without an offset
        // unspecified.
        Sdk.WallClock.UseUtc(() => DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        UserData.StartButton_LastVisitDate = DateTime.SpecifyKind(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        UserData.StartButton_DailyVisitCount = before;
        UserData.StartButton_TotalVisitCount = 7;

        // The visit is counted in the call itself, so no frames have to pass before the checks.
        GameModeManager.ShowGameModeView();

        // The full date decides. 10 January to 10 February shares the day number but restarts at
        // 1, while two visits on 5 March go from 4 to 5.
        Assert.Equal(after, UserData.StartButton_DailyVisitCount);
        // The total goes from 7 to 8 in every case, because a new day restarts only the daily
        // count.
        Assert.Equal(8, UserData.StartButton_TotalVisitCount);
        // The stored visit keeps just the date, without the time of day.
        Assert.Equal(Sdk.WallClock.UtcNow.Date, UserData.StartButton_LastVisitDate);
    }

    // One left reads in the singular; other counts, words without a plural and a text without "{n}" stay.
    [Theory]
    [InlineData("Clear {n} more stages to unlock", 1, "Clear 1 more stage to unlock")]
    [InlineData("Clear {n} more stages to unlock", 2, "Clear 2 more stages to unlock")]
    [InlineData("Play {n} more matches to unlock", 1, "Play 1 more match to unlock")]
    [InlineData("Play {n} more matches to unlock", 0, "Play 0 more matches to unlock")]
    [InlineData("Win {n} fights", 1, "Win 1 fight")]
    [InlineData("{n} left", 1, "1 left")]
    [InlineData("Reach stage {n}", 1, "Reach stage 1")]
    [InlineData("Coming soon", 1, "Coming soon")]
    public void TheLockTextCountsInTheSingularForOneLeft(string description, int left, string expected) =>
        Assert.Equal(expected, GameModeInfo.FormatLock(description, left));
}
