using System.Collections;
using Engine;
using Quillmark.Core;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The head of a time-attack snake: it carries the speed, the mouth and the effects of boost and
/// magnet, and decides for its own snake what a contact with another head, a segment or a wall means.
/// </summary>
public class SnakeHead_TimeAttack : SnakePart, ISnakeHead
{
    public const string ANI_EAT = "eat";

    internal SnakeMouth? _mouth;
    internal SnakePartAnimator? _animator;
    internal GameObject? _boostFX;
    internal GameObject? _magnetFX;
    internal SkinnedMeshRenderer? _skin;
    internal AnimationCurve? _magnetAniCurve;

    private float _speed;
    private IFieldSnake? _arriveOwner;
    private Action<GameItem>? _onArrive;
    private Coroutine? _magnetRoutine;
    private float _magnetElapsed;
    private float _magnetDuration;

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public Transform? EatPoint => _mouth?.Transform;

    public SnakeMouth? Mouth => _mouth;

    public SnakePartAnimator? HeadAni => _animator;

    public bool IsMagnetRunning => _magnetRoutine is not null;

    protected override void Awake()
    {
        base.Awake();
        // Made with the head: its first magnet in the middle of a match makes nothing.
        _magnet = new StepRoutine(MagnetFrame);
        _magnetHandle = NewRoutineHandle();
    }

    protected override void Start() => StartCoroutine(Co_BindMouth());

    private IEnumerator Co_BindMouth()
    {
        // Heads bind their mouths once loading is over.
        while (!Loader.IsDone) yield return null;
        _mouth?.Init(OnEnterItem);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.HasGameObject) return;
        int layer = other.GameObject.Layer;
        if (layer == ObjectLayer.Head) OnEnterHead(other);
        else if (layer == ObjectLayer.Body) OnEnterBody(other);
        else if (layer == ObjectLayer.Wall) OnEnterWall(other);
    }

    /// <summary>This head met another head: it eats, is refused, or its own snake dies.</summary>
    internal void OnEnterHead(Collider other)
    {
        ISnakeBase? mine = SnakeBase;
        if (mine is null) return;
        ISnakeBase? theirs = Identify(other)?.SnakeBase;
        if (theirs is null || Ignores(mine, theirs)) return;
        if (mine.GetWin(theirs.Level))
        {
            IFieldSnake? field = FieldSnake;
            if (field is null) return;
            if (!theirs.Invincibility)
            {
                PlayAni();
                field.OnEatHead();
            }
            else field.OnDenyEat();
        }
        else mine.Die();
    }

    /// <summary>This head bit into another snake's segment; the segment decides the cut itself.</summary>
    internal void OnEnterBody(Collider other)
    {
        ISnakeBase? mine = SnakeBase;
        if (mine is null) return;
        ISnakeBase? theirs = Identify(other)?.SnakeBase;
        if (theirs is null || ReferenceEquals(theirs, mine) || Ignores(mine, theirs)) return;
        IFieldSnake? field = FieldSnake;
        if (field is null) return;
        if (mine.GetWin(theirs.Level) && !theirs.Invincibility)
        {
            PlayAni();
            field.OnEatBody();
        }
        else field.OnDenyEat();
    }

    internal void OnEnterWall(Collider other)
    {
        IFieldSnake? field = FieldSnake;
        if (field is null) return;
        field.OnCollideWall();
        ShieldEffects(field.IsPlayer, Transform.Position, field.TargetScale);
    }

    private static bool Ignores(ISnakeBase mine, ISnakeBase theirs) =>
        mine is SnakeBase_TimeAttack snake && snake.IgnoresContactWith(theirs);

    /// <summary>Something reached the mouth: an unclaimed item flies in and is applied on arrival.</summary>
    internal void OnEnterItem(Collider other, float eatDuration)
    {
        IFieldSnake? field = FieldSnake;
        if (field is null || !IsAlive(other) || !other.HasGameObject) return;
        GameItem? item = other.GameObject.GetComponent<GameItem>();
        if (item is null || item.Claimed) return;
        if (item.Type == EGameItemType.Magnet && _mouth is not null && _mouth.IsActiveMagnet) return;
        PlayAni();
        EffectManager? fx = EffectManager.Instance;
        if (fx is not null)
        {
            Vector3 target = field.TargetScale;
            if (item.Type == EGameItemType.Feed)
                fx.SpawnFX(field.IsPlayer, InGameEffectType.EatBubble, EatPoint?.Position ?? Transform.Position, target + Vector3.One);
            else
                fx.SpawnFX(field.IsPlayer, InGameEffectType.ItemEarnedEffect,
                    item.Transform.Position + Vector3.Up * (1.5f * item.Transform.LocalScale.y), target * 1.5f);
        }
        if (!ReferenceEquals(_arriveOwner, field))
        {
            _arriveOwner = field;
            _onArrive = field.OnGetItem;
        }
        GameItemPickup.Absorb(field.GO, item, EatPoint ?? Transform, eatDuration, _magnetAniCurve, _onArrive);
    }

    public override void SetMesh(Mesh? mesh)
    {
        if (_skin is not null) _skin.SharedMesh = mesh;
    }

    public override void OnCut(bool showFX)
    {
        ISnakeBase? snake = SnakeBase;
        if (showFX)
        {
            if (snake is null) return;
            CutEffects(snake, Transform.Position, snake.IsPlayer);
        }
        GameObject.SetActive(false);
    }

    public override void PlayAni()
    {
        if (_animator is null || _animator.State == ANI_EAT) return;
        _animator.Play(ANI_EAT);
    }

    /// <summary>
    /// Magnet for <paramref name="duration"/> seconds. A snake has one magnet: a new one while it runs
    /// only moves its end later, so it never ends early nor keeps the wide mouth after its time.
    /// </summary>
    public void ActiveMagnet(float duration)
    {
        if (FieldSnake is null || !GameObject.ActiveInHierarchy || _magnetFX is null) return;
        if (_magnetRoutine is not null)
        {
            _magnetDuration = MathF.Max(_magnetDuration, _magnetElapsed + duration);
            return;
        }
        _magnetDuration = duration;
        _magnetElapsed = 0f;
        _magnetRoutine = RestartCoroutine(ref _magnetHandle, _magnet ??= new StepRoutine(MagnetFrame));
    }

    // The magnet's routine and its handle are kept and started again: a snake picks up magnets all match long.
    private StepRoutine? _magnet;
    private Coroutine? _magnetHandle;

    // On at the first step; each frame the effect rides over the head until the time is up, then off.
    private bool MagnetFrame(int step)
    {
        if (step == 0)
        {
            _magnetFX?.SetActive(true);
            _mouth?.ActiveMagnet(true);
        }
        if (_magnetElapsed < _magnetDuration)
        {
            ISnakeBase? snake = SnakeBase;
            if (snake is null)
            {
                _magnetRoutine = null;
                return false;
            }
            _magnetElapsed += Time.DeltaTime;
            if (_magnetFX is not null) _magnetFX.Transform.Position = Transform.Position + Vector3.Up * snake.TargetScale.y;
            return true;
        }
        _mouth?.ActiveMagnet(false);
        _magnetFX?.SetActive(false);
        _magnetRoutine = null;
        return false;
    }

    public void Reset()
    {
        if (_magnetRoutine is not null) StopCoroutine(_magnetRoutine);
        _magnetRoutine = null;
        _boostFX?.SetActive(false);
        _magnetFX?.SetActive(false);
        _mouth?.ActiveMagnet(false);
    }

    public void OnRevive()
    {
        GameObject.SetActive(true);
        _mouth?.ActiveMagnet(false);
        _boostFX?.SetActive(false);
        _magnetFX?.SetActive(false);
        SnakeBase?.StartMove();
        _animator?.ResetToDefault();
    }

    protected override void OnDisable()
    {
        // Routines on this object end with it; the magnet must not count as running afterwards.
        _magnetRoutine = null;
    }
}

/// <summary>A pooled body segment of a time-attack snake.</summary>
public class SnakeBody_TimeAttack : SnakePart, ISnakeBody, IPoolObject
{
    internal MeshFilter? _meshFilter;
    internal SnakePartAnimator? _bodyAnimator;

    public IPoolBase? OwnPool { get; set; }

    public void OnGenerate() { }

    public void OnGet() => GameObject.SetActive(true);

    public void OnReturn() => GameObject.SetActive(false);

    public void OnTerminate() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.HasGameObject && other.GameObject.Layer == ObjectLayer.Head) OnCollideHead(other);
    }

    /// <summary>A head touched this segment: the segment's own snake is cut here when it cannot beat that head.</summary>
    internal void OnCollideHead(Collider other)
    {
        ISnakeBase? eater = Identify(other)?.SnakeBase;
        ISnakeBase? mine = SnakeBase;
        if (eater is null || mine is null || ReferenceEquals(eater, mine)) return;
        if (mine is SnakeBase_TimeAttack own && own.IgnoresContactWith(eater)) return;
        if (!mine.GetWin(eater.Level))
        {
            if (mine.IsDead)
            {
                // A body left on the field: this segment alone goes, out of the chain first so the
                // pool never hands out a segment that an old chain still lists.
                (mine as SnakeBase_TimeAttack)?.RemoveFromChain(this);
                OnCut(true);
            }
            else mine.CutBody(this);
        }
        else ShieldEffects(mine.IsPlayer, Transform.Position, mine.TargetScale);
    }

    public override void SetMesh(Mesh? mesh)
    {
        if (_meshFilter is not null) _meshFilter.SharedMesh = mesh;
    }

    public override void OnCut(bool showFX)
    {
        ISnakeBase? snake = SnakeBase;
        Vector3 pos = Transform.Position;
        if (showFX) CutEffects(snake, pos, snake?.IsPlayer ?? false);
        IFieldSetting? field = GameModeManager.Current;
        if (field is not null) field.ReturnBody(this);
        else GameObject.SetActive(false);
        if (snake is not null) field?.SpawnBodyFeed(pos, snake.TargetScale * 1.5f, snake.SkinID);
    }

    public override void PlayAni()
    {
        if (_bodyAnimator is not null && GameObject.ActiveInHierarchy) _bodyAnimator.Play(BOUNCE_ANI_HASH);
    }
}

/// <summary>A segment of the stage boss: a child of the boss's template, never pooled, dropping no feed.</summary>
public sealed class SnakeBody_Boss : SnakePart, ISnakeBody
{
    internal MeshFilter? _meshFilter;
    internal SnakePartAnimator? _bodyAnimator;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.HasGameObject || other.GameObject.Layer != ObjectLayer.Head) return;
        ISnakeBase? eater = Identify(other)?.SnakeBase;
        ISnakeBase? boss = SnakeBase;
        if (eater is null || boss is null || ReferenceEquals(eater, boss)) return;
        if (!boss.GetWin(eater.Level)) OnCut(true);
        else ShieldEffects(false, Transform.Position, boss.TargetScale);
    }

    public override void SetMesh(Mesh? mesh)
    {
        if (_meshFilter is not null) _meshFilter.SharedMesh = mesh;
    }

    public override void OnCut(bool showFX)
    {
        CutEffects(SnakeBase, Transform.Position, false);
        GameObject.SetActive(false);
    }

    public override void PlayAni()
    {
        if (_bodyAnimator is not null && GameObject.ActiveInHierarchy) _bodyAnimator.Play(BOUNCE_ANI_HASH);
    }
}
