/*
 * Shows toast messages and a coin counter on one canvas, driven by a short script and two buttons.
 * FoundationDemo.Build lays out the screen, assembles the counter and the flying-coin effect,
 * joins them, and hands both the counter and the gift's position to FoundationDirector. The
 * director sends a toast and then a grant through the same methods the buttons call. A grant goes
 * through the shared User record: DemoCoinHUD listens for its coin change event, so the director
 * never sets the number on the label itself.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.UI;
using Quillmark.Util;
using Quillmark.Util.STM;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The foundation library on one screen: a toast that rises, holds and leaves; the frame-rate labels
/// (with --dev); and a coin counter that catches a burst of flying coins when 100 coins are granted.
/// </summary>
public sealed class FoundationDemo : IDemo
{
    public string Name => "foundation";
    public string Description => "toast message, frame-rate overlay (--dev) and the coin counter with flying coins";

    public void Build(DesktopContext context)
    {
        // The user record must be ready before the counter reads User.Coin on its first frame, and
        // the toast template must be registered before the director shows its first toast.
        User.Init();
        SimpleToastMessageTemplate.Register();
        FrameHelper.Init(true, 60);
        FrameHelper.Visible = context.Options.Dev;

        Canvas canvas = F.Canvas("FoundationCanvas");
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop);
        bg.Stretch();

        Label title = F.Label(canvas.Transform, "Foundation", 64f, UiPalette.Text);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(900f, 90f));
        Label hint = F.Label(canvas.Transform, "Open the gift for 100 coins", 38f, UiPalette.TextMuted);
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -350f), new Vector2(900f, 60f));

        Image gift = F.Panel(canvas.Transform, "Gift", UiPalette.PanelLight, 60);
        // The director keeps this transform and reads its position at each grant, so moving the
        // gift also moves the point the coins spread from.
        var giftRt = (RectTransform)gift.Transform;
        giftRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(300f, 300f));
        Image giftIcon = F.Icon(giftRt, GameIcons.Coin, 200f);
        giftIcon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));

        Button grant = F.Button(canvas.Transform, "BTN_Grant", "+100", UiPalette.Accent, new Vector2(360f, 124f), GameIcons.Coin, 52f);
        // The two buttons are 360 wide and centred at -200 and 200, so they span -380 to -20 and
        // 20 to 380, with a gap of 40 between them.
        grant.Place(new Vector2(0.5f, 0.5f), new Vector2(-200f, -220f), new Vector2(360f, 124f));
        Button toast = F.Button(canvas.Transform, "BTN_Toast", "TOAST", UiPalette.Blue, new Vector2(360f, 124f), null, 52f);
        toast.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, -220f), new Vector2(360f, 124f));

        DemoCoinHUD hud = BuildCounter(canvas.Transform, out RectTransform absorbPoint);
        CurrencyEffector fx = BuildEffector(canvas.Transform, absorbPoint);
        // The effect needs the absorb point that BuildCounter creates, so the counter comes first
        // and gets its effect afterwards. Only then is it switched on.
        hud.Fx = fx;
        hud.GameObject.SetActive(true);

        var director = canvas.GameObject.AddComponent<FoundationDirector>();
        director.Hud = hud;
        director.Gift = giftRt;
        grant.OnClick.AddListener(director.Grant);
        toast.OnClick.AddListener(director.Toast);
    }

    private static DemoCoinHUD BuildCounter(Transform parent, out RectTransform absorbPoint)
    {
        RectTransform root = F.Node("CoinHUD", parent);
        // The root stays inactive while its parts are added, so the counter does not go live with
        // its icon, label or effect still unset. Build activates it once Fx is assigned.
        root.GameObject.SetActive(false);
        root.Place(new Vector2(1f, 1f), new Vector2(-40f, -70f), new Vector2(420f, 110f));
        Image pill = F.Image(root, "Pill", UiPalette.Inset, UiSprites.RoundedRect(48));
        pill.Stretch();

        Image icon = F.Icon(root, GameIcons.Coin, 124f);
        var iconRt = (RectTransform)icon.Transform;
        iconRt.Place(new Vector2(0f, 0.5f), new Vector2(-24f, 2f), new Vector2(124f, 124f));
        // The pulse should grow from the middle of the icon, so the pivot moves to the centre. The
        // position changes with it to keep the icon in place: left edge -24 plus half of 124 gives
        // 38.
        iconRt.Pivot = new Vector2(0.5f, 0.5f);
        iconRt.AnchoredPosition = new Vector2(38f, 2f);
        AnimationPlayer pulse = icon.GameObject.AddComponent<AnimationPlayer>();
        pulse.PlayAutomatically = false;
        // The last key returns the scale to one, so a finished pulse leaves the icon at its normal
        // size.
        pulse.Clip = new AnimationClip("Pulse")
            .AnimateScale("", (0f, Vector3.One), (0.06f, new Vector3(1.28f, 1.28f, 1f)), (0.16f, Vector3.One));

        // As a child of the icon, this zero-sized point stays at the icon's centre when the
        // counter moves, and the flying coins head for it.
        absorbPoint = F.Node("AbsorbPoint", iconRt);
        absorbPoint.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        Label amount = F.Label(root, "0", 56f, UiPalette.Text, TextAnchor.MiddleLeft);
        amount.Wrap = false;
        amount.OutlineWidth = 3f;
        amount.OutlineColor = UiPalette.TextDark;
        // The left inset of 120 keeps the number clear of the icon, whose right edge lies at 38 +
        // 62 = 100.
        amount.Stretch(120f, 0f, 30f, 0f);

        DemoCoinHUD hud = root.GameObject.AddComponent<DemoCoinHUD>();
        hud.Icon = icon;
        hud.IconAnim = pulse;
        hud.ValueLabel = amount;
        return hud;
    }

    /// <summary>
    /// Uses the same coin icon as the counter, so the flying coins match the picture they land on;
    /// change both together.
    /// </summary>
    private static CurrencyEffector BuildEffector(Transform parent, RectTransform absorbPoint) =>
        CurrencyEffectorBuilder.Build(parent, "CoinFx", UiSprites.Icon(GameIcons.Coin), absorbPoint, new CurrencyFxLook
        {
            ParticleName = "CoinParticle",
            ParticleSize = 84f,
            ParticleCount = 40,
            SpreadOffset = new Vector2(0f, 60f),
            SpreadMinDistance = 90f,
            SpreadMaxDistance = 330f,
        });
}

/// <summary>The demo's coin counter: the framework user record's coin.</summary>
public sealed class DemoCoinHUD : CurrencyHUDBase
{
    protected override void _OnTeardown() { }
    /// <summary>
    /// The change event reports only later changes, so the starting amount is read from the user
    /// record here.
    /// </summary>
    protected override void _OnFirstFrame() => RefreshAll_CurrentType(User.Coin);
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() => Application.Device.PlayHaptic(HapticPreset.LightImpact);
    protected override void RegistEvent(Action<int> callback) => User.OnChangedCoinEvent.AddListener(callback);
    /// <summary>
    /// Must remove the same callback that RegistEvent added, or the user event would go on calling
    /// a counter that has been torn down.
    /// </summary>
    protected override void UnregistEvent(Action<int> callback) => User.OnChangedCoinEvent.RemoveListener(callback);
    protected override void _ApplyValue_ForUI(int shown) { }
    protected override int GetCurrencyValue_FromUserData() => User.Coin;
    /// <summary>
    /// The invariant culture gives the same grouping on every machine: 12500 reads "12,500".
    /// </summary>
    protected override string ValueToString(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>Plays the demo by itself: a toast first, then a gift of 100 coins; the buttons repeat either.</summary>
public sealed class FoundationDirector : Behaviour
{
    public DemoCoinHUD? Hud;
    public RectTransform? Gift;

    protected override void Start() => StartCoroutine(Script());

    /// <summary>
    /// The toast comes 0.4 seconds after the start and the grant 0.5 seconds later, at about 0.9.
    /// </summary>
    private IEnumerator Script()
    {
        yield return new WaitForSeconds(0.4f);
        Toast();
        yield return new WaitForSeconds(0.5f);
        Grant();
    }

    public void Toast() => SimpleToastMessage.Show("Daily gift ready: +100 coins!", () => Log.Info("[FoundationDemo] toast done"));

    public void Grant()
    {
        // The spread point is set before the coins are added, so the counter already knows where
        // they start when the amount changes. If either reference is missing the coins are still
        // granted.
        if (Hud is not null && Gift is not null) Hud.SetSpreadPoint_FromUI(Gift.Position);
        User.AddCoin(100);
    }
}
