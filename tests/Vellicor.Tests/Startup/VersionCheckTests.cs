/*
 * Exercises the decisions the loader makes near the end of startup: whether to show the update
 * notice, whether to show a cold-start ad, and whether to report the version when it goes. The
 * version and ad rules are called directly on tables of inputs, and the loader's own behaviour is
 * checked in a launched game. A launched test prepares local state, calls Launch, steps frames
 * until a condition holds or a frame limit runs out, then reads the popup, LiveLoader, opened
 * URLs, events or log. Remote values that matter are set after App.IsInitialized and before the
 * loader decides, so that order must stay.
 */
using Engine;
using Engine.UI;
using Orrindale.UpdateNotify.UI;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Tests.Startup;

public sealed class VersionCompareTests
{
    /// <summary>
    /// Rows are minimum version, then app version. 1.2.10 against 1.2.9 needs an update because 10
    /// &gt; 9 as numbers, while as text "10" would sort before "9". 1.1.99 against 1.2.0 does not,
    /// since the second part decides before 99 is looked at. The x rows fit a non-numeric part
    /// counting as 0: 1.x.0 acts as 1.0.0, below 1.0.5 as a minimum and below 1.3.0 as the app.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", "1.2.9", Loader.EVersionCheck.NeedUpdate)]
    [InlineData("1.2.10", "1.2.9", Loader.EVersionCheck.NeedUpdate)]
    [InlineData("2.0.0", "1.9.9", Loader.EVersionCheck.NeedUpdate)]
    [InlineData("1.2.9", "1.2.9", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.2.8", "1.2.9", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.1.99", "1.2.0", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.2", "1.2.9", Loader.EVersionCheck.Skip)]
    [InlineData("1.2.9.1", "1.2.9", Loader.EVersionCheck.Skip)]
    [InlineData("x.2.9", "1.2.9", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.x.0", "1.0.5", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.2.x", "1.2.0", Loader.EVersionCheck.NoUpdate)]
    [InlineData("1.3.0", "1.x.0", Loader.EVersionCheck.NeedUpdate)]
    public void Versions_compare_part_by_part_as_numbers_and_only_with_equal_part_counts(string min, string app, Loader.EVersionCheck expected) =>
        Assert.Equal(expected, Loader.CompareVersion(min, app));
}

public sealed class LoaderVersionCheckTests : StartupTestBase
{
    /// <summary>
    /// The running build is 1.2.0, so the minimum versions set below are judged against three
    /// parts.
    /// </summary>
    public LoaderVersionCheckTests() : base(version: "1.2.0") { }

    /// <summary>
    /// Passing true includes inactive objects, which lets a test still find the popup after it has
    /// been hidden. The lookup runs afresh on each read.
    /// </summary>
    private UpdateNotifyPopupView? Popup => EngineObject.FindObjectsOfType<UpdateNotifyPopupView>(true).FirstOrDefault();

    /// <summary>
    /// Presses a popup button through the game's input instead of calling its handler. The popup
    /// must exist and contain a button of that name, or the null-forgiving lookups throw.
    /// </summary>
    private void Tap(string button)
    {
        Button b = Popup!.Transform.FindDeep(button)!.GameObject.GetComponent<Button>()!;
        var rt = (RectTransform)b.Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their average is the centre of the button.
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    [Fact]
    public void An_older_build_shows_the_notice_and_update_opens_the_https_store_then_loading_finishes()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        SetRemote(RemoteConfig.AO_MV, "1.3.0");
        SetRemote(RemoteConfig.USPATH_A, "https://store.example.com/vellicor");
        // IsDone comes true while the notice is still open; the loader object itself stays alive
        // until the player answers, which the LiveLoader checks before and after the tap show.
        Assert.True(Game.StepUntil(() => Loader.IsDone, 1200));
        Game.Step();
        Assert.True(UpdateNotifyHelper.IsVisiblePopup);
        Assert.True(Popup!.GameObject.ActiveInHierarchy);
        Assert.NotNull(LiveLoader);

        Tap("GoUpdate");
        Assert.Equal(new[] { "https://store.example.com/vellicor" }, Game.Device.OpenedUrls);
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
        // Closing deactivates the popup without destroying it, so it can still be found here.
        Assert.False(Popup!.GameObject.ActiveSelf);
        Game.Step();
        Assert.Null(LiveLoader);
        Assert.True(Logged("[Quillmark.Loader.Start] End"));
    }

    [Fact]
    public void Not_now_continues_without_opening_anything()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        // One step above 1.2.0 in the last part is enough. No store address is set here, so the
        // one already in the configuration has to be usable, or the notice would not appear.
        SetRemote(RemoteConfig.AO_MV, "1.2.1");
        Assert.True(Game.StepUntil(() => UpdateNotifyHelper.IsVisiblePopup, 1200));
        Game.Step();
        Tap("Close");
        Game.Step();
        Assert.Empty(Game.Device.OpenedUrls);
        Assert.Null(LiveLoader);
    }

    [Fact]
    public void A_store_address_that_is_not_https_is_not_opened()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        SetRemote(RemoteConfig.AO_MV, "9.0.0");
        SetRemote(RemoteConfig.USPATH_A, "http://store.example.com/vellicor");
        Assert.True(Game.StepUntil(() => UpdateNotifyHelper.IsVisiblePopup, 1200));
        Game.Step();
        Tap("GoUpdate");
        Assert.Empty(Game.Device.OpenedUrls);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.Contains("only https", StringComparison.Ordinal));
        Game.Step();
        Assert.Null(LiveLoader);
    }

    /// <summary>
    /// The first two rows switch the check off through the minimum version, the next two through
    /// the store address, where "0" counts as none just like an empty text. In the last row 9.0 has
    /// two parts against the build's three, so the comparison is skipped although 9 is higher.
    /// </summary>
    [Theory]
    [InlineData("0", "https://store.example.com/v")]
    [InlineData("", "https://store.example.com/v")]
    [InlineData("9.0.0", "")]
    [InlineData("9.0.0", "0")]
    [InlineData("9.0", "https://store.example.com/v")]
    public void No_notice_without_a_usable_minimum_version_and_store_address(string minVersion, string store)
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        SetRemote(RemoteConfig.AO_MV, minVersion);
        SetRemote(RemoteConfig.USPATH_A, store);
        Assert.True(Game.StepUntil(() => Loader.IsDone, 1200));
        Game.Step(2);
        Assert.False(UpdateNotifyHelper.IsVisiblePopup);
        Assert.Null(LiveLoader);
    }
}

public sealed class ColdStartAdTests : StartupTestBase
{
    public ColdStartAdTests()
    {
        // Empties the tables so that an AOA_ENABLE row left from earlier cannot stand in for the
        // rows where the key must be absent.
        DataBase.ResetForTests();
    }

    /// <summary>
    /// Null leaves the AOA_ENABLE row out altogether, which differs from an empty value. The
    /// leading object with blank values only names the columns and is not read as data.
    /// </summary>
    private static void RemoteSheet(string? aoaEnable)
    {
        string row = aoaEnable is null ? "" : $", {{\"key\": \"AOA_ENABLE\", \"value\": \"{aoaEnable}\"}}";
        DataBase.Parse<RemoteConfig>("[{\"id\": \"\", \"key\": \"\"}, {\"key\": \"IS_ON\", \"value\": \"1\"}" + row + "]");
    }

    /// <summary>
    /// The stage must be above 1 unless the flag is set, so stage 1 with the flag passes and stage
    /// 0 without it fails. Only the exact text "0" blocks the ad: a missing key, an empty value and
    /// "00" let it through, although "00" would be zero if read as a number.
    /// </summary>
    [Theory]
    [InlineData(1, false, "1", false)]
    [InlineData(1, false, null, false)]
    [InlineData(0, false, "1", false)]
    [InlineData(1, true, "1", true)]
    [InlineData(1, true, "0", false)]
    [InlineData(2, false, "1", true)]
    [InlineData(2, false, null, true)]
    [InlineData(2, false, "0", false)]
    [InlineData(2, false, "00", true)]
    [InlineData(5, true, "", true)]
    public void The_cold_start_ad_needs_a_stage_past_one_or_the_user_flag_and_no_zero_switch(int stage, bool flag, string? aoaEnable, bool allowed)
    {
        User.Init();
        User.Stage = stage;
        User.IsOnOpenAppAds = flag;
        RemoteSheet(aoaEnable);
        Assert.Equal(allowed, Loader.IsColdStartAdAllowed());
    }

    [Fact]
    public void The_loader_shows_the_cold_start_ad_once_when_allowed_before_it_goes()
    {
        User.Init();
        // Stage 3 meets the stage rule without the user flag, and it is set before Launch so that
        // the loader finds it.
        User.Stage = 3;
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        SetRemote("AOA_ENABLE", "1");
        Assert.True(Game.StepUntil(() => Loader.IsDone, 1200));
        Game.Step(2);
        Assert.Equal(1, AppOpenShows);
        Assert.True(Logged("[Quillmark.Loader.ShowAppOpenAdIfAvailable] Try show."));
    }
}

public sealed class LastPromoTests : StartupTestBase
{
    public LastPromoTests() : base(version: "1.4.2") { }

    /// <summary>
    /// 1.4.0 ends in zero and sends nothing, while 1.4.x does send, so a last part that is not a
    /// number counts as other than zero here. A developer build sends nothing even for 1.4.2.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", false, false)]
    [InlineData("1.4.2", false, true)]
    [InlineData("1.4.x", false, true)]
    [InlineData("1.4.2", true, false)]
    public void A_release_loader_reports_a_last_part_other_than_zero_when_it_goes(string version, bool developer, bool sent)
    {
        // Replaces the version given to the base constructor. This and the build override must be
        // in place before Launch, because the loader reads them during its life.
        Application.Version = version;
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(developer);
        Launch();
        Assert.True(Game.StepUntil(() => Loader.IsDone, 1200));
        Game.Step(2);
        // The report goes out as the loader is destroyed, so the events are only worth reading
        // once it is gone.
        Assert.Null(LiveLoader);
        Assert.Equal(sent, Events.Contains(("last_promo_fail", "version=" + version)));
        Assert.True(Logged("[Quillmark.Loader.OnDestroy] Begin"));
    }
}
