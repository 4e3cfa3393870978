using Engine;
using Engine.Testing;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Vellicor.Autoplay;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// A headless game with the packaged sheets, fresh records, the flow and team mode's templates.
/// The ads the match asks for are answered by the fixture: rewarded videos wait in a queue until the
/// test answers them, interstitials are recorded and done at once.
/// </summary>
public abstract class TeamFixture : IDisposable
{
    protected const float Dt = 1f / 30f;

    protected readonly TestGame Game;
    protected readonly LogCapture Logs;
    protected readonly List<(ERewardedPlacement placement, Action<bool> done)> Videos = new();

    /// <summary>The match's ads as this fixture scripts them; a test may change an answer.</summary>
    protected readonly ScriptedMatchAds MatchAds;
    protected readonly List<EInterstitialPlacement> Interstitials = new();
    protected readonly List<string> EndSteps = new();
    private readonly MatchSetup _match;

    protected FieldSetting_Team Field = null!;
    /// <summary>The fixture's frame time: <see cref="Dt"/> unless a test needs a finer clock.</summary>
    protected readonly float FrameTime;

    protected TeamFixture(int seed = 11, float frameTime = Dt)
    {
        FrameTime = frameTime;
        _match = new MatchSetup(frameTime, seed);
        Game = _match.Game;
        Logs = _match.Logs;
        UserData.Player_NationCode = (int)ENationCode.KR;
        TeamTemplates.Register(replace: true);
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(false);
        Quillmark.Core.Loader.SetLoaded();
        MatchAds = ScriptedMatchAds.Install();
        MatchAds.Ready = () => false;
        MatchAds.Rewarded = (p, done) =>
        {
            if (p == ERewardedPlacement.Infinite_Reward) ScriptedMatchAds.Real.ShowRewarded(p, done);
            else Videos.Add((p, done));
        };
        MatchAds.Interstitial = (p, done) =>
        {
            if (p is EInterstitialPlacement.Infinite_Play or EInterstitialPlacement.Infinite_End) { ScriptedMatchAds.Real.ShowInterstitial(p, done); return; }
            if (p != EInterstitialPlacement.TimeAttack_End) Interstitials.Add(p);
            done();
        };
        RecordingTeamEndObserver.Install(EndSteps);
    }

    protected FieldSetting_Team Ready()
    {
        Field = (FieldSetting_Team)MatchSetup.Ready(EGameMode.Team);
        return Field;
    }

    protected FieldSetting_Team StartMatch()
    {
        Ready();
        GameStateManager.StartGame();
        Assert.Equal(EGameState.Playing, GameStateManager.State);
        return Field;
    }

    protected Player_Team Player => Field.PlayerSnake!;

    protected static void LeaveOut(string path) => Resources.RegisterTemplate(path, () => new GameObject("Empty"));

    protected void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    /// <summary>Steps until the condition holds or the time runs out; returns whether it held.</summary>
    protected bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        double t = 0;
        while (t < maxSeconds)
        {
            if (condition()) return true;
            Game.Step();
            t += FrameTime;
        }
        return condition();
    }

    protected void KillPlayer()
    {
        Player.Invincibility = false;
        Player.Die();
    }

    /// <summary>Gives a team points as if its snakes ate that much feed.</summary>
    protected void Feed(ISnakeBase_Team snake, int times)
    {
        for (int i = 0; i < times; i++) Field.Scoreboard!.AddTeamScore(snake);
    }

    public virtual void Dispose()
    {
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(null);
        Quillmark.Core.Loader.SetLoaded(false);
        Vellicor.MatchAds.Reset();
        TeamEndObservers.Reset();
        ResultScreenTemplates.Register(replace: true);
        TeamTemplates.Register(replace: true);
        _match.Dispose();
        GC.SuppressFinalize(this);
    }
}
