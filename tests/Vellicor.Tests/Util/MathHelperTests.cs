/*
 * Checks the number, colour, vector and transform helpers against values worked out by hand. Most
 * tests call a helper and compare the result directly, with AssertColor allowing for float
 * rounding in colours. Many cases sit on the edges where overloads differ: negative operands, zero
 * divisors, equal bounds, factors outside 0 to 1, and whether alpha takes part. Static state is
 * reset before and after each test.
 */
using Engine;
using Engine.Testing;
using Quillmark.Util;

namespace Vellicor.Tests.Util;

public sealed class MathHelperTests : IDisposable
{
    public MathHelperTests() => StaticState.ResetForTests();

    private readonly TestGame _game = new();
    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// The step, not the result, is cut towards zero: from 10 to 0 at 0.25 it is -2.5, cut to -2,
    /// giving 8. The factor is held to 0 to 1. The last row fails if the ends pass through float,
    /// which cannot hold 2,000,000,005.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.55f, 5)]
    [InlineData(0, 10, 2f, 10)]
    [InlineData(0, 10, -1f, 0)]
    [InlineData(10, 0, 0.25f, 8)]
    [InlineData(2_000_000_000, 2_000_000_010, 0.5f, 2_000_000_005)]
    public void IntegerLerpTruncatesTheStep(int a, int b, float t, int expected)
    {
        Assert.Equal(expected, MathUtil.Lerp(a, b, t));
        Assert.Equal(expected, MathUtil.Lerp(a, b, (double)t));
        Assert.Equal(expected, MathUtil.Lerp((long)a, b, (double)t));
    }

    [Fact]
    public void WrappingDivisionAndPowers()
    {
        Assert.Equal(1, MathUtil.Repeat(7, 3, false));
        // With true the value turns back at the end instead of starting over: 4 is one past 3, so
        // it comes back to 2.
        Assert.Equal(2, MathUtil.Repeat(4, 3, true));
        Assert.Equal(2.5, MathUtil.Repeat(-0.5, 3));
        // A length of zero gives 0 rather than a division error.
        Assert.Equal(0, MathUtil.Repeat(5, 0));
        // A full swing over length 2 takes 4, so 5 is 1 into the next one and still rising.
        Assert.Equal(1.0, MathUtil.PingPong(5, 2), 12);

        Assert.Equal(-3, MathUtil.DivRem(-7, 2, out int ri));
        Assert.Equal(-1, ri);
        // The float version rounds the quotient down, whereas the integer version above cuts
        // towards zero. So -7 by 2 gives -4 with remainder 1 here and -3 with remainder -1 there;
        // both add back up to -7.
        Assert.Equal(-4f, MathUtil.DivRem(-7f, 2f, out float rf));
        Assert.Equal(1f, rf);
        // Dividing by zero gives quotient 0 and hands the whole dividend back as remainder, so
        // nothing throws.
        Assert.Equal(0L, MathUtil.DivRem(9L, 0L, out long rl));
        Assert.Equal(9L, rl);
        Assert.Equal(int.MinValue, MathUtil.DivRem(int.MinValue, -1, out ri)); // wraps instead of throwing
        Assert.Equal(0, ri);

        Assert.Equal(1024, MathUtil.PowInt(2, 10));
        Assert.Equal(1, MathUtil.PowInt(7, 0));
        // A negative exponent is treated like exponent 0.
        Assert.Equal(1, MathUtil.PowInt(7, -1));
        Assert.Equal(0, MathUtil.PowInt(2, 32)); // 32-bit wrap
        Assert.True(MathUtil.IsOdd(-3));
        Assert.False(MathUtil.IsOdd(4L));
        Assert.Equal(5, MathUtil.Clamp(9, 0, 5));
        Assert.Equal(0, MathUtil.Clamp(-5, 0, -1)); // the lower bound is tested first
    }

    [Fact]
    public void PercentBetweenTwoValues()
    {
        // When both ends are equal there is no span to divide by, so the answer becomes a step: 0
        // below the point and 1 at it.
        Assert.Equal(0f, MathUtil.Calc_Percent_Between_A_and_B(5f, 5f, 4.9f));
        Assert.Equal(1f, MathUtil.Calc_Percent_Between_A_and_B(5f, 5f, 5f));
        Assert.Equal(0.25f, MathUtil.Calc_Percent_Between_A_and_B(0f, 8f, 2f));
        // 15 lies past the source range, so the share is held at 1 and the result stops at 200.
        Assert.Equal(200f, MathUtil.Lerp_Percent_Between_A_and_B(0f, 10f, 15f, 100f, 200f));
        Assert.Equal(150.0, MathUtil.Lerp_Percent_Between_A_and_B(0.0, 10.0, 5.0, 100.0, 200.0));
        Assert.Equal(1.0, MathUtil.Calc_Percent_Between_A_and_B(3.0, 3.0, 3.0));
    }

    [Fact]
    public void ColourTextHelpersReturnTheirText()
    {
        // These helpers hand back the text without any markup, so comparisons and logs see the
        // plain string.
        Assert.Equal("Boss!", "Boss!".Red());
        Assert.Equal("+100", "+100".Yellow());
        Assert.Equal("x", "x".PapyaWhip());
        Assert.Equal("x", "x".WithColor(Color.Blue));
    }

    [Fact]
    public void ColourLerpBlendsEachChannel()
    {
        var a = new Color(0.2f, 0.4f, 1f, 0f);
        var b = new Color(0.6f, 0f, 0.5f, 1f);
        AssertColor(new Color(0.4f, 0.2f, 0.75f, 0.5f), a.Lerp(b, 0.5f, true));
        // With false, alpha is not blended and comes out as 1 instead of 0.5.
        AssertColor(new Color(0.4f, 0.2f, 0.75f, 1f), a.Lerp(b, 0.5f, false));
        AssertColor(b, a.Lerp(b, 3f, true));
        // Nothing is clamped here, neither factor nor channels: red is 0.2 + 2 * 0.4 = 1.0 and
        // green 0.4 - 2 * 0.4 = -0.4.
        AssertColor(new Color(1.0f, -0.4f, 0f, 2f), a.LerpUnclamped(b, 2f, true));
        AssertColor(a, a.Lerp(b, 0f, true));

        var c1 = new Color32(0, 100, 255, 0);
        var c2 = new Color32(255, 0, 0, 255);
        // The blended byte itself is cut, so 127.5 gives 127 even for the falling blue channel;
        // cutting the step, as the integer Lerp does, would give 128.
        Assert.Equal(new Color32(127, 50, 127, 127), c1.Lerp(c2, 0.5f, true));
        Assert.Equal(new Color32(127, 50, 127, 255), c1.Lerp(c2, 0.5f, false));
    }

    [Fact]
    public void ColourChannelsAndMeasures()
    {
        var c = new Color(0.2f, 0.8f, 0.5f, 0.1f);
        AssertColor(new Color(0.8f, 0.2f, 0.5f, 0.1f), c.Complementary());
        // Each colour channel is mirrored, 255 - 100 = 155, while alpha keeps its 9.
        Assert.Equal(new Color32(255, 155, 0, 9), new Color32(0, 100, 255, 9).Complementary());
        Assert.Equal(0.2f, c.MinChannel());
        // The flag lets alpha compete, and at 0.1 it is the smallest.
        Assert.Equal(0.1f, c.MinChannel(true));
        Assert.Equal(0.8f, c.MaxChannel());
        Assert.Equal(0.5f, c.GetLightness(), 5);
        // Lightness is midway between the smallest and largest colour channel, (0 + 255) / 2 cut
        // to 127. The average uses all three: 355 / 3 cut to 118. Alpha counts in neither.
        Assert.Equal((byte)127, new Color32(0, 100, 255, 0).GetLightness());
        Assert.Equal(0.5f, c.GetAverage(), 5);
        Assert.Equal((byte)118, new Color32(0, 100, 255, 0).GetAverage());
        Assert.Equal(0.21f * 0.2f + 0.72f * 0.8f + 0.07f * 0.5f, c.GetLuminosity(), 6);
        Assert.Equal(0.299f * 0.2f + 0.587f * 0.8f + 0.114f * 0.5f, c.GetLuminosity_Y(), 6);
        // The flag decides whether alpha is clamped: 0.1 stays with false and is raised to the
        // lower bound 0.5 with true.
        AssertColor(new Color(0.2f, 0.5f, 0.5f, 0.1f), c.Clamp(new Color(0, 0, 0, 0.5f), new Color(0.5f, 0.5f, 0.5f, 1f), false));
        AssertColor(new Color(0.2f, 0.5f, 0.5f, 0.5f), c.Clamp(new Color(0, 0, 0, 0.5f), new Color(0.5f, 0.5f, 0.5f, 1f), true));
        // Unlike Clamp, Min with false does not keep the alpha of 0.1 but sets it to 1.
        AssertColor(new Color(0.2f, 0.5f, 0.5f, 1f), c.Min(new Color(0.5f, 0.5f, 0.5f, 0.5f), false));
    }

    /// <summary>
    /// Compares each channel to five decimals, because blending in float seldom hits the written
    /// value exactly.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 5);
        Assert.Equal(expected.g, actual.g, 5);
        Assert.Equal(expected.b, actual.b, 5);
        Assert.Equal(expected.a, actual.a, 5);
    }

    [Fact]
    public void VectorHelpers()
    {
        var p0 = new Vector2(0, 0);
        var p1 = new Vector2(1, 2);
        var p2 = new Vector2(2, 0);
        var p3 = new Vector2(3, 3);
        Assert.Equal(p0, VectorExtensions.CalcBezier(p0, p1, p2, 0f));
        Assert.Equal(p2, VectorExtensions.CalcBezier(p0, p1, p2, 1f));
        // Halfway, the weights are 0.25, 0.5 and 0.25, so x is 0.5 + 0.5 = 1 and y is 0.5 * 2 = 1.
        // The curve passes below its control point.
        Assert.Equal(new Vector2(1, 1), VectorExtensions.CalcBezier(p0, p1, p2, 0.5f));
        Assert.Equal(p3, VectorExtensions.CalcBezier(p0, p1, p2, p3, 1f));
        Assert.Equal(new Vector3(1, 1, 0), MathUtil.Calc_Bezier(p0, p1, p2, 0.5f));

        Assert.Equal(new Vector3(2, 6, -4), new Vector3(1, 2, 4).Multiply(new Vector3(2, 3, -1)));
        // The zero on y gives quotient 0, and the remainder below is the full 5, the same rule as
        // the scalar DivRem.
        Assert.Equal(new Vector2Int(-3, 0), new Vector2Int(-7, 5).Divide(new Vector2Int(2, 0)));
        Assert.Equal(new Vector2Int(-1, 5), new Vector2Int(-7, 5).Remainder(new Vector2Int(2, 0)));
        Vector2Int q = new Vector2Int(-7, 9).DivRem(new Vector2Int(2, 4), out Vector2Int r);
        Assert.Equal((new Vector2Int(-3, 2), new Vector2Int(-1, 1)), (q, r));
        // The float remainder keeps the sign of the dividend, -1 for -7 by 2, unlike the float
        // DivRem in MathUtil, which gives 1.
        Assert.Equal(new Vector2(-1, 1), new Vector2(-7, 9).Remainder(new Vector2(2, 4)));
        Assert.Equal(25f, new Vector3(0, 3, 0).SqrDistance(new Vector3(4, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0.5f), new Vector3(3, -2, 0.5f).Clamp01());
        Assert.Equal(new Vector2(2, 4), new Vector2(0, 0).Lerp(new Vector2(2, 4), 7f));
    }

    /// <summary>
    /// Degrees from the forward z axis towards x, with height ignored, so y = 5 does not alter the
    /// 45. With no horizontal distance there is no direction, and the answer is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 45f)]
    [InlineData(0, 0, -1, 180f)]
    [InlineData(-1, 0, 0, -90f)]
    [InlineData(0, 0, 0, 0f)]
    [InlineData(0, 9, 0, 0f)]
    public void HeadingAboutTheVerticalAxis(float x, float y, float z, float expected)
    {
        Transform t = new GameObject("a").Transform;
        Assert.Equal(expected, t.LookAngle_OnlyYAxis(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void LookAtOnlyYAxisFacesTheTargetLevel()
    {
        Transform t = new GameObject("a").Transform;
        t.Position = new Vector3(2, 1, 2);
        Transform target = new GameObject("b").Transform;
        // The target is 39 units higher, but only the 3 units along x may count: forward must be
        // level and up must stay vertical.
        target.Position = new Vector3(5, 40, 2);
        t.LookAt_OnlyYAxis(target);
        Assert.True((t.Forward - new Vector3(1, 0, 0)).Magnitude < 1e-4f, t.Forward.ToString());
        Assert.True((t.Up - Vector3.Up).Magnitude < 1e-4f);
        Assert.Equal(90f, t.LookAngle_OnlyYAxis(target), 3);
    }

    /// <summary>
    /// Uses literal values, since the preset test in UiHelperTests compares mainly with these same
    /// tables.
    /// </summary>
    [Fact]
    public void AnchorAndPivotPresetTables()
    {
        Assert.Equal(16, TransformExtensions.AnchorValues.Length);
        Assert.Equal(9, TransformExtensions.PivotValues.Length);
        // A point preset has equal minimum and maximum; a stretch preset runs from 0 to 1 on the
        // stretched axis only, as the next two checks show.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), TransformExtensions.AnchorValues[(int)TransformExtensions.AnchorType.LeftTop]);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0.5f, 1)), TransformExtensions.AnchorValues[(int)TransformExtensions.AnchorType.CenterStretch]);
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(1, 0.5f)), TransformExtensions.AnchorValues[(int)TransformExtensions.AnchorType.MiddleStretch]);
        Assert.Equal((Vector2.Zero, Vector2.One), TransformExtensions.AnchorValues[(int)TransformExtensions.AnchorType.FullStretch]);
        Assert.Equal(new Vector2(1, 0), TransformExtensions.PivotValues[(int)TransformExtensions.PivotType.RightBottom]);
        Assert.Equal(new Vector2(0.5f, 1), TransformExtensions.PivotValues[(int)TransformExtensions.PivotType.CenterTop]);
        // Every preset puts min at or below max on both axes.
        Assert.All(TransformExtensions.AnchorValues, v => Assert.True(v.Min.x <= v.Max.x && v.Min.y <= v.Max.y));
    }
}
