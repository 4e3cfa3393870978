namespace Vellicor.Team;

/// <summary>One team of team mode: its points and its place in the team ranking.</summary>
public struct TeamData
{
    public int _score;
    public int _rank;

    public TeamData(int rank)
    {
        _score = 0;
        _rank = rank;
    }

    public TeamData(int score, int rank)
    {
        _score = Math.Max(0, score);
        _rank = rank;
    }

    /// <summary>The team's points, never below 0.</summary>
    public int Score
    {
        readonly get => _score;
        set => _score = Math.Max(0, value);
    }

    /// <summary>1 for the leading team, as of the last re-rank.</summary>
    public int Rank
    {
        readonly get => _rank;
        set => _rank = value;
    }

    public override readonly string ToString() => $"score {_score}, rank {_rank}";
}

/// <summary>Tells the in-match screen that the teams were re-ranked: the bar move time and the teams, leader first.</summary>
/// <summary>A re-rank of the teams; the list belongs to the ranking and is read during the call, not kept.</summary>
public delegate void OnUpdateTeamRank(float rankBarUpdateDuration, List<KeyValuePair<int, TeamData>> sortedTeamDatas);

/// <summary>A team snake's own tally, as the scoreboard's score callbacks see it.</summary>
public interface IPersonalScore
{
    int TeamType { get; }
    int KillCount { get; }
    int Score { get; }
    void AddPersonalScore(int addScoreValue);
    void SubPersonalScore(int subScoreValue);
}

/// <summary>A part (head or segment) that carries the team id of its snake.</summary>
public interface ISnakePart_Team
{
    int TeamType { get; }
    void SetTeam(int teamType);
}
