/*
 * Holds a list of options and the index of the chosen one, and keeps a caption label and image in
 * step with that index. A click builds the list as a new popup under the outermost canvas, one
 * button per option; a row's click goes through SetValue with notification and then Hide. The
 * popup is destroyed on closing, so its rows are a snapshot of Options and the styling properties
 * at the time of opening. SetValue, AddOptions and ClearOptions refresh the caption themselves,
 * while code that edits Options directly has to call RefreshShownValue.
 */
namespace Engine.UI;

public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null) { Text = text; Image = image; }
    public string Text { get; }
    public Sprite? Image { get; }
}

/// <summary>
/// A drop-down: a caption (text and image) for the chosen option and, when pressed, a list of the
/// options over everything else. Setting <see cref="Value"/> from code is silent; pass
/// notify to <see cref="SetValue"/> to fire the change event as a user pick does.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    /// <summary>
    /// Parented to the canvas rather than to this object, so it can be destroyed from elsewhere
    /// while this reference stays non-null; IsExpanded therefore tests that it is alive too.
    /// </summary>
    private GameObject? _popup;

    public List<DropdownOption> Options { get; private set; } = new();
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();

    public float ItemHeight { get; set; } = 96f;
    public int MaxVisibleItems { get; set; } = 5;
    public Color ListColor { get; set; } = UiPalette.PanelLight;
    public Color ItemTextColor { get; set; } = UiPalette.Text;
    public Color SelectedColor { get; set; } = UiPalette.Blue;

    public bool IsExpanded => _popup is not null && EngineObject.IsAlive(_popup);
    public GameObject? Popup => IsExpanded ? _popup : null;

    public int Value { get => _value; set => SetValue(value, false); }

    public void SetValue(int value, bool notify)
    {
        // Out-of-range values are clamped rather than rejected: with 3 options, 7 becomes 2 and -1
        // becomes 0. An empty list gives 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new value and caption. Picking the current
        // option again raises nothing.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        // The index is left alone, so filling an empty list shows its first option without raising
        // the change event.
        foreach (string t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // With no option at the index, as in an empty list, the caption text is blanked and the
        // image switched off.
        DropdownOption? o = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null) CaptionText.Text = o?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image is not null;
        }
    }

    protected override void OnEnable() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list under the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        Canvas? canvas = null;
        // The walk doesn't stop at the first canvas, so the last one found, the outermost, wins.
        // Disabled canvases count here, unlike in Canvas.RootCanvas.
        for (Transform? t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (canvas is null) return;
        RectTransform root = canvas.RectTransform;

        _popup = UiFactory.Node("DropdownList", root).GameObject;
        var popRt = (RectTransform)_popup.Transform;
        popRt.Stretch();
        // A see-through blocker over the whole screen closes the list on a press elsewhere.
        var blocker = _popup.AddComponent<Image>();
        blocker.Color = new Color(0f, 0f, 0f, 0.01f);
        _popup.AddComponent<Button>().OnClick.AddListener(Hide);
        _popup.GetComponent<Button>()!.Transition = SelectionTransition.None;

        Rect world = RectTransform.WorldRect;
        // Screen corners become root canvas units, so the list lines up with the drop-down at any
        // canvas scale.
        Vector2 bl = root.ScreenToLocal(new Vector2(world.XMin, world.YMin));
        Vector2 tr = root.ScreenToLocal(new Vector2(world.XMax, world.YMax));
        // A MaxVisibleItems below 1 counts as 1. With the default sizes and 8 options, 5 rows show
        // and the height is 5 * 100 + 44 = 544; the rest are reached by scrolling.
        int shown = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float height = shown * (ItemHeight + 4f) + 44f;
        float width = tr.x - bl.x;
        // For example, a bottom edge at -700 less 544 is -1244, below a canvas bottom of -960, so
        // the list opens upward.
        bool below = bl.y - height >= root.Rect.YMin;
        RectTransform list = UiFactory.Node("List", popRt);
        list.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        // Replaces the pivot after Place: the top-left corner hangs from the drop-down's lower
        // edge, or the bottom-left corner stands on its upper edge.
        list.Pivot = new Vector2(0f, below ? 1f : 0f);
        list.AnchoredPosition = below ? new Vector2(bl.x, bl.y - 8f) : new Vector2(bl.x, tr.y + 8f);
        list.GameObject.AddComponent<Shadow>();
        Image bg = list.GameObject.AddComponent<Image>();
        bg.Sprite = UiSprites.RoundedRect(28);
        bg.Type = ImageType.Sliced;
        bg.Color = ListColor;

        ScrollRect scroll = UiFactory.ScrollView(list, Vector2.Zero, vertical: true, background: null, spacing: 4f);
        scroll.Stretch(12, 12, 12, 12);
        RectTransform content = scroll.Content!;
        for (int i = 0; i < Options.Count; i++)
        {
            // Each row's handler needs its own copy, because a for loop's variable is shared by
            // all closures and would equal Options.Count by the time of a click.
            int index = i;
            DropdownOption o = Options[i];
            RectTransform item = UiFactory.Node("Item " + i, content);
            item.SizeDelta = new Vector2(width - 24f, ItemHeight);
            Image face = item.GameObject.AddComponent<Image>();
            face.Sprite = UiSprites.RoundedRect(20);
            face.Type = ImageType.Sliced;
            face.Color = i == _value ? SelectedColor : new Color(1f, 1f, 1f, 0.001f);
            Button b = item.GameObject.AddComponent<Button>();
            b.Transition = SelectionTransition.ColorTint;
            b.OnClick.AddListener(() => { SetValue(index, true); Hide(); });
            float x = 24f;
            if (o.Image is { } sp)
            {
                Image ic = UiFactory.Icon(item, sp, ItemHeight * 0.6f);
                ic.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ItemHeight * 0.6f, ItemHeight * 0.6f));
                x += ItemHeight * 0.6f + 16f;
            }
            Label l = UiFactory.Label(item, o.Text, 40f, ItemTextColor, TextAnchor.MiddleLeft);
            l.Stretch(x, 0, 70, 0);
            if (i == _value)
            {
                Image check = UiFactory.Icon(item, UiSprites.Icon(UiIcon.Check), 44f);
                check.Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(44f, 44f));
            }
        }
        // The opening position is the same whichever option is chosen; the list isn't scrolled to
        // the selected row.
        scroll.VerticalNormalizedPosition = 1f;
    }

    public void Hide()
    {
        if (_popup is not null && EngineObject.IsAlive(_popup)) EngineObject.Destroy(_popup);
        _popup = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The popup isn't a child of this object, so disabling the drop-down wouldn't take the
        // list away by itself.
        Hide();
    }
}
