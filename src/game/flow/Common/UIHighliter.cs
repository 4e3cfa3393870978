using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Util;

/// <summary>
/// Sweeps a highlight image across its panel: from the start x to the end x along a curve, with a
/// pause before and after, then back to where it began. Several sweeps may run side by side.
/// </summary>
public sealed class UIHighliter : Behaviour
{
    private RectTransform? _light;
    private AnimationCurve _highlightCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private Vector2 _highlightXPosRange = new(-300f, 300f);
    private float _highlightDuration = 0.6f;
    private bool _onStartDo;
    private float _startDelayTime;
    private float _endDelayTime = 1f;

    public RectTransform? Light { get => _light; set => _light = value; }
    public AnimationCurve HighlightCurve { get => _highlightCurve; set => _highlightCurve = value ?? AnimationCurve.Linear(0f, 0f, 1f, 1f); }
    /// <summary>The start (x) and end (y) anchored x of the sweep.</summary>
    public Vector2 HighlightXPosRange { get => _highlightXPosRange; set => _highlightXPosRange = value; }
    public float HighlightDuration { get => _highlightDuration; set => _highlightDuration = value; }
    public bool OnStartDo { get => _onStartDo; set => _onStartDo = value; }
    public float StartDelayTime { get => _startDelayTime; set => _startDelayTime = value; }
    public float EndDelayTime { get => _endDelayTime; set => _endDelayTime = value; }

    protected override void Start()
    {
        if (_light is null) return;
        SetX(_highlightXPosRange.x);
        if (_onStartDo) Do_Highlight(true);
    }

    /// <summary>Starts a sweep (repeating when <paramref name="loop"/> is set); nothing while the object is inactive.</summary>
    public void Do_Highlight(bool loop)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (_light is null)
        {
            Log.Warning("[UIHighliter] 하이라이트 이미지가 없습니다: " + GameObject.Name);
            return;
        }
        StartCoroutine(Co_Highlight(loop));
    }

    private IEnumerator Co_Highlight(bool loop)
    {
        do
        {
            int startFrame = Time.FrameCount;
            yield return CoroutineUtil.WaitForSeconds(_startDelayTime);
            SetX(_highlightXPosRange.x);
            Vector2 remembered = _light!.AnchoredPosition;
            float elapsed = 0f;
            while (elapsed < _highlightDuration)
            {
                elapsed += Time.DeltaTime;
                float t = _highlightCurve.Evaluate(elapsed / _highlightDuration);
                SetX(Mathf.LerpUnclamped(_highlightXPosRange.x, _highlightXPosRange.y, t));
                yield return null;
            }
            yield return CoroutineUtil.WaitForSeconds(_endDelayTime);
            _light.AnchoredPosition = remembered;
            // A looping sweep with no duration and no pauses would otherwise spin within one frame.
            if (loop && Time.FrameCount == startFrame) yield return null;
        }
        while (loop);
    }

    private void SetX(float x)
    {
        if (_light is null) return;
        Vector2 p = _light.AnchoredPosition;
        _light.AnchoredPosition = new Vector2(x, p.y);
    }
}
