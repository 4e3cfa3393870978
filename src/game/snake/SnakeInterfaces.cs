using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>What the game knows of any snake root: its chain, its motion state and its contest level.</summary>
public interface ISnakeBase
{
    GameObject GO { get; }
    Transform TF { get; }
    LinkedListNode<ISnakePart>? HeadNode { get; }
    LinkedListNode<ISnakePart>? TailNode { get; }
    void Init(Action? onDie, float speed);
    ISnakePart Head { get; }
    Transform HeadTF { get; }
    Vector3 TargetScale { get; }
    Vector3 HeadRotation { get; set; }
    Vector3 HeadPosition { get; set; }
    Color OriginOutlineColor { get; }
    bool IsDead { get; }
    EColorType MainColor { get; }
    int Level { get; }
    bool Invincibility { get; set; }
    int SkinID { get; }
    void StartMove();
    void StopMove();
    void CutBody(ISnakePart body);
    void Die();
    void ChangeSkin(SkinItem? skinItem);
    void RefreshOutlineColor(Color color);
    bool IsPlayer { get; }
    void OnChangeSkin();
    void LevelUp(bool skipBounce);
    bool GetWin(int otherLevel);
}

/// <summary>A snake that plays on the field: it steers, eats, grows and reacts to contacts.</summary>
public interface IFieldSnake : ISnakeBase
{
    string Name { get; }
    int TransformationLevel { get; }
    void Boost();
    void SetInvincible();
    void TryAddBody(bool levelUp, bool skipBounce);
    void ActiveMagnet(float duration);
    void ApplyItem(GameItem item);
    void AddBody();
    void SetHeadRotation(float eulerAngle, bool isAddAngle);
    void SetNameColor(Color color);
    void OnEatHead();
    void OnEatBody();
    void OnDenyEat();
    void OnCollideWall();
    void OnGetItem(GameItem item);
}

/// <summary>The player's snake as match controllers, screens and boosts see it.</summary>
public interface IPlayer
{
    Transform HeadTF { get; }
    int Level { get; }
    string Name { get; }
    int TransformationLevel { get; }
    bool IsDead { get; }
    int EarnedCoin { get; }
    bool Revived { get; }
    int Rank { get; }
    int KillCount { get; }
    Vector3 TargetScale { get; }
    Vector2 VisibleDistRange { get; }
    void ChangeSkin(SkinItem? skinItem);
    void UpdateDirection(Vector2 dir);
    void TryAddBody(bool levelUp, bool skipBounce);
    void Die();
    void Revive();
    void OnStart();
    void StartMove();
    void StopMove();
    void AddCoin(int amount);
    void CheckDead();
    void SetEarningRange(int min, int max);
    void SetPlayerContext(PlayerContext context);
    void ReserveBoost(EBoostType type, float duration, float value);
}

/// <summary>One part of a snake's chain: the head or a body segment.</summary>
public interface ISnakePart
{
    Transform TF { get; }
    Vector3 OriginScale { get; }
    Renderer? Renderer { get; }
    ISnakeBase? SnakeBase { get; }
    void Init(ISnakeBase baseSnake);
    void SetMesh(Mesh? mesh);
    void OnCut(bool showFX);
    bool EnableCollider { set; }
    void PlayAni();
    void ChangeOutlineColor(Color color);
}

/// <summary>The head part: it carries the speed and the mouth.</summary>
public interface ISnakeHead : ISnakePart
{
    float Speed { get; set; }
    void ActiveMagnet(float duration);
    void OnRevive();
    void Reset();
}

/// <summary>A body segment; the item type of the controllers' segment pools.</summary>
public interface ISnakeBody : ISnakePart { }

/// <summary>A party of the boss fight: the time-attack player and the boss.</summary>
public interface IBossFighter
{
    void OnBossFight();
}

/// <summary>What a mode's match controller hands to its player snake.</summary>
public sealed record PlayerContext(
    float[]? CameraOffset,
    Action? OnChangeTranformation,
    Action<int>? AddBodyMat,
    Action<int>? RefreshKill);
