/*
 * Shows a lobby banner that counts down to an ad, following a countdown instance handed in from
 * outside. RegisterTemplate puts BuildTemplate under the manager's view path; a clone binds its
 * nodes when it wakes, and Init then gives it the countdown. From there Update polls the countdown
 * and drives the animator through one integer parameter, which picks the clip that fades and
 * scales the banner. Node names, the parameter name and the EState numbers link the template to
 * the running view, so they must change together.
 */
using Engine;
using Engine.UI;
using Quillmark.Util;
using F = Engine.UI.UiFactory;

namespace Vellicor.InterstitialAds;

/// <summary>The countdown view's nodes, bound from its template by name when it wakes.</summary>
public abstract class LobbyInterstitialCountdownView_Base : Behaviour
{
#pragma warning disable CS0649
    /// <summary>
    /// Bound by name, so these two fields depend on the nodes BuildTemplate calls "Rect" and
    /// "Text"; renaming either side alone breaks the link.
    /// </summary>
    protected Animator? AMT_Rect;
    protected Label? TMP_Text;
#pragma warning restore CS0649

    protected override void Awake() => NodeBinder.Bind(this, Transform);
}

/// <summary>
/// The lobby's "ADS IN 3" banner: shown while the idle countdown counts, hidden otherwise. It never
/// takes a press, so the lobby under it stays usable (and any touch rewinds the countdown anyway).
/// </summary>
public sealed class LobbyInterstitialCountdownView : LobbyInterstitialCountdownView_Base
{
    /// <summary>
    /// The numbers are written to the animator as they are and compared in its transitions.
    /// </summary>
    public enum EState
    {
        Default = 0,
        Show = 1,
        Hide = 2,
    }

    public const string StateParameter = "iState";
    public const string TextFormat = "ADS IN {0}";

    private static readonly LogClassPrinter _log = new("LobbyInterstitialCountdownView", "689120");

    private ICountdownInst? _inst;
    /// <summary>
    /// The number last drawn; -1 means none, so the first number of a countdown counts as new and
    /// pops.
    /// </summary>
    private int _lastShown = -1;

    public ICountdownInst? Instance => _inst;
    public string Text => TMP_Text?.Text ?? string.Empty;
    /// <summary>
    /// Reads back the state last asked of the animator, which can run ahead of the clip still
    /// playing.
    /// </summary>
    public EState ShownState => AMT_Rect is null ? EState.Default : (EState)AMT_Rect.GetInteger(StateParameter);

    // Cloning resets the root's placement; the canvas fits itself to the screen again before it draws.
    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// Without an instance Update returns at once, so a fresh view rests in Default at alpha 0.
    /// </summary>
    public void Init(ICountdownInst? inst)
    {
        if (inst is null) _log.Warning(nameof(Init), "no countdown instance; the view stays hidden.");
        _inst = inst;
    }

    protected override void Update()
    {
        if (_inst is null) return;
        if (_inst.CurState != CountdownInst.EState.Countdown)
        {
            AMT_Rect?.SetInteger(StateParameter, (int)EState.Hide);
            // Forgets the number, so a later countdown that starts on the same one, say 3 after 3,
            // pops again.
            _lastShown = -1;
            return;
        }
        // Set before the label is checked, so the banner appears even if no label was bound.
        AMT_Rect?.SetInteger(StateParameter, (int)EState.Show);
        int n = _inst.Countdown;
        if (TMP_Text is null) return;
        TMP_Text.Text = string.Format(TextFormat, n);
        // Each new number pops a little, then settles.
        Transform t = TMP_Text.Transform;
        if (n != _lastShown)
        {
            _lastShown = n;
            // The settling starts on the next frame, so the full 1.25 is drawn once. At 60 frames
            // a second each step then covers 12/60 = 0.2 of the gap: 1.25, 1.2, 1.16. Unscaled
            // time keeps this going while the game's time scale is zero, and the clamp stops a
            // long frame from overshooting.
            t.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        }
        else t.LocalScale = Vector3.Lerp(t.LocalScale, Vector3.One, Mathf.Clamp01(Time.UnscaledDeltaTime * 12f));
    }

    /// <summary>Registers the view's template unless one is there; <paramref name="replace"/> puts this one back over another.</summary>
    public static void RegisterTemplate(bool replace = false)
    {
        if (!replace && Resources.HasTemplate(LobbyInterstitalManager.VIEW_PATH)) return;
        Resources.RegisterTemplate(LobbyInterstitalManager.VIEW_PATH, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        Canvas canvas = F.Canvas("LobbyInterstitialCountdownView", sortOrder: 150);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;

        RectTransform rect = F.Node("Rect", canvas.Transform);
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(560f, 132f));
        // The group sits on the same node as the animator, because the clips below address it with
        // an empty path.
        CanvasGroup group = rect.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Starts at zero so nothing shows before the animator applies its first pose.
        group.Alpha = 0f;

        // The rounding of 66 is half the 132 height, which makes the ends full half circles;
        // change both together, and the edge's outline too.
        Image pill = F.Panel(rect, "Pill", UiPalette.Inset.WithAlpha(0.92f), 66);
        pill.RaycastTarget = false;
        pill.Stretch();
        Image edge = F.Image(pill.Transform, "Edge", GamePalette.Gold, UiSprites.RoundedOutline(66, 6));
        edge.RaycastTarget = false;
        edge.Stretch();

        Image badge = F.Image(rect, "Badge", GamePalette.Jam, UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(100f, 100f));
        Image icon = F.Icon(badge.Transform, UiIcon.Video, 58f);
        icon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 58f));

        Label text = MetaScreenKit.Title(rect, "ADS IN 3", 64f, GamePalette.Gold, UiPalette.TextDark);
        text.GameObject.Name = "Text";
        // The wide first inset keeps the words clear of the badge.
        text.Stretch(130f, 8f, 30f, 8f);

        AnimationClip idle = new AnimationClip("Default")
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f));
        AnimationClip show = new AnimationClip("Show")
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (0.18f, 1f))
            .AnimateScale("", (0f, new Vector3(0.7f, 0.7f, 1f)), (0.18f, new Vector3(1.06f, 1.06f, 1f)), (0.28f, Vector3.One));
        AnimationClip hide = new AnimationClip("Hide")
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 1f), (0.18f, 0f))
            .AnimateScale("", (0f, Vector3.One), (0.18f, new Vector3(0.85f, 0.85f, 1f)));
        var controller = new AnimatorController("LobbyInterstitialCountdownView");
        controller.AddInt(StateParameter);
        AnimatorState sDefault = controller.AddState("Default", idle, isDefault: true);
        AnimatorState sShow = controller.AddState("Show", show);
        AnimatorState sHide = controller.AddState("Hide", hide);
        // Each transition tests a different value of the one parameter, so no two can match at
        // once and any state can be left directly.
        controller.AddAnyStateTransition(sShow).WhenInt(StateParameter, (int)EState.Show);
        controller.AddAnyStateTransition(sHide).WhenInt(StateParameter, (int)EState.Hide);
        controller.AddAnyStateTransition(sDefault).WhenInt(StateParameter, (int)EState.Default);
        Animator animator = rect.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        // Added after the nodes are built, so whatever Awake binds already exists.
        root.AddComponent<LobbyInterstitialCountdownView>();
        return root;
    }
}
