/*
 * Builds the lobby, the mode popup, the mode panels and the nation button as node trees, and hands
 * Resources a builder delegate for each path; Register itself builds nothing. The builders follow
 * one order: make the root, add and place the children, then add the component that runs the
 * screen and give it its parts. Where click events are wired, that comes last, since the buttons
 * and the component must exist by then. Text and StyleText give most labels their shared look, and
 * the class keeps no state between calls. Some parts are found again by node name, so those names
 * are part of the contract.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.UIv2;
using Vellicor.WorldRanking;
using F = Engine.UI.UiFactory;

namespace Vellicor.UI;

/// <summary>
/// The templates of the lobby and the mode-select popup, built in code: the lobby screen, the popup,
/// one panel per mode and the team panel's nation button. Registered once at start-up; a template
/// registered before is left alone.
/// </summary>
public static class FlowTemplates
{
    /// <summary>
    /// Sort value of the lobby canvas; it stays below SORT_MODE_VIEW so that the popup lies over
    /// the lobby.
    /// </summary>
    public const int SORT_LOBBY = 100;
    public const int SORT_MODE_VIEW = 600;

    /// <summary>
    /// Width of a mode panel and also of the popup's layout node. The card is 960 wide, so 50 stays
    /// free on either side.
    /// </summary>
    public const float PANEL_WIDTH = 860f;
    /// <summary>
    /// Height of a mode panel. The coloured art block takes its own height from it: 320 - 40 = 280,
    /// which leaves 20 above and below.
    /// </summary>
    public const float PANEL_HEIGHT = 320f;
    /// <summary>
    /// Space kept at the top of the popup card for title, description and close button. With the
    /// footer it gives the height of a card without panels: 250 + 20 = 270.
    /// </summary>
    public const float MODE_CARD_HEADER = 250f;
    public const float MODE_CARD_FOOTER = 20f;

    /// <summary>
    /// With replace false, a path that already has a template keeps it; with true, all the paths
    /// below are overwritten.
    /// </summary>
    public static void Register(bool replace = false)
    {
        Add(Lobby.PATH_Lobby_View, BuildLobby, replace);
        Add(GameModeManager.PATH_MODE_VIEW, BuildModeView, replace);
        // The enum member's name becomes the end of the path, so renaming a member of EGameMode
        // changes the path its panel is registered under.
        Add(GameModeView.PATH_GAME_MODE_PANEL + EGameMode.TimeAttack, () => BuildPanel(EGameMode.TimeAttack), replace);
        Add(GameModeView.PATH_GAME_MODE_PANEL + EGameMode.Infinite, () => BuildPanel(EGameMode.Infinite), replace);
        Add(GameModeView.PATH_GAME_MODE_PANEL + EGameMode.Team, () => BuildPanel(EGameMode.Team), replace);
        Add(ModePanelContext.PATH_SETTING_BUTTON, BuildSettingButton, replace);
    }

    private static void Add(string path, Func<GameObject> build, bool replace)
    {
        // With replace set, the lookup is skipped and the builder is registered whatever the path
        // held before.
        if (replace || !Resources.HasTemplate(path)) Resources.RegisterTemplate(path, build);
    }

    /// <summary>
    /// Makes the label, names its node so that it can be found by name, and leaves the look to
    /// StyleText. Without a locale key the text stays as code sets it and no LocaleInfo is
    /// attached.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Color color, Color outline, string? localeKey = null)
    {
        Label l = F.Label(parent, text, size, color);
        l.GameObject.Name = name;
        StyleText(l, text, size, color, outline, localeKey);
        return l;
    }

    /// <summary>
    /// Styles a label that already exists, which lets BuildPanel use it on Label components it adds
    /// to its own nodes. It sets the size range and turns wrapping off, so a caller that wants
    /// something else must set it after this call, as the descriptions and card titles do.
    /// </summary>
    private static void StyleText(Label l, string text, float size, Color color, Color outline, string? localeKey)
    {
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.RaycastTarget = false;
        l.AutoSize = true;
        l.MaxSize = size;
        // The text may shrink to 45% of its size before it stops fitting: a size of 40 gives a
        // range of 18 to 40.
        l.MinSize = size * 0.45f;
        l.Wrap = false;
        // The thicker outline starts at size 60: the stage text (92) and popup title (62) get 4, a
        // panel title (58) gets 2.5.
        l.OutlineWidth = size >= 60f ? 4f : 2.5f;
        l.OutlineColor = outline;
        if (localeKey is not null) LocaleInfo.Attach(l, localeKey);
        // Attached with or without a locale key, so numbers and untranslated texts follow a font
        // change too.
        FontChangeListener.Attach(l, "Default");
    }

    // ---------- lobby ----------

    private static GameObject BuildLobby()
    {
        Canvas canvas = F.Canvas("LobbyView", SORT_LOBBY);
        Transform root = canvas.Transform;

        // Tap anywhere on the field: the hit area under every other control bubbles to this button.
        RectTransform tap = F.Node("TapToStart", root);
        // Place takes an anchor in the parent, an offset and a size. The anchor is also the point
        // of the node that is placed, and y grows upwards: this node's bottom edge sits 700 above
        // the bottom of the screen. Nodes anchored to the top or right use negative offsets to
        // move inwards.
        tap.Place(new Vector2(0.5f, 0f), new Vector2(0f, 700f), new Vector2(900f, 150f));
        Label tapText = tap.GameObject.AddComponent<Label>();
        tapText.Text = "TAP TO START";
        tapText.FontSize = 96f;
        tapText.AutoSize = true;
        tapText.MaxSize = 96f;
        tapText.MinSize = 48f;
        tapText.Wrap = false;
        tapText.Color = Color.White;
        tapText.OutlineWidth = 5f;
        tapText.OutlineColor = UiPalette.TextDark;
        tapText.RaycastTarget = false;
        LocaleInfo.Attach(tapText, "TAP_TO_START");
        FontChangeListener.Attach(tapText, "Default");
        // Fully clear, but still a raycast target, unlike the label; without it the button would
        // have nothing to catch a press.
        Image hit = F.Image(tap, "HitArea", new Color(0f, 0f, 0f, 0f));
        // Negative insets push the edges outwards: the 900 by 150 node gets a hit area of 6900 by
        // 6150, enough to reach past the screen's edges.
        hit.Stretch(-3000f, -3000f, -3000f, -3000f);
        // Keeps the area behind anything else in the tap node. The tap node is itself the first
        // child made under the root, so controls added later lie above it and take their own
        // presses; building it later would let it cover them.
        hit.GameObject.Transform.SetSiblingIndex(0);
        tap.GameObject.AddComponent<Button>();

        Label stage = Text(root, "StageText", "STAGE 1", 92f, GamePalette.Gold, UiPalette.Darken(GamePalette.GoldDark, 0.45f));
        stage.Place(new Vector2(0.5f, 1f), new Vector2(0f, -235f), new Vector2(640f, 130f));

        Button setting = F.IconButton(root, "GameSetting", UiIcon.Gear, UiPalette.PanelLight, 130f);
        setting.Place(new Vector2(1f, 1f), new Vector2(-40f, -200f), new Vector2(130f, 130f));

        Button dev = F.Button(root, "Dev", "DEV", UiPalette.Purple, new Vector2(160f, 96f), null, 44f);
        dev.Place(new Vector2(0f, 1f), new Vector2(40f, -215f), new Vector2(160f, 96f));

        BuildLeftButtons(root);
        BuildRightButtons(root);
        BuildSnsFollow(root);

        Button mode = F.Button(root, "GameMode", "GAME MODE", UiPalette.Blue, new Vector2(480f, 124f), UiIcon.Play, 54f);
        mode.Place(new Vector2(0.5f, 0f), new Vector2(0f, 540f), new Vector2(480f, 124f));
        // The factory's own caption does not pass through StyleText, so it gets its font listener
        // here; if there is no child named Label, this step is skipped.
        if (mode.Transform.Find("Label")?.GameObject.GetComponent<Label>() is { } modeLabel) FontChangeListener.Attach(modeLabel, "Default");

        BuildUpgradeRow(root);

        LobbyView view = canvas.GameObject.AddComponent<LobbyView>();
        view._tapToStartBounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Depends on BuildLeftButtons having run and named the node; if the name is not found, the
        // field is left null.
        view._worldRankingButton = root.FindDeep("WorldRanking")?.GameObject.GetComponent<WorldRankingButton>();
        // Comes last, when the view has its fields and the buttons are in the tree.
        UIEventWiring.WireClickEvents(view);
        return canvas.GameObject;
    }

    /// <summary>
    /// Hangs a caption on a button's lower edge. It is 56 high and starts 44 below that edge, so
    /// its top 12 overlap the button.
    /// </summary>
    private static void Caption(Transform button, string text, string? key)
    {
        Label l = Text(button, "Caption", text, 38f, Color.White, UiPalette.TextDark, key);
        l.Place(new Vector2(0.5f, 0f), new Vector2(0f, -44f), new Vector2(220f, 56f));
    }

    /// <summary>
    /// The buttons are 150 high and start 215 apart, which leaves gaps of 65; the captions reach 44
    /// into them.
    /// </summary>
    private static void BuildLeftButtons(Transform root)
    {
        RectTransform group = F.Node("LeftButtons", root);
        group.Place(new Vector2(0f, 0.5f), new Vector2(40f, 250f), new Vector2(170f, 620f));

        Button skin = F.IconButton(group, "Skin", GameIcons.Star, UiPalette.Accent, 150f);
        skin.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(150f, 150f));
        Caption(skin.Transform, "SKIN", "SKIN");

        WorldRankingButton ranking = WorldRankingTemplates.BuildButton(group, out Button rankingButton);
        // BuildLobby looks the ranking button up by this exact name, so the two strings must
        // change together.
        rankingButton.GameObject.Name = "WorldRanking";
        rankingButton.Place(new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(150f, 150f));
        Caption(rankingButton.Transform, "RANK", "RANK");
        _ = ranking;

        Button bonus = F.IconButton(group, "BrightData", UiIcon.Plus, UiPalette.Primary, 150f);
        bonus.Place(new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(150f, 150f));
        Caption(bonus.Transform, "BONUS", "BONUS");
    }

    /// <summary>
    /// The last argument is the distance from the group's top. The first three buttons step by 150,
    /// leaving 22 between faces 128 high; the coin button steps by 170 and so stands apart with a
    /// gap of 42.
    /// </summary>
    private static void BuildRightButtons(Transform root)
    {
        RectTransform group = F.Node("RightButtons", root);
        group.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 250f), new Vector2(250f, 620f));
        BoostButton(group, "Magnet", "MagnetReward", GameIcons.Magnet, UiPalette.Red, 0f);
        BoostButton(group, "Speed", "SpeedReward", GameIcons.Lightning, UiPalette.Blue, -150f);
        BoostButton(group, "Level", "LevelReward", UiIcon.ArrowUp, UiPalette.Primary, -300f);
        BoostButton(group, "Coin", "CurrencyReward", GameIcons.Coin, GamePalette.GoldDark, -470f);
    }

    /// <summary>
    /// Builds one boost button: icon on the left, video badge over the icon's lower right corner,
    /// reward text on the right. The reward label starts empty and is named by the caller, so the
    /// lobby's code can address it.
    /// </summary>
    private static void BoostButton(RectTransform group, string name, string rewardName, UiIcon icon, Color color, float y)
    {
        Button b = F.Button(group, name, string.Empty, color, new Vector2(250f, 128f));
        b.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(250f, 128f));
        Image ic = F.Icon(b.Transform, icon, 84f);
        // The pictures on the button do not catch presses, so these land on the button's own face.
        ic.RaycastTarget = false;
        ic.Place(new Vector2(0f, 0.5f), new Vector2(18f, 6f), new Vector2(84f, 84f));
        Image badge = F.Image(b.Transform, "VideoBadge", UiPalette.Darken(color, 0.35f), UiSprites.Circle);
        badge.RaycastTarget = false;
        badge.Place(new Vector2(0f, 0f), new Vector2(74f, 10f), new Vector2(50f, 50f));
        Image video = F.Icon(badge.Transform, UiIcon.Video, 30f, Color.White);
        video.RaycastTarget = false;
        video.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f));
        Label reward = Text(b.Transform, rewardName, string.Empty, 46f, Color.White, UiPalette.Darken(color, 0.5f));
        reward.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 4f), new Vector2(130f, 80f));
    }

    private static void BuildSnsFollow(Transform root)
    {
        // Covers exactly the height of the bonus button: the left column's top is at 250 + 310 =
        // 560, the bonus button runs from 560 - 430 = 130 down to -20, and this group is 55 plus
        // or minus 75. Moving the column means moving this too.
        RectTransform group = F.Node("SNSFollow", root);
        // In the left column where the opt-in bonus button would be; that one is never shown.
        group.Place(new Vector2(0f, 0.5f), new Vector2(30f, 55f), new Vector2(260f, 150f));
        Button sns = F.Button(group, "SNS", string.Empty, GamePalette.Jam, new Vector2(260f, 150f));
        // The button fills its group, so the group's placement alone decides where it ends up.
        sns.Stretch();
        Label follow = Text(sns.Transform, "Follow", "FOLLOW", 44f, Color.White, GamePalette.JamDark, "SNS_FOLLOW");
        follow.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(230f, 60f));
        Image coin = F.Icon(sns.Transform, GameIcons.Coin, 52f);
        coin.RaycastTarget = false;
        coin.Place(new Vector2(0f, 0f), new Vector2(30f, 22f), new Vector2(52f, 52f));
        Label reward = Text(sns.Transform, "Reward", "0", 44f, GamePalette.GoldLight, GamePalette.JamDark);
        reward.Place(new Vector2(1f, 0f), new Vector2(-20f, 18f), new Vector2(160f, 60f));
    }

    /// <summary>
    /// Three cards 310 wide stand 340 apart, leaving gaps of 30; together they take 990 of the
    /// row's 1020. The numbers 1 to 3 go to the slots as their type.
    /// </summary>
    private static void BuildUpgradeRow(Transform root)
    {
        RectTransform row = F.Node("UpgradeButton", root);
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(1020f, 300f));
        UpgradeCard(row, 1, "LEVEL", "START_LEVEL", UiIcon.ArrowUp, UiPalette.Primary, -340f);
        UpgradeCard(row, 2, "SPEED", "SPEED", GameIcons.Lightning, UiPalette.Blue, 0f);
        UpgradeCard(row, 3, "ITEM", "ITEM_POWER", GameIcons.Magnet, UiPalette.Accent, 340f);
    }

    /// <summary>
    /// Builds one upgrade card and passes its parts to a LobbyUpgradeSlot. The coin with its price
    /// and the video icon with FREE take nearly the same spot at the bottom, so only one pair can
    /// be readable at a time; both are left visible here and handed to the slot.
    /// </summary>
    private static void UpgradeCard(RectTransform row, int type, string title, string key, UiIcon icon, Color color, float x)
    {
        RectTransform card = F.Node("Upgrade_" + title, row);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(310f, 300f));
        Button main = F.Button(card, "Main", string.Empty, UiPalette.Panel, new Vector2(310f, 300f));
        main.Stretch();
        Image band = F.Panel(main.Transform, "Band", color, radius: 30, shadow: false);
        band.RaycastTarget = false;
        band.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(290f, 70f));
        Label t = Text(band.Transform, "Title", title, 44f, Color.White, UiPalette.Darken(color, 0.5f), key);
        t.Stretch(10f, 4f, 10f, 4f);
        // A long title ("НАЧАЛЬНЫЙ УРОВЕНЬ") takes two lines rather than shrinking to a sliver on one.
        t.Wrap = true;
        t.LineSpacing = 0.95f;
        Image ic = F.Icon(main.Transform, icon, 86f);
        ic.RaycastTarget = false;
        ic.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(86f, 86f));
        Label next = Text(main.Transform, "NextInfo", "Lv +1", 44f, new Color(28f / 255f, 216f / 255f, 1f), UiPalette.TextDark);
        next.Place(new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(280f, 56f));
        Image coin = F.Icon(main.Transform, GameIcons.Coin, 48f);
        coin.GameObject.Name = "MoneyIcon";
        coin.RaycastTarget = false;
        coin.Place(new Vector2(0.5f, 0f), new Vector2(-70f, 20f), new Vector2(48f, 48f));
        Label price = Text(main.Transform, "Price", "0", 44f, GamePalette.GoldLight, UiPalette.TextDark);
        price.Place(new Vector2(0.5f, 0f), new Vector2(30f, 16f), new Vector2(170f, 56f));
        Image ad = F.Icon(main.Transform, UiIcon.Video, 48f, Color.White);
        ad.GameObject.Name = "AdIcon";
        ad.RaycastTarget = false;
        ad.Place(new Vector2(0.5f, 0f), new Vector2(-60f, 20f), new Vector2(48f, 48f));
        Label free = Text(main.Transform, "AdFree", "FREE", 44f, Color.White, UiPalette.TextDark, "FREE");
        free.Place(new Vector2(0.5f, 0f), new Vector2(30f, 16f), new Vector2(150f, 56f));

        LobbyUpgradeSlot slot = card.GameObject.AddComponent<LobbyUpgradeSlot>();
        slot.Setup(type, main, next, price, coin, ad, free);
        // Must follow Setup, so that the slot already has its type and its parts.
        UpgradeButtonTemplates.AttachTo(slot);
    }

    // ---------- mode popup ----------

    private static GameObject BuildModeView()
    {
        Canvas canvas = F.Canvas("GameModeView", SORT_MODE_VIEW);
        Transform root = canvas.Transform;
        canvas.GameObject.AddComponent<CanvasGroup>();

        // Its raycast target is left on, unlike the decorations, so a press beside the card stops
        // here instead of reaching the lobby underneath.
        Image dim = F.Image(root, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.72f));
        dim.Stretch();

        // The card grows with the panels stacked in its layout.
        Image card = F.Panel(root, "RectStretch", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        // Starts at the height for no panels, 270. The card is held by its centre, so it grows up
        // and down equally, while the header parts and the layout are anchored to its top edge and
        // move with it.
        cardRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, MODE_CARD_HEADER + MODE_CARD_FOOTER));

        Image band = F.Panel(cardRt, "Band", UiPalette.PanelLight, radius: 40, shadow: false);
        band.RaycastTarget = false;
        band.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960f, 170f));
        Image icon = F.Icon(cardRt, UiIcon.Play, 80f, UiPalette.Primary);
        icon.Place(new Vector2(0f, 1f), new Vector2(56f, -45f), new Vector2(80f, 80f));
        Label title = Text(cardRt, "Title", "GAME MODE", 62f, Color.White, UiPalette.Darken(UiPalette.Panel, 0.4f));
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -35f), new Vector2(560f, 100f));
        Label desc = Text(cardRt, "Description", "Choose how you want to play", 40f, UiPalette.TextMuted, UiPalette.Darken(UiPalette.Panel, 0.4f));
        desc.Place(new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(860f, 60f));

        Button close = F.IconButton(cardRt, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(110f, 110f));

        RectTransform layout = F.Node("Layout", cardRt);
        // Starts 230 below the card's top (-250 + 20) with no height of its own, as no panels are
        // added here.
        layout.Place(new Vector2(0.5f, 1f), new Vector2(0f, -MODE_CARD_HEADER + 20f), new Vector2(PANEL_WIDTH, 0f));

        // Finds the card by its node name, so this string must match the one given to F.Panel
        // above.
        MetaScreenKit.PopupAnimator(canvas.GameObject, "RectStretch");
        UIEventWiring.WireClickEvents(canvas.GameObject.AddComponent<GameModeView>());
        return canvas.GameObject;
    }

    /// <summary>
    /// Gives a panel its texts, icon, colour and match length. The last case serves TimeAttack and
    /// also any mode without a case of its own, so a new mode shows up as a time attack instead of
    /// failing. The match lengths are plain texts, not read from the game's clock, and must be kept
    /// in step with it by hand.
    /// </summary>
    private static (string Title, string Key, string Desc, UiIcon Icon, Color Color, string Time) PanelLook(EGameMode mode) => mode switch
    {
        EGameMode.Infinite => ("INFINITY BATTLE", "INFINITY_BATTLE", "No clock, one life.\nHow long can you survive?", GameIcons.Star, UiPalette.Purple, "NO LIMIT"),
        EGameMode.Team => ("TEAM BATTLE", "TEAM_BATTLE", "Fight for your nation!\nThe first team to reach the goal wins.", GameIcons.Shield, UiPalette.Red, "2.5 Min"),
        _ => ("TIME ATTACK", "TIME_ATTACK", "Grow as big as you can before the clock runs out,\nthen beat the boss!", GameIcons.Lightning, UiPalette.Blue, "2 Min"),
    };

    private static GameObject BuildPanel(EGameMode mode)
    {
        var look = PanelLook(mode);
        // Made without a parent; whoever asks for the panel places it in a layout.
        RectTransform root = F.Node("GameModePanel_" + mode, null);
        root.SizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);

        Image bg = F.Panel(root, "Background", UiPalette.PanelLight, 40);
        bg.RaycastTarget = false;
        bg.Stretch();

        Image art = F.Panel(root, "TitleArt", look.Color, 34, shadow: false);
        art.RaycastTarget = false;
        art.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(230f, PANEL_HEIGHT - 40f));
        Image artIcon = F.Icon(art.Transform, look.Icon, 130f);
        artIcon.RaycastTarget = false;
        artIcon.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(130f, 130f));

        // Overlaps the top right of the art block and has the same 100 by 68 size as the root in
        // BuildSettingButton; change both together. It is made for all modes, but only the team
        // panel keeps it active.
        RectTransform slot = F.Node("SettingSlot", root);
        slot.Place(new Vector2(0f, 1f), new Vector2(160f, -34f), new Vector2(100f, 68f));

        // The title's node carries its (clear) backing image and its text.
        RectTransform titleRt = F.Node("Title", root);
        // The text column starts at 280, which is 30 to the right of the art block's edge at 250.
        titleRt.Place(new Vector2(0f, 1f), new Vector2(280f, -26f), new Vector2(540f, 80f));
        Image titleBack = titleRt.GameObject.AddComponent<Image>();
        titleBack.Color = new Color(0f, 0f, 0f, 0f);
        titleBack.RaycastTarget = false;
        Label title = titleRt.GameObject.AddComponent<Label>();
        StyleText(title, look.Title, 58f, Color.White, UiPalette.Darken(look.Color, 0.55f), look.Key);
        title.Alignment = TextAnchor.MiddleLeft;

        // The description's locale key is the title's key with a suffix, for example
        // TEAM_BATTLE_DESC, so a new mode needs both entries.
        Label desc = Text(root, "Description", look.Desc, 30f, UiPalette.TextMuted, UiPalette.Darken(UiPalette.PanelLight, 0.5f), look.Key + "_DESC");
        desc.Alignment = TextAnchor.UpperLeft;
        desc.Wrap = true;
        // Raises the lower limit from the 13.5 that StyleText works out for size 30; set before
        // that call, it would be overwritten.
        desc.MinSize = 22f;
        desc.Place(new Vector2(0f, 1f), new Vector2(280f, -102f), new Vector2(560f, 84f));

        Image clock = F.Icon(root, GameIcons.Lightning, 50f, GamePalette.Gold);
        clock.RaycastTarget = false;
        // Centred on the same line as the time pill: 45 + 25 and 28 + 42 both give 70.
        clock.Place(new Vector2(0f, 0f), new Vector2(280f, 45f), new Vector2(50f, 50f));
        // The match length's node: its pill, ending clear of the start button, and its text inset
        // from the pill's ends, so a wide font's "NO LIMIT" shrinks instead of touching the button.
        RectTransform timeRt = F.Node("Time", root);
        // Ends at 336 + 184 = 520, while the start button begins at 860 - 26 - 300 = 534, so 14
        // stay free between them.
        timeRt.Place(new Vector2(0f, 0f), new Vector2(336f, 28f), new Vector2(184f, 84f));
        Image timePill = timeRt.GameObject.AddComponent<Image>();
        timePill.Sprite = UiSprites.RoundedRect(30);
        timePill.Type = ImageType.Sliced;
        timePill.Color = UiPalette.Inset;
        timePill.RaycastTarget = false;
        // Has the same name as its parent, so a search for Time can meet the pill before the text.
        RectTransform timeTextRt = F.Node("Time", timeRt);
        timeTextRt.Stretch(14f, 0f, 14f, 0f);
        Label time = timeTextRt.GameObject.AddComponent<Label>();
        StyleText(time, look.Time, 40f, Color.White, UiPalette.TextDark, null);

        Button start = F.Button(root, "Start", "PLAY", UiPalette.Primary, new Vector2(300f, 110f), UiIcon.Play, 50f);
        start.Place(new Vector2(1f, 0f), new Vector2(-26f, 28f), new Vector2(300f, 110f));
        if (start.GameObject.GetComponentInChildren<Label>() is { } playText) MetaScreenKit.Localised(playText, "PLAY");

        // The lock sits over the start button and says what is missing; it also takes the press.
        RectTransform lockGroup = F.Node("Lock", root);
        // A little taller than the button, so the button's raised edge does not peek out below.
        lockGroup.Place(new Vector2(1f, 0f), new Vector2(-26f, 14f), new Vector2(300f, 124f));
        Image lockFace = F.Image(lockGroup, "LockFace", UiPalette.Disabled, UiSprites.RoundedRect(40), ImageType.Sliced);
        lockFace.Stretch();
        Image lockIcon = F.Icon(lockGroup, UiIcon.Lock, 52f, Color.White);
        lockIcon.RaycastTarget = false;
        lockIcon.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(52f, 52f));
        Label play = Text(lockGroup, "Play", string.Empty, 30f, Color.White, UiPalette.TextDark);
        play.Wrap = true;
        play.AutoSize = true;
        play.MinSize = 18f;
        // The left inset clears the lock icon, which ends at 16 + 52 = 68, by 6.
        play.Stretch(74f, 6f, 12f, 6f);
        // Starts hidden, so the start button is free until something turns the lock on.
        lockGroup.GameObject.SetActive(false);

        GameModePanel panel = root.GameObject.AddComponent<GameModePanel>();
        panel._mode = mode;
        // Only the team panel learns of its slot; in the other modes the field stays unset and the
        // empty slot is switched off.
        if (mode == EGameMode.Team) panel._settingButtonRTF = slot;
        else slot.GameObject.SetActive(false);
        UIEventWiring.WireClickEvents(panel);
        return root.GameObject;
    }

    private static GameObject BuildSettingButton()
    {
        RectTransform root = F.Node("ModeSettingButton", null);
        root.SizeDelta = new Vector2(100f, 68f);
        var shadow = root.GameObject.AddComponent<Shadow>();
        shadow.Sprite = UiSprites.RoundedRect(10);
        shadow.Offset = new Vector2(0f, -6f);
        shadow.Spread = 0f;
        Image flag = root.GameObject.AddComponent<Image>();
        // Flags of different proportions keep their shape inside the 100 by 68 frame instead of
        // being stretched to it.
        flag.PreserveAspect = true;
        flag.Color = UiPalette.PanelEdge;
        Button button = root.GameObject.AddComponent<Button>();
        ModeSettingButton b = root.GameObject.AddComponent<ModeSettingButton>();
        // The component gets its button and picture directly, so no click wiring is done here as
        // in the larger builders.
        b._button = button;
        b._icon = flag;
        return root.GameObject;
    }
}
