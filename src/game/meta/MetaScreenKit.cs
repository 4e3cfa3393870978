using Engine;
using Engine.UI;
using Quillmark.Localize;

namespace Vellicor;

/// <summary>
/// Shared pieces of the meta screens' templates: the animator of a popup that fades its dimmer and
/// springs its card in ("Show") and out ("Hide"), and the raised pill of a small banner.
/// </summary>
internal static class MetaScreenKit
{
    public const string Show = "Show";
    public const string Hide = "Hide";
    public const string Idle = "Idle";

    /// <summary>
    /// An animator on <paramref name="root"/> whose clips fade the root's canvas group and scale the
    /// child at <paramref name="cardPath"/>; states "Idle" (hidden, the default), "Show" and "Hide".
    /// </summary>
    public static Animator PopupAnimator(GameObject root, string cardPath, float showTime = 0.35f, float hideTime = 0.25f)
    {
        AnimationClip idle = new AnimationClip(Idle)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f))
            .AnimateScale(cardPath, (0f, new Vector3(0.6f, 0.6f, 1f)));
        AnimationClip show = new AnimationClip(Show)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 0f), (showTime * 0.6f, 1f))
            .AnimateScale(cardPath, (0f, new Vector3(0.6f, 0.6f, 1f)), (showTime * 0.7f, new Vector3(1.06f, 1.06f, 1f)), (showTime, Vector3.One));
        AnimationClip hide = new AnimationClip(Hide)
            .AnimateFloat<CanvasGroup>("", nameof(CanvasGroup.Alpha), (0f, 1f), (hideTime, 0f))
            .AnimateScale(cardPath, (0f, Vector3.One), (hideTime * 0.3f, new Vector3(1.04f, 1.04f, 1f)), (hideTime, new Vector3(0.7f, 0.7f, 1f)));
        var controller = new AnimatorController(root.Name);
        controller.AddState(Idle, idle, isDefault: true);
        controller.AddState(Show, show);
        controller.AddState(Hide, hide);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Whether the animator is in <paramref name="state"/> and has played it to its end.</summary>
    public static bool IsFinished(Animator? animator, string state)
    {
        if (animator is null || !EngineObject.IsAlive(animator)) return true;
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(state) && info.NormalizedTime >= 1f;
    }

    /// <summary>A label with the game's outlined look.</summary>
    public static Label Title(Transform parent, string text, float size, Color color, Color outline)
    {
        Label l = UiFactory.Label(parent, text, size, color);
        l.AutoSize = true;
        l.MaxSize = size;
        l.MinSize = size * 0.5f;
        l.Wrap = false;
        l.OutlineWidth = 3f;
        l.OutlineColor = outline;
        return l;
    }

    /// <summary>
    /// A player's or rival's name in a ranking row, named <paramref name="nodeName"/>: shown as typed, never
    /// read as markup, on one line that shrinks to fit down to 26 px, with a thin dark outline.
    /// </summary>
    public static Label Nickname(Transform parent, string nodeName, float size)
    {
        Label name = UiFactory.Label(parent, "Name", size, Color.White, TextAnchor.MiddleLeft);
        name.GameObject.Name = nodeName;
        name.RichText = false;
        name.Wrap = false;
        name.AutoSize = true;
        name.MaxSize = size;
        name.MinSize = 26f;
        name.OutlineWidth = 2f;
        name.OutlineColor = UiPalette.TextDark.WithAlpha(0.8f);
        return name;
    }

    /// <summary>Keeps the label in the current language: its text by key, its font by the language.</summary>
    public static Label Localised(Label label, string key)
    {
        LocaleInfo.Attach(label, key);
        if (label.GameObject.GetComponent<FontChangeListener>() is null) FontChangeListener.Attach(label, "Default");
        return label;
    }

    /// <summary>Keeps the label in the current language as keyed words in a row with a fixed ending.</summary>
    public static Label LocalisedWords(Label label, string ending, params string[] keys)
    {
        LocaleWords.Attach(label, ending, keys);
        if (label.GameObject.GetComponent<FontChangeListener>() is null) FontChangeListener.Attach(label, "Default");
        return label;
    }
}
