using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;
using F = Engine.UI.UiFactory;
using S = Engine.UI.SpritePainter;

namespace Vellicor.UI;

/// <summary>
/// The look of the lobby's three stat upgrade buttons: a card per stat with its icon, name and
/// next level, over a coin price or, when the coins are short, a video badge and "FREE".
/// The lobby template builds its upgrade group with <see cref="BuildGroup"/>.
/// </summary>
public static class UpgradeButtonTemplates
{
    public const float ButtonWidth = 300f;
    public const float ButtonHeight = 330f;
    public const float Spacing = 24f;

    private static Sprite? s_base, s_ad;

    /// <summary>The coin look: a blue raised card; its colour lives in the sprite.</summary>
    internal static Sprite BaseBG => s_base ??= PaintCard("UpgradeBaseBG", UiPalette.BlueDark, UiPalette.Blue, UiPalette.Lighten(UiPalette.Blue, 0.45f));

    /// <summary>The video look: a green raised card.</summary>
    internal static Sprite AdBG => s_ad ??= PaintCard("UpgradeAdBG", UiPalette.PrimaryDark, UiPalette.Primary, UiPalette.Lighten(UiPalette.Primary, 0.45f));

    private static Sprite PaintCard(string name, Color dark, Color face, Color rim)
    {
        const int size = 120, radius = 36;
        var p = new S(size, size, size);
        Vector2 c = new(size / 2f, size / 2f);
        p.Fill(S.Box(c, new Vector2(size / 2f - 1f, size / 2f - 1f), radius), rim);
        p.Fill(S.Box(c, new Vector2(size / 2f - 5f, size / 2f - 5f), radius - 4), dark);
        p.Fill(S.Intersect(S.Box(c, new Vector2(size / 2f - 5f, size / 2f - 5f), radius - 4), S.Above(size * 0.42f)), face);
        float b = radius + 2;
        return new Sprite(p.ToTexture(name), new Vector4(b, b, b, b), name);
    }

    private static (UiIcon Icon, Color Tint, string Key, string Fallback) Look(EUpgradeType type) => type switch
    {
        EUpgradeType.Level => (UiIcon.ArrowUp, UiPalette.Primary, LocaleKey.START_LEVEL, "START LEVEL"),
        EUpgradeType.Speed => (GameIcons.Lightning, GamePalette.Gold, LocaleKey.SPEED, "SPEED"),
        _ => (GameIcons.Magnet, UiPalette.Red, LocaleKey.ITEM_POWER, "ITEM POWER"),
    };

    /// <summary>The group of the three buttons (level, speed, item), side by side, under <paramref name="parent"/>.</summary>
    public static RectTransform BuildGroup(Transform parent, string name = "UpgradeButton")
    {
        RectTransform group = F.Node(name, parent);
        group.SizeDelta = new Vector2(ButtonWidth * 3f + Spacing * 2f, ButtonHeight);
        EUpgradeType[] types = { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item };
        for (int i = 0; i < types.Length; i++)
        {
            UpgradeButton b = Build(group, types[i]);
            b.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (ButtonWidth + Spacing), 0f), new Vector2(ButtonWidth, ButtonHeight));
        }
        return group;
    }

    /// <summary>One upgrade button for <paramref name="type"/>.</summary>
    public static UpgradeButton Build(Transform parent, EUpgradeType type)
    {
        (UiIcon icon, Color tint, string key, string fallback) = Look(type);
        RectTransform root = F.Node("UpgradeButton_" + type, parent);
        root.SizeDelta = new Vector2(ButtonWidth, ButtonHeight);

        RectTransform main = F.Node("Main", root);
        main.Stretch();
        Image face = F.RaisedFace(main, BaseBG, Color.White, 36, new Color(0f, 0f, 0f, 0.35f), 12f);
        Button button = main.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;

        Image disc = F.Image(main, "IconBG", UiPalette.Darken(UiPalette.Inset, 0.1f).WithAlpha(0.55f), UiSprites.Circle);
        disc.RaycastTarget = false;
        disc.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(112f, 112f));
        Image stat = F.Icon(disc.Transform, icon, 78f, icon == UiIcon.ArrowUp ? tint : null);
        stat.GameObject.Name = "StatIcon";
        stat.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(78f, 78f));

        Label title = MetaScreenKit.Title(main, fallback, 36f, UiPalette.Text, UiPalette.TextDark);
        title.GameObject.Name = "Title";
        LocaleInfo.Attach(title, key);
        FontChangeListener.Attach(title, "Default");
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -134f), new Vector2(ButtonWidth - 24f, 52f));

        Label next = MetaScreenKit.Title(main, "Lv +1", 50f, UpgradeButton.NextInfoAffordableColor, UiPalette.TextDark);
        next.GameObject.Name = "NextInfo";
        next.OutlineWidth = 4f;
        next.Place(new Vector2(0.5f, 1f), new Vector2(0f, -184f), new Vector2(ButtonWidth - 24f, 66f));

        // The price strip: a coin and the price, or in the video look a video badge and "FREE".
        Image strip = F.Image(main, "PriceStrip", new Color(0f, 0f, 0f, 0.28f), UiSprites.RoundedRect(30));
        strip.RaycastTarget = false;
        strip.Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(ButtonWidth - 40f, 76f));
        Image coin = F.Icon(strip.Transform, GameIcons.Coin, 60f);
        coin.GameObject.Name = "MoneyIcon";
        coin.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(60f, 60f));
        Label price = MetaScreenKit.Title(strip.Transform, "0", 46f, GamePalette.GoldLight, UiPalette.TextDark);
        price.GameObject.Name = "Price";
        price.Place(new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(ButtonWidth - 140f, 66f));
        price.Alignment = TextAnchor.MiddleCenter;

        Image video = F.Icon(strip.Transform, UiIcon.Video, 56f);
        video.GameObject.Name = "AdIcon";
        video.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(56f, 56f));
        Label free = MetaScreenKit.Title(strip.Transform, "FREE", 46f, UiPalette.Text, UiPalette.PrimaryDark);
        free.GameObject.Name = "AdFree";
        LocaleInfo.Attach(free, LocaleKey.FREE);
        FontChangeListener.Attach(free, "Default");
        free.Place(new Vector2(0f, 0.5f), new Vector2(84f, 0f), new Vector2(ButtonWidth - 140f, 66f));
        video.GameObject.SetActive(false);
        free.GameObject.SetActive(false);

        // Wired while inactive, so the button's enabling sees its nodes.
        root.GameObject.SetActive(false);
        UpgradeButton view = root.GameObject.AddComponent<UpgradeButton>();
        view._type = type;
        view._mainButton = button;
        view._priceTMP = price;
        view._nextInfoTMP = next;
        view._moneyIconImage = coin;
        view._adIconImage = video;
        view._adFreeTMP = free;
        view._baseBG = BaseBG;
        view._adBG = AdBG;
        root.GameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Makes a stat card of the lobby template a working upgrade button: its nodes become the
    /// button's, and the card's own placeholder behaviour steps aside.
    /// </summary>
    public static void AttachTo(LobbyUpgradeSlot? slot)
    {
        if (slot?.MainButton is null || slot.IsAttached) return;
        GameObject card = slot.GameObject;
        bool wasActive = card.ActiveSelf;
        // Wired while inactive, so the button's enabling sees its nodes.
        card.SetActive(false);
        UpgradeButton view = card.AddComponent<UpgradeButton>();
        view._type = (EUpgradeType)slot.Type;
        view._mainButton = slot.MainButton;
        view._priceTMP = slot.Price;
        view._nextInfoTMP = slot.NextInfo;
        view._moneyIconImage = slot.MoneyIcon;
        view._adIconImage = slot.AdIcon;
        view._adFreeTMP = slot.AdFree;
        view._baseBG = BaseBG;
        view._adBG = AdBG;
        // The two looks carry their colours in their sprites.
        if (slot.MainButton.GetComponent<Image>() is { } face) face.Color = Color.White;
        slot.IsAttached = true;
        card.SetActive(wasActive);
    }
}
