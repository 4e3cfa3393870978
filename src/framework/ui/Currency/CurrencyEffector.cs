/*
 * Runs currency bursts on a pool of reusable icons. Init should come first, since it creates the
 * measuring rectangle and fills the pool. Play then moves the spread marker if asked and starts
 * Co_Play, which has Place choose free icons and fix their end points, runs Co_Spread on each,
 * waits for the slowest, and runs Co_Absorb on each. Bursts may overlap: they share the pool and
 * its search cursor, and an icon's IsUsed flag keeps a second burst from taking it until landing
 * or HideAllParticle frees it.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Util;

namespace Quillmark.UI;

/// <summary>Reported once per burst when its icons start flying into the counter: the shortest and the longest flight of that phase, in seconds.</summary>
public delegate void OnPlayAbsorb(float minAbsorbTime, float maxAbsorbTime);

/// <summary>
/// The burst of flying icons of a currency gain: icons pop out of the spread point into a loose
/// spiral, then all fly into the absorb point, raising <see cref="OnAbsorbParticle"/> as each lands.
/// The icons are pooled children made from a template and reused.
/// </summary>
public sealed class CurrencyEffector : Behaviour
{
    /// <summary>One icon of a burst and its flight plan.</summary>
    public readonly record struct SpreadInfo(CurrencyParticle Partial, Vector2 SpreadEndPoint, float SpraedTimeLength, float AbsorbDist, Vector2 AbosrbEndPoint);

    /// <summary>
    /// Radians turned between one icon and the next, 18 to 40.5 degrees, so a full turn of the
    /// spiral takes about 9 to 20 icons.
    /// </summary>
    private const float MinAngleStep = MathF.PI / 10f;
    private const float MaxAngleStep = 0.70685834f;

    private bool _autoInitOnStart;
    private int _particleCount = 100;
    private bool _autoGenerate = true;
    private int _autoGenerateCount = 50;
    /// <summary>
    /// Checked only when Place grows the pool; Init fills up to _particleCount whatever this cap
    /// says.
    /// </summary>
    private int _autoGenerateMaxCount = 300;
    private CurrencyParticle? _particleOrigin;
    private List<CurrencyParticle?>? _particleList;
    private float _spread_MinDistance = 30f;
    private float _spread_MaxDistance = 130f;
    private float _spread_MinTimeLength = 0.2f;
    private float _spread_MaxTimeLength = 0.45f;
    private float _spread_StartScale = 0.7f;
    /// <summary>
    /// Also the scale from which the absorb phase starts, so changing it affects both phases.
    /// </summary>
    private float _spread_EndScale = 0.7f;
    private AnimationCurve _spread_MoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private AnimationCurve _spread_ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private RectTransform? _spread_CenterPoint;
    private float _absorb_MinTimeLength = 0.3f;
    private float _absorb_MaxTimeLength = 0.7f;
    private float _absorb_EndScale = 1f;
    private AnimationCurve _absorb_MoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private AnimationCurve _absorb_ScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private RectTransform? _absorb_CenterPoint;
    /// <summary>
    /// Round-robin cursor into the pool. The search starts one past it, so successive bursts rotate
    /// through the icons instead of favouring the front of the list.
    /// </summary>
    private int _lastUsedPartialIndex;
    private RectTransform? _rtf;
    /// <summary>
    /// Hidden helper rectangle that GetLocalAnchoredPosition moves onto a target to read that spot
    /// in the effector's space. Until Init makes it, both burst points are measured as zero.
    /// </summary>
    private RectTransform? _calcSupportRTF;
    private UiEvent _onAbsorbPartial = new();

    // Template data. The template builder sets these; the clone copies them.
    public bool AutoInitOnStart { get => _autoInitOnStart; set => _autoInitOnStart = value; }
    public int ParticleCount { get => _particleCount; set => _particleCount = value; }
    public bool AutoGenerate { get => _autoGenerate; set => _autoGenerate = value; }
    public int AutoGenerateCount { get => _autoGenerateCount; set => _autoGenerateCount = value; }
    public int AutoGenerateMaxCount { get => _autoGenerateMaxCount; set => _autoGenerateMaxCount = value; }
    public CurrencyParticle? ParticleOrigin { get => _particleOrigin; set => _particleOrigin = value; }
    public float SpreadMinDistance { get => _spread_MinDistance; set => _spread_MinDistance = value; }
    public float SpreadMaxDistance { get => _spread_MaxDistance; set => _spread_MaxDistance = value; }
    public float SpreadMinTimeLength { get => _spread_MinTimeLength; set => _spread_MinTimeLength = value; }
    public float SpreadMaxTimeLength { get => _spread_MaxTimeLength; set => _spread_MaxTimeLength = value; }
    public float SpreadStartScale { get => _spread_StartScale; set => _spread_StartScale = value; }
    public float SpreadEndScale { get => _spread_EndScale; set => _spread_EndScale = value; }
    public AnimationCurve SpreadMoveCurve { get => _spread_MoveCurve; set => _spread_MoveCurve = value; }
    public AnimationCurve SpreadScaleCurve { get => _spread_ScaleCurve; set => _spread_ScaleCurve = value; }
    public RectTransform? SpreadCenterPoint { get => _spread_CenterPoint; set => _spread_CenterPoint = value; }
    public float AbsorbMinTimeLength { get => _absorb_MinTimeLength; set => _absorb_MinTimeLength = value; }
    public float AbsorbMaxTimeLength { get => _absorb_MaxTimeLength; set => _absorb_MaxTimeLength = value; }
    public float AbsorbEndScale { get => _absorb_EndScale; set => _absorb_EndScale = value; }
    public AnimationCurve AbsorbMoveCurve { get => _absorb_MoveCurve; set => _absorb_MoveCurve = value; }
    public AnimationCurve AbsorbScaleCurve { get => _absorb_ScaleCurve; set => _absorb_ScaleCurve = value; }
    public RectTransform? AbsorbCenterPoint { get => _absorb_CenterPoint; set => _absorb_CenterPoint = value; }

    /// <summary>Raised once per icon that lands.</summary>
    public UiEvent OnAbsorbParticle => _onAbsorbPartial;

    /// <summary>The pool, in creation order (entries may have been destroyed by others).</summary>
    public IReadOnlyList<CurrencyParticle?> Particles => (IReadOnlyList<CurrencyParticle?>?)_particleList ?? Array.Empty<CurrencyParticle?>();

    public RectTransform? CalcSupport => _calcSupportRTF;

    protected override void Start()
    {
        if (_autoInitOnStart) Init();
    }

    /// <summary>Makes the support rectangle and fills the pool up to the initial icon count.</summary>
    public void Init()
    {
        // Init can be called again: the old helper is replaced here, and below the pool is only
        // topped up.
        if (EngineObject.IsAlive(_calcSupportRTF)) EngineObject.Destroy(_calcSupportRTF!.GameObject);
        var support = new GameObject("CalcSupport", typeof(RectTransform));
        var srt = (RectTransform)support.Transform;
        srt.SetParent(Transform, false);
        // Centred anchors and pivot make the helper's AnchoredPosition an offset from the
        // effector's centre to the helper's own centre.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0.5f);
        srt.LocalRotation = Quaternion.Identity;
        srt.LocalScale = Vector3.One;
        support.SetActive(false);
        _calcSupportRTF = srt;

        // Without a live template nothing can be copied, so the pool is left as it is; the helper
        // rectangle is ready by then.
        if (!EngineObject.IsAlive(_particleOrigin)) return;
        if (_particleList is null) _particleList = new List<CurrencyParticle?>();
        else _particleList.RemoveAll(p => !EngineObject.IsAlive(p));
        // Dead entries are gone by now, so this counts live icons: 30 wanted with 26 left makes 4.
        // A pool already larger gives a negative number, and the loop does nothing.
        int missing = _particleCount - _particleList.Count;
        for (int i = 0; i < missing; i++) MakeParticle();
    }

    private CurrencyParticle? MakeParticle()
    {
        CurrencyParticle? p = ObjectUtil.Instantiate(_particleOrigin, Transform);
        if (p is null) return null;
        // The template icon is usually parked inactive in the tree; its copies are drawn.
        p.GameObject.SetActive(true);
        // Parks the copy and marks it free before it joins the pool, so it does not show at the
        // template's place and Place can take it.
        p.Init();
        (_particleList ??= new List<CurrencyParticle?>()).Add(p);
        return p;
    }

    /// <summary>
    /// With no sprite given, Place leaves both sprite and size alone, so the zero size passed here
    /// is never applied and icons keep the look they last had.
    /// </summary>
    public void Play(int count, OnPlayAbsorb? onPlayAbsorb, Transform? spreadPoint = null) =>
        Play(null, Vector2.Zero, count, onPlayAbsorb, null, spreadPoint);

    public void Play(int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb, Transform? spreadPoint = null) =>
        Play(null, Vector2.Zero, count, onPlayAbsorb, onFinishAbsorb, spreadPoint);

    public void Play(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Transform? spreadPoint = null) =>
        Play(iconSprite, iconSize, count, onPlayAbsorb, null, spreadPoint);

    /// <summary>
    /// Starts a burst of <paramref name="count"/> icons. The report comes once, when the icons start
    /// flying in; a burst that places nothing (0 icons asked, none free) reports (0, 0) at once, so a
    /// caller waiting on the report never waits for nothing. <paramref name="onFinishAbsorb"/> runs
    /// when the burst's last icon has landed.
    /// </summary>
    public void Play(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb, Transform? spreadPoint = null)
    {
        // Moves the marker itself, so later bursts without a spread point start from here too. It
        // happens even when count is 0.
        if (spreadPoint is not null) SetSpreadPoint_FromUI(spreadPoint.Position);
        if (count <= 0)
        {
            Report(onPlayAbsorb, 0f, 0f);
            Finish(onFinishAbsorb);
            return;
        }
        StartCoroutine(Co_Play(iconSprite, iconSize, count, onPlayAbsorb, onFinishAbsorb));
    }

    public void SetSpreadPoint_FromUI(Vector3 worldPosition) => MoveMarker(_spread_CenterPoint, worldPosition);

    public void SetAbsorbPoint_FromUI(Vector3 worldPosition) => MoveMarker(_absorb_CenterPoint, worldPosition);

    private static void MoveMarker(RectTransform? marker, Vector3 worldPosition)
    {
        if (!EngineObject.IsAlive(marker)) return;
        marker!.Position = worldPosition;
        // Setting a world position can leave a local depth. Zeroing z keeps the marker in its
        // parent's plane while x and y stay.
        Vector3 lp = marker.LocalPosition;
        if (lp.z != 0f) marker.LocalPosition = new Vector3(lp.x, lp.y, 0f);
    }

    /// <summary>Stops every burst and parks every icon of the pool.</summary>
    public void HideAllParticle()
    {
        // Stopping the coroutines first means no flight writes to an icon after it is parked.
        // Bursts cut off here do not go on to call their pending report or finish callbacks.
        StopAllCoroutines();
        if (_particleList is null) return;
        for (int i = 0; i < _particleList.Count; i++)
        {
            CurrencyParticle? p = _particleList[i];
            if (!EngineObject.IsAlive(p))
            {
                // The dead entry stays in the list, so indices hold during the loop; Init is what
                // removes such entries.
                Log.Warning(string.Format("[CurrencyEffector - HideAllParticle] {0}'s ParticleList[{1}] is null !", GameObject.Name, i));
                continue;
            }
            p!.Init();
        }
    }

    /// <summary>A marker's centre in the effector's own anchored space.</summary>
    public Vector2 GetLocalAnchoredPosition(RectTransform? target)
    {
        if (!EngineObject.IsAlive(target))
        {
            Log.Warning("[CurrencyEffector - GetLocalAnchoredPosition] target is null!");
            return Vector2.Zero;
        }
        if (!EngineObject.IsAlive(_calcSupportRTF))
        {
            Log.Warning("[CurrencyEffector - GetLocalAnchoredPosition] _calcSupportRTF is null!");
            return Vector2.Zero;
        }
        RectTransform s = _calcSupportRTF!;
        s.Position = target!.Position;
        Vector2 size = target.Size, pivot = target.Pivot;
        // The position just copied is the target's pivot, so this shifts it to the centre. For a
        // width of 100, pivot 0 adds 50, pivot 1 subtracts 50 and pivot 0.5 adds nothing.
        s.AnchoredPosition += new Vector2(size.x * 0.5f - size.x * pivot.x, size.y * 0.5f - size.y * pivot.y);
        return s.AnchoredPosition;
    }

    /// <summary>Picks free icons for a burst and plans their flights. Icons that find no free place are dropped.</summary>
    internal List<SpreadInfo> Place(Sprite? iconSprite, Vector2 iconSize, int count, out float maxSpreadTime, out float minAbsorbDist, out float maxAbsorbDist)
    {
        Vector2 c = GetLocalAnchoredPosition(_spread_CenterPoint);
        // Measured once per burst and stored in each SpreadInfo, so moving the absorb marker later
        // affects only bursts placed afterwards.
        Vector2 a = GetLocalAnchoredPosition(_absorb_CenterPoint);
        var infos = new List<SpreadInfo>();
        float angle = 0f;
        // Extreme start values let the first icon set each bound. If no icon is placed they go out
        // unchanged, so the caller has to check for an empty result before using them.
        float maxSpread = -float.MaxValue, minDist = float.MaxValue, maxDist = -float.MaxValue;
        int remain = count;
        // The local name refers to the same list that MakeParticle adds to, which is why icons
        // made further down show up in pool.
        List<CurrencyParticle?> pool = _particleList ??= new List<CurrencyParticle?>();

        void TryUse(int index)
        {
            CurrencyParticle? p = pool[index];
            // A dead or busy icon is passed over without turning the angle or lowering remain, so
            // skipped entries leave no gap in the spiral.
            if (!EngineObject.IsAlive(p) || p!.IsUsed) return;
            angle += Rand.Range(MinAngleStep, MaxAngleStep);
            float r = Rand.Range(_spread_MinDistance, _spread_MaxDistance);
            Vector2 end = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            float dist = Vector2.Distance(end, a);
            // The spread time is derived from the distance drawn above, within the configured time
            // range, rather than drawn at random by itself.
            float spreadTime = MathUtil.Lerp_Percent_Between_A_and_B(_spread_MinDistance, _spread_MaxDistance, r, _spread_MinTimeLength, _spread_MaxTimeLength);
            maxSpread = MathF.Max(maxSpread, spreadTime);
            minDist = MathF.Min(minDist, dist);
            maxDist = MathF.Max(maxDist, dist);
            if (iconSprite is not null)
            {
                p.IconSprite = iconSprite;
                p.SizeDelta = iconSize;
            }
            // Co_Spread reads its start from the icon's current position, so the icon must be at
            // the centre before that coroutine begins. Zero scale and alpha hide it until then.
            p.AnchoredPosition = c;
            p.LocalScale = Vector3.Zero;
            p.Alpha = 0f;
            p.Use();
            infos.Add(new SpreadInfo(p, end, spreadTime, dist, a));
            remain--;
        }

        // Allows one full lap of the pool, so the loop ends even when every icon is busy.
        int checks = pool.Count;
        int pos = _lastUsedPartialIndex;
        while (checks > 0 && remain > 0)
        {
            pos++;
            // Wraps at the end and also catches a cursor left too high after Init removed dead
            // entries.
            if (pos >= pool.Count) pos = 0;
            checks--;
            TryUse(pos);
        }
        _lastUsedPartialIndex = pos;

        if (remain > 0 && _autoGenerate && EngineObject.IsAlive(_particleOrigin) && pool.Count < _autoGenerateMaxCount)
        {
            // A batch size below 1 would make no icons at all (or divide by zero); grow by one at least.
            int batch = Math.Max(1, _autoGenerateCount);
            // Rounds up to whole batches. With 60 icons still needed and a batch of 50, (60 + 49)
            // / 50 gives 2 batches, so 100 are made; the 40 left over stay parked for later
            // bursts.
            int batches = (remain + batch - 1) / batch;
            int add = batches * batch;
            // Trims growth to the cap: a pool of 250 with a cap of 300 gets 50 even if 100 were
            // wanted. Icons still lacking are dropped from the burst.
            if (pool.Count + add > _autoGenerateMaxCount) add = _autoGenerateMaxCount - pool.Count;
            int first = pool.Count;
            for (int i = 0; i < add; i++) MakeParticle();
            // Only the new icons are tried, because the lap above has already checked the older
            // ones.
            for (int i = first; i < pool.Count && remain > 0; i++)
            {
                TryUse(i);
                _lastUsedPartialIndex = i;
            }
        }

        maxSpreadTime = maxSpread;
        minAbsorbDist = minDist;
        maxAbsorbDist = maxDist;
        return infos;
    }

    private IEnumerator Co_Play(Sprite? iconSprite, Vector2 iconSize, int count, OnPlayAbsorb? onPlayAbsorb, Action? onFinishAbsorb)
    {
        _rtf ??= Transform as RectTransform;
        // With point anchors on the effector, a zero size puts all child anchors on one spot, so
        // positions measured through the helper also fit the icons.
        if (_rtf is not null) _rtf.SizeDelta = Vector2.Zero;
        List<SpreadInfo> infos = Place(iconSprite, iconSize, count, out float maxSpread, out float minDist, out float maxDist);
        foreach (SpreadInfo info in infos) StartCoroutine(Co_Spread(info));
        // Must come before the wait and the absorb loop, since the bounds from Place mean nothing
        // for an empty burst.
        if (infos.Count == 0)
        {
            Report(onPlayAbsorb, 0f, 0f);
            Finish(onFinishAbsorb);
            yield break;
        }
        float waited = 0f;
        // Both phases write the icon's position, so absorbing waits for the longest spread.
        // Co_Spread adds a DeltaTime before its first yield and this loop only after one, so the
        // spread does not finish later than the wait.
        while (waited < maxSpread)
        {
            yield return null;
            waited += Time.DeltaTime;
        }
        float minTime = float.MaxValue, maxTime = -float.MaxValue;
        // Counts this burst alone, so overlapping bursts finish separately. It holds the full
        // number before any flight starts; counting up inside the loop could let a very short
        // flight reach zero too early.
        int flying = infos.Count;
        foreach (SpreadInfo info in infos)
        {
            float t = MathUtil.Lerp_Percent_Between_A_and_B(minDist, maxDist, info.AbsorbDist, _absorb_MinTimeLength, _absorb_MaxTimeLength);
            minTime = MathF.Min(minTime, t);
            maxTime = MathF.Max(maxTime, t);
            StartCoroutine(Co_Absorb(info, t, () =>
            {
                if (--flying == 0) Finish(onFinishAbsorb);
            }));
        }
        // Sent after the loop because only then are the shortest and longest times known. They are
        // the times of these icons, not the configured limits.
        Report(onPlayAbsorb, minTime, maxTime);
    }

    private IEnumerator Co_Spread(SpreadInfo info)
    {
        CurrencyParticle p = info.Partial;
        Vector2 p0 = p.AnchoredPosition;
        p.LocalScale = Vector3.One * _spread_StartScale;
        p.Alpha = 1f;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            // The icon can be destroyed or freed between frames, so it is checked again before
            // each write.
            if (!EngineObject.IsAlive(p) || !p.IsUsed) yield break;
            // A zero length counts as complete, which avoids dividing by zero and puts the icon at
            // its end point in one step.
            float t = info.SpraedTimeLength > 0f ? elapsed / info.SpraedTimeLength : 1f;
            // The last frame usually overshoots: 0.5 s elapsed of 0.4 s gives t = 1.25. The clamp
            // keeps the icon from passing its end point, and also cuts off any overshoot drawn
            // into the curve.
            p.AnchoredPosition = p0 + (info.SpreadEndPoint - p0) * Mathf.Clamp01(_spread_MoveCurve.Evaluate(t));
            p.LocalScale = Vector3.One * (_spread_StartScale + (_spread_EndScale - _spread_StartScale) * Mathf.Clamp01(_spread_ScaleCurve.Evaluate(t)));
            if (elapsed >= info.SpraedTimeLength) yield break;
            yield return null;
        }
    }

    private IEnumerator Co_Absorb(SpreadInfo info, float time, Action landed)
    {
        CurrencyParticle p = info.Partial;
        Vector2 p0 = p.AnchoredPosition;
        float elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            if (!EngineObject.IsAlive(p) || !p.IsUsed) yield break;
            float t = time > 0f ? elapsed / time : 1f;
            p.AnchoredPosition = p0 + (info.AbosrbEndPoint - p0) * Mathf.Clamp01(_absorb_MoveCurve.Evaluate(t));
            // Starts from the spread phase's end scale, so the size does not jump between phases.
            p.LocalScale = Vector3.One * (_spread_EndScale + (_absorb_EndScale - _spread_EndScale) * Mathf.Clamp01(_absorb_ScaleCurve.Evaluate(t)));
            // Leaves the loop rather than the coroutine, so the landing steps below run only for
            // an icon that completed its flight.
            if (elapsed >= time) break;
            yield return null;
        }
        // The icon is freed before listeners hear of the landing, so a burst started from the
        // event can already reuse it. The finish count comes last, so the final icon's event
        // precedes onFinishAbsorb.
        p.Init();
        _onAbsorbPartial.Invoke();
        landed();
    }

    private static void Report(OnPlayAbsorb? cb, float min, float max)
    {
        if (cb is null) return;
        // An exception in the caller's code is logged and stops here, so the finish callback after
        // an empty burst still runs.
        try { cb(min, max); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Finish(Action? cb)
    {
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>One flying icon of the effector's pool.</summary>
public sealed class CurrencyParticle : Behaviour
{
    public static readonly Vector2 ParkedPosition = new(100000f, 0f);

    /// <summary>
    /// Set by Setup. While it is null, position, size and scale read as zero and writes to them are
    /// ignored without an error.
    /// </summary>
    private RectTransform? _rectTransform;
    private Image? _icon;
    private CanvasGroup? _group;
    private bool _isUsed;

    /// <summary>Template wiring.</summary>
    public void Setup(RectTransform rectTransform, Image? icon, CanvasGroup? group)
    {
        _rectTransform = rectTransform;
        _icon = icon;
        _group = group;
    }

    public Vector2 AnchoredPosition
    {
        get => _rectTransform?.AnchoredPosition ?? Vector2.Zero;
        set { if (_rectTransform is not null) _rectTransform.AnchoredPosition = value; }
    }

    public Vector2 SizeDelta
    {
        get => _rectTransform?.SizeDelta ?? Vector2.Zero;
        set { if (_rectTransform is not null) _rectTransform.SizeDelta = value; }
    }

    public Vector3 LocalScale
    {
        get => _rectTransform?.LocalScale ?? Vector3.Zero;
        set { if (_rectTransform is not null) _rectTransform.LocalScale = value; }
    }

    public Sprite? IconSprite
    {
        get => _icon?.Sprite;
        set { if (_icon is not null) _icon.Sprite = value; }
    }

    public float Alpha
    {
        // Reads are clamped to 0..1 and give 0 without a group, while the setter passes its value
        // on unclamped.
        get => _group is null ? 0f : Mathf.Clamp01(_group.Alpha);
        set { if (_group is not null) _group.Alpha = value; }
    }

    public bool IsUsed => _isUsed;

    /// <summary>Parks the icon out of sight, invisible and free.</summary>
    public void Init()
    {
        // Hiding relies on distance and zero alpha; the GameObject stays active, so Place can
        // reuse the icon without activating it.
        AnchoredPosition = ParkedPosition;
        LocalScale = Vector3.One;
        Alpha = 0f;
        _isUsed = false;
    }

    /// <summary>
    /// Only marks the icon as taken; Place sets its look and position. Init is the way back to
    /// free.
    /// </summary>
    public void Use() => _isUsed = true;
}
