/*
 * Moves a RectTransform a little each frame along a blend of two random directions. OnEnable draws
 * the values and opens the gate Update checks; OnDisable closes it. Nothing here puts the
 * rectangle back, so the drift adds up.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Lets a decoration drift: down at its own speed while it sways sideways along a curve; each
/// enabling draws a new speed, sway period and pair of directions.
/// </summary>
public sealed class RectTFTranslator : Behaviour
{
    private RectTransform? _rectTf;
    private AnimationCurve _curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    private float _elapsed;
    private float _speed;
    private float _loopTime;
    private Vector2 _minDirection;
    private Vector2 _maxDirection;
    private bool _initiated;

    public RectTransform? RectTf { get => _rectTf; set => _rectTf = value; }
    public AnimationCurve Curve { get => _curve; set => _curve = value ?? AnimationCurve.EaseInOut(0f, 0f, 1f, 1f); }
    public float Speed => _speed;
    public float LoopTime => _loopTime;
    public Vector2 MinDirection => _minDirection;
    public Vector2 MaxDirection => _maxDirection;
    public bool Initiated => _initiated;
    public float Elapsed => _elapsed;

    protected override void OnEnable()
    {
        _initiated = true;
        _speed = Rand.Range(10f, 40f);
        _loopTime = Rand.Range(1f, 10f);
        // Both y ranges are negative, so every blend points down while x swings from left to
        // right. At speeds of 10 to 40 the fall is 30 to 200 units a second.
        _minDirection = new Vector2(Rand.Range(-3f, -0.1f), Rand.Range(-5f, -3f));
        _maxDirection = new Vector2(Rand.Range(0.1f, 3f), Rand.Range(-5f, -3f));
    }

    protected override void OnDisable() => _initiated = false;

    protected override void Update()
    {
        if (!_initiated || _rectTf is null) return;
        if (_elapsed > _loopTime) _elapsed = 0f;
        float dt = Time.DeltaTime;
        _elapsed += dt;
        // Time can pass the period by one frame before it wraps, and a set curve may leave 0 to 1;
        // the clamp keeps the blend between the two directions.
        float t = Mathf.Clamp01(_curve.Evaluate(_elapsed / _loopTime));
        Vector2 direction = _minDirection + (_maxDirection - _minDirection) * t;
        _rectTf.AnchoredPosition += direction * _speed * dt;
    }
}
