using System.Collections;
using Engine;

namespace Vellicor;

public abstract partial class SnakeBase_TimeAttack
{
    public static readonly Vector3 TAIL_FX_POSITION = new(0f, 0.5f, -0.5f);
    public static readonly Vector3 TAIL_FX_EULER = new(0f, 180f, 0f);
    public const float TAIL_FX_SCALE = 2.3f;
    public static readonly Vector3 BOSS_LABEL_EULER = new(37f, -15f, 0f);

    private bool _shieldRunning;
    private float _shieldElapsed;
    private float _shieldDuration;

    public bool IsShieldRunning => _shieldRunning;

    /// <summary>(Re)starts movement from where the parts stand: the path buffer is rebuilt from them.</summary>
    public void StartMove()
    {
        StopMove();
        _isDead = false;
        GameObject.SetActive(true);
        _headPosPath.Clear();
        for (LinkedListNode<ISnakePart>? n = _snakeParts.First; n is not null; n = n.Next)
            _headPosPath.Add(n.Value.TF.Position);
        PlaceLabelOverHead();
        if (_head is not null) _headPosition = _head.Transform.Position;
        RestartCoroutine(ref _moveHeadHandle, _moveHead ??= new StepRoutine(MoveHeadFrame));
        StartMoveBody();
    }

    // A snake's routines are objects it keeps and starts again on the handles it keeps: a bot that dies
    // and comes back, over and over in a long match, makes no new enumerator or handle each time. Each
    // step does what one pass of the routine's loop did, in the same frames.
    private StepRoutine? _moveHead, _moveBody, _effectsRoutine, _shieldRoutine;
    private Coroutine? _moveHeadHandle, _moveBodyHandle, _effectsHandle, _shieldHandle;

    // Made with the snake, so that its first shield or first bite in the middle of a match makes nothing.
    private void MakeRoutines()
    {
        _moveHead = new StepRoutine(MoveHeadFrame);
        _moveBody = new StepRoutine(MoveBodyFrame);
        _effectsRoutine = new StepRoutine(EffectsFrame);
        _shieldRoutine = new StepRoutine(ShieldFrame);
        _moveHeadHandle = NewRoutineHandle();
        _moveBodyHandle = NewRoutineHandle();
        _effectsHandle = NewRoutineHandle();
        _shieldHandle = NewRoutineHandle();
    }

    /// <summary>The segments' routine alone (the head moved by tweens, or not at all).</summary>
    protected void StartMoveBody() => RestartCoroutine(ref _moveBodyHandle, _moveBody ??= new StepRoutine(MoveBodyFrame));

    /// <summary>Stops every routine of the root: movement, boost, shield, the label and pending calls.</summary>
    public void StopMove() => StopRoutines();

    protected void StopRoutines()
    {
        StopAllCoroutines();
        _effects = null;
        _waves.Clear();
        _boost.On = false;
        _shieldRunning = false;
        ReturnShieldLooks();
        OnRoutinesStopped();
    }

    // The bounce waves and the speed ramp are stepped by one routine per snake that lives as long as
    // the snake's other routines: a bite or a speed item starts no routine of its own (each one made
    // an iterator and a routine, frame after frame on a busy field). A wave or ramp begun this frame
    // has had its first step already and waits for the next frame, as a routine started now would.
    private Coroutine? _effects;
    private List<BounceWave> _waves = new();
    private BoostRamp _boost;

    private void EnsureEffects()
    {
        if (_effects is { IsDone: false }) return;
        _effects = RestartCoroutine(ref _effectsHandle, _effectsRoutine ??= new StepRoutine(EffectsFrame));
    }

    // Waits a frame first; then, every frame, steps the waves and the ramp begun before this frame.
    private bool EffectsFrame(int step)
    {
        if (step == 0) return true;
        int frame = Time.FrameCount;
        for (int i = 0; i < _waves.Count; i++)
        {
            BounceWave wave = _waves[i];
            if (wave.StartFrame == frame) continue;
            wave.Elapsed += Time.DeltaTime;
            if (wave.Advance()) _waves[i] = wave;
            else _waves.RemoveAt(i--);
        }
        if (_boost.On && _boost.StartFrame != frame) StepBoost();
        return true;
    }

    /// <summary>The speed item's ramp: up to the target over the whole time (by half-time steps), then down over half of it.</summary>
    private struct BoostRamp
    {
        public bool On;
        public bool Falling;
        public float Elapsed, Duration, Half, Target;
        public int StartFrame;
    }

    /// <summary>Work a class runs outside routines stops here with them.</summary>
    protected virtual void OnRoutinesStopped() { }

    /// <summary>Sets the heading (0, angle, 0), or adds the angle to its yaw; angles are not wrapped.</summary>
    public void SetHeadRotation(float eulerAngle, bool isAddAngle)
    {
        if (isAddAngle) _headRotation.y += eulerAngle;
        else _headRotation = new Vector3(0f, eulerAngle, 0f);
    }

    /// <summary>
    /// One step of the head: forward along its facing of the last frame, then the new heading,
    /// the root's scale toward its target and the label toward the head.
    /// </summary>
    protected void MoveHeadStep(float speed, float dt)
    {
        Transform head = _head!.Transform;
        _headPosition += head.Forward * (speed * dt);
        head.SetPositionAndRotation(_headPosition, Quaternion.Euler(_headRotation));
        Vector3 scale = Transform.LocalScale;
        Vector3 next = scale + (_targetScale - scale) * Mathf.Clamp01(dt * SCALE_FOLLOW_RATE);
        // A scale that has arrived is left alone: writing it again would mark the whole chain moved.
        if (next != scale)
        {
            Transform.LocalScale = next;
            // The label grows with the root, but only by the square root of its scale: a big
            // snake's name stays readable without covering the field.
            if (_levelTMP is not null && next.y > 0f) _levelTMP.FontSize = _labelFontSize / MathF.Sqrt(next.y);
        }
        if (_levelTMP is not null)
        {
            Transform label = _levelTMP.Transform;
            Vector3 lp = label.LocalPosition;
            Vector3 hp = head.LocalPosition;
            label.LocalPosition = lp + (new Vector3(hp.x, lp.y, hp.z) - lp) * Mathf.Clamp01(dt * LABEL_FOLLOW_RATE);
        }
    }

    /// <summary>A frame of the segments' routine: they follow the head's path at the spacing; it ends when the path is empty.</summary>
    private bool MoveBodyFrame(int step)
    {
        if (_headPosPath.Count == 0) return false;
        MoveBodyStep();
        return true;
    }

    /// <summary>
    /// Shifts the path buffer by whole spacings toward the head (the distance is not measured again
    /// after a shift) and puts every segment the fraction of the spacing past its slot.
    /// </summary>
    public void MoveBodyStep()
    {
        if (_headPosPath.Count == 0 || _head is null) return;
        Vector3 headPos = _head.Transform.Position;
        float spacing = _bodyDistance;
        float d = Vector3.Distance(headPos, _headPosPath[0]);
        while (d >= spacing)
        {
            Vector3 dir = (headPos - _headPosPath[0]).Normalized;
            _headPosPath.Shift(_headPosPath[0] + dir * spacing);
            d -= spacing;
        }
        float t = Mathf.Clamp01(d / spacing);

        // Parts are children of the root. The root never turns, so local placements follow from
        // world ones by its position and scale alone; that spares every segment the world-matrix
        // round trip. A turned root (never in play) takes the general path.
        Transform root = Transform;
        Quaternion rootRot = root.Rotation;
        Vector3 rootPos = root.Position;
        Vector3 rootScale = root.LossyScale;
        bool flat = rootRot.x == 0f && rootRot.y == 0f && rootRot.z == 0f
            && rootScale.x != 0f && rootScale.y != 0f && rootScale.z != 0f;
        var inv = flat ? new Vector3(1f / rootScale.x, 1f / rootScale.y, 1f / rootScale.z) : Vector3.One;

        Vector3 frontPos = headPos;
        LinkedListNode<ISnakePart>? node = _snakeParts.First?.Next;
        for (int i = 1; node is not null && i < _headPosPath.Count; i++, node = node.Next)
        {
            Vector3 slot = _headPosPath[i];
            Vector3 pos = slot + (_headPosPath[i - 1] - slot) * t;
            Transform tf = node.Value.TF;
            if (flat && ReferenceEquals(tf.Parent, root))
            {
                Vector3 lp = tf.LocalPosition;
                var current = new Vector3(rootPos.x + lp.x * rootScale.x, rootPos.y + lp.y * rootScale.y, rootPos.z + lp.z * rootScale.z);
                Vector3 facing = frontPos - current;
                Quaternion rot = facing.SqrMagnitude > 1e-12f ? Quaternion.LookRotation(facing.Normalized) : Quaternion.Identity;
                Vector3 rel = pos - rootPos;
                tf.SetLocalPositionAndRotation(new Vector3(rel.x * inv.x, rel.y * inv.y, rel.z * inv.z), rot);
            }
            else
            {
                Vector3 facing = frontPos - tf.Position;
                Quaternion rot = facing.SqrMagnitude > 1e-12f ? Quaternion.LookRotation(facing.Normalized) : Quaternion.Identity;
                tf.SetPositionAndRotation(pos, rot);
            }
            frontPos = pos;
        }
    }

    /// <summary>The label's routine while tweens move the head (the boss fight).</summary>
    protected IEnumerator Co_SetLevelText()
    {
        while (!_isDead)
        {
            if (_levelTMP is not null && _head is not null)
            {
                Transform label = _levelTMP.Transform;
                Vector3 hp = _head.Transform.LocalPosition;
                label.LocalPosition = new Vector3(hp.x, label.LocalPosition.y, hp.z);
                label.Rotation = Quaternion.Euler(BOSS_LABEL_EULER);
            }
            yield return null;
        }
    }

    /// <summary>The effect that rides on the tail (the head when there is no segment).</summary>
    protected void MoveTailFX()
    {
        if (_tailFX is null) return;
        Transform? tail = TailTF;
        if (tail is null) return;
        Transform fx = _tailFX.Transform;
        fx.SetParent(tail, false);
        fx.LocalPosition = TAIL_FX_POSITION;
        fx.LocalRotation = Quaternion.Euler(TAIL_FX_EULER);
        fx.LocalScale = Vector3.One * TAIL_FX_SCALE;
    }

    /// <summary>The speed item: a rise to the item's speed over half the time, a hold, and a fall over half again.</summary>
    public void Boost()
    {
        if (!GameObject.ActiveInHierarchy) return;
        float duration = _itemBoostDuration + BoostDurationBonus();
        _head?._boostFX?.SetActive(true);
        _boost = new BoostRamp
        {
            On = true,
            Duration = duration,
            Half = duration * 0.5f,
            Target = _itemBoostSpeed,
            StartFrame = Time.FrameCount,
        };
        StepBoost();
        if (_boost.On) EnsureEffects();
    }

    private void StepBoost()
    {
        ref BoostRamp b = ref _boost;
        if (!b.Falling)
        {
            if (b.Elapsed <= b.Duration)
            {
                b.Elapsed += Time.DeltaTime;
                _boostSpeed = Mathf.Lerp(_boostSpeed, b.Target, Mathf.Clamp01(b.Elapsed / b.Half));
                return;
            }
            b.Elapsed = 0f;
            b.Falling = true;
        }
        if (b.Elapsed <= b.Half)
        {
            b.Elapsed += Time.DeltaTime;
            _boostSpeed = Mathf.Lerp(b.Target, 0f, Mathf.Clamp01(b.Elapsed / b.Half));
            return;
        }
        _boostSpeed = 0f;
        _head?._boostFX?.SetActive(false);
        b.On = false;
    }

    /// <summary>Extra seconds of the speed item for this snake (the player's item upgrades).</summary>
    protected virtual float BoostDurationBonus() => 0f;

    /// <summary>Extra seconds of the shield and the magnet for this snake (the player's item upgrades).</summary>
    protected virtual float ItemDurationBonus() => 0f;

    /// <summary>
    /// The shield. A snake has one: a new shield while one runs moves its end later, so the outline
    /// neither calms down early nor keeps flashing after the shield has ended.
    /// </summary>
    public void SetInvincible()
    {
        if (!GameObject.ActiveInHierarchy) return;
        float duration = _itemShieldDuration + ItemDurationBonus();
        if (_shieldRunning)
        {
            _shieldDuration = MathF.Max(_shieldDuration, _shieldElapsed + duration);
            return;
        }
        _shieldRunning = true;
        _shieldDuration = duration;
        _shieldElapsed = 0f;
        RestartCoroutine(ref _shieldHandle, _shieldRoutine ??= new StepRoutine(ShieldFrame));
    }

    // The shield's routine: on, a flashing outline each frame until its time is up or the snake dies, then off.
    private bool ShieldFrame(int step)
    {
        if (step == 0)
        {
            Invincibility = true;
            ChangeOutlineWidth(2f);
        }
        if (_shieldElapsed < _shieldDuration)
        {
            _shieldElapsed += Time.DeltaTime;
            if (!_isDead)
            {
                if (UsesMaterialOutline) ChangeOutlineColor(ShieldFlashColor());
                else
                    foreach (ISnakePart part in _snakeParts)
                    {
                        Color c = ShieldFlashColor();
                        part.ChangeOutlineColor(c);
                        LendShieldLook(part, c);
                    }
                return true;
            }
        }
        EndShield();
        return false;
    }

    private void EndShield()
    {
        ChangeOutlineWidth(1f);
        ChangeOutlineColor(_originOutlineColor);
        if (!UsesMaterialOutline) foreach (ISnakePart part in _snakeParts) part.ChangeOutlineColor(_originOutlineColor);
        ReturnShieldLooks();
        Invincibility = false;
        _shieldRunning = false;
    }

    // Without a material outline the skin's material stays shared by the whole field and keeps its own
    // outline; a shield shows by lending each part a copy of its material, outlined in the part's own
    // colour, and giving the shared one back when the shield ends. The copies are kept for the next shield.
    private List<(Renderer Renderer, Material Shared, Material Copy)> _shieldLooks = new();
    private Dictionary<Renderer, int> _shieldLookOf = new();
    private Stack<Material> _spareLooks = new();

    private void LendShieldLook(ISnakePart part, Color color)
    {
        Renderer? r = part.Renderer;
        Material? worn = r?.SharedMaterial;
        if (r is null || worn is null) return;
        if (!_shieldLookOf.TryGetValue(r, out int i))
        {
            i = _shieldLooks.Count;
            _shieldLooks.Add((r, worn, Lend(r, _spareLooks.Count > 0 ? _spareLooks.Pop() : new Material(worn))));
            _shieldLookOf[r] = i;
        }
        else if (!ReferenceEquals(worn, _shieldLooks[i].Copy))
        {
            // A new skin or shape put a shared material back during the shield: lend a copy of that one.
            _shieldLooks[i] = (r, worn, Lend(r, _shieldLooks[i].Copy));
        }
        _shieldLooks[i].Copy.OutlineColor = color;
    }

    // A renderer that has its own material already keeps it (and the spare stays a spare).
    private Material Lend(Renderer r, Material spare)
    {
        Material copy = r.GetOwnMaterial(spare);
        if (!ReferenceEquals(copy, spare)) _spareLooks.Push(spare);
        return copy;
    }

    private void ReturnShieldLooks()
    {
        if (_shieldLooks.Count == 0) return;
        foreach ((Renderer r, Material shared, Material copy) in _shieldLooks)
        {
            // A segment that went back to the pool and on to another snake wears that snake's material by now.
            if (ReferenceEquals(copy, shared)) continue;
            if (EngineObject.IsAlive(r) && ReferenceEquals(r.SharedMaterial, copy)) r.SharedMaterial = shared;
            _spareLooks.Push(copy);
        }
        _shieldLooks.Clear();
        _shieldLookOf.Clear();
    }

    /// <summary>The magnet item, for this snake's own magnet time.</summary>
    public void ActiveMagnet()
    {
        if (!GameObject.ActiveInHierarchy) return;
        ActiveMagnet(_itemMagnetDuration + MagnetDurationBonus());
    }

    /// <summary>Extra seconds of the magnet item: the item upgrades' bonus, where the mode gives it.</summary>
    protected float MagnetDurationBonus() => Policy.MagnetTakesItemBonus ? ItemDurationBonus() : 0f;

    public void ActiveMagnet(float duration)
    {
        if (!GameObject.ActiveInHierarchy) return;
        _head?.ActiveMagnet(duration);
    }

    /// <summary>Waits on the root until the snake is dead, then stops the tweens that move its head.</summary>
    public void CheckDead()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(Co_CheckDead());
    }

    private IEnumerator Co_CheckDead()
    {
        while (!_isDead) yield return null;
        _head?.Transform.KillTweens();
    }

}
