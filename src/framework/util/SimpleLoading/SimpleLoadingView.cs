/*
 * Runs the two faces of the loading overlay from flags, coroutines and one stored callback.
 * SimpleLoading calls Init once on a fresh clone, then the show and hide methods. A full-screen
 * change flips its flag first, stops any running fade through StopFade, stores the new callback
 * and starts Co_ChangeFullScreenAlpha, which clears the fade state and reports the end. The
 * partial face switches at once and only its icon runs as a coroutine. The two visibility flags
 * are never both true, though a full-screen face still fading out already counts as hidden.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>
/// The loading overlay: a full-screen face that fades in and out and reports each fade's end, and a
/// partial face with a spinning icon shown and hidden at once. The full-screen face wins.
/// </summary>
public sealed class SimpleLoadingView : Behaviour
{
    /// <summary>One face of the overlay, wired by the template.</summary>
    public sealed class ScreenInfo : ICloneOnInstantiate
    {
        public GameObject? Self;
        public CanvasGroup? CanvasGroup;
        public Image? Dimd;
        public Image? Thumbnail;
        public RectTransform? ThumbnailRtf;

        /// <summary>
        /// Passes each reference through remap so that a cloned view works on its own objects
        /// instead of the template's. A field added to ScreenInfo must be added here too, or clones
        /// will have it empty.
        /// </summary>
        object ICloneOnInstantiate.CloneFor(Func<object?, object?> remap) => new ScreenInfo
        {
            Self = (GameObject?)remap(Self),
            CanvasGroup = (CanvasGroup?)remap(CanvasGroup),
            Dimd = (Image?)remap(Dimd),
            Thumbnail = (Image?)remap(Thumbnail),
            ThumbnailRtf = (RectTransform?)remap(ThumbnailRtf),
        };
    }

    private const float DefaultDuration = 0.25f;

    private ScreenInfo _fullOfScreen = new();
    private ScreenInfo _partsOfScreen = new();
    private SimpleLoadingSettings? _settings;
    /// <summary>
    /// Belongs to the fade now running; it is taken out and cleared before it is invoked, so one
    /// fade cannot report twice.
    /// </summary>
    private Action? _doneCallback_fullOfScreen;
    private Coroutine? _coFullOfScreen;
    private Coroutine? _coPartsOfScreen;
    private float _rotZ_partsOfScreenIcon;

    /// <summary>
    /// Null becomes an empty face, so the code below checks only the members of a face and not the
    /// face itself.
    /// </summary>
    public ScreenInfo FullOfScreenFace { get => _fullOfScreen; set => _fullOfScreen = value ?? new ScreenInfo(); }
    public ScreenInfo PartsOfScreenFace { get => _partsOfScreen; set => _partsOfScreen = value ?? new ScreenInfo(); }

    public bool IsVisibleFullOfScreen { get; private set; }
    public bool IsVisiblePartsOfScreen { get; private set; }

    /// <summary>The icon's current angle about the screen's normal, in degrees (0 up to 360).</summary>
    public float IconAngle => _rotZ_partsOfScreenIcon;

    public bool IsFading => _coFullOfScreen is not null;

    /// <summary>
    /// Leaves both faces inactive and the full-screen one at alpha 0, so the first fade starts from
    /// nothing. Null settings keep the template's colours.
    /// </summary>
    public void Init(SimpleLoadingSettings? settings)
    {
        _settings = settings;
        if (_fullOfScreen.CanvasGroup is { } g) g.Alpha = 0f;
        _fullOfScreen.Self?.SetActive(true);
        SimpleLoadingSettings.FullOfScreen? full = settings?.FullOfScreenInfo;
        if (_fullOfScreen.Thumbnail is { } thumb)
        {
            if (full?.Thumbnail is { } sprite)
            {
                thumb.GameObject.SetActive(true);
                thumb.Sprite = sprite;
            }
            else thumb.GameObject.SetActive(false);
        }
        _fullOfScreen.Self?.SetActive(false);
        if (full is not null && _fullOfScreen.Dimd is { } fd) fd.Color = full.DimdColor;

        _partsOfScreen.Self?.SetActive(true);
        if (settings?.PartsOfScreenInfo is { } parts)
        {
            if (_partsOfScreen.Dimd is { } pd) pd.Color = parts.DimdColor;
            if (parts.LoadingIcon is { } icon && _partsOfScreen.Thumbnail is { } pt) pt.Sprite = icon;
        }
        _partsOfScreen.Self?.SetActive(false);
    }

    public void ShowFullOfScreen(Action? doneCallback)
    {
        // Must come before the full-screen flag is set, because HidePartsOfScreen does nothing
        // while that flag is true.
        if (IsVisiblePartsOfScreen) HidePartsOfScreen();
        // Already shown or still fading in: the caller is answered at once, and the running fade
        // keeps its own callback.
        if (IsVisibleFullOfScreen)
        {
            doneCallback?.Invoke();
            return;
        }
        IsVisibleFullOfScreen = true;
        // Has to precede storing the new callback, since StopFade invokes whatever callback is
        // stored.
        StopFade();
        _fullOfScreen.Self?.SetActive(true);
        _doneCallback_fullOfScreen = doneCallback;
        float duration = _settings?.FullOfScreenInfo?.Duration_show ?? DefaultDuration;
        StartFade(true, duration);
    }

    public void HideFullOfScreen(Action? doneCallback)
    {
        // The flag drops when a fade-out starts, so a second hide during that fade is answered at
        // once rather than at its end.
        if (!IsVisibleFullOfScreen)
        {
            doneCallback?.Invoke();
            return;
        }
        IsVisibleFullOfScreen = false;
        StopFade();
        _doneCallback_fullOfScreen = doneCallback;
        float duration = _settings?.FullOfScreenInfo?.Duration_hide ?? DefaultDuration;
        StartFade(false, duration);
    }

    public void ShowPartsOfScreen()
    {
        if (IsVisibleFullOfScreen || IsVisiblePartsOfScreen) return;
        IsVisiblePartsOfScreen = true;
        _partsOfScreen.Self?.SetActive(true);
        // Each show starts the icon upright and at normal scale, whatever the last routine left
        // behind.
        _rotZ_partsOfScreenIcon = 0f;
        if (_partsOfScreen.ThumbnailRtf is { } rtf)
        {
            rtf.LocalScale = Vector3.One;
            rtf.LocalRotation = Quaternion.Identity;
        }
        // With no partial settings the face is still shown, but its icon stands still.
        if (_settings?.PartsOfScreenInfo is not { } parts) return;
        IEnumerator? routine = parts.DirectingStyle switch
        {
            EPartsOfScreenIconDirectingStyle.Rotation => Co_PartsOfScreenIconDirecting_Rotation(),
            EPartsOfScreenIconDirectingStyle.HeartBeat => Co_PartsOfScreenIconDirecting_HeartBeat(),
            _ => null,
        };
        if (routine is not null) _coPartsOfScreen = StartCoroutine(routine);
    }

    public void HidePartsOfScreen()
    {
        // While the full-screen face is up there is nothing to hide, as showing it has already
        // hidden this one.
        if (IsVisibleFullOfScreen || !IsVisiblePartsOfScreen) return;
        IsVisiblePartsOfScreen = false;
        // The rotation routine loops without end, so this is what stops it.
        if (_coPartsOfScreen is not null) StopCoroutine(_coPartsOfScreen);
        _coPartsOfScreen = null;
        _partsOfScreen.Self?.SetActive(false);
    }

    /// <summary>
    /// Ends a running fade where it stands and runs its callback early, so code waiting on an
    /// interrupted fade is still answered. The alpha stays as it is and the next fade continues
    /// from it.
    /// </summary>
    private void StopFade()
    {
        if (_coFullOfScreen is null) return;
        StopCoroutine(_coFullOfScreen);
        _coFullOfScreen = null;
        Action? pending = _doneCallback_fullOfScreen;
        _doneCallback_fullOfScreen = null;
        pending?.Invoke();
    }

    private void StartFade(bool isShow, float duration)
    {
        // Set before StartCoroutine because the routine may clear it during that call. Otherwise
        // the assignment below would store a finished coroutine and IsFading would stay true.
        _fading = true;
        Coroutine c = StartCoroutine(Co_ChangeFullScreenAlpha(isShow, duration));
        // A fade of no length has already finished inside StartCoroutine.
        _coFullOfScreen = _fading ? c : null;
    }

    /// <summary>
    /// Tells StartFade whether the routine has already ended. A fade cut off by StopFade leaves it
    /// true, so IsFading looks at the coroutine field instead.
    /// </summary>
    private bool _fading;

    public IEnumerator Co_ChangeFullScreenAlpha(bool isShow, float duration)
    {
        if (isShow) _fullOfScreen.Self?.SetActive(true);
        CanvasGroup? group = _fullOfScreen.CanvasGroup;
        // Starting from the current alpha avoids a jump when a fade is reversed. A hide that
        // begins at 0.4 is at 0.4 + 0.5 * -0.4 = 0.2 halfway, and still takes its full duration.
        float begin = group?.Alpha ?? 0f;
        float end = isShow ? 1f : 0f;
        float dist = end - begin;
        // A duration of zero or less skips the loop, and with it the division. With 0.25 seconds
        // and frames of 0.1, a show from 0 writes 0, 0.4 and 0.8 before the timer passes the end.
        for (float timer = 0f; timer < duration; timer += Time.DeltaTime)
        {
            if (group is not null) group.Alpha = begin + timer / duration * dist;
            yield return null;
        }
        // The loop stops short of the end value, so it is written exactly here.
        if (group is not null) group.Alpha = end;
        // Cleared before the callback runs, so a callback that reads IsFading gets false.
        _coFullOfScreen = null;
        _fading = false;
        // Only a finished fade-out switches the face off, which also takes its press-catching
        // layer away.
        if (!isShow) _fullOfScreen.Self?.SetActive(false);
        Action? done = _doneCallback_fullOfScreen;
        _doneCallback_fullOfScreen = null;
        done?.Invoke();
    }

    public IEnumerator Co_PartsOfScreenIconDirecting_Rotation()
    {
        // Read once per show, so a changed speed applies from the next show.
        float speed = _settings?.PartsOfScreenInfo?.DirectingSpeed ?? 1f;
        RectTransform? rtf = _partsOfScreen.ThumbnailRtf;
        if (rtf is null) yield break;
        while (true)
        {
            // The angle counts down: at speed 1, a frame of 0.25 seconds takes 0 to -90, which
            // wraps to 270.
            _rotZ_partsOfScreenIcon = WrapAngle(_rotZ_partsOfScreenIcon - Time.DeltaTime * speed * 360f);
            rtf.LocalRotation = Quaternion.Euler(0f, 0f, _rotZ_partsOfScreenIcon);
            yield return null;
        }
    }

    /// <summary>Brings an angle into [0, 360) from either side, so a long spin never loses precision.</summary>
    public static float WrapAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0f;
        // The remainder keeps the sign of its input: 730 gives 10, while -90 stays -90 and needs
        // the turn added below.
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 once 360 is added, so it is
        // turned into 0 to keep the upper bound exclusive.
        return a >= 360f ? 0f : a;
    }

    public IEnumerator Co_PartsOfScreenIconDirecting_HeartBeat()
    {
        yield return null;
    }
}
