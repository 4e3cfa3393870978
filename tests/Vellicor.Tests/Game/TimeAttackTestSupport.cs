using Engine;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Vellicor.Skin;
using Vellicor.TimeAttack;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Game;

/// <summary>Calls the flow's per-frame step, as the life-cycle driver does.</summary>
internal sealed class MatchDriver : Behaviour
{
    protected override void Update() => GameStateManager.UpdateGame();
}

/// <summary>
/// A headless game with the packaged sheets, fresh records, the flow's state machine and the
/// time-attack field readied from its template. Steps run at a fixed frame time with a seed.
/// </summary>
public abstract class TimeAttackFixture : IDisposable
{
    protected const float Dt = 1f / 30f;

    protected readonly TestGame Game;
    protected readonly LogCapture Logs;
    protected readonly List<EInterstitialRequest> Interstitials = new();
    private readonly string _originalRoot = Resources.Root;

    public readonly record struct EInterstitialRequest(int TotalAttempts);

    protected FieldSetting_TimeAttack Field = null!;

    protected TimeAttackFixture(int seed = 7)
    {
        StaticState.ResetForTests();
        Game = new TestGame(frameTime: Dt, seed: seed);
        // After the game: a new game resets the log receivers.
        Logs = Log.Capture();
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
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        // The mouths open once the loader is done; here there is no loader.
        Quillmark.Core.Loader.SetLoaded();
        ScriptedMatchAds.Install().Interstitial = (placement, done) =>
        {
            if (placement != EInterstitialPlacement.TimeAttack_End) { ScriptedMatchAds.Real.ShowInterstitial(placement, done); return; }
            Interstitials.Add(new EInterstitialRequest(UserData.TotalAttemptCount));
            done();
        };
        new GameObject("MatchDriver").AddComponent<MatchDriver>();
    }

    /// <summary>Readies time attack without the lobby and keeps its controller.</summary>
    protected FieldSetting_TimeAttack Ready()
    {
        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        Field = (FieldSetting_TimeAttack)GameModeManager.FieldSetting!;
        return Field;
    }

    /// <summary>Readies and starts a match (no boost popup: the match begins at once).</summary>
    protected FieldSetting_TimeAttack StartMatch()
    {
        Ready();
        GameStateManager.StartGame();
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        return Field;
    }

    protected Player_TimeAttack Player => Field.PlayerSnake!;

    /// <summary>Puts an empty object at a screen's path, so loading it finds no screen (the missing-template case).</summary>
    protected static void LeaveOut(string path) => Resources.RegisterTemplate(path, () => new GameObject("Empty"));

    protected void Kill()
    {
        Player.Invincibility = false;
        Player.Die();
    }

    protected void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    public virtual void Dispose()
    {
        MatchAds.Reset();
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(null);
        Quillmark.Core.Loader.SetLoaded(false);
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
        GC.SuppressFinalize(this);
    }
}
