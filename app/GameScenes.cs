using Engine;
using Quillmark.BuildTools;
using Quillmark.Core;
using Vellicor.Flow;

namespace Vellicor.Desktop;

/// <summary>The game's own scenes: 0 the loader with the application object, 1 the game scene.</summary>
public static class GameScenes
{
    public static void Register(DesktopOptions options)
    {
        BuildSetting.OverrideDeveloperBuild(options.Dev ? true : null);
        GameHosts.Install();
        SceneManager.Register(LoaderScene.SceneIndex, "Loader", LoaderScene.Build);
        SceneManager.Register(GameLifeCycle.SceneIndex, "Game", GameLifeCycle.Build);
    }
}
