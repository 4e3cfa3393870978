using Engine;

namespace Vellicor.Tests.Game;

/// <summary>A match controller that only holds a player (or none) and lets every call pass.</summary>
public sealed class StubField : PassiveField
{
    public override IFieldSnake? Player => HeldPlayer;
    public IFieldSnake? HeldPlayer { get; set; }
    public override IPlayer? IPlayer => null;
}

/// <summary>A match controller whose every call passes; what it holds as its player is the subclass's.</summary>
public abstract class PassiveField : Behaviour, IFieldSetting
{
    public abstract IFieldSnake? Player { get; }
    public abstract IPlayer? IPlayer { get; }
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
