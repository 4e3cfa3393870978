using System.Collections;
using Engine;
using Quillmark.Statics;

namespace Vellicor;

/// <summary>
/// One pooled field effect. Once placed it plays its particles and goes back to its pool when they
/// have finished (an upgrade burst after a fixed two seconds). An ink splash also scales its two
/// blobs to the size it was asked for.
/// </summary>
public sealed class Effect : Behaviour
{
    public const float UPGRADE_RETURN_DELAY = 2f;

    internal ParticleSystem? _particle;
    internal Transform? _child_1;
    internal Transform? _child_2;

    private Coroutine? _returnRoutine;
    private readonly List<(ParticleSystem System, MinMax Speed, MinMax Size, float Radius)> _systems = new();

    public ParticleSystem? Particle => _particle;

    public Transform? Child1 => _child_1;

    public Transform? Child2 => _child_2;

    protected override void Awake()
    {
        // Particles are stepped by the render service; a headless world must have one too, or no
        // effect would ever finish and go back to its pool.
        _ = RenderService.Current;
        if (!IsAlive(_particle)) _particle = GetComponentInChildren<ParticleSystem>(true);
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>(true))
            _systems.Add((ps, ps.StartSpeed, ps.StartSize, ps.ShapeRadius));
    }

    // Particles do not follow their transform's scale; a scaled effect scales them itself.
    private void ScaleParticles()
    {
        float k = MathF.Max(0.01f, MathF.Abs(Transform.LossyScale.x));
        foreach (var (ps, speed, size, radius) in _systems)
        {
            if (!IsAlive(ps)) continue;
            ps.StartSpeed = new MinMax(speed.Min * k, speed.Max * k);
            ps.StartSize = new MinMax(size.Min * k, size.Max * k);
            ps.ShapeRadius = radius * k;
        }
    }

    protected override void OnDisable() => _returnRoutine = null;

    /// <summary>Starts the effect's way back to the pool of <paramref name="targetTypeIndex"/> in the map of <typeparamref name="T"/>.</summary>
    public void Init<T>(int targetTypeIndex, Vector3? spawnScale = null) where T : struct, Enum
    {
        if (typeof(T) == typeof(EColorType) && spawnScale is { } scale)
        {
            if (IsAlive(_child_1)) _child_1!.LocalScale = scale;
            if (IsAlive(_child_2)) _child_2!.LocalScale = scale;
        }
        ScaleParticles();
        if (!GameObject.ActiveInHierarchy) return;
        // A second Init while one is pending must not hand the effect back twice.
        if (_returnRoutine is not null) StopCoroutine(_returnRoutine);
        _returnRoutine = StartCoroutine(Co_Return<T>(targetTypeIndex));
    }

    private IEnumerator Co_Return<T>(int index) where T : struct, Enum
    {
        if (typeof(T) == typeof(EUpgradeType))
        {
            yield return new WaitForSeconds(UPGRADE_RETURN_DELAY);
        }
        else
        {
            // The particles start on the next render step; wait for them to have run first.
            yield return null;
            while (IsAlive(_particle) && !_particle!.IsStopped) yield return null;
        }
        _returnRoutine = null;
        // The spawner that owns this effect; a new one is never made just to take an effect back.
        EffectManager.Current?.Return<T>(index, this);
    }
}
