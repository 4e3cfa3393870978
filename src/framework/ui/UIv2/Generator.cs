/*
 * Gathers a lazily loaded settings asset, a static slot for one mounted screen, and path lookups
 * that log what they cannot find. The settings and the slot are static state that lasts until
 * their ResetForTests methods clear it. The lookup overloads for components and game objects check
 * their argument, then hand its transform to the Transform overload, which goes through FindChild.
 * Failures are reported by a log entry and a null or false result.
 */
using Engine;

namespace Quillmark.UIv2;

/// <summary>One row of the binding generator's token table.</summary>
[Serializable]
public sealed class TokenData
{
    public string Key = string.Empty;
    public string ClassName = string.Empty;
    public string Namespace = string.Empty;
}

/// <summary>The binding generator's settings asset "UIv2/UIGeneratorSettings"; only the generator reads it.</summary>
public sealed class UIGeneratorSettings
{
    public const string RESOURCE_PATH = "UIv2/UIGeneratorSettings";

    private static UIGeneratorSettings? _instance;

    public List<TokenData> TokenDataList = new();
    public List<string> IgnoreTokenList = new();

    /// <summary>The asset, loaded on first read and kept; a missing asset logs and is tried again on the next read.</summary>
    public static UIGeneratorSettings? Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            _instance = Resources.Load<UIGeneratorSettings>(RESOURCE_PATH);
            // A failed load leaves the field null, so every later read loads and logs again;
            // callers must handle null.
            if (_instance is null) Log.Error("[UIv2.UIGeneratorSettings.Instance] 셋팅 파일을 로드하지 못했습니다. path: " + RESOURCE_PATH);
            return _instance;
        }
    }

    internal static void ResetForTests() => _instance = null;
}

/// <summary>Holds the screen the generator is working on.</summary>
public static class AssignHelper
{
    private static IClickEventable? _mountedScript;

    public static IClickEventable? MountedScript => _mountedScript;

    internal static void ResetForTests() => _mountedScript = null;

    /// <summary>
    /// A second mount replaces the first without an unmount. A null script is refused and leaves
    /// the current one mounted.
    /// </summary>
    public static bool MountUI(IClickEventable? script)
    {
        if (script is null)
        {
            Log.Error("[Quillmark.UIv2.AssignHelper.MountUI] script 파라메터가 null 입니다.");
            return false;
        }
        _mountedScript = script;
        return true;
    }

    public static void UnmountUI(IClickEventable? script)
    {
        // Only the screen that is mounted can clear the slot. If A is mounted, then B, a late
        // unmount of A leaves B in place.
        if (script is not null && ReferenceEquals(_mountedScript, script)) _mountedScript = null;
    }
}

/// <summary>Finds nodes and their components below a transform by path ("a/b/c").</summary>
public static class UIComponentUtil
{
    public static Transform? FindChild(Transform? self, string path)
    {
        if (!EngineObject.IsAlive(self))
        {
            Log.Error("[UIv2.UIComponentUtil.FindChild] self 파라메터가 null 입니다.");
            return null;
        }
        return self!.Find(path);
    }

    public static T? FindComponent<T>(Component? self, string path) where T : Component
    {
        if (!EngineObject.IsAlive(self))
        {
            NotFound<T>(path);
            return null;
        }
        // The argument is typed Transform, so this picks the Transform overload and does not call
        // itself.
        return FindComponent<T>(self!.Transform, path);
    }

    public static T? FindComponent<T>(GameObject? self, string path) where T : Component
    {
        if (!EngineObject.IsAlive(self))
        {
            NotFound<T>(path);
            return null;
        }
        return FindComponent<T>(self!.Transform, path);
    }

    public static T? FindComponent<T>(Transform? self, string path) where T : Component
    {
        Transform? node = FindChild(self, path);
        // A dead or null self is logged twice on this route, by FindChild and again here; a path
        // that matches nothing is logged only here.
        if (node is null)
        {
            NotFound<T>(path);
            return null;
        }
        // A node that exists but lacks the component adds no log entry here; the caller just gets
        // what GetComponent returns.
        return node.GameObject.GetComponent<T>();
    }

    private static void NotFound<T>(string path) =>
        Log.Error("[UIv2.UIComponentUtil.FindComponent<" + typeof(T).Name + ">] 오브젝트를 찾지 못했습니다. path: " + path);
}
