using Engine;

namespace Vellicor;

/// <summary>What an item does to the snake that eats it; a field snake offers these.</summary>
public interface IItemTaker
{
    /// <summary>The speed item.</summary>
    void Boost();

    /// <summary>The shield item.</summary>
    void SetInvincible();

    /// <summary>The magnet item, for the snake's own magnet time.</summary>
    void ActiveMagnet();

    /// <summary>Feed: one growth step with a level.</summary>
    void TryAddBody(bool levelUp, bool skipBounce);
}

/// <summary>The item's side of a pick-up: the flight into the mouth and what the item then gives.</summary>
public static class GameItemPickup
{
    public const float DEFAULT_EAT_DURATION = 0.2f;
    public const float MAGNET_EAT_DURATION = 0.5f;

    /// <summary>
    /// Flies the item into the mouth over <paramref name="duration"/>. The item is claimed and its
    /// collider is off during the flight, so a second mouth cannot take it, not even in the same
    /// step; when the flight is cut short because the owner went inactive, the claim ends, the
    /// collider comes back and the item stays where it got to. An item that went back to its pool
    /// during the flight is not applied when the flight ends.
    /// </summary>
    public static Coroutine? Absorb(GameObject? owner, GameItem? item, Transform? mouth, float duration,
        AnimationCurve? curve, Action<GameItem>? onArrive)
    {
        if (!EngineObject.IsAlive(owner) || !EngineObject.IsAlive(item) || !EngineObject.IsAlive(mouth)) return null;
        GameItem it = item!;
        if (it.Claimed) return null;
        int outing = it.Outing;
        it.Claimed = true;
        return CommonExtension.Absorb(owner, duration, it.Transform, mouth,
            () => SetCollider(it, false),
            () =>
            {
                if (it.Outing != outing) return;
                it.Claimed = false;
                SetCollider(it, true);
            },
            () =>
            {
                if (it.Outing != outing || !EngineObject.IsAlive(it) || !it.GameObject.ActiveInHierarchy) return;
                onArrive?.Invoke(it);
            },
            curve);
    }

    /// <summary>
    /// Gives the item's effect to the snake, stops the item's tweens, switches its collider off and
    /// hands it back to the field through <paramref name="returnItem"/>.
    /// </summary>
    public static void Apply(IItemTaker? snake, GameItem? item, Action<GameItem>? returnItem)
    {
        if (!EngineObject.IsAlive(item)) return;
        GameItem it = item!;
        if (snake is not null)
        {
            switch (it.Type)
            {
                case EGameItemType.Speed: snake.Boost(); break;
                case EGameItemType.Invincible: snake.SetInvincible(); break;
                case EGameItemType.Magnet: snake.ActiveMagnet(); break;
                case EGameItemType.Feed: snake.TryAddBody(true, false); break;
            }
        }
        it.Transform.KillTweens();
        SetCollider(it, false);
        returnItem?.Invoke(it);
    }

    private static void SetCollider(GameItem item, bool on)
    {
        if (EngineObject.IsAlive(item) && EngineObject.IsAlive(item.Collider)) item.Collider!.Enabled = on;
    }
}
