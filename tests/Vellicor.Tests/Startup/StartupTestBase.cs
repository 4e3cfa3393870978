using System.Globalization;
using Engine;
using Engine.Testing;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Statics;
using Sdk;

namespace Vellicor.Tests.Startup;

/// <summary>
/// A fresh headless game with the first scene registered, the service stand-ins in test mode and the
/// shipped static data. Consent, the ad manager, the app-open ad and analytics events are scripted
/// through <see cref="AppServices"/>; the log is kept with the frame of each line.
/// </summary>
public abstract class StartupTestBase : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly string _originalRoot = Resources.Root;
    protected readonly TestGame Game;
    protected readonly List<(int Frame, LogType Type, string Text)> Lines = new();
    protected readonly List<(string Name, string Params)> Events = new();
    protected PlatformServices S = null!;

    /// <summary>The start-up's consent, analytics and ad calls as this fixture scripts them.</summary>
    protected ScriptedAppServices Services = null!;

    /// <summary>The consent flow's done callback, held while <see cref="ConsentAnswersAtOnce"/> is off.</summary>
    protected Action? ConsentDone;
    protected bool ConsentAnswersAtOnce = true;
    protected bool AppOpenAvailable;
    protected bool InterstitialReady;
    protected bool AdManagerAnswers = true;
    protected int AppOpenShows;

    protected StartupTestBase(bool developer = false, string version = "1.0.0", Action<SimConfig>? configure = null)
    {
        StaticState.ResetForTests();
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        Game = new TestGame();
        Log.FilterLevel = LogType.Info;
        Log.MessageReceived += (text, _, type) => Lines.Add((Time.FrameCount, type, text));
        Resources.Root = ShippedAssets;
        BuildSetting.Reset(new BuildSettingAsset { _dev = developer, _adjust = "t-app-token", _code = "vellicor", _isOnDebugLogAtReleaseMode = true });
        Application.Version = version;
        Application.Platform = RuntimePlatform.Android;
        DataBase.ResetForTests();
        Helper.ResetForTests();
        User.ResetForNewRun();
        UserData.ResetToDefaults();
        AnalyticsSender.ResetForNewRun();
        AdsApp.RoutineHost = null;
        AdsAnalytics.Forward = null;
        AdsApp.UpdateNotice = null;
        App.ResetForNewRun();
        App.IsInitedFirebase = false;

        // The dependency check's answer comes inline: on a worker thread it needs wall-clock time,
        // which a busy machine may not give within the frames a test steps.
        SimConfig config = SimConfig.ForTests().Set("firebase.inline", true);
        configure?.Invoke(config);
        S = new PlatformServices(Game.World, config);

        Services = ScriptedAppServices.Install();
        Services.RunConsent = done =>
        {
            if (ConsentAnswersAtOnce) done();
            else ConsentDone = done;
        };
        Services.InitAnalytics = () => Events.Add(("analytics.init", ""));
        Services.SendCustomEvent = (name, ps) => Events.Add((name, string.Join(",", (ps ?? Array.Empty<KeyValuePair<string, string>>()).Select(p => p.Key + "=" + p.Value))));
        Services.InitAdManager = done => { if (AdManagerAnswers) done?.Invoke(); };
        Services.LoadAppOpenAd = () => Events.Add(("appopen.load", ""));
        Services.IsAppOpenAdAvailable = () => AppOpenAvailable;
        Services.ShowAppOpenAdIfAvailable = () => AppOpenShows++;
        Services.IsInterstitialReady = () => InterstitialReady;
        Services.CreateAdTestUI = () => Events.Add(("adtest.create", ""));

        SceneManager.ClearRegistrations();
        // The loading pictures are the game's, as the game's wiring gives them.
        LoaderScene.LoadingPictures = GameIcons.LoadingPictures;
        SceneManager.Register(LoaderScene.SceneIndex, "Loader", LoaderScene.Build);
        SceneManager.Register(GameLifeCycle.SceneIndex, "Game", GameLifeCycle.Build);
    }

    public virtual void Dispose()
    {
        AppServices.Reset();
        App.ResetForNewRun();
        BuildSetting.Reset();
        DataBase.ResetForTests();
        Helper.ResetForTests();
        Log.FilterLevel = LogType.Info;
        Resources.Root = _originalRoot;
        CultureInfo.CurrentCulture = _culture;
        SceneManager.ClearRegistrations();
        StaticState.ResetForTests();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string ShippedAssets
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "text", "statics", "versions.json"))) return candidate;
            }
            throw new InvalidOperationException("assets/text/statics not found above the test folder");
        }
    }

    /// <summary>Loads the first scene, as the executable does.</summary>
    protected void Launch() => Game.LoadScene(LoaderScene.SceneIndex);

    protected Loader? LiveLoader => EngineObject.FindObjectsOfType<Loader>(true).FirstOrDefault(l => EngineObject.IsAlive(l));

    /// <summary>The frame of the first line containing <paramref name="fragment"/>; -1 when there is none.</summary>
    protected int FrameOf(string fragment)
    {
        foreach (var l in Lines) if (l.Text.Contains(fragment, StringComparison.Ordinal)) return l.Frame;
        return -1;
    }

    protected int IndexOf(string fragment) => Lines.FindIndex(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    protected bool Logged(string fragment) => IndexOf(fragment) >= 0;

    protected void SetRemote(string key, string? value)
    {
        RemoteConfig? row = DataBase.Get<RemoteConfig>(key);
        Assert.NotNull(row);
        row!.value = value ?? string.Empty;
    }
}
