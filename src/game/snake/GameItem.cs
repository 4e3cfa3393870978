using Engine;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// What an item needs of the snake it follows in size: the scale the snake grows toward, and
/// whether it still lives. The player's snake offers it.
/// </summary>
public interface IItemScaleSource
{
    Vector3 TargetScale { get; }
    bool IsDead { get; }
}

/// <summary>
/// A pooled field item: feed or a power-up. Its type belongs to its template; a snake's mouth finds
/// it by its trigger collider on the "GameItem" layer. Out of the pool it is active with its collider
/// on; in the pool it is inactive with its collider off.
/// </summary>
public class GameItem : BehaviourBase, IPoolObject
{
    /// <summary>Every item leaves its pool facing the camera, tilted back a little.</summary>
    public static readonly Vector3 SPAWN_EULER = new(-12f, 180f, 0f);

    public const float BOB_HEIGHT = 1f;
    public const float BOB_DURATION = 0.3f;

    internal EGameItemType _gameItemType;
    internal Collider? _collider;
    internal Renderer? _renderer;

    private Coroutine? _scaleRoutine;
    private Tweener<float>? _bob;
    // Only power-ups bob; feed never tweens, so its many pick-ups skip the tween search.
    private bool _mayTween;

    public EGameItemType Type => _gameItemType;

    public Collider? Collider => _collider;

    public Renderer? Renderer => _renderer;

    public IPoolBase? OwnPool { get; set; }

    /// <summary>Set when a mouth starts to absorb the item, so no second mouth can take it too.</summary>
    public bool Claimed { get; internal set; }

    /// <summary>Counts the item's outings from its pool; an absorb that began on an older outing is void.</summary>
    public int Outing { get; private set; }

    /// <summary>Puts a material on the visible mesh (feed takes the field's or a skin's feed material).</summary>
    public void SetMaterial(Material? mat)
    {
        if (mat is null || !IsAlive(_renderer)) return;
        _renderer!.SharedMaterial = mat;
    }

    // The size routine and its handle are made with the item, when its pool makes it, not at its first outing in play.
    public void OnGenerate()
    {
        _followScale ??= new StepRoutine(FollowScaleFrame);
        _scaleHandle ??= NewRoutineHandle();
    }

    public void OnGet()
    {
        Outing++;
        Claimed = false;
        GameObject.SetActive(true);
        if (IsAlive(_collider)) _collider!.Enabled = true;
        Transform.Rotation = Quaternion.Euler(SPAWN_EULER);
    }

    public void OnReturn()
    {
        // A bob left running would move the item while it waits and on its next outing.
        KillTweens();
        _scaleRoutine = null;
        Claimed = false;
        Outing++;
        GameObject.SetActive(false);
        if (IsAlive(_collider)) _collider!.Enabled = false;
    }

    public void OnTerminate() { }

    /// <summary>Stops the item's tweens (its bob), if it ever had any.</summary>
    public void KillTweens()
    {
        if (!_mayTween) return;
        Transform.KillTweens();
    }

    /// <summary>
    /// The power-ups' idle: an endless bob of one unit up and back, and a size that follows half the
    /// player's target scale while the player lives. Feed gets neither.
    /// </summary>
    public void CheckScale(IItemScaleSource? player)
    {
        if (_gameItemType == EGameItemType.Feed) return;
        _mayTween = true;
        Transform.KillTweens();
        float top = Transform.LocalPosition.y + BOB_HEIGHT;
        // The item keeps its bob for good and plays it again at each outing: nobody else holds it. (A
        // clone of an item comes with its source's bob in the field: it makes its own.)
        if (_bob is null || !ReferenceEquals(_bob.Target, Transform))
            _bob = Transform.TweenLocalMoveY(top, BOB_DURATION)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo)
                .SetLink(GameObject);
        else _bob.Replay(top);
        if (_scaleRoutine is not null) StopCoroutine(_scaleRoutine);
        _scaleSource = player;
        _scaleRoutine = GameObject.ActiveInHierarchy ? RestartCoroutine(ref _scaleHandle, _followScale ??= new StepRoutine(FollowScaleFrame)) : null;
    }

    // The size routine and its handle are the item's own and start again at each outing.
    private IItemScaleSource? _scaleSource;
    private StepRoutine? _followScale;
    private Coroutine? _scaleHandle;

    private bool FollowScaleFrame(int step)
    {
        IItemScaleSource? player = _scaleSource;
        if (IsLiving(player))
        {
            Transform.LocalScale = player!.TargetScale * 0.5f;
            return true;
        }
        _scaleRoutine = null;
        _scaleSource = null;
        return false;
    }

    private static bool IsLiving(IItemScaleSource? player)
    {
        if (player is null || player.IsDead) return false;
        return player is not EngineObject eo || IsAlive(eo);
    }
}
