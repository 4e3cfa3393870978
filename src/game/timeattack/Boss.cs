using System.Globalization;
using Engine;
using Vellicor.Skin;

namespace Vellicor.TimeAttack;

/// <summary>
/// The stage boss: it patrols the field untouchable during the match and meets the player head-on
/// when the clock has run out. Its body is part of its template; it never eats, grows or ranks.
/// </summary>
public sealed class Boss : SnakeBase_TimeAttack, IBossFighter
{
    public const float BOSS_BODY_DISTANCE = 13f;

    private Sequence? _moveSequence;

    public override bool IsPlayer => false;

    public override bool GetWin(int otherLevel) => otherLevel < _level;

    public bool IsPatrolling => _moveSequence is { IsPlaying: true };

    protected override void Awake()
    {
        base.Awake();
        // The template's body: every part below the root after the head, in child order.
        foreach (SnakePart part in GetComponentsInChildren<SnakePart>(true))
        {
            if (ReferenceEquals(part, _head)) continue;
            part.RegisterCreated();
            part.Init(this);
            _snakeParts.AddLast(part);
        }
    }

    protected override void OnInit() => _bodyDistance = BOSS_BODY_DISTANCE;

    public override void OnChangeSkin() => Log.Info(string.Format(CultureInfo.InvariantCulture, "boss skin changed {0};", SkinID));

    // The head moves only under the patrol and the fight's curves.
    protected override bool MoveHeadFrame(int step) => false;

    public override void LevelUp(bool skipBounce) { }

    /// <summary>Dresses the boss, switches its colliders off and starts its endless patrol over the four corners.</summary>
    public void SetInfo(int stage, SkinItem? skinItem, int level, IReadOnlyList<Transform>? fieldMovePoints, float moveTime)
    {
        _skinItem = skinItem;
        if (skinItem is not null) RefreshSkin();
        else Log.Error("스킨 아이템이 설정되어있지 않습니다.");
        GameObject.SetActive(true);
        foreach (ISnakePart part in _snakeParts) part.EnableCollider = false;
        _level = Math.Max(1, level);
        if (_levelTMP is not null)
        {
            _levelTMP.Text = string.Format(CultureInfo.InvariantCulture, "Lv{0}", _level);
            _levelTMP.GameObject.SetActive(false);
        }

        _moveSequence?.Kill();
        _moveSequence = null;
        if (_head is not null && fieldMovePoints is { Count: >= 4 })
        {
            Transform head = _head.Transform;
            Sequence seq = Tween.NewSequence();
            for (int i = 1; i <= 4; i++)
            {
                Transform to = fieldMovePoints[i % 4];
                Transform next = fieldMovePoints[(i + 1) % 4];
                seq.Append(head.TweenMove(to.Position, moveTime).SetEase(Ease.Linear));
                seq.AppendCallback(() => Face(head, next.Position));
            }
            seq.SetLoops(-1, LoopType.Restart).SetAutoKill(false).SetLink(GameObject);
            _moveSequence = seq;
            Face(head, fieldMovePoints[1].Position);
        }
        StartMove();
    }

    private static void Face(Transform head, Vector3 at)
    {
        Vector3 d = at - head.Position;
        d.y = 0f;
        if (d.SqrMagnitude > 1e-8f) head.Rotation = Quaternion.LookRotation(d.Normalized);
    }

    /// <summary>The fight begins: the patrol pauses, the level shows over the head, and every part can be touched.</summary>
    public void OnBossFight()
    {
        _moveSequence?.Pause();
        if (_levelTMP is not null && _head is not null)
        {
            Transform label = _levelTMP.Transform;
            Vector3 hp = _head.Transform.LocalPosition;
            label.LocalPosition = new Vector3(hp.x, label.LocalPosition.y, hp.z);
            label.Rotation = Quaternion.Euler(BOSS_LABEL_EULER);
            _levelTMP.GameObject.SetActive(true);
        }
        foreach (ISnakePart part in _snakeParts) part.EnableCollider = true;
    }

    /// <summary>Lines the body up straight behind the head, then follows the head again.</summary>
    public void ArrangeBody()
    {
        StopMove();
        for (LinkedListNode<ISnakePart>? node = _snakeParts.First?.Next; node is not null; node = node.Next)
        {
            Transform prev = node.Previous!.Value.TF;
            Transform tf = node.Value.TF;
            Vector3 pos = prev.Position - prev.Forward * _bodyDistance;
            Vector3 facing = prev.Position - pos;
            tf.SetPositionAndRotation(pos, facing.SqrMagnitude > 0f ? Quaternion.LookRotation(facing.Normalized) : Quaternion.Identity);
        }
        StartMove();
        StartCoroutine(Co_SetLevelText());
    }

    /// <summary>The boss won: its label goes and the camera watches its head.</summary>
    public void OnWin()
    {
        _levelTMP?.GameObject.SetActive(false);
        CameraManager.Instance?.SetTarget(HeadTF);
    }

    /// <summary>Runs the head along the Bezier curve through the transforms' current positions.</summary>
    public Tween? MoveBezier(Transform[] curvePoints, float duration, Action? begin, Action? after)
    {
        if (_head is null || curvePoints is null) return null;
        var points = new Vector3[curvePoints.Length];
        for (int i = 0; i < points.Length; i++) points[i] = curvePoints[i].Position;
        return CommonExtension.DoMoveToBezierCurve(_head.Transform, duration, true, begin, after, points).SetEase(Ease.Linear);
    }

    protected override void OnDestroy()
    {
        _moveSequence?.Kill();
        base.OnDestroy();
    }
}
