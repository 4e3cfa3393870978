using Engine;
using Engine.UI;
using F = Engine.UI.UiFactory;

namespace Quillmark.UI;

/// <summary>The look of a coin flight: how many icons, how far they burst, how they scale, how long they take.</summary>
public sealed class CurrencyFxLook
{
    public string ParticleName = "Particle";
    public float ParticleSize = 80f;
    public int ParticleCount = 30;
    /// <summary>Where the icons burst from, from the effector's centre.</summary>
    public Vector2 SpreadOffset = Vector2.Zero;
    public float SpreadMinDistance = 80f;
    public float SpreadMaxDistance = 300f;
    public float SpreadStartScale = 0.5f;
    public float SpreadEndScale = 0.9f;
    public float AbsorbEndScale = 0.7f;
    /// <summary>Fixed burst and gather times; none keeps the effector's own ranges.</summary>
    public float? SpreadTime;
    public float? AbsorbTime;
}

/// <summary>
/// Builds the coin fly-to-counter effect: a node holding the burst point and one hidden icon that
/// the effector copies into its pool, flying into the counter's absorb point.
/// </summary>
public static class CurrencyEffectorBuilder
{
    public static CurrencyEffector Build(Transform parent, string name, Sprite? icon, RectTransform absorbPoint, CurrencyFxLook? look = null)
    {
        look ??= new CurrencyFxLook();
        RectTransform root = F.Node(name, parent).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform spread = F.Node("SpreadPoint", root).Place(new Vector2(0.5f, 0.5f), look.SpreadOffset, Vector2.Zero);

        Image particleImg = F.Icon(root, icon!, look.ParticleSize);
        particleImg.GameObject.Name = look.ParticleName;
        particleImg.RaycastTarget = false;
        CanvasGroup group = particleImg.GameObject.AddComponent<CanvasGroup>();
        CurrencyParticle particle = particleImg.GameObject.AddComponent<CurrencyParticle>();
        particle.Setup(particleImg.RectTransform, particleImg, group);
        particleImg.GameObject.SetActive(false);

        CurrencyEffector fx = root.GameObject.AddComponent<CurrencyEffector>();
        fx.ParticleOrigin = particle;
        fx.ParticleCount = look.ParticleCount;
        fx.SpreadCenterPoint = spread;
        fx.AbsorbCenterPoint = absorbPoint;
        fx.SpreadMinDistance = look.SpreadMinDistance;
        fx.SpreadMaxDistance = look.SpreadMaxDistance;
        fx.SpreadStartScale = look.SpreadStartScale;
        fx.SpreadEndScale = look.SpreadEndScale;
        fx.AbsorbEndScale = look.AbsorbEndScale;
        if (look.SpreadTime is { } st) fx.SpreadMinTimeLength = fx.SpreadMaxTimeLength = st;
        if (look.AbsorbTime is { } at) fx.AbsorbMinTimeLength = fx.AbsorbMaxTimeLength = at;
        // Burst out fast and settle; gather slowly, then rush into the counter.
        fx.SpreadMoveCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(1f, 1f, 0f, 0f));
        fx.SpreadScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        fx.AbsorbMoveCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2.4f, 0f));
        fx.AbsorbScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return fx;
    }
}
