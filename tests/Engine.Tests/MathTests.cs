/*
 * Pins down the conventions of the math types with known results: the order of Euler rotations,
 * the left-handed axes, parent and child transforms, the random generator and colour blending.
 * Vectors are compared through Near with a tolerance, since rotations leave rounding errors, while
 * random sequences and the colour are compared exactly. Rand is static, so its tests seed it
 * first.
 */
namespace Engine.Tests;

public sealed class MathTests
{
    /// <summary>
    /// Compares by the length of the difference. A NaN component fails too, because NaN is not less
    /// than eps.
    /// </summary>
    private static void Near(Vector3 a, Vector3 b, float eps = 1e-3f) =>
        Assert.True((a - b).Magnitude < eps, $"expected {b}, got {a}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 270f, 135f)]
    [InlineData(300f, 5f, 359f)]
    [InlineData(80f, 190f, 10f)]
    public void EulerRoundTripsIn0To360(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).EulerAngles;
        Assert.InRange(e.x, 0f, 360f);
        Assert.InRange(e.y, 0f, 360f);
        Assert.InRange(e.z, 0f, 360f);
        // Same rotation: compare the rotated axes.
        Quaternion a = Quaternion.Euler(x, y, z), b = Quaternion.Euler(e);
        Near(a * Vector3.Forward, b * Vector3.Forward);
        Near(a * Vector3.Up, b * Vector3.Up);
        // Compares the raw angles with no wrap at 360, so the inputs keep x within 90 degrees of
        // level (300 means -60). Beyond that a different triple can describe the same rotation.
        Near(e, new Vector3(x, y, z), 0.05f);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        Quaternion q = Quaternion.Euler(30f, 40f, 50f);
        // The rightmost factor acts first: 50 degrees about z, then 30 about x, then 40 about y.
        Quaternion composed = Quaternion.AngleAxis(40f, Vector3.Up) * Quaternion.AngleAxis(30f, Vector3.Right) * Quaternion.AngleAxis(50f, Vector3.Forward);
        Near(q * new Vector3(1, 2, 3), composed * new Vector3(1, 2, 3));
    }

    [Fact]
    public void YawOfNinetyTurnsForwardToRightInLeftHandedWorld()
    {
        Near(Quaternion.Euler(0f, 90f, 0f) * Vector3.Forward, Vector3.Right);
        Near(Vector3.Cross(Vector3.Up, Vector3.Forward), Vector3.Right);
        Quaternion look = Quaternion.LookRotation(Vector3.Right, Vector3.Up);
        Near(look.EulerAngles, new Vector3(0f, 90f, 0f));
    }

    [Fact]
    public void TransformWorldAndLocalPlacementAgree()
    {
        using var game = new Engine.Testing.TestGame();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and
        // added to the parent's 10, which gives x = 12.
        Near(child.Transform.Position, new Vector3(12, 0, 0));
        Near(child.Transform.LossyScale, new Vector3(2, 2, 2));

        // With true, the world placement is kept and the local values are recomputed; without a
        // parent the local scale must therefore become 2.
        child.Transform.SetParent(null, true);
        Near(child.Transform.Position, new Vector3(12, 0, 0));
        Near(child.Transform.LocalScale, new Vector3(2, 2, 2));
        child.Transform.SetParent(parent.Transform, true);
        // The same sum backwards: 12 - 10 = 2 along x, turned back to z and halved by the parent's
        // scale.
        Near(child.Transform.LocalPosition, new Vector3(0, 0, 1));
    }

    [Fact]
    public void RandomStateRestoreRepeatsTheSequence()
    {
        Rand.InitState(42);
        // Taken before the first draw, so restoring it replays all twenty numbers.
        Rand.State saved = Rand.CurrentState;
        float[] first = Enumerable.Range(0, 20).Select(_ => Rand.Range(0f, 10f)).ToArray();
        Rand.CurrentState = saved;
        float[] second = Enumerable.Range(0, 20).Select(_ => Rand.Range(0f, 10f)).ToArray();
        Assert.Equal(first, second);
        Rand.InitState(42);
        Assert.Equal(first[0], Rand.Range(0f, 10f));
    }

    [Fact]
    public void RandomRangesHonourTheirBounds()
    {
        Rand.InitState(7);
        var ints = Enumerable.Range(0, 5000).Select(_ => Rand.Range(0, 4)).ToArray();
        Assert.All(ints, i => Assert.InRange(i, 0, 3));
        // The upper bound of the integer range is exclusive: 0 to 3 all turn up, and 4 never does.
        Assert.Equal(4, ints.Distinct().Count());
        Assert.Equal(5, Rand.Range(5, 5));
        // An empty or reversed integer range returns the first argument.
        Assert.Equal(5, Rand.Range(5, 2));
        var floats = Enumerable.Range(0, 5000).Select(_ => Rand.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
    }

    [Fact]
    public void ColorLerpBlendsEachComponent()
    {
        Color c = Color.Lerp(new Color(0f, 1f, 0.5f, 0f), new Color(1f, 0f, 0.5f, 1f), 0.25f);
        // Exact equality holds because quarters have exact binary values: green goes from 1 to 0
        // and is 0.75 after a quarter of the way.
        Assert.Equal(new Color(0.25f, 0.75f, 0.5f, 0.25f), c);
    }
}
