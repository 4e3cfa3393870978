using System.Reflection;
using System.Text;
using Engine;
using Engine.UI;
using Quillmark.Ads;
using Quillmark.Statics;
using Quillmark.Util.STM;
using Vellicor.Skin;
using Vellicor.Tests.Ads;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>
/// A headless game with the skin sheets of a small shop, a fresh save record, the advertising
/// manager over an adapter whose rewarded videos the test answers by hand, and the toast and click
/// sounds recorded. The skin registry is not built until <see cref="Ready"/>.
/// </summary>
public abstract class SkinShopTestBase : AdsTestBase
{
    /// <summary>A field snake that only records which skins it was dressed in.</summary>
    public class DressRecorder : DispatchProxy
    {
        public readonly List<int?> Dressed = new();
        public Action? OnDress;

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(ISnakeBase.ChangeSkin))
            {
                OnDress?.Invoke();
                Dressed.Add((args![0] as SkinItem)?.ID);
            }
            return null;
        }
    }

    /// <summary>A mode that no real controller uses, so its template path is the test's alone.</summary>
    private const EGameMode StubMode = (EGameMode)97;

    /// <summary>Readies a field whose player records its skins, as the flow's readying would.</summary>
    protected static DressRecorder FieldWithPlayer()
    {
        Resources.RegisterTemplate(GameModeManager.PATH_FIELD_SETTING + StubMode, () =>
        {
            var go = new GameObject("FieldStub");
            go.AddComponent<StubField>();
            return go;
        });
        GameModeManager.ChangeGameMode(StubMode);
        var field = (StubField)GameModeManager.FieldSetting!;
        IFieldSnake player = DispatchProxy.Create<IFieldSnake, DressRecorder>();
        field.HeldPlayer = player;
        return (DressRecorder)(object)player;
    }

    public const int Basic = 11, Coin500 = 12, Video3 = 13, Jam30 = 21, Shadow = 22, ShadowNoReward = 23, ChristmasApple = 31, SnackApple = 32, ChristmasCoin = 33;

    protected readonly HeldAdapter Ads = new();
    protected readonly List<string> Sounds = new();

    protected SkinShopTestBase()
    {
        DataBase.ResetForTests();
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        UserData.ResetToDefaults();
        SimpleToastMessage.ResetForNewRun();
        SimpleToastMessageTemplate.Register();
        SkinShopTemplates.RegisterAgain();
        OverlaySound.Sink = new RecordingSoundSink(Sounds);
        Services();
        AdManager.AdapterFactory = new HeldAdapterFactory(Ads);
        AdManager.Init(null);
        Sheets(BrokenRow);
    }

    /// <summary>Adds a Common shop row for skin 14, which the skin sheet does not have.</summary>
    protected virtual bool BrokenRow => false;

    /// <summary>
    /// Common: the basic skin, a 500-coin skin and a three-video skin. Rare: a 30-jam skin and two
    /// shadow skins (one with a shadow reward row of 5 plays). Epic: two event skins without a price
    /// and a Christmas skin with a coin price.
    /// </summary>
    private static void Sheets(bool brokenRow)
    {
        var skins = new (int Id, ESkinType Type, ESkinGrade Grade, EColorType Color, string Shape)[]
        {
            (Basic, ESkinType.Normal, ESkinGrade.Common, EColorType.Green, "Classic"),
            (Coin500, ESkinType.Normal, ESkinGrade.Common, EColorType.Blue, "Spiky"),
            (Video3, ESkinType.Normal, ESkinGrade.Common, EColorType.Red, "Round"),
            (Jam30, ESkinType.Normal, ESkinGrade.Rare, EColorType.Purple, "Dragon"),
            (Shadow, ESkinType.Normal, ESkinGrade.Rare, EColorType.Yellow, "Robot"),
            (ShadowNoReward, ESkinType.Normal, ESkinGrade.Rare, EColorType.Pink, "Round"),
            (ChristmasApple, ESkinType.Christmas, ESkinGrade.Epic, EColorType.Red, "Round"),
            (SnackApple, ESkinType.Snack, ESkinGrade.Epic, EColorType.Orange, "Round"),
            (ChristmasCoin, ESkinType.Christmas, ESkinGrade.Epic, EColorType.White, "Round"),
        };
        var sb = new StringBuilder("[{\"id\":\"id\",\"type\":\"type\",\"grade\":\"grade\",\"color_type\":\"color_type\",\"skin_material_path\":\"p\",\"thumbnail_path\":\"p\",\"skin_mesh_path\":\"p\"}");
        foreach (var s in skins)
            sb.Append($",{{\"id\":{s.Id},\"type\":{(int)s.Type},\"grade\":{(int)s.Grade},\"color_type\":{(int)s.Color},\"skin_material_path\":\"Skin/Materials/Skin_{s.Id}\",\"thumbnail_path\":\"Skin/Thumbnails/Skin_{s.Id}\",\"skin_mesh_path\":\"Skin/Meshes/{s.Shape}\"}}");
        DataBase.Parse<SkinData>(sb.Append(']').ToString());

        var shop = new (int Skin, ESkinShopCategory Category, int Order, ECurrencyType Price, int Value, ESkinUnlockType Unlock)[]
        {
            (Basic, ESkinShopCategory.Common, 1, ECurrencyType.Coin, 0, ESkinUnlockType.Always_unlock),
            (Coin500, ESkinShopCategory.Common, 2, ECurrencyType.Coin, 500, ESkinUnlockType.Always_unlock),
            (Video3, ESkinShopCategory.Common, 3, ECurrencyType.RV, 3, ESkinUnlockType.Always_unlock),
            (brokenRow ? 14 : 0, ESkinShopCategory.Common, 4, ECurrencyType.Coin, 1, ESkinUnlockType.Always_unlock),
            (Jam30, ESkinShopCategory.Rare, 1, ECurrencyType.Jem, 30, ESkinUnlockType.Always_unlock),
            (Shadow, ESkinShopCategory.Rare, 2, ECurrencyType.Coin, 800, ESkinUnlockType.Shadow_unlock),
            (ShadowNoReward, ESkinShopCategory.Rare, 3, ECurrencyType.Coin, 900, ESkinUnlockType.Shadow_unlock),
            (ChristmasApple, ESkinShopCategory.Epic, 1, ECurrencyType.Apple, 0, ESkinUnlockType.Event_Unlock),
            (SnackApple, ESkinShopCategory.Epic, 2, ECurrencyType.Apple, 0, ESkinUnlockType.Event_Unlock),
            (ChristmasCoin, ESkinShopCategory.Epic, 3, ECurrencyType.Coin, 100, ESkinUnlockType.Always_unlock),
        };
        sb = new StringBuilder("[{\"id\":\"id\",\"skin_id\":\"skin_id\",\"category\":\"category\",\"order\":\"order\",\"price_type\":\"price_type\",\"price_value\":\"price_value\",\"unlock_type\":\"unlock_type\"}");
        int row = 1;
        foreach (var s in shop.Where(r => r.Skin > 0))
            sb.Append($",{{\"id\":{row++},\"skin_id\":{s.Skin},\"category\":{(int)s.Category},\"order\":{s.Order},\"price_type\":{(int)s.Price},\"price_value\":{s.Value},\"unlock_type\":{(int)s.Unlock}}}");
        DataBase.Parse<SkinShop>(sb.Append(']').ToString());

        DataBase.Parse<ShadowReward>("""
            [{"id":"id","order":"order","play_count":"play_count","reward_type":"reward_type","reward_value":"reward_value"},
             {"id":1,"order":1,"play_count":5,"reward_type":1,"reward_value":22}]
            """);
        DataBase.Parse<Quillmark.Statics.Locale>("""
            [{"key":""},
             {"key":"PLAY","en":"PLAY"},
             {"key":"EVENT","en":"EVENT"},
             {"key":"NOT_ENOUGH_COINS","en":"Not enough coins!"},
             {"key":"NOT_ENOUGH_GEMS","en":"Not enough gems!"},
             {"key":"PLAY_TO_UNLOCK","en":"Play to unlock!"},
             {"key":"PLAY_CHRISTMAS_EVENT_MODE","en":"Play the Christmas event!"},
             {"key":"PLAY_SNACK_EVENT_MODE","en":"Play the snack event!"}]
            """);
    }

    protected static void RemoteJamReward(string value) =>
        DataBase.Parse<RemoteConfig>($"[{{\"key\":\"key\",\"value\":\"value\"}},{{\"key\":\"S_RV_VALUE\",\"value\":\"{value}\"}}]");

    /// <summary>What the first readying of a mode does for skins: the registry, the saves and the hidden shop.</summary>
    protected static void Ready() => SkinManager.Init();

    protected static SkinShopView View => SkinShopManager.View!;

    protected static SkinItemView Cell(int skinId) => View.GetCell(skinId)!;

    protected static int TabOf(int skinId) => skinId / 10 - 1;

    /// <summary>Opens the shop at the tab of <paramref name="skinId"/> and lets the grid lay itself out.</summary>
    protected void OpenAt(int skinId, Action? onHide = null)
    {
        SkinShopManager.Show(onHide);
        PressTab(TabOf(skinId));
    }

    protected void PressTab(int idx)
    {
        Tap(View.CategoryButton(idx)!);
        Game.Step(2);
    }

    /// <summary>A real touch at the middle of a control, then one frame.</summary>
    protected void Tap(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    /// <summary>Answers the latest rewarded video and lets the answer arrive.</summary>
    protected void AnswerVideo(bool earned)
    {
        Assert.NotEmpty(Ads.Rewarded);
        Ads.Rewarded[^1].Answer(earned ? AdManager.Code.REWARED : AdManager.Code.SUCCESS);
        Game.StepSeconds(1);
    }

    /// <summary>The text of the toast on screen, or none.</summary>
    protected static string? ToastText =>
        SimpleToastMessage.View?.ItemView is { IsShowing: true } item ? item.Message?.Text : null;

    public override void Dispose()
    {
        GameModeManager.ResetForTests();
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        SkinShopTemplates.RegisterAgain();
        SimpleToastMessage.ResetForNewRun();
        OverlaySound.Reset();
        UserData.ResetToDefaults();
        DataBase.ResetForTests();
        base.Dispose();
    }
}
