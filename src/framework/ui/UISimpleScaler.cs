using Engine;

namespace Quillmark.UI;

/// <summary>Pulses a node's scale along a curve between two factors, without pause.</summary>
public sealed class UISimpleScaler : Behaviour
{
    private AnimationCurve? _scaleCurve;
    private float _minScale;
    private float _maxScale;
    private float _scalingDuration = 1f;
    private float _curScale = 1f;
    private float _scaleDist;
    private float _timer;
    private Vector3 _orgScale;

    public AnimationCurve? ScaleCurve { get => _scaleCurve; set => _scaleCurve = value; }
    public float MinScale { get => _minScale; set => _minScale = value; }
    public float MaxScale { get => _maxScale; set => _maxScale = value; }
    public float ScalingDuration { get => _scalingDuration; set => _scalingDuration = value; }

    protected override void Start()
    {
        _timer = 0f;
        _curScale = _minScale;
        _scaleDist = _maxScale - _minScale;
        _orgScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        // A pulse of no length has nowhere to go: stay still rather than divide by zero.
        if (_scaleCurve is null || _scalingDuration <= 0f) return;
        _curScale = _scaleCurve.Evaluate(_timer / _scalingDuration) * _scaleDist + _minScale;
        Transform.LocalScale = _orgScale * _curScale;
        _timer += Time.DeltaTime;
        if (_timer > _scalingDuration) _timer -= _scalingDuration;
    }
}
