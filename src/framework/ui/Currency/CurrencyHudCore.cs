using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// The body shared by the currency counters: an icon and a label showing an amount. A gain launches
/// flying icons through the effector and counts the label up while they land, pulsing the icon; a
/// loss, or a refresh that skips the animation, shows the new amount at once. Enabled counters
/// register per concrete class (one registry per counter family): the currency's change refreshes
/// all of them, the most recently enabled animates. The family fixes the arithmetic of its amounts
/// (<typeparamref name="TValue"/>, with counted-in parts of a gain as <typeparamref name="TPart"/>);
/// a concrete counter supplies the change subscription, the current amount and the amount text.
/// </summary>
public abstract class CurrencyHudCore<TSelf, TValue, TPart> : Behaviour
    where TSelf : CurrencyHudCore<TSelf, TValue, TPart>
    where TValue : notnull
{
    /// <summary>A pending gain: how much of it has been counted in so far, and the whole of it.</summary>
    public sealed class ObtainInfo
    {
        public TPart Current = default!;
        public TValue Target = default!;
    }

    /// <summary>Game seconds a gain waits for the effector's report before it is counted in at once.</summary>
    public const float FxReportTimeLimit = CurrencyFxFlight.ReportTimeLimit;

    private static readonly CurrencyHudRegistry<TSelf, TValue> _hudDict = new();

    private bool _useAbsorbFx = true;
    private int _minFxMaxCountPerObtain = 1;
    private int _maxFxMaxCountPerObtain = 30;
    private float _fxCountPerValue = 0.8f;
    private CurrencyEffector? _fx;
    private Image? _icon;
    private AnimationPlayer? _iconAnim;
    private Label? _valueTMP;
    private TValue _value = default!;
    private float _lastAnimAt;
    private float _lastHapticAt;
    private Sprite? _fxIcon;
    private Vector2 _fxSize;
    private LinkedList<ObtainInfo>? _obtainInfos;
    private Action<TValue>? _refreshCallback;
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
    public TValue Value => _value;

    public int PendingCount => _obtainInfos?.Count ?? 0;

    /// <summary>The amount on the label: the settled amount plus the counted-in parts, never below 0.</summary>
    public TValue ShownAmount => Shown(_value, (IEnumerable<ObtainInfo>?)_obtainInfos ?? Array.Empty<ObtainInfo>());

    // ---- the family's arithmetic ----

    /// <summary>The settled amount plus every pending gain's counted-in part, as the label shows it.</summary>
    protected abstract TValue Shown(TValue settled, IEnumerable<ObtainInfo> pending);

    /// <summary>
    /// How a new amount relates to the settled amount and the pending gains: true for a gain of at
    /// least one, which <paramref name="gain"/> then holds. <paramref name="settled"/> is the settled
    /// amount should the change land at once (a loss, or a gain on a counter that cannot animate).
    /// </summary>
    protected abstract bool IsGain(TValue value, out TValue gain, out TValue settled);

    /// <summary>The settled amount once a gain has been counted in whole.</summary>
    protected abstract TValue Add(TValue settled, TValue gain);

    /// <summary>How many icons fly for a gain.</summary>
    protected abstract int FxCountFor(TValue gain);

    /// <summary>The counted-in part of a gain after <paramref name="elapsed"/> of <paramref name="length"/> seconds.</summary>
    protected abstract TPart PartAt(TValue gain, float elapsed, float length);

    // ---- what a concrete counter supplies ----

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
    protected abstract void RegistEvent(Action<TValue> callback);
    protected abstract void UnregistEvent(Action<TValue> callback);
    protected abstract void _ApplyValue_ForUI(TValue shown);
    protected abstract TValue GetCurrencyValue_FromUserData();
    protected abstract string ValueToString(TValue value);

    /// <summary>The pending gains, oldest first (null before waking and after destruction).</summary>
    protected LinkedList<ObtainInfo>? ObtainInfos => _obtainInfos;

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
        _hudDict.Add((TSelf)this);
        RegistEvent(_refreshCallback!);
        Refresh(GetCurrencyValue_FromUserData(), true);
        _OnActivated();
    }

    protected override void Start() => _OnFirstFrame();

    protected override void OnDisable()
    {
        _OnDeactivated();
        _hudDict.Remove((TSelf)this);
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
    public static void RefreshAll(Type type, TValue value, bool force) =>
        _hudDict.RefreshAll(type, value, force, static (hud, v, skip) => hud.Refresh(v, skip));

    /// <summary>The most recently enabled counter of class <paramref name="type"/> that is still enabled, or null.</summary>
    public static TSelf? GetFocusedHUD(Type type) => _hudDict.GetFocused(type);

    /// <summary>Forgets the family's registry (a new run; tests).</summary>
    internal static void ResetRegistry() => _hudDict.Reset();

    protected void RefreshAll_CurrentType(TValue value) => RefreshAll(GetType(), value, false);

    public void Refresh(bool useSkipAnim) => Refresh(GetCurrencyValue_FromUserData(), useSkipAnim);

    public void Refresh(TValue value, bool useSkipAnim)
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
        if (IsGain(value, out TValue gain, out TValue settled) && GameObject.ActiveInHierarchy)
        {
            var info = new ObtainInfo { Current = default!, Target = gain };
            LinkedListNode<ObtainInfo> node = _obtainInfos.AddLast(info);
            StartCoroutine(Co_PlayFx(node));
            return;
        }
        _value = settled;
        UpdateDisplay();
    }

    public void SetSpreadPoint_FromUI(Vector3 worldPosition) => _fx?.SetSpreadPoint_FromUI(worldPosition);

    public void SetAbsorbPoint_FromUI(Vector3 worldPosition) => _fx?.SetAbsorbPoint_FromUI(worldPosition);

    /// <summary>
    /// Starts the icons at a point of the 3D world on the canvas <paramref name="uiCanvasRect"/>.
    /// <paramref name="worldCamera"/> projects a world point to screen pixels (a camera's
    /// <c>WorldToScreenPoint</c>).
    /// </summary>
    public void SetSpreadPoint_FromWorld(Vector3 worldPos, Func<Vector3, Vector3> worldCamera, RectTransform uiCanvasRect)
    {
        Vector3 screen = worldCamera(worldPos);
        float sw = Screen.Width, sh = Screen.Height;
        if (sw <= 0f || sh <= 0f) return;
        Vector2 size = uiCanvasRect.Size;
        float s = uiCanvasRect.LocalScale.x;
        Vector3 offset = new(screen.x / sw * size.x - size.x / 2f, screen.y / sh * size.y - size.y / 2f, 0f);
        SetSpreadPoint_FromUI(uiCanvasRect.Position + offset * s);
    }

    public void SetIcon(Sprite? sprite)
    {
        if (_icon is not null) _icon.Sprite = sprite;
    }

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

    private void UpdateDisplay()
    {
        TValue shown = ShownAmount;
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
            var flight = new CurrencyFxFlight();
            yield return flight.Run(_fx, sprite, size, FxCountFor(info.Target));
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
            info.Current = PartAt(info.Target, elapsed, length);
            UpdateDisplay();
            if (pulseHere) OnAbsorbParticle();
            if (elapsed < length) yield return null;
        }
        Settle(node);
    }

    private void Settle(LinkedListNode<ObtainInfo> node)
    {
        if (_obtainInfos is null || node.List != _obtainInfos) return;
        _value = Add(_value, node.Value.Target);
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
