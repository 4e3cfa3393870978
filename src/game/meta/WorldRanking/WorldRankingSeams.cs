namespace Vellicor.WorldRanking;

/// <summary>
/// What the world ranking reads from parts of the game that are wired in elsewhere. Each has a
/// default that keeps the board sound on its own: no match played yet.
/// </summary>
public static class WorldRankingSeams
{
    /// <summary>The score of the last time-attack match (kept until the next one starts); the high rankers grow by it.</summary>
    public static Func<int> LastTimeAttackScore = () => 0;

    /// <summary>Sets where the coin counter's flying icons start (a world position): the live coin counter's.</summary>
    public static Action<Engine.Vector3> SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;

    internal static void ResetForTests()
    {
        LastTimeAttackScore = () => 0;
        SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;
    }
}
