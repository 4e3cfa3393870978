/*
 * Tests the currency bar, whose coin and jam counters register per class while shown and drop out
 * when hidden. The last enabled counter of a class is the focused one: it alone animates gains and
 * takes spread points, while the others jump to the new amount. Tests change User or UserData,
 * show or hide the bar, step the game clock, and compare each counter's value and pending count.
 * The cheat tests switch to a developer build before the bar is shown.
 */
using Engine;
using Quillmark.Core;
using Quillmark.UI;
using Quillmark.Util;
using Vellicor.Tests.Util;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The currency bar and its two counters: amounts, the class lists, spread points and the cheat buttons.</summary>
public sealed class OverlaysCurrencyTests : OverlaysFixture
{
    /// <summary>
    /// Three digits are kept from 1000 on, so 1234 reads 1.23K and 12345678 reads 12.3M. The edges
    /// differ: 99999 is 99.999 thousand and rounds up to 100.0K, while 999999 has no decimals and
    /// is cut to 999K, not raised to 1000K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(1234, "1.23K")]
    [InlineData(10000, "10.0K")]
    [InlineData(99999, "100.0K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(12345678, "12.3M")]
    [InlineData(123456789, "123M")]
    public void Jam_and_coin_amounts_share_the_short_form(int amount, string text)
    {
        // Pins the decimal point, so the expected texts do not depend on the culture of the
        // machine running the tests.
        using var culture = new CultureScope("en-US");
        Assert.Equal(text, JamHUD.ToCurrencyStr(amount));
        Assert.Equal(text, CommonExtension.GetCurrencyUnit(amount));
    }

    private static HUDView ShownBar()
    {
        HUDView bar = BaseUI.HUDView ?? throw new InvalidOperationException("no bar");
        bar.Show();
        return bar;
    }

    [Fact]
    public void The_bar_starts_hidden_and_its_counters_live_only_while_it_shows()
    {
        User.Coin = 1500;
        UserData.JamCoin = 42;
        HUDView bar = BaseUI.HUDView!;
        Assert.Same(bar, BaseUI.HUDView);
        Assert.False(bar.IsShown);
        // A hidden bar has no counter in the class list, so there is nothing to focus.
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(CoinHUD)));

        bar.Show();
        Game.Step();
        Assert.Same(bar.CoinHud, CurrencyHUDBase.GetFocusedHUD(typeof(CoinHUD)));
        Assert.Same(bar.JamHud, CurrencyHUDBase.GetFocusedHUD(typeof(JamHUD)));
        using (new CultureScope("en-US"))
        {
            Assert.Equal("1.50K", bar.CoinHud!.ValueLabel!.Text);
            Assert.Equal("42", bar.JamHud!.ValueLabel!.Text);
        }

        bar.Hide();
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(CoinHUD)));
        Assert.Null(CurrencyHUDBase.GetFocusedHUD(typeof(JamHUD)));
        // Unsubscribed while hidden: a change does not reach the counter, showing again takes it at once.
        User.Coin = 2000;
        Assert.Equal(1500, bar.CoinHud!.Value);
        bar.Show();
        Assert.Equal(2000, bar.CoinHud.Value);
        // Nothing pending means that the missed change was taken as a jump on showing, not played
        // as a gain.
        Assert.Equal(0, bar.CoinHud.PendingCount);
    }

    [Fact]
    public void A_gain_animates_on_the_last_enabled_counter_and_the_other_jumps()
    {
        User.Coin = 100;
        HUDView first = ShownBar();
        // Loaded from the prefab path because BaseUI.HUDView returns the same bar each time. It is
        // shown after the first one, which makes its counters the focused ones.
        HUDView second = ObjectUtil.LoadAndInstantiate<HUDView>(BaseUI.PATH_HUD_VIEW, null)!;
        second.Show();
        Game.Step();

        User.Coin = 600;
        Assert.Equal(600, first.CoinHud!.Value);
        Assert.Equal(0, first.CoinHud.PendingCount);
        // The focused counter still reads 100 while its one pending gain runs towards 600; the
        // other bar is already there.
        Assert.Equal(100, second.CoinHud!.Value);
        Assert.Equal(1, second.CoinHud.PendingCount);
        Assert.Equal(600, second.CoinHud.TargetAmount);

        // Long enough for the gain to finish, after which both bars must agree.
        Game.StepSeconds(6f);
        Assert.Equal(600, second.CoinHud.Value);
        Assert.Equal(0, second.CoinHud.PendingCount);
        // Jam is its own class: the coin change left the jam counters alone.
        Assert.Equal(0, first.JamHud!.PendingCount);
        Assert.Equal(0, second.JamHud!.PendingCount);
    }

    [Fact]
    public void Set_spread_point_moves_only_the_focused_counter_of_its_own_class()
    {
        HUDView bar = ShownBar();
        Game.Step();
        Transform coinSpread = bar.CoinHud!.Fx!.SpreadCenterPoint!.Transform;
        Transform jamSpread = bar.JamHud!.Fx!.SpreadCenterPoint!.Transform;
        Vector3 jamBefore = jamSpread.Position;

        var target = new Vector3(123f, 456f, 0f);
        CoinHUD.SetSpreadPoint(target);
        // The last argument is the number of decimal places compared, which leaves room for float
        // error in the transform.
        Assert.Equal(target.x, coinSpread.Position.x, 3);
        Assert.Equal(target.y, coinSpread.Position.y, 3);
        Assert.Equal(jamBefore, jamSpread.Position);

        bar.Hide();
        Vector3 coinBefore = coinSpread.Position;
        // With the bar hidden neither class has a focused counter, so both calls must do nothing
        // and must not throw.
        CoinHUD.SetSpreadPoint(new Vector3(-50f, -50f, 0f));
        JamHUD.SetSpreadPoint(new Vector3(-50f, -50f, 0f));
        Assert.Equal(coinBefore, coinSpread.Position);
        Assert.Equal(jamBefore, jamSpread.Position);
    }

    [Fact]
    public void Release_builds_hide_the_cheat_buttons()
    {
        HUDView bar = ShownBar();
        Assert.False(bar.CoinHud!.CheatButton!.GameObject.ActiveSelf);
        Assert.False(bar.JamHud!.CheatButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_developer_cheat_press_pays_once_however_often_the_bar_was_shown()
    {
        // Set before the bar is shown, because showing it is what reveals and wires the cheat
        // buttons.
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        HUDView bar = ShownBar();
        // With the first show this makes four shows in all. A handler left behind by a hide would
        // pay once more for each of them.
        for (int i = 0; i < 3; i++)
        {
            bar.Hide();
            bar.Show();
        }
        Assert.True(bar.CoinHud!.CheatButton!.GameObject.ActiveSelf);

        bar.CoinHud.CheatButton.OnClick.Invoke();
        bar.JamHud!.CheatButton!.OnClick.Invoke();
        Assert.Equal(CoinHUD.CHEAT_AMOUNT, User.Coin);
        Assert.Equal(JamHUD.CHEAT_AMOUNT, UserData.Jam);

        // Hidden, the buttons are unwired as well.
        bar.Hide();
        bar.CoinHud.CheatButton.OnClick.Invoke();
        Assert.Equal(CoinHUD.CHEAT_AMOUNT, User.Coin);
    }

    [Fact]
    public void A_cheat_press_near_the_top_stops_at_the_largest_balance()
    {
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        // Five below the limit, so a plain int addition of the cheat amount would wrap to a
        // negative balance.
        User.Coin = int.MaxValue - 5;
        UserData.JamCoin = int.MaxValue - 5;
        HUDView bar = ShownBar();
        bar.CoinHud!.CheatButton!.OnClick.Invoke();
        bar.JamHud!.CheatButton!.OnClick.Invoke();
        Assert.Equal(int.MaxValue, User.Coin);
        Assert.Equal(int.MaxValue, UserData.Jam);
    }

    [Fact]
    public void Coins_read_as_zero_before_the_user_record_is_loaded()
    {
        // Clears the user record before the bar is shown, so the counter's first reading meets no
        // loaded data.
        User.ResetForNewRun();
        HUDView bar = ShownBar();
        Game.Step();
        Assert.Equal(0, bar.CoinHud!.Value);
        Assert.Equal("0", bar.CoinHud.ValueLabel!.Text);
    }
}
