using System.Globalization;
using Engine;
using Engine.Testing;
using Quillmark.BuildTools;
using Quillmark.Core;
using Sdk;
using Vellicor.Autoplay;
using Vellicor.Flow;

namespace Vellicor.Tests.Play;

/// <summary>
/// The real game, headless, as the executable starts it: the packaged build settings and data, the
/// service stand-ins answering nothing by themselves (the scripted player answers them), the loader
/// scene, then the game scene. One data folder lives across restarts so a test can check the saves.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    // A thirtieth of a second keeps a two-minute match to a few thousand frames.
    public const double FrameTime = 1d / 30d;

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly string _originalRoot = Resources.Root;
    public readonly TestGame Game;
    public readonly ScriptedPlayer Player;
    public readonly List<string> Lines = new();
    public readonly List<string> Screens = new();

    // remote: values as the command line's --rc gives them (KEY=VALUE).
    public PlayedGame(string dataDir, int seed = 7, IEnumerable<string>? remote = null)
    {
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        ResetStatics();
        Game = new TestGame(frameTime: FrameTime, seed: seed, dataDir: dataDir);
        Log.FilterLevel = LogType.Info;
        // Warnings, errors and exceptions are kept (the first exceptions with their stacks).
        int stacks = 0;
        Log.MessageReceived += (text, stack, type) =>
        {
            if (type == LogType.Info) return;
            bool withStack = type == LogType.Exception && stacks++ < 2;
            Lines.Add($"{Time.FrameCount} {type} {text}" + (withStack ? "\n" + stack : string.Empty));
        };
        Resources.Root = ShippedAssets;
        BuildSetting.Reset();
        Application.Platform = RuntimePlatform.Android;
        // Stand-ins with no latency and no answers of their own; a rewarded video pays at once.
        _ = new PlatformServices(Game.World, SimConfig.ForTests().Set("firebase.inline", true).Set("rv.rewardAfter", 0), remote);
        AppServices.Reset();
        App.ResetForNewRun();
        SceneManager.ClearRegistrations();
        GameHosts.Install();
        SceneManager.Register(LoaderScene.SceneIndex, "Loader", LoaderScene.Build);
        SceneManager.Register(GameLifeCycle.SceneIndex, "Game", GameLifeCycle.Build);
        Game.LoadScene(LoaderScene.SceneIndex);
        Player = new ScriptedPlayer(Game.Input) { RewardedWatchSeconds = 0.2 };
        Player.Screen += s => Screens.Add(s);
    }

    // A fresh process: the restart of a real game keeps only what is in the data folder.
    private static void ResetStatics() => StaticState.ResetForTests();

    public static string ShippedAssets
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

    /// <summary>Lets the scripted player play until the condition holds; false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool PlayUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Player.Tick();
            Game.Step();
        }
        return condition();
    }

    public bool InLobby => GameStateManager.State == EGameState.Ready && Lobby.View is { IsShown: true } v && v.IsStartButtonShown;

    /// <summary>What went on, for a failure message.</summary>
    public string Story => $"state {GameStateManager.State} mode {GameModeManager.CurrentMode} last '{Player.LastAction}' screens [{string.Join(" > ", Screens.TakeLast(12))}]\n" + string.Join("\n", Lines.TakeLast(25));

    public void Dispose()
    {
        Game.Dispose();
        AppServices.Reset();
        App.ResetForNewRun();
        ResetStatics();
        BuildSetting.Reset();
        Log.FilterLevel = LogType.Info;
        Resources.Root = _originalRoot;
        CultureInfo.CurrentCulture = _culture;
        SceneManager.ClearRegistrations();
    }
}
