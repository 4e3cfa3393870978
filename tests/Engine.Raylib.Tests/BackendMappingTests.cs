/*
 * Checks two conversions from engine values to Raylib ones: the key table, which must pair keys
 * one to one, and colours, whose float channels become bytes.
 */
namespace Engine.Raylib.Tests;

public sealed class BackendMappingTests
{
    [Fact]
    public void EveryEngineKeyMapsToOneRaylibKey()
    {
        var pairs = KeyMap.Pairs;
        Assert.Equal(pairs.Length, pairs.Select(p => p.Item1).Distinct().Count());
        Assert.Equal(pairs.Length, pairs.Select(p => p.Item2).Distinct().Count());
        Assert.Contains(pairs, p => p.Item1 == KeyCode.UpArrow);
        Assert.Contains(pairs, p => p.Item1 == KeyCode.W);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 255, 0, 128, 255)]
    [InlineData(2f, -1f, 0f, 0f, 255, 0, 0, 0)]
    public void ColoursClampToBytes(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        // 0.5 gives 128, not 127, while 2 and -1 are clamped to 255 and 0.
        Raylib_cs.Color c = RaylibBackend.ToRl(new Color(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }
}
