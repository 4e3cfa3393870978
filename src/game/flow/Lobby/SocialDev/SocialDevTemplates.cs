/*
 * Builds two UI templates in code, the social-follow popup and the developer panel, and registers
 * each builder under a resource path. Register only hands over the builder methods; the node trees
 * come into being when a builder runs. Each builder lays out a canvas with a dimmed backdrop and a
 * card, fills the card through small row and button helpers, adds the view component to the root
 * and wires its clicks last. Node names match the views' binding fields without their prefix, such
 * as "Close" for BTN_Close, so rename both together. Texts set here are starting values that the
 * views replace in Init, Show or Update where they own the label. The platform icons are the one
 * piece of state kept between builds.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;
using S = Engine.UI.SpritePainter;

namespace Vellicor.UI;

/// <summary>
/// The templates of the social-follow popup "SNSFollow/SNSFollowView" (a row per platform, with
/// neutral code-drawn platform icons) and of the developer panel "UI/DevView".
/// </summary>
public static class SocialDevTemplates
{
    /// <summary>
    /// Taken from the follow manager's own constant, so the path registered here and the one the
    /// manager holds cannot drift apart.
    /// </summary>
    public const string PATH_SNS_VIEW = SNSFollowManager.PATH_SNSFOLLOW_VIEW;
    public const string PATH_DEV_VIEW = "UI/DevView";
    public const int SORT_SNS = 620;
    public const int SORT_DEV = 900;

    /// <summary>
    /// Sets which platforms get a row and their order from top to bottom. Unknown is left out, so
    /// no row is built for it.
    /// </summary>
    private static readonly ESocialPlatform[] Platforms = { ESocialPlatform.Youtube, ESocialPlatform.Tiktok, ESocialPlatform.Instagram };

    /// <summary>
    /// With replace false, a template already registered under a path is kept, so repeated calls
    /// change nothing; with replace true, both builders are registered again. The two paths are
    /// checked separately, so one can be kept while the other is filled in.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(PATH_SNS_VIEW)) Resources.RegisterTemplate(PATH_SNS_VIEW, BuildSNSView);
        if (replace || !Resources.HasTemplate(PATH_DEV_VIEW)) Resources.RegisterTemplate(PATH_DEV_VIEW, BuildDevView);
    }

    // ---------- platform icons ----------

    private static readonly Dictionary<ESocialPlatform, Sprite> s_icons = new();

    /// <summary>A plain mark per platform kind (video, short video, photo); no vendor logos.</summary>
    internal static Sprite PlatformIcon(ESocialPlatform platform)
    {
        // The lookup, the painting and the store share one lock, so two callers asking for the
        // same platform get the same sprite instead of painting it twice.
        lock (s_icons)
        {
            if (s_icons.TryGetValue(platform, out Sprite? cached)) return cached;
            // Painted in the icon set's 100-unit design space, y downwards.
            var p = new S(UiSprites.IconSize, UiSprites.IconSize);
            Vector2 c = new(50f, 50f);
            Shape tile = S.Box(c, new Vector2(46f, 46f), 20f);
            switch (platform)
            {
                case ESocialPlatform.Youtube:
                    p.Fill(tile, new Color(0.93f, 0.26f, 0.26f));
                    p.Fill(S.Box(c, new Vector2(32f, 22f), 11f), Color.White);
                    // Uses the same red as the tile, so the triangle looks cut out of the white
                    // box. Change both colours together.
                    p.Fill(S.Polygon(1.5f, new Vector2(42f, 37f), new Vector2(42f, 63f), new Vector2(64f, 50f)), new Color(0.93f, 0.26f, 0.26f));
                    break;
                case ESocialPlatform.Tiktok:
                    p.Fill(tile, new Color(0.1f, 0.11f, 0.16f));
                    // Three equal triangles are stacked: this one sits 3 right and 2 down of the
                    // white one, the next 3 left and 2 up. White is painted last, so only thin
                    // coloured fringes show at its edges; another order would bury it.
                    p.Fill(S.Polygon(2f, new Vector2(39f, 31f), new Vector2(39f, 71f), new Vector2(72f, 51f)), new Color(0.25f, 0.9f, 0.95f));
                    p.Fill(S.Polygon(2f, new Vector2(33f, 27f), new Vector2(33f, 67f), new Vector2(66f, 47f)), new Color(1f, 0.3f, 0.5f));
                    p.Fill(S.Polygon(2f, new Vector2(36f, 29f), new Vector2(36f, 69f), new Vector2(69f, 49f)), Color.White);
                    break;
                // Takes Instagram and any value without a case of its own, so a new platform gets
                // this mark until it has a case.
                default:
                    p.Fill(tile, new Color(0.6f, 0.3f, 0.85f));
                    // Intersecting with the tile keeps the second colour inside the rounded
                    // corners.
                    p.Fill(S.Intersect(tile, S.Above(62f)), new Color(1f, 0.55f, 0.3f));
                    // Subtracting the smaller box from the larger leaves only a frame, with the
                    // tile's colours showing through the middle.
                    p.Fill(S.Subtract(S.Box(c, new Vector2(31f, 31f), 11f), S.Box(c, new Vector2(25f, 25f), 7f)), Color.White);
                    p.Fill(S.Ring(c, 13f, 6f), Color.White);
                    p.Fill(S.Circle(new Vector2(69f, 31f), 4f), Color.White);
                    break;
            }
            var sprite = new Sprite(p.ToTexture("Platform" + platform), default, "Platform" + platform);
            s_icons[platform] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// Without a key the label gets no LocaleInfo and keeps the given text until some code sets it.
    /// That suits values such as times and amounts, and the platform name, which the row localises
    /// itself in Init.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Color color, Color outline, string? key = null)
    {
        Label l = MetaScreenKit.Title(parent, text, size, color, outline);
        l.GameObject.Name = name;
        if (key is not null) LocaleInfo.Attach(l, key);
        FontChangeListener.Attach(l, "Default");
        return l;
    }

    // ---------- social follow ----------

    private static GameObject BuildSNSView()
    {
        Canvas canvas = F.Canvas("SNSFollowView", SORT_SNS);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;

        Image dim = F.Image(canvas.Transform, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.72f), UiSprites.White);
        dim.Stretch();

        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(920f, 920f));

        Image ribbon = F.Panel(cardRt, "Ribbon", UiPalette.Blue, 40, shadow: false);
        ribbon.RaycastTarget = false;
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(680f, 140f));
        Image heart = F.Icon(ribbon.Transform, GameIcons.Star, 96f);
        heart.Place(new Vector2(0f, 0.5f), new Vector2(30f, 4f), new Vector2(96f, 96f));
        Label title = Text(ribbon.Transform, "Title", "FOLLOW US", 64f, UiPalette.Text, UiPalette.BlueDark, LocaleKey.FOLLOW_US);
        title.Stretch(130f, 10f, 30f, 10f);

        Button close = F.IconButton(cardRt, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(30f, 30f), new Vector2(110f, 110f));


        var view = root.AddComponent<SNSFollowView>();
        var rows = new List<SNS_Content>();
        // Rows start at -150, -400 and -650 from the card's top edge. Each is 220 high on a step
        // of 250, leaving a gap of 30; a fourth would start at -900 on a card 920 high, so the
        // card would have to grow.
        for (int i = 0; i < Platforms.Length; i++)
            rows.Add(BuildRow(cardRt, Platforms[i], -150f - i * 250f));
        // Keys and rows are paired by index, so both lists must keep the order of Platforms.
        // ToList makes a copy, which keeps the shared static array out of the view's hands.
        view._contentKeys = Platforms.ToList();
        view._contentValues = rows;
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    private static SNS_Content BuildRow(RectTransform card, ESocialPlatform platform, float y)
    {
        Image bg = F.Panel(card, "Row_" + platform, UiPalette.PanelLight, 36, shadow: false);
        bg.RaycastTarget = false;
        var rt = (RectTransform)bg.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(840f, 220f));

        Image icon = F.Icon(rt, PlatformIcon(platform), 150f);
        icon.GameObject.Name = "PlatformIcon";
        icon.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, 150f));

        // The enum name is only a starting text; the row's Init replaces it with the localised
        // name.
        Label desc = Text(rt, "desc", platform.ToString(), 52f, UiPalette.Text, UiPalette.TextDark);
        desc.Alignment = TextAnchor.MiddleLeft;
        desc.Place(new Vector2(0f, 0.5f), new Vector2(205f, 36f), new Vector2(330f, 80f));

        // The reward-waiting mark: the coins a first follow pays.
        RectTransform get = F.Node("Get", rt);
        // Pill, coin and amount all hang under this node, so the row hides the whole mark by
        // switching this one object off.
        get.Place(new Vector2(0f, 0.5f), new Vector2(205f, -42f), new Vector2(330f, 76f));
        Image pill = F.Image(get, "Pill", UiPalette.Inset, UiSprites.RoundedRect(36));
        pill.RaycastTarget = false;
        pill.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(230f, 72f));
        Image coin = F.Icon(get, GameIcons.Coin, 70f);
        coin.Place(new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(70f, 70f));
        // A starting amount; Init overwrites it from SNSFollowManager.REWARD_AMOUNT, so changing
        // the reward here has no effect once the row is set up.
        Label reward = Text(get, "Reward", "500", 46f, GamePalette.Gold, UiPalette.TextDark);
        reward.Alignment = TextAnchor.MiddleLeft;
        reward.Place(new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(140f, 66f));

        Button open = F.Button(rt, "Open", "ENTER", UiPalette.Primary, new Vector2(250f, 120f), null, 50f);
        open.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 4f), new Vector2(250f, 120f));
        // The button's caption is renamed to match the row's GO_Enter binding. After a payout the
        // row uses that node to swap the caption for the "already received" text.
        if (open.Transform.Find("Label") is { } enter)
        {
            enter.GameObject.Name = "Enter";
            if (enter.GameObject.GetComponent<Label>() is { } l)
            {
                // The row later changes the key on this LocaleInfo as well as the label's text, so
                // the two stay in agreement.
                LocaleInfo.Attach(l, LocaleKey.ENTER);
                FontChangeListener.Attach(l, "Default");
            }
        }

        SNS_Content content = rt.GameObject.AddComponent<SNS_Content>();
        // Init derives the row's name from this type, and a press passes it to the reward
        // callback, so it must be set before either happens.
        content._type = platform;
        UIEventWiring.WireClickEvents(content);
        return content;
    }

    // ---------- developer panel ----------

    private static GameObject BuildDevView()
    {
        Canvas canvas = F.Canvas("DevView", SORT_DEV);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;

        Image dim = F.Image(canvas.Transform, "Dim", new Color(0.02f, 0.03f, 0.06f, 0.8f), UiSprites.White);
        dim.Stretch();

        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1400f));

        Image band = F.Panel(cardRt, "Band", UiPalette.Darken(UiPalette.Accent, 0.1f), radius: 40, shadow: false);
        band.RaycastTarget = false;
        band.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(920f, 160f));
        Image gear = F.Icon(cardRt, UiIcon.Gear, 86f);
        gear.Place(new Vector2(0f, 1f), new Vector2(44f, -37f), new Vector2(86f, 86f));
        Label title = Text(cardRt, "Title", "DEVELOPER", 60f, UiPalette.Text, UiPalette.AccentDark);
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(560f, 100f));

        Button close = F.IconButton(cardRt, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(-25f, -25f), new Vector2(110f, 110f));

        // Rows are 110 high on a step of 130, leaving gaps of 20. The view fills the attempts on
        // Show, the times on Show and each Update, and the version in Init.
        InfoRow(cardRt, "TryAttemptCount", "ATTEMPTS", "0", -200f);
        InfoRow(cardRt, "PlayTime", "PLAY TIME", "00:00:00", -330f);
        InfoRow(cardRt, "SessionTime", "SESSION", "00:00:00", -460f);
        InfoRow(cardRt, "Version", "VERSION", "-", -590f);

        Label stage = Text(cardRt, "StageCaption", "STAGE", 42f, UiPalette.TextMuted, UiPalette.TextDark);
        stage.Place(new Vector2(0.5f, 1f), new Vector2(0f, -730f), new Vector2(400f, 60f));
        // Paired buttons sit 420 apart and are 380 wide, which leaves 40 between them; the rows,
        // 170 apart and 130 high, also leave 40.
        DevButton(cardRt, "Previous", "PREV", UiPalette.Blue, UiIcon.ArrowLeft, new Vector2(-210f, -800f));
        DevButton(cardRt, "Next", "NEXT", UiPalette.Blue, UiIcon.ArrowRight, new Vector2(210f, -800f));
        DevButton(cardRt, "AllSkin", "ALL SKINS", UiPalette.Purple, GameIcons.Star, new Vector2(-210f, -970f));
        DevButton(cardRt, "ActiveBoostPopup", "BOOST POPUP", UiPalette.Accent, GameIcons.Lightning, new Vector2(210f, -970f));
        DevButton(cardRt, "Reset", "RESET DATA", UiPalette.Red, UiIcon.Close, new Vector2(0f, -1140f), 780f);

        DevView view = root.AddComponent<DevView>();
        // Runs after all buttons exist. The view's OnButtonEvent then tells them apart by
        // comparing the pressed button with its bound fields, so a new button needs a field and a
        // branch there too.
        UIEventWiring.WireClickEvents(view);
        return root;
    }

    /// <summary>A caption on the left and the value on the right; the value label is the group node itself.</summary>
    private static void InfoRow(RectTransform card, string name, string caption, string value, float y)
    {
        // The panel takes the "Row" suffix so that the plain name is left for the value label, the
        // node the view's bindings are named after.
        Image bg = F.Panel(card, name + "Row", UiPalette.Inset, 30, shadow: false);
        bg.RaycastTarget = false;
        var rt = (RectTransform)bg.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(820f, 110f));
        Label cap = Text(rt, "Caption", caption, 42f, UiPalette.TextMuted, UiPalette.TextDark);
        cap.Alignment = TextAnchor.MiddleLeft;
        cap.Place(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(340f, 70f));
        Label val = Text(rt, name, value, 50f, UiPalette.Text, UiPalette.TextDark);
        val.Alignment = TextAnchor.MiddleRight;
        val.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(420f, 80f));
    }

    private static void DevButton(RectTransform card, string name, string text, Color color, UiIcon icon, Vector2 at, float width = 380f)
    {
        Button b = F.Button(card, name, text, color, new Vector2(width, 130f), icon, 44f);
        b.Place(new Vector2(0.5f, 1f), at, new Vector2(width, 130f));
    }
}
