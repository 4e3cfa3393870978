using System.Collections;
using System.Globalization;
using BigInteger = System.Numerics.BigInteger;
using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// The animated currency counter for amounts of unbounded size. It behaves as
/// <see cref="CurrencyHUDBase"/> does (flying icons on a gain, an instant jump on a loss or a skipped
/// animation, one registry entry per concrete class while enabled), with every amount a
/// <see cref="BigInteger"/> and fractions of a gain taken in ten-thousandths, so no amount passes
/// through floating point. Its registry is its own, apart from <see cref="CurrencyHUDBase"/>'s.
/// </summary>
public abstract class CurrencyHUDBase_BigInt : Behaviour
{
    /// <summary>A pending gain: how much of it has been counted in so far, and the whole of it.</summary>
    public sealed class ObtainInfo
    {
        public BigInteger Current;
        public BigInteger Target;
    }

    /// <summary>Fractions (icons per unit, count-up progress) are whole multiples of 1 / Scale.</summary>
    public const int Scale = 10000;

    /// <summary>Game seconds a gain waits for the effector's report before it is counted in at once.</summary>
    public const float FxReportTimeLimit = CurrencyFxFlight.ReportTimeLimit;

    private static readonly CurrencyHudRegistry<CurrencyHUDBase_BigInt, BigInteger> _hudDict = new();

    private bool _useAbsorbFx = true;
    private int _minFxMaxCountPerObtain = 1;
    private int _maxFxMaxCountPerObtain = 30;
    private float _fxCountPerValue = 0.8f;
    private CurrencyEffector? _fx;
    private Image? _icon;
    private AnimationPlayer? _iconAnim;
    private Label? _valueTMP;
    private BigInteger _value;
    private float _lastAnimAt;
    private float _lastHapticAt;
    private Sprite? _fxIcon;
    private Vector2 _fxSize;
    private LinkedList<ObtainInfo>? _obtainInfos;
    private Action<BigInteger>? _refreshCallback;
    private Action? _pulseCallback;

    public bool UseAbsorbFx { get => _useAbsorbFx; set => _useAbsorbFx = value; }

    // Template data.
    public int MinFxCountPerObtain { get => _minFxMaxCountPerObtain; set => _minFxMaxCountPerObtain = Math.Max(1, value); }
    public int MaxFxCountPerObtain { get => _maxFxMaxCountPerObtain; set => _maxFxMaxCountPerObtain = value; }
    public float FxCountPerValue { get => _fxCountPerValue; set => _fxCountPerValue = value; }
    public CurrencyEffector? Fx { get => _fx; set => _fx = value; }
    public Image? Icon { get => _icon; set => _icon = value; }
    public AnimationPlayer? IconAnim { get => _iconAnim; set => _iconAnim = value; }
    public Label? ValueLabel { get => _valueTMP; set => _valueTMP = value; }

    /// <summary>The settled amount: what the label shows once every pending gain has been counted in.</summary>
    public BigInteger Value => _value;

    public int PendingCount => _obtainInfos?.Count ?? 0;

    /// <summary>The settled amount plus every pending gain.</summary>
    public BigInteger TargetAmount
    {
        get
        {
            BigInteger sum = _value;
            if (_obtainInfos is not null) foreach (ObtainInfo o in _obtainInfos) sum += o.Target;
            return sum;
        }
    }

    /// <summary>The amount on the label: settled amount plus the counted-in parts, never below 0.</summary>
    public BigInteger ShownAmount
    {
        get
        {
            BigInteger sum = _value;
            if (_obtainInfos is not null) foreach (ObtainInfo o in _obtainInfos) sum += o.Current;
            return sum.Sign < 0 ? BigInteger.Zero : sum;
        }
    }

    protected virtual float Interval_Anim => 0.1f;
    protected virtual float Interval_Haptic => 0.1f;
    protected virtual void _OnWake() { }
    protected abstract void _OnTeardown();
    protected virtual void _OnActivated() { }
    protected virtual void _OnDeactivated() { }
    protected abstract void _OnFirstFrame();
    protected abstract void _OnAbsorbParticle();

    protected virtual void PlayIconAnim()
    {
        if (_iconAnim is null) return;
        _iconAnim.Stop();
        _iconAnim.Play();
    }

    protected abstract void PlayHaptic();
    protected abstract void RegistEvent(Action<BigInteger> callback);
    protected abstract void UnregistEvent(Action<BigInteger> callback);
    protected abstract void _ApplyValue_ForUI(BigInteger shown);
    protected abstract BigInteger GetCurrencyValue_FromUserData();
    protected virtual string ValueToString(BigInteger value) => value.ToString("D", CultureInfo.CurrentCulture);

    protected override void Awake()
    {
        _obtainInfos = new LinkedList<ObtainInfo>();
        _refreshCallback = RefreshAll_CurrentType;
        _pulseCallback = OnAbsorbParticle;
        if (_fx is not null)
        {
            _fx.Init();
            _fx.OnAbsorbParticle.AddListener(_pulseCallback);
        }
        _OnWake();
    }

    protected override void OnEnable()
    {
        _hudDict.Add(this);
        RegistEvent(_refreshCallback!);
        Refresh(GetCurrencyValue_FromUserData(), true);
        _OnActivated();
    }

    protected override void Start() => _OnFirstFrame();

    protected override void OnDisable()
    {
        _OnDeactivated();
        _hudDict.Remove(this);
        UnregistEvent(_refreshCallback!);
    }

    protected override void OnDestroy()
    {
        if (_fx is not null && _pulseCallback is not null) _fx.OnAbsorbParticle.RemoveListener(_pulseCallback);
        _obtainInfos?.Clear();
        _obtainInfos = null;
        _OnTeardown();
    }

    /// <summary>Refreshes every enabled counter of class <paramref name="type"/>: the focused one animates, the others jump.</summary>
    public static void RefreshAll(Type type, BigInteger value, bool force) =>
        _hudDict.RefreshAll(type, value, force, static (hud, v, skip) => hud.Refresh(v, skip));

    /// <summary>The most recently enabled counter of class <paramref name="type"/> that is still enabled, or null.</summary>
    public static CurrencyHUDBase_BigInt? GetFocusedHUD(Type type) => _hudDict.GetFocused(type);

    /// <summary>Forgets the class-wide registry (a new run; tests).</summary>
    internal static void ResetRegistry() => _hudDict.Reset();

    protected void RefreshAll_CurrentType(BigInteger value) => RefreshAll(GetType(), value, false);

    public void Refresh(bool useSkipAnim) => Refresh(GetCurrencyValue_FromUserData(), useSkipAnim);

    public void Refresh(BigInteger value, bool useSkipAnim)
    {
        _obtainInfos ??= new LinkedList<ObtainInfo>();
        if (useSkipAnim)
        {
            StopAllCoroutines();
            _fx?.HideAllParticle();
            _obtainInfos.Clear();
            _value = value;
            UpdateDisplay();
            return;
        }
        BigInteger gain = value - TargetAmount;
        if (gain >= BigInteger.One && GameObject.ActiveInHierarchy)
        {
            var info = new ObtainInfo { Current = BigInteger.Zero, Target = gain };
            LinkedListNode<ObtainInfo> node = _obtainInfos.AddLast(info);
            StartCoroutine(Co_PlayFx(node));
            return;
        }
        _value += gain;
        UpdateDisplay();
    }

    public void SetSpreadPoint_FromUI(Vector3 worldPosition) => _fx?.SetSpreadPoint_FromUI(worldPosition);

    public void SetAbsorbPoint_FromUI(Vector3 worldPosition) => _fx?.SetAbsorbPoint_FromUI(worldPosition);

    public void SetFxInfo(Sprite? sprite, Vector2 size)
    {
        _fxIcon = sprite;
        _fxSize = size;
    }

    public void ClearFxInfo()
    {
        _fxIcon = null;
        _fxSize = Vector2.Zero;
    }

    /// <summary>
    /// Icons for a gain: the gain times the icons per unit (in whole ten-thousandths, rounded down),
    /// at least the minimum and at most the maximum; the minimum wins should the two cross.
    /// </summary>
    public static int FxCount(BigInteger target, float countPerValue, int min, int max)
    {
        BigInteger scaled = target * ScaledWhole(countPerValue) / Scale;
        int top = Math.Max(min, max);
        if (scaled < min) return min;
        if (scaled >= top) return top;
        return (int)scaled;
    }

    /// <summary>The counted-in part of a gain after <paramref name="elapsed"/> of <paramref name="length"/> seconds.</summary>
    public static BigInteger CountedIn(BigInteger target, float elapsed, float length)
    {
        float ratio = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        return target * ScaledWhole(ratio) / Scale;
    }

    // The whole part of x × Scale, clamped to int; NaN counts as 0. Taken in single precision, as the
    // value was written: 0.7f × 10000 is 7000 there, where double precision would give 6999.99…
    private static long ScaledWhole(float x)
    {
        float s = MathF.Truncate((float)(x * Scale));
        if (float.IsNaN(s)) return 0L;
        return (long)Math.Clamp((double)s, int.MinValue, int.MaxValue);
    }

    private void UpdateDisplay()
    {
        BigInteger shown = ShownAmount;
        if (_valueTMP is not null) _valueTMP.Text = ValueToString(shown);
        _ApplyValue_ForUI(shown);
    }

    private IEnumerator Co_PlayFx(LinkedListNode<ObtainInfo> node)
    {
        ObtainInfo info = node.Value;
        float length = CurrencyFxFlight.MinLength;
        if (_useAbsorbFx && _fx is not null)
        {
            (Sprite? sprite, Vector2 size) = CurrencyFxFlight.PickIcon(_fxIcon, _fxSize, _icon);
            int count = FxCount(info.Target, _fxCountPerValue, _minFxMaxCountPerObtain, _maxFxMaxCountPerObtain);
            var flight = new CurrencyFxFlight();
            yield return flight.Run(_fx, sprite, size, count);
            if (flight.TimedOut)
            {
                Settle(node);
                yield break;
            }
            length = flight.Length;
        }
        float elapsed = 0f;
        bool pulseHere = _useAbsorbFx && _fx is null;
        while (elapsed < length)
        {
            elapsed += Time.DeltaTime;
            info.Current = CountedIn(info.Target, elapsed, length);
            UpdateDisplay();
            if (pulseHere) OnAbsorbParticle();
            if (elapsed < length) yield return null;
        }
        Settle(node);
    }

    private void Settle(LinkedListNode<ObtainInfo> node)
    {
        if (_obtainInfos is null || node.List != _obtainInfos) return;
        _value += node.Value.Target;
        _obtainInfos.Remove(node);
        UpdateDisplay();
    }

    /// <summary>The pulse check: run for every icon that lands (and every count-up frame without an effector).</summary>
    protected void OnAbsorbParticle()
    {
        float now = Time.TimeSinceStart;
        if (now - _lastAnimAt > Interval_Anim)
        {
            PlayIconAnim();
            _lastAnimAt = now;
        }
        if (now - _lastHapticAt > Interval_Haptic)
        {
            PlayHaptic();
            _lastHapticAt = now;
        }
        _OnAbsorbParticle();
    }
}
