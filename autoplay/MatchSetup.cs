using Engine;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Skin;
using Vellicor.TimeAttack;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Autoplay;

/// <summary>
/// The ground every headless match starts from, for the tests of each mode and the benchmarks: a
/// fresh world at a fixed frame time with a seed, the packaged sheets, fresh records, the skins, the
/// flow's state machine and mode list, the camera, the overlays, the time-attack field and the result
/// screens, and a driver that calls the flow's step each frame as the life cycle does. A mode's own
/// templates and ad answers are the caller's. Disposing it puts back every static it set.
/// </summary>
public sealed class MatchSetup : IDisposable
{
    private readonly string _originalRoot = Resources.Root;

    public MatchSetup(double frameTime, int seed)
    {
        StaticState.ResetForTests();
        Game = new TestGame(frameTime: frameTime, seed: seed);
        // After the game: a new game resets the log receivers.
        Logs = Log.Capture();
        Prepare();
    }

    /// <summary>
    /// The game's part of the ground, on the current world: the benchmarks make a world of their own
    /// (nothing recorded, nothing captured, so a measured frame allocates only what the game does).
    /// </summary>
    public static void Prepare()
    {
        DataBase.ResetForTests();
        Helper.Init(new Parser());
        Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        User.ResetForNewRun();
        User.Init();
        UserData.ResetToDefaults();
        UserData.NickName = "You";
        SkinManager.ResetForTests();
        SkinManager.Init();
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();
        BaseUI.ResetForNewRun();
        CameraManager.ResetForTests();
        CameraManager.RegisterTemplate();
        OverlayTemplates.Register(replace: true);
        TimeAttackTemplates.Register(replace: true);
        ResultScreenTemplates.Register(replace: true);
        // The mouths open once the loader is done; here there is no loader.
        Loader.SetLoaded();
        new GameObject("MatchDriver").AddComponent<FlowDriver>();
    }

    public TestGame Game { get; }

    /// <summary>Everything logged since the set-up began.</summary>
    public LogCapture Logs { get; }

    public World World => Game.World;

    /// <summary>Readies a mode without the lobby and returns its match controller.</summary>
    public static IFieldSetting Ready(EGameMode mode)
    {
        GameStateManager.ReadyGame(mode, false);
        return GameModeManager.FieldSetting!;
    }

    public void Dispose()
    {
        Loader.SetLoaded(false);
        ResultScreenTemplates.Register(replace: true);
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();
        BaseUI.ResetForNewRun();
        CameraManager.ResetForTests();
        SkinManager.ResetForTests();
        WorldRankingManager.ResetForTests();
        EffectManager.ResetForTests();
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        DataBase.ResetForTests();
        Helper.ResetForTests();
        Resources.Root = _originalRoot;
        Logs.Dispose();
        StaticState.ResetForTests();
        Game.Dispose();
    }

    /// <summary>Calls the flow's per-frame step, as the life-cycle driver does.</summary>
    private sealed class FlowDriver : Behaviour
    {
        protected override void Update() => GameStateManager.UpdateGame();
    }
}
