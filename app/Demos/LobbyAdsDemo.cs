/*
 * Stages the lobby's ad features over a small 3D field. LobbyAdsDemo.Build prepares the user and
 * remote values, places the snake, camera and billboards, draws a static lobby on top, and adds
 * DemoFlow with the billboard manager. DemoFlow then runs by time: it starts the idle countdown,
 * switches the billboards to debug mode, stops the countdown and opens the offer popup. Answering
 * the popup starts the countdown again.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Util;
using Sdk;
using Vellicor.InterstitialAds;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The lobby's ad features over a small field: two ad billboards with balloons stand on the field,
/// the idle countdown "ADS IN 5..1" appears over the lobby after a short silent delay, and after a
/// few seconds the opt-in offer popup opens (on a real device without support the lobby never opens
/// it; here it is opened directly to show the screen). A touch sends the countdown back to its start.
/// </summary>
public sealed class LobbyAdsDemo : IDemo
{
    public string Name => "lobby-ads";
    public string Description => "lobby idle countdown, the opt-in offer popup and ad billboards on a small field";

    public void Build(DesktopContext context)
    {
        // A user record that is already set up is kept, so opening this demo after another does
        // not initialise it twice.
        if (!User.IsInitialize) User.Init();
        // Demo remote values: the feature on, a short delay and a five-second countdown, no interval.
        if (!DataBase.Initialized)
            DataBase.Parse<RemoteConfig>("""
                [{"key":"key","value":"value"},
                 {"key":"IS_LOBBY_ON","value":"1"},{"key":"IS_LOBBY_CNTDN_DELAY","value":"0.5"},
                 {"key":"IS_LOBBY_CNTDN","value":"5"},{"key":"NATIVE_AD_ON","value":"1"},
                 {"key":"IS_INTERVAL","value":"0"},{"key":"BD_REWARD_VALUE","value":"500"}]
                """);
        // Set an hour back so that a wait counted from the last ad is already over when the demo
        // starts.
        User.LastAdTime = WallClock.Now.AddHours(-1);

        FieldScene.AddSun();
        FieldScene.AddGround(80f, out _);
        FieldScene.AddFeed(60, 26f, 7);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = new Color(0.1f, 0.1f, 0.15f) };
        SnakeMover snake = FieldScene.AddSnake("You", 3, new Vector3(0f, 0.95f, -4f), 20f, 14, FieldScene.SkinColors[1], true, eyeWhite, eyeDark);
        FollowCamera cam = FollowCamera.Create(snake.Head);
        cam.TargetOrthoSize = 13f;
        cam.Camera.OrthographicSize = 13f;

        var field = new GameObject("TimeAttackField");
        var places = new List<Transform>();
        // Empty objects serve as the billboard places, since the manager takes transforms and not
        // plain positions.
        foreach (Vector3 p in new[] { new Vector3(-7f, 0f, 9f), new Vector3(8f, 0f, 14f) })
        {
            Transform t = new GameObject("BillboardPlace").Transform;
            t.Position = p;
            places.Add(t);
        }
        var billboards = new NativeADSObjManager();
        // The manager gets its parent, the snake's head and the places before the game start is
        // announced to it.
        billboards.Init(field.Transform, snake.Head, places);
        billboards.OnStartGame();

        BuildLobby();
        var flow = new GameObject("LobbyAdsDemo").AddComponent<DemoFlow>();
        flow.Billboards = billboards;
    }

    /// <summary>A plain lobby: the currency bar at the top, the title, and the tap-to-start hint.</summary>
    private static void BuildLobby()
    {
        Canvas canvas = F.Canvas("LobbyCanvas", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image top = F.Image(canvas.Transform, "TopShade", new Color(0.05f, 0.07f, 0.16f, 0.55f), UiSprites.White);
        top.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1600f, 230f));
        Pill(canvas.Transform, GameIcons.Coin, "12,340", new Vector2(40f, -50f));
        // The second pill starts at 360, which is the first one's 40 plus its width of 280 plus a
        // gap of 40.
        Pill(canvas.Transform, GameIcons.JamGem, "85", new Vector2(360f, -50f));
        Button gear = F.IconButton(canvas.Transform, "BTN_Settings", UiIcon.Gear, UiPalette.Blue, 110f);
        gear.Place(new Vector2(1f, 1f), new Vector2(-40f, -44f), new Vector2(110f, 110f));

        Label title = Title(canvas.Transform, "VELLICOR", 120f);
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -420f), new Vector2(900f, 150f));
        Label hint = Title(canvas.Transform, "TAP TO START", 64f);
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 90f));
        Button bonus = F.Button(canvas.Transform, "BTN_Bonus", "BONUS", UiPalette.Accent, new Vector2(260f, 110f), GameIcons.Coin, 44f);
        bonus.Place(new Vector2(0f, 0f), new Vector2(40f, 120f), new Vector2(260f, 110f));
    }

    private static Label Title(Transform parent, string text, float size)
    {
        Label l = F.Label(parent, text, size, UiPalette.Text);
        // Without wrapping the text stays on one line even if it is wider than the box it is
        // placed in.
        l.Wrap = false;
        l.OutlineWidth = 5f;
        l.OutlineColor = UiPalette.TextDark;
        return l;
    }

    private static void Pill(Transform parent, UiIcon icon, string amount, Vector2 at)
    {
        Image pill = F.Image(parent, "Pill" + icon, UiPalette.Inset, UiSprites.RoundedRect(40));
        pill.Place(new Vector2(0f, 1f), at, new Vector2(280f, 84f));
        Image ic = F.Icon(pill.Transform, icon, 96f);
        ic.Place(new Vector2(0f, 0.5f), new Vector2(-14f, 2f), new Vector2(96f, 96f));
        Label l = F.Label(pill.Transform, amount, 44f, UiPalette.Text, TextAnchor.MiddleLeft);
        l.Wrap = false;
        // The icon is 96 wide and starts at -14, so it ends at 82; the inset of 90 keeps the
        // amount clear of it.
        l.Stretch(90f, 0f, 20f, 0f);
    }

    private sealed class DemoFlow : Behaviour
    {
        /// <summary>
        /// Build assigns this right after adding the component, well before Flow first uses it. If
        /// it is null, the billboard step is skipped and the rest still runs.
        /// </summary>
        public NativeADSObjManager? Billboards;
        private readonly LobbyInterstitalManager _lobby = new();

        protected override void Start()
        {
            _lobby.PlayTimer();
            StartCoroutine(Flow());
        }

        /// <summary>
        /// The countdown started in Start needs about 0.5 + 5 = 5.5 seconds with the demo values,
        /// so untouched it can run through before it is stopped at 4.5 + 2 = 6.5. The waits use
        /// real time, so a changed time scale does not shift them.
        /// </summary>
        private IEnumerator Flow()
        {
            yield return new WaitForSecondsRealtime(4.5);
            Billboards?.EnableDebugMode();
            yield return new WaitForSecondsRealtime(2.0);
            // Stopped before the popup opens, so the idle countdown does not run while the player
            // is reading the offer.
            _lobby.StopTimer();
            BrightDataOfferPopup? popup = BrightDataOfferPopup.Create();
            // Falls back to 0 if the value can't be read as a number; the demo values give 500.
            int bonus = RemoteConfig.GetValue(RemoteConfig.BD_REWARD_VALUE).IntValue(0);
            // Ends the flow here if the popup can't be created, and the countdown stays stopped
            // because only an answer restarts it.
            if (popup is null) yield break;
            // Attached before Open so that no answer can be missed. Accepting and declining both
            // restart the countdown; only the log line differs.
            popup.OnAnswer += agreed =>
            {
                Log.Info($"[LobbyAdsDemo] the offer was {(agreed ? "accepted" : "declined")}");
                _lobby.PlayTimer();
            };
            popup.Open(isOpenFromShop: false, bonusCoins: bonus);
        }
    }
}
