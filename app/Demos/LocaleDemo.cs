/*
 * Shows a lobby-like page in the current language and lets the user switch among the offered ones.
 * Build loads the tables, installs the language state and then calls one method per section, each
 * placing its panel at a fixed distance from the top of a 1080 wide column. Most labels go through
 * Localise, which ties text to a sheet key and font to a named style. A language button calls the
 * font manager, and the Refresh function inside Switcher then recolours the buttons and rewrites
 * the status line; a ticker calls the same function to keep the line current.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Localize;
using Quillmark.Statics;
using F = Engine.UI.UiFactory;

namespace Vellicor.Desktop;

/// <summary>
/// One lobby-like screen whose every label comes from the Locale sheet, with buttons that switch among
/// the eight offered languages. The first language follows the device (LANG / LC_ALL) on a first start;
/// run with a fresh --data-dir to see that again after a language was chosen.
/// </summary>
public sealed class LocaleDemo : IDemo
{
    public string Name => "locale";
    public string Description => "localised labels and per-language fonts, with a language switcher";

    /// <summary>
    /// Pairs each language with the key of its own name. The order sets the place in the switcher
    /// grid: the first four fill the top row and the last four the bottom one.
    /// </summary>
    private static readonly (ELanguage Language, string Key)[] Offered =
    {
        (ELanguage.English, LocaleKey.LANGUAGE_EN), (ELanguage.French, LocaleKey.LANGUAGE_FR),
        (ELanguage.German, LocaleKey.LANGUAGE_DE), (ELanguage.Portuguese, LocaleKey.LANGUAGE_PO),
        (ELanguage.Russian, LocaleKey.LANGUAGE_RU), (ELanguage.Japanese, LocaleKey.LANGUAGE_JA),
        (ELanguage.Korean, LocaleKey.LANGUAGE_KO), (ELanguage.ChineseTraditional, LocaleKey.LANGUAGE_ZH_TRAD),
    };

    public void Build(DesktopContext context)
    {
        // Comes before the first label, since the labels take their text from the loaded tables. A
        // failed load is not marked as initialised.
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        // Installed before the font manager is read and before a label exists, so nothing on the
        // page is built ahead of the language set-up.
        LanguageState.Install();
        FontManager manager = FontManager.Instance;

        Canvas canvas = F.Canvas("LocaleCanvas");
        canvas.MatchMode = ScreenMatchMode.Expand;
        Image bg = F.Image(canvas.Transform, "Backdrop", UiPalette.Backdrop);
        bg.Stretch();
        // The page is a child of the safe area, so its sections follow that area rather than the
        // full screen; the backdrop stays outside it and fills the canvas.
        RectTransform safeArea = F.Node("SafeArea", canvas.Transform);
        safeArea.GameObject.AddComponent<SafeArea>();
        RectTransform page = F.Node("Page", safeArea);
        // Both anchors sit at the horizontal centre but span the full height, so the page is a
        // centred column 1080 wide, as tall as its parent.
        page.AnchorMin = new Vector2(0.5f, 0f);
        page.AnchorMax = new Vector2(0.5f, 1f);
        page.SizeDelta = new Vector2(1080f, 0f);

        // The sections do not flow. Their extents from the top are 30 to 170, 200 to 600, 620 to
        // 910, 930 to 1260, 1280 to 1510 and 1520 to 1850, with the status line at 1866. Making
        // one taller means moving those below it.
        Header(page);
        ModeCard(page);
        Boosts(page);
        Settings(page);
        Notice(page);
        Switcher(page, manager);
    }

    /// <summary>A label that takes its text from the sheet and its font and style from the current language.</summary>
    private static Label Localised(Transform parent, string key, float size, Color color, string style, TextAnchor align = TextAnchor.MiddleCenter)
    {
        // The key serves as the first text and also names the object, which makes a label easy to
        // find by its key.
        Label l = F.Label(parent, key, size, color, align);
        l.GameObject.Name = "TMP_" + key;
        Localise(l, key, style);
        return l;
    }

    /// <summary>
    /// Used for new labels and for those a button factory has already made. "Body" and "Title" get
    /// a starting look here; "Outline" and "Default" have none and pass just their name to the
    /// listener.
    /// </summary>
    private static void Localise(Label l, string key, string style)
    {
        // Designed in the English look, so a first start in English needs no switch.
        if (style == "Body") l.FontPath = "fonts/DejaVuSans";
        if (style == "Title")
        {
            l.OutlineWidth = 4f;
            l.OutlineColor = Color.FromHex("#1E2A4ADD");
        }
        // Two separate links: LocaleInfo for the text and FontChangeListener for the font and
        // style. The switcher's language names need the first without the second.
        LocaleInfo.Attach(l, key);
        FontChangeListener.Attach(l, style);
    }

    /// <summary>
    /// Lets callers measure from the parent's top left corner with y growing downwards. Anchored y
    /// grows upwards, hence the minus: x 40 and yTop 124 become (40, -124). The component must sit
    /// on a RectTransform or the cast throws.
    /// </summary>
    private static RectTransform At(Component c, float x, float yTop, Vector2 size)
    {
        var rt = (RectTransform)c.Transform;
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -yTop), size);
        return rt;
    }

    /// <summary>
    /// A left offset of 30 and a width of 1020 leave equal margins in the 1080 wide page. Without a
    /// colour the standard panel colour is used.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, string name, float yTop, float h, Color? color = null)
    {
        Image p = F.Panel(parent, name, color ?? UiPalette.Panel);
        return At(p, 30f, yTop, new Vector2(1020f, h));
    }

    private static Button LocalisedButton(Transform parent, string name, string key, Color color, Vector2 size, UiIcon? icon, float fontSize)
    {
        Button b = F.Button(parent, name, key, color, size, icon, fontSize);
        // Relies on the factory putting a Label under the button; without one, Localise would fail
        // on null.
        Label l = b.GetComponentInChildren<Label>()!;
        Localise(l, key, "Outline");
        return b;
    }

    private static void Header(RectTransform page)
    {
        Image bar = F.Panel(page, "Header", UiPalette.PanelLight, 40);
        var rt = (RectTransform)bar.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(1020f, 140f));
        Image pill = F.Image(rt, "PillCoin", UiPalette.Inset, UiSprites.RoundedRect(40));
        At(pill, 24f, 30f, new Vector2(300f, 80f));
        Image ic = F.Icon(pill.Transform, GameIcons.Coin, 96f);
        ic.Place(new Vector2(0f, 0.5f), new Vector2(-14f, 2f), new Vector2(96f, 96f));
        // A sample amount, not a sheet entry, so it is a plain label without the localising links.
        Label amount = F.Label(pill.Transform, "12,340", 44f, UiPalette.Text, TextAnchor.MiddleLeft);
        amount.Wrap = false;
        // The left inset of 90 clears the coin, which starts at -14 and is 96 wide, so it ends at
        // 82.
        amount.Stretch(90f, 0f, 20f, 0f);
        Label title = Localised(rt, LocaleKey.SETTINGS, 58f, UiPalette.Text, "Title", TextAnchor.MiddleRight);
        // Translations differ in length, so the text may shrink from 58 to 28 to fit its box on
        // one line. The same pattern of AutoSize, limits and no wrapping recurs in the sections
        // below.
        title.AutoSize = true;
        title.MaxSize = 58f;
        title.MinSize = 28f;
        title.Wrap = false;
        // The gear covers 22 to 126 from the right edge, so ending the title at 146 leaves a gap
        // of 20.
        title.Place(new Vector2(1f, 0.5f), new Vector2(-146f, 0f), new Vector2(520f, 90f));
        Button gear = F.IconButton(rt, "BTN_Settings", UiIcon.Gear, UiPalette.Blue, 104f);
        gear.Place(new Vector2(1f, 0.5f), new Vector2(-22f, 6f), new Vector2(104f, 104f));
    }

    private static void ModeCard(RectTransform page)
    {
        RectTransform card = Panel(page, "ModeCard", 200f, 400f);
        Label title = Localised(card, LocaleKey.TIME_ATTACK, 64f, GamePalette.Gold, "Title");
        title.AutoSize = true;
        title.MaxSize = 64f;
        title.MinSize = 30f;
        title.Wrap = false;
        At(title, 40f, 28f, new Vector2(940f, 86f));
        Label desc = Localised(card, LocaleKey.TIME_ATTACK_DESC, 38f, UiPalette.TextMuted, "Body");
        // Wrap is left alone here, unlike for the title, as a description may need several lines
        // within its 120 high box.
        desc.AutoSize = true;
        desc.MaxSize = 38f;
        desc.MinSize = 22f;
        At(desc, 40f, 124f, new Vector2(940f, 120f));
        Button play = LocalisedButton(card, "BTN_Play", LocaleKey.PLAY, UiPalette.Primary, new Vector2(420f, 120f), UiIcon.Play, 60f);
        // Takes the size back from the button, so it is stated once, in the call that creates it.
        // The two buttons span 60 to 480 and 540 to 960, giving margins and a gap of 60 on the
        // 1020 wide card.
        At(play, 60f, 262f, play.GetComponent<RectTransform>()!.SizeDelta);
        Button shop = LocalisedButton(card, "BTN_Shop", LocaleKey.SHOP, UiPalette.Accent, new Vector2(420f, 120f), GameIcons.Coin, 52f);
        At(shop, 540f, 262f, shop.GetComponent<RectTransform>()!.SizeDelta);
    }

    private static void Boosts(RectTransform page)
    {
        RectTransform panel = Panel(page, "Boosts", 620f, 290f);
        Label head = Localised(panel, LocaleKey.BOOST_POPUP_TITLE_FREE, 40f, UiPalette.Text, "Default", TextAnchor.MiddleLeft);
        head.AutoSize = true;
        head.MaxSize = 40f;
        head.MinSize = 22f;
        head.Wrap = false;
        At(head, 36f, 20f, new Vector2(948f, 60f));
        (UiIcon Icon, string Key, Color Color)[] boosts =
        {
            (GameIcons.Magnet, LocaleKey.MAGNET, UiPalette.Blue),
            (GameIcons.Lightning, LocaleKey.SPEED, GamePalette.Jam),
            (UiIcon.ArrowUp, LocaleKey.START_LEVEL, UiPalette.Purple),
        };
        for (int i = 0; i < boosts.Length; i++)
        {
            Image tile = F.Image(panel, "Boost_" + boosts[i].Key, UiPalette.Inset, UiSprites.RoundedRect(30));
            // Tiles are 300 wide with a step of 324, so gaps are 24. The third starts at 36 + 648
            // = 684 and ends at 984, matching the left margin of 36.
            var rt = At(tile, 36f + i * 324f, 96f, new Vector2(300f, 170f));
            // The arrow is tinted with the tuple's colour; the magnet and lightning icons pass
            // null.
            Image ic = F.Icon(rt, boosts[i].Icon, 70f, boosts[i].Icon == UiIcon.ArrowUp ? boosts[i].Color : null);
            ic.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(70f, 70f));
            Label name = Localised(rt, boosts[i].Key, 34f, UiPalette.Text, "Outline");
            name.AutoSize = true;
            name.MaxSize = 34f;
            name.MinSize = 18f;
            name.Wrap = false;
            name.Place(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(276f, 48f));
            Label free = Localised(rt, LocaleKey.FREE, 28f, GamePalette.Gold, "Default");
            free.Wrap = false;
            free.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(276f, 36f));
        }
    }

    private static void Settings(RectTransform page)
    {
        RectTransform panel = Panel(page, "SettingsPanel", 930f, 330f);
        Row(panel, UiIcon.Sound, LocaleKey.SOUND, LocaleKey.ON, true, 30f);
        Row(panel, UiIcon.Haptics, LocaleKey.HAPTIC, LocaleKey.OFF, false, 130f);
        // The third line is laid out by hand and not with Row, because it pairs the language label
        // with the version instead of a switch.
        Image ic = F.Icon(panel, GameIcons.Star, 60f, UiPalette.TextMuted);
        At(ic, 40f, 244f, new Vector2(60f, 60f));
        Label lang = Localised(panel, LocaleKey.LANGUAGE, 42f, UiPalette.Text, "Default", TextAnchor.MiddleLeft);
        lang.AutoSize = true;
        lang.MaxSize = 42f;
        lang.MinSize = 22f;
        lang.Wrap = false;
        At(lang, 124f, 238f, new Vector2(420f, 72f));
        Label version = Localised(panel, LocaleKey.VERSION, 32f, UiPalette.TextMuted, "Body", TextAnchor.MiddleRight);
        version.Wrap = false;
        At(version, 560f, 238f, new Vector2(300f, 72f));
        // The number comes from the application and needs no translation, so it stands apart from
        // the localised word beside it.
        Label number = F.Label(panel, Application.Version, 32f, UiPalette.TextMuted, TextAnchor.MiddleRight);
        number.Wrap = false;
        At(number, 870f, 238f, new Vector2(110f, 72f));
    }

    /// <summary>
    /// The offsets share one centre line at y + 38: the 60 high icon starts at y + 8, the 76 high
    /// labels at y and the 68 high switch at y + 4. The caller passes stateKey and on separately
    /// and must keep them in step, ON with true and OFF with false.
    /// </summary>
    private static void Row(RectTransform panel, UiIcon icon, string key, string stateKey, bool on, float y)
    {
        Image ic = F.Icon(panel, icon, 60f, UiPalette.TextMuted);
        At(ic, 40f, y + 8f, new Vector2(60f, 60f));
        Label l = Localised(panel, key, 42f, UiPalette.Text, "Default", TextAnchor.MiddleLeft);
        l.AutoSize = true;
        l.MaxSize = 42f;
        l.MinSize = 22f;
        l.Wrap = false;
        At(l, 124f, y, new Vector2(420f, 76f));
        Label state = Localised(panel, stateKey, 34f, on ? UiPalette.Primary : UiPalette.TextMuted, "Default", TextAnchor.MiddleRight);
        state.AutoSize = true;
        state.MaxSize = 34f;
        state.MinSize = 18f;
        state.Wrap = false;
        At(state, 560f, y, new Vector2(240f, 76f));
        Toggle t = F.Switch(panel, "TGL_" + key, on, new Vector2(136f, 68f));
        At(t, 840f, y + 4f, new Vector2(136f, 68f));
    }

    private static void Notice(RectTransform page)
    {
        RectTransform panel = Panel(page, "Notice", 1280f, 230f, UiPalette.PanelLight);
        Label title = Localised(panel, LocaleKey.NOTICE, 44f, GamePalette.Gold, "Outline", TextAnchor.MiddleLeft);
        title.Wrap = false;
        At(title, 40f, 20f, new Vector2(500f, 64f));
        Label desc = Localised(panel, LocaleKey.NOTICE_DESC, 36f, UiPalette.Text, "Body", TextAnchor.UpperLeft);
        desc.AutoSize = true;
        desc.MaxSize = 36f;
        desc.MinSize = 20f;
        // The box ends at 640, which keeps the text 40 clear of the update button at 680.
        At(desc, 40f, 96f, new Vector2(600f, 110f));
        Button update = LocalisedButton(panel, "BTN_Update", LocaleKey.UPDATE, UiPalette.Blue, new Vector2(300f, 110f), null, 44f);
        At(update, 680f, 90f, new Vector2(300f, 110f));
    }

    private static void Switcher(RectTransform page, FontManager manager)
    {
        RectTransform panel = Panel(page, "Languages", 1520f, 330f);
        Label head = Localised(panel, LocaleKey.LANGUAGE, 34f, UiPalette.TextMuted, "Default", TextAnchor.MiddleLeft);
        head.Wrap = false;
        At(head, 36f, 14f, new Vector2(600f, 50f));
        // Keeps each button's image with its base colour, so Refresh can work out the dimmed shade
        // from the original each time instead of darkening an already darkened one.
        var faces = new List<(ELanguage Language, Image Face, Color Color)>();
        for (int i = 0; i < Offered.Length; i++)
        {
            (ELanguage language, string key) = Offered[i];
            Color color = UiPalette.Blue;
            Button b = F.Button(panel, "BTN_" + language, key, color, new Vector2(228f, 112f), null, 40f);
            // Four columns and two rows, with 12 between buttons. Japanese has i = 5, so column 1
            // and row 1: x = 36 + 240 = 276 and y = 72 + 124 = 196.
            At(b, 36f + (i % 4) * 240f, 72f + (i / 4) * 124f, new Vector2(228f, 112f));
            Label l = b.GetComponentInChildren<Label>()!;
            // Each language's name is drawn in that language's own font, whatever the current language.
            l.Font = FontFor(language);
            // Just the text link is attached. Adding a FontChangeListener as Localise does would
            // tie the font to the current language and undo the line above.
            LocaleInfo.Attach(l, key);
            faces.Add((language, b.GetComponent<Image>()!, color));
            // The language variable is declared inside the loop body, so each handler captures its
            // own and not the last one.
            b.OnClick.AddListener(() => manager.ChangeLanguage(language));
        }
        Label status = F.Label(page, "", 26f, UiPalette.TextMuted, TextAnchor.MiddleCenter);
        status.GameObject.Name = "Status";
        // Turned off so that characters in the font path are shown as they are and not read as
        // markup.
        status.RichText = false;
        status.Wrap = false;
        status.AutoSize = true;
        status.MaxSize = 26f;
        status.MinSize = 14f;
        At(status, 30f, 1866f, new Vector2(1020f, 40f));

        // Safe to repeat at any time, as it derives colours and text from the manager's present
        // state and keeps nothing between calls.
        void Refresh()
        {
            ELanguage current = manager.CurrentLanguage;
            foreach (var (language, face, color) in faces)
                face.Color = language == current ? UiPalette.Primary : UiPalette.Darken(color, 0.15f);
            // Shows "no font" when the manager has no current font asset, or when that asset has
            // no path.
            status.Text = $"{current} · {manager.CurrentFontAsset?.Path ?? "no font"} · device {DeviceLanguage.Detect()} · {LocaleHelper.Count} localised labels";
        }
        // The listener makes a language change show without waiting for a tick; the ticker gives
        // the first drawing and catches changes in the label count.
        manager.RegisteListener(Refresh);
        status.GameObject.AddComponent<StatusTicker>().Tick = Refresh;
    }

    /// <summary>
    /// Builds the resource path from the settings' folder and prefix plus the language's name as
    /// text, so renaming a language value changes which asset is looked up. Missing settings,
    /// missing data or data without a font each fall back to the default font.
    /// </summary>
    private static Font FontFor(ELanguage language)
    {
        FontManagerSettings? s = FontManagerSettings.Instance;
        FontData? data = s is null ? null : Resources.Load<FontData>($"{s._resourceFolderName}/{s._fontDataPrefix}{language}");
        return data?.FontAsset ?? Font.Default;
    }

    /// <summary>Refreshes the status line a few times a second (the label count changes as labels start).</summary>
    private sealed class StatusTicker : Behaviour
    {
        /// <summary>
        /// Assigned right after the component is added; until then Update finds null and calls
        /// nothing.
        /// </summary>
        public Action? Tick;
        /// <summary>
        /// Starts at zero, so the first Update ticks at once.
        /// </summary>
        private float _next;

        protected override void Update()
        {
            // Uses unscaled time, so the status keeps refreshing when game time is slowed or
            // stopped.
            if (Time.UnscaledTime < _next) return;
            // Counted from now and not from the previous target, so a long frame causes one late
            // tick and no burst. A tick at 1.00 s allows the next from 1.25 s.
            _next = Time.UnscaledTime + 0.25f;
            Tick?.Invoke();
        }
    }
}
