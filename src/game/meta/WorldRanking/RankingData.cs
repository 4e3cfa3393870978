using System.Globalization;
using Engine.Json;

namespace Vellicor.WorldRanking;

/// <summary>One entry of the leaderboard. Entries compare by score only; identity is by reference.</summary>
public class RankingData : IComparable<RankingData>
{
    public const string KEY_SCORE_DELTA = "score_delta";
    public const string KEY_NAME = "name";

    public int Score;
    public string Name = string.Empty;
    public int BeginScore;

    public RankingData() { }

    public RankingData(int score, string? name, int beginScore)
    {
        Score = score;
        Name = name ?? string.Empty;
        BeginScore = beginScore;
    }

    public int ScoreDelta => Score - BeginScore;

    public int CompareTo(RankingData? other)
    {
        if (other is null) return 1;
        return Score < other.Score ? -1 : Score > other.Score ? 1 : 0;
    }

    /// <summary>The stored form: the growth since the begin score (which comes from the sheet) and the name.</summary>
    public JSONObject ToJson()
    {
        var node = new JSONObject();
        node.Add(KEY_SCORE_DELTA, ScoreDelta.ToString(CultureInfo.InvariantCulture));
        node.Add(KEY_NAME, Name ?? string.Empty);
        return node;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}({1}, begin {2})", Name, Score, BeginScore);
}

/// <summary>Orders comparable items lowest first.</summary>
public sealed class AscendingComparer<T> : IComparer<T> where T : IComparable<T>
{
    public static readonly AscendingComparer<T> Instance = new();

    public int Compare(T? x, T? y)
    {
        if (x is null) return y is null ? 0 : -1;
        if (y is null) return 1;
        return x.CompareTo(y);
    }
}

/// <summary>What the latest refresh of the world ranking found; the screens read it.</summary>
public class RecentRankingInfo
{
    /// <summary>The player stands among the high rankers.</summary>
    public bool IsEntered;

    /// <summary>The six high rankers, plus the player when entered; lowest score first.</summary>
    public readonly List<RankingData> HighRankingDatas = new();

    /// <summary>When not entered: the player and the made-up neighbours on the rank line; lowest score first.</summary>
    public readonly List<RankingData> LowRankingDatas = new();

    /// <summary>The rank of the best row of the low window.</summary>
    public int LowTopRank;

    /// <summary>A copy of the player's score and name.</summary>
    public readonly RankingData PlayerRankingData = new();

    /// <summary>The player's rank, 1 being the best.</summary>
    public int PlayerRank;

    public void Clear()
    {
        IsEntered = false;
        HighRankingDatas.Clear();
        LowRankingDatas.Clear();
        LowTopRank = 0;
        PlayerRank = 0;
        PlayerRankingData.Score = 0;
        PlayerRankingData.Name = string.Empty;
        PlayerRankingData.BeginScore = 0;
    }
}
