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
/// the same --data-dir; closing the shop re-dresses the snake on the field.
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
        DemoFieldSnake snake = DemoFieldSnake.Create();
        FollowCamera cam = FollowCamera.Create(snake.Centre);
        cam.TargetOrthoSize = 11f;
        cam.Camera.OrthographicSize = 11f;

        // What the first readying of a mode does: the registry, the saves and the hidden shop.
        SkinManager.Init();
        snake.ChangeSkin(SkinManager.GetCurSkinItem());
        BaseUI.HUDView?.Show();

        Canvas canvas = F.Canvas("LobbyCanvas", sortOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        Label title = Title(canvas.Transform, "VELLICOR", 120f);
        ((RectTransform)title.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(900f, 150f));
        Button skin = F.Button(canvas.Transform, "BTN_Skin", "SKINS", UiPalette.Purple, new Vector2(300f, 130f), UiIcon.Star, 50f);
        ((RectTransform)skin.Transform).Place(new Vector2(0f, 0.5f), new Vector2(40f, 120f), new Vector2(300f, 130f));
        skin.OnClick.AddListener(() => SkinShopManager.Show(null));
        Label hint = Title(canvas.Transform, "TAP SKINS TO SHOP", 56f);
        ((RectTransform)hint.Transform).Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(900f, 90f));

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

/// <summary>The lobby's snake for the demo: head, body and tail from the equipped skin, circling slowly.</summary>
internal sealed class DemoFieldSnake : Behaviour
{
    private const int Segments = 9;
    private const float Radius = 4.2f;
    private const float Step = 0.42f;

    private SkinnedMeshRenderer _head = null!;
    private readonly List<(MeshFilter Filter, MeshRenderer Renderer)> _body = new();
    private float _angle;

    public Transform Centre { get; private set; } = null!;

    public static DemoFieldSnake Create()
    {
        var root = new GameObject("FieldPlayer");
        DemoFieldSnake snake = root.AddComponent<DemoFieldSnake>();
        snake.Centre = new GameObject("FieldCentre").Transform;
        snake.Centre.Position = new Vector3(0f, 0f, 0f);
        var head = new GameObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalScale = Vector3.One * 1.25f;
        snake._head = head.AddComponent<SkinnedMeshRenderer>();
        for (int i = 0; i < Segments; i++)
        {
            var part = new GameObject(i == Segments - 1 ? "Tail" : "Body");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalScale = Vector3.One * 1.1f;
            snake._body.Add((part.AddComponent<MeshFilter>(), part.AddComponent<MeshRenderer>()));
        }
        snake.Place();
        return snake;
    }

    public void ChangeSkin(SkinItem? item)
    {
        if (item is null) return;
        SkinMeshData? meshes = item.MeshData;
        _head.SharedMesh = meshes?.GetHeadMesh(1);
        _head.SharedMaterial = item.Material;
        foreach (var (filter, renderer) in _body)
        {
            filter.SharedMesh = meshes?.GetBodyMesh(1);
            renderer.SharedMaterial = item.Material;
        }
        _body[^1].Filter.SharedMesh = meshes?.GetTailMesh(1);
    }

    protected override void Update()
    {
        _angle += Time.DeltaTime * 0.45f;
        Place();
    }

    private void Place()
    {
        Vector3 At(float a) => new(MathF.Cos(a) * Radius, 0.7f, MathF.Sin(a) * Radius);
        Quaternion Facing(float a)
        {
            // Moving counter-clockwise: the heading is the circle's tangent.
            Vector3 d = At(a + 0.01f) - At(a);
            return Quaternion.Euler(0f, MathF.Atan2(d.x, d.z) * 180f / MathF.PI, 0f);
        }
        _head.Transform.Position = At(_angle);
        _head.Transform.Rotation = Facing(_angle);
        for (int i = 0; i < _body.Count; i++)
        {
            float a = _angle - (i + 1) * Step * 0.55f / Radius * 2f;
            Transform t = _body[i].Filter.Transform;
            t.Position = At(a);
            t.Rotation = Facing(a);
        }
    }
}
