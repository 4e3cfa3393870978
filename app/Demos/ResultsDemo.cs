/*
 * Runs the match result screens on invented values, without a match. The demo classes differ only
 * in the screen they pass to ResultsDemoScene.Build, which readies data, saves and templates, lays
 * out the menu and attaches a ResultsDemoFlow. The flow's Boot routine waits for the data, marks
 * the flow ready and opens the requested screen. From then on Show hides the menu and opens a
 * screen, and the screen's callbacks end in ReturnToLobby, which clears the flow's children and
 * brings the menu back.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.Ads;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Skin;
using Vellicor.TimeAttack;
using Vellicor.UI;
using Vellicor.WorldRanking;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The result screens of a match with made-up match values, over a plain backdrop with a button for
/// each: the revive offer (its video plays on the ad stand-in), the game-over roulette, a whole
/// time-attack close (ranking, a touch, the reward screen, the grant, back to the menu) and the same
/// close on the last play of a shadow skin. The coins and jam fly into the currency bar and are saved.
/// </summary>
public sealed class ResultsDemo : IDemo
{
    public string Name => "results";
    public string Description => "match result screens: revive offer, game over roulette, ranking, reward screen and shadow-skin popup";

    /// <summary>
    /// Null opens no screen by itself, so the player starts at the menu.
    /// </summary>
    public void Build(DesktopContext context) => ResultsDemoScene.Build(null);
}

public sealed class ResultsReviveDemo : IDemo
{
    public string Name => "results-revive";
    public string Description => "the revive offer with its five-second countdown";
    public void Build(DesktopContext context) => ResultsDemoScene.Build(ResultsDemoFlow.Screen.Revive);
}

public sealed class ResultsGameOverDemo : IDemo
{
    public string Name => "results-gameover";
    public string Description => "the game-over screen with the multiplier roulette";
    public void Build(DesktopContext context) => ResultsDemoScene.Build(ResultsDemoFlow.Screen.GameOver);
}

public sealed class ResultsRankingDemo : IDemo
{
    public string Name => "results-ranking";
    public string Description => "the end-of-match ranking; a touch opens the reward screen";
    public void Build(DesktopContext context) => ResultsDemoScene.Build(ResultsDemoFlow.Screen.Round);
}

public sealed class ResultsRewardDemo : IDemo
{
    public string Name => "results-reward";
    public string Description => "the time-attack reward screen with the multiplier sweep";
    public void Build(DesktopContext context) => ResultsDemoScene.Build(ResultsDemoFlow.Screen.Reward);
}

public sealed class ResultsShadowDemo : IDemo
{
    public string Name => "results-shadow";
    public string Description => "the reward screen on the last play of a shadow skin, then the shadow-skin popup";
    public void Build(DesktopContext context) => ResultsDemoScene.Build(ResultsDemoFlow.Screen.Shadow);
}

internal static class ResultsDemoScene
{
    public static void Build(ResultsDemoFlow.Screen? open)
    {
        // The flag is set only when the load succeeds. Boot polls it, so after a failed load Boot
        // keeps waiting and Show ignores the buttons.
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        if (!User.IsInitialize) User.Init();
        if (!UserData.Load()) Log.Info("[ResultsDemo] a fresh save record.");
        // ShowRanking needs a name for the player's row, so an empty one becomes "You" while an
        // existing one is kept.
        UserData.NickName = string.IsNullOrEmpty(UserData.NickName) ? "You" : UserData.NickName;
        OverlayTemplates.Register();
        ResultScreenTemplates.Register();

        Canvas canvas = F.Canvas("ResultsBackdrop", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop, UiSprites.White);
        bg.Stretch();
        Label title = MetaScreenKitProxy.Title(canvas.Transform, "MATCH RESULTS", 90f);
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 520f), new Vector2(900f, 140f));

        // Open and Menu are filled in after AddComponent returns, so this relies on Start running
        // later than that call.
        var flow = new GameObject("FakeMatch").AddComponent<ResultsDemoFlow>();
        flow.Open = open;
        (string Text, Color Color, ResultsDemoFlow.Screen Screen)[] buttons =
        {
            ("REVIVE", UiPalette.Primary, ResultsDemoFlow.Screen.Revive),
            ("GAME OVER", UiPalette.Red, ResultsDemoFlow.Screen.GameOver),
            ("RANKING", UiPalette.Purple, ResultsDemoFlow.Screen.Round),
            ("REWARD", UiPalette.Accent, ResultsDemoFlow.Screen.Reward),
            ("SHADOW SKIN", GamePalette.Jam, ResultsDemoFlow.Screen.Shadow),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // The variables are declared inside the loop, so each click handler captures its own
            // screen; sharing one variable would make all buttons open the last.
            var (text, color, screen) = buttons[i];
            Button b = F.Button(canvas.Transform, "Open" + screen, text, color, new Vector2(640f, 150f), null, 60f);
            // Rows step down by 190 from 260, giving 260, 70, -120, -310 and -500; with a height
            // of 150 that leaves gaps of 40.
            b.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 260f - i * 190f), new Vector2(640f, 150f));
            b.OnClick.AddListener(() => flow.Show(screen));
        }
        // The whole canvas is the menu, so switching it off hides backdrop, title and buttons
        // together.
        flow.Menu = canvas.GameObject;
    }
}

/// <summary>Label helper of the demo backdrop (the game's title look).</summary>
internal static class MetaScreenKitProxy
{
    public static Label Title(Transform parent, string text, float size)
    {
        Label l = F.Label(parent, text, size, UiPalette.Text);
        l.Wrap = false;
        l.OutlineWidth = 4f;
        l.OutlineColor = UiPalette.TextDark;
        return l;
    }
}

/// <summary>Stands in for a match controller: it owns the screens and their routines and "returns to the lobby" by showing the menu.</summary>
public sealed class ResultsDemoFlow : Behaviour
{
    public enum Screen { Revive, GameOver, Round, Reward, Shadow }

    public GameObject? Menu;
    /// <summary>
    /// Null means that Boot opens nothing by itself.
    /// </summary>
    public Screen? Open;
    /// <summary>
    /// Guards Show until Boot has finished its set-up; it is not cleared again.
    /// </summary>
    private bool _ready;

    /// <summary>
    /// Gives one ranking row per name. ShowRanking replaces the entry at index 2 with the player's
    /// nickname, so "Noodle" does not appear.
    /// </summary>
    private static readonly string[] Names = { "Viper", "Mamba", "Noodle", "Zigzag", "Slinky", "Cobra", "Rattles", "Basil", "Hiss", "Kaa" };

    protected override void Start() => StartCoroutine(Boot());

    /// <summary>
    /// Checks the data flag once a frame, then starts the managers that need the sheets. _ready
    /// must be set before the Show call at the end, because Show returns at once without it.
    /// </summary>
    private IEnumerator Boot()
    {
        while (!DataBase.Initialized) yield return null;
        SkinManager.Init();
        // Initialises the ranking only once, and only when a record with id 1 exists.
        if (!WorldRankingManager.IsInitlailzed && WorldRankingData.TryGetData(1, out _)) WorldRankingManager.Init();
        AdManager.Init(null);
        BaseUI.HUDView?.Show();
        _ready = true;
        if (Open is { } s) Show(s);
    }

    /// <summary>
    /// Handed to the ranking and reward screens as their stop callback. It ends every coroutine
    /// started on this behaviour, including a pending Later.
    /// </summary>
    private void StopMove() => StopAllCoroutines();

    private void ReturnToLobby()
    {
        // Counts down so that a child leaving the list does not shift the indexes still to be
        // visited.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(Transform.GetChild(i).GameObject);
        Menu?.SetActive(true);
        Log.Info($"[ResultsDemo] back in the lobby: coins {User.Coin}, jam {UserData.Jam}, shadow order {UserData.ShadowOrder}, plays left {UserData.ShadowPlayCount}");
    }

    public void Show(Screen screen)
    {
        if (!_ready) return;
        Menu?.SetActive(false);
        const int coin = 1234;
        switch (screen)
        {
            case Screen.Revive:
                // Accepting the revive goes straight to the lobby, while declining leads on to the
                // game-over screen with the same coins, as in a lost match.
                TimeAttackResultScreens.ShowReviveView(Transform,
                    () => { Log.Info("[ResultsDemo] revived"); ReturnToLobby(); },
                    () => { Log.Info("[ResultsDemo] no revive"); ShowGameOver(coin); });
                break;
            case Screen.GameOver:
                ShowGameOver(coin);
                break;
            case Screen.Round:
                ShowRanking(coin);
                break;
            case Screen.Reward:
                // The coin panel shows for an order past the sheet; the player's real order is put back at once.
                int order = UserData.ShadowOrder;
                UserData.ShadowOrder = int.MaxValue;
                TimeAttackResultScreens.ShowRewardView(this, coin, StopMove, ReturnToLobby);
                // Restoring here works only as long as ShowRewardView reads the order before it
                // returns; a later read would see the real order.
                UserData.ShadowOrder = order;
                break;
            case Screen.Shadow:
                // Takes the row with the lowest order and sets one play left, so this counts as
                // the skin's last play. With no rows the player's own shadow values stay and the
                // screen still opens. Unlike the reward case, these values are not put back.
                ShadowReward? row = ShadowReward.ShadowRewardDatas.OrderBy(r => r.order).FirstOrDefault();
                if (row is not null)
                {
                    UserData.ShadowOrder = row.order;
                    UserData.ShadowID = row.reward_value;
                    UserData.ShadowPlayCount = 1;
                }
                TimeAttackResultScreens.ShowRewardView(this, coin, StopMove, ReturnToLobby);
                break;
        }
    }

    private void ShowGameOver(int coin)
    {
        GameOverView? view = ObjectUtil_Load<GameOverView>(ResultScreenTemplates.PATH_GAME_OVER_VIEW);
        // As the team controller answers: the video after half a second, the multiplied coins only when earned.
        view?.Init(coin,
            (pos, amount) => StartCoroutine(Later(0.5f, () => Quillmark.Tarnlift.Ads.AdsHelper.RewardedVideo.Show(
                Quillmark.Tarnlift.Ads.ERewardedPlacement.Team_Reward, earned => Pay(view, pos, earned ? amount : coin)))),
            (pos, amount) => Pay(view, pos, amount));
    }

    /// <summary>
    /// Sets the spread point before adding coins, so the currency bar already knows where they fly
    /// from. The balance is saved at once, and the two-second wait leaves time for the flight
    /// before ReturnToLobby destroys the view.
    /// </summary>
    private void Pay(GameOverView? view, Vector3 pos, int amount)
    {
        CoinHUD.SetSpreadPoint(pos);
        User.AddCoin(amount);
        User.Save();
        StartCoroutine(Later(2f, ReturnToLobby));
    }

    private void ShowRanking(int coin)
    {
        var ranking = new List<RankingViewSnake>();
        // Index 2, the third of ten rows, is flagged as the player and carries the same nickname
        // as the RankingViewPlayer below.
        for (int i = 0; i < Names.Length; i++) ranking.Add(new RankingViewSnake(i == 2 ? UserData.NickName : Names[i], i == 2));
        TimeAttackResultScreens.ShowRankingView(this, ranking, new RankingViewPlayer(UserData.NickName, coin, 3, 14), StopMove, ReturnToLobby);
    }

    /// <summary>
    /// Parents the new view to this object, which is what lets ReturnToLobby find and destroy it.
    /// </summary>
    private T? ObjectUtil_Load<T>(string path) where T : Component => Quillmark.Util.ObjectUtil.LoadAndInstantiate<T>(path, Transform);

    /// <summary>
    /// Does nothing until passed to StartCoroutine. Started on this behaviour, it can be cancelled
    /// by StopMove, and then the action does not run.
    /// </summary>
    private static IEnumerator Later(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
