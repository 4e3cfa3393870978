/*
 * Checks how particle systems emit, age, loop, restart and cap their count. Tests get their system
 * from Make, which switches off play on awake and, unless asked, stepping by the world, so time
 * moves only when the test calls Simulate. One test turns both on and lets the game's own frames
 * drive the system instead. Expected counts follow from rate, burst times and lifetime, with a
 * small range where a particle falls right on the edge of a step.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class RenderParticleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no system or clock carries over
    /// from one test to the next.
    /// </summary>
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The component is added, and so already enabled, before any flag is set. The setup callback
    /// runs last and can therefore override the two flags set here, as the headless test does with
    /// PlayOnAwake.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null, bool autoStep = false)
    {
        var go = new GameObject("Fx");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.AutoStep = autoStep;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void RateEmitsOverTimeAndParticlesDieAtTheirLifetime()
    {
        // At 20 a second, half a second gives 10 particles, none of them yet at the lifetime of 1.
        ParticleSystem ps = Make(p => { p.RateOverTime = 20f; p.StartLifetime = 1f; p.Duration = 10f; });
        ps.Play();
        ps.Simulate(0.5f);
        Assert.Equal(10, ps.ParticleCount);
        ps.Simulate(0.5f);
        // At exactly one second the oldest particle reaches its lifetime, so it may or may not
        // still be counted.
        Assert.InRange(ps.ParticleCount, 19, 20);
        ps.Simulate(2f); // steady state: a second's worth alive
        Assert.InRange(ps.ParticleCount, 19, 21);
        ps.Stop();
        Assert.False(ps.IsStopped); // stopped emitting, still fading out
        // Slightly more than the lifetime, so even a particle emitted just before Stop has died.
        ps.Simulate(1.01f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void OneShotBurstFiresOnceThenTheSystemStopsByItself()
    {
        // The timeline is: 12 particles from 0 to 0.3, 5 particles from 0.25 to 0.55, and the end
        // of the only cycle at 0.5.
        ParticleSystem ps = Make(p =>
        {
            p.Loop = false; p.Duration = 0.5f; p.RateOverTime = 0f; p.StartLifetime = 0.3f;
            p.Bursts.Add(new ParticleBurst(0f, 12));
            p.Bursts.Add(new ParticleBurst(0.25f, 5));
        });
        ps.Play();
        ps.Simulate(0.1f);
        Assert.Equal(12, ps.ParticleCount);
        ps.Simulate(0.25f); // past 0.25: the second burst; the first died at 0.3
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsEmitting); // the cycle runs to 0.5
        // The clock is now at 0.525, between the end of the cycle at 0.5 and the death of the
        // second burst at 0.55. Emission is over, but the system still counts as playing while
        // particles live.
        ps.Simulate(0.175f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying); // the second burst lives until 0.55
        Assert.Equal(5, ps.ParticleCount);
        ps.Simulate(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void LoopingBurstRepeatsEveryCycle()
    {
        // A lifetime of 5 outlasts the 3.2 simulated seconds, so nothing dies and the count is the
        // total emitted. The fourth burst would be due at 3.5.
        ParticleSystem ps = Make(p => { p.Duration = 1f; p.RateOverTime = 0f; p.StartLifetime = 5f; p.Bursts.Add(new ParticleBurst(0.5f, 3)); });
        ps.Play();
        ps.Simulate(3.2f);
        Assert.Equal(9, ps.ParticleCount); // at 0.5, 1.5 and 2.5
    }

    [Fact]
    public void StepSizeDoesNotChangeTheResult()
    {
        // The same seed gives both systems the same random speeds, and gravity makes the path
        // depend on how time is integrated. What can still differ is the effect of the step size.
        static ParticleSystem Build() => Make(p => { p.Seed = 42; p.RateOverTime = 30f; p.StartLifetime = 5f; p.GravityModifier = 1f; p.StartSpeed = new MinMax(2f, 6f); });
        ParticleSystem a = Build(), b = Build();
        a.Play(); b.Play();
        a.Simulate(1f);
        // Sixty steps add up to the one second the other system took in a single call. Rounding
        // still differs, hence the tolerance on positions.
        for (int i = 0; i < 60; i++) b.Simulate(1f / 60f);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        for (int i = 0; i < a.ParticleCount; i++)
            Assert.True((a.Particles[i].Position - b.Particles[i].Position).Magnitude < 1e-3f, $"particle {i}: {a.Particles[i].Position} vs {b.Particles[i].Position}");
    }

    [Fact]
    public void RestartReplaysFromTimeZeroWithTheSameParticles()
    {
        // The sphere shape and the size range draw random values, so the exact matches below need
        // Restart to rewind the random sequence as well as the clock.
        ParticleSystem ps = Make(p => { p.RateOverTime = 25f; p.Shape = ParticleShape.Sphere; p.StartSize = new MinMax(0.2f, 1f); });
        ps.Restart();
        ps.Simulate(0.4f);
        // Copied out, because the system is simulated further and restarted before the comparison.
        Particle[] first = ps.Particles.ToArray();
        ps.Simulate(0.7f);
        ps.Restart();
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0f, ps.Time);
        ps.Simulate(0.4f);
        Assert.Equal(first.Length, ps.ParticleCount);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i].Position, ps.Particles[i].Position);
            Assert.Equal(first[i].Size, ps.Particles[i].Size);
        }
    }

    [Fact]
    public void ColourAndSizeFollowTheirLifetimeCurves()
    {
        ParticleSystem ps = Make(p =>
        {
            p.StartLifetime = 2f; p.StartSize = 2f; p.StartColor = Color.White; p.RateOverTime = 0f;
            p.ColorOverLifetime = ParticleGradient.FromTo(Color.Red, new Color(0, 0, 1, 0));
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
        });
        ps.Play();
        ps.Emit(1);
        // One second of a two second life is age 0.5. The size is the start size 2 times the
        // curve's 0.5, which is 1, and the colour lies halfway from opaque red to clear blue: 0.5
        // in red, blue and alpha.
        ps.Simulate(1f);
        Particle p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.r, 3);
        Assert.Equal(0.5f, p.Color.b, 3);
        Assert.Equal(0.5f, p.Color.a, 3);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhereTheyWereEmittedWhenTheEmitterMoves()
    {
        // With no speed and no rate, only the emitter's move can change where a particle ends up.
        ParticleSystem world = Make(p => { p.SimulationSpace = ParticleSimulationSpace.World; p.StartSpeed = 0f; p.RateOverTime = 0f; });
        ParticleSystem local = Make(p => { p.SimulationSpace = ParticleSimulationSpace.Local; p.StartSpeed = 0f; p.RateOverTime = 0f; p.Shape = ParticleShape.Point; });
        world.Shape = ParticleShape.Point;
        world.Play(); local.Play();
        world.Emit(1); local.Emit(1);
        // Moved after the emission: the world space particle stays at the origin, while the local
        // one is carried along to x 10.
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        world.Simulate(0.1f); local.Simulate(0.1f);
        Assert.Equal(Vector3.Zero, world.ToWorld(world.Particles[0]));
        Assert.Equal(new Vector3(10, 0, 0), local.ToWorld(local.Particles[0]));
    }

    [Fact]
    public void TheWorldStepsPlayingSystemsHeadless()
    {
        _game.World.GetService<RenderService>();
        ParticleSystem ps = Make(p => { p.PlayOnAwake = true; p.RateOverTime = 60f; p.StartLifetime = 10f; }, autoStep: true);
        // Play on awake: it was enabled with the object, before the flag was set; start it like a pooled effect would.
        ps.Restart();
        // Thirty frames at 60 particles a second give about 30, which puts the default frame at a
        // sixtieth of a second.
        _game.Step(30);
        Assert.InRange(ps.ParticleCount, 29, 31);
        // Deactivating the object drops its particles at once, and the frames that pass while it
        // is inactive add none.
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        _game.Step(5);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true); // a pooled effect handed out again plays from the start
        Assert.True(ps.IsPlaying);
        _game.Step(10);
        // Near 10 and not 40: the count starts from nothing after the object is activated again.
        Assert.InRange(ps.ParticleCount, 9, 11);
    }

    [Fact]
    public void MaxParticlesCapsTheCount()
    {
        ParticleSystem ps = Make(p => { p.MaxParticles = 7; p.StartLifetime = 100f; });
        ps.Play();
        // A request above the cap is cut to the room left, here 7 of 50, and does not throw.
        ps.Emit(50);
        Assert.Equal(7, ps.ParticleCount);
        // With a buffer smaller than the particle count, GetParticles fills what fits and returns
        // the number written.
        var buffer = new Particle[3];
        Assert.Equal(3, ps.GetParticles(buffer));
    }
}
