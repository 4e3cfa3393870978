/*
 * Assembles complete widget trees in code: a builder makes its root through Node, adds graphics
 * and child nodes, then attaches the controlling component, hands it the parts it drives and
 * returns it. Larger builders reuse the smaller ones, so a change to Node, Label, Icon or
 * RaisedFace spreads to the widgets built on them. Order matters inside a builder: references come
 * first, then the starting state is set without raising events, then the visuals are brought in
 * line with it. SwitchKnob is the one piece that keeps running afterwards, easing a switch's knob
 * each frame towards the end its toggle asks for.
 */
namespace Engine.UI;

/// <summary>
/// Builders for the toolkit's widgets in the shared look (rounded, raised buttons, soft panel
/// shadows, palette colours). Screen template builders use them and then name the nodes.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Default corner radius for Panel only; a caller can pass another, and the panel's soft shadow
    /// is then built from the same number.
    /// </summary>
    public const int PanelRadius = 40;
    /// <summary>
    /// Upper limit rather than a fixed radius: Button goes lower when the button is too short for
    /// it.
    /// </summary>
    public const int ButtonRadius = 36;

    /// <summary>
    /// A null parent leaves the node as a root, which is how Canvas uses it. The cast at the end
    /// holds because the object is created with a RectTransform as its transform.
    /// </summary>
    public static RectTransform Node(string name, Transform? parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>A screen-space canvas fitted to the window from the 1080 x 1920 reference.</summary>
    /// <summary>
    /// A root canvas on the portrait reference. It keeps the whole reference area in view in any
    /// window (a wide window gets room at the sides, a tall one above and below), unless a
    /// <paramref name="matchWidthOrHeight"/> blend is asked for.
    /// </summary>
    public static Canvas Canvas(string name, int sortOrder = 0, float? matchWidthOrHeight = null)
    {
        RectTransform rt = Node(name, null);
        Canvas c = rt.GameObject.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        // The test is for presence, not for a non-zero number, so passing 0 still selects the
        // blend; only null selects Expand.
        if (matchWidthOrHeight is { } match) c.MatchWidthOrHeight = match;
        else c.MatchMode = ScreenMatchMode.Expand;
        // Fitting comes last so that it works from the match settings chosen just above.
        c.Fit(true);
        return c;
    }

    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        RectTransform rt = Node(name, parent);
        Image img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        // A bordered sprite asked for as Simple becomes Sliced, so its corners are not stretched.
        // Other types are kept, and a null sprite keeps the requested type because the null
        // comparison with true fails. A caller who really wants a bordered sprite drawn Simple has
        // to set Type on the returned image.
        img.Type = sprite?.HasBorder == true && type == ImageType.Simple ? ImageType.Sliced : type;
        img.Color = color;
        return img;
    }

    /// <summary>A rounded, nine-sliced panel with a soft shadow.</summary>
    public static Image Panel(Transform parent, string name, Color color, int radius = PanelRadius, bool shadow = true)
    {
        RectTransform rt = Node(name, parent);
        // The shadow sprite takes the panel's own radius, so its corners follow the panel's
        // corners.
        if (shadow) rt.GameObject.AddComponent<Shadow>().Sprite = UiSprites.SoftShadow(radius, 18);
        Image img = rt.GameObject.AddComponent<Image>();
        img.Sprite = UiSprites.RoundedRect(radius);
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// The node is named "Label"; builders that need to tell several labels apart rename it
    /// afterwards.
    /// </summary>
    public static Label Label(Transform parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, string? fontPath = null)
    {
        RectTransform rt = Node("Label", parent);
        Label l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        // Null leaves the label's own font path untouched instead of clearing it.
        if (fontPath is not null) l.FontPath = fontPath;
        // A starting box, 600 wide and 1.4 font sizes high: size 50 gives 600 x 70. Builders in
        // this class that know the real area call Stretch on the label afterwards.
        rt.SizeDelta = new Vector2(600, size * 1.4f);
        return l;
    }

    public static Image Icon(Transform parent, Sprite sprite, float size, Color? color = null)
    {
        RectTransform rt = Node("Icon", parent);
        rt.SizeDelta = new Vector2(size, size);
        Image img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // Icons sit on top of pressable faces, so they must not catch the press themselves. Turn
        // this back on if an icon is to be pressed on its own.
        img.RaycastTarget = false;
        // White leaves the sprite's own colours as painted; another colour tints it.
        img.Color = color ?? Color.White;
        return img;
    }

    public static Image Icon(Transform parent, UiIcon icon, float size, Color? color = null) => Icon(parent, UiSprites.Icon(icon), size, color);

    /// <summary>
    /// Makes the node a raised face: a rounded base of <paramref name="baseColor"/> dropped
    /// <paramref name="drop"/> below it, and the sliced <paramref name="sprite"/> in <paramref name="color"/> on top.
    /// </summary>
    public static Image RaisedFace(RectTransform rt, Sprite sprite, Color color, int baseRadius, Color baseColor, float drop)
    {
        var baseShadow = rt.GameObject.AddComponent<Shadow>();
        baseShadow.Sprite = UiSprites.RoundedRect(baseRadius);
        baseShadow.Color = baseColor;
        // Y grows upwards, so the drop is negated to move the base down: a drop of 12 gives (0,
        // -12), and a 12 unit strip of base colour shows under the face.
        baseShadow.Offset = new Vector2(0f, -drop);
        baseShadow.Spread = 0f;
        Image face = rt.GameObject.AddComponent<Image>();
        face.Sprite = sprite;
        face.Type = ImageType.Sliced;
        face.Color = color;
        return face;
    }

    /// <summary>A raised rounded button: a darker base under a coloured face, with a label and an optional icon.</summary>
    public static Button Button(Transform parent, string name, string text, Color color, Vector2 size, UiIcon? icon = null, float fontSize = 52f)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = size;
        // Keeps the two corners within the height: 120 high gives min(36, 58) = 36, while 60 high
        // gives min(36, 28) = 28. The cast drops the fraction, and a height of at least 6 is
        // needed for a radius of 1 or more.
        int radius = (int)MathF.Min(ButtonRadius, size.y / 2f - 2f);
        Image face = RaisedFace(rt, UiSprites.RoundedRect(radius), color, radius, UiPalette.Darken(color, 0.32f), 12f);
        Button b = rt.GameObject.AddComponent<Button>();
        // Width taken up by the icon; it stays 0 when there is no icon or no text, and the label
        // margin below adds it.
        float textLeft = 0f;
        if (icon is { } ic)
        {
            float s = size.y * 0.58f;
            Image im = Icon(rt, ic, s);
            im.GameObject.Name = "Icon";
            if (string.IsNullOrEmpty(text)) im.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s, s));
            else
            {
                // With text the icon moves to the left edge. For a height of 100 it is 58 wide,
                // starts at 30 and ends at 88, which becomes textLeft, so the label starts at 24 +
                // 88 = 112.
                im.Place(new Vector2(0f, 0.5f), new Vector2(size.y * 0.3f, 0f), new Vector2(s, s));
                textLeft = size.y * 0.3f + s;
            }
        }
        if (!string.IsNullOrEmpty(text))
        {
            Label l = Label(rt, text, fontSize, UiPalette.Text);
            l.GameObject.Name = "Label";
            // Long captions shrink rather than wrap or spill: the default size of 52 may fall as
            // far as 26.
            l.AutoSize = true;
            l.MaxSize = fontSize;
            l.MinSize = fontSize * 0.5f;
            l.Wrap = false;
            l.OutlineWidth = 2.5f;
            // The outline is a darker shade of the button's own colour, so the caption stays
            // readable on light faces without a separate colour to pass in.
            l.OutlineColor = UiPalette.Darken(color, 0.45f);
            l.Stretch(24f + textLeft, 8f, 24f, 8f);
        }
        return b;
    }

    /// <summary>A round button holding only an icon.</summary>
    public static Button IconButton(Transform parent, string name, UiIcon icon, Color color, float diameter = 140f)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = new Vector2(diameter, diameter);
        var baseShadow = rt.GameObject.AddComponent<Shadow>();
        baseShadow.Sprite = UiSprites.Circle;
        baseShadow.Color = UiPalette.Darken(color, 0.32f);
        // The circle under the face is the same size and only shifted down, so a 10 unit crescent
        // of darker colour shows at the bottom.
        baseShadow.Offset = new Vector2(0f, -10f);
        baseShadow.Spread = 0f;
        Image face = rt.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.Circle;
        face.Color = color;
        Button b = rt.GameObject.AddComponent<Button>();
        Image im = Icon(rt, icon, diameter * 0.55f);
        im.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.55f, diameter * 0.55f));
        return b;
    }

    /// <summary>A check box with a label on its right.</summary>
    public static Toggle CheckBox(Transform parent, string name, string text, bool on, float size = 84f)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = new Vector2(500, size);
        var hit = rt.GameObject.AddComponent<Image>();
        // A practically invisible image over the whole row, so that a press on the text or the gap
        // counts as well as one on the box.
        hit.Color = new Color(1, 1, 1, 0.001f);
        RectTransform box = Node("Box", rt).Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size, size));
        Image boxImg = box.GameObject.AddComponent<Image>();
        boxImg.Sprite = UiSprites.RoundedRect(20);
        boxImg.Type = ImageType.Sliced;
        boxImg.Color = UiPalette.Inset;
        Image fill = Image(box, "Fill", UiPalette.Primary, UiSprites.RoundedRect(20));
        // The 6 unit inset leaves a rim of the box colour visible around the fill when the toggle
        // is on.
        fill.Stretch(6, 6, 6, 6);
        Image check = Icon(fill.Transform, UiIcon.Check, size * 0.7f);
        check.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.64f, size * 0.64f));
        Label l = Label(rt, text, size * 0.5f, UiPalette.Text, TextAnchor.MiddleLeft);
        // The text starts 24 units after the box: 84 + 24 = 108 at the default size.
        l.Stretch(size + 24f, 0, 0, 0);
        Toggle t = rt.GameObject.AddComponent<Toggle>();
        // Tints the visible box; the root's own image is the near-transparent press area, where a
        // tint would not be seen.
        t.TargetGraphic = boxImg;
        t.Transition = SelectionTransition.ColorTint;
        t.Graphic = fill;
        t.SetIsOnWithoutNotify(on);
        // The check mark rides on the fill, so hiding the fill hides both.
        t.OnValueChanged.AddListener(v => check.Enabled = v);
        // The state was set without notifying, so the listener has not run yet and the mark's
        // starting state must be set by hand.
        check.Enabled = on;
        return t;
    }

    /// <summary>An on/off switch: a pill track with a sliding knob.</summary>
    public static Toggle Switch(Transform parent, string name, bool on, Vector2? size = null)
    {
        Vector2 s = size ?? new Vector2(168f, 88f);
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = s;
        // One less than half the height, so both corners fit: 88 high gives 43, and 2 x 43 = 86.
        int r = (int)(s.y / 2f) - 1;
        Image track = rt.GameObject.AddComponent<Image>();
        track.Sprite = UiSprites.RoundedRect(r);
        track.Type = ImageType.Sliced;
        track.Color = UiPalette.Inset;
        Image fill = Image(rt, "On", UiPalette.Primary, UiSprites.RoundedRect(r));
        fill.Stretch();
        // The fill covers the track, so it lets presses through to the track image on the root,
        // where the Toggle sits.
        fill.RaycastTarget = false;
        // The knob is 16 less than the height, leaving 8 above and below: 72 for a height of 88.
        // It is placed from the left edge because SwitchKnob measures its positions from there.
        RectTransform knob = Node("Knob", rt).Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(s.y - 16f, s.y - 16f));
        knob.GameObject.AddComponent<Shadow>().Sprite = UiSprites.SoftShadow(30, 8);
        knob.GameObject.GetComponent<Shadow>()!.Spread = 4f;
        knob.GameObject.GetComponent<Shadow>()!.Offset = new Vector2(0, -4);
        Image k = knob.GameObject.AddComponent<Image>();
        k.Sprite = UiSprites.Circle;
        k.RaycastTarget = false;
        Toggle t = rt.GameObject.AddComponent<Toggle>();
        t.Transition = SelectionTransition.Scale;
        t.Graphic = fill;
        var slide = rt.GameObject.AddComponent<SwitchKnob>();
        slide.Knob = knob;
        slide.Toggle = t;
        t.SetIsOnWithoutNotify(on);
        // Must follow the knob, toggle and state assignments, since it reads all three. Without it
        // a switch that starts on would be seen sliding over from the off end.
        slide.Snap();
        return t;
    }

    /// <summary>A slider: a pill track, a coloured fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 size, Color fillColor, float value = 0.5f)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = size;
        var hit = rt.GameObject.AddComponent<Image>();
        // Covers the full height of the slider, so presses just above or below the thin track
        // still land. The visible parts turn their raycasts off and leave the input to this image.
        hit.Color = new Color(1, 1, 1, 0.001f);
        float th = size.y * 0.4f;
        int r = (int)(th / 2f) - 1;
        RectTransform track = Node("Track", rt);
        track.AnchorMin = new Vector2(0f, 0.5f);
        track.AnchorMax = new Vector2(1f, 0.5f);
        // The track spans the root minus one handle width, so the handle stays inside at both
        // ends. At 600 x 60 the track is 540 wide, inset 30 on each side, which is half of the 60
        // unit handle.
        track.SizeDelta = new Vector2(-size.y, th);
        Image trackImg = track.GameObject.AddComponent<Image>();
        trackImg.Sprite = UiSprites.RoundedRect(r);
        trackImg.Type = ImageType.Sliced;
        trackImg.Color = UiPalette.Inset;
        trackImg.RaycastTarget = false;
        RectTransform fillArea = Node("FillArea", track);
        fillArea.Stretch();
        Image fill = Image(fillArea, "Fill", fillColor, UiSprites.RoundedRect(r));
        fill.RaycastTarget = false;
        RectTransform handleArea = Node("HandleArea", track);
        handleArea.Stretch();
        RectTransform handle = Node("Handle", handleArea);
        handle.SizeDelta = new Vector2(size.y, size.y);
        handle.GameObject.AddComponent<Shadow>().Spread = 6f;
        Image h = handle.GameObject.AddComponent<Image>();
        h.Sprite = UiSprites.Circle;
        h.RaycastTarget = false;
        RectTransform dot = Node("Dot", handle).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.y * 0.4f, size.y * 0.4f));
        Image d = dot.GameObject.AddComponent<Image>();
        d.Sprite = UiSprites.Circle;
        d.Color = fillColor;
        d.RaycastTarget = false;
        Slider s = rt.GameObject.AddComponent<Slider>();
        // Press and hover tints go to the handle, since the root's own image is nearly
        // transparent.
        s.TargetGraphic = h;
        s.Transition = SelectionTransition.ColorTint;
        s.FillRect = (RectTransform)fill.Transform;
        s.HandleRect = handle;
        s.SetValueWithoutNotify(value);
        // Needs FillRect, HandleRect and the value in place, as it positions both parts from them.
        // Clearing the fill's size delta afterwards leaves its extent to its anchors alone.
        s.UpdateVisuals();
        ((RectTransform)fill.Transform).SizeDelta = Vector2.Zero;
        return s;
    }

    /// <summary>A scroll view: a clipping viewport and a content node laid out as a column (or a row).</summary>
    public static ScrollRect ScrollView(Transform parent, Vector2 size, bool vertical = true, Color? background = null, float spacing = 16f)
    {
        RectTransform rt = Node("ScrollView", parent);
        rt.SizeDelta = size;
        // Without a background the root gets no image at all; the viewport's own image takes the
        // presses.
        if (background is { } bg)
        {
            Image img = rt.GameObject.AddComponent<Image>();
            img.Sprite = UiSprites.RoundedRect(32);
            img.Type = ImageType.Sliced;
            img.Color = bg;
        }
        RectTransform viewport = Node("Viewport", rt);
        // Insets the clipping area so that items are cut off before they reach the background's
        // edge.
        viewport.Stretch(12, 12, 12, 12);
        viewport.GameObject.AddComponent<RectMask>();
        // The viewport takes presses in the gaps between items, so the whole view drags.
        viewport.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.001f);
        RectTransform content = Node("Content", viewport);
        if (vertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            // Anchored and pivoted at the top, so when the column gets longer it grows downwards
            // and the first item stays put. The 100 below is only a starting height; the zero
            // width delta keeps it as wide as the viewport.
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = new Vector2(0f, 100f);
            content.AnchoredPosition = Vector2.Zero;
            var lg = content.GameObject.AddComponent<VerticalLayoutGroup>();
            lg.Spacing = spacing;
            lg.FitContent = true;
            lg.ChildAlignment = TextAnchor.UpperCenter;
        }
        else
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            // The row mirrors the column: fixed to the left edge and as high as the viewport, it
            // grows to the right.
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = new Vector2(100f, 0f);
            content.AnchoredPosition = Vector2.Zero;
            var lg = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            lg.Spacing = spacing;
            lg.FitContent = true;
            lg.ChildAlignment = TextAnchor.MiddleLeft;
        }
        ScrollRect sr = rt.GameObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        sr.Vertical = vertical;
        // Exactly one axis scrolls, matching the layout group chosen above; changing one without
        // the other would let the view drag across the layout.
        sr.Horizontal = !vertical;
        return sr;
    }

    public static Dropdown Dropdown(Transform parent, string name, Vector2 size, IEnumerable<DropdownOption> options)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = size;
        Image face = rt.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.RoundedRect(28);
        face.Type = ImageType.Sliced;
        face.Color = UiPalette.Inset;
        Image img = Icon(rt, UiSprites.Circle, size.y * 0.6f);
        img.GameObject.Name = "CaptionImage";
        img.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(size.y * 0.6f, size.y * 0.6f));
        Label caption = Label(rt, "", 42f, UiPalette.Text, TextAnchor.MiddleLeft);
        caption.GameObject.Name = "CaptionText";
        // Leaves room on both sides. At a height of 100 the picture spans 28 to 88 and the text
        // starts at 104; on the right, 100 clears the arrow, which takes 30 + 44 = 74.
        caption.Stretch(44f + size.y * 0.6f, 0, 100, 0);
        Image arrow = Icon(rt, UiIcon.ArrowDown, 44f, UiPalette.TextMuted);
        arrow.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(44f, 44f));
        Dropdown d = rt.GameObject.AddComponent<Dropdown>();
        d.Transition = SelectionTransition.ColorTint;
        d.CaptionText = caption;
        d.CaptionImage = img;
        d.Options.AddRange(options);
        // Comes after the caption parts and options are assigned, because the closed face is
        // filled in from them.
        d.RefreshShownValue();
        return d;
    }

    public static InputField InputField(Transform parent, string name, Vector2 size, string placeholder, int characterLimit = 0)
    {
        RectTransform rt = Node(name, parent);
        rt.SizeDelta = size;
        Image face = rt.GameObject.AddComponent<Image>();
        face.Sprite = UiSprites.RoundedRect(28);
        face.Type = ImageType.Sliced;
        face.Color = UiPalette.Inset;
        RectTransform area = Node("TextArea", rt);
        area.Stretch(32, 0, 32, 0);
        // The text does not wrap, so a long entry runs past the area and has to be clipped here.
        area.GameObject.AddComponent<RectMask>();
        Label ph = Label(area, placeholder, 42f, UiPalette.TextMuted.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        ph.GameObject.Name = "Placeholder";
        ph.Wrap = false;
        ph.Stretch();
        Label text = Label(area, "", 42f, UiPalette.Text, TextAnchor.MiddleLeft);
        text.GameObject.Name = "Text";
        text.Wrap = false;
        // Typed markup must appear as the characters entered, not be read as formatting.
        text.RichText = false;
        text.Stretch();
        InputField f = rt.GameObject.AddComponent<InputField>();
        f.Transition = SelectionTransition.ColorTint;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.CharacterLimit = characterLimit;
        return f;
    }

    /// <summary>A full-area floating joystick: invisible until pressed, then a ring and a knob.</summary>
    public static FloatingJoystick Joystick(Transform parent, float radius = 130f)
    {
        RectTransform area = Node("Joystick", parent);
        area.Stretch();
        area.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.001f);
        RectTransform bg = Node("Background", area);
        // The ring's diameter is the travel plus 60: a radius of 130 gives 320, which leaves 30
        // units beyond the travel on each side.
        bg.SizeDelta = new Vector2(radius * 2f + 60f, radius * 2f + 60f);
        Image ring = bg.GameObject.AddComponent<Image>();
        ring.Sprite = UiSprites.Ring(6);
        ring.Color = Color.White.WithAlpha(0.55f);
        ring.RaycastTarget = false;
        RectTransform fill = Node("Fill", bg);
        fill.Stretch(8, 8, 8, 8);
        Image f = fill.GameObject.AddComponent<Image>();
        f.Sprite = UiSprites.Circle;
        f.Color = new Color(0f, 0f, 0f, 0.22f);
        f.RaycastTarget = false;
        RectTransform knob = Node("Knob", bg);
        knob.SizeDelta = new Vector2(radius * 0.95f, radius * 0.95f);
        knob.GameObject.AddComponent<Shadow>().Spread = 8f;
        Image k = knob.GameObject.AddComponent<Image>();
        k.Sprite = UiSprites.Circle;
        k.Color = Color.White.WithAlpha(0.92f);
        k.RaycastTarget = false;
        FloatingJoystick j = area.GameObject.AddComponent<FloatingJoystick>();
        j.Background = bg;
        j.Knob = knob;
        j.Radius = radius;
        // Only the ring and its children are hidden. The area itself stays active, since it
        // carries the joystick component and the image that receives the first press.
        bg.GameObject.SetActive(false);
        return j;
    }
}

/// <summary>Slides a switch's knob to the on or off end.</summary>
public sealed class SwitchKnob : Behaviour
{
    public RectTransform? Knob { get; set; }
    public Toggle? Toggle { get; set; }
    /// <summary>
    /// Rate of the approach per second, not a distance: at 14 the remaining gap shrinks to about
    /// 37% every 1/14 s. Higher is snappier.
    /// </summary>
    public float Speed { get; set; } = 14f;

    /// <summary>
    /// X position of the knob's left edge for the current state. With a 168 x 88 track and a 72
    /// knob the pad is (88 - 72) / 2 = 8, so off gives 8 and on gives 168 - 72 - 8 = 88. The sizes
    /// are read on each call, so a resized switch still ends up in the right place.
    /// </summary>
    private float Target()
    {
        if (Knob is null || Toggle is null) return 0f;
        var parent = (RectTransform)Transform;
        float pad = (parent.Size.y - Knob.SizeDelta.y) / 2f;
        return Toggle.IsOn ? parent.Size.x - Knob.SizeDelta.x - pad : pad;
    }

    /// <summary>
    /// Jumps straight to the end position; call it after setting the state silently when no slide
    /// should be seen.
    /// </summary>
    public void Snap()
    {
        if (Knob is not null) Knob.AnchoredPosition = new Vector2(Target(), 0f);
    }

    protected override void Update()
    {
        if (Knob is null) return;
        Vector2 p = Knob.AnchoredPosition;
        float t = Target();
        // The exponential makes the slide independent of frame rate: one 60 Hz frame covers about
        // 21% of the gap, and two short frames cover as much as one long one. Unscaled time keeps
        // it moving while game time is paused.
        p.x = Mathf.Lerp(p.x, t, 1f - MathF.Exp(-Speed * Time.UnscaledDeltaTime));
        // The easing alone only gets closer and closer, so the last half unit is closed in one
        // step.
        if (MathF.Abs(p.x - t) < 0.5f) p.x = t;
        Knob.AnchoredPosition = p;
    }
}
