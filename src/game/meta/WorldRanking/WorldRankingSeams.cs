namespace Vellicor.WorldRanking;

/// <summary>
/// What the world ranking reads from the match: the last time-attack score and the coin counter's
/// spread point. Both read the real game by default; a test or a demo may point them elsewhere.
/// </summary>
public static class WorldRankingSeams
{
    /// <summary>The score of the last time-attack match (kept until the next one starts); the high rankers grow by it.</summary>
    public static Func<int> LastTimeAttackScore = () => Player_TimeAttack.Score;

    /// <summary>Sets where the coin counter's flying icons start (a world position): the live coin counter's.</summary>
    public static Action<Engine.Vector3> SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;

    internal static void ResetForTests()
    {
        LastTimeAttackScore = () => Player_TimeAttack.Score;
        SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;
    }
}
