using System.Collections;
using Engine;

namespace Vellicor.Desktop;

/// <summary>A small scene that shows the engine runs: orbiting markers driven by behaviours and routines.</summary>
public sealed class EngineDemo : IDemo
{
    public string Name => "engine";
    public string Description => "orbiting markers driven by behaviours and routines";

    public void Build(DesktopContext context)
    {
        var root = new GameObject("DemoRoot");
        root.AddComponent<DemoHud>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject($"Orbiter{i}");
            go.Transform.SetParent(root.Transform, false);
            var o = go.AddComponent<Orbiter>();
            o.Phase = i * MathF.PI * 2f / 12f;
            o.Radius = 120f + 40f * (i % 3);
        }
    }

    private sealed class Orbiter : Behaviour
    {
        public float Phase;
        public float Radius;
        private Color _color = Color.White;

        protected override void Start() => StartCoroutine(Pulse());

        private IEnumerator Pulse()
        {
            while (true)
            {
                _color = Color.HSVToRGB(Rand.Value, 0.6f, 1f);
                yield return new WaitForSeconds(0.5 + Rand.Value);
            }
        }

        protected override void Update()
        {
            float t = Time.TimeSinceStart * 0.8f + Phase;
            Transform.LocalPosition = new Vector3(MathF.Cos(t) * Radius, MathF.Sin(t) * Radius, 0f);
        }

        protected override void LateUpdate()
        {
            Vector3 p = Transform.LocalPosition;
            float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
            OverlayGui.Box(new Rect(cx + p.x - 10f, cy - p.y - 10f, 20f, 20f), _color);
        }
    }

    private sealed class DemoHud : Behaviour
    {
        protected override void LateUpdate()
        {
            OverlayGui.Label(24, 24, "Vellicor", 40, new Color(1f, 0.85f, 0.3f));
            OverlayGui.Label(24, 74, "engine demo", 22, Color.White);
            OverlayGui.Label(24, Screen.Height - 40, $"frame {Time.FrameCount}  objects {World.Current.ObjectCount}", 18, new Color(0.7f, 0.8f, 1f));
        }
    }
}
