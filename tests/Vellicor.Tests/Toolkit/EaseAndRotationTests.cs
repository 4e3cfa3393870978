/*
 * Checks the easing functions at their ends and at known points, and a rotation component over
 * simulated time. The easing checks are plain calls, while the rotation check advances the game
 * from the base class and reads the transform.
 */
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Toolkit;

public sealed class EaseAndRotationTests : ToolkitTestBase
{
    /// <summary>
    /// Builds the theory rows from the enum, so a new easing is tested as soon as it is declared.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<EaseType>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_zero_and_ends_at_one(EaseType type)
    {
        Assert.Equal(0f, EaseUtil.Interpolate(type, 0f), 4);
        Assert.Equal(1f, EaseUtil.Interpolate(type, 1f), 4);
        Assert.False(float.IsNaN(EaseUtil.Interpolate(type, 0.37f)));
    }

    [Fact]
    public void Easings_have_their_shapes_and_two_can_be_blended()
    {
        Assert.Equal(0.25f, EaseUtil.Interpolate(EaseType.QuadIn, 0.5f), 5);
        Assert.Equal(0.75f, EaseUtil.Interpolate(EaseType.QuadOut, 0.5f), 5);
        Assert.True(EaseUtil.Interpolate(EaseType.BackIn, 0.2f) < 0f);
        Assert.True(EaseUtil.Interpolate(EaseType.BackOut, 0.8f) > 1f);
        // Blends two easings by weight: halfway between 0.25 and 0.75 is 0.5.
        Assert.Equal(0.5f, EaseUtil.Interpolate(EaseType.QuadIn, EaseType.QuadOut, 0.5f, 0.5f), 5);
        Assert.Equal(21, EaseUtil.Functions.Count);
    }

    [Fact]
    public void SimpleRotation_turns_only_its_enabled_axes_at_their_speeds()
    {
        var spin = new GameObject("spin").AddComponent<SimpleRotation>();
        spin.EnableY = true;
        spin.SpeedY = 90f;
        spin.SpeedX = 45f; // not enabled
        Game.Step(8);      // 1 s
        AssertNear(Quaternion.Euler(0, 90, 0), spin.Transform.Rotation);
        // With time scaled to zero the frames still run, but the rotation must stay at 90 degrees.
        Time.TimeScale = 0f;
        Game.Step(8);
        AssertNear(Quaternion.Euler(0, 90, 0), spin.Transform.Rotation);
    }
}
