using System.Collections;
using Engine;
using Engine.UI;

namespace Vellicor.UI;

/// <summary>
/// The "Show" / "Hide" / "Idle" transitions of an animated popup: one sequence at a time, input off
/// while a transition plays, and a time limit so a state that never reports its end cannot lock the
/// popup. The popup owns one and forwards its show, hide and disable to it.
/// </summary>
public sealed class PopupSequence
{
    public const string ANI_SHOW = "Show";
    public const string ANI_HIDE = "Hide";
    public const string ANI_IDLE = "Idle";

    /// <summary>Seconds after which a transition counts as finished even if its state never reports an end.</summary>
    public const float TRANSITION_TIME_LIMIT = 3f;

    private readonly Behaviour _owner;
    private CanvasGroup? _canvasGroup;
    private Animator? _animator;
    private Coroutine? _running;

    public PopupSequence(Behaviour owner) => _owner = owner;

    public bool IsRunning => _running is not null;
    public bool IsInputOn => _canvasGroup is { Interactable: true, BlocksRaycasts: true };

    /// <summary>Takes the popup's canvas group and animator (at its wake).</summary>
    public void Bind(CanvasGroup? canvasGroup, Animator? animator)
    {
        _canvasGroup = canvasGroup;
        _animator = animator;
    }

    // Routines end with the object; a sequence cut off that way must not lock the popup.
    public void OnDisable() => _running = null;

    public void Show()
    {
        if (_running is not null || !_owner.GameObject.ActiveInHierarchy) return;
        _running = _owner.StartCoroutine(Co_Show());
    }

    /// <summary>
    /// Runs the hide sequence and then <paramref name="onHidden"/>, or with <paramref name="immediate"/>
    /// jumps to "Idle" with input off at once, without the callback. An immediate hide also ends a
    /// running show, so an opening popup can never turn its input back on once it is gone.
    /// </summary>
    public void Hide(bool immediate, Action? onHidden = null)
    {
        if (immediate)
        {
            if (_running is not null)
            {
                _owner.StopCoroutine(_running);
                _running = null;
            }
            _animator?.Play(ANI_IDLE, 0, 0f);
            SetInput(false);
            return;
        }
        if (_running is not null || !_owner.GameObject.ActiveInHierarchy) return;
        _running = _owner.StartCoroutine(Co_Hide(onHidden));
    }

    private IEnumerator Co_Show()
    {
        _animator?.Play(ANI_SHOW, 0, 0f);
        yield return null;
        yield return WaitForState(ANI_SHOW);
        SetInput(true);
        _running = null;
    }

    private IEnumerator Co_Hide(Action? onHidden)
    {
        _animator?.Play(ANI_HIDE, 0, 0f);
        yield return null;
        SetInput(false);
        yield return WaitForState(ANI_HIDE);
        _running = null;
        onHidden?.Invoke();
    }

    private IEnumerator WaitForState(string state)
    {
        float started = Time.UnscaledTime;
        while (!MetaScreenKit.IsFinished(_animator, state) && Time.UnscaledTime - started < TRANSITION_TIME_LIMIT)
            yield return null;
    }

    private void SetInput(bool on)
    {
        if (_canvasGroup is null) return;
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }
}
