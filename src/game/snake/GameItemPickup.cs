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
    /// during the flight is not applied when the flight ends. Flights are kept in one list and
    /// stepped each frame, so a field full of eating snakes allocates nothing per bite.
    /// </summary>
    public static bool Absorb(GameObject? owner, GameItem? item, Transform? mouth, float duration,
        AnimationCurve? curve, Action<GameItem>? onArrive)
    {
        if (!EngineObject.IsAlive(owner) || !EngineObject.IsAlive(item) || !EngineObject.IsAlive(mouth)) return false;
        GameItem it = item!;
        if (it.Claimed) return false;
        it.Claimed = true;
        SetCollider(it, false);
        ItemAbsorber.Current.Add(new ItemAbsorber.Flight(owner!, it, mouth!, duration, curve, onArrive, it.Outing));
        return true;
    }

    /// <summary>Ends a flight that did not arrive: the claim goes and the item can be caught again.</summary>
    internal static void Release(GameItem item, int outing)
    {
        if (!EngineObject.IsAlive(item) || item.Outing != outing) return;
        item.Claimed = false;
        SetCollider(item, true);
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
        it.KillTweens();
        SetCollider(it, false);
        returnItem?.Invoke(it);
    }

    internal static void SetCollider(GameItem item, bool on)
    {
        if (EngineObject.IsAlive(item) && EngineObject.IsAlive(item.Collider)) item.Collider!.Enabled = on;
    }
}

/// <summary>Steps every item's flight into a mouth, once a frame, from one list.</summary>
internal sealed class ItemAbsorber : Behaviour
{
    internal readonly struct Flight
    {
        public readonly GameObject Owner;
        public readonly GameItem Item;
        public readonly Transform Mouth;
        public readonly float Duration;
        public readonly AnimationCurve? Curve;
        public readonly Action<GameItem>? OnArrive;
        public readonly int Outing;
        public readonly float Elapsed;

        public Flight(GameObject owner, GameItem item, Transform mouth, float duration, AnimationCurve? curve,
            Action<GameItem>? onArrive, int outing, float elapsed = 0f)
        {
            Owner = owner; Item = item; Mouth = mouth; Duration = duration; Curve = curve;
            OnArrive = onArrive; Outing = outing; Elapsed = elapsed;
        }

        public Flight After(float elapsed) => new(Owner, Item, Mouth, Duration, Curve, OnArrive, Outing, elapsed);
    }

    private static ItemAbsorber? _current;
    private static World? _world;
    // Room from the start for a busy field's flights (a magnet pulls in dozens at once): one list for the
    // world, so the first crowd of them does not grow it in the middle of play.
    private readonly List<Flight> _flights = new(128);

    public static ItemAbsorber Current
    {
        get
        {
            // One per world: a world made later (a test, a benchmark) gets its own.
            if (IsAlive(_current) && ReferenceEquals(_world, World.Current)) return _current!;
            var go = new GameObject("ItemAbsorber");
            _current = go.AddComponent<ItemAbsorber>();
            _world = World.Current;
            return _current;
        }
    }

    internal static void ResetForTests()
    {
        _current = null;
        _world = null;
    }

    public int Count => _flights.Count;

    public void Add(Flight flight)
    {
        // The first pull happens at once, as a routine's first step would.
        if (Pull(ref flight)) _flights.Add(flight);
    }

    protected override void Update()
    {
        for (int i = _flights.Count - 1; i >= 0; i--)
        {
            Flight f = _flights[i];
            if (Pull(ref f)) _flights[i] = f;
            else
            {
                _flights[i] = _flights[_flights.Count - 1];
                _flights.RemoveAt(_flights.Count - 1);
            }
        }
    }

    /// <summary>One frame of a flight; false once it has ended (arrived, stopped or gone).</summary>
    private static bool Pull(ref Flight f)
    {
        if (!IsAlive(f.Item) || !IsAlive(f.Mouth) || !IsAlive(f.Owner))
        {
            GameItemPickup.Release(f.Item, f.Outing);
            return false;
        }
        // Back in its pool (and maybe out again elsewhere): this flight is over without the item.
        if (f.Item.Outing != f.Outing) return false;
        if (f.Elapsed >= f.Duration)
        {
            if (f.Item.Outing == f.Outing && f.Item.GameObject.ActiveInHierarchy) f.OnArrive?.Invoke(f.Item);
            return false;
        }
        float t = f.Duration > 0f ? f.Elapsed / f.Duration : 1f;
        float v = Mathf.Clamp01(f.Curve?.Evaluate(t) ?? t);
        Transform from = f.Item.Transform;
        from.Position = Vector3.Lerp(from.Position, f.Mouth.Position, v);
        f = f.After(f.Elapsed + Time.DeltaTime);
        if (!f.Owner.ActiveInHierarchy)
        {
            GameItemPickup.Release(f.Item, f.Outing);
            return false;
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
