/*
 * Assembles the field from the pieces in FieldScene and lets a DemoDirector run it. Build creates
 * the light, ground, snakes, feed, sparkles and landmarks, then passes the director the objects it
 * changes later: camera rig, ground material, snakes and one reusable burst. The snakes and the
 * camera move by their own behaviours. The director's Update drifts the floor, moves the burst
 * from snake to snake and switches the projection, and its LateUpdate draws the labels.
 */
using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// The 3D field: a lit, outlined snake of spheres for the player and a few rivals winding over a
/// gradient ground, feed, particles and labels, seen by an orthographic follow camera that switches
/// once to a perspective view (field of view 63). P switches the projection by hand.
/// </summary>
public sealed class EngineDemo : IDemo
{
    public string Name => "engine";
    public string Description => "the 3D field: snakes of spheres, follow camera, particles and labels";

    /// <summary>Seconds of the orthographic view before the switch to perspective.</summary>
    public const float PerspectiveAt = 2.5f;

    public void Build(DesktopContext context)
    {
        FieldScene.AddSun();
        FieldScene.AddGround(140f, out Material ground);
        var eyeWhite = new Material("EyeWhite") { Color = Color.White };
        var eyeDark = new Material("EyeDark") { Color = new Color(0.08f, 0.08f, 0.1f), Lit = false };

        string[] names = { "You", "Mingo", "Tarn", "Quill", "Lark" };
        var snakes = new List<SnakeMover>();
        for (int i = 0; i < names.Length; i++)
        {
            // Five snakes share the circle at 72 degrees each. The player starts at the centre and
            // the rivals on a widening spiral, from 12 units out for i = 1 to 21 for i = 4.
            float a = i * 72f;
            Vector3 start = i == 0 ? Vector3.Zero : Quaternion.Euler(0, a, 0) * new Vector3(0, 0, 9f + 3f * i);
            SnakeMover s = FieldScene.AddSnake(names[i], 3 + i * 4, new Vector3(start.x, 0.95f, start.z), a + 40f, 24 + i * 4,
                FieldScene.SkinColors[i], i == 0, eyeWhite, eyeDark);
            // Rivals run from 5.4 to 6.6, so some are slower than the player's 6 and some faster.
            s.Speed = i == 0 ? 6f : 5f + i * 0.4f;
            snakes.Add(s);
        }
        FieldScene.AddFeed(450, 60f, 7);
        for (int i = 0; i < 4; i++)
        {
            Vector3 at = Quaternion.Euler(0, 45 + i * 90, 0) * new Vector3(0, 0.2f, 14f);
            // Uses colours 3 to 6 of the eight in SkinColors; more than five fountains would run
            // past the end of the array.
            FieldScene.AddSparkles("Sparkles", at, FieldScene.SkinColors[i + 3], Color.White);
        }
        AddLandmarks();

        FollowCamera rig = FollowCamera.Create(snakes[0].Head);
        var director = new GameObject("Director").AddComponent<DemoDirector>();
        director.Rig = rig;
        director.Ground = ground;
        director.Snakes = snakes;
        director.Burst = FieldScene.AddBurst("LevelUp", new Color(1f, 0.9f, 0.4f), new Color(1f, 0.6f, 0.9f));
    }

    private static void AddLandmarks()
    {
        // A ring of posts and cones at the field's edge: the other primitives, lit and outlined.
        var post = new Material("Post") { Color = new Color(0.95f, 0.95f, 0.98f), OutlineEnabled = true, OutlineWidth = 0.8f, OutlineColor = new Color(0.15f, 0.15f, 0.2f) };
        var cap = new Material("Cap") { Color = new Color(0.98f, 0.5f, 0.45f), OutlineEnabled = true, OutlineWidth = 0.8f, OutlineColor = new Color(0.15f, 0.15f, 0.2f) };
        for (int i = 0; i < 24; i++)
        {
            // 24 posts at 15 degree steps close the circle. Radius 50 lies beyond the 45 at which
            // the snakes turn back.
            Vector3 at = Quaternion.Euler(0, i * 15f, 0) * new Vector3(0, 0, 50f);
            var p = new GameObject("Post", typeof(MeshFilter), typeof(MeshRenderer));
            p.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(i % 2 == 0 ? PrimitiveType.Cylinder : PrimitiveType.Capsule);
            p.GetComponent<MeshRenderer>()!.SharedMaterial = post;
            p.Transform.Position = at + new Vector3(0, 1.5f, 0);
            p.Transform.LocalScale = new Vector3(1.2f, 1.5f, 1.2f);
            var c = new GameObject("Cone", typeof(MeshFilter), typeof(MeshRenderer));
            c.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Cone);
            c.GetComponent<MeshRenderer>()!.SharedMaterial = cap;
            c.Transform.Position = at + new Vector3(0, 3f, 0);
            c.Transform.LocalScale = new Vector3(2.2f, 1.6f, 2.2f);
        }
    }

    private sealed class DemoDirector : Behaviour
    {
        public FollowCamera Rig = null!;
        public Material Ground = null!;
        public List<SnakeMover> Snakes = null!;
        public ParticleSystem Burst = null!;
        /// <summary>
        /// Limits the timed switch to one time; otherwise each frame after PerspectiveAt would undo
        /// a change made with P.
        /// </summary>
        private bool _switched;
        private float _nextBurst = 0.6f;
        private int _bursts;

        protected override void Update()
        {
            // Drives the floor, the switch and the bursts. The floor's x offset wraps every 50 s
            // and its y offset steps through 0.2, 0.45, 0.7 and 0.95, twelve seconds each: at t =
            // 30 the offset is (0.6, 0.7).
            float t = Time.TimeSinceStart;
            // The floor drifts across its colour bands.
            Ground.MainTextureOffset = new Vector2(t * 0.02f % 1f, 0.2f + 0.25f * ((int)(t / 12f) % 4));
            if (!_switched && t >= PerspectiveAt) { _switched = true; SetPerspective(true); }
            // Passing the current orthographic flag as "perspective on" makes the key a toggle.
            if (Input.GetKeyDown(KeyCode.P)) SetPerspective(Rig.Camera.Orthographic);
            if (t >= _nextBurst)
            {
                _nextBurst = t + 1.4f;
                // Takes the snakes in turn, wrapping at the end of the list, so a single particle
                // system serves them all.
                SnakeMover s = Snakes[_bursts++ % Snakes.Count];
                Burst.Transform.Position = s.Head.Position + new Vector3(0, 0.8f, 0);
                Burst.Restart();
            }
        }

        /// <summary>
        /// Each branch sets every value that the other changes, so switching back and forth leaves
        /// nothing behind. The rotation jumps at once, while the new Offset is reached by the
        /// follow camera's easing.
        /// </summary>
        private void SetPerspective(bool on)
        {
            Camera cam = Rig.Camera;
            cam.Orthographic = !on;
            if (on)
            {
                cam.FieldOfView = 63f;
                Rig.Transform.Rotation = Quaternion.Euler(37f, -15f, 0f);
                Rig.Offset = new Vector3(10f, 29f, -28f);
                // The far edge of the field fades into the sky instead of ending in a hard line.
                RenderSettings settings = RenderSettings.Current;
                settings.Fog = true;
                settings.FogColor = cam.BackgroundColor;
                // The followed head is about 41.5 units from the camera at this offset, so it
                // stays in front of the fog.
                settings.FogStartDistance = 55f;
                settings.FogEndDistance = 115f;
                settings.Vignette = 0.5f;
            }
            else
            {
                cam.FieldOfView = 30f;
                Rig.Transform.Rotation = Quaternion.Euler(45f, 0f, 0f);
                // Equal height and distance match the 45 degree pitch, which puts the target in
                // the middle of the view.
                Rig.Offset = new Vector3(0f, 100f, -100f);
                RenderSettings.Current.Fog = false;
                RenderSettings.Current.Vignette = 0f;
            }
        }

        protected override void LateUpdate()
        {
            Camera cam = Rig.Camera;
            string view = cam.Orthographic ? $"orthographic, size {cam.OrthographicSize:F0}" : $"perspective, field of view {cam.FieldOfView:F0}";
            OverlayGui.Label(16, 14, "Vellicor field", 26, Color.White);
            OverlayGui.Label(16, 46, view, 18, new Color(1f, 1f, 0.8f));
            if (RenderModule.Renderer is { } r)
            {
                var s = r.LastStats;
                // The check on the frame time avoids dividing by zero and shows 0 fps instead.
                OverlayGui.Label(16, Screen.Height - 30, $"{(Time.UnscaledDeltaTime > 0 ? 1f / Time.UnscaledDeltaTime : 0):F0} fps  drawn {s.RenderersVisible}/{s.RenderersConsidered}  calls {s.MeshDrawCalls}  particles {s.Particles}", 16, Color.White);
            }
        }
    }
}
