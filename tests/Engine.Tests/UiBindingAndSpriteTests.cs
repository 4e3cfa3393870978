// Node fields are filled by reflection from the object tree.
#pragma warning disable CS0649
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Covers NodeBinder, which fills a behaviour's fields from the node tree by field prefix and node
/// name, and the sprites that UiSprites draws in code.
/// </summary>
public sealed class UiBindingAndSpriteTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A group bound to one node: the Self fields take that node, and TMP_Count takes the Count
    /// node beneath it.
    /// </summary>
    internal sealed class Slot
    {
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Label? TMP_Count;
    }

    /// <summary>
    /// The fields are protected and sit in a base class, so binding a SampleView depends on the
    /// binder reaching inherited non-public fields.
    /// </summary>
    internal class SampleView_Base : Behaviour
    {
        protected Button? BTN_Play;
        protected Label? TMP_Title;
        protected Image? IMG_Icon;
        protected GameObject? GO_Panel;
        protected RectTransform? RTF_Panel;
        protected Slot? CLS_Header;
        protected List<Image>? LIST_IMG_Star;
        protected List<Slot>? LIST_CLS_Slot;
        /// <summary>
        /// The number of fields left without a node or part; 0 means a full bind.
        /// </summary>
        public int Missing;
        /// <summary>
        /// Runs while AddComponent is executing, so the node tree must be finished before the
        /// component is added.
        /// </summary>
        protected override void Awake() => Missing = NodeBinder.Bind(this, Transform);
    }

    /// <summary>
    /// Exposes the protected fields so that the tests can read what was bound.
    /// </summary>
    internal sealed class SampleView : SampleView_Base
    {
        public Button? Play => BTN_Play;
        public Label? Title => TMP_Title;
        public Image? Icon => IMG_Icon;
        public GameObject? Panel => GO_Panel;
        public RectTransform? PanelRect => RTF_Panel;
        public Slot? Header => CLS_Header;
        public List<Image>? Stars => LIST_IMG_Star;
        public List<Slot>? Slots => LIST_CLS_Slot;
    }

    /// <summary>
    /// Builds the nodes the SampleView fields expect. With withIcon false only the Icon node is
    /// left out, so exactly one field fails.
    /// </summary>
    private static GameObject BuildTemplate(bool withIcon)
    {
        RectTransform root = UiFactory.Node("SampleView", null);
        RectTransform panel = UiFactory.Node("Panel", root);
        UiFactory.Button(panel, "Play", "PLAY", UiPalette.Primary, new Vector2(300, 100));
        UiFactory.Label(panel, "Title", 40, Color.White).GameObject.Name = "Title";
        if (withIcon) UiFactory.Icon(panel, UiIcon.Play, 40).GameObject.Name = "Icon";
        RectTransform header = UiFactory.Node("Header", root);
        UiFactory.Label(header, "0", 30, Color.White).GameObject.Name = "Count";
        // Gives Star, Star (1) and Star (2), which must all land in LIST_IMG_Star; the slots below
        // use the other numbering style, Slot_0 and Slot_1.
        for (int i = 0; i < 3; i++) UiFactory.Icon(root, UiIcon.Play, 20).GameObject.Name = i == 0 ? "Star" : $"Star ({i})";
        for (int i = 0; i < 2; i++)
        {
            RectTransform slot = UiFactory.Node($"Slot_{i}", root);
            // Count now exists under Header and under both slots, so a search from the root
            // instead of the group's own node would hand out the wrong label.
            UiFactory.Label(slot, "", 30, Color.White).GameObject.Name = "Count";
        }
        return root.GameObject;
    }

    [Fact]
    public void BindsNodesByPrefixAndNameIncludingGroupsAndLists()
    {
        GameObject root = BuildTemplate(withIcon: true);
        SampleView v = root.AddComponent<SampleView>();
        Assert.Equal(0, v.Missing);
        Assert.Same(root.Transform.Find("Panel/Play")!.GameObject.GetComponent<Button>(), v.Play);
        Assert.Equal("Title", v.Title!.GameObject.Name);
        Assert.Same(v.Panel!.Transform, v.PanelRect);
        Assert.Equal("Header", v.Header!.GO_Self!.Name);
        Assert.Same(v.Header.GO_Self.Transform, v.Header.RTF_Self);
        Assert.Equal("Count", v.Header.TMP_Count!.GameObject.Name);
        Assert.Equal(3, v.Stars!.Count);
        Assert.Equal(2, v.Slots!.Count);
        // Shows that the lookup was made inside each slot.
        Assert.NotSame(v.Slots[0].TMP_Count, v.Slots[1].TMP_Count);
    }

    [Fact]
    public void MissingNodeLogsWhichFieldAndScreen()
    {
        using LogCapture cap = Log.Capture();
        GameObject root = BuildTemplate(withIcon: false);
        SampleView v = root.AddComponent<SampleView>();
        Assert.Equal(1, v.Missing);
        Assert.Null(v.Icon);
        // The message names the runtime type, SampleView, although the field is declared in its
        // base class.
        Assert.True(cap.Contains("SampleView.IMG_Icon: no node named 'Icon'"));
        // One missing node does not stop the other fields from being bound.
        Assert.NotNull(v.Play);
    }

    /// <summary>
    /// Three fields ask for the name Rank and differ only in the part they need.
    /// </summary>
    internal sealed class BadgeView : Behaviour
    {
        public Image? IMG_Rank;
        public Label? TMP_Rank;
        public Button? BTN_Rank;
        public int Missing;
        protected override void Awake() => Missing = NodeBinder.Bind(this, Transform);
    }

    [Fact]
    public void APictureAndItsCaptionMayShareANameAndEachFieldTakesTheNodeWithItsPart()
    {
        using LogCapture cap = Log.Capture();
        RectTransform root = UiFactory.Node("Badge", null);
        Image badge = UiFactory.Image(root, "Rank", Color.White);
        // The caption is a child of the badge and takes the same name, so the binder has to look
        // past the first match to the node that holds a Label.
        Label caption = UiFactory.Label(badge.Transform, "1st", 40f, Color.White);
        caption.GameObject.Name = "Rank";
        BadgeView v = root.GameObject.AddComponent<BadgeView>();
        Assert.Same(badge, v.IMG_Rank);
        Assert.Same(caption, v.TMP_Rank);
        // A part that no node of the name has is still reported missing.
        Assert.Null(v.BTN_Rank);
        Assert.Equal(1, v.Missing);
        // The wording differs from the missing-node case: here the name was found, but without the
        // wanted part.
        Assert.True(cap.Contains("BadgeView.BTN_Rank: node 'Rank' has no Button."));
    }

    [Fact]
    public void CodeDrawnSpritesAreOpaqueInsideAndClearOutside()
    {
        Sprite rr = UiSprites.RoundedRect(20);
        // The border is one more than the 20 passed in, leaving room for the soft outer pixel. Row
        // 0 is therefore about half covered, and row 1 is the first opaque one.
        Assert.Equal(new Vector4(21, 21, 21, 21), rr.Border);
        Texture2D t = rr.Texture;
        Assert.Equal(255, t.GetPixel(t.Width / 2, t.Height / 2).a);
        Assert.True(t.GetPixel(0, 0).a < 20);                         // rounded corner
        Assert.Equal(255, t.GetPixel(t.Width / 2, 1).a);              // straight edge, with a soft outer pixel
        Assert.InRange(t.GetPixel(t.Width / 2, 0).a, 100, 160);

        // The list also takes in icons defined at run time, so one defined by another test may
        // turn up here and must pass too: a clear corner and more than a twentieth of its pixels
        // painted.
        foreach (UiIcon icon in UiIcon.All)
        {
            Texture2D tex = UiSprites.Icon(icon).Texture;
            Assert.Equal(0, tex.GetPixel(0, 0).a);
            int painted = 0;
            foreach (Color32 p in tex.Pixels) if (p.a > 128) painted++;
            Assert.True(painted > tex.Width * tex.Height / 20, $"{icon} is nearly empty ({painted} pixels)");
        }
        Texture2D ring = UiSprites.Ring(10).Texture;
        Assert.Equal(0, ring.GetPixel(ring.Width / 2, ring.Height / 2).a);   // hollow centre
    }

    [Fact]
    public void AnIconDefinedOutsideTheEngineGoesThroughTheSameCacheAndFactory()
    {
        // The random part keeps the name unique in the static list, since defining a name a second
        // time throws.
        UiIcon dot = UiIcon.Define("TestDot" + Guid.NewGuid().ToString("N"), p => p.Fill(SpritePainter.Circle(new Vector2(50, 50), 30), Color.Red));
        Assert.Contains(dot, UiIcon.All);
        Sprite sprite = UiSprites.Icon(dot);
        // The same instance comes back, so the painter's result is cached by icon; the factory
        // below must draw on that cache too.
        Assert.Same(sprite, UiSprites.Icon(dot));
        Assert.Equal("Icon" + dot.Name, sprite.Name);
        Color32 centre = sprite.Texture.GetPixel(sprite.Texture.Width / 2, sprite.Texture.Height / 2);
        Assert.Equal(255, centre.r);
        Assert.Equal(0, centre.g);
        Assert.Same(sprite, UiFactory.Icon(UiFactory.Node("Row", null), dot, 40f).Sprite);

        // A second painter under the same name would make the cached sprite depend on which came first.
        Assert.Throws<InvalidOperationException>(() => UiIcon.Define(dot.Name, _ => { }));
        // The default key paints nothing rather than failing a screen.
        Assert.Equal(0, UiSprites.Icon(default).Texture.GetPixel(64, 64).a);
    }
}
