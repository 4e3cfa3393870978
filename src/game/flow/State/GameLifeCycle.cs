using Engine;
using Quillmark.BuildTools;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The game scene's driver. When the scene starts it loads the save record, builds the mode registry,
/// readies time attack with the lobby and applies the stored language; then it steps the state
/// machine once per frame and keeps the play and session time.
/// </summary>
public sealed class GameLifeCycle : Behaviour
{
    public const int SceneIndex = 1;

    /// <summary>Raised in the first frame the scene updates (the cold-start measurement reads it).</summary>
    public static event Action? FirstFrame;

    internal static void ResetForTests() => FirstFrame = null;

    private bool _firstFrameSeen;

    public static void Build()
    {
        var go = new GameObject("GameScene");
        go.AddComponent<GameLifeCycle>();
    }

    protected override void Start()
    {
        bool loaded = UserData.Load();
        Log.Info($"[GameLifeCycle] save record {(loaded ? "loaded" : "not found; a new player")}: stage {UserData.Stage}.");
        AdsHelper.Paused.Init();
        GameModeManager.Init(GameStateManager.StartGame);
        GameStateManager.ReadyGame();
        Lobby.RefreshLanguage();
        if (BuildSetting.IS_DEV)
        {
            FrameHelper.Init(true, 60);
            FrameHelper.Visible = true;
            DevController.Init();
        }
    }

    protected override void Update()
    {
        if (!_firstFrameSeen)
        {
            _firstFrameSeen = true;
            FirstFrame?.Invoke();
        }
        GameStateManager.UpdateGame();
        DevController.UpdateDev();
    }
}
