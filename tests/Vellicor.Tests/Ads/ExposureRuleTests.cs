/*
 * Checks the gate that decides whether an interstitial may be shown. The rules run in a fixed
 * order: the on switch, the start level, the cooldown with its one-time pass for a new install,
 * then the window that limits shows per period. A test sets remote values, the stage, the time of
 * the last ad and the clock, then calls the gate and reads its answer, funnel events and logs. The
 * gate keeps state between calls in a saved mark, a window start and a counter, so the order and
 * number of calls matter.
 */
using Engine;
using Quillmark.Ads;
using Quillmark.Core;

namespace Vellicor.Tests.Ads;

/// <summary>The four exposure rules on a clock the test moves by hand.</summary>
public sealed class ExposureRuleTests : AdsTestBase
{
    /// <summary>
    /// Asking is not neutral: a call can set the first-install mark, open a window or use up one of
    /// its passes.
    /// </summary>
    private bool Check() => AdManager.CheckInterstitial(User.Stage);

    /// <summary>Marks the install as past its first gated interstitial, with the last ad closed <paramref name="secondsAgo"/> ago.</summary>
    private void AfterFirstAd(double secondsAgo)
    {
        Prefs.SetInt(AdManager.FirstInterstitialPrefKey, 1);
        User.LastAdTime = Now.AddSeconds(-secondsAgo);
    }

    [Fact]
    public void Switched_off_refuses_first_and_tests_nothing_else()
    {
        Remote[AdsRemoteConfig.IS_ON] = "0";
        Assert.False(Check());
        Assert.Equal(new[] { "ADFN_ISC_2_ON" }, Funnel());
        Assert.True(Logs.Contains("[Quillmark.AdManager.CheckInterstitial] Is turned off."));
        // The absent mark shows that the gate stopped before the cooldown rule, so a switched-off
        // game does not spend its one-time pass.
        Assert.False(Prefs.HasKey(AdManager.FirstInterstitialPrefKey));
    }

    /// <summary>
    /// The start level itself passes: stage 3 against level 3 is allowed, stage 2 is not.
    /// </summary>
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(7, 3, true)]
    public void Start_level_gates_by_the_stage(int stage, int startLevel, bool passes)
    {
        Remote[AdsRemoteConfig.IS_START_LV] = startLevel.ToString();
        User.Stage = stage;
        Assert.Equal(passes, Check());
        if (!passes)
        {
            Assert.Equal(new[] { "ADFN_ISC_2_ON", "ADFN_ISC_3_LV" }, Funnel());
            Assert.True(Logs.Contains($"Failed to reach the exposure start stage. stage: {stage}"));
        }
    }

    [Fact]
    public void First_gated_interstitial_of_the_install_skips_the_cooldown_once()
    {
        Remote[AdsRemoteConfig.IS_INTERVAL] = "60";
        // The last ad closed this very instant, so a 60 second cooldown would refuse. Only the
        // one-time pass can explain the success.
        User.LastAdTime = Now;
        Assert.True(Check());
        Assert.Equal(1, Prefs.GetInt(AdManager.FirstInterstitialPrefKey, 0));
        Now = Now.AddSeconds(30);
        Assert.False(Check());
        Assert.True(Logs.Contains("During cooldown. timeSec: 30,  interval: 60"));
    }

    [Fact]
    public void The_first_install_mark_stays_when_a_later_rule_refuses()
    {
        Remote[AdsRemoteConfig.IS_N_SECSHOW] = "60;0";
        Assert.True(Check());
        // Makes the install look new again while the window is still in use. The next call sets
        // the mark at the cooldown rule and is then refused by the window, and the mark is not
        // rolled back.
        Prefs.DeleteKey(AdManager.FirstInterstitialPrefKey);
        Assert.False(Check()); // the window allows one pass only
        Assert.True(Prefs.HasKey(AdManager.FirstInterstitialPrefKey));
    }

    /// <summary>
    /// The wait is the larger of the interval and 5 seconds, and its end counts as passed: with
    /// "0", 4.9 seconds fails and 5.0 passes. "-20" and "3" are also raised to 5, so 4.0 fails.
    /// </summary>
    [Theory]
    [InlineData("0", 4.9, false)]
    [InlineData("0", 5.0, true)]
    [InlineData("-20", 4.0, false)]
    [InlineData("3", 4.0, false)]
    [InlineData("60", 59.0, false)]
    [InlineData("60", 60.5, true)]
    public void Cooldown_is_the_interval_with_a_five_second_floor(string interval, double secondsSinceLastAd, bool passes)
    {
        Remote[AdsRemoteConfig.IS_INTERVAL] = interval;
        AfterFirstAd(secondsSinceLastAd);
        Assert.Equal(passes, Check());
    }

    [Fact]
    public void A_window_allows_one_plus_n_passes_and_reopens_after_w_seconds()
    {
        // The first pass opens the window and two extra ones fit in it, so the checks at 0, 10 and
        // 20 seconds pass and the one at 30 is refused.
        Remote[AdsRemoteConfig.IS_N_SECSHOW] = "60;2";
        AfterFirstAd(1000);
        var results = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            results.Add(Check());
            Now = Now.AddSeconds(10);
        }
        Assert.Equal(new[] { true, true, true, false }, results);
        Assert.True(Logs.Contains("More than 2 impressions were called per 60 seconds."));
        DateTime opened = AdManager.PrevTime;
        // 60 seconds after the window opened is still inside it; just past it a new one opens.
        Now = opened.AddSeconds(60);
        Assert.False(Check());
        Now = opened.AddSeconds(60.5);
        Assert.True(Check());
        // The pass that opens a window is not counted as an extra, so the counter starts again at
        // 0.
        Assert.Equal(0, AdManager.CurrentAdCounter);
        Assert.Equal(Now, AdManager.PrevTime);
    }

    [Fact]
    public void A_zero_window_opens_a_new_window_at_every_later_test()
    {
        Remote[AdsRemoteConfig.IS_N_SECSHOW] = "0;0";
        AfterFirstAd(1000);
        // Each turn moves the clock by half a second, which is already past a window of zero
        // length.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Check());
            Now = Now.AddSeconds(0.5);
        }
        // Two tests in the same instant: the second is inside the window and has no extra shows.
        Assert.True(Check());
        Assert.False(Check());
    }

    [Theory]
    [InlineData("60")]
    [InlineData("")]
    [InlineData("abc;2")]
    [InlineData("60;x")]
    [InlineData(";")]
    public void A_window_value_that_does_not_parse_turns_the_window_rule_off(string value)
    {
        Remote[AdsRemoteConfig.IS_N_SECSHOW] = value;
        AfterFirstAd(1000);
        for (int i = 0; i < 5; i++) Assert.True(Check());
        // One line per check: the bad value is reported each time, while the counter and the
        // window start keep their initial values.
        Assert.Equal(5, Logs.Lines.Count(l => l.Text.Contains("is not of the form W;N; the window rule is off.")));
        Assert.Equal(0, AdManager.CurrentAdCounter);
        Assert.Equal(DateTime.MinValue, AdManager.PrevTime);
    }

    [Theory]
    [InlineData("IS_ON", "yes", false)]
    [InlineData("IS_START_LV", "lvl3", true)]
    [InlineData("IS_INTERVAL", "1m", true)]
    public void A_rule_number_that_does_not_parse_reads_as_zero_with_an_error_line(string key, string value, bool passes)
    {
        Remote[key] = value;
        // Six seconds is just enough for the last row: "1m" reads as 0, the floor raises it to 5,
        // and the check passes. An unreadable IS_ON becomes 0, which means off; an unreadable
        // start level becomes 0, which stage 1 and up satisfies.
        AfterFirstAd(6);
        Assert.Equal(passes, Check());
        Assert.True(Logs.Contains($"remote value {key} \"{value}\" is not an integer; it reads as 0."));
        Assert.Equal(1, Logs.Count(LogType.Error));
    }

    [Fact]
    public void A_missing_rule_key_does_not_throw()
    {
        // With no keys at all, IS_ON reads as empty text, then as 0, so the gate refuses at its
        // first rule.
        Remote.Clear();
        Assert.False(Check());
        Assert.True(Logs.Contains("remote value IS_ON \"\" is not an integer"));
    }
}
