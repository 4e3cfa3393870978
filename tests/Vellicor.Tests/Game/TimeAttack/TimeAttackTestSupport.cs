using Engine;
using Engine.Testing;
using Quillmark.Tarnlift.Ads;
using Vellicor.Autoplay;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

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
    private readonly MatchSetup _match;

    public readonly record struct EInterstitialRequest(int TotalAttempts);

    protected FieldSetting_TimeAttack Field = null!;

    protected TimeAttackFixture(int seed = 7)
    {
        _match = new MatchSetup(Dt, seed);
        Game = _match.Game;
        Logs = _match.Logs;
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        ScriptedMatchAds.Install().Interstitial = (placement, done) =>
        {
            if (placement != EInterstitialPlacement.TimeAttack_End) { ScriptedMatchAds.Real.ShowInterstitial(placement, done); return; }
            Interstitials.Add(new EInterstitialRequest(UserData.TotalAttemptCount));
            done();
        };
    }

    /// <summary>Readies time attack without the lobby and keeps its controller.</summary>
    protected FieldSetting_TimeAttack Ready()
    {
        Field = (FieldSetting_TimeAttack)MatchSetup.Ready(EGameMode.TimeAttack);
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
        _match.Dispose();
        GC.SuppressFinalize(this);
    }
}
