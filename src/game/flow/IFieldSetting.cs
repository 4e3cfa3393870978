using Engine;

namespace Vellicor.Flow;

/// <summary>
/// The contract between the game flow and a mode's match controller. Snakes reach their field only
/// through it: segment pools, body feed, item returns and the field's bounds.
/// </summary>
public interface IFieldSetting
{
    GameObject GO { get; }
    IFieldSnake? Player { get; }
    IPlayer? IPlayer { get; }
    bool IsInsideField(Vector3 targetPoint);
    void Init(Action gameOver);
    void StartGame(Action callback);
    void StartMove();
    void Refresh();
    void StopMove();
    ISnakeBody? GetBody();
    void ReturnBody(ISnakeBody body);
    void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID);
    void ReturnItem(GameItem item);
}
