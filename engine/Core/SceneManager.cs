namespace Engine;

/// <summary>Scenes registered by index; loading one replaces every object not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> s_scenes = new();

    public static void Register(int index, string name, Action build) => s_scenes[index] = (name, build);

    public static void ClearRegistrations() => s_scenes.Clear();

    internal static bool TryGetBuilder(int index, out Action? build)
    {
        if (s_scenes.TryGetValue(index, out var entry)) { build = entry.Build; return true; }
        build = null;
        return false;
    }

    public static string? GetSceneName(int index) => s_scenes.TryGetValue(index, out var e) ? e.Name : null;

    /// <summary>The index registered under <paramref name="name"/>, or -1.</summary>
    public static int GetSceneIndex(string? name)
    {
        foreach (var (index, entry) in s_scenes)
            if (entry.Name == name) return index;
        return -1;
    }

    public static int ActiveSceneIndex => World.Current.ActiveSceneIndex;

    /// <summary>Loads at the end of the current frame.</summary>
    public static void LoadScene(int index) => World.Current.RequestSceneLoad(index);

    /// <summary>Loads at the end of the frame in which activation is allowed; yield the operation to wait for it.</summary>
    public static AsyncLoad LoadSceneAsync(int index)
    {
        var op = new AsyncLoad(index);
        World.Current.StartRoutine(op.Run());
        return op;
    }
}

/// <summary>A scene load in progress.</summary>
public sealed class AsyncLoad : YieldInstruction
{
    private readonly int _index;
    internal AsyncLoad(int index) { _index = index; }

    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; private set; }

    /// <summary>0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal System.Collections.IEnumerator Run()
    {
        Progress = 0.9f;
        yield return null;
        while (!AllowSceneActivation) yield return null;
        int index = _index;
        World world = World.Current;
        void OnLoaded(int i)
        {
            if (i != index) return;
            world.SceneLoaded -= OnLoaded;
            IsDone = true;
            Progress = 1f;
        }
        world.SceneLoaded += OnLoaded;
        world.RequestSceneLoad(index);
    }
}
