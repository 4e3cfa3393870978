/*
 * Scales the node along a curve after a click and then returns it to rest. Awake records the
 * resting scale, and each frame multiplies that instead of the current scale, so repeated clicks
 * do not add up. A new click stops the running coroutine before starting another, and its handle
 * also serves as the playing flag.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.UIv2;

/// <summary>Plays a short scale bounce on its node when its button is clicked.</summary>
public sealed class SimpleClickAnimation : Behaviour
{
    public enum EAnimationStyle { Bounce = 0 }

    /// <summary>The default curve: up to 1.2 at about 0.3 of the time, then back to 1.</summary>
    public static readonly Keyframe[] BasicCurve =
    {
        new(0f, 1f, 1.485121f, 1.485121f),
        new(0.2984212f, 1.200003f, 0.01557483f, 0.01557483f),
        new(1f, 1f, -0.5665656f, -0.5665656f),
    };

    private EAnimationStyle _style = EAnimationStyle.Bounce;
    private float _duration = 0.25f;
    private AnimationCurve _curve = new(BasicCurve);
    private Coroutine? _coPlayAnimation;
    private Vector3 _orgScale = Vector3.One;

    public EAnimationStyle Style { get => _style; set => _style = value; }
    public float Duration { get => _duration; set => _duration = value; }
    /// <summary>
    /// Null brings back the default curve, so the coroutine has one to evaluate.
    /// </summary>
    public AnimationCurve Curve { get => _curve; set => _curve = value ?? new AnimationCurve(BasicCurve); }
    public bool IsPlaying => _coPlayAnimation is not null;

    protected override void Awake() => _orgScale = Transform.LocalScale;

    /// <summary>
    /// Disabling can cut a bounce short at an in-between scale; this puts the node back to rest
    /// when it returns.
    /// </summary>
    protected override void OnEnable() => Transform.LocalScale = _orgScale;

    protected override void OnDisable() => Stop();

    public void OnClickButton(Button? button)
    {
        if (!GameObject.ActiveInHierarchy || _style != EAnimationStyle.Bounce) return;
        Stop();
        _coPlayAnimation = StartCoroutine(Co_Bounce());
    }

    private void Stop()
    {
        if (_coPlayAnimation is not null) StopCoroutine(_coPlayAnimation);
        _coPlayAnimation = null;
    }

    private IEnumerator Co_Bounce()
    {
        for (float t = 0f; t < _duration; t += Time.DeltaTime)
        {
            Transform.LocalScale = _orgScale * _curve.Evaluate(t / _duration);
            yield return null;
        }
        // Frame steps seldom land exactly on the duration, so the resting scale is set outright.
        Transform.LocalScale = _orgScale;
        _coPlayAnimation = null;
    }
}
