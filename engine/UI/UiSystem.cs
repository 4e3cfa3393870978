namespace Engine.UI;

/// <summary>Lays out a node's children (layout groups); run children first, so nested groups settle before their parents.</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>
/// The per-world UI service: keeps the canvases fitted to the window, runs layout, drives the event
/// system once a frame (before behaviours update) and builds the draw list for the backend.
/// </summary>
public sealed class UiSystem : IWorldService
{
    private readonly List<Canvas> _canvases = new();
    private int _sequence;
    private World? _world;

    public EventSystem Events { get; } = new();
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Attach(World world)
    {
        _world = world;
        Events.System = this;
        // Fonts load through the resource system too ("fonts/NanumSquareRoundB").
        Resources.RegisterLoader<Font>(Font.Load);
        world.AddSystem(FramePhase.PreUpdate, Tick, SystemOrder.UiInput);
        world.AddSystem(FramePhase.PreRender, Prepare, SystemOrder.UiLayout);
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = _sequence++;
        _canvases.Add(c);
        c.Fit(true);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private void Tick()
    {
        Prepare();
        Events.Process(_world!.Input);
    }

    /// <summary>Fits canvases and runs layout so positions are current (also called before drawing).</summary>
    public void Prepare()
    {
        _canvases.RemoveAll(c => !EngineObject.IsAlive(c));
        foreach (Canvas c in _canvases) c.Fit();
        foreach (Canvas c in _canvases) RunLayout(c.Transform);
    }

    private static readonly List<ILayoutController> s_layout = new();

    private static void RunLayout(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < t.ChildCount; i++) RunLayout(t.GetChild(i));
        t.GameObject.GetComponents(s_layout);
        foreach (ILayoutController l in s_layout)
            if (l is Behaviour { Enabled: true }) l.SetLayout();
    }

    /// <summary>Canvases in drawing order: lower sort order first, then the order they appeared.</summary>
    public List<Canvas> SortedCanvases()
    {
        var list = new List<Canvas>(_canvases.Count);
        FillSorted(list);
        return list;
    }

    private static readonly Comparison<Canvas> s_drawOrder = (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence);

    private void FillSorted(List<Canvas> list)
    {
        list.Clear();
        // A nested canvas draws in its parent's hierarchy unless it overrides the sorting.
        foreach (Canvas c in _canvases)
            if (c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && (c.OverrideSorting || !c.IsNested)) list.Add(c);
        list.Sort(s_drawOrder);
    }

    // The draw walk runs every frame: it keeps its canvas list and its visitor instead of making them.
    private readonly List<Canvas> _sorted = new();
    private UiDrawList? _drawTarget;
    private Action<Graphic, VisitState>? _drawVisitor;

    public readonly struct VisitState
    {
        public readonly float Alpha;
        public readonly bool BlocksRaycasts;
        public readonly bool HasClip;
        public readonly Rect Clip;

        public VisitState(float alpha, bool blocks, bool hasClip, Rect clip) { Alpha = alpha; BlocksRaycasts = blocks; HasClip = hasClip; Clip = clip; }
    }

    /// <summary>Visits every active, enabled graphic back to front with its inherited alpha, raycast blocking and clip.</summary>
    public void Visit(Action<Graphic, VisitState> visitor)
    {
        // A visitor that visits again (a test, a tool) gets a list of its own.
        List<Canvas> sorted = _visiting ? SortedCanvases() : _sorted;
        if (!_visiting) FillSorted(sorted);
        bool outer = !_visiting;
        _visiting = true;
        try { VisitCanvases(sorted, visitor); }
        finally { if (outer) _visiting = false; }
    }

    private bool _visiting;

    private static void VisitCanvases(List<Canvas> sorted, Action<Graphic, VisitState> visitor)
    {
        foreach (Canvas c in sorted)
        {
            var start = new VisitState(1f, true, false, default);
            if (c.Transform.Parent is { } above)
            {
                // A separately sorted nested canvas still fades and blocks with the groups above it.
                var (a, _, blocks) = CanvasGroup.Evaluate(above);
                start = new VisitState(a, blocks, false, default);
            }
            VisitNode(c.Transform, start, visitor, true);
        }
    }

    private static void VisitNode(Transform t, VisitState s, Action<Graphic, VisitState> visitor, bool isRoot = false)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;
        float alpha = s.Alpha;
        bool blocks = s.BlocksRaycasts, hasClip = s.HasClip;
        Rect clip = s.Clip;
        bool anyGraphic = false;
        foreach (Component comp in go._components)
        {
            if (comp.IsDestroyed) continue;
            switch (comp)
            {
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = 1f; blocks = true; }
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    break;
                case RectMask m when m.Enabled && t is Engine.UI.RectTransform rt:
                {
                    Rect r = rt.WorldRect;
                    float pad = m.Padding * rt.LossyScale.x;
                    r = Rect.MinMaxRect(r.XMin - pad, r.YMin - pad, r.XMax + pad, r.YMax + pad);
                    clip = hasClip ? Intersect(clip, r) : r;
                    hasClip = true;
                    break;
                }
                case Graphic { Enabled: true }:
                    anyGraphic = true;
                    break;
            }
        }
        var state = new VisitState(alpha, blocks, hasClip, clip);
        // A mask clips its own graphic too (the viewport's background stays inside it). The graphics are
        // read off the components again as they are visited, instead of being gathered into a list.
        if (anyGraphic)
        {
            List<Component> components = go._components;
            int count = components.Count;
            for (int i = 0; i < count && i < components.Count; i++)
                if (components[i] is Graphic { Enabled: true, IsDestroyed: false } g) visitor(g, state);
        }
        for (int i = 0; i < t.ChildCount; i++) VisitNode(t.GetChild(i), state, visitor);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>Builds what the canvases draw this frame, back to front, in screen pixels.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        _drawTarget = list;
        _drawVisitor ??= (g, s) =>
        {
            if (s.Alpha <= 0.001f || g.DrawColor.a <= 0.001f) return;
            if (s.HasClip && (s.Clip.width <= 0 || s.Clip.height <= 0)) return;
            g.Draw(_drawTarget!, s.Alpha, s.HasClip, s.Clip);
        };
        try { Visit(_drawVisitor); }
        finally { _drawTarget = null; }
    }

    /// <summary>Every raycast-target graphic under a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<Graphic>();
        Visit((g, s) =>
        {
            if (!g.RaycastTarget || !s.BlocksRaycasts) return;
            if (s.HasClip && !s.Clip.Contains(screen)) return;
            if (g.Raycast(screen)) hits.Add(g);
        });
        hits.Reverse();
        return hits;
    }

    public Graphic? Raycast(Vector2 screen)
    {
        List<Graphic> hits = RaycastAll(screen);
        return hits.Count > 0 ? hits[0] : null;
    }
}
