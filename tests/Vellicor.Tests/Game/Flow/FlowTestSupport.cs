using Engine;
using Engine.Testing;
using Engine.UI;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.UI;
using Quillmark.BrightData;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Flow;

/// <summary>
/// A match controller that records what the flow asks of it. Every instance writes into the one
/// shared log of the running test, so the order across readyings is visible.
/// </summary>
public sealed class RecordingField : Behaviour, IFieldSetting
{
    public static readonly List<string> Calls = new();
    public static readonly List<RecordingField> Created = new();

    /// <summary>Runs inside Init, so a test can see what the readying had done before it.</summary>
    public static Action<RecordingField>? OnInit;

    /// <summary>Runs inside Refresh (a test reads the play time there).</summary>
    public static Action? OnRefresh;

    public Action? GameOverCallback { get; private set; }
    public int StartCount { get; private set; }
    public int RefreshCount { get; private set; }

    public IFieldSnake Player => throw new NotSupportedException();
    public IPlayer IPlayer => throw new NotSupportedException();
    public bool IsInsideField(Vector3 targetPoint) => true;

    protected override void Awake() => Created.Add(this);

    public void Init(Action gameOver)
    {
        Calls.Add("Init");
        GameOverCallback = gameOver;
        OnInit?.Invoke(this);
    }

    public void StartGame(Action callback)
    {
        Calls.Add("StartGame");
        StartCount++;
        callback();
    }

    public void StartMove() => Calls.Add("StartMove");

    public void Refresh()
    {
        RefreshCount++;
        OnRefresh?.Invoke();
    }

    public void StopMove() => Calls.Add("StopMove");
    public ISnakeBody GetBody() => throw new NotSupportedException();
    public void ReturnBody(ISnakeBody body) { }
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) { }
    public void ReturnItem(GameItem item) { }

    public static void Reset()
    {
        Calls.Clear();
        Created.Clear();
        OnInit = null;
        OnRefresh = null;
    }
}

/// <summary>
/// A fresh game with the flow's and the overlays' templates, recording controllers for the three
/// modes, the records emptied, the mode sheet filled, and sounds and milestone calls recorded.
/// </summary>
public abstract class FlowFixture : IDisposable
{
    // A sixteenth of a second is exact in binary, so every count below ends on a known frame.
    protected const float Dt = 1f / 16f;

    protected readonly TestGame Game = new(frameTime: Dt);
    protected readonly List<string> Sounds = new();
    protected readonly List<string> Milestones = new();
    protected readonly LogCapture Logs = Log.Capture();

    protected FlowFixture()
    {
        StaticState.ResetForTests();
        ResetAll();
        User.Init();
        OverlayTemplates.Register(replace: true);
        FlowTemplates.Register(replace: true);
        foreach (EGameMode mode in new[] { EGameMode.TimeAttack, EGameMode.Infinite, EGameMode.Team })
            RegisterRecordingField(mode);
        OverlaySound.Sink = new RecordingSoundSink(Sounds);
        BuildSetting.OverrideDeveloperBuild(false);
        Lobby.Milestones = new RecordingLobbyMilestones(Milestones);
        ModeSheet(DefaultRows);
        // The flow is seen without the lobby's own screens: their paths hold objects without their contracts.
        Resources.RegisterTemplate(Lobby.PATH_SETTING_VIEW, () => new GameObject("NoSettingView"));
        Resources.RegisterTemplate(DevController.PATH_DEV_VIEW, () => new GameObject("NoDevView"));
    }

    public virtual void Dispose()
    {
        ResetAll();
        LobbyScreenTemplates.Register(replace: true);
        OverlaySound.Reset();
        BuildSetting.OverrideDeveloperBuild(null);
        Logs.Dispose();
        StaticState.ResetForTests();
        Game.Dispose();
    }

    private static void ResetAll()
    {
        RecordingField.Reset();
        DataBase.ResetForTests();
        BaseUI.ResetForNewRun();
        CurrencyHUDBase.ResetRegistry();
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        GameModeManager.ResetForTests();
        GameStateManager.ResetForTests();
        Lobby.ResetForTests();
        BoostManager.ResetForNewRun();
        SNSFollowManager.ResetForNewRun();
        DevController.ResetForTests();
        WorldRankingManager.ResetForTests();
        SkinManager.ResetForTests();
        CameraManager.ResetForTests();
        LobbyFieldBackdrop.Clear();
        BrightDataManager.ResetForNewRun();
        BrightDataHelper.ResetForNewRun();
        Sdk.WallClock.Reset();
    }

    protected static void RegisterRecordingField(EGameMode mode) =>
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + mode, () =>
        {
            var go = new GameObject("FieldSetting_" + mode);
            go.AddComponent<RecordingField>();
            return go;
        });

    /// <summary>The shipped rows: time attack open, infinite from stage 3, team from 8 attempts.</summary>
    protected static readonly string[] DefaultRows =
    {
        Row(1, 1, false, 2, 0, ""),
        Row(2, 2, false, 2, 3, "Clear {n} more stages to unlock"),
        Row(3, 3, false, 1, 8, "Play {n} more matches to unlock"),
    };

    protected static string Row(int id, int mode, bool alwaysLock, int condition, int factor, string description) =>
        $"{{\"id\":{id},\"always_lock\":\"{(alwaysLock ? "true" : "false")}\",\"condition_factor\":{factor},\"description\":\"{description}\",\"game_mode\":{mode},\"unlock_condition\":{condition}}}";

    protected static void ModeSheet(params string[] rows) =>
        DataBase.Parse<GameModeData>("[{\"id\":\"id\",\"always_lock\":\"a\",\"condition_factor\":\"c\",\"description\":\"d\",\"game_mode\":\"g\",\"unlock_condition\":\"u\"}," + string.Join(",", rows) + "]");

    protected static void Remote(params (string Key, string Value)[] values) =>
        DataBase.Parse<RemoteConfig>("[{\"key\":\"key\",\"value\":\"value\"}" + string.Concat(values.Select(v => $",{{\"key\":\"{v.Key}\",\"value\":\"{v.Value}\"}}")) + "]");

    /// <summary>What the game scene does on entry, short of the save record and the ads.</summary>
    protected void EnterGameScene()
    {
        GameModeManager.Init(GameStateManager.StartGame);
        GameStateManager.ReadyGame();
    }

    /// <summary>The pre-match boost popup switched on, with one free magnet offer from the first attempt on.</summary>
    protected static void BoostPopupOn(bool withTemplate = true)
    {
        Remote((RemoteConfig.BOOST_POPUP, "1"), (RemoteConfig.BOOSTDATA_GROUP, "1"), (RemoteConfig.IS_INGAME_BOOST_ON, "0"));
        DataBase.Parse<BoostData>("[{\"id\":\"id\",\"boost_type\":\"boost_type\",\"description\":\"description\",\"duration\":\"duration\",\"group\":\"group\",\"type\":\"type\",\"value\":\"value\"},"
            + "{\"id\":1,\"boost_type\":1,\"description\":\"{duration} s\",\"duration\":20,\"group\":1,\"type\":0,\"value\":1}]");
        DataBase.Parse<BoostPopupData>("[{\"id\":\"id\",\"boost_type\":\"boost_type\",\"condition_value\":\"condition_value\",\"free\":\"free\",\"show\":\"show\"},"
            + "{\"id\":1,\"boost_type\":1,\"condition_value\":0,\"free\":\"true\",\"show\":\"true\"}]");
        if (withTemplate) BoostTemplates.Register(replace: true);
    }

    /// <summary>The open boost popup, closed as its own buttons close it; returns once it has reported itself gone.</summary>
    protected void CloseBoostPopup()
    {
        BoostPopupView popup = Assert.IsType<BoostPopupView>(EngineObject.FindObjectOfType<BoostPopupView>());
        popup.HideAndDestroy();
        for (int i = 0; i < 120 && EngineObject.IsAlive(popup) && !popup.IsDestroyed; i++) Game.Step();
        Assert.True(!EngineObject.IsAlive(popup) || popup.IsDestroyed);
    }

    protected RecordingField Current => Assert.IsType<RecordingField>(GameModeManager.FieldSetting);

    protected LobbyView LobbyView => Lobby.View ?? throw new InvalidOperationException("no lobby");

    protected static void Press(Button? button)
    {
        Assert.NotNull(button);
        button!.Press();
    }

    protected static T Find<T>(Component root, string node) where T : Component =>
        root.Transform.FindDeep(node)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + node);
}
