/*
 * Builds the settings popup as a tree of UI nodes and registers it as a template, together with
 * the check mark sprite for the language list. Register stores BuildView as the builder; BuildView
 * lays out the card from top to bottom through Row, BuildToggleRow and BuildNickNameField, then
 * hands the parts to a SettingView on the root. Captions go through Localised, which ties them to
 * a locale key and a font listener. Node names matter here, since animation clips and Find calls
 * reach nodes by name.
 */
using Engine;
using Engine.UI;
using Quillmark.Localize;
using Quillmark.Statics;
using Quillmark.UIv2;
using F = Engine.UI.UiFactory;

namespace Vellicor.UI;

/// <summary>
/// The settings popup's template "UI/SettingView", built in code: a card with the sound and haptics
/// switches, the language list, the nickname box, the (hidden) opt-in switch and the version; and
/// the check mark "Setting/Icon_Check" the language list puts beside the current language.
/// </summary>
public static class SettingTemplates
{
    public const string PATH_SETTING_VIEW = "UI/SettingView";
    public const int SORT_SETTING = 600;

    private const float CardWidth = 920f;
    /// <summary>
    /// Centred on the card, a row leaves (920 - 840) / 2 = 40 units on either side.
    /// </summary>
    private const float RowWidth = 840f;
    private const float RowHeight = 150f;
    /// <summary>
    /// Distance from one row's top to the next: the row height plus a gap of 22.
    /// </summary>
    private const float RowStep = 172f;

    private static bool _spritesRegistered;

    public static void Register(bool replace = false)
    {
        // Runs whatever the value of replace, which concerns the template alone. Without replace,
        // a template already registered under the path stays in place.
        RegisterSprites();
        if (replace || !Resources.HasTemplate(PATH_SETTING_VIEW)) Resources.RegisterTemplate(PATH_SETTING_VIEW, BuildView);
    }

    private static void RegisterSprites()
    {
        if (_spritesRegistered) return;
        // Kept apart from the template check, so that registering again with replace does not add
        // another sprite loader.
        _spritesRegistered = true;
        // The sprite is painted when its path is first asked for, not at registration. Null for
        // other paths says that they are not this loader's.
        Resources.RegisterLoader<Sprite>(path => path == SettingView.PATH_ICON_CHECK ? CheckIcon : null);
    }

    /// <summary>
    /// Filled on the first read of CheckIcon; later reads return the same sprite.
    /// </summary>
    private static Sprite? s_check;

    /// <summary>A green disc with a white tick.</summary>
    internal static Sprite CheckIcon => s_check ??= PaintCheck();

    private static Sprite PaintCheck()
    {
        var p = new SpritePainter(UiSprites.IconSize, UiSprites.IconSize);
        // The centre and the radii are literals and do not follow UiSprites.IconSize, so a change
        // of that size has to be matched here.
        Vector2 c = new(50f, 50f);
        p.Fill(SpritePainter.Circle(c, 49f), UiPalette.PrimaryDark);
        // The smaller disc leaves a darker rim 5 units wide; the tick must come last to lie on
        // top.
        p.Fill(SpritePainter.Circle(c, 44f), UiPalette.Primary);
        UiSprites.PaintIcon(p, UiIcon.Check);
        return new Sprite(p.ToTexture("SettingCheck"), default, SettingView.PATH_ICON_CHECK);
    }

    // ---------- the popup ----------

    private static GameObject BuildView()
    {
        Canvas canvas = F.Canvas("SettingView", SORT_SETTING);
        canvas.MatchMode = ScreenMatchMode.Expand;
        GameObject root = canvas.GameObject;
        CanvasGroup group = root.AddComponent<CanvasGroup>();

        // Created before the card so that it lies behind it, and stretched to darken whatever is
        // under the popup.
        Image dim = F.Image(canvas.Transform, "Dim", new Color(0.03f, 0.04f, 0.1f, 0.72f), UiSprites.White);
        dim.Stretch();

        Image card = F.Panel(canvas.Transform, "Card", UiPalette.Panel);
        var cardRt = (RectTransform)card.Transform;
        cardRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(CardWidth, 1200f));

        Image band = F.Panel(cardRt, "Band", UiPalette.PanelLight, radius: 40, shadow: false);
        // Decoration takes no raycasts, so it cannot catch a press meant for a control.
        band.RaycastTarget = false;
        band.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(CardWidth, 170f));
        Image gear = F.Icon(cardRt, UiIcon.Gear, 90f, GamePalette.Silver);
        gear.Place(new Vector2(0f, 1f), new Vector2(50f, -40f), new Vector2(90f, 90f));
        Label title = Localised(cardRt, "Title", LocaleKey.SETTINGS, "SETTINGS", 64f, UiPalette.Text, UiPalette.Darken(UiPalette.Panel, 0.4f));
        title.Place(new Vector2(0.5f, 1f), new Vector2(0f, -35f), new Vector2(560f, 100f));

        Button close = F.IconButton(cardRt, "Close", UiIcon.Close, UiPalette.Red, 110f);
        close.Place(new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(110f, 110f));

        // Offset of a row from the card's top edge, below the 170 unit band. The five rows land at
        // -210, -382, -554, -726 and -898, the last ending at -1048 on a card 1200 high. Another
        // row would start at -1070 and run past the bottom, so the card would have to grow with
        // it.
        float y = -210f;
        ToggleOptionView sound = BuildToggleRow(cardRt, "SoundOption", EToggleOptionType.Sound, UiIcon.Sound, UiPalette.Blue, LocaleKey.SOUND, "SOUND", y);
        y -= RowStep;
        ToggleOptionView haptic = BuildToggleRow(cardRt, "HapticOption", EToggleOptionType.Haptic, UiIcon.Haptics, UiPalette.Purple, LocaleKey.HAPTIC, "VIBRATION", y);
        y -= RowStep;

        RectTransform langRow = Row(cardRt, "LanguageOption", y, GameIcons.Star, UiPalette.Accent, LocaleKey.LANGUAGE, "LANGUAGE");
        // Starts without options; the view receives the dropdown below through _languageDropdown.
        Dropdown dropdown = F.Dropdown(langRow, "LanguageDropdown", new Vector2(380f, 110f), Array.Empty<DropdownOption>());
        dropdown.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(380f, 110f));
        dropdown.MaxVisibleItems = 6;
        y -= RowStep;

        // The name row needs no caption: the crown and the name itself say what it is, in every language.
        RectTransform nameRow = Row(cardRt, "NickNameOption", y, GameIcons.Crown, GamePalette.Jam, null, string.Empty);
        BuildNickNameField(nameRow);
        y -= RowStep;

        // The opt-in switch; the lobby hides it as soon as the offer reports that it is not available.
        RectTransform brdRow = Row(cardRt, "BrightDataOption", y, GameIcons.Shield, UiPalette.Primary, LocaleKey.WEBINDEXING, "WEB INDEXING");
        Toggle brdSwitch = F.Switch(brdRow, "BrightDataToggle", false, new Vector2(200f, 96f));
        brdSwitch.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(200f, 96f));

        Label version = F.Label(cardRt, SettingView.VERSION_PREFIX, 38f, UiPalette.TextMuted);
        // The label is created from its text alone, so the node gets its name afterwards. Only the
        // prefix is set here.
        version.GameObject.Name = "Version";
        version.Wrap = false;
        version.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 60f));

        SettingView view = root.AddComponent<SettingView>();
        view._canvasGroup = group;
        // The animator is given the card by node name, so renaming "Card" above has to be matched
        // here.
        view._animator = MetaScreenKit.PopupAnimator(root, "Card");
        view._soundToggle = sound;
        view._hapticToggle = haptic;
        view._languageDropdown = dropdown;
        // The view gets the whole row rather than the switch, so hiding it takes the icon and
        // title along. The height passed below is RowStep, 172, which includes the gap that a
        // hidden row would leave.
        view._brdToggle = brdRow.GameObject;
        view._btnClose = close;
        view._tmpVersion = version;
        view._card = cardRt;
        view._brdRowHeight = RowStep;
        return root;
    }

    private static Label Localised(Transform parent, string name, string? key, string fallback, float size, Color color, Color outline)
    {
        Label l = MetaScreenKit.Title(parent, fallback, size, color, outline);
        l.GameObject.Name = name;
        // Without a key no locale link is attached and the label keeps its fallback; the nickname
        // row uses this with an empty text. The font listener is attached in both cases.
        if (key is not null) LocaleInfo.Attach(l, key);
        FontChangeListener.Attach(l, "Default");
        return l;
    }

    /// <summary>A raised row with a round coloured icon and its title on the left.</summary>
    private static RectTransform Row(RectTransform card, string name, float y, UiIcon icon, Color tint, string? key, string fallback)
    {
        Image bg = F.Panel(card, name, UiPalette.PanelLight, 34, shadow: false);
        bg.RaycastTarget = false;
        var rt = (RectTransform)bg.Transform;
        rt.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(RowWidth, RowHeight));

        Image disc = F.Image(rt, "IconBG", tint, UiSprites.Circle);
        disc.RaycastTarget = false;
        // The disc covers x 24 to 128 and the title starts at 150, which leaves 22 units between
        // them.
        disc.Place(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(104f, 104f));
        Image ic = F.Icon(disc.Transform, icon, 64f);
        // BuildToggleRow finds this image as "IconBG/Icon" and the caption as "Title", so these
        // names must stay in step with it.
        ic.GameObject.Name = "Icon";
        ic.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));

        Label title = Localised(rt, "Title", key, fallback, 48f, UiPalette.Text, UiPalette.TextDark);
        title.Alignment = TextAnchor.MiddleLeft;
        title.Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(300f, 90f));
        return rt;
    }

    private static ToggleOptionView BuildToggleRow(RectTransform card, string name, EToggleOptionType type, UiIcon icon, Color tint, string key, string fallback, float y)
    {
        RectTransform row = Row(card, name, y, icon, tint, key, fallback);

        Vector2 size = new(220f, 100f);
        const float knob = 82f;
        float pad = (size.y - knob) / 2f;
        // Left edges of the knob in its two positions. With a knob of 82 in a 220 by 100 track the
        // pad is 9, so off is 9 and on is 220 - 82 - 9 = 129.
        float offX = pad, onX = size.x - knob - pad;

        RectTransform sw = F.Node("Switch", row);
        sw.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), size);
        Image track = F.RaisedFace(sw, UiSprites.RoundedRect(49), UiPalette.Primary, 49, UiPalette.Darken(UiPalette.Inset, 0.3f), 8f);
        Button button = sw.GameObject.AddComponent<Button>();
        button.Transition = SelectionTransition.Scale;

        // Each word sits in the track's free side with a clear gap to the knob, whatever its length ("ВЫКЛ.").
        const float gap = 14f;
        Label on = Localised(sw, "On", LocaleKey.ON, "ON", 38f, UiPalette.Text, UiPalette.PrimaryDark);
        // The word gets 129 - 28 = 101 units, from 14 to 115, and the knob starts at 129. The off
        // word mirrors this from 105 to 206, with the knob ending at 91.
        on.Place(new Vector2(0f, 0.5f), new Vector2(gap, 0f), new Vector2(onX - 2f * gap, 70f));
        Label off = Localised(sw, "Off", LocaleKey.OFF, "OFF", 38f, UiPalette.TextMuted, UiPalette.TextDark);
        off.Place(new Vector2(1f, 0.5f), new Vector2(-gap, 0f), new Vector2(size.x - (offX + knob) - 2f * gap, 70f));

        RectTransform dotRt = F.Node("Dot", sw);
        // The knob is placed in its on position to agree with the controller's default state
        // below.
        dotRt.Place(new Vector2(0f, 0.5f), new Vector2(onX, 0f), new Vector2(knob, knob));
        // The pivot is on the left edge because offX and onX are measured to that edge.
        dotRt.Pivot = new Vector2(0f, 0.5f);
        var dotShadow = dotRt.GameObject.AddComponent<Shadow>();
        dotShadow.Sprite = UiSprites.SoftShadow(30, 8);
        dotShadow.Spread = 4f;
        dotShadow.Offset = new Vector2(0f, -4f);
        Image dot = dotRt.GameObject.AddComponent<Image>();
        dot.Sprite = UiSprites.Circle;
        dot.RaycastTarget = false;

        const float t = 0.16f;
        // Paths are relative to the switch node that carries the animator: "" is its own image,
        // and "Dot", "On" and "Off" are its children. The words swap at time 0 while the knob and
        // the colour take 0.16 seconds.
        AnimationClip onClip = new AnimationClip(ToggleOptionView.STATE_ON)
            .AnimateVector2<RectTransform>("Dot", nameof(RectTransform.AnchoredPosition), (0f, new Vector2(offX, 0f)), (t, new Vector2(onX, 0f)))
            .AnimateColor<Image>("", nameof(Image.Color), (0f, UiPalette.Inset), (t, UiPalette.Primary))
            .AnimateActive("On", (0f, true))
            .AnimateActive("Off", (0f, false));
        // The same tracks with their ends swapped, so every property set by one clip is set back
        // by the other.
        AnimationClip offClip = new AnimationClip(ToggleOptionView.STATE_OFF)
            .AnimateVector2<RectTransform>("Dot", nameof(RectTransform.AnchoredPosition), (0f, new Vector2(onX, 0f)), (t, new Vector2(offX, 0f)))
            .AnimateColor<Image>("", nameof(Image.Color), (0f, UiPalette.Primary), (t, UiPalette.Inset))
            .AnimateActive("On", (0f, false))
            .AnimateActive("Off", (0f, true));
        var controller = new AnimatorController(name);
        // The default is true to match the default state; with false the first transition would
        // leave the on state at once.
        controller.AddParameter(new AnimatorParameter(ToggleOptionView.PARAM_STATE, AnimatorParameterType.Bool, DefaultBool: true));
        AnimatorState onState = controller.AddState(ToggleOptionView.STATE_ON, onClip, isDefault: true);
        AnimatorState offState = controller.AddState(ToggleOptionView.STATE_OFF, offClip);
        onState.AddTransition(offState).WhenBool(ToggleOptionView.PARAM_STATE, false);
        offState.AddTransition(onState).WhenBool(ToggleOptionView.PARAM_STATE, true);
        Animator animator = sw.GameObject.AddComponent<Animator>();
        animator.Controller = controller;

        ToggleOptionView view = row.GameObject.AddComponent<ToggleOptionView>();
        view._optionType = type;
        // The sound row alone gets a pair of icons to swap; for other types both fields stay unset
        // and the row keeps the icon it was built with.
        if (type == EToggleOptionType.Sound)
        {
            view._iconOn = UiSprites.Icon(UiIcon.Sound);
            view._iconOff = UiSprites.Icon(UiIcon.SoundOff);
        }
        // A node that is not found leaves the field null instead of throwing.
        view._imgIcon = row.Find("IconBG/Icon")?.GameObject.GetComponent<Image>();
        view._txtTitle = row.Find("Title")?.GameObject.GetComponent<Label>();
        view._btnAnimator = animator;
        view._btn = button;
        view._imgBtnBG = track;
        view._txtOn = on;
        view._txtOff = off;
        view._imgDot = dot;
        return view;
    }

    /// <summary>The nickname box on the right of its row: the stored name as placeholder and text.</summary>
    private static void BuildNickNameField(RectTransform row)
    {
        // The name read here is only a starting value: NickNameField writes the stored name again
        // whenever it is enabled. Input is limited to 16 characters.
        InputField input = F.InputField(row, "NickNameField", new Vector2(640f, 110f), UserData.NickName, characterLimit: 16);
        var rt = (RectTransform)input.Transform;
        // The box starts at 840 - 24 - 640 = 176, right of the icon but over the title's place,
        // which works because this row's title is empty.
        rt.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(640f, 110f));
        var rim = F.Image(rt, "Rim", GamePalette.Gold.WithAlpha(0.8f), UiSprites.RoundedOutline(28, 4), ImageType.Sliced);
        // The rim is stretched over the whole box, so it must let presses through to the input.
        rim.RaycastTarget = false;
        rim.Stretch();
        // Must sit on the input's own object, because NickNameField looks for an InputField there
        // when the reference is not yet set.
        NickNameField field = input.GameObject.AddComponent<NickNameField>();
        field._inputField = input;
        UIEventWiring.WireClickEvents(field);
    }
}
