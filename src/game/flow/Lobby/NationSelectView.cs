using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>The node bindings of one flag of the nation picker.</summary>
public class NationSelectButton_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_B;
    protected GameObject? GO_Selected;
#pragma warning restore CS0649
}

/// <summary>One flag of the nation picker: a flag button and its selection mark.</summary>
public sealed class NationSelectButton : NationSelectButton_Base
{
    public const float BOUNCE_SCALE = 1.1f;
    public const float BOUNCE_TIME = 0.1f;

    private AnimationCurve? _bounceCurve;
    private Action? _onClick;
    private Coroutine? _bounce;
    private Vector3 _restScale = Vector3.One;

    public AnimationCurve? BounceCurve { get => _bounceCurve; set => _bounceCurve = value; }

    public Sprite? Icon => BTN_B?.GetComponent<Image>()?.Sprite;
    public bool IsChecked => GO_Selected?.ActiveSelf ?? false;
    public bool IsBouncing => _bounce is not null;

    public void Init(Sprite? icon, Action? onClick)
    {
        if (BTN_B?.GetComponent<Image>() is { } img)
        {
            img.Sprite = icon;
            // Without a flag the button stays a plain card rather than a white block.
            img.Color = icon is null ? UiPalette.PanelEdge : Color.White;
        }
        _onClick = onClick;
        _restScale = Transform.LocalScale;
        Check(false);
    }

    public void Check(bool value)
    {
        if (GO_Selected is not null && GO_Selected.ActiveSelf != value) GO_Selected.SetActive(value);
    }

    /// <summary>
    /// One quick bounce to 1.1 times the resting size and back. A bounce that is still running is
    /// cut and the size put back first, so quick presses never leave the flag larger each time.
    /// </summary>
    public void Bounce()
    {
        if (_bounce is not null)
        {
            StopCoroutine(_bounce);
            _bounce = null;
        }
        Transform.LocalScale = _restScale;
        if (!GameObject.ActiveInHierarchy) return;
        _bounce = StartCoroutine(Co_Bounce());
    }

    private IEnumerator Co_Bounce()
    {
        yield return CommonExtension.Co_Bounce(Transform, _restScale * BOUNCE_SCALE, _bounceCurve, BOUNCE_TIME, false);
        Transform.LocalScale = _restScale;
        _bounce = null;
    }

    protected override void OnDisable()
    {
        _bounce = null;
        Transform.LocalScale = _restScale;
    }

    public override void OnButtonEvent(Button button)
    {
        if (button != BTN_B || button is null) return;
        OverlaySound.Click();
        Check(true);
        _onClick?.Invoke();
    }
}

/// <summary>The node bindings of the nation picker.</summary>
public class NationSelectView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Close;
    protected RectTransform? RTF_Content;
    protected RectTransform? RTF_Viewport;
#pragma warning restore CS0649
}

/// <summary>
/// The nation picker: a scrolled grid of flags, three to a row. Choosing a flag reports its row and
/// moves the selection mark; the picker stays open until its close button. Show and hide run as one
/// sequence at a time, with input off while a transition plays.
/// </summary>
public sealed class NationSelectView : NationSelectView_Base
{
    public const string ANI_SHOW = PopupSequence.ANI_SHOW;
    public const string ANI_HIDE = PopupSequence.ANI_HIDE;
    public const string ANI_IDLE = PopupSequence.ANI_IDLE;
    public const int CELL_COUNT_X = 3;
    public const float CELL_HEIGHT = 110f;
    public const string PATH_BUTTON = "Nation/NationSelectButton";

    private readonly Dictionary<NationSelectButton, NationData> _buttonDict = new();
    private readonly List<NationSelectButton> _buttons = new();
    private PopupSequence? _sequence;
    private bool _initiated;
    private Action<NationData>? _onSelect;

    public bool Initiated => _initiated;
    private PopupSequence Sequence => _sequence ??= new PopupSequence(this);
    public bool IsSequenceRunning => Sequence.IsRunning;
    public bool IsInputOn => Sequence.IsInputOn;
    public IReadOnlyList<NationSelectButton> Buttons => _buttons;
    public float ContentHeight => RTF_Content?.SizeDelta.y ?? 0f;

    public NationData? RowOf(NationSelectButton button) => _buttonDict.GetValueOrDefault(button);

    protected override void Awake()
    {
        base.Awake();
        Sequence.Bind(GetComponent<CanvasGroup>(), GetComponent<Animator>());
    }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    protected override void OnDisable() => Sequence.OnDisable();

    /// <summary>Builds the flags once; later calls change nothing, their <paramref name="onSelect"/> included.</summary>
    public void Init(List<NationData>? nationList, int userNationCode, Action<NationData>? onSelect)
    {
        if (_initiated) return;
        _onSelect = onSelect;
        int count = 0;
        if (nationList is not null && RTF_Content is not null)
        {
            foreach (NationData row in nationList)
            {
                if (row is null) continue;
                Sprite? flag = Resources.Load<Sprite>(NationFlags.PREFIX + row.code_string);
                NationSelectButton? button = ObjectUtil.LoadAndInstantiate<NationSelectButton>(PATH_BUTTON, RTF_Content);
                if (button is null)
                {
                    Log.Error(PATH_BUTTON + "에 프리팹이 없습니다.");
                    break;
                }
                NationData captured = row;
                NationSelectButton capturedButton = button;
                button.Init(flag, () => Select(capturedButton, captured));
                _buttonDict[button] = row;
                _buttons.Add(button);
                count++;
                if (row.code_int == userNationCode)
                {
                    button.Check(true);
                    onSelect?.Invoke(row);
                }
            }
        }
        if (RTF_Content is not null)
        {
            int rows = (count + CELL_COUNT_X - 1) / CELL_COUNT_X;
            Vector2 size = RTF_Content.SizeDelta;
            RTF_Content.SizeDelta = new Vector2(size.x, size.y + CELL_HEIGHT * rows);
        }
        _initiated = true;
        Hide(true);
    }

    private void Select(NationSelectButton pressed, NationData row)
    {
        _onSelect?.Invoke(row);
        foreach (NationSelectButton b in _buttons) b.Check(false);
        pressed.Check(true);
        pressed.Bounce();
    }

    public void Show()
    {
        Sequence.Show();
    }

    /// <summary>
    /// Runs the hide sequence, or with <paramref name="immediate"/> jumps to "Idle" with input off at
    /// once. An immediate hide also ends a running sequence, so a show that was still opening can
    /// never turn the input of the now invisible picker back on.
    /// </summary>
    public void Hide(bool immediate) => Sequence.Hide(immediate);

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Close) return;
        if (Sequence.IsRunning) return;
        OverlaySound.Click();
        Hide(false);
    }
}
