/*
 * Covers the start-up of AnalyticsSender, its settings and user properties, and the handlers each
 * event family registers. Most start-up tests call Init directly, because StartAnalytics would
 * clear the very calls they check. A new launch is imitated with ResetForNewRun, which leaves
 * Prefs alone, so the first-run version and the sent marks carry over. Reading a family property
 * is not passive: it runs the start-up if needed and retries a first-open event that is still
 * waiting for Adjust.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Core.AnalyticsV2.Delegator;
using Quillmark.Core.AnalyticsV2.Handlers;
using static Quillmark.Core.AnalyticsV2.AdjustEventSettings;

namespace Vellicor.Tests.Analytics;

/// <summary>
/// Follows the sender from first launch to update, including a late Adjust start and missing
/// assets.
/// </summary>
public sealed class SenderStartUpTests : AnalyticsTestBase
{
    /// <summary>
    /// The "or" belongs to the pattern, so the test on Op applies to both services. It leaves out
    /// the Adjust start call, which the test makes itself.
    /// </summary>
    private string[] StartUpLines() => Lines(r => r.Service is "GameAnalytics" or "Adjust" && r.Op != "Start");

    [Fact]
    public void First_run_starts_GameAnalytics_sends_first_open_once_and_tags_the_install()
    {
        // Adjust is started first so that Init can send the first-open event at once; the opposite
        // order is tested separately below.
        StartAdjust();
        AnalyticsSender.Init();
        AssertLines(new[]
        {
            "GameAnalytics.Initialize useAppBuildNumber=true",
            "GameAnalytics.SubscribeMaxImpressions",
            "Adjust.TrackEvent vfo0pn",
            "GameAnalytics.SetCustomDimension01 NEW",
        }, StartUpLines());
        // The version of the first run. An install is NEW while the running version equals it:
        // 1.0.0 against 1.0.0 is NEW, 1.1.0 against 1.0.0 is OLD.
        Assert.Equal("1.0.0", Prefs.GetString("C_V"));
        Assert.True(AnalyticsSender.IsInited);

        // The next launch on the same version: still new, and the first-open event is not sent again.
        AnalyticsSender.ResetForNewRun();
        S.Recorder.Clear();
        AnalyticsSender.Init();
        Assert.DoesNotContain(StartUpLines(), l => l.StartsWith("Adjust.TrackEvent"));
        Assert.Contains("GameAnalytics.SetCustomDimension01 NEW", StartUpLines());

        // After an update the install is old on every later run, and the first-run version stays stored.
        Application.Version = "1.1.0";
        // Two runs are needed: if the first one overwrote the stored version with 1.1.0, the
        // second would be tagged NEW.
        for (int run = 0; run < 2; run++)
        {
            AnalyticsSender.ResetForNewRun();
            S.Recorder.Clear();
            AnalyticsSender.Init();
            Assert.Contains("GameAnalytics.SetCustomDimension01 OLD", StartUpLines());
        }
        Assert.Equal("1.0.0", Prefs.GetString("C_V"));
    }

    [Fact]
    public void First_open_waits_for_Adjust_to_start_and_is_marked_sent_only_then()
    {
        AnalyticsSender.Init();
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Adjust."));
        // The mark must not be set yet, or the event would be taken as sent and never go out.
        Assert.False(AnalyticsSender.IsSendedEvent("vfo0pn"));

        // The value is discarded because only the side effect of the getter matters. Adjust is
        // still stopped, so this retry sends nothing.
        _ = AnalyticsSender.CustomEvent;
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Adjust.TrackEvent"));

        StartAdjust();
        // The first getter after the start sends the waiting event; the second shows that it is
        // not repeated.
        _ = AnalyticsSender.CustomEvent;
        _ = AnalyticsSender.StageEvent;
        Assert.Single(Lines(), l => l == "Adjust.TrackEvent vfo0pn");
        Assert.True(AnalyticsSender.IsSendedEvent("vfo0pn"));
    }

    /// <summary>
    /// In the first case the App row exists but its token is empty. In the second only a Shop row
    /// exists, and its token "x" must not be used in its place.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "x")]
    public void A_missing_or_empty_first_open_token_sends_and_stores_nothing(bool hasRow, string otherStyleToken)
    {
        var rows = new List<FirstOpenEventInfo?> { new() { FirstOpenStyleEnum = EFirstOpenStyle.Shop, EventToken = otherStyleToken } };
        if (hasRow) rows.Add(new FirstOpenEventInfo { FirstOpenStyleEnum = EFirstOpenStyle.App, EventToken = "" });
        // Must come before Init, which looks up the first-open token while starting.
        SetInstance(Create(rows, Array.Empty<SpecificValueEventInfo>()));
        StartAdjust();
        AnalyticsSender.Init();
        Assert.DoesNotContain(Lines(), l => l.StartsWith("Adjust.TrackEvent"));
        Assert.False(Prefs.HasKey(""));
        Assert.False(Prefs.HasKey("x"));
    }

    [Fact]
    public void A_family_getter_used_before_the_start_up_step_runs_the_start_up_once()
    {
        // The getter starts analytics on its own, so the later Init call and the second getter
        // must find it already started.
        _ = AnalyticsSender.AdsInterstitialEvent;
        AnalyticsSender.Init();
        _ = AnalyticsSender.StageEvent;
        Assert.Single(Lines(), l => l.StartsWith("GameAnalytics.Initialize"));
    }

    [Fact]
    public void Settings_lines_and_the_missing_asset()
    {
        using (var log = Log.Capture())
        {
            AnalyticsSender.Init();
            Assert.True(log.Contains("[AnalyticsV2.Sender.LoadSettings]</color> 셋팅 파일 로드에 성공했습니다."));
        }
        Assert.NotNull(AnalyticsSender.Settings);

        string root = Resources.Root;
        // An existing but empty folder, so the assets are missing while the resource root itself
        // is valid.
        string empty = Path.Combine(Game.DataDir, "no-assets");
        Directory.CreateDirectory(empty);
        try
        {
            Resources.Root = empty;
            // The settings loaded above are still held, so both the sender and the Adjust settings
            // are cleared to force a new load from the empty folder.
            AnalyticsSender.ResetForNewRun();
            SetInstance(null);
            using var log = Log.Capture();
            AnalyticsSender.Init();
            Assert.True(log.Contains("[AnalyticsV2.Sender.LoadSettings] 셋팅 파일을 로드하지 못했습니다."));
            Assert.True(log.Contains("[AnalyticsV2.AdjustEventSettings] the settings asset Quillmark/AdjustEventSettings is missing"));
            Assert.Null(AnalyticsSender.Settings);
            // Without its settings the stage funnel stays off; the others name stages with the defaults.
            Assert.Equal(new[] { "StageEventHandler_GameAnalytics", "StageEventHandler_Firebase", "StageEventHandler_Adjust", "StageEventHandler_ByteBrew" },
                AnalyticsSender.StageEvent.Handlers.Select(h => h.GetType().Name));
            S.Recorder.Clear();
            AnalyticsSender.StageEvent.StartStage(2);
            Assert.Contains("GameAnalytics.NewProgressionEvent stage_2 status=Start", Lines());
            Assert.DoesNotContain(Lines(), l => l.StartsWith("Adjust."));
        }
        finally
        {
            // The root is static, and later tests need the real assets.
            Resources.Root = root;
        }
    }

    [Fact]
    public void The_debug_logger_writes_only_in_developer_or_release_debug_builds()
    {
        using var log = Log.Capture();
        // Logged before the override, so this text must be absent at the end while the second one
        // is present.
        DebugLogger.Log("Cls", "Fn", "quiet");
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        DebugLogger.Log("Cls", "Fn", "loud");
        Assert.False(log.Contains("quiet"));
        Assert.True(log.Contains("[Quillmark.AnalyticsV2.Cls.Fn] loud"));
    }

    [Fact]
    public void User_properties_go_after_the_event_parameters_and_event_parameters_win_in_ByteBrew()
    {
        StartAnalytics();
        // Properties are kept by type as well as by name: Tier holds the text gold and the number
        // 1.5 at the same time.
        AnalyticsSender.AddUserProperty("Stage", 7L);
        AnalyticsSender.AddUserProperty("Tier", "gold");
        AnalyticsSender.AddUserProperty("Tier", 1.5);
        AnalyticsSender.AddUserProperty("Gone", "x");
        // The value given here need not match the stored one, as "x" is removed with "ignored".
        // Removing a name that was never added does nothing.
        AnalyticsSender.RemoveUserProperty("Gone", "ignored");
        AnalyticsSender.RemoveUserProperty("Absent", 0L);
        AnalyticsSender.CustomEvent.Send("Evt", null, new List<CustomEventLongParam> { new("Stage", 3) }, null);
        // Firebase gets the event's own parameters, then the text, whole-number and decimal
        // properties, with duplicates kept. ByteBrew holds one value per name: the event's Stage=3
        // replaces 7, and Tier keeps gold over 1.5.
        AssertLines(new[]
        {
            "Firebase.LogEvent Evt Stage=3 Tier=gold Stage=7 Tier=1.5",
            "ByteBrew.NewCustomEvent Evt Tier=gold Stage=3",
        }, Events());
    }
}

/// <summary>
/// Checks which handlers each family registers and how a delegator behaves when released or when
/// one of its handlers throws.
/// </summary>
public sealed class RegistrationTests : AnalyticsTestBase
{
    /// <summary>
    /// The order is part of the expectation because handlers are called in it, and the event tables
    /// of other tests rely on that. The stage row includes the funnel handler because the packaged
    /// settings switch the automatic stage funnel on.
    /// </summary>
    public static TheoryData<string, string[]> Families => new()
    {
        { "stage", new[] { "StageEventHandler_GameAnalytics", "StageEventHandler_Firebase", "StageEventHandler_Adjust", "StageEventHandler_Funnel", "StageEventHandler_ByteBrew" } },
        { "openAd", new[] { "OpenAdEventHandler_Firebase", "OpenAdEventHandler_ByteBrew" } },
        { "interstitial", new[] { "InterstitialEventHandler_GameAnalytics", "InterstitialEventHandler_Firebase", "InterstitialEventHandler_Adjust", "InterstitialEventHandler_ByteBrew" } },
        { "rewarded", new[] { "RewardedEventHandler_GameAnalytics", "RewardedEventHandler_Firebase", "RewardedEventHandler_Adjust", "RewardedEventHandler_ByteBrew" } },
        { "banner", new[] { "BannerEventHandler_GameAnalytics", "BannerEventHandler_Firebase", "BannerEventHandler_Adjust", "BannerEventHandler_ByteBrew" } },
        { "native", new[] { "NativeAdEventHandler_GameAnalytics", "NativeAdEventHandler_Firebase" } },
        { "resource", new[] { "ResourceEventHandler_GameAnalytics", "ResourceEventHandler_Firebase", "ResourceEventHandler_ByteBrew" } },
        { "funnel", new[] { "FunnelEventHandler_GameAnalytics", "FunnelEventHandler_ByteBrew" } },
        { "custom", new[] { "CustomEventHandler_Firebase", "CustomEventHandler_ByteBrew" } },
        { "design", new[] { "DesignEventHandler_GameAnalytics", "DesignEventHandler_ByteBrew" } },
        { "notification", new[] { "MobileNotificationEventHandler_Firebase" } },
    };

    /// <summary>
    /// The cast in the first arm gives the switch a common element type, since each family has its
    /// own handler type. A name without an arm of its own reads the notification handlers, so a
    /// mistyped family is compared with those.
    /// </summary>
    private static IEnumerable<string> Names(string family) => (family switch
    {
        "stage" => AnalyticsSender.StageEvent.Handlers.Cast<object>(),
        "openAd" => AnalyticsSender.AdsAppOpen.Handlers,
        "interstitial" => AnalyticsSender.AdsInterstitialEvent.Handlers,
        "rewarded" => AnalyticsSender.AdsRewardedVideoEvent.Handlers,
        "banner" => AnalyticsSender.AdsBannerEvent.Handlers,
        "native" => AnalyticsSender.NativeAdEvent.Handlers,
        "resource" => AnalyticsSender.ResourceEvent.Handlers,
        "funnel" => AnalyticsSender.FunnelEvent.Handlers,
        "custom" => AnalyticsSender.CustomEvent.Handlers,
        "design" => AnalyticsSender.DesignEvent.Handlers,
        _ => AnalyticsSender.MobileNotificationEvent.Handlers,
    }).Select(h => h.GetType().Name);

    [Theory]
    [MemberData(nameof(Families))]
    public void Each_family_registers_its_handlers_in_call_order(string family, string[] expected) =>
        Assert.Equal(expected, Names(family));

    [Fact]
    public void Without_the_auto_funnel_the_stage_family_has_four_handlers_and_a_second_init_adds_none()
    {
        // The settings are passed in with settingsGiven, so they are used in place of the packaged
        // asset, which has the funnel on.
        AnalyticsSender.ResetForNewRun(AnalyticsV2Settings.Create(useStageAutoFunnel: false), settingsGiven: true);
        StageEventDelegator stage = AnalyticsSender.StageEvent;
        // The getter has already initialised the delegator; a second call that registered again
        // would raise the count above four.
        stage.Init();
        Assert.Equal(4, stage.Handlers.Count);
        Assert.DoesNotContain(stage.Handlers, h => h is StageEventHandler_Funnel);
    }

    [Fact]
    public void A_released_delegator_ignores_sends()
    {
        StartAnalytics();
        CustomEventDelegator custom = AnalyticsSender.CustomEvent;
        // After a release, a caller still holding the delegator can go on sending; the calls do
        // nothing and do not throw.
        custom.Release();
        custom.Send("ignored");
        Assert.Empty(Events());
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_event_from_the_later_ones()
    {
        StartAnalytics();
        User.ResetForNewRun(); // the Adjust handler's user record is gone: its counting throws
        using var log = Log.Capture();
        // Adjust's handler comes before ByteBrew's in this family, so the ByteBrew line proves
        // that the exception was caught and logged for one handler and the loop went on.
        AnalyticsSender.AdsInterstitialEvent.Show("levelend");
        Assert.True(log.Contains("InterstitialEventHandler_Adjust failed"));
        Assert.Contains("ByteBrew.NewCustomEvent ad_is action=Show placement=levelend", Events());
    }
}
