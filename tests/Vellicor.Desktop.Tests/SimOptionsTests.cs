/*
 * Checks how DesktopOptions.Parse collects repeated --sim and --rc pairs, and that a malformed
 * pair gives null together with an error naming the KEY=VALUE form.
 */
namespace Vellicor.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class SimOptionsTests
{
    [Fact]
    public void Sim_and_rc_pairs_are_kept_in_order_with_values_as_given()
    {
        // EMPTY= passes because only the key must be non-empty; =x below fails.
        DesktopOptions? o = DesktopOptions.Parse(new[] { "--sim", "is.script=fill, fail:509", "--rc", "IS_N_SECSHOW=60;2", "--sim", "zeroLatency=true", "--rc", "EMPTY=" }, out string? error);
        Assert.Null(error);
        Assert.Equal(new[] { "is.script=fill, fail:509", "zeroLatency=true" }, o!.Sim);
        Assert.Equal(new[] { "IS_N_SECSHOW=60;2", "EMPTY=" }, o.Rc);
    }

    [Theory]
    [InlineData("--sim")]
    [InlineData("--rc", "NOVALUE")]
    [InlineData("--sim", "=x")]
    public void Sim_and_rc_need_key_value(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out string? error));
        Assert.Contains("KEY=VALUE", error);
    }
}
