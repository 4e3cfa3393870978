using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Team;

/// <summary>
/// What every team snake is to the team match: a field snake with a team (a nation code), a respawn
/// type and its own tally. The player and the enemies are the time-attack snakes with the team rules
/// switched on at the core's policy points (team sheet, team filter on every contact, nation skin,
/// score callbacks); this interface is their common face.
/// </summary>
public interface ISnakeBase_Team : IFieldSnake, IPersonalScore
{
    ETeamRespawnType RespawnType { get; }
    SnakeBase_TimeAttack Snake { get; }
    TeamMembership Membership { get; }
    void SetTeamProperty(int teamType, ETeamRespawnType respawnType, SkinItem? teamSkin, Action<IPersonalScore>? addTeamScore, Action<IPersonalScore>? subTeamScore);
}

/// <summary>The team side of one snake: its team, respawn type, tally and the scoreboard's callbacks.</summary>
public sealed class TeamMembership
{
    public int TeamType;
    public ETeamRespawnType RespawnType;
    public int Score;
    public int KillCount;
    public Action<IPersonalScore>? AddTeamScore;
    public Action<IPersonalScore>? SubTeamScore;

    public void Add(int v) => Score = Quillmark.Util.MathUtil.SaturatingAdd(Score, v);

    public void Sub(int v) => Score = Math.Max(0, Score - v);

    /// <summary>Every part of the chain takes the team id.</summary>
    public void MarkParts(IEnumerable<ISnakePart> parts)
    {
        foreach (ISnakePart p in parts)
            if (p is ISnakePart_Team t) t.SetTeam(TeamType);
    }

    /// <summary>
    /// Team mates, the own snake and snakes of no team neither eat nor are eaten: the contact is
    /// ignored unless the other snake is a team snake of another team than <paramref name="myTeam"/>.
    /// </summary>
    public static bool Ignores(int myTeam, ISnakeBase me, ISnakeBase other) =>
        other is not ISnakeBase_Team t || ReferenceEquals(other, me) || t.TeamType == myTeam;

    public static int TeamOfHead(SnakeBase_TimeAttack snake, int fallback) =>
        snake.HeadPart is ISnakePart_Team t ? t.TeamType : fallback;
}

/// <summary>
/// The team mode's rules for the shared snake core: the team sheet (with a scale cap read from it),
/// a death that always leaves only feed behind, segments added even where the tail points outside
/// the walls, a bounce only on screen, the skin's own outline (a shield keeps the width and gives each
/// part its own colour, a white name keeps its font), no item bonus on the magnet, the nation skin,
/// the team filter on every contact, and the scoreboard's callbacks on feed and cuts.
/// </summary>
public sealed class TeamSnakePolicy : SnakePolicy
{
    public static readonly TeamSnakePolicy Instance = new();

    public override float SheetValue(string key, float fallback) => BalanceData_Team.GetValue(key, fallback);

    public override string SheetName => nameof(BalanceData_Team);

    public override float ReadMaxScale() => SheetValue(BalanceData_Team.snake_max_scale, SnakeBase_TimeAttack.DEFAULT_SCALE_CAP);

    public override bool AlwaysCutOnDeath => true;

    public override bool AddBodyInsideFieldOnly => false;

    public override bool UsesMaterialOutline => false;

    public override bool MagnetTakesItemBonus => false;

    // The nation skin stays on; the equipped skin is not taken.
    public override bool WearsEquippedSkin => false;

    // The time-attack score that the world ranking reads is left alone.
    public override bool CountsWorldRankingScore => false;

    public override bool EnemyTakesSheetSpeed => false;

    public override bool ClampsRespawnBodyCount => false;

    public override bool BounceAllowed(SnakeBase_TimeAttack snake) => CameraManager.Instance?.IsInViewport(snake.HeadPosition) ?? true;

    public override bool IgnoresContact(SnakeBase_TimeAttack snake, ISnakeBase other) =>
        snake is ISnakeBase_Team me && TeamMembership.Ignores(TeamMembership.TeamOfHead(snake, me.TeamType), snake, other);

    public override void OnBodyAdded(SnakeBase_TimeAttack snake, ISnakeBody body)
    {
        if (snake is ISnakeBase_Team me) (body as ISnakePart_Team)?.SetTeam(me.TeamType);
    }

    public override void OnBodyCut(SnakeBase_TimeAttack snake)
    {
        if (snake is ISnakeBase_Team me) me.Membership.SubTeamScore?.Invoke(me);
    }

    public override void OnFeedApplied(SnakeBase_TimeAttack snake)
    {
        if (snake is ISnakeBase_Team me) me.Membership.AddTeamScore?.Invoke(me);
    }

    public override void ResetMatchScore(SnakeBase_TimeAttack player)
    {
        if (player is ISnakeBase_Team me) me.Membership.Score = 0;
    }
}

/// <summary>The head of a team snake: the time-attack head with the team id of its snake.</summary>
public sealed class SnakeHead_Team : SnakeHead_TimeAttack, ISnakePart_Team
{
    internal int _teamType;

    public int TeamType => _teamType;

    public void SetTeam(int teamType) => _teamType = teamType;
}

/// <summary>A pooled segment of a team snake; it always carries the team id of its current snake.</summary>
public sealed class SnakeBody_Team : SnakeBody_TimeAttack, ISnakePart_Team
{
    internal int _teamType;

    public int TeamType => _teamType;

    public void SetTeam(int teamType) => _teamType = teamType;
}

/// <summary>
/// The player's snake of team mode: the shared player core on the team rules, in its nation's skin,
/// with a personal score, teammates it passes through, any number of revives and the revive's level
/// jump; no boss fight and no in-match boosts.
/// </summary>
public sealed class Player_Team : PlayerSnake, ISnakeBase_Team, IPlayer, IFieldSnake
{
    public const string TEMPLATE_PATH = "FieldSetting/Player_team";
    public static readonly Vector2 TEAM_VISIBLE_DIST_RANGE = new(50f, 100f);

    // Made fresh in Awake: a clone of a template must never share its team with the template.
    private TeamMembership _team = new();

    public int TeamType => _team.TeamType;
    public ETeamRespawnType RespawnType => _team.RespawnType;
    public int Score => _team.Score;
    public SnakeBase_TimeAttack Snake => this;
    public TeamMembership Membership => _team;

    protected override void Awake()
    {
        base.Awake();
        _team = new TeamMembership();
        _visibleDistRange = TEAM_VISIBLE_DIST_RANGE;
    }

    public void SetTeamProperty(int teamType, ETeamRespawnType respawnType, SkinItem? teamSkin, Action<IPersonalScore>? addTeamScore, Action<IPersonalScore>? subTeamScore)
    {
        _team.TeamType = teamType;
        _team.RespawnType = respawnType;
        _team.AddTeamScore = addTeamScore;
        _team.SubTeamScore = subTeamScore;
        _skinItem = teamSkin;
    }

    public void AddPersonalScore(int addScoreValue) => _team.Add(addScoreValue);

    public void SubPersonalScore(int subScoreValue) => _team.Sub(subScoreValue);

    protected override SnakePolicy Policy => TeamSnakePolicy.Instance;

    protected override void OnInit()
    {
        _team.MarkParts(Parts);
        base.OnInit();
    }

    /// <summary>Steering, except while dead.</summary>
    public new void UpdateDirection(Vector2 dir)
    {
        if (IsDead) return;
        base.UpdateDirection(dir);
    }

    /// <summary>The revive's level jump: level and shape only; speed, scale and spacing stay.</summary>
    public void SetLevel(int level)
    {
        _level = level < 2 ? 1 : level;
        for (int i = 0; i < TRANSFORMATION_COUNT; i++)
            if (TransformationLevels[i] < _level && _transformationLevel < i + 1) _transformationLevel = i + 1;
        SetLabelText(_level, UserData.NickName);
    }
}

/// <summary>
/// An AI snake of team mode: the time-attack enemy in its nation's skin, counting its kills, and
/// coming back after a death with a fresh body of 5 to 9 segments and a shield.
/// </summary>
public sealed class Enemy_Team : Enemy_TimeAttack, ISnakeBase_Team, IFieldSnake
{
    public new const string TEMPLATE_PATH = "FieldSetting/Enemy_Team";
    public const int REVIVE_BODY_MIN = 5;
    public const int REVIVE_BODY_MAX = 9;

    // Made fresh in Awake: a clone of a template must never share its team with the template.
    private TeamMembership _team = new();

    protected override void Awake()
    {
        base.Awake();
        _team = new TeamMembership();
    }

    public int TeamType => _team.TeamType;
    public ETeamRespawnType RespawnType => _team.RespawnType;
    public int Score => _team.Score;
    public int KillCount => _team.KillCount;
    public SnakeBase_TimeAttack Snake => this;
    public TeamMembership Membership => _team;

    public void SetTeamProperty(int teamType, ETeamRespawnType respawnType, SkinItem? teamSkin, Action<IPersonalScore>? addTeamScore, Action<IPersonalScore>? subTeamScore)
    {
        _team.TeamType = teamType;
        _team.RespawnType = respawnType;
        _team.AddTeamScore = addTeamScore;
        _team.SubTeamScore = subTeamScore;
        _skinItem = teamSkin;
    }

    public void AddPersonalScore(int addScoreValue) => _team.Add(addScoreValue);

    public void SubPersonalScore(int subScoreValue) => _team.Sub(subScoreValue);

    protected override SnakePolicy Policy => TeamSnakePolicy.Instance;

    protected override void OnInit()
    {
        _team.MarkParts(Parts);
        base.OnInit();
        RefreshSkin();
    }

    /// <summary>A head-on win.</summary>
    public new void OnEatHead() => _team.KillCount++;

    public void UpdateNameText() => SetLabelText(_level, Name);

    /// <summary>Back on the field at <paramref name="pos"/> with 5 to 9 segments, the level given, and a shield.</summary>
    public new void Revive(Vector3 pos, int level)
    {
        _bodyCount = Rand.Range(REVIVE_BODY_MIN, REVIVE_BODY_MAX + 1);
        base.Revive(pos, level);
        SetInvincible();
    }

    internal int StoredBodyCount => _bodyCount;
}
