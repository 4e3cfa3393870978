using Engine;
using Quillmark.Localize;
using Vellicor.Autoplay;
using Vellicor.Team;

namespace Vellicor.Desktop;

/// <summary>
/// The close of a team match without the lobby: a team match starts, after a few seconds the player's
/// team is fed to the goal score, and the real end follows (banner, fade, team ranking). The ranking stays until a touch
/// opens the reward screen. The first language follows the device (LANG), as on a first start. Time
/// steps a sixtieth of a second a frame, so --frames N --screenshot always catches the same moment.
/// </summary>
public sealed class TeamRankingDemo : IDemo
{
    public string Name => "team-ranking";
    public string Description => "a team match won at once: the end banner, then the team ranking (a touch opens the team reward screen)";

    public void Build(DesktopContext context) => TeamResultsDemoScene.Build(context, tapRanking: false);
}

/// <summary>The same close, with the scripted player's touch on the ranking as soon as it shows: the team reward screen.</summary>
public sealed class TeamRewardDemo : IDemo
{
    public string Name => "team-reward";
    public string Description => "a team match won at once, the ranking touched at once: the team reward screen";

    public void Build(DesktopContext context) => TeamResultsDemoScene.Build(context, tapRanking: true);
}

internal static class TeamResultsDemoScene
{
    public static void Build(DesktopContext context, bool tapRanking)
    {
        // A fixed step: frame N is always the same moment of the reveal, however fast the window draws.
        context.Host.FixedFrameTime = 1d / 60d;
        TimeAttackDemoScene.Prepare();
        LanguageState.Install();
        _ = FontManager.Instance;
        TeamTemplates.Register();
        TeamResultsDemoDriver driver = new GameObject("TeamResultsDemo").AddComponent<TeamResultsDemoDriver>();
        driver.Player = tapRanking ? new ScriptedPlayer(context.World.Input) { Mode = null } : null;
    }
}

internal sealed class TeamResultsDemoDriver : Behaviour
{
    public ScriptedPlayer? Player;
    private FieldSetting_Team? _field;
    private bool _fed, _tapped;
    private float _played;

    /// <summary>Seconds of play before the goal is reached, so the in-match screen can be seen first.</summary>
    public const float PLAY_SECONDS = 4f;

    protected override void Start()
    {
        GameStateManager.ReadyGame(EGameMode.Team, false);
        GameStateManager.StartGame(EGameMode.Team, false);
        _field = GameModeManager.FieldSetting as FieldSetting_Team;
        if (_field is null) Log.Error("[TeamResultsDemo] the team match did not start.");
    }

    protected override void Update()
    {
        if (_field is null || !EngineObject.IsAlive(_field)) return;
        _played += Time.DeltaTime;
        if (!_fed && _played >= PLAY_SECONDS && _field.PlayerSnake is { } player && _field.Scoreboard is { } board)
        {
            // The player's team takes the goal: the match ends the way a won match ends.
            _fed = true;
            for (int i = 0; i < _field.GoalScore; i++) board.AddTeamScore(player);
        }
        if (Player is null) return;
        // The scripted hand only touches the ranking: the reward screen is the window's to answer.
        if (_tapped && Player.Idle && EngineObject.FindObjectsOfType<RewardView_Team>().Count > 0)
        {
            Player = null;
            return;
        }
        if (!_tapped && EngineObject.FindObjectsOfType<RankingView_Team>().Any(v => EngineObject.IsAlive(v) && v.GameObject.ActiveInHierarchy))
        {
            _tapped = true;
            Player.TapAt(new Vector2(24f, 24f));
        }
        Player.Tick();
    }
}
