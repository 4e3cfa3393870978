using Engine;

namespace Vellicor.Tests.Game;

/// <summary>A match controller that only holds a player (or none) and lets every call pass.</summary>
public sealed class StubField : Behaviour, IFieldSetting
{
    public IFieldSnake? Player { get; set; }
    public IPlayer? IPlayer => null;
    public bool IsInsideField(Vector3 targetPoint) => true;
    public void Init(Action gameOver) { }
    public void StartGame(Action callback) => callback();
    public void StartMove() { }
    public void Refresh() { }
    public void StopMove() { }
    public ISnakeBody? GetBody() => null;
    public void ReturnBody(ISnakeBody body) { }
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) { }
    public void ReturnItem(GameItem item) { }
}
