namespace Vellicor.WorldRanking;

public sealed partial class WorldRankingManager
{
    private static void OpenScreen(Action? onHide) => onHide?.Invoke();
}
