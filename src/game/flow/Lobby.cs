namespace Vellicor;

/// <summary>The screen between matches.</summary>
public static partial class Lobby
{
    public static void Show(EGameMode mode) { }

    public static void Hide() { }
}
