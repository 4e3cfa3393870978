/*
 * Runs a two-state loop from Update: Scaling multiplies the starting scale by the curve, and
 * Interval leaves the node at its last scale until a drawn pause has passed. Start captures that
 * starting scale and draws the first pause, so the node's own scale and both bounds need to be in
 * place by then. A drawn pause of 0 keeps the loop in Scaling, and pulses then follow each other
 * directly.
 */
using Engine;

namespace Quillmark.UI;

/// <summary>Pulses a node's scale along a curve, with a random pause after each pulse.</summary>
public sealed class UISimpleScalerWithInterval : Behaviour
{
    public enum EState { Scaling = 0, Interval = 1 }

    private AnimationCurve? _scaleCurve;
    private float _scalingDuration = 1f;
    private float _intervalMin;
    private float _intervalMax;
    private float _curScale = 1f;
    private float _scaleTimer;
    private float _interval;
    private float _intervalTimer;
    private Vector3 _orgScale;
    private EState _state = EState.Scaling;

    public AnimationCurve? ScaleCurve { get => _scaleCurve; set => _scaleCurve = value; }
    public float ScalingDuration { get => _scalingDuration; set => _scalingDuration = value; }
    public float IntervalMin { get => _intervalMin; set => _intervalMin = value; }
    public float IntervalMax { get => _intervalMax; set => _intervalMax = value; }
    public EState State => _state;

    protected override void Start()
    {
        _scaleTimer = 0f;
        _interval = DrawInterval();
        _intervalTimer = 0f;
        _orgScale = Transform.LocalScale;
    }

    /// <summary>
    /// Both bounds must be above 0 to get a pause: 0 and 2 give 0, meaning no pause.
    /// </summary>
    private float DrawInterval() => _intervalMin > 0f && _intervalMax > 0f ? Rand.Range(_intervalMin, _intervalMax) : 0f;

    protected override void Update()
    {
        if (_scaleCurve is null || _scalingDuration <= 0f) return;
        if (_state == EState.Scaling)
        {
            _curScale = _scaleCurve.Evaluate(_scaleTimer / _scalingDuration);
            Transform.LocalScale = _orgScale * _curScale;
            _scaleTimer += Time.DeltaTime;
            if (_scaleTimer >= _scalingDuration)
            {
                // Subtracting keeps the overshoot: with a duration of 1, a timer at 1.02 starts
                // the next pulse at 0.02.
                _scaleTimer -= _scalingDuration;
                if (_interval > 0f) _state = EState.Interval;
            }
            return;
        }
        _intervalTimer += Time.DeltaTime;
        if (_intervalTimer >= _interval)
        {
            _interval = DrawInterval();
            _intervalTimer = 0f;
            _state = EState.Scaling;
        }
    }
}
