/*
 * Shows one toast message and animates it. The root view positions the aligning node, sets the
 * canvas sorting order and passes font and text on to the item view, which moves and fades the
 * picture and label. Setup has to hand over the parts first; missing ones are skipped by null
 * checks. Init then applies the look, and each Show runs Co_Show as a coroutine whose handle,
 * _coShow, marks a toast in progress and lets the next Show stop it.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.UI;

namespace Quillmark.Util.STM;

/// <summary>The root of the toast template: places the toast and owns its canvas.</summary>
public sealed class SimpleToastMessageView : Behaviour
{
    private RectTransform? _rtfAlign;
    private SimpleToastMessageItemView? _itemView;
    /// <summary>
    /// Position before any offset, taken at the first Init. Later calls start from it again, so an
    /// offset of (0, 30) applied twice moves the node by 30, not 60.
    /// </summary>
    private Vector2? _orgAlignPos;
    private Canvas? _canvas;
    /// <summary>
    /// Records that the lookup was made, so a missing canvas is not searched for again at the next
    /// call.
    /// </summary>
    private bool _canvasLooked;

    public RectTransform? Align => _rtfAlign;
    public SimpleToastMessageItemView? ItemView => _itemView;
    public Canvas? Canvas => _canvas;

    /// <summary>Template wiring.</summary>
    internal void Setup(RectTransform align, SimpleToastMessageItemView itemView)
    {
        _rtfAlign = align;
        _itemView = itemView;
    }

    public void Init(Vector2 posOffset, Sprite? bgSprite, Color bgColor, Font? fontAsset, FontMaterial? fontMaterial)
    {
        // The template loader puts the clone at the origin with scale 1, but the clone carries its
        // template's fit record, so the canvas would take itself for fitted to the window already.
        GameObject.GetComponent<Canvas>()?.Fit(true);
        if (_rtfAlign is not null)
        {
            _orgAlignPos ??= _rtfAlign.AnchoredPosition;
            _rtfAlign.AnchoredPosition = _orgAlignPos.Value + posOffset;
        }
        _itemView?.Init(bgSprite, bgColor, fontAsset, fontMaterial);
    }

    public void SetSortingOrder(int order)
    {
        if (!_canvasLooked)
        {
            _canvas = GameObject.GetComponent<Canvas>();
            _canvasLooked = true;
        }
        if (_canvas is not null) _canvas.SortOrder = order;
    }

    public void SetFont(Font? fontAsset, FontMaterial? fontMaterial) => _itemView?.SetFont(fontAsset, fontMaterial);

    public void Show(string message, Action? doneCallback) => _itemView?.Show(message, doneCallback);
}

/// <summary>The moving toast: rises while fading in, holds two seconds, rises further while fading out.</summary>
public sealed class SimpleToastMessageItemView : Behaviour
{
    public static readonly Vector2 StartPos = Vector2.Zero;
    public static readonly Vector2 ShowPos = new(0f, 50f);
    public static readonly Vector2 EndPos = new(0f, 120f);
    public const float MoveTime = 0.25f;
    public const float HoldTime = 2f;

    private Image? _imageBg;
    private Label? _tmpMessage;
    private CanvasGroup? _canvasGroup;
    private AnimationCurve _curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private RectTransform? _rtfSelf;
    private Coroutine? _coShow;

    public Image? Background => _imageBg;
    public Label? Message => _tmpMessage;
    public CanvasGroup? Group => _canvasGroup;
    public RectTransform? Rect => _rtfSelf;
    public bool IsShowing => _coShow is not null;

    internal void Setup(Image background, Label message, CanvasGroup group, AnimationCurve curve, RectTransform self)
    {
        _imageBg = background;
        _tmpMessage = message;
        _canvasGroup = group;
        _curve = curve;
        _rtfSelf = self;
    }

    public void Init(Sprite? bgSprite, Color bgColor, Font? fontAsset, FontMaterial? fontMaterial)
    {
        if (_imageBg is not null)
        {
            if (bgSprite is not null) _imageBg.Sprite = bgSprite;
            _imageBg.Color = bgColor;
        }
        SetFont(fontAsset, fontMaterial);
    }

    public void SetFont(Font? fontAsset, FontMaterial? fontMaterial)
    {
        if (_tmpMessage is null) return;
        // A null font is assigned too, unlike a null sprite in Init, which leaves the current
        // picture in place.
        _tmpMessage.Font = fontAsset!;
        FontMaterial.Apply(_tmpMessage, fontMaterial);
    }

    public void Show(string message, Action? doneCallback)
    {
        if (_tmpMessage is not null) _tmpMessage.Text = message;
        // Two running coroutines would move the same node, and the older would clear the handle of
        // the newer. Stopping the old one also drops its callback.
        if (_coShow is not null)
        {
            StopCoroutine(_coShow);
            _coShow = null;
        }
        _coShow = StartCoroutine(Co_Show(doneCallback));
    }

    public IEnumerator Co_Show(Action? doneCallback)
    {
        float t = 0f;
        while (t < MoveTime)
        {
            Place(StartPos, ShowPos, t, t / MoveTime);
            yield return null;
            t += Time.DeltaTime;
        }
        // The loop ends short of its goal: with frames of 0.1 s it places t = 0, 0.1 and 0.2, so
        // the last alpha is 0.8. This sets the exact end state before the hold.
        Set(ShowPos, 1f);
        yield return new WaitForSeconds(HoldTime);
        t = 0f;
        while (t < MoveTime)
        {
            Place(ShowPos, EndPos, t, 1f - t / MoveTime);
            yield return null;
            t += Time.DeltaTime;
        }
        Set(EndPos, 0f);
        // Cleared before the callback, so that a callback which calls Show does not try to stop
        // this coroutine, and the handle of its new toast is not wiped afterwards.
        _coShow = null;
        doneCallback?.Invoke();
    }

    private void Place(Vector2 from, Vector2 to, float t, float alpha)
    {
        // The curve shapes just the movement; alpha arrives already linear in time. The clamp
        // keeps an overshooting curve from carrying the toast past either end.
        float k = Mathf.Clamp01(_curve.Evaluate(t / MoveTime));
        Set(from + (to - from) * k, alpha);
    }

    private void Set(Vector2 pos, float alpha)
    {
        if (_rtfSelf is not null) _rtfSelf.AnchoredPosition = pos;
        if (_canvasGroup is not null) _canvasGroup.Alpha = alpha;
    }
}
