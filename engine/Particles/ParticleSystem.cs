namespace Engine;

/// <summary>Where particles live: the system's own space, the world, or the space of another transform.</summary>
public enum ParticleSimulationSpace { Local, World, Custom }

/// <summary>How the system's scale is meant to apply to its particles (drawers read it; the simulation does not).</summary>
public enum ParticleScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone }
public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>A burst of particles at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value chosen at random between two bounds for each particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>Colour keys over 0..1 of a particle's life, blended linearly.</summary>
public sealed class ParticleGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> over the life.</summary>
    public static ParticleGradient FromTo(Color from, Color to) => new((0f, from), (1f, to));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].Time)
            {
                var (t0, c0) = _keys[i - 1];
                var (t1, c1) = _keys[i];
                return Color.LerpUnclamped(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].Color;
    }
}

/// <summary>A multiplier keyed over 0..1 of a particle's life, blended linearly.</summary>
public sealed class ParticleCurve
{
    private readonly (float Time, float Value)[] _keys;

    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
            if (t <= _keys[i].Time)
            {
                var (t0, v0) = _keys[i - 1];
                var (t1, v1) = _keys[i];
                return v0 + (v1 - v0) * (t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        return _keys[^1].Value;
    }
}

/// <summary>
/// Particles simulated on the CPU: continuous emission and bursts over a cycle of
/// <see cref="Duration"/> seconds, looping or once, in world or local space, with colour and size
/// over each particle's life. The render service steps it every frame (headless too); tests and
/// tools can step it by hand with <see cref="Simulate"/>. Its own random sequence (from
/// <see cref="Seed"/>) leaves the game's random state alone, and a restart replays it exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal int _renderSlot = -1;
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private uint _rng = 1u;
    private bool _rngPending = true;
    private bool[] _burstFired = Array.Empty<bool>();

    private static int s_seedCounter = 1;

    // ---- main settings ----
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is a random blend of this and <see cref="StartColor"/>.</summary>
    public Color? StartColor2 { get; set; }

    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (0 keeps it).</summary>
    public float Drag { get; set; }

    public int MaxParticles { get; set; } = 1000;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The space particles live in when <see cref="SimulationSpace"/> is custom; without one they live in local space.</summary>
    public Transform? CustomSimulationSpace { get; set; }

    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    /// <summary>The system's 3D renderer on the same object, if it has one; a disabled renderer keeps it from being drawn in the scene.</summary>
    public ParticleSystemRenderer? Renderer => HasGameObject ? GameObject.GetComponent<ParticleSystemRenderer>() : null;
    public bool UseUnscaledTime { get; set; }

    /// <summary>False leaves stepping to the owner (<see cref="Simulate"/>); the render service skips it.</summary>
    public bool AutoStep { get; set; } = true;

    /// <summary>False keeps the 3D renderer from drawing it (a UI graphic draws its particles instead).</summary>
    public bool DrawnInScene { get; set; } = true;

    // ---- emission and shape ----
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees; the cone opens along the local +z axis.</summary>
    public float ShapeAngle { get; set; } = 25f;

    // ---- over lifetime ----
    public ParticleGradient? ColorOverLifetime { get; set; }
    public ParticleCurve? SizeOverLifetime { get; set; }

    // ---- drawing ----
    public Texture? Texture { get; set; }
    public bool Additive { get; set; }
    public int SortingOrder { get; set; }

    public uint Seed { get; set; } = (uint)Interlocked.Increment(ref s_seedCounter) * 2654435761u;

    // ---- state ----
    public float Time => _time;
    public int ParticleCount => _count;
    public bool IsEmitting => _playing && _emitting;
    public bool IsPlaying => _playing;
    public bool IsPaused => _paused;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsRunning => IsEmitting || _count > 0;

    /// <summary>Not playing, not paused, and its last particle has died (an effect may go back to its pool).</summary>
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>The live particles, in simulation space (world positions when simulating in world space).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Restart();
    }

    protected override void OnDisable() => Stop(ParticleStopBehavior.StopEmittingAndClear);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _renderSlot = -1;
        Seed = (uint)Interlocked.Increment(ref s_seedCounter) * 2654435761u;
        _count = 0;
        _playing = false;
        _particles = new Particle[16];
        _burstFired = Array.Empty<bool>();
    }

    public void Play()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        if (!_playing) ResetCycle(reseed: _count == 0 && _time == 0f);
        _playing = true;
        _emitting = true;
    }

    /// <summary>Clears everything and plays from time 0 with the same random sequence as the last start.</summary>
    public void Restart()
    {
        Clear();
        ResetCycle(reseed: true);
        _playing = true;
        _emitting = true;
        _paused = false;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
        _time = 0f;
    }

    public void Clear() => _count = 0;

    private void ResetCycle(bool reseed)
    {
        _time = 0f;
        _emitCarry = 0f;
        Array.Clear(_burstFired);
        // Seeded on the first draw, so a seed set right after the system started (play on awake) still counts.
        if (reseed) _rngPending = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne(0f, 0f);
    }

    /// <summary>
    /// Advances the simulation by <paramref name="seconds"/>, in steps of at most 1/30 s. Particles are
    /// born at the instants the rate and bursts give and move exactly under gravity, so the result
    /// does not depend on how the time is cut into steps (drag aside). With <paramref name="restart"/> it first
    /// starts again from time 0.
    /// </summary>
    public void Simulate(float seconds, bool restart = false)
    {
        if (restart) Restart();
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        const float maxStep = 1f / 30f;
        while (seconds > 1e-7f)
        {
            float dt = MathF.Min(seconds, maxStep);
            Step(dt);
            seconds -= dt;
        }
    }

    internal void AutoTick()
    {
        if (!AutoStep || _paused || !HasGameObject || !GameObject.ActiveInHierarchy) return;
        if (!_playing && _count == 0) return;
        float dt = UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (dt > 0f) Simulate(dt);
    }

    private void Step(float dt)
    {
        if (_paused) return;
        if (_playing && _emitting) EmitFor(dt);
        UpdateParticles(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitFor(float dt)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        float end = _time + dt;
        float stepElapsed = 0f; // time into this step at which the current cycle segment starts
        while (true)
        {
            float cycleEnd = MathF.Min(end, duration);
            float span = cycleEnd - _time;
            FireBursts(cycleEnd, cycleEnd >= duration, dt, stepElapsed);
            float rate = MathF.Max(0f, RateOverTime);
            float before = _emitCarry;
            _emitCarry += rate * span;
            // A hair of slack so that float sums such as 20 x (1/30) x 15 still make whole particles.
            int n = (int)(_emitCarry + 1e-4f);
            for (int k = 1; k <= n; k++)
            {
                // Born when the running count crosses k: the same instants whatever the step.
                float born = rate > 0f ? Math.Clamp((k - before) / rate, 0f, span) : 0f;
                EmitOne(dt, stepElapsed + born);
            }
            _emitCarry -= n;
            stepElapsed += span;
            _time = cycleEnd;
            if (end < duration) break;
            if (!Loop)
            {
                _emitting = false;
                _time = duration;
                break;
            }
            end -= duration;
            _time = 0f;
            Array.Clear(_burstFired);
            if (end <= 0f) break;
        }
    }

    private void FireBursts(float until, bool cycleEnd, float dt, float stepElapsed)
    {
        List<ParticleBurst> bursts = Bursts;
        if (_burstFired.Length < bursts.Count) Array.Resize(ref _burstFired, bursts.Count);
        for (int i = 0; i < bursts.Count; i++)
        {
            if (_burstFired[i]) continue;
            float t = bursts[i].Time;
            if (t < until || (cycleEnd && t <= until))
            {
                _burstFired[i] = true;
                float born = stepElapsed + MathF.Max(0f, t - _time);
                for (int k = Math.Max(0, bursts[i].Count); k > 0; k--) EmitOne(dt, born);
            }
        }
    }

    private float NextFloat()
    {
        // xorshift32: cheap, and a separate stream from the game's random generator.
        if (_rngPending)
        {
            _rng = Seed == 0 ? 1u : Seed;
            _rngPending = false;
        }
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x == 0 ? 1u : x;
        return (x & 0xFFFFFF) / 16777216f;
    }

    private Vector3 RandomUnit()
    {
        float z = NextFloat() * 2f - 1f, a = NextFloat() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Emits one particle born <paramref name="born"/> seconds into a step of <paramref name="dt"/> not yet integrated.</summary>
    private void EmitOne(float dt, float born)
    {
        if (_count >= Math.Max(1, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(1, MaxParticles), _particles.Length * 2));

        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                pos = dir * (ShapeRadius * NextFloat());
                break;
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (dir.y < 0f) dir.y = -dir.y;
                pos = dir * (ShapeRadius * NextFloat());
                break;
            case ParticleShape.Cone:
                {
                    float a = NextFloat() * MathF.PI * 2f, r = MathF.Sqrt(NextFloat());
                    Vector3 radial = new(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    pos = radial * ShapeRadius;
                    float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                    dir = (Vector3.Forward + radial * spread).Normalized;
                    break;
                }
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                break;
        }

        float life = MathF.Max(1e-3f, StartLifetime.Lerp(NextFloat()));
        float speed = StartSpeed.Lerp(NextFloat());
        float size = MathF.Max(0f, StartSize.Lerp(NextFloat()));
        Color color = StartColor2 is { } c2 ? Color.LerpUnclamped(StartColor, c2, NextFloat()) : StartColor;

        if (SimulationSpace == ParticleSimulationSpace.World && HasGameObject)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.Rotation * dir;
        }
        else if (CustomSpace() is { } custom)
        {
            pos = custom.InverseTransformPoint(Transform.TransformPoint(pos));
            dir = Quaternion.Inverse(custom.Rotation) * (Transform.Rotation * dir);
        }
        ref Particle p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = dir * speed;
        p.StartColor = color;
        p.Color = ColorOverLifetime is null ? color : color * ColorOverLifetime.Evaluate(0f);
        p.StartSize = size;
        p.Size = SizeOverLifetime is null ? size : size * SizeOverLifetime.Evaluate(0f);
        p.Lifetime = life;
        p.Age = 0f;
        if (dt > 0f)
        {
            // Set it up so that this step's integration lands it where it would be after living
            // only the rest of the step.
            float rest = MathF.Max(0f, dt - born);
            Vector3 g = Gravity();
            Vector3 v0 = p.Velocity, p0 = p.Position;
            Vector3 target = p0 + v0 * rest + g * (0.5f * rest * rest);
            p.Velocity = v0 - g * (dt - rest);
            p.Position = target - p.Velocity * dt - g * (0.5f * dt * dt);
            p.Age = rest - dt;
        }
    }

    private Vector3 Gravity()
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (GravityModifier == 0f || !HasGameObject || SimulationSpace == ParticleSimulationSpace.World) return gravity;
        Transform space = CustomSpace() ?? Transform;
        return Quaternion.Inverse(space.Rotation) * gravity;
    }

    /// <summary>The other transform particles live in, or null when they live in the system's own space or the world's.</summary>
    private Transform? CustomSpace() =>
        SimulationSpace == ParticleSimulationSpace.Custom && HasGameObject && CustomSimulationSpace is { } t
            && !t.IsDestroyed && t != Transform ? t : null;

    private void UpdateParticles(float dt)
    {
        Vector3 gravity = Gravity();
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            // Exact for constant gravity, so the path does not depend on the step size.
            p.Position += p.Velocity * dt + gravity * (0.5f * dt * dt);
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            float t = p.Age / p.Lifetime;
            p.Color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
            p.Size = SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(t);
            _particles[w++] = p;
        }
        _count = w;
    }

    /// <summary>A particle's position in world space, whatever the simulation space.</summary>
    public Vector3 ToWorld(in Particle p) =>
        SimulationSpace == ParticleSimulationSpace.World || !HasGameObject ? p.Position
        : (CustomSpace() ?? Transform).TransformPoint(p.Position);
}

/// <summary>
/// The 3D renderer of a particle system: whether the scene draws it, and the material whose main
/// texture its particles carry (a UI particle graphic takes the texture from here).
/// </summary>
public sealed class ParticleSystemRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Material? SharedMaterial { get; set; }
}
