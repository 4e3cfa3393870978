/*
 * Covers the comparison of the required version with the app's version, and the update notice that
 * can come between an ad's end and its caller. The version and store address are remote values,
 * and the notice is a hook that receives a function to call when it closes. When a notice is due,
 * the ad result is held until that function runs; otherwise it goes straight to the caller. Remote
 * values and the hook are set before booting.
 */
using Quillmark.Ads;

namespace Vellicor.Tests.Ads;

public sealed class UpdateCheckTests : AdsTestBase
{
    private const string Store = "https://store.example/app";

    /// <summary>
    /// Parts compare as numbers from the left, so 1.10.0 is newer than 1.9.9. Differing part counts
    /// are not compared at all. A part that is not a number, on either side, leads to a notice. "0"
    /// or empty text in the version or the store address means no value, even when the version is
    /// 9.9.9.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", Store, "1.1.9", AdManager.UpdateCheck.Notice)]
    [InlineData("1.2.0", Store, "1.2.0", AdManager.UpdateCheck.UpToDate)]
    [InlineData("1.2.0", Store, "1.3.0", AdManager.UpdateCheck.UpToDate)]
    [InlineData("1.10.0", Store, "1.9.9", AdManager.UpdateCheck.Notice)]
    [InlineData("2.0.0", Store, "1.99.99", AdManager.UpdateCheck.Notice)]
    [InlineData("1.2", Store, "1.2.0", AdManager.UpdateCheck.PartCountDiffers)]
    [InlineData("1.2.0.1", Store, "1.2.0", AdManager.UpdateCheck.PartCountDiffers)]
    [InlineData("1.x.0", Store, "1.2.0", AdManager.UpdateCheck.Notice)]
    [InlineData("1.2.0", Store, "1.2.beta", AdManager.UpdateCheck.Notice)]
    [InlineData("0", Store, "1.2.0", AdManager.UpdateCheck.NoValue)]
    [InlineData("", Store, "1.2.0", AdManager.UpdateCheck.NoValue)]
    [InlineData("9.9.9", "", "1.2.0", AdManager.UpdateCheck.NoValue)]
    [InlineData("9.9.9", "0", "1.2.0", AdManager.UpdateCheck.NoValue)]
    public void Versions_compare_part_by_part(string required, string store, string app, AdManager.UpdateCheck expected) =>
        Assert.Equal(expected, AdManager.CheckUpdate(required, store, app));

    [Theory]
    [InlineData(UpdateNoticeAnswer.Update, Store, true)]
    [InlineData(UpdateNoticeAnswer.NotNow, Store, false)]
    [InlineData(UpdateNoticeAnswer.Update, "http://store.example/app", false)]
    [InlineData(UpdateNoticeAnswer.Update, "javascript:alert(1)", false)]
    public void After_a_rewarded_video_the_caller_learns_the_code_only_when_the_notice_closes(UpdateNoticeAnswer answer, string store, bool opens)
    {
        Remote[AdsRemoteConfig.ADS_NR] = "9.0.0";
        Remote[AdsRemoteConfig.USPATH_A] = store;
        Action<UpdateNoticeAnswer>? close = null;
        int notices = 0;
        // Stores the closing function without calling it, so the test decides when the notice
        // ends.
        AdsApp.UpdateNotice = onHide => { notices++; close = onHide; };
        Boot();
        var codes = new List<AdManager.Code>();
        // Starts at -1 so that a callback that never ran differs from one that ran with no page
        // opened. Reading the count inside the callback shows that the page opens before the
        // caller gets its code.
        int openedWhenAnswered = -1;
        AdManager.ShowRewardedVideo(c => { codes.Add(c); openedWhenAnswered = Game.Device.OpenedUrls.Count; }, "r", true, 5);
        Game.StepSeconds(0.5);
        CloseAd();
        Game.StepSeconds(1);
        Assert.Equal(1, notices);
        Assert.Empty(codes);
        Assert.True(Logs.Contains("[Quillmark.Admanager.InvokeCallback_ShowRewardedVideo] CALL | ShowNotiPopup, code: REWARED"));
        close!(answer);
        Assert.Equal(new[] { AdManager.Code.REWARED }, codes);
        Assert.Equal(opens ? 1 : 0, openedWhenAnswered);
        if (!opens && answer == UpdateNoticeAnswer.Update) Assert.True(Logs.Contains("is not an https address; not opened"));
        // A notice that answers twice still delivers the result once.
        close(answer);
        Assert.Single(codes);
    }

    /// <summary>
    /// The app version has three parts and is at least 1.0.0. "0" therefore means no value, "1.2"
    /// differs in part count and "1.0.0" is already met, and each case logs its own ending.
    /// </summary>
    [Theory]
    [InlineData("0", "reason 1")]
    [InlineData("1.2", "reason 2")]
    [InlineData("1.0.0", "proc 2")]
    public void Without_a_notice_the_rewarded_code_goes_straight_on(string required, string logged)
    {
        Remote[AdsRemoteConfig.ADS_NR] = required;
        Remote[AdsRemoteConfig.USPATH_A] = Store;
        int notices = 0;
        AdsApp.UpdateNotice = _ => notices++;
        // The video never loads, so booting must not wait for it. Without waiting, the request
        // ends quickly in LOAD_FAIL.
        Boot(c => c.Set("rv.script", "never"), waitForAds: false);
        var codes = new List<AdManager.Code>();
        AdManager.ShowRewardedVideo(codes.Add, "r", false, 5);
        Game.Step(2);
        Assert.Equal(new[] { AdManager.Code.LOAD_FAIL }, codes);
        Assert.Equal(0, notices);
        Assert.True(Logs.Contains("code: LOAD_FAIL,  " + logged));
    }

    [Fact]
    public void The_interstitial_answer_also_waits_for_the_notice()
    {
        Remote[AdsRemoteConfig.ADS_NR] = "1.2.1";
        Remote[AdsRemoteConfig.USPATH_A] = Store;
        Action<UpdateNoticeAnswer>? close = null;
        AdsApp.UpdateNotice = onHide => close = onHide;
        Boot(c => c.Set("is.script", "never"), waitForAds: false);
        var answers = new List<bool>();
        AdManager.ShowInterstitial(answers.Add, "i", false, 5);
        Game.Step(2);
        // A failed interstitial brings up the notice too, and its false answer is held just like a
        // success.
        Assert.Empty(answers);
        close!(UpdateNoticeAnswer.NotNow);
        Assert.Equal(new[] { false }, answers);
    }
}
