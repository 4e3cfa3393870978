/*
 * Drives a match from readying to game over against a recording controller and checks what the
 * flow does at each step. A test enters through GameStateManager, the lobby's tap button or the
 * GameLifeCycle driver, then reads the flow's state and the static lists that RecordingField
 * fills. GameModeManager.Init has to come before the tap, because it hands over the StartGame that
 * the tap leads to. The boost popup, when switched on, puts a popup and a countdown between the
 * tap and the start, and frames are stepped by hand to move through them.
 */
using Engine;
using Engine.UI;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.Flow;

public sealed class FlowStateTests : FlowFixture
{
    [Fact]
    public void ReadyingClearsWhatTheLastMatchLeftBeforeTheNewFieldIsBuilt()
    {
        EnterGameScene();
        RecordingField first = Current;

        bool tweenCompleted = false;
        // No frame is stepped in this test, so the 30 s call cannot fall due; the flag could turn
        // true only if the clearing completed tweens instead of dropping them.
        Tween.DelayedCall(30f, () => tweenCompleted = true);
        EffectManager? effects = EffectManager.Instance;
        Assert.NotNull(effects);
        // A segment left from the last match, still known to the collider registry.
        SnakeTemplates.EnsureRegistered();
        SnakeBody_TimeAttack part = ObjectUtil.LoadAndInstantiate<SnakeBody_TimeAttack>(SnakeTemplates.PATH_BODY, null)!;
        Assert.Same(part, SnakePart.Identify(part.Collider));
        // Entering the scene already logged an Init for the first field, so the log is emptied to
        // leave just what the second readying does.
        RecordingField.Calls.Clear();
        // All three samples start at values that fail the checks below, so an Init that never runs
        // cannot pass for a finished cleanup.
        int tweensAtInit = -1;
        bool effectsAliveAtInit = true;
        bool partKnownAtInit = true;
        RecordingField.OnInit = _ =>
        {
            tweensAtInit = Tween.ActiveCount;
            effectsAliveAtInit = EngineObject.IsAlive(effects) && !effects!.IsDestroyed;
            partKnownAtInit = SnakePart.Identify(part.Collider) is not null;
        };

        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);

        // The exact list also shows that the old field goes without a StopMove and that readying
        // does not start the new one.
        Assert.Equal(new[] { "Init" }, RecordingField.Calls);
        Assert.False(partKnownAtInit);
        Assert.Equal(0, tweensAtInit);
        Assert.False(tweenCompleted);
        Assert.False(effectsAliveAtInit);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Current);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
    }

    [Fact]
    public void ReadyingShowsTheLobbyAndTheFadeOnlyWhenAsked()
    {
        // Done by hand instead of through EnterGameScene, because each ReadyGame here needs its
        // own mode and flag.
        GameModeManager.Init(GameStateManager.StartGame);
        GameStateManager.ReadyGame(EGameMode.Infinite, false);
        Assert.Null(Lobby.View);
        Assert.Null(GameObject.Find("FadeView"));
        Assert.Equal(EGameMode.Infinite, GameModeManager.CurrentMode);

        GameStateManager.ReadyGame(EGameMode.TimeAttack, true);
        Assert.True(LobbyView.IsShown);
        FadeView fade = Assert.IsType<FadeView>(BaseUI.FadeView);
        Assert.Equal(1f, fade.Alpha, 3);
        Assert.Equal(CameraManager.GetOffset(ETargetOffsetType.Center_Top), CameraManager.Instance!.Offset);
        Assert.Equal(EGameState.Ready, GameStateManager.State);
    }

    [Fact]
    public void TheGameOverCallbackEndsTheMatchWithAHapticAndNothingElse()
    {
        EnterGameScene();
        Press(LobbyView.ButtonOf("TapToStart"));
        Assert.Equal(EGameState.Playing, GameStateManager.State);

        // This is the action the flow passed to Init, so invoking it ends the match the way a
        // field would.
        Current.GameOverCallback!();

        Assert.Equal(EGameState.End, GameStateManager.State);
        Assert.Equal(new[] { HapticPreset.LightImpact }, Game.Device.Haptics);
        // Ending leaves the field standing and does not stop it; the next readying is what
        // destroys it.
        Assert.False(Current.IsDestroyed);
        Assert.DoesNotContain("StopMove", RecordingField.Calls);
    }

    [Fact]
    public void WithoutAControllerTheLobbyStandsOnAPlainFieldAndTheTapDoesNotStart()
    {
        // No controller template is ever registered for Unknown.
        GameModeManager.Init(GameStateManager.StartGame);
        GameStateManager.ReadyGame(EGameMode.Unknown, true);

        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.True(Logs.Contains("FieldSetting/FieldSetting_Unknown에 프리팹이 없습니다."));
        Assert.NotNull(LobbyFieldBackdrop.Current);
        Assert.True(LobbyView.IsShown);

        Press(LobbyView.ButtonOf("TapToStart"));
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.True(LobbyView.IsShown);
    }

    [Fact]
    public void AControllerTemplateWithoutTheContractIsDestroyedNotLeftInTheScene()
    {
        // Takes the place of the recording template the fixture registered for this mode, with an
        // object that lacks the IFieldSetting component.
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + EGameMode.TimeAttack, () => new GameObject("NotAField"));
        GameModeManager.ChangeGameMode(EGameMode.TimeAttack);

        Assert.Null(GameModeManager.FieldSetting);
        // A frame passes before the search by name, so a destruction that waits for the frame's
        // end has happened by then.
        Game.Step();

        Assert.True(Logs.Contains("프리팹에 FieldSetting 컴포넌트가 없습니다."));
        Assert.Null(GameObject.Find("NotAField"));
    }

    [Fact]
    public void TheLobbyTapStartsTheReadiedControllerAtOnceWithoutThePopup()
    {
        EnterGameScene();
        RecordingField readied = Current;

        Press(LobbyView.ButtonOf("TapToStart"));

        Assert.Equal(EGameState.Playing, GameStateManager.State);
        // A second entry would mean the tap had readied the mode again instead of starting the
        // controller already there.
        Assert.Single(RecordingField.Created);
        Assert.Equal(1, readied.StartCount);
        Assert.False(LobbyView.IsShown);
        Assert.False(BaseUI.CountDownView!.IsStartShown);
        Assert.Empty(Sounds);
    }

    [Fact]
    public void WithTheBoostPopupTheMatchBeginsWhenTheCountdownEnds()
    {
        BoostPopupOn();
        EnterGameScene();

        Press(LobbyView.ButtonOf("TapToStart"));
        // Thirty frames are 1.875 s, enough to show that an open popup holds the match in Ready
        // and that no countdown runs behind it.
        Game.Step(30);
        Assert.NotNull(EngineObject.FindObjectOfType<BoostPopupView>());
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.Equal(0, Current.StartCount);
        Assert.False(BaseUI.CountDownView!.IsStartShown);

        CloseBoostPopup();
        Assert.True(BaseUI.CountDownView!.IsStartShown);
        Assert.Equal(EGameState.Ready, GameStateManager.State);

        // Two frames, 0.125 s, are added to the clip's length so that the end event and the start
        // it triggers both fall inside the wait.
        Game.StepSeconds(OverlayTemplates.StartCountdownLength + Dt * 2);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        Assert.Equal(1, Current.StartCount);

        // The countdown's watch must not start the match a second time.
        Game.StepSeconds(GameStateManager.COUNTDOWN_GRACE + 1f);
        Assert.Equal(1, Current.StartCount);
    }

    /// <summary>
    /// True gives a countdown object without its view, false a view that is hidden midway; in both
    /// the end event never comes, and the flow has to start the match without it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMatchNeverSticksInReadyWhenTheCountdownCannotPlay(bool templateMissing)
    {
        BoostPopupOn();
        EnterGameScene();
        // Registered before the popup closes, because closing it is what asks for the countdown.
        if (templateMissing) Resources.RegisterTemplate(BaseUI.PATH_COUNTDOWN_VIEW, () => new GameObject("Empty", typeof(RectTransform)));
        Press(LobbyView.ButtonOf("TapToStart"));
        Assert.Equal(EGameState.Ready, GameStateManager.State);

        CloseBoostPopup();
        if (!templateMissing)
        {
            // Something switches the countdown off before its clip reaches the end event.
            Game.Step(2);
            BaseUI.CountDownView!.Hide_Start();
        }
        // The start is expected within three frames, 0.1875 s, and exactly once.
        Game.Step(3);

        Assert.Equal(EGameState.Playing, GameStateManager.State);
        Assert.Equal(1, Current.StartCount);
    }

    [Fact]
    public void ACountdownLeftBehindByANewReadyingStartsNothing()
    {
        BoostPopupOn();
        EnterGameScene();
        Press(LobbyView.ButtonOf("TapToStart"));
        CloseBoostPopup();
        RecordingField old = Current;

        GameStateManager.ReadyGame();
        // The wait outlasts both the clip and the grace period, so the end event and the watch
        // would each have had time to start a match wrongly.
        Game.StepSeconds(OverlayTemplates.StartCountdownLength + GameStateManager.COUNTDOWN_GRACE + 1f);

        Assert.Equal(EGameState.Ready, GameStateManager.State);
        Assert.Equal(0, old.StartCount);
        Assert.Equal(0, Current.StartCount);
    }

    [Fact]
    public void AModePanelStartReadiesTheModeAgainBeforeTheBoostPopupIsAsked()
    {
        // Switches the popup on by its sheets alone, which leaves its template path free for the
        // recorder below.
        BoostPopupOn(withTemplate: false);
        EnterGameScene();
        RecordingField lobbyField = Current;
        // The starting values are ones the checks reject, so the test fails if the template is
        // never asked for.
        EGameMode modeWhenAsked = EGameMode.Unknown;
        int createdWhenAsked = 0;
        bool lobbyShownWhenAsked = true;
        // The popup's template records the moment it is asked for; it builds no popup, so the match starts at once.
        Resources.RegisterTemplate(BoostManager.PATH_BOOST_POPUP, () =>
        {
            modeWhenAsked = GameModeManager.CurrentMode;
            createdWhenAsked = RecordingField.Created.Count;
            lobbyShownWhenAsked = LobbyView.IsShown;
            return new GameObject("NoPopup");
        });

        GameStateManager.StartGame(EGameMode.Team, true);

        Assert.Equal(EGameMode.Team, modeWhenAsked);
        // One controller came from entering the scene and one from readying Team, so the second
        // readying was over before the popup was asked for.
        Assert.Equal(2, createdWhenAsked);
        Assert.False(lobbyShownWhenAsked);
        Assert.True(lobbyField.IsDestroyed);
        Assert.Equal(1, Current.StartCount);
        Assert.Equal(EGameState.Playing, GameStateManager.State);
    }

    [Fact]
    public void TheDriverRefreshesOnlyWhilePlayingAndCountsTimeInEveryState()
    {
        // The test never calls ReadyGame: adding the driver and stepping one frame is enough to
        // ready a field.
        var go = new GameObject("GameScene");
        go.AddComponent<GameLifeCycle>();
        Game.Step();
        Assert.Equal(EGameState.Ready, GameStateManager.State);
        RecordingField field = Current;
        double refreshSawPlayTime = -1;
        RecordingField.OnRefresh = () => refreshSawPlayTime = UserData.PlayTime;

        double before = UserData.PlayTime;
        Game.Step(8);
        Assert.Equal(0, field.RefreshCount);
        // Eight frames of a sixteenth add 0.5 s, and since sixteenths are exact in binary the
        // check can ask for nine decimals.
        Assert.Equal(before + 8 * Dt, UserData.PlayTime, 9);

        Press(LobbyView.ButtonOf("TapToStart"));
        before = UserData.PlayTime;
        Game.Step(4);
        Assert.Equal(4, field.RefreshCount);
        // The refresh of a frame runs before that frame's time is added.
        Assert.Equal(before + 3 * Dt, refreshSawPlayTime, 9);

        field.GameOverCallback!();
        double session = UserData.SessionTime;
        Game.Step(4);
        // The count stays at the 4 reached while playing, although the session time below still
        // grows by 0.25 s.
        Assert.Equal(4, field.RefreshCount);
        Assert.Equal(session + 4 * Dt, UserData.SessionTime, 9);
    }
}
