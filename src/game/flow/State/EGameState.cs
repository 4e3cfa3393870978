namespace Vellicor;

/// <summary>The state of the game. There is no pause state.</summary>
public enum EGameState
{
    /// <summary>Before the first readying.</summary>
    Unknown = 0,
    /// <summary>A mode's field is built; the lobby or a start sequence is on screen.</summary>
    Ready = 1,
    /// <summary>The match runs; the controller is refreshed each frame.</summary>
    Playing = 2,
    /// <summary>The controller reported game over; results, boss fight or the return to the lobby follow.</summary>
    End = 3,
}
