/*
 * Gives each test its own game and log capture: xUnit builds the class anew per test, so the
 * constructor is the setup and Dispose the teardown. UpdateService.ResetAll runs while a TestGame
 * exists both times, after its creation and before its disposal. Derived tests advance time
 * through Game and read Logs.
 */
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Toolkit;

/// <summary>A fresh headless game and an empty update service for every test.</summary>
public abstract class ToolkitTestBase : IDisposable
{
    /// <summary>
    /// The default frame is exact in binary, so eight steps make one second without rounding drift.
    /// </summary>
    protected ToolkitTestBase(double frameTime = 0.125)
    {
        StaticState.ResetForTests();
        Game = new TestGame(frameTime);
        UpdateService.ResetAll();
        Logs = Log.Capture();
    }

    protected TestGame Game { get; }
    protected LogCapture Logs { get; }

    protected static Transform NewTransform(string name = "t") => new GameObject(name).Transform;

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertNear(Quaternion expected, Quaternion actual, float toleranceDeg = 0.05f)
    {
        float angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= toleranceDeg, $"expected {expected}, got {actual} ({angle} degrees apart)");
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        UpdateService.ResetAll();
        StaticState.ResetForTests();
        Game.Dispose();
    }
}
