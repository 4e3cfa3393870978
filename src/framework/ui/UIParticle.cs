using Engine;
using Engine.UI;

namespace Quillmark.UI.Util;

/// <summary>
/// Draws a particle system as part of the UI: every live particle becomes one textured quad of this
/// graphic's mesh, so particles sort, clip and fade with the rest of the canvas. The component steps
/// the simulation itself in its late update (so the effect freezes while it is disabled), and
/// switches the system's own 3D renderer off, taking its texture from the renderer's material.
/// </summary>
public sealed class UIParticle : Graphic
{
    public const float HALF_PI = 1.5707964f;

    public enum SheetMode { WholeSheet = 0, SingleRow = 1 }

    /// <summary>Flip-book animation over a sheet of equal tiles, frame chosen by each particle's age.</summary>
    public sealed class TextureSheetAnimation
    {
        public bool Enabled;
        public int TilesX = 1;
        public int TilesY = 1;
        public SheetMode Mode = SheetMode.WholeSheet;
        public int RowIndex;
        /// <summary>Progress through the sheet over the particle's life (0..1); linear when not set.</summary>
        public AnimationCurve? FrameOverTime;
        /// <summary>Progress added at every age (a start frame); none when not set.</summary>
        public AnimationCurve? StartFrame;
    }

    private readonly UiVertex[] quad = new UiVertex[4];
    private bool withChildren = true;
    private ParticleSystem? particle;
    private ParticleSystemRenderer? particleRenderer;
    private Material? material;
    private Particle[]? infos;

    public bool WithChildren { get => withChildren; set => withChildren = value; }
    public ParticleSystem? Particle => particle;
    public ParticleSystemRenderer? ParticleRenderer => particleRenderer;

    /// <summary>The graphic's own material; its main texture is what the particles are drawn with.</summary>
    public Material? Material { get => material; set => material = value; }

    /// <summary>The material a graphic without one of its own is copied from.</summary>
    public static Material DefaultUIMaterial { get; } = new("Default UI Material") { Lit = false, Transparent = true };

    /// <summary>Texture-sheet settings of the drawn particles (the engine's particle system has none of its own).</summary>
    public TextureSheetAnimation TextureSheet { get; set; } = new();

    /// <summary>Width and height of a particle as multiples of its size (2, 1 draws it twice as wide as high).</summary>
    public Vector2 SizeAspect { get; set; } = Vector2.One;

    /// <summary>Rotation of a particle at birth, in degrees (clockwise on screen).</summary>
    public float StartRotation { get; set; }

    /// <summary>Rotation added per second of a particle's life, in degrees.</summary>
    public float RotationSpeed { get; set; }

    /// <summary>The particle buffer's length (the system's limit when it woke).</summary>
    public int BufferLength => infos?.Length ?? 0;

    public UIParticle() => RaycastTarget = false;

    protected override void Awake()
    {
        particle = GameObject.GetComponent<ParticleSystem>();
        if (particle is null) return;
        // Stepped here, not by the render service, so the canvas sees the state it draws.
        particle.AutoStep = false;
        particle.DrawnInScene = false;
        int limit = Math.Max(1, particle.MaxParticles);
        if (infos is null || infos.Length != limit) infos = new Particle[limit];
        particleRenderer = particle.Renderer;
        if (particleRenderer is null) return;
        particleRenderer.Enabled = false;
        SyncTexture();
    }

    /// <summary>Gives the graphic a material (a copy of the default UI one) carrying the renderer's texture.</summary>
    private void SyncTexture()
    {
        material ??= new Material(DefaultUIMaterial);
        material.MainTexture = particleRenderer?.SharedMaterial?.MainTexture;
    }

    protected override void OnDestroy()
    {
        infos = null;
        particle = null;
        particleRenderer = null;
    }

    /// <summary>
    /// The material's texture; without one, the particle system's own texture, and the plain white
    /// texture when neither has a picture.
    /// </summary>
    public override Texture2D? MainTexture =>
        material?.MainTexture as Texture2D ?? particle?.Texture as Texture2D ?? UiSprites.White.Texture;

    /// <summary>Restarts the effect from time 0 (with the child systems when <see cref="WithChildren"/> is set).</summary>
    public void Replay()
    {
        if (particle is null) return;
        foreach (ParticleSystem p in Systems())
        {
            p.Restart();
            p.Play();
        }
    }

    protected override void LateUpdate()
    {
        if (particle is null) return;
        float dt = particle.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        foreach (ParticleSystem p in Systems()) p.Simulate(dt);
    }

    private IEnumerable<ParticleSystem> Systems()
    {
        if (particle is null) yield break;
        yield return particle;
        if (!withChildren) yield break;
        foreach (ParticleSystem child in GameObject.GetComponentsInChildren<ParticleSystem>())
        {
            // A child that draws itself through its own UI particle graphic steps itself.
            if (child == particle || child.GameObject.GetComponent<UIParticle>() is not null) continue;
            if (child.AutoStep) continue;
            yield return child;
        }
    }

    public override void Populate(UiMesh mesh)
    {
        mesh.Clear();
        if (!IsActiveAndEnabled || particle is null || infos is null) return;
        int count = particle.GetParticles(infos);
        if (count == 0) return;
        bool world = particle.SimulationSpace == ParticleSimulationSpace.World;
        Transform? custom = CustomSpaceOf(particle);
        float canvasScale = particle.ScalingMode == ParticleScalingMode.Shape ? CanvasScale() : 1f;
        for (int i = 0; i < count; i++)
        {
            ref readonly Particle p = ref infos[i];
            Vector3 pos = world ? Transform.InverseTransformPoint(p.Position)
                : custom is not null ? Transform.InverseTransformPoint(custom.TransformPoint(p.Position))
                : p.Position;
            if (canvasScale != 1f) pos = new Vector3(pos.x / canvasScale, pos.y / canvasScale, 0f);
            Vector4 uv = TextureSheet.Enabled
                ? SheetWindow(p.Lifetime - p.Age, p.Lifetime, TextureSheet)
                : new Vector4(0f, 0f, 1f, 1f);
            var size = new Vector2(p.Size * SizeAspect.x, p.Size * SizeAspect.y);
            float rotation = StartRotation + RotationSpeed * p.Age;
            BuildQuad(quad, new Vector2(pos.x, pos.y), size, rotation, uv, p.Color);
            mesh.AddQuad(quad[0], quad[1], quad[2], quad[3]);
        }
    }

    /// <summary>
    /// The other transform the particle positions are in; null when they are in this node's own
    /// space (local, or a custom space that is missing or is this node) or in the world.
    /// </summary>
    private Transform? CustomSpaceOf(ParticleSystem ps) =>
        ps.SimulationSpace == ParticleSimulationSpace.Custom && ps.CustomSimulationSpace is { } t && EngineObject.IsAlive(t) && t != Transform
            ? t : null;

    private float CanvasScale()
    {
        float k = GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        return k > 0f && float.IsFinite(k) ? k : 1f;
    }

    /// <summary>
    /// The four corners of one particle: bottom-left, top-left, top-right, bottom-right before
    /// rotation. The size is applied to the quad first and the rotation after, so a rotated particle
    /// keeps its own width and height.
    /// </summary>
    public static void BuildQuad(UiVertex[] corners, Vector2 p, Vector2 size, float rotationDeg, Vector4 uv, Color32 color)
    {
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        float a = -rotationDeg * MathF.PI / 180f;
        Vector2 right, up;
        if (a == 0f)
        {
            right = new Vector2(hx, 0f);
            up = new Vector2(0f, hy);
        }
        else
        {
            right = new Vector2(MathF.Cos(a) * hx, MathF.Sin(a) * hx);
            up = new Vector2(MathF.Cos(a + HALF_PI) * hy, MathF.Sin(a + HALF_PI) * hy);
        }
        corners[0] = new UiVertex(p - right - up, new Vector2(uv.x, uv.y), color);
        corners[1] = new UiVertex(p - right + up, new Vector2(uv.x, uv.w), color);
        corners[2] = new UiVertex(p + right + up, new Vector2(uv.z, uv.w), color);
        corners[3] = new UiVertex(p + right - up, new Vector2(uv.z, uv.y), color);
    }

    /// <summary>
    /// The texture window (xMin, yMin, xMax, yMax) of a particle's current sheet frame. A particle
    /// without a positive start lifetime counts as at the end of its life.
    /// </summary>
    public static Vector4 SheetWindow(float remainingLifetime, float startLifetime, TextureSheetAnimation sheet)
    {
        int x = Math.Max(1, sheet.TilesX), y = Math.Max(1, sheet.TilesY);
        float age = startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
        if (!float.IsFinite(age)) age = 1f;
        float progress = (sheet.FrameOverTime?.Evaluate(age) ?? age) + (sheet.StartFrame?.Evaluate(age) ?? 0f);
        progress -= MathF.Floor(progress);
        int frame = sheet.Mode switch
        {
            SheetMode.SingleRow => (int)MathF.Floor(progress * x) + x * sheet.RowIndex,
            SheetMode.WholeSheet => (int)MathF.Floor(progress * x * y),
            _ => 0,
        };
        frame %= x * y;
        if (frame < 0) frame += x * y;
        int column = frame % x, row = frame / x;
        float xMin = column / (float)x, yMax = 1f - row / (float)y;
        return new Vector4(xMin, yMax - 1f / y, xMin + 1f / x, yMax);
    }
}
