/*
 * Lays out field items and replays the pooled effects on a loop, so both can be looked over
 * without a match. ItemsDemo.Build registers the templates, aims the camera at a fixed focus,
 * takes power-ups and feed from the item pools, and then starts EffectDirector. DemoPlayer stands
 * in for the player whose size the power-ups follow. EffectDirector holds a list of timed shows
 * and plays each one through the shared EffectManager whenever its next cycle begins.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Desktop;

/// <summary>
/// A small field showing every item type on the ground (the power-ups bob and follow a pretend
/// player's size) and every field effect replaying on a loop from the real spawner and its pools:
/// pick-up burst, eat bubbles, level-up, both shield effects, ink splashes and the upgrade bursts.
/// </summary>
public sealed class ItemsDemo : IDemo
{
    public string Name => "items";
    public string Description => "field items (feed, speed, shield, magnet) and the pooled in-game effects";

    public void Build(DesktopContext context)
    {
        // Layers and templates come first, because the item pools below are built from the
        // registered originals.
        ObjectLayer.Setup();
        GameItemTemplates.Register();
        EffectTemplates.Register();

        FieldScene.AddSun();
        AddGround();

        // The camera manager must already exist at this point; a null instance would throw on the
        // next line.
        CameraManager cam = CameraManager.Instance!;
        cam.InitDefaultSetting();
        var focus = new GameObject("Focus");
        focus.Transform.Position = new Vector3(0f, 0f, -1f);
        cam.SetTarget(focus.Transform);
        // The camera is put straight at its offset from the focus and given its final size, so the
        // demo opens already framed.
        cam.SetPosition(focus.Transform.Position + cam.Offset);
        cam.SetTargetOrthoSize(21f);
        if (cam.MainCamera is { } c) c.OrthographicSize = 21f;

        var player = new GameObject("DemoPlayer").AddComponent<DemoPlayer>();
        // The upgrade bursts show only near the current field's player: the focus stands in for its head.
        DemoFieldHost.MakeCurrent(DemoField.Create(null, focus.AddComponent<SnakeHead_TimeAttack>()));

        var field = new GameObject("ItemField");
        var poolTF = new GameObject("Pool").Transform;
        poolTF.SetParent(field.Transform, false);
        var items = new GameItemPools(GameItemTemplates.OriginItems(), poolTF);

        // The power-ups in a row at the top, each with its name.
        (EGameItemType Type, string Label)[] powerUps = { (EGameItemType.Speed, "SPEED"), (EGameItemType.Invincible, "SHIELD"), (EGameItemType.Magnet, "MAGNET") };
        for (int i = 0; i < powerUps.Length; i++)
        {
            GameItem? item = items.GetItem(powerUps[i].Type);
            // A type the pool can't supply is left out together with its label, and its place in
            // the row stays empty.
            if (item is null) continue;
            float x = -7f + 7f * i;
            // The height comes from the original item, so each type keeps its own distance from
            // the ground while x runs -7, 0, 7.
            item.Transform.Position = new Vector3(x, items.GetOriginItem(powerUps[i].Type)!.Transform.Position.y, 17f);
            item.CheckScale(player);
            Label(powerUps[i].Label, new Vector3(x, 0.2f, 13.2f));
        }

        // Feed scattered in the skins' colours, more than one pool's worth.
        Material[] feedMats = FieldScene.SkinColors.Select(col => new Material("Feed") { Color = col, OutlineEnabled = true, OutlineWidth = 0.05f, OutlineColor = new Color(0.08f, 0.08f, 0.14f) }).ToArray();
        var rng = new SeededRandom(7);
        for (int i = 0; i < 26; i++)
        {
            GameItem? feed = items.GetItem(EGameItemType.Feed);
            // Stops at the first refusal and leaves the feed placed so far.
            if (feed is null) break;
            float fx = (float)(rng.NextDouble() * 22 - 11), fz = (float)(rng.NextDouble() * 10 + 20);
            // The first 14 pieces keep a z between 20 and 30 at the top; the other 12 are drawn
            // again between -25 and -19, so the middle stays free for the effects.
            if (i >= 14) fz = (float)(rng.NextDouble() * 6 - 25);
            feed.Transform.Position = new Vector3(fx, GameItemTemplates.FEED_HEIGHT, fz);
            // Pieces of one colour share a material, so there are only as many feed materials as
            // skin colours.
            feed.SetMaterial(feedMats[i % feedMats.Length]);
        }

        var director = field.AddComponent<EffectDirector>();
        director.Setup();
    }

    /// <summary>A soft two-tone checker of meadow greens, so blue and gold effects read against it.</summary>
    private static void AddGround()
    {
        var tex = new Texture2D(64, 64);
        Color32 a = new Color(0.62f, 0.84f, 0.52f), b = new Color(0.57f, 0.8f, 0.48f);
        // Each texture holds two by two squares of 32 pixels, coloured by whether the sum of the
        // square's indices is even. Pixel (40, 10) gives 1 + 0, which is odd, so it takes b.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? a : b);
        // Point filtering keeps the edges between squares sharp, and repeat lets the texture tile
        // 20 times across the ground.
        tex.FilterMode = FilterMode.Point;
        tex.WrapMode = TextureWrapMode.Repeat;
        tex.Apply();
        var go = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(160f, 160f, 4, 4);
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = new Material("Ground") { MainTexture = tex, MainTextureScale = new Vector2(20f, 20f), EnableInstancing = false };
        // A low sorting order draws the ground behind what lies flat on it, such as ink.
        r.SortingOrder = -100;
    }

    internal static void Label(string text, Vector3 at, float size = 1.1f)
    {
        var go = new GameObject("Label_" + text);
        go.Transform.Position = at;
        TextLabel label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.OutlineColor = new Color(0.1f, 0.1f, 0.18f);
        label.OutlineWidth = 0.12f;
    }

    /// <summary>A stand-in player whose target size steps through the transformations and back.</summary>
    private sealed class DemoPlayer : Behaviour, IItemScaleSource
    {
        private float _t;
        /// <summary>
        /// Starts at the size of step 0, so the power-ups scaled during Build match what the first
        /// Update sets.
        /// </summary>
        public Vector3 TargetScale { get; private set; } = Vector3.One * 1.6f;
        public bool IsDead => false;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            // Each size lasts 2.5 seconds and the round takes 10. At 6 seconds 6 / 2.5 is 2.4, so
            // step 2 gives 2.2; at 10 seconds the step wraps to 0 and the size is 1.6 again.
            int step = (int)(_t / 2.5f) % 4;
            TargetScale = Vector3.One * (step switch { 0 => 1.6f, 1 => 1.9f, 2 => 2.2f, _ => 1.9f });
        }
    }

    /// <summary>Replays each effect at its own spot on a staggered loop.</summary>
    private sealed class EffectDirector : Behaviour
    {
        private readonly List<(float Period, float Phase, Action Play)> _shows = new();
        /// <summary>
        /// Runs parallel to _shows: entry i holds the last cycle played by show i. Add appends to
        /// both, and they must stay the same length.
        /// </summary>
        private readonly List<float> _last = new();

        public void Setup()
        {
            Add(1.2f, 0.1f, "PICK-UP", new Vector3(-7f, 0f, 6f), p => Fx.SpawnFX(true, InGameEffectType.ItemEarnedEffect, p + Vector3.Up * 2.6f, Vector3.One * 2.2f));
            Add(0.6f, 0.1f, "EAT", new Vector3(0f, 0f, 6f), p => Fx.SpawnFX(true, InGameEffectType.EatBubble, p + Vector3.Up, Vector3.One * 2.4f));
            Add(1.2f, 0.1f, "LEVEL UP", new Vector3(7f, 0f, 6f), p => Fx.SpawnFX(true, InGameEffectType.LevelUp, p + Vector3.Up * 0.2f, Vector3.One * 1.3f));
            Add(1.2f, 0.15f, "SHIELD BLOCK", new Vector3(-7f, 0f, -4.5f), p => Fx.SpawnFX(true, InGameEffectType.ShieldRule, p + Vector3.Up * 1.2f, Vector3.One * 1.6f));
            Add(1.2f, 0.1f, "SHIELD HIT", new Vector3(0f, 0f, -4.5f), p =>
            {
                Fx.SpawnFX(true, InGameEffectType.ShieldRule, p + Vector3.Up * 1.2f, Vector3.One * 1.4f);
                Fx.SpawnFX(true, InGameEffectType.ShieldRuleAttack, p + Vector3.Up * 0.2f, Vector3.One * 4.5f);
            });
            EUpgradeType[] ups = { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item };
            // The lambda below captures this counter, so it carries over between plays and each
            // burst shows the next type: Level, Speed, Item, then Level again.
            int u = 0;
            Add(0.6f, 0.05f, "UPGRADE", new Vector3(7f, 0f, -4.5f), p => Fx.GetUpgradeFX(ups[u++ % ups.Length], p + Vector3.Up * 0.2f, Vector3.One));
            EColorType[] inks = { EColorType.Red, EColorType.Blue, EColorType.Yellow, EColorType.Green, EColorType.Purple };
            for (int i = 0; i < inks.Length; i++)
            {
                // Copied inside the loop because the lambda runs later. Had it captured i, it
                // would find 5 by then and index past the end of the array.
                EColorType ink = inks[i];
                Vector3 at = new(-8f + 4f * i, 0.12f, -14f);
                // The phase grows by 0.05 per ink, so the splashes run from left to right. Only
                // the middle one, at x = 0, is labelled, for the whole row.
                Add(1.2f, 0.05f * i, i == 2 ? "INK" : null, at, p => Fx.GetInk(ink, p, Vector3.One * 3.6f));
            }
        }

        private static EffectManager Fx => EffectManager.Instance!;

        private void Add(float period, float phase, string? label, Vector3 at, Action<Vector3> play)
        {
            if (label is not null) ItemsDemo.Label(label, at + new Vector3(0f, 0.2f, -3.4f), 0.9f);
            _shows.Add((period, phase, () => play(at)));
            // Lies below any cycle number Update can work out here, so each show plays on the
            // first Update.
            _last.Add(-1f);
        }

        protected override void Update()
        {
            float t = Time.TimeSinceStart;
            for (int i = 0; i < _shows.Count; i++)
            {
                var (period, phase, play) = _shows[i];
                // Numbers the cycles so that a new one starts at the phase and then once per
                // period. With period 1.2 and phase 0.1 it is 0 up to 0.1 seconds, 1 up to 1.3 and
                // 2 up to 2.5.
                float cycle = MathF.Floor((t + period - phase) / period);
                // Plays only when the number has risen, so a show runs once per cycle at any frame
                // rate. A long frame that skips several cycles still plays it once.
                if (cycle <= _last[i]) continue;
                _last[i] = cycle;
                play();
            }
            OverlayGui.Label(16, 14, "Field items & effects", 26, Color.White);
        }
    }
}
