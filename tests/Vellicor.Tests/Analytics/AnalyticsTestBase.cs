using System.Globalization;
using System.Text;
using Engine;
using Engine.Testing;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Core.ABTestHelper;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Statics;
using Sdk;
using Sdk.Analytics;

namespace Vellicor.Tests.Analytics;

/// <summary>
/// A fresh headless game with the service stand-ins recording in memory, analytics not yet started,
/// Firebase ready, the save records at their defaults and a device culture that writes decimal commas
/// (so a number written in the device culture shows up in the expected tables).
/// </summary>
public abstract class AnalyticsTestBase : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    protected readonly TestGame Game = new();
    private PlatformServices? _services;

    protected AnalyticsTestBase()
    {
        StaticState.ResetForTests();
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        BuildSetting.Reset(new BuildSettingAsset());
        UserData.ResetToDefaults();
        User.ResetForNewRun();
        User.Init();
        AnalyticsSender.ResetForNewRun();
        AdjustEventSettings.SetInstance(null);
        DataBase.ResetForTests();
        MainThreadQueue.ResetForTests();
        App.IsInitedFirebase = true;
        Application.Version = "1.0.0";
        CreateServices();
    }

    /// <summary>The stand-ins with the test settings; <see cref="CreateServices"/> replaces them.</summary>
    protected PlatformServices S => _services!;

    protected PlatformServices CreateServices(Action<SimConfig>? configure = null)
    {
        SimConfig config = SimConfig.ForTests().Set("firebase.inline", true);
        configure?.Invoke(config);
        _services = new PlatformServices(Game.World, config);
        return _services;
    }

    protected void StartAdjust() => S.Adjust.Start(new AdjustConfig("test-app-token", AdjustEnvironment.Sandbox));

    /// <summary>Brings the services up as the start-up does (Adjust, ByteBrew, Firebase ready), starts analytics, then forgets what that sent.</summary>
    protected void StartAnalytics()
    {
        StartAdjust();
        ByteBrewABTestHelper.Init();
        S.Firebase.CheckAndFixDependenciesAsync();
        Assert.True(Game.StepUntil(() => S.ByteBrew.IsByteBrewInitialized() && S.Firebase.IsReady, 30));
        AnalyticsSender.Init();
        S.Recorder.Clear();
    }

    /// <summary>The recorded calls as compact lines: "Service.Op Name key=value ... [note]".</summary>
    protected string[] Lines(Func<SimRecord, bool>? filter = null) =>
        S.Recorder.All.Where(r => filter is null || filter(r)).Select(Format).ToArray();

    /// <summary>The event calls only: what reaches a dashboard, without timer and remote-value reads.</summary>
    protected string[] Events() => Lines(IsEvent);

    protected static bool IsEvent(SimRecord r) => r.Op is "LogEvent" or "NewAdEvent" or "NewDesignEvent" or "NewProgressionEvent"
        or "NewResourceEvent" or "TrackEvent" or "TrackAdRevenue" or "NewCustomEvent" or "TrackAdEvent" or "SetCustomDimension01";

    protected static string Format(SimRecord r)
    {
        var sb = new StringBuilder();
        sb.Append(r.Service).Append('.').Append(r.Op);
        if (r.Name.Length > 0) sb.Append(' ').Append(r.Name);
        foreach (SimParam p in r.Params) sb.Append(' ').Append(p.Key).Append('=').Append(p.Value);
        if (r.Note.Length > 0) sb.Append(" [").Append(r.Note).Append(']');
        return sb.ToString();
    }

    /// <summary>Compares line tables and shows both in full when they differ.</summary>
    protected static void AssertLines(IEnumerable<string> expected, IEnumerable<string> actual)
    {
        string e = string.Join("\n", expected);
        string a = string.Join("\n", actual);
        Assert.True(e == a, $"expected:\n{e}\n\nactual:\n{a}");
    }

    public virtual void Dispose()
    {
        App.IsInitedFirebase = false;
        AnalyticsSender.ResetForNewRun();
        AdjustEventSettings.SetInstance(null);
        WallClock.Reset();
        DataBase.ResetForTests();
        BuildSetting.Reset();
        CultureInfo.CurrentCulture = _culture;
        StaticState.ResetForTests();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
