/*
 * Derived tests call Create first, then step Game and read the services through S or their
 * recorded calls through Ops.
 */
using Engine.Testing;

namespace Sdk.Tests;

/// <summary>A fresh headless game with the stand-ins, in zero-latency test mode unless told otherwise.</summary>
public abstract class SimTestBase : IDisposable
{
    protected readonly TestGame Game;
    protected PlatformServices S = null!;

    protected SimTestBase()
    {
        Game = new TestGame();
    }

    /// <summary>
    /// configure runs before the services are built, so construction sees its settings. S is null
    /// until then.
    /// </summary>
    protected PlatformServices Create(Action<SimConfig>? configure = null, bool tests = true, IEnumerable<string>? rc = null)
    {
        SimConfig c = tests ? SimConfig.ForTests() : new SimConfig();
        configure?.Invoke(c);
        S = new PlatformServices(Game.World, c, rc);
        return S;
    }

    protected IEnumerable<SimRecord> Ops(string service) => S.Recorder.Of(service);

    public void Dispose()
    {
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
