/*
 * Runs the in-match screen against a field of moving snakes without a real match.
 * IngameDemoScene.Build sets up the data, the field, the camera and the view, then gives them to
 * IngameDemoDriver, which feeds the view from its Update until the clock runs out. The two demos
 * differ only in the starting clock, 95 or 7 seconds. The list of snake and entry pairs is shared
 * by both halves, and its first element must be the player.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Desktop;

/// <summary>
/// The in-match screen over a field of wandering snakes with made-up values: the clock counting down,
/// kills rising, the ranking rows re-sorted once a second (the player below the rows' top four), the
/// crown over the leader with the edge pointer towards it, and the boost offer sliding in.
/// </summary>
public sealed class IngameDemo : IDemo
{
    public string Name => "ingame";
    public string Description => "the in-match screen over a field: clock, kills, ranking rows, crown pointer, boost offer";

    public void Build(DesktopContext context) => IngameDemoScene.Build(95f);
}

/// <summary>The same screen in its last seconds: the alert, then the time-over banner and the fade.</summary>
public sealed class IngameTimeOverDemo : IDemo
{
    public string Name => "ingame-timeover";
    public string Description => "the in-match screen's last seconds: the alert, the time-over banner, the fade and the boss-fight banner";

    public void Build(DesktopContext context) => IngameDemoScene.Build(7f);
}

internal static class IngameDemoScene
{
    private static readonly string[] Names =
    {
        "Mango", "Pixel", "Noodle", "Comet", "Biscuit", "Zigzag", "Pepper", "Orbit", "Sprout", "Waffle", "Nimbus", "Taffy", "Ripple",
    };

    public static void Build(float clock)
    {
        // The boost switch is parsed in before the view is created and its boost offer registered,
        // so that they find it on.
        DataBase.Parse<RemoteConfig>("""[{"key":"key","value":"value"},{"key":"IS_INGAME_BOOST_ON","value":"1"}]""");
        if (!DataBase.Initialized) DataBase.SetInitialized();
        OverlayTemplates.Register();
        IngameViewTemplates.Register();

        FieldScene.AddSun();
        FieldScene.AddGround(400f, out _);
        Material eyeWhite = FieldScene.SkinMaterial(Color.White, 0f);
        Material eyeDark = FieldScene.SkinMaterial(new Color(0.08f, 0.08f, 0.12f), 0f);
        var snakes = new List<(SnakeMover Mover, DemoEntry Entry)>();
        // The fixed seed gives the same levels and headings on every run.
        var rng = new SeededRandom(5);
        SnakeMover player = FieldScene.AddSnake("You", 7, Vector3.Zero, 0f, 14, FieldScene.SkinColors[1], true, eyeWhite, eyeDark);
        player.FieldRadius = 30f;
        // The player goes in first because the driver finds it as _snakes[0], both to raise its
        // level and to rank it.
        snakes.Add((player, new DemoEntry("You", 7, true)));
        for (int i = 0; i < Names.Length; i++)
        {
            int level = 2 + rng.Next(14);
            // Places the others on a spiral, each 0.9 radians further round and 3 units further
            // out: the first at distance 14, the thirteenth at 14 + 12 * 3 = 50, inside their
            // field radius of 60.
            float a = i * 0.9f, d = 14f + i * 3f;
            var at = new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            // The colour index starts at 2, past the player's 1, and wraps round, so a longer name
            // list can't run off the colour array.
            SnakeMover m = FieldScene.AddSnake(Names[i], level, at, rng.Next(360), 6 + level, FieldScene.SkinColors[(i + 2) % FieldScene.SkinColors.Length], false, eyeWhite, eyeDark);
            m.FieldRadius = 60f;
            snakes.Add((m, new DemoEntry(Names[i], level, false)));
        }
        FieldScene.AddFeed(400, 70f, 11);

        FollowCamera cam = FollowCamera.Create(player.Head);
        cam.TargetOrthoSize = 24f;
        // The current size is set along with the target, so the view starts at 24 with no zoom to
        // catch up on.
        cam.Camera.OrthographicSize = 24f;

        GameObject crown = CrownArt.Build(null);
        IngameView? view = Quillmark.Util.ObjectUtil.LoadAndInstantiate<IngameView>(IngameView.PATH, null);
        // Without the view there is nothing to drive, so the field stays as it is and no driver is
        // added.
        if (view is null) return;
        view.Init(crown.Transform, player.Head);
        view.SetBossLevel(25);
        view.SetADBoosTextValue("30s", "x1.5", "+2 Lv");
        // Accepting the offer activates the boost at once, with no ad in between; the other
        // callbacks do nothing.
        view.RegistADBoostCallback(true, (type, active) => active(), () => { }, () => { }, () => { });
        view.Show(3);
        view.RefreshKillCount(0);

        var driver = new GameObject("IngameDemo").AddComponent<IngameDemoDriver>();
        driver.Setup(view, crown.Transform, snakes, clock);
    }
}

/// <summary>
/// Entries are compared by reference, so the driver can match a ranked entry to its snake even if
/// two names are equal. Level can be set because the driver raises the player's during play.
/// </summary>
internal sealed class DemoEntry
{
    public DemoEntry(string name, int level, bool isPlayer) { Name = name; Level = level; IsPlayer = isPlayer; }
    public string Name { get; }
    public int Level { get; set; }
    public bool IsPlayer { get; }
}

internal sealed class IngameDemoDriver : Behaviour
{
    private IngameView _view = null!;
    private Transform _crown = null!;
    private List<(SnakeMover Mover, DemoEntry Entry)> _snakes = new();
    private float _clock;
    /// <summary>
    /// Starts at the full interval, so the first Update ranks the snakes and places the crown
    /// without waiting a second.
    /// </summary>
    private float _rankTimer = 1f;
    private float _killTimer;
    private int _kills;
    private bool _over;

    public void Setup(IngameView view, Transform crown, List<(SnakeMover, DemoEntry)> snakes, float clock)
    {
        _view = view;
        _crown = crown;
        _snakes = snakes;
        _clock = clock;
    }

    protected override void Update()
    {
        if (_over) return;
        float dt = Time.DeltaTime;
        // Drawn before the end check, so the view also receives the first value below zero. A
        // clock of exactly 0 still gets one more frame.
        _view.RefreshTime(_clock, true);
        if (_clock < 0f)
        {
            // Set before the banner is shown, so ShowTimeOver is called once and kills and ranking
            // stop changing.
            _over = true;
            _view.ShowTimeOver(() =>
            {
                foreach (var (mover, entry) in _snakes)
                    if (!entry.IsPlayer) mover.GameObject.SetActive(false);
                // Hidden separately because the crown may sit on the player, whose snake stays
                // visible.
                _crown.GameObject.SetActive(false);
            });
            return;
        }
        _clock -= dt;
        _killTimer += dt;
        if (_killTimer >= 4f)
        {
            _killTimer = 0f;
            _view.RefreshKillCount(++_kills);
            // Each kill also lifts the player one level, from 7 to 8 after about 4 seconds and to
            // 9 after about 8, which moves it up the ranking over time.
            _snakes[0].Entry.Level++;
        }
        _rankTimer += dt;
        if (_rankTimer < 1f) return;
        _rankTimer = 0f;
        // Highest level first, with the player ahead on a tie: at level 9 it is listed before
        // another 9. Other ties keep the list order, since the sort is stable.
        List<DemoEntry> order = _snakes.Select(s => s.Entry).OrderByDescending(e => e.Level).ThenBy(e => e.IsPlayer ? 0 : 1).ToList();
        DemoEntry you = _snakes[0].Entry;
        _view.RefreshRanking(order.IndexOf(you) + 1, order, you, e => e.Name, e => e.Level);
        SnakeMover leader = _snakes.First(s => s.Entry == order[0]).Mover;
        // The crown takes the new leader's head as its parent without keeping its world position,
        // so its local position, rotation and scale are set afresh to sit 2.5 above the head.
        _crown.SetParent(leader.Head, false);
        _crown.LocalPosition = new Vector3(0f, 2.5f, 0f);
        _crown.LocalRotation = Quaternion.Identity;
        _crown.LocalScale = Vector3.One;
    }
}
