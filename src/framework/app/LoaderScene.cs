using Engine;
using Engine.UI;
using Orrindale.UpdateNotify.UI;

namespace Quillmark.Core;

/// <summary>
/// Builds the first scene: the application object and the loading screen (maker's logo, or the
/// maker's and the partner's, then the loading bar with its gauge and a loading picture).
/// </summary>
public static class LoaderScene
{
    public const int SceneIndex = 0;

    private static readonly Color Backdrop = Color.FromHex("#10142E");
    private static readonly Color BrandInk = Color.FromHex("#FFF4D6");

    /// <summary>
    /// The pictures the loading bar shows one of, made when the scene is built. The framework has no
    /// art of its own to show: the game supplies its pictures when it wires itself in.
    /// </summary>
    public static Func<IReadOnlyList<Sprite?>> LoadingPictures { get; set; } = Array.Empty<Sprite?>;

    /// <summary>The loading screen's canvas order.</summary>
    public const int SortOrder = 880;

    public static void Build()
    {
        UpdateNotifyPopupView.RegisterTemplate();

        new GameObject("App").AddComponent<App>();

        // Above the game scene's own screens (its fade from black starts while the loading screen is up),
        // below the update notice that may open over it.
        Canvas canvas = UiFactory.Canvas("Loader", sortOrder: SortOrder);
        Transform root = canvas.Transform;
        Loader loader = canvas.GameObject.AddComponent<Loader>();

        Image bg = UiFactory.Image(root, "Background", Backdrop);
        bg.Stretch();
        Image glow = UiFactory.Image(root, "Glow", new Color(0.22f, 0.3f, 0.62f, 0.35f), UiSprites.Circle);
        glow.RaycastTarget = false;
        glow.Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(1500f, 1500f));

        // Maker's logo alone.
        RectTransform only = UiFactory.Node("LogoQuillmarkOnly", root);
        only.Stretch();
        loader._logoQuillmarkOnly._canvasGroup = only.GameObject.AddComponent<CanvasGroup>();
        loader._logoQuillmarkOnly._quillmark = MakerLogo(only, new Vector2(0f, 120f), 1f);

        // Maker's logo beside the partner's.
        RectTransform both = UiFactory.Node("LogoWithPartner", root);
        both.Stretch();
        loader._logoWithParnter._canvasGroup = both.GameObject.AddComponent<CanvasGroup>();
        loader._logoWithParnter._quillmark = MakerLogo(both, new Vector2(-230f, 120f), 0.7f);
        loader._logoWithParnter._partner = PartnerLogo(both, new Vector2(230f, 120f));
        both.GameObject.SetActive(false);

        // The bar, shown once the logos have faded.
        RectTransform bar = UiFactory.Node("Bar", root);
        bar.Stretch();
        Label brand = UiFactory.Label(bar, "VELLICOR", 150f, BrandInk);
        brand.OutlineWidth = 4f;
        brand.OutlineColor = UiPalette.Darken(UiPalette.Purple, 0.5f);
        brand.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(1000f, 200f));
        Image picture = UiFactory.Image(bar, "LoadingMessage", Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(360f, 360f));
        loader._loadingMessage = picture;
        loader._loadingMessageSprites.AddRange(LoadingPictures());
        loader._loadingMessageSprites_kr.AddRange(loader._loadingMessageSprites);
        loader._loadingMessageSprites_jp.AddRange(loader._loadingMessageSprites);

        Image track = UiFactory.Panel(bar, "Track", UiPalette.Inset, radius: 30, shadow: false);
        var trackRt = (RectTransform)track.Transform;
        trackRt.Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(820f, 60f));
        Image gauge = UiFactory.Image(trackRt, "Gauge", UiPalette.Primary, UiSprites.RoundedRect(24));
        var gaugeRt = (RectTransform)gauge.Transform;
        gaugeRt.AnchorMin = new Vector2(0f, 0.5f);
        gaugeRt.AnchorMax = new Vector2(0f, 0.5f);
        gaugeRt.Pivot = new Vector2(0f, 0.5f);
        gaugeRt.AnchoredPosition = new Vector2(6f, 0f);
        gaugeRt.SizeDelta = new Vector2(808f, 48f);
        loader._loadingGauge = gaugeRt;
        bar.GameObject.AddComponent<CanvasGroup>();
        // The picture shows once the loader has picked one.
        picture.GameObject.SetActive(false);
        bar.GameObject.SetActive(false);
        loader._bar = bar.GameObject;

        // The notice for a start-up that stopped or stalls.
        Image error = UiFactory.Panel(root, "StartupError", UiPalette.RedDark);
        var errorRt = (RectTransform)error.Transform;
        errorRt.Place(new Vector2(0.5f, 0f), new Vector2(0f, 620f), new Vector2(960f, 330f));
        Label errorText = UiFactory.Label(errorRt, string.Empty, 38f, Color.White);
        errorText.Wrap = true;
        errorText.Stretch(40f, 30f, 40f, 30f);
        error.GameObject.SetActive(false);
        loader._errorPanel = error.GameObject;
        loader._errorText = errorText;
    }

    private static Loader.LogoInfo MakerLogo(Transform parent, Vector2 position, float scale)
    {
        RectTransform node = UiFactory.Node("Quillmark", parent);
        node.Place(new Vector2(0.5f, 0.5f), position, new Vector2(600f * scale, 600f * scale));

        Image badge = UiFactory.Image(node, "MainLogo", UiPalette.Accent, UiSprites.RoundedRect(60));
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f * scale), new Vector2(300f * scale, 300f * scale));
        Label q = UiFactory.Label(badge.Transform, "Q", 220f * scale, Color.White);
        q.OutlineWidth = 3f;
        q.OutlineColor = UiPalette.AccentDark;
        q.Stretch();

        Label name = UiFactory.Label(node, "QUILLMARK", 84f * scale, BrandInk);
        name.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -150f * scale), new Vector2(700f * scale, 110f * scale));
        Label sub = UiFactory.Label(node, "G A M E S", 40f * scale, UiPalette.TextMuted);
        sub.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -230f * scale), new Vector2(600f * scale, 60f * scale));

        return new Loader.LogoInfo { _animator = LogoAnimator(node), _mainLogo = badge };
    }

    private static Loader.LogoInfo PartnerLogo(Transform parent, Vector2 position)
    {
        RectTransform node = UiFactory.Node("Partner", parent);
        node.Place(new Vector2(0.5f, 0.5f), position, new Vector2(420f, 420f));
        Image main = UiFactory.Image(node, "MainLogo", Color.White);
        main.PreserveAspect = true;
        main.RaycastTarget = false;
        main.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 360f));
        return new Loader.LogoInfo { _animator = LogoAnimator(node), _mainLogo = main };
    }

    /// <summary>The "Logo" state: the logo pops in from a smaller size.</summary>
    private static Animator LogoAnimator(RectTransform node)
    {
        var idle = new AnimationClip("Idle").AnimateScale("", (0f, new Vector3(0.6f, 0.6f, 1f)));
        var logo = new AnimationClip("Logo").AnimateScale("",
            (0f, new Vector3(0.6f, 0.6f, 1f)), (0.35f, new Vector3(1.08f, 1.08f, 1f)), (0.55f, Vector3.One));
        var controller = new AnimatorController("Logo");
        controller.AddState("Idle", idle, isDefault: true);
        controller.AddState("Logo", logo);
        Animator animator = node.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
