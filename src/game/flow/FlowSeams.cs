namespace Vellicor;

/// <summary>
/// What the game flow calls in pieces that are wired in elsewhere: the snake registries, the boost
/// popup. Each default keeps the flow sound on its own: nothing to clear, no boost popup.
/// </summary>
public static class FlowSeams
{
    /// <summary>Empties the registries that map colliders to segments and segments to snakes.</summary>
    public static Action ClearSnakeRegistries = () => { };

    /// <summary>
    /// Offers the pre-match boost popup. True when it shows; it then calls the given action once when
    /// it closes. False (the default) starts the match at once.
    /// </summary>
    public static Func<Action, bool> TryShowBoostPopup = _ => false;

    internal static void ResetForTests()
    {
        ClearSnakeRegistries = () => { };
        TryShowBoostPopup = _ => false;
    }
}
