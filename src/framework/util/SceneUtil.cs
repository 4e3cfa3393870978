using Engine;
using Quillmark.Core;

namespace Quillmark.Util;

/// <summary>Loads a scene in place of everything open, objects kept across loads included (the application object aside).</summary>
public static class SceneUtil
{
    public static void LoadSceneCompletely(string name)
    {
        int index = SceneManager.GetSceneIndex(name);
        if (index < 0)
        {
            Log.Error("[SceneUtil.LoadSceneCompletely] no scene named " + name);
            return;
        }
        LoadSceneCompletely(index);
    }

    public static void LoadSceneCompletely(int index)
    {
        CancelDontDestroyObject();
        App.RegistDontDestroy();
        SceneManager.LoadScene(index);
    }

    /// <summary>Returns every object kept across scene loads to the active scene, so the next load drops it.</summary>
    public static void CancelDontDestroyObject()
    {
        World world = World.Current;
        foreach (GameObject root in world.GetRootObjects())
            if (root.IsKeptAcrossLoads) world.MoveToActiveScene(root);
    }
}
