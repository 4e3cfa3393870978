using Engine;
using Engine.UI;
using Quillmark.Ads;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Util.STM;
using Vellicor.Skin;
using Vellicor.UI;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// The skin shop over a small lobby: the player's snake circles on the field in its equipped skin,
/// the currency bar sits at the top and the skin button opens the shop (it also opens once at start).
/// Buying and equipping go through the real saves, so the choice is still worn after a restart with
/// the same --data-dir; closing the shop re-dresses the player's snake through the field the flow holds.
/// </summary>
public sealed class ShopDemo : IDemo
{
    public string Name => "shop";
    public string Description => "the skin shop: tabs of skins, coin, jam and video prices, the turning preview and the re-dressed field snake";

    private const string SeededKey = "shop_demo_seeded";

    public void Build(DesktopContext context)
    {
        if (!User.IsInitialize) User.Init();
        UserData.Load();
        if (!DataBase.Initialized || SkinData.SkinDataList.Count == 0)
        {
            Parse<BalanceData_TimeAttack>("BalanceData_TimeAttack_7");
            Parse<SkinData>("SkinData_9");
            Parse<SkinShop>("SkinShop_6");
            Parse<ShadowReward>("ShadowReward_2");
            Parse<Quillmark.Statics.Locale>("Locale_10");
            if (DataBase.Get<RemoteConfig>(RemoteConfig.S_RV_VALUE) is null) Parse<RemoteConfig>("RemoteConfig_8");
            DataBase.SetInitialized();
        }
        // A first visit gets some money to spend and a shadow skin counting down.
        if (Prefs.GetInt(SeededKey, 0) == 0)
        {
            User.Coin = 1200;
            User.Save();
            UserData.JamCoin = 40;
            UserData.ShadowID = 112;
            UserData.ShadowPlayCount = 2;
            UserData.Save();
            Prefs.SetInt(SeededKey, 1);
            Prefs.Save();
        }
        OverlayTemplates.Register();
        SimpleToastMessageTemplate.Register();
        AdManager.Init(null);

        FieldScene.AddSun();
        FieldScene.AddGround(80f, out _);
        FieldScene.AddFeed(50, 24f, 3);

        // What the first readying of a mode does: the registry, the saves and the hidden shop; then
        // the field with the player standing on it, dressed in the equipped skin.
        SkinManager.Init();
        Quillmark.Core.Loader.SetLoaded();
        SnakePlayground field = SnakePlayground.Create(30f);
        field.Playing = false;
        Player_TimeAttack? player = field.Spawn<Player_TimeAttack>(SnakeTemplates.PATH_PLAYER, "You", new Vector3(0f, 0f, -2f), 60f,
            SkinManager.GetCurSkinItem(), 10);
        ShopDemoField.Playground = field;
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + EGameMode.TimeAttack, () => new GameObject("ShopDemoField", typeof(ShopDemoField)));
        GameModeManager.ChangeGameMode(EGameMode.TimeAttack);
        _ = GameModeManager.FieldSetting;
        FollowCamera cam = FollowCamera.Create(player?.HeadTF);
        cam.TargetOrthoSize = 11f;
        cam.Camera.OrthographicSize = 11f;
        BaseUI.HUDView?.Show();

        Canvas canvas = F.Canvas("LobbyCanvas", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Label title = Title(canvas.Transform, "VELLICOR", 120f);
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(900f, 150f));
        Button skin = F.Button(canvas.Transform, "BTN_Skin", "SKINS", UiPalette.Purple, new Vector2(300f, 130f), GameIcons.Star, 50f);
        skin.Place(new Vector2(0f, 0.5f), new Vector2(40f, 120f), new Vector2(300f, 130f));
        skin.OnClick.AddListener(() => SkinShopManager.Show(null));
        Label hint = Title(canvas.Transform, "TAP SKINS TO SHOP", 56f);
        hint.Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(900f, 90f));

        new GameObject("ShopDemo").AddComponent<OpenAtStart>();
    }

    private static void Parse<T>(string sheet) where T : Data, new()
    {
        string? text = Resources.ReadPackagedText("text/statics/" + sheet + ".json");
        if (text is null) Log.Error("[ShopDemo] the sheet " + sheet + " is not packaged.");
        else DataBase.Parse<T>(text);
    }

    private static Label Title(Transform parent, string text, float size)
    {
        Label l = F.Label(parent, text, size, Color.White);
        l.Wrap = false;
        l.OutlineWidth = 4f;
        l.OutlineColor = UiPalette.TextDark;
        return l;
    }

    private sealed class OpenAtStart : Behaviour
    {
        protected override void Start() => SkinShopManager.Show(null);
    }
}

/// <summary>The demo's match controller as the flow sees it: the playground's player, nothing else.</summary>
internal sealed class ShopDemoField : Behaviour, IFieldSetting
{
    public static SnakePlayground? Playground;

    public IFieldSnake? Player => Playground?.Player;
    public IPlayer? IPlayer => Playground?.IPlayer;
    public bool IsInsideField(Vector3 targetPoint) => Playground?.IsInsideField(targetPoint) ?? false;
    public void Init(Action gameOver) { }
    public void StartGame(Action callback) => callback();
    public void StartMove() { }
    public void Refresh() { }
    public void StopMove() { }
    public ISnakeBody? GetBody() => Playground?.GetBody();
    public void ReturnBody(ISnakeBody body) => Playground?.ReturnBody(body);
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) => Playground?.SpawnBodyFeed(pos, scale, skinID);
    public void ReturnItem(GameItem item) => Playground?.ReturnItem(item);
}
