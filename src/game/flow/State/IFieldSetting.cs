using Engine;

namespace Vellicor;

/// <summary>
/// What the game flow knows of a mode's match controller. The flow readies, starts and ends a match
/// only through these members and the two callbacks it hands over (match started, game over).
/// </summary>
public interface IFieldSetting
{
    /// <summary>The controller's own scene object; the flow destroys it at the next readying.</summary>
    GameObject GameObject { get; }

    /// <summary>The player's snake as a field snake (lobby upgrades, the upgrade effect, the skin shop).</summary>
    IFieldSnake? Player { get; }

    /// <summary>The same snake as the player interface (boosts reserved before a match reach it here).</summary>
    IPlayer? IPlayer { get; }

    /// <summary>True when the point lies inside the field's walls.</summary>
    bool IsInsideField(Vector3 targetPoint);

    /// <summary>Builds the field, the player, the enemies and the match views; keeps <paramref name="gameOver"/> and calls it once when the match ends.</summary>
    void Init(Action gameOver);

    /// <summary>Starts the match, counts the attempt, saves, then calls <paramref name="callback"/> once before it returns.</summary>
    void StartGame(Action callback);

    /// <summary>Starts the movement routines of the player and the enemies.</summary>
    void StartMove();

    /// <summary>The match's per-frame update; called only while the state is Playing.</summary>
    void Refresh();

    /// <summary>Stops the controller's own routines and every snake's movement.</summary>
    void StopMove();

    /// <summary>Hands out a body segment from the controller's segment pool.</summary>
    ISnakeBody? GetBody();

    /// <summary>Takes a segment back into the pool.</summary>
    void ReturnBody(ISnakeBody body);

    /// <summary>Scatters feed around <paramref name="pos"/> in the colours of skin <paramref name="skinID"/>.</summary>
    void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID);

    /// <summary>Takes a field item back into the pool of its type.</summary>
    void ReturnItem(GameItem item);
}
