using Engine;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// An AI snake of time attack. It runs straight and turns only when something happens: its radar
/// meets an item or a head, a bite is refused, or the ray ahead of it finds a wall.
/// </summary>
public class Enemy_TimeAttack : SnakeBase_TimeAttack, IFieldSnake
{
    public const string TEMPLATE_PATH = "FieldSetting/Enemy_TimeAttack";
    public const string PATH_AI = "FieldSetting/EnemyAI";
    public static readonly Vector3 RADAR_POSITION = new(0f, 0f, 0.36f);
    public const float WALL_RAY_LENGTH = 30f;

    private EnemyAI? _ai;
    private Vector2 _aiRadar = new(2.5f, 5f);

    public EnemyAI? AI => _ai;

    public Vector2 AIRadar => _aiRadar;

    public override bool IsPlayer => false;

    public override bool GetWin(int otherLevel) => otherLevel < _level;

    protected override void OnInit()
    {
        _aiRadar = new Vector2(
            SheetValue(BalanceData_TimeAttack.snake_radar_direction_min, 2.5f),
            SheetValue(BalanceData_TimeAttack.snake_radar_direction_max, 5f));
        if (_ai is null && _head is not null)
        {
            _ai = ObjectUtil.LoadAndInstantiate<EnemyAI>(PATH_AI, _head.Transform);
            if (_ai is not null)
            {
                _ai.Transform.LocalPosition = RADAR_POSITION;
                _ai.Transform.LocalRotation = Quaternion.Identity;
            }
        }
        _ai?.Init(OnEnter);
        BuildLevelSequence(() => Name);
        if (Policy.EnemyTakesSheetSpeed)
        {
            float speed = SheetValue(BalanceData_TimeAttack.snake_enemy_default_speed, 7.5f);
            if (_head is not null) _head.Speed = speed;
            _originSpeed = speed;
        }
        _originOutlineColor = Color.Black;
        SetLabelText(_level, Name);
        if (_head is not null) _headRotation = _head.Transform.EulerAngles;
        SetHeadRotation(Rand.Range(0f, 360f), false);
    }

    /// <summary>The segments a respawn rebuilds from the count stored at death.</summary>
    private int RespawnBodyCount(int stored)
    {
        if (!Policy.ClampsRespawnBodyCount) return stored;
        int min = (int)_respawnBodyCountRange.x;
        int max = (int)_respawnBodyCountRange.y;
        return Math.Clamp(stored, min, Math.Max(min, max));
    }

    public override void OnChangeSkin() { }

    protected override bool MoveHeadFrame(int step)
    {
        if (_isDead) return false;
        MoveHeadStep((_head?.Speed ?? 0f) + _boostSpeed, Time.DeltaTime);
        return true;
    }

    // ----- reactions -----

    public void OnEatHead() { }

    public void OnEatBody() { }

    public void OnCollideWall() { }

    public void OnDenyEat() => SetHeadRotation(Rand.Range(135f, 225f), true);

    public void OnGetItem(GameItem item) => ApplyItem(item);

    // ----- the radar -----

    /// <summary>Items and weaker heads draw the enemy toward them; a stronger head sends it away.</summary>
    internal void OnEnter(Collider other)
    {
        if (!other.HasGameObject || _head is null) return;
        int layer = other.GameObject.Layer;
        if (layer == ObjectLayer.GameItem)
        {
            TurnToward(other.Transform.Position, Rand.Range(0.5f, 1.5f), Rand.Range(0f, 1f));
            return;
        }
        if (layer != ObjectLayer.Head) return;
        if (SnakePart.Identify(other) is not ISnakeHead head || ReferenceEquals(head, _head)) return;
        ISnakeBase? snake = head.SnakeBase;
        if (snake is null || IgnoresContactWith(snake)) return;
        if (snake.Level > _level)
        {
            // Away from the threat as seen from this head: the yaw toward it, turned half round.
            SetHeadRotation(YawTo(_head.Transform.Position, head.TF.Position) + 180f, false);
            StartTurn(0f, Rand.Range(0f, 1f));
        }
        else if (snake.Level < _level)
            TurnToward(head.TF.Position, Rand.Range(0.5f, 1.5f), Rand.Range(0f, 0.5f));
    }

    private void TurnToward(Vector3 target, float waitTime, float turnTime)
    {
        SetHeadRotation(YawTo(_head!.Transform.Position, target), false);
        StartTurn(waitTime, turnTime);
    }

    /// <summary>The yaw in degrees of the flat direction from one point to another.</summary>
    public static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.x - from.x, to.z - from.z) * Mathf.Rad2Deg;

    /// <summary>
    /// One turn: radar off, a straight run for the wait, then a swing of random power each frame for
    /// the turn time, radar on. Several may run at once; they are kept as plain records stepped
    /// each frame, so the many sightings of a crowded field allocate nothing.
    /// </summary>
    private struct Turn
    {
        public float WaitLeft;
        public float TurnTime;
        public float Elapsed;
        public float Power;
        public bool Waiting;
    }

    private readonly List<Turn> _turns = new(8);

    public int RunningTurns => _turns.Count;

    private void StartTurn(float waitTime, float turnTime)
    {
        if (_ai is not null) _ai.ActiveCollider = false;
        var turn = new Turn { WaitLeft = waitTime, TurnTime = turnTime, Waiting = waitTime > 0f };
        if (!turn.Waiting)
        {
            turn.Power = Rand.Range(_aiRadar.x, _aiRadar.y);
            if (!StepTurn(ref turn)) return;
        }
        _turns.Add(turn);
    }

    /// <summary>One frame of a turn's swing; false when it has ended (and the radar is back on).</summary>
    private bool StepTurn(ref Turn turn)
    {
        if (turn.Elapsed < turn.TurnTime)
        {
            turn.Elapsed += Time.DeltaTime;
            SetHeadRotation(turn.Power, true);
            return true;
        }
        if (_ai is not null) _ai.ActiveCollider = true;
        return false;
    }

    protected override void Update()
    {
        for (int i = 0; i < _turns.Count; i++)
        {
            Turn turn = _turns[i];
            bool running = true;
            if (turn.Waiting)
            {
                turn.WaitLeft -= Time.DeltaTime;
                if (turn.WaitLeft <= 0f)
                {
                    turn.Waiting = false;
                    turn.Power = Rand.Range(_aiRadar.x, _aiRadar.y);
                    running = StepTurn(ref turn);
                }
            }
            else running = StepTurn(ref turn);
            if (running) _turns[i] = turn;
            else _turns.RemoveAt(i--);
        }
    }

    protected override void OnRoutinesStopped() => _turns.Clear();

    protected override void FixedUpdate()
    {
        if (_ai is not null) CheckWall();
    }

    /// <summary>A wall within the ray's reach ahead turns the enemy toward the middle of the field.</summary>
    public void CheckWall()
    {
        if (_head is null) return;
        Vector3 p = _head.Transform.Position;
        var origin = new Vector3(p.x, p.y * 1.5f, p.z);
        if (!Physics.Raycast(origin, _head.Transform.Forward, out RaycastHit hit, WALL_RAY_LENGTH, 1 << ObjectLayer.Wall)) return;
        if (hit.Collider is null || !hit.Collider.HasGameObject || hit.Collider.GameObject.Layer != ObjectLayer.Wall) return;
        SetHeadRotation(YawTo(p, Vector3.Zero), false);
    }

    // ----- levels and revive -----

    public override void LevelUp(bool skipBounce)
    {
        _level++;
        if (_transformationLevel < TRANSFORMATION_COUNT && _level % TransformationLevels[_transformationLevel] == 0)
        {
            _transformationLevel++;
            RefreshSkin();
        }
        if (!skipBounce) PlayLevelSequence();
        else SetLabelText(_level, Name);
    }

    /// <summary>Rebuilds segments, growth and shape for a level (a respawn's level).</summary>
    public void SetLevel(int level)
    {
        _level = level < 2 ? 1 : level;
        _bodyCount = RespawnBodyCount(_bodyCount);
        for (int i = 0; i < _bodyCount; i++) AddBody();
        SetScale(_level);
        for (int i = 0; i < TRANSFORMATION_COUNT; i++)
            if (TransformationLevels[i] < _level) _transformationLevel = Math.Max(_transformationLevel, i + 1);
        RefreshSkin();
        SetLabelText(_level, Name);
    }

    public void Revive(Vector3 pos, int level)
    {
        GameObject.SetActive(true);
        _isDead = false;
        Transform.Position = pos;
        if (_head is not null) _head.Transform.Position = pos;
        SetLevel(level);
        _levelTMP?.GameObject.SetActive(true);
        RefreshSkin();
        _head?.OnRevive();
        _boostSpeed = 0f;
        _headRotation = new Vector3(0f, Rand.Range(0f, 360f), 0f);
        if (_ai is not null) _ai.ActiveCollider = true;
    }
}
