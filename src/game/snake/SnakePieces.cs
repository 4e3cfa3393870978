using Engine;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// Base of every head and body segment. Holds the two field-wide registries that turn a trigger
/// contact back into a snake: collider to part (filled when a part is created) and part to snake
/// (filled when a snake takes the part into its chain).
/// </summary>
public abstract class SnakePart : BehaviourBase, ISnakePart
{
    public const string BOUNCE_ANI_HASH = "bounce";
    public const float BounceAniPlayWaitTime = 0.045f;
    public const float BounceDecreaseTime = 0.001f;

    private static Dictionary<Collider, SnakePart>? _identifierDic;
    private static Dictionary<ISnakePart, ISnakeBase>? _baseDict;

    internal Renderer? _renderer;
    internal Collider? _collider;
    internal SnakeOutline? _outlinable;
    protected Vector3 _originScale;
    private bool _registered;

    public Transform TF => Transform;

    public Vector3 OriginScale => _originScale;

    public Renderer? Renderer
    {
        get => _renderer;
        set => _renderer = value;
    }

    public Collider? Collider => _collider;

    public ISnakeBase? SnakeBase => GetSnakeBase(this);

    public IFieldSnake? FieldSnake => GetFieldSnake(this);

    public bool EnableCollider
    {
        set { if (IsAlive(_collider)) _collider!.Enabled = value; }
    }

    /// <summary>The colour of the part's own outline effect (the level contest's refusal flash sets it).</summary>
    public Color OutlineEffectColor => _outlinable?.Color ?? Color.Black;

    protected override void Awake()
    {
        _registered = false;
        RegisterCreated();
    }

    /// <summary>Records the created scale and the collider's entry; an entry that exists stays.</summary>
    internal void RegisterCreated()
    {
        if (_registered) return;
        _registered = true;
        _originScale = Transform.LocalScale;
        _identifierDic ??= new Dictionary<Collider, SnakePart>();
        if (_collider is not null) _identifierDic.TryAdd(_collider, this);
    }

    // The registries are static and outlive every field: a destroyed part must leave them, or every
    // match played keeps all its parts (and through them its snakes) alive for the rest of the run.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_collider is not null && _identifierDic is not null
            && _identifierDic.TryGetValue(_collider, out SnakePart? entry) && ReferenceEquals(entry, this))
            _identifierDic.Remove(_collider);
        _baseDict?.Remove(this);
    }

    /// <summary>How many parts each registry holds (the soak run samples them).</summary>
    public static (int Colliders, int Parts) RegistrySizes => (_identifierDic?.Count ?? 0, _baseDict?.Count ?? 0);

    public static SnakePart? Identify(Collider? col)
    {
        if (col is null || _identifierDic is null) return null;
        return _identifierDic.TryGetValue(col, out SnakePart? part) ? part : null;
    }

    public static ISnakeBase? GetSnakeBase(ISnakePart? part)
    {
        if (part is null || _baseDict is null) return null;
        return _baseDict.TryGetValue(part, out ISnakeBase? snake) ? snake : null;
    }

    public static IFieldSnake? GetFieldSnake(ISnakePart? part) => GetSnakeBase(part) as IFieldSnake;

    public void Init(ISnakeBase baseSnake)
    {
        _baseDict ??= new Dictionary<ISnakePart, ISnakeBase>();
        _baseDict.Remove(this);
        _baseDict.Add(this, baseSnake);
        Transform.SetParent(baseSnake.TF, true);
    }

    public static void ClearIdentifierDic()
    {
        _identifierDic?.Clear();
        _identifierDic = null;
    }

    public static void ClearBaseDict()
    {
        _baseDict?.Clear();
        _baseDict = null;
    }

    public void ChangeOutlineColor(Color color)
    {
        if (_outlinable is not null) _outlinable.Color = color;
    }

    public abstract void SetMesh(Mesh? mesh);

    public abstract void OnCut(bool showFX);

    public abstract void PlayAni();

    /// <summary>The ink splash and the bubble that a part leaves when it is eaten.</summary>
    protected static void CutEffects(ISnakeBase? snake, Vector3 pos, bool isPlayer)
    {
        EffectManager? fx = EffectManager.Instance;
        if (fx is null) return;
        Vector3 scale = snake?.TargetScale ?? Vector3.One;
        fx.GetInk(snake?.MainColor ?? Quillmark.Statics.EColorType.Black, new Vector3(pos.x, 0.12f, pos.z), scale * 3f);
        fx.SpawnFX(isPlayer, InGameEffectType.EatBubble, pos, scale + Vector3.One);
    }

    /// <summary>The two rings of a refused bite.</summary>
    internal static void ShieldEffects(bool isPlayer, Vector3 pos, Vector3 targetScale)
    {
        EffectManager? fx = EffectManager.Instance;
        if (fx is null) return;
        fx.SpawnFX(isPlayer, InGameEffectType.ShieldRule, pos, targetScale * 0.8f);
        fx.SpawnFX(isPlayer, InGameEffectType.ShieldRuleAttack, pos, targetScale * 7f);
    }
}

/// <summary>The outline-effect component of a part: a colour that the snake sets per part.</summary>
public sealed class SnakeOutline : Component
{
    public Color Color { get; set; } = Color.Black;
}

/// <summary>
/// A part's reaction animation: a short squash of its model ("eat" on a head, "bounce" on a
/// segment). Runs only while it plays, so a resting chain costs nothing per frame.
/// </summary>
public sealed class SnakePartAnimator : Behaviour
{
    public const string DEFAULT_STATE = "Idle";

    private Transform? _model;
    private Vector3 _modelScale = Vector3.One;
    private float _elapsed;
    private float _length;
    private float _amount;

    public string State { get; private set; } = DEFAULT_STATE;

    public bool IsPlaying => State != DEFAULT_STATE;

    public void Bind(Transform model)
    {
        _model = model;
        _modelScale = model.LocalScale;
        Enabled = false;
    }

    public void Play(string state)
    {
        // The rest scale is taken when a play begins: the part may have been resized since it was built.
        if (!IsPlaying && _model is not null) _modelScale = _model.LocalScale;
        State = state;
        _elapsed = 0f;
        bool eat = state == SnakeHead_TimeAttack.ANI_EAT;
        _length = eat ? 0.3f : 0.24f;
        _amount = eat ? 0.28f : 0.35f;
        Enabled = true;
    }

    public void ResetToDefault()
    {
        if (IsPlaying && _model is not null) _model.LocalScale = _modelScale;
        State = DEFAULT_STATE;
        Enabled = false;
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed >= _length || _model is null)
        {
            ResetToDefault();
            return;
        }
        float k = MathF.Sin(_elapsed / _length * MathF.PI) * _amount;
        _model.LocalScale = new Vector3(_modelScale.x * (1f + k), _modelScale.y * (1f + k * 0.6f), _modelScale.z * (1f - k * 0.3f));
    }

    protected override void OnDisable()
    {
        if (IsPlaying && _model is not null) _model.LocalScale = _modelScale;
        State = DEFAULT_STATE;
    }
}

/// <summary>The mouth: a trigger sphere on the head that catches items.</summary>
public sealed class SnakeMouth : BehaviourBase
{
    public const float DEFAULT_MOUTH_SIZE = 3.0f;
    public const float MAGNET_MOUTH_SIZE = 10.0f;
    public const float DEFAULT_EAT_DURATION = 0.2f;
    public const float MAGNET_EAT_DURATION = 0.5f;

    internal SphereCollider? _collider;
    private Action<Collider, float>? _onEnterItem;

    public SphereCollider? Collider => _collider;

    public bool IsActiveMagnet => _collider is not null && _collider.Radius > DEFAULT_MOUTH_SIZE;

    public void Init(Action<Collider, float>? onEnterItem) => _onEnterItem = onEnterItem;

    public void ActiveMagnet(bool active)
    {
        if (_collider is not null) _collider.Radius = active ? MAGNET_MOUTH_SIZE : DEFAULT_MOUTH_SIZE;
    }

    protected override void OnTriggerEnter(Collider other) =>
        _onEnterItem?.Invoke(other, IsActiveMagnet ? MAGNET_EAT_DURATION : DEFAULT_EAT_DURATION);
}

/// <summary>The enemies' radar: a trigger in front of the head that reports what it meets.</summary>
public sealed class EnemyAI : BehaviourBase
{
    internal Collider? _collider;
    private Action<Collider>? _onEnter;

    public bool ActiveCollider
    {
        get => _collider is not null && _collider.Enabled;
        set { if (_collider is not null) _collider.Enabled = value; }
    }

    public void Init(Action<Collider>? onEnter) => _onEnter = onEnter;

    protected override void OnTriggerEnter(Collider other) => _onEnter?.Invoke(other);
}
