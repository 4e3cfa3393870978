namespace Vellicor.WorldRanking;

/// <summary>
/// What the world ranking reads from parts of the game that are wired in elsewhere. Each has a
/// default that keeps the board sound on its own.
/// </summary>
public static class WorldRankingSeams
{
    /// <summary>Sets where the coin counter's flying icons start (a world position): the live coin counter's.</summary>
    public static Action<Engine.Vector3> SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;

    internal static void ResetForTests()
    {
        SetCoinSpreadPoint = CoinHUD.SetSpreadPoint;
    }
}
