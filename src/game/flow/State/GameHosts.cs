using System.Collections;
using Engine;
using Quillmark.Core;
using Vellicor.InterstitialAds;

namespace Vellicor.Flow;

/// <summary>
/// Points the game's shared routine hosts and start-up gates at the application object. The game
/// reaches into the framework, never the other way round, so the game wires these itself.
/// </summary>
public static class GameHosts
{
    public static void Install()
    {
        VellicorInfo.Apply();
        CommonExtension.SharedHost = HostOnApp;
        LobbyInterstitalManager.RoutineHost = HostOnApp;
        LoaderScene.LoadingPictures = GameIcons.LoadingPictures;
        // The game's overlay screens are built in code: make their templates loadable by path.
        Vellicor.UI.OverlayTemplates.Register();
        Vellicor.UI.ResultScreenTemplates.Register();
        Vellicor.UI.LobbyScreenTemplates.Register();
        Vellicor.UI.FlowTemplates.Register();
        Vellicor.TimeAttack.TimeAttackTemplates.Register();
        Vellicor.Infinite.InfiniteTemplates.Register();
        // The snakes' templates (player, enemy, segments, radar) for the match controllers.
        SnakeTemplates.Register();
        Vellicor.Team.TeamTemplates.Register();
    }

    // Until the application object wakes, routines fall back to the world, which also lives for the process.
    private static Coroutine HostOnApp(IEnumerator routine) =>
        App.HasHost ? App.Coroutine(routine) : World.Current.StartRoutine(routine);
}
