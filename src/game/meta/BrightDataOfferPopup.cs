using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Util;
using F = Engine.UI.UiFactory;

namespace Vellicor;

/// <summary>
/// The opt-in offer: what the data SDK asks of the player and the coin bonus for agreeing, with an
/// agree and a decline button. It opens with "Show", closes with "Hide", ignores presses while a
/// transition runs, and answers once per opening. Only a device that supports the SDK would get it;
/// the lobby's bonus button reaches it through <see cref="BrightDataManager.Show"/>.
/// </summary>
public sealed class BrightDataOfferPopup : Behaviour
{
    public const string TemplatePath = "UI/BrightDataOfferPopup";
    public const string BonusFormat = "+{0}";

    private static readonly LogClassPrinter _log = new("BrightDataOfferPopup", "3a7bd5");

    // Nodes, filled from the template by name when the popup wakes.
#pragma warning disable CS0649
    private Animator? AMT_Self;
    private Button? BTN_Agree;
    private Button? BTN_Decline;
    private Label? TMP_Bonus;
#pragma warning restore CS0649
    private Coroutine? _transition;
    private bool _answered = true;

    /// <summary>The answer of one opening: true when the player agreed.</summary>
    public event Action<bool>? OnAnswer;

    public bool IsOpen { get; private set; }
    public bool IsOpenFromShop { get; private set; }
    public bool IsInTransition => _transition is not null;
    public int BonusCoins { get; private set; }

    public static void RegisterTemplate()
    {
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, BuildTemplate);
    }

    /// <summary>Makes the popup from its template, closed; null with an error line when it cannot be made.</summary>
    public static BrightDataOfferPopup? Create(Transform? parent = null)
    {
        RegisterTemplate();
        BrightDataOfferPopup? popup = ObjectUtil.LoadAndInstantiate<BrightDataOfferPopup>(TemplatePath, parent);
        if (popup is null) _log.Error(nameof(Create), "the offer popup could not be made from " + TemplatePath);
        return popup;
    }

    protected override void Awake()
    {
        NodeBinder.Bind(this, Transform);
        BTN_Agree?.OnClick.AddListener(() => Answer(true));
        BTN_Decline?.OnClick.AddListener(() => Answer(false));
        if (!IsOpen) GameObject.SetActive(false);
    }

    /// <summary>Opens the offer; a request while it is open or moving is ignored.</summary>
    public void Open(bool isOpenFromShop, int bonusCoins = 0)
    {
        if (IsOpen || IsInTransition) return;
        IsOpen = true;
        _answered = false;
        IsOpenFromShop = isOpenFromShop;
        BonusCoins = Math.Max(0, bonusCoins);
        if (TMP_Bonus is not null) TMP_Bonus.Text = string.Format(BonusFormat, BonusCoins);
        GameObject.SetActive(true);
        GetComponent<Canvas>()?.Fit(true);
        _transition = StartCoroutine(Co_Play(MetaScreenKit.Show, deactivateAfter: false));
    }

    /// <summary>A press of agree (true) or decline (false); the first handled press answers and closes.</summary>
    public void Answer(bool agreed)
    {
        if (!IsOpen || IsInTransition || _answered) return;
        _answered = true;
        IsOpen = false;
        _transition = StartCoroutine(Co_Play(MetaScreenKit.Hide, deactivateAfter: true));
        try { OnAnswer?.Invoke(agreed); }
        catch (Exception e)
        {
            Log.Exception(e);
            _log.Error(nameof(Answer), "the answer's listener threw.");
        }
    }

    private IEnumerator Co_Play(string state, bool deactivateAfter)
    {
        if (AMT_Self is not null)
        {
            AMT_Self.Play(state, 0, 0f);
            yield return null;
            while (!MetaScreenKit.IsFinished(AMT_Self, state)) yield return null;
        }
        _transition = null;
        if (deactivateAfter) GameObject.SetActive(false);
    }

    protected override void OnDisable() => _transition = null;

    private static GameObject BuildTemplate()
    {
        Canvas canvas = F.Canvas("BrightDataOfferPopup", sortOrder: 200);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;
        root.AddComponent<CanvasGroup>();

        Image dim = F.Image(canvas.Transform, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.72f), UiSprites.White);
        dim.Stretch();

        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(900f, 1120f));

        Image ribbon = F.Panel(cardRt, "Ribbon", UiPalette.Blue, 40, shadow: false);
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(700f, 130f));
        Label title = MetaScreenKit.Title(ribbon.Transform, "FREE COINS!", 70f, UiPalette.Text, UiPalette.BlueDark);
        title.Stretch(30f, 10f, 30f, 10f);

        // A glow behind the coin makes the reward the first thing the eye finds.
        Image glow = F.Image(cardRt, "Glow", GamePalette.GoldLight.WithAlpha(0.55f), UiSprites.Ring(10));
        glow.RaycastTarget = false;
        glow.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(300f, 300f));
        Image coin = F.Icon(cardRt, GameIcons.Coin, 210f);
        coin.Place(new Vector2(0.5f, 1f), new Vector2(0f, -185f), new Vector2(210f, 210f));

        Image pill = F.Image(cardRt, "BonusPill", UiPalette.Inset, UiSprites.RoundedRect(40));
        pill.Place(new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(360f, 100f));
        Label bonus = MetaScreenKit.Title(pill.Transform, "+0", 64f, GamePalette.Gold, UiPalette.TextDark);
        bonus.GameObject.Name = "Bonus";
        bonus.Stretch(20f, 4f, 20f, 4f);

        Label body = F.Label(cardRt, "Let the game use a little of your idle connection for public web research, "
            + "only on Wi-Fi and never with your personal data.\nYou can turn it off any time in Settings.",
            34f, UiPalette.TextMuted);
        body.LineSpacing = 1.15f;
        body.Place(new Vector2(0.5f, 1f), new Vector2(0f, -530f), new Vector2(780f, 240f));

        Button agree = F.Button(cardRt, "Agree", "AGREE", UiPalette.Primary, new Vector2(600f, 130f), UiIcon.Check, 56f);
        agree.Place(new Vector2(0.5f, 0f), new Vector2(0f, 175f), new Vector2(600f, 130f));
        Button decline = F.Button(cardRt, "Decline", "NO THANKS", UiPalette.PanelLight, new Vector2(420f, 96f), null, 40f);
        decline.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 96f));

        MetaScreenKit.PopupAnimator(root, "Card");
        root.AddComponent<BrightDataOfferPopup>();
        return root;
    }
}
