using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>
/// The root of a time-attack snake: it owns the part chain (head first) and the path buffer that
/// the segments follow, moves, grows, transforms, is cut and dies. The player, the enemies and the
/// boss derive from it; every mode's snakes are this core, which reads the mode's rules (sheet,
/// scale cap, death, outline and shield look, team filter, score callbacks) from its <see cref="SnakePolicy"/>.
/// </summary>
public abstract partial class SnakeBase_TimeAttack : BehaviourBase, ISnakeBase, IItemTaker
{
    public const string LEVEL_FORMAT = "Lv{0}\n{1}";
    public const float SCALE_FOLLOW_RATE = 5f;
    public const float LABEL_FOLLOW_RATE = 10f;
    public const float DEFAULT_SCALE_CAP = 7f;
    public const int TRANSFORMATION_COUNT = 3;

    /// <summary>Thresholds of the three transformations, read again by every set-up.</summary>
    public static readonly int[] TransformationLevels = { 10, 25, 50 };

    public int MAX_PART_COUNT = 40;
    public int ADD_BODY_UNIT = 2;
    public float LEVEL_UP_SPEED = 0.12f;
    public float LEVEL_UP_SCALE = 0.04f;
    public float MAX_SCALE_SIZE = DEFAULT_SCALE_CAP;

    internal SnakeHead_TimeAttack? _head;
    internal TextLabel? _levelTMP;
    internal Color _originOutlineColor = FieldArt.Outline;

    // Made fresh in Awake: a clone of a template must never share its chain with the template.
    protected LinkedList<ISnakePart> _snakeParts = new();
    protected SnakePath _headPosPath = new();
    protected Vector3 _targetScale = Vector3.One;
    protected float _bodyDistance = 1.6f;
    protected int _level = 1;
    protected int _transformationLevel;
    protected Sequence? _levelUpSequence;
    protected Action? _onDie;
    protected bool _isDead;
    protected int _bodyCount;
    protected Vector3 _originScale = Vector3.One;
    protected float _originSpeed;
    protected float _originBodyDistance = 1.6f;
    protected SkinItem? _skinItem;
    protected Vector2 _respawnBodyCountRange = new(4f, 20f);
    protected float _upgradeSpeedValue;
    protected float _upgradeItemValue;
    protected float _itemBoostDuration = 3f;
    protected float _itemBoostSpeed = 1.6f;
    protected float _itemShieldDuration = 5f;
    protected float _itemMagnetDuration = 6f;
    protected Vector3 _headRotation;
    protected Vector3 _headPosition;
    protected float _boostSpeed;
    protected GameObject? _tailFX;

    private bool _initialized;
    private float _labelFontSize = 1f;

    public bool Invincibility { get; set; }

    // ----- read-only views -----

    public GameObject GO => GameObject;

    public Transform TF => Transform;

    public LinkedListNode<ISnakePart>? HeadNode => _snakeParts.First;

    public LinkedListNode<ISnakePart>? TailNode => _snakeParts.Last;

    public ISnakePart Head => _head!;

    public SnakeHead_TimeAttack? HeadPart => _head;

    public Transform HeadTF => _head!.Transform;

    public Transform? TailTF => _snakeParts.Last?.Value.TF;

    public Vector3 TargetScale => _targetScale;

    public Vector3 HeadRotation
    {
        get => _headRotation;
        set => _headRotation = value;
    }

    public Vector3 HeadPosition
    {
        get => _headPosition;
        set => _headPosition = value;
    }

    public Color OriginOutlineColor => _originOutlineColor;

    public bool IsDead => _isDead;

    public EColorType MainColor => _skinItem?.ColorType ?? EColorType.Black;

    public int Level => _level;

    public int SkinID => _skinItem?.ID ?? -1;

    public SkinItem? SkinItem => _skinItem;

    public new string Name => GameObject.Name;

    public int TransformationLevel => _transformationLevel;

    public int PartCount => _snakeParts.Count;

    public float BodyDistance => _bodyDistance;

    public float BoostSpeed => _boostSpeed;

    public bool IsBoosting => _boost.On;

    public TextLabel? LevelLabel => _levelTMP;

    public IReadOnlyList<Vector3> HeadPosPath => _headPosPath;

    public IEnumerable<ISnakePart> Parts => _snakeParts;

    // ----- the parts every snake class gives -----

    public abstract bool IsPlayer { get; }

    public abstract bool GetWin(int otherLevel);

    protected abstract void OnInit();

    public abstract void OnChangeSkin();

    /// <summary>A frame of the head's routine, from the frame movement starts; false ends the routine.</summary>
    protected abstract bool MoveHeadFrame(int step);

    public abstract void LevelUp(bool skipBounce);

    // ----- the mode's policy -----

    /// <summary>The rules of this snake's mode; a mode's snake classes name theirs, the core reads it.</summary>
    protected virtual SnakePolicy Policy => SnakePolicy.TimeAttack;

    /// <summary>A float of this mode's balance sheet.</summary>
    protected float SheetValue(string key, float fallback) => Policy.SheetValue(key, fallback);

    protected string SheetName => Policy.SheetName;

    protected float ReadMaxScale() => Policy.ReadMaxScale();

    protected bool AlwaysCutOnDeath => Policy.AlwaysCutOnDeath;

    /// <summary>True for a snake that this one neither eats nor is eaten by (a team mate).</summary>
    protected internal bool IgnoresContactWith(ISnakeBase other) => Policy.IgnoresContact(this, other);

    protected bool AddBodyInsideFieldOnly => Policy.AddBodyInsideFieldOnly;

    protected void OnBodyAdded(ISnakeBody body) => Policy.OnBodyAdded(this, body);

    protected bool BounceAllowed() => Policy.BounceAllowed(this);

    protected void OnBodyCut() => Policy.OnBodyCut(this);

    protected void OnFeedApplied() => Policy.OnFeedApplied(this);

    protected bool UsesMaterialOutline => Policy.UsesMaterialOutline;

    protected Color ShieldFlashColor() => Policy.ShieldFlashColor();

    // ----- set-up -----

    /// <summary>Set-up, once per snake: registers the head, reads the sheet and calls the class's own set-up.</summary>
    public void Init(Action? onDie, float speed)
    {
        if (_head is null)
        {
            Log.Error($"[{GameObject.Name}] a snake without a head cannot be set up.");
            return;
        }
        _head.RegisterCreated();
        _head.Init(this);
        if (!_initialized) _snakeParts.AddFirst(_head);
        _initialized = true;

        TransformationLevels[0] = PositiveInt(BalanceData_TimeAttack.snake_transformation_level_1, 10);
        TransformationLevels[1] = PositiveInt(BalanceData_TimeAttack.snake_transformation_level_2, 25);
        TransformationLevels[2] = PositiveInt(BalanceData_TimeAttack.snake_transformation_level_3, 50);
        _originBodyDistance = PositiveFloat(BalanceData_TimeAttack.snake_parts_distance, 1.6f);
        LEVEL_UP_SPEED = SheetValue(BalanceData_TimeAttack.snake_levelup_speed, 0.12f);
        LEVEL_UP_SCALE = SheetValue(BalanceData_TimeAttack.snake_levelup_scale, 0.04f);
        MAX_SCALE_SIZE = ReadMaxScale();
        MAX_PART_COUNT = (int)SheetValue(BalanceData_TimeAttack.snake_parts_count_max, 40f);
        ADD_BODY_UNIT = PositiveInt(BalanceData_TimeAttack.snake_addbody_unit, 2);
        // Segments join and leave the root all match long: its list of children, the free chain nodes and
        // the path hold the longest chain from the set-up (no more than a pool reserves, whatever the sheet says).
        int longest = Math.Clamp(MAX_PART_COUNT, 0, MAX_RESERVED_SEGMENTS) + 2;
        Transform.EnsureChildCapacity(Transform.ChildCount + longest);
        _freeNodes.EnsureCapacity(longest);
        _headPosPath.EnsureCapacity(longest + 1);

        _originScale = Transform.LocalScale;
        _bodyDistance = _originBodyDistance;

        _respawnBodyCountRange = new Vector2(
            SheetValue(BalanceData_TimeAttack.rule_respawn_bodycount_min, 4f),
            SheetValue(BalanceData_TimeAttack.rule_respawn_bodycount_max, 20f));
        _upgradeSpeedValue = SheetValue(BalanceData_TimeAttack.upgrade_speed_value, 0.5f);
        _upgradeItemValue = SheetValue(BalanceData_TimeAttack.upgrade_item_value, 0.5f);
        _itemBoostDuration = SheetValue(BalanceData_TimeAttack.item_boost_duration, 3f);
        _itemBoostSpeed = SheetValue(BalanceData_TimeAttack.item_boost_speed, 1.6f);
        _itemShieldDuration = SheetValue(BalanceData_TimeAttack.item_shield_duration, 5f);
        _itemMagnetDuration = SheetValue(Policy.MagnetDurationKey, 6f);
        _onDie = onDie;

        _targetScale = Transform.LocalScale;
        _originSpeed = speed;
        _head.Speed = speed;

        PlaceLabelOverHead();
        if (_levelTMP is not null)
        {
            _labelFontSize = _levelTMP.FontSize;
            _levelTMP.GameObject.SetActive(true);
        }
        OnInit();
    }

    // A zero here would divide or take a modulo by zero later; the sheet is refused at the key instead.
    private int PositiveInt(string key, int fallback)
    {
        int v = (int)SheetValue(key, fallback);
        if (v > 0) return v;
        Log.Error($"[{SheetName}] \"{key}\" must be above 0 (read {v}); using {fallback}.");
        return fallback;
    }

    private float PositiveFloat(string key, float fallback)
    {
        float v = SheetValue(key, fallback);
        if (v > 0f && float.IsFinite(v)) return v;
        Log.Error($"[{SheetName}] \"{key}\" must be above 0 (read {v}); using {fallback}.");
        return fallback;
    }

    protected void PlaceLabelOverHead()
    {
        if (_levelTMP is null || _head is null) return;
        Vector3 head = _head.Transform.LocalPosition;
        Transform label = _levelTMP.Transform;
        label.LocalPosition = new Vector3(head.x, label.LocalPosition.y, head.z);
    }

    // The label's text is written here and copied into the label, so a level-up makes no string.
    private char[] _labelChars = new char[32];

    protected void SetLabelText(int level, string name)
    {
        if (_levelTMP is null) return;
        name ??= string.Empty;
        // "Lv" + at most 11 characters of a number + "\n" + the name.
        int need = 14 + name.Length;
        if (_labelChars.Length < need) _labelChars = new char[Math.Max(need, _labelChars.Length * 2)];
        Span<char> buf = _labelChars;
        "Lv".CopyTo(buf);
        level.TryFormat(buf[2..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        int n = 2 + digits;
        buf[n++] = '\n';
        name.CopyTo(buf[n..]);
        _levelTMP.SetText(buf[..(n + name.Length)]);
    }

    /// <summary>"Lv{level}\n{name}": the text over a snake's head.</summary>
    public static string FormatLevel(int level, string name) =>
        string.Concat("Lv", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "\n", name);

    /// <summary>The label's level-up pop: paused until restarted, kept after it completes.</summary>
    protected void BuildLevelSequence(Func<string> nameOf)
    {
        if (_levelTMP is null) return;
        Transform label = _levelTMP.Transform;
        _levelUpSequence?.Kill();
        Sequence seq = Tween.NewSequence();
        seq.AppendCallback(() =>
        {
            label.LocalScale = Vector3.One;
            SetLabelText(_level, nameOf());
        });
        seq.Append(label.TweenScale(1.5f, 0.07f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo));
        seq.OnComplete(() => label.LocalScale = Vector3.One);
        seq.SetEase(Ease.Linear).SetAutoKill(false).SetLink(GameObject);
        seq.Pause();
        _levelUpSequence = seq;
    }

    protected void PlayLevelSequence()
    {
        if (_levelUpSequence is null) return;
        _levelUpSequence.Restart();
    }

    protected override void Awake()
    {
        _snakeParts = new LinkedList<ISnakePart>();
        _freeNodes = new Stack<LinkedListNode<ISnakePart>>();
        _waves = new List<BounceWave>();
        _shieldLooks = new List<(Renderer, Material, Material)>();
        _shieldLookOf = new Dictionary<Renderer, int>();
        _spareLooks = new Stack<Material>();
        _headPosPath = new SnakePath();
        _initialized = false;
        MakeRoutines();
    }

    protected override void OnDisable() => StopRoutines();

    protected override void OnDestroy() => StopRoutines();
}
