/*
 * Stands in as a playable build's game screen: Build creates the scene object, and its Awake loads
 * the save record and then lays out a fixed picture with the stage and the coins. Both numbers are
 * read once, so later changes to the records do not reach the labels. Update does nothing but
 * raise FirstFrame, a single time per scene object.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;

namespace Vellicor.Flow;

/// <summary>
/// The game scene until the game flow exists: it loads the game's save record and shows the stage
/// the player is on, with the coins of the framework's user record.
/// </summary>
public sealed class PlaceholderGameScene : Behaviour
{
    public const int SceneIndex = 1;

    /// <summary>Raised in the first frame the scene updates (the cold-start measurement reads it).</summary>
    public static event Action? FirstFrame;

    private Label? _stage;
    /// <summary>
    /// Keeps FirstFrame to one call per scene object.
    /// </summary>
    private bool _firstFrameSeen;

    /// <summary>
    /// Adding the component is what starts the scene; the object needs no further setup.
    /// </summary>
    public static void Build()
    {
        var go = new GameObject("GameScene");
        go.AddComponent<PlaceholderGameScene>();
    }

    protected override void Awake()
    {
        // Must come before the stage is read, in the log line and in the badge below. A missing
        // record is no error: the scene goes on with the values UserData then holds.
        bool loaded = UserData.Load();
        Log.Info($"[Vellicor.Flow.PlaceholderGameScene] save record {(loaded ? "loaded" : "not found; a new player")}: stage {UserData.Stage}.");

        Canvas canvas = UiFactory.Canvas("GameCanvas");
        // Under the scene object, so the canvas goes away with it; false keeps the canvas's own
        // local placement.
        canvas.Transform.SetParent(Transform, false);
        Transform root = canvas.Transform;

        Image bg = UiFactory.Image(root, "Ground", Color.FromHex("#2B6E4F"));
        ((RectTransform)bg.Transform).Stretch();
        // Dividing by 6 spreads seven stripes evenly with both ends included: anchors at 0, 1/6,
        // 2/6 and so on up to 1.
        for (int i = 0; i < 7; i++)
        {
            Image stripe = UiFactory.Image(root, "Stripe", new Color(1f, 1f, 1f, 0.045f));
            stripe.RaycastTarget = false;
            ((RectTransform)stripe.Transform).Place(new Vector2(0.5f, i / 6f), Vector2.Zero, new Vector2(1080f, 140f));
        }

        // A little snake of circles curling around the stage badge.
        for (int i = 0; i < 14; i++)
        {
            // Each segment turns 0.42 radians further, sits 4 further out and is 4 smaller. The
            // head (i = 0) has angle 0.6, radius 360 and size 120; the tail (i = 13) has angle
            // 6.06, radius 412 and size 68. The sweep of 5.46 radians stays short of a full turn,
            // so head and tail do not meet.
            float a = i * 0.42f + 0.6f;
            float r = 360f + i * 4f;
            float size = 120f - i * 4f;
            // The head is gold, and the body alternates, starting with the dark shade at i = 1.
            Image seg = UiFactory.Image(root, "Segment", i == 0 ? UiPalette.Gold : (i % 2 == 0 ? UiPalette.Accent : UiPalette.AccentDark), UiSprites.Circle);
            seg.RaycastTarget = false;
            ((RectTransform)seg.Transform).Place(new Vector2(0.5f, 0.55f), new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), new Vector2(size, size));
        }

        Image card = UiFactory.Panel(root, "StageCard", UiPalette.Panel);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(460f, 460f));
        Label caption = UiFactory.Label(card.Transform, "STAGE", 64f, UiPalette.TextMuted);
        LocaleInfo.Attach(caption, "STAGE");
        FontChangeListener.Attach(caption, "Default");
        ((RectTransform)caption.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(400f, 90f));
        // The invariant culture keeps the number's format the same whatever the device's language
        // is.
        _stage = UiFactory.Label(card.Transform, UserData.Stage.ToString(System.Globalization.CultureInfo.InvariantCulture), 200f, UiPalette.Gold);
        _stage.OutlineWidth = 4f;
        _stage.OutlineColor = UiPalette.GoldDark;
        ((RectTransform)_stage.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(400f, 240f));

        Label title = UiFactory.Label(root, "VELLICOR", 120f, Color.White);
        title.OutlineWidth = 4f;
        title.OutlineColor = UiPalette.Darken(UiPalette.Primary, 0.55f);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(1000f, 170f));

        Image coinBar = UiFactory.Panel(root, "Coins", UiPalette.Inset, radius: 36, shadow: false);
        ((RectTransform)coinBar.Transform).Place(new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(420f, 90f));
        Image coin = UiFactory.Icon(coinBar.Transform, UiIcon.Coin, 70f);
        ((RectTransform)coin.Transform).Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(70f, 70f));
        Label coins = UiFactory.Label(coinBar.Transform, User.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, Color.White);
        ((RectTransform)coins.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(280f, 80f));

    }

    protected override void Update()
    {
        if (!_firstFrameSeen)
        {
            // Set before the event is raised, so a handler that throws does not cause a second
            // call in the next frame. The event is static: handlers must subscribe before this
            // update and stay subscribed until they remove themselves.
            _firstFrameSeen = true;
            FirstFrame?.Invoke();
        }
    }
}
