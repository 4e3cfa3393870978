/*
 * Builds a walled field with feed, one steered snake and five wandering ones, then leaves the play
 * to the components it attaches. SteerDemo.Build claims the physics layers first, because every
 * object spawned afterwards is put on one of them. Each SteerSnake picks a target heading from
 * input, chance, a wall ray or its Radar, and its fixed step turns the head, moves it and lays the
 * segments along the recorded path. Trigger contacts on the head bounce the snake, while those of
 * the mouth feed it. FieldView reads the snakes, feed and walls through the lists Build fills and
 * redraws them each frame.
 */
using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// A snake on a walled field, steered by dragging anywhere (a floating stick) or with the arrow
/// keys. Everything it meets arrives as trigger contacts: its mouth eats feed, its head bounces
/// off walls and other snakes' bodies, and the wandering snakes turn at walls by a ray ahead and
/// toward feed their radar sees. Drawn top-down with overlay boxes.
/// </summary>
public sealed class SteerDemo : IDemo
{
    public string Name => "steer";
    public string Description => "a snake steered by mouse drag and arrow keys, with trigger contacts and wall rays";

    /// <summary>
    /// Half the inner width of the field in world units. The walls, the feed spots and the drawn
    /// floor all derive from it.
    /// </summary>
    internal const float FieldHalf = 40f;
    /// <summary>
    /// Layer numbers assigned by Build; until it has run they are all 0, and the contact handlers
    /// could not tell one kind of object from another.
    /// </summary>
    internal static int HeadLayer, BodyLayer, WallLayer, ItemLayer, MouthLayer, RadarLayer;

    public void Build(DesktopContext context)
    {
        HeadLayer = EnsureLayer("Head");
        BodyLayer = EnsureLayer("Body");
        WallLayer = EnsureLayer("Wall");
        ItemLayer = EnsureLayer("GameItem");
        MouthLayer = EnsureLayer("Mouth");
        RadarLayer = EnsureLayer("Radar");
        SetUpMatrix();

        var field = new GameObject("SteerField");
        var view = field.AddComponent<FieldView>();

        for (int w = 0; w < 4; w++)
        {
            var wall = new GameObject("Wall" + w) { Layer = WallLayer };
            wall.Transform.SetParent(field.Transform, false);
            // The walls are 2 thick, so centring them at 41 puts their inner faces exactly at 40.
            // Their length of 2 * 41 + 2 = 84 reaches from -42 to 42 and closes the corners.
            float o = FieldHalf + 1f;
            wall.Transform.Position = w switch { 0 => new Vector3(0, 0, o), 1 => new Vector3(0, 0, -o), 2 => new Vector3(o, 0, 0), _ => new Vector3(-o, 0, 0) };
            var box = wall.AddComponent<BoxCollider>();
            box.Size = w < 2 ? new Vector3(2 * o + 2, 4, 2) : new Vector3(2, 4, 2 * o + 2);
            view.Walls.Add(box);
        }

        for (int i = 0; i < 160; i++)
        {
            var feed = new GameObject("Feed" + i) { Layer = ItemLayer };
            feed.Transform.SetParent(field.Transform, false);
            feed.Transform.Position = RandomSpot();
            feed.AddComponent<SphereCollider>().Radius = 0.35f;
            var item = feed.AddComponent<FeedItem>();
            item.Color = Color.HSVToRGB(Rand.Value, 0.55f, 1f);
            view.Feed.Add(item);
        }

        view.Player = SpawnSnake(field, "You", new Vector3(0, 0, -6), 0f, 10, new Color(0.35f, 0.85f, 0.45f), true);
        view.Snakes.Add(view.Player);
        string[] names = { "Mossy", "Pip", "Rook", "Juno", "Taro" };
        Color[] colors = { new(0.95f, 0.55f, 0.3f), new(0.55f, 0.6f, 1f), new(0.95f, 0.4f, 0.65f), new(0.95f, 0.85f, 0.35f), new(0.6f, 0.9f, 0.95f) };
        for (int i = 0; i < names.Length; i++)
        {
            // Spreads the wanderers evenly on a circle of radius 22, with five of them 72 degrees
            // apart. Their starting lengths run 6, 9, 12, 15 and 18 segments.
            float a = i * MathF.PI * 2f / names.Length;
            var at = new Vector3(MathF.Cos(a) * 22f, 0, MathF.Sin(a) * 22f);
            view.Snakes.Add(SpawnSnake(field, names[i], at, Rand.Range(0f, 360f), 6 + i * 3, colors[i], false));
        }
    }

    /// <summary>
    /// Reuses a layer that already has the name, so building again takes no further slots;
    /// otherwise it names the first unnamed layer from 8 up. With none free it logs an error and
    /// returns 0.
    /// </summary>
    private static int EnsureLayer(string name)
    {
        for (int i = 0; i < LayerMask.LayerCount; i++)
            if (LayerMask.LayerToName(i) == name) return i;
        for (int i = 8; i < LayerMask.LayerCount; i++)
            if (LayerMask.LayerToName(i).Length == 0)
            {
                LayerMask.SetLayerName(i, name);
                return i;
            }
        Log.Error($"[SteerDemo] no free layer for \"{name}\".");
        return 0;
    }

    /// <summary>
    /// Switches off every pair among the six layers, then switches back on the few that matter. The
    /// order counts, since the loop would wipe out pairs enabled before it. A new kind of contact
    /// needs its pair added here, or its OnTriggerEnter branch gets no call.
    /// </summary>
    private static void SetUpMatrix()
    {
        int[] all = { HeadLayer, BodyLayer, WallLayer, ItemLayer, MouthLayer, RadarLayer };
        foreach (int a in all)
            foreach (int b in all)
                Physics.IgnoreLayerCollision(a, b, true);
        Physics.IgnoreLayerCollision(HeadLayer, HeadLayer, false);
        Physics.IgnoreLayerCollision(HeadLayer, BodyLayer, false);
        Physics.IgnoreLayerCollision(HeadLayer, WallLayer, false);
        Physics.IgnoreLayerCollision(MouthLayer, ItemLayer, false);
        Physics.IgnoreLayerCollision(RadarLayer, ItemLayer, false);
        Physics.IgnoreLayerCollision(RadarLayer, HeadLayer, false);
    }

    /// <summary>
    /// A point on the ground at least 2 units from each wall, so x and z stay between -38 and 38.
    /// </summary>
    internal static Vector3 RandomSpot() => new(Rand.Range(-FieldHalf + 2f, FieldHalf - 2f), 0, Rand.Range(-FieldHalf + 2f, FieldHalf - 2f));

    /// <summary>
    /// Nests head and body under one root, but keeps the segments out of the head's hierarchy: they
    /// trail along the path and must not swing round with the head.
    /// </summary>
    private static SteerSnake SpawnSnake(GameObject field, string name, Vector3 at, float yaw, int length, Color color, bool player)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(field.Transform, false);
        var head = new GameObject(name + " head") { Layer = HeadLayer };
        head.Transform.SetParent(root.Transform, false);
        head.Transform.Position = at;
        head.AddComponent<Rigidbody>();
        head.AddComponent<SphereCollider>().Radius = 0.7f;

        // The mouth has no Rigidbody of its own, unlike the radar, so its contacts are handled by
        // the SteerSnake on the head. It sits ahead of the head and is wider, so feed is taken
        // before the head reaches it.
        var mouth = new GameObject(name + " mouth") { Layer = MouthLayer };
        mouth.Transform.SetParent(head.Transform, false);
        mouth.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        mouth.AddComponent<SphereCollider>().Radius = 1.2f;

        var snake = head.AddComponent<SteerSnake>();
        // Root has to be set before the Grow calls below, which name and parent each segment
        // through it.
        snake.Root = root.Transform;
        snake.Color = color;
        snake.IsPlayer = player;
        snake.Yaw = yaw;
        if (!player)
        {
            // The radar is a body of its own, so its contacts are not mixed with the head's.
            var radar = new GameObject(name + " radar") { Layer = RadarLayer };
            radar.Transform.SetParent(head.Transform, false);
            // With a radius of 4 around a point 5 ahead, the radar covers from 1 to 9 units in
            // front of the head.
            radar.Transform.LocalPosition = new Vector3(0, 0, 5f);
            radar.AddComponent<Rigidbody>();
            radar.AddComponent<SphereCollider>().Radius = 4f;
            radar.AddComponent<Radar>().Owner = snake;
        }
        for (int i = 0; i < length; i++) snake.Grow();
        return snake;
    }
}

/// <summary>
/// Carries only the colour for drawing. Being eaten is handled by the snake, which moves this
/// object elsewhere.
/// </summary>
internal sealed class FeedItem : Behaviour
{
    public Color Color;
}

/// <summary>Marks a body segment with its snake, so a head knows whose body it touched.</summary>
internal sealed class SnakeSegment : Behaviour
{
    public SteerSnake Owner = null!;
}

/// <summary>
/// Turns its owner toward feed that enters its sphere. The layer matrix lets heads reach it too, so
/// the layer is checked before reacting.
/// </summary>
internal sealed class Radar : Behaviour
{
    public SteerSnake Owner = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == SteerDemo.ItemLayer) Owner.TurnToward(other.Transform.Position, 0.6f);
    }
}

internal sealed class SteerSnake : Behaviour
{
    private const float SegmentSpacing = 0.9f;
    /// <summary>
    /// Largest turn in degrees per second; a fixed step of 0.02 s would allow 4.4 degrees.
    /// </summary>
    private const float TurnRate = 220f;

    public Transform Root = null!;
    public Color Color;
    public bool IsPlayer;
    /// <summary>
    /// Heading in degrees, 0 along +z and 90 along +x. It is not wrapped to 360, so compare
    /// headings through DeltaAngle.
    /// </summary>
    public float Yaw;
    public float Speed = 7f;
    public int Score;
    /// <summary>
    /// Seconds of highlight left after a bounce. Update counts it down to 0, and the shout shows
    /// only while it is above 0.
    /// </summary>
    public float Flash;
    public string? Shout;

    public readonly List<Transform> Segments = new();
    /// <summary>
    /// Recent head positions, newest first; an index therefore stands for a distance back along the
    /// track.
    /// </summary>
    private readonly List<Vector3> _path = new();
    private float _targetYaw;
    /// <summary>
    /// Game time until which the player's input and the wall ray are held off. Wandering and the
    /// radar do not consult it.
    /// </summary>
    private float _lockUntil;
    private float _wanderAt;
    /// <summary>
    /// Distance covered since the last point was put on the path.
    /// </summary>
    private float _pathStep;

    // The floating stick of a drag.
    public bool Dragging;
    /// <summary>
    /// Touch positions in pixels, with y growing upward.
    /// </summary>
    public Vector2 DragOrigin, DragNow;

    protected override void Awake() => _targetYaw = Yaw;

    /// <summary>
    /// Adds a segment on top of the current tail, or one spacing behind the head when there is
    /// none. It stays there until the path is long enough to give it a place of its own.
    /// </summary>
    public void Grow()
    {
        var seg = new GameObject($"{Root.Name} body {Segments.Count}") { Layer = SteerDemo.BodyLayer };
        seg.Transform.SetParent(Root, false);
        Vector3 tail = Segments.Count > 0 ? Segments[^1].Position : Transform.Position - Transform.Forward * SegmentSpacing;
        seg.Transform.Position = tail;
        seg.AddComponent<SphereCollider>().Radius = 0.6f;
        seg.AddComponent<SnakeSegment>().Owner = this;
        Segments.Add(seg.Transform);
    }

    /// <summary>
    /// Sets only the target heading, and FixedUpdate turns toward it at the limited rate. A target
    /// 3 to the right and 3 ahead in world axes gives 45 degrees. One closer than 0.01 units has no
    /// usable direction and is ignored, leaving the lock as it was.
    /// </summary>
    public void TurnToward(Vector3 target, float lockSeconds)
    {
        Vector3 d = target - Transform.Position;
        if (d.SqrMagnitude < 1e-4f) return;
        _targetYaw = MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg;
        _lockUntil = Time.TimeSinceStart + lockSeconds;
    }

    /// <summary>
    /// Reverses at once instead of through the turn rate, so the head leaves the obstacle on the
    /// next step. The target is moved along with Yaw, or the snake would start turning back to its
    /// old heading.
    /// </summary>
    private void TurnBack(float lockSeconds, string shout)
    {
        Yaw += 180f;
        _targetYaw = Yaw;
        _lockUntil = Time.TimeSinceStart + lockSeconds;
        Flash = 0.35f;
        Shout = shout;
    }

    protected override void Update()
    {
        Flash = MathF.Max(0f, Flash - Time.DeltaTime);
        // A lock also ends a drag in progress. Only a new touch starts one again, so a finger held
        // through a bounce does not steer the snake straight back.
        if (!IsPlayer || Time.TimeSinceStart < _lockUntil) { Dragging = false; return; }

        // Keys give a direction on the screen (up is +z); a drag from where it began does the same.
        var keys = new Vector2(
            (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f),
            (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f));
        // Right gives 90 degrees, up and right together 45, and opposite keys cancel out. With no
        // key down the last target stays, so the snake keeps its course.
        if (keys != Vector2.Zero) _targetYaw = MathF.Atan2(keys.x, keys.y) * Mathf.Rad2Deg;

        if (!Input.PointerAvailable) { Dragging = false; return; }
        Touch t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) { Dragging = true; DragOrigin = t.Position; }
        if (Dragging && t.Phase is TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Began)
        {
            DragNow = t.Position;
            Vector2 v = DragNow - DragOrigin;
            // Drags of up to 12 pixels are ignored, as their direction is mostly jitter. Running
            // after the keys, a longer drag overrides them.
            if (v.Magnitude > 12f) _targetYaw = MathF.Atan2(v.x, v.y) * Mathf.Rad2Deg;
        }
        if (t.Phase is TouchPhase.Ended or TouchPhase.None) Dragging = false;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        if (!IsPlayer)
        {
            // Picks a new heading within 70 degrees of the current one every 1 to 3 seconds. This
            // comes before the wall check so that the check can overrule it in the same step.
            if (Time.TimeSinceStart > _wanderAt)
            {
                _wanderAt = Time.TimeSinceStart + Rand.Range(1f, 3f);
                _targetYaw = Yaw + Rand.Range(-70f, 70f);
            }
            // The wall check: a ray ahead of the head, walls only.
            Vector3 p = Transform.Position;
            // Steers for the middle of the field when a wall lies within 6 units. The lock of 0.8
            // seconds that TurnToward sets keeps the ray from being cast again during the turn.
            if (Time.TimeSinceStart > _lockUntil &&
                Physics.Raycast(new Vector3(p.x, p.y * 1.5f, p.z), Transform.Forward, 6f, 1 << SteerDemo.WallLayer))
                TurnToward(Vector3.Zero, 0.8f);
        }
        // DeltaAngle gives the shorter way round: from 350 to 10 it is +20, not -340. The clamp
        // then limits the turn without overshooting the target.
        float delta = Mathf.DeltaAngle(Yaw, _targetYaw);
        Yaw += Math.Clamp(delta, -TurnRate * dt, TurnRate * dt);
        Transform.Rotation = Quaternion.Euler(0, Yaw, 0);
        Transform.Position += Transform.Forward * (Speed * dt);

        // Segments follow the path the head has drawn, a fixed distance apart.
        _pathStep += Speed * dt;
        // The first step always records a point; later ones wait until at least 0.15 units have
        // been covered, which keeps the list short.
        if (_path.Count == 0 || _pathStep >= 0.15f)
        {
            _path.Insert(0, Transform.Position);
            _pathStep = 0f;
        }
        // Path points per segment: 0.9 / 0.15 = 6. The lower bound of 1 keeps segments from
        // sharing a point if the spacing is made very small.
        int per = Math.Max(1, (int)MathF.Round(SegmentSpacing / 0.15f));
        // Ten segments keep 11 * 6 + 1 = 67 points, while the last one reads index 60. The spare
        // stretch means index 66 is ready when Grow adds an eleventh.
        int keep = (Segments.Count + 1) * per + 1;
        if (_path.Count > keep) _path.RemoveRange(keep, _path.Count - keep);
        for (int i = 0; i < Segments.Count; i++)
        {
            int idx = (i + 1) * per;
            // Early on the path is shorter than the snake, and segments without a point yet stay
            // where Grow put them.
            if (idx < _path.Count) Segments[i].Position = _path[idx];
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.GameObject.Layer;
        if (layer == SteerDemo.WallLayer)
        {
            TurnBack(0.4f, "wall!");
        }
        else if (layer == SteerDemo.ItemLayer)
        {
            // Only the mouth meets feed. Eat it and let it grow again somewhere else.
            other.Transform.Position = SteerDemo.RandomSpot();
            Score++;
            // One segment for every third feed eaten.
            if (Score % 3 == 0) Grow();
        }
        else if (layer == SteerDemo.BodyLayer)
        {
            SnakeSegment? seg = other.GetComponent<SnakeSegment>();
            // A head may touch its own body freely; only another snake's segment turns it back.
            if (seg is not null && seg.Owner != this) TurnBack(0.25f, "bump!");
        }
        else if (layer == SteerDemo.HeadLayer)
        {
            TurnBack(0.25f, "head-on!");
        }
    }
}

/// <summary>Draws the field from above, centred on the player's head, and the steering stick.</summary>
internal sealed class FieldView : Behaviour
{
    /// <summary>
    /// Screen pixels per world unit.
    /// </summary>
    private const float Ppu = 11f;

    public SteerSnake Player = null!;
    public readonly List<SteerSnake> Snakes = new();
    public readonly List<FeedItem> Feed = new();
    public readonly List<BoxCollider> Walls = new();

    /// <summary>
    /// The world point shown at the middle of the screen. It trails the player's head rather than
    /// sitting on it.
    /// </summary>
    private Vector3 _cam;

    /// <summary>
    /// World z points up the screen while overlay y grows downward, hence the minus. On an 800 by
    /// 600 screen, a point 10 right of and 5 above the camera lands at (510, 245).
    /// </summary>
    private Vector2 ToScreen(Vector3 p) => new(Screen.Width * 0.5f + (p.x - _cam.x) * Ppu, Screen.Height * 0.5f - (p.z - _cam.z) * Ppu);

    /// <summary>
    /// Takes its half size in world units and skips squares wholly off the screen.
    /// </summary>
    private void Square(Vector3 at, float halfUnits, Color color)
    {
        Vector2 s = ToScreen(at);
        float h = halfUnits * Ppu;
        if (s.x < -h || s.y < -h || s.x > Screen.Width + h || s.y > Screen.Height + h) return;
        OverlayGui.Box(new Rect(s.x - h, s.y - h, 2 * h, 2 * h), color);
    }

    /// <summary>
    /// Later boxes cover earlier ones, so the order runs from background and floor to walls, feed,
    /// snakes and finally the HUD. The camera moves first, because every ToScreen call in the frame
    /// depends on it.
    /// </summary>
    protected override void LateUpdate()
    {
        _cam = Vector3.Lerp(_cam, Player.Transform.Position, 0.2f);
        int w = Screen.Width, h = Screen.Height;
        OverlayGui.Box(new Rect(0, 0, w, h), new Color(0.07f, 0.09f, 0.16f));

        // Floor inside the walls, with a faint grid.
        Vector2 a = ToScreen(new Vector3(-SteerDemo.FieldHalf, 0, SteerDemo.FieldHalf));
        Vector2 b = ToScreen(new Vector3(SteerDemo.FieldHalf, 0, -SteerDemo.FieldHalf));
        OverlayGui.Box(new Rect(a.x, a.y, b.x - a.x, b.y - a.y), new Color(0.13f, 0.2f, 0.3f));
        var gridColor = new Color(0.17f, 0.26f, 0.38f);
        // Lines run from -32 to 32 in steps of 8, leaving out the edges where the walls stand.
        // Each is cut to the visible part of the floor.
        for (float g = -SteerDemo.FieldHalf + 8f; g < SteerDemo.FieldHalf; g += 8f)
        {
            Vector2 v = ToScreen(new Vector3(g, 0, 0));
            if (v.x > 0 && v.x < w) OverlayGui.Box(new Rect(v.x, MathF.Max(0, a.y), 1.5f, MathF.Min(h, b.y) - MathF.Max(0, a.y)), gridColor);
            Vector2 u = ToScreen(new Vector3(0, 0, g));
            if (u.y > 0 && u.y < h) OverlayGui.Box(new Rect(MathF.Max(0, a.x), u.y, MathF.Min(w, b.x) - MathF.Max(0, a.x), 1.5f), gridColor);
        }

        foreach (BoxCollider wall in Walls)
        {
            Bounds bb = wall.Bounds;
            Vector2 p0 = ToScreen(new Vector3(bb.Min.x, 0, bb.Max.z)), p1 = ToScreen(new Vector3(bb.Max.x, 0, bb.Min.z));
            OverlayGui.Box(new Rect(p0.x, p0.y, p1.x - p0.x, p1.y - p0.y), new Color(0.55f, 0.62f, 0.78f));
        }

        foreach (FeedItem f in Feed)
            Square(f.Transform.Position, 0.35f, f.Color);

        foreach (SteerSnake s in Snakes) DrawSnake(s);

        DrawHud(w, h);
    }

    private void DrawSnake(SteerSnake s)
    {
        var outline = new Color(0.03f, 0.04f, 0.08f);
        Color body = s.Flash > 0f ? Color.Lerp(s.Color, Color.White, 0.6f) : s.Color;
        Color dark = Color.Lerp(body, Color.Black, 0.2f);
        // Drawn from the tail forward, so each segment overlaps the one behind it and the head
        // ends up on top.
        for (int i = s.Segments.Count - 1; i >= 0; i--)
        {
            Vector3 p = s.Segments[i].Position;
            Square(p, 0.72f, outline);
            Square(p, 0.6f, i % 2 == 0 ? body : dark);
        }
        Vector3 head = s.Transform.Position;
        Square(head, 0.85f, outline);
        Square(head, 0.72f, body);
        // Eyes on either side of the heading.
        Vector3 fwd = s.Transform.Forward, right = s.Transform.Right;
        Square(head + fwd * 0.35f + right * 0.33f, 0.2f, Color.White);
        Square(head + fwd * 0.35f - right * 0.33f, 0.2f, Color.White);
        Square(head + fwd * 0.45f + right * 0.33f, 0.09f, outline);
        Square(head + fwd * 0.45f - right * 0.33f, 0.09f, outline);

        Vector2 label = ToScreen(head);
        OverlayGui.Label(label.x - 20, label.y - 34, s.Root.Name, 16, s.IsPlayer ? new Color(1f, 0.95f, 0.6f) : new Color(0.9f, 0.93f, 1f));
        if (s.Flash > 0f && s.Shout is not null)
            OverlayGui.Label(label.x + 14, label.y - 54, s.Shout, 18, new Color(1f, 0.75f, 0.4f));
    }

    private void DrawHud(int w, int h)
    {
        OverlayGui.Box(new Rect(0, 0, w, 92), new Color(0.04f, 0.05f, 0.1f, 0.85f));
        OverlayGui.Label(20, 14, "Steer", 34, new Color(1f, 0.85f, 0.3f));
        // Length counts the head as well, hence the one added to the segments.
        OverlayGui.Label(20, 56, $"feed {Player.Score}   length {Player.Segments.Count + 1}", 20, Color.White);
        PhysicsWorld physics = PhysicsWorld.Current;
        OverlayGui.Label(w - 210, 20, $"colliders {physics.SimulatedColliderCount}", 16, new Color(0.7f, 0.8f, 1f));
        OverlayGui.Label(w - 210, 42, $"contacts {physics.ContactCount}", 16, new Color(0.7f, 0.8f, 1f));
        OverlayGui.Label(w - 210, 64, $"grid cell {physics.CurrentCellSize:0.#}", 16, new Color(0.7f, 0.8f, 1f));

        OverlayGui.Box(new Rect(0, h - 56, w, 56), new Color(0.04f, 0.05f, 0.1f, 0.85f));
        OverlayGui.Label(20, h - 40, "drag anywhere or use the arrow keys to steer", 18, new Color(0.85f, 0.9f, 1f));

        if (Player.Dragging)
        {
            // Input positions have their origin at the bottom-left; the overlay draws from the top-left.
            Vector2 o = new(Player.DragOrigin.x, h - Player.DragOrigin.y);
            Vector2 n = new(Player.DragNow.x, h - Player.DragNow.y);
            Vector2 d = n - o;
            // Limits only the drawn knob to the 60 pixel reach of the stick's box; a pull of 90
            // pixels shows at 60. Steering uses the direction alone and is not affected.
            if (d.Magnitude > 60f) n = o + d.Normalized * 60f;
            OverlayGui.Box(new Rect(o.x - 60, o.y - 60, 120, 120), new Color(1f, 1f, 1f, 0.12f));
            OverlayGui.Box(new Rect(n.x - 22, n.y - 22, 44, 44), new Color(1f, 1f, 1f, 0.55f));
        }
    }
}
