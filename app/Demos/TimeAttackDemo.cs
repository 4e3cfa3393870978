using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Flow;
using Vellicor.Skin;

namespace Vellicor.Desktop;

/// <summary>A time-attack match straight away, without the lobby: the start countdown, then play with the joystick or arrow keys.</summary>
public sealed class TimeAttackDemo : IDemo
{
    public string Name => "timeattack";
    public string Description => "a time-attack match without the lobby (the countdown, bots, feed, items, the clock and the boss fight)";

    public void Build(DesktopContext context)
    {
        TimeAttackDemoScene.Prepare();
        new GameObject("TimeAttackDemo").AddComponent<TimeAttackDemoStarter>();
    }
}

internal static class TimeAttackDemoScene
{
    public static void Prepare()
    {
        if (!DataBase.Initialized)
        {
            Helper.Init(new Parser());
            Helper.Load(ok => { if (ok) DataBase.SetInitialized(); });
        }
        if (!User.IsInitialize) User.Init();
        UserData.Load();
        SkinManager.Init();
        CameraManager.RegisterTemplate();
        GameHosts.Install();
        Quillmark.Core.Loader.SetLoaded();
        new GameObject("MatchDriver").AddComponent<TimeAttackDemoDriver>();
    }
}

/// <summary>The life-cycle driver's per-frame step, for a scene without the game's own driver.</summary>
internal sealed class TimeAttackDemoDriver : Behaviour
{
    protected override void Update() => GameStateManager.UpdateGame();
}

internal sealed class TimeAttackDemoStarter : Behaviour
{
    protected override void Start()
    {
        GameStateManager.ReadyGame(EGameMode.TimeAttack, false);
        GameStateManager.StartGame(EGameMode.TimeAttack, false);
    }
}
