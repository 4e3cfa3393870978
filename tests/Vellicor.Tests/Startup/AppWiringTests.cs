/*
 * Launches the app under developer and release build settings and checks what the start-up has
 * connected after one frame. Each constructor replaces the build settings before its tests call
 * Launch. The tests then read static hooks, recorded crash-log calls and captured log lines.
 */
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Tests.Startup;

public sealed class DeveloperWiringTests : StartupTestBase
{
    public DeveloperWiringTests() : base(developer: true)
    {
        Storage.WriteText(BuildSetting.SECRETS_FILE, "{\"VELLICOR_RTDB_URL\": \"https://rtdb.example.com\"}");
        BuildSetting.Reset(new BuildSettingAsset { _dev = true, _adjust = "t-app-token", _code = "vellicor" });
    }

    public override void Dispose()
    {
        // The launch fills in this static address, which would otherwise outlive the test.
        DataBase.ServerUrl = string.Empty;
        base.Dispose();
    }

    [Fact]
    public void Waking_points_the_shared_hosts_at_the_application_object()
    {
        Launch();
        Game.Step();
        Assert.NotNull(SlackLogger.RoutineHost);
        Assert.NotNull(AdsApp.RoutineHost);
        Assert.Equal(AdsAnalyticsBridge.Forward, AdsAnalytics.Forward);
        Assert.Equal("https://rtdb.example.com/statics/vellicor", DataBase.ServerUrl);

        // Routines started through the hosts live on the application object, across scene loads.
        int ticks = 0;
        // Counts one tick per frame. The scene load comes right after the start, so three ticks
        // need a host that outlives it.
        System.Collections.IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        Vellicor.CommonExtension.SharedHost(Tick());
        Game.LoadScene(1);
        Game.Step(3);
        Assert.True(ticks >= 3);

        var answers = new List<UpdateNoticeAnswer>();
        AdsApp.ShowUpdateNotice(answers.Add);
        Assert.True(UpdateNotifyHelper.IsVisiblePopup);
        // Closing the popup without choosing a button must still answer the callback, and it
        // counts as NotNow.
        UpdateNotifyHelper.HidePopup();
        Assert.Equal(new[] { UpdateNoticeAnswer.NotNow }, answers);

        App.Language = ELanguage.Korean;
        Assert.Equal(ELanguage.Korean, Quillmark.Statics.ExtensionMethod.LanguageSource());
    }

    [Fact]
    public void Errors_go_to_the_crash_log_with_their_stack_and_info_lines_do_not()
    {
        Launch();
        Game.Step();
        Log.Info("just a note");
        Log.Error("something broke");
        var crash = S.Recorder.Find("Firebase", "Crashlytics.Log").Select(r => r.Param("message") ?? "").ToList();
        // The length check proves that something follows the message; StartsWith alone would also
        // accept the bare text.
        Assert.Single(crash, m => m.StartsWith("something broke", StringComparison.Ordinal) && m.Length > "something broke".Length);
        Assert.DoesNotContain(crash, m => m.Contains("just a note", StringComparison.Ordinal));
        Assert.Equal(LogType.Info, Log.FilterLevel);
    }
}

public sealed class ReleaseLogFilterTests : StartupTestBase
{
    public ReleaseLogFilterTests()
    {
        // Leaves _dev unset, unlike the developer settings above, and the log filter is then
        // expected at Error, not Info.
        BuildSetting.Reset(new BuildSettingAsset { _adjust = "t-app-token" });
    }

    [Fact]
    public void A_release_build_keeps_only_errors_in_the_log()
    {
        Launch();
        Game.Step();
        Assert.Equal(LogType.Error, Log.FilterLevel);
        Log.Info("a release note");
        Log.Error("a release error");
        Assert.DoesNotContain(Lines, l => l.Text == "a release note");
        Assert.Contains(Lines, l => l.Text == "a release error");
    }
}
