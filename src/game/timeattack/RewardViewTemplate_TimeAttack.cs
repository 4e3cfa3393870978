/*
 * Builds the time-attack reward screen entirely in code and registers the builder with Resources
 * under PATH. Build lays out the nodes on one canvas, adds a RewardView_TimeAttack component,
 * gives it the strip's labels and cells, and returns the canvas object. The node names equal the
 * view's bound field names without their prefix, so "CoinAD" goes with TMP_CoinAD, and a rename
 * has to be made on both sides. The strip also reads its multipliers and idle label colour from
 * the view class, so layout and sweep logic share one table.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using F = Engine.UI.UiFactory;

namespace Vellicor.UI;

/// <summary>
/// The template "UI/RewardView_TimeAttack": the money bar (coins and jam), the coin panel or the
/// shadow skin's progress, the multiplier strip with its pointer, and the two answers.
/// </summary>
public static class RewardViewTemplate_TimeAttack
{
    public const string PATH = "UI/RewardView_TimeAttack";

    /// <summary>Width of the multiplier strip; five labels sit centred on its equal segments.</summary>
    public const float STRIP_WIDTH = 900f;

    /// <summary>
    /// Hands over Build itself, not a finished object. Without replace, a template already
    /// registered under PATH is kept, so a repeated call changes nothing; with replace, Build is
    /// registered even when one exists.
    /// </summary>
    public static void Register(bool replace = false)
    {
        if (replace || !Resources.HasTemplate(PATH)) Resources.RegisterTemplate(PATH, Build);
    }

    private static GameObject Build()
    {
        Canvas canvas = ResultScreenTemplates.ScreenCanvas("RewardView_TimeAttack", ResultScreenTemplates.SORT_RESULT);
        Transform root = canvas.Transform;
        ResultScreenTemplates.Dim(root, "BG", 0.86f);
        ResultScreenTemplates.Keyed(ResultScreenTemplates.Ribbon(root, "TitleRibbon", "REWARD", UiPalette.Accent, new Vector2(0f, 676f), 620f), LocaleKey.REWARD);

        // The money bar: coins and one jam.
        Image money = F.Panel(root, "MoneyBG", UiPalette.Panel);
        money.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 500f), new Vector2(900f, 200f));
        Image coinIcon = F.Icon(money.Transform, GameIcons.Coin, 130f);
        coinIcon.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(130f, 130f));
        // "+0" is only a placeholder, as Init writes the real amount before the bar grows in.
        Label coinCount = ResultScreenTemplates.Title(money.Transform, "CoinCount", "+0", 96f, GamePalette.Gold, UiPalette.TextDark);
        coinCount.Alignment = TextAnchor.MiddleLeft;
        coinCount.Place(new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(360f, 130f));
        RectTransform jam = F.Node("JamImage", money.Transform);
        jam.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(300f, 150f));
        Image jamIcon = F.Icon(jam, GameIcons.JamGem, 120f);
        jamIcon.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(120f, 120f));
        Label jamCount = ResultScreenTemplates.Title(jam, "JamCount", "+1", 90f, GamePalette.JamLight, UiPalette.TextDark);
        jamCount.Alignment = TextAnchor.MiddleLeft;
        jamCount.Place(new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(160f, 120f));

        // The coin panel.
        RectTransform coinReward = F.Node("CoinReward", root);
        // Has the same position and size as ShadowReward below, because Init leaves just one of
        // the two active. Move or resize them together.
        coinReward.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(900f, 520f));
        Image coinPanel = F.Panel(coinReward, "CoinPanel", UiPalette.Panel);
        coinPanel.Stretch();
        Image coinTitle = F.Panel(coinReward, "CoinTitleBG", UiPalette.Blue, 36, shadow: false);
        coinTitle.Place(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(620f, 120f));
        Label coinTitleText = ResultScreenTemplates.Keyed(ResultScreenTemplates.Title(coinTitle.Transform, "Text", "BONUS", 60f, Color.White, UiPalette.BlueDark), LocaleKey.BONUS);
        coinTitleText.Stretch(20f, 6f, 20f, 6f);
        Image glow = F.Image(coinReward, "Glow", Color.White, ResultScreenTemplates.Halo);
        glow.RaycastTarget = false;
        glow.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(560f, 560f));
        (float x, float y, float s)[] pile = { (-110f, -110f, 150f), (110f, -110f, 150f), (0f, -110f, 170f), (-55f, -10f, 160f), (55f, -10f, 160f), (0f, 80f, 170f) };
        // A pyramid of three, two and one coins. Neighbours in a row are 110 apart but at least
        // 150 wide, so they overlap into a heap.
        foreach (var (x, y, s) in pile)
        {
            Image c = F.Icon(coinReward, GameIcons.Coin, s);
            c.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(s, s));
        }

        // The shadow skin's progress.
        RectTransform shadow = F.Node("ShadowReward", root);
        shadow.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(900f, 520f));
        Image shadowPanel = F.Panel(shadow, "ShadowPanel", UiPalette.Panel);
        shadowPanel.Stretch();
        Image line = F.Image(shadow, "SkinBGLine", UiPalette.PanelEdge, UiSprites.RoundedRect(8));
        line.RaycastTarget = false;
        line.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(820f, 16f));
        Image skinTitle = F.Panel(shadow, "SkinTitleBG", GamePalette.Jam, 36, shadow: false);
        skinTitle.Place(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(620f, 120f));
        Label newSkin = ResultScreenTemplates.Keyed(ResultScreenTemplates.Title(skinTitle.Transform, "NewSkin", "NEW SKIN", 60f, Color.White, GamePalette.JamDark), LocaleKey.NEW_SKIN);
        newSkin.Stretch(20f, 6f, 20f, 6f);
        Image disc = F.Image(shadow, "SkinDisc", UiPalette.Inset, UiSprites.Circle);
        disc.RaycastTarget = false;
        disc.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(360f, 360f));
        // A near-black copy of the skin. The view gives it and the Skin image above it the same
        // thumbnail, so it reads as a silhouette that the coloured image gradually covers.
        // Position, size and aspect setting must stay equal on both or the outlines no longer line
        // up.
        Image skinBG = F.Image(shadow, "SkinBG", new Color(0.05f, 0.06f, 0.14f, 1f), null);
        skinBG.PreserveAspect = true;
        skinBG.RaycastTarget = false;
        skinBG.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(300f, 300f));
        // Filled vertically so that the view can reveal the skin by setting FillAmount between 0
        // and 1. The sprite stays null until ShowSkinRewardView supplies the thumbnail.
        Image skin = F.Image(shadow, "Skin", Color.White, null, ImageType.Filled);
        skin.FillMethod = FillMethod.Vertical;
        skin.PreserveAspect = true;
        skin.RaycastTarget = false;
        skin.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(300f, 300f));
        Image percentBG = F.Image(shadow, "PercentBG", GamePalette.JamDark, UiSprites.RoundedRect(40));
        percentBG.RaycastTarget = false;
        percentBG.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(280f, 96f));
        // A sibling of PercentBG rather than its child, with the same placement. The view scales
        // both up separately, and nesting them would multiply the two scales.
        Label percent = ResultScreenTemplates.Title(shadow, "Percent", "0 %", 64f, Color.White, UiPalette.Darken(GamePalette.JamDark, 0.5f));
        percent.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(280f, 96f));

        // The multiplier strip and its pointer.
        Image strip = F.Image(root, "RandomBoxBG", UiPalette.Inset, UiSprites.RoundedRect(40));
        var stripRt = (RectTransform)strip.Transform;
        stripRt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -340f), new Vector2(STRIP_WIDTH, 140f));
        var labels = new List<Label>();
        var cells = new List<Image>();
        // SegmentMultipliers needs at least this many entries, since the loop below indexes it up
        // to n - 1.
        const int n = 5;
        float seg = STRIP_WIDTH / n;
        for (int i = 0; i < n; i++)
        {
            // Centre of segment i measured from the strip's middle. With 900 / 5 = 180 per segment
            // the centres are -360, -180, 0, 180 and 360. Co_Sweep works back from the first
            // centre to find the strip's left edge, so the labels must stay centred on their
            // segments.
            float x = -STRIP_WIDTH / 2f + seg / 2f + i * seg;
            // The colour follows the multiplier and not the position, so the table 2, 3, 4, 3, 2
            // gives blue, primary, accent, primary, blue. A new multiplier value falls into the
            // blue default.
            Color tile = RewardView_TimeAttack.SegmentMultipliers[i] switch { 4 => UiPalette.Accent, 3 => UiPalette.Primary, _ => UiPalette.Blue };
            // This lightened colour is the base the view remembers on its first highlight, and
            // from which it works out the lit and dimmed shades.
            Image cell = F.Image(stripRt, "Cell", UiPalette.Lighten(tile, 0.2f), UiSprites.RoundedRect(30));
            cell.RaycastTarget = false;
            cell.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(seg - 14f, 116f));
            Label l = ResultScreenTemplates.Title(stripRt, "Multiply", "x" + RewardView_TimeAttack.SegmentMultipliers[i], 68f, RewardView_TimeAttack.LabelIdleColor, UiPalette.TextDark);
            // Gives each label its own name: "Multiply", "Multiply (1)" and so on up to "Multiply
            // (4)".
            l.GameObject.Name = i == 0 ? "Multiply" : $"Multiply ({i})";
            l.OutlineWidth = 4f;
            l.OutlineColor = Color.White.WithAlpha(0.9f);
            cells.Add(cell);
            l.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(seg - 14f, 110f));
            labels.Add(l);
        }
        Image arrow = F.Image(stripRt, "Arrow", Color.White, PaintPointer());
        arrow.RaycastTarget = false;
        // Starts on the strip's left edge at x = -450. The sweep changes x only, so the height of
        // 95 set here stays.
        arrow.Place(new Vector2(0.5f, 0.5f), new Vector2(-STRIP_WIDTH / 2f, 95f), new Vector2(90f, 100f));

        // The label starts empty because its text depends on the multiplier; SetCoinAD fills it in
        // as the pointer moves.
        Button ad = ResultScreenTemplates.VideoButton(root, "AD", "", UiPalette.Primary, new Vector2(0f, -570f), new Vector2(720f, 190f), out Label coinAD);
        coinAD.GameObject.Name = "CoinAD";
        Image adCoin = F.Icon(ad.Transform, GameIcons.Coin, 90f);
        adCoin.Place(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(90f, 90f));
        coinAD.Stretch(190f, 10f, 140f, 10f);
        Button noThanks = ResultScreenTemplates.Keyed(ResultScreenTemplates.TextButton(root, "NoThanks", "No thanks", new Vector2(0f, -760f)), LocaleKey.NO_THANKS);
        // Nothing more is set on this button here; Init attaches its click handler and hides it
        // until its delay has passed.
        _ = noThanks;

        RewardView_TimeAttack view = canvas.GameObject.AddComponent<RewardView_TimeAttack>();
        // Both lists run left to right, and index i in each stands for segment i. The view relies
        // on that order to light the right cell and to find the strip's edge.
        view._rvMultiplyTMPs = labels;
        view._cellImages = cells;
        return canvas.GameObject;
    }

    private static Sprite? s_pointer;

    /// <summary>
    /// Painted on first use and then kept in s_pointer, so later screens share one sprite and
    /// texture.
    /// </summary>
    private static Sprite PaintPointer() => s_pointer ??= Paint();

    private static Sprite Paint()
    {
        var p = new SpritePainter(90, 100, 90);
        // The larger dark triangle goes down first and the smaller gold one over it, which leaves
        // a dark rim. In the reverse order the dark shape would cover the gold.
        p.Fill(SpritePainter.Polygon(4f, new Vector2(45, 4), new Vector2(86, 96), new Vector2(4, 96)), UiPalette.TextDark);
        p.Fill(SpritePainter.Polygon(4f, new Vector2(45, 14), new Vector2(76, 90), new Vector2(14, 90)), GamePalette.GoldLight);
        return new Sprite(p.ToTexture("SweepPointer"), default, "SweepPointer");
    }
}
