using System.Globalization;
using Engine;

namespace Quillmark.Util;

/// <summary>
/// Clones templates in one place: clone under a parent, reset the local placement, hand back the
/// component the caller asked for. Omitted placement means position 0, scale 1 and no rotation.
/// </summary>
public static class ObjectUtil
{
    /// <summary>Clones a scene-object template; null (with an error line) when there is nothing to clone.</summary>
    public static GameObject? Instantiate(GameObject? template, Transform? parent,
        Vector3? localPosition = null, Vector3? localScale = null, Quaternion? localRotation = null)
    {
        if (!EngineObject.IsAlive(template))
        {
            Log.Error("[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.");
            return null;
        }
        GameObject? clone;
        Transform? under = EngineObject.IsAlive(parent) ? parent : null;
        try
        {
            // Cloned straight under the parent, so the clone wakes up already in place (a view
            // looking up its canvas in Awake finds it) and under an inactive parent stays asleep.
            clone = EngineObject.Instantiate(template!, under, false);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            clone = null;
        }
        if (!EngineObject.IsAlive(clone))
        {
            Log.Error("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다.");
            return null;
        }
        Transform t = clone!.Transform;
        t.LocalPosition = localPosition ?? Vector3.Zero;
        t.LocalScale = localScale ?? Vector3.One;
        t.LocalRotation = localRotation ?? Quaternion.Identity;
        return clone;
    }

    /// <summary>Clones a scene-object template and returns the component <typeparamref name="T"/> on the clone's root.</summary>
    public static T? Instantiate<T>(GameObject? template, Transform? parent,
        Vector3? localPosition = null, Vector3? localScale = null, Quaternion? localRotation = null) where T : Component
    {
        GameObject? clone = Instantiate(template, parent, localPosition, localScale, localRotation);
        if (clone is null)
        {
            Log.Error(string.Format("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: {0}", typeof(T).FullName));
            return null;
        }
        T? component = clone.GetComponent<T>();
        if (component is null)
        {
            Log.Error(string.Format("[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: {0}", typeof(T).FullName));
            // Nobody holds the clone: leaving it would put a stray, unmanaged object in the scene.
            EngineObject.Destroy(clone);
            return null;
        }
        return component;
    }

    /// <summary>Clones the scene object of a component template; the pools' generators use this.</summary>
    public static T? Instantiate<T>(T? template, Transform? parent,
        Vector3? localPosition = null, Vector3? localScale = null, Quaternion? localRotation = null) where T : Component
    {
        GameObject? source = EngineObject.IsAlive(template) && template!.HasGameObject ? template.GameObject : null;
        return Instantiate<T>(source, parent, localPosition, localScale, localRotation);
    }

    /// <summary>
    /// Loads the template at a resource path and clones it. A missing template gives null without a
    /// line: every caller reports the failure in its own words.
    /// </summary>
    public static T? LoadAndInstantiate<T>(string path, Transform? parent,
        Vector3? localPosition = null, Vector3? localScale = null, Quaternion? localRotation = null) where T : Component
    {
        if (!ResourcePath.IsInsideRoot(path))
        {
            if (!string.IsNullOrEmpty(path)) Log.Error("[ObjectUtil.LoadAndInstantiate] 리소스 루트 밖의 경로는 읽지 않습니다. path: " + path);
            return null;
        }
        GameObject? template = Resources.Load<GameObject>(path);
        if (template is null) return null;
        return Instantiate<T>(template, parent, localPosition, localScale, localRotation);
    }

    /// <summary>Clones the <see cref="PrefabLoader"/> template of type <typeparamref name="T"/> under a key.</summary>
    public static T? LoadAndInstantiate<T>(int key, Transform? parent,
        Vector3? localPosition = null, Vector3? localScale = null, Quaternion? localRotation = null) where T : Component
    {
        T? template = PrefabLoader.Instance.GetPrefab<T>(key);
        if (template is null) return null;
        return Instantiate(template, parent, localPosition, localScale, localRotation);
    }

    public static void SafeDestroy<T>(T? t) where T : Component
    {
        if (EngineObject.IsAlive(t) && t!.HasGameObject && EngineObject.IsAlive(t.GameObject)) EngineObject.Destroy(t.GameObject);
    }

    /// <summary>Sets the layer of an object and of all its descendants, each object before its children.</summary>
    public static void ChangeLayerWithAllChilds(GameObject? go, int layer)
    {
        if (!EngineObject.IsAlive(go)) return;
        go!.Layer = layer;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) ChangeLayerWithAllChilds(t.GetChild(i).GameObject, layer);
    }
}

/// <summary>Finds component templates by type and integer key, through a path format per type.</summary>
public sealed class PrefabLoader
{
    private static PrefabLoader? _instance;
    private readonly Dictionary<Type, Dictionary<int, Component>> _resourceSetSet = new();
    private readonly Dictionary<Type, string> _resourcePathSet = new();

    public static PrefabLoader Instance => _instance ??= new PrefabLoader();

    internal static void ResetForTests() => _instance = null;

    private PrefabLoader() { }

    public void AddResourcePathes(Type[]? types, string[]? pathFormats)
    {
        if (types is null || pathFormats is null || types.Length == 0 || types.Length != pathFormats.Length)
        {
            Log.Error("[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.");
            return;
        }
        for (int i = 0; i < types.Length; i++) _resourcePathSet[types[i]] = pathFormats[i];
    }

    public T? GetPrefab<T>(int id) where T : Component
    {
        if (!_resourceSetSet.TryGetValue(typeof(T), out Dictionary<int, Component>? byKey))
        {
            byKey = new Dictionary<int, Component>();
            _resourceSetSet[typeof(T)] = byKey;
        }
        if (byKey.TryGetValue(id, out Component? loaded) && EngineObject.IsAlive(loaded)) return (T)loaded;
        if (!_resourcePathSet.TryGetValue(typeof(T), out string? format))
        {
            Log.Error("[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: " + typeof(T).Name);
            return null;
        }
        string path = FormatPath(format, id);
        T? template = ResourcePath.IsInsideRoot(path) ? Resources.Load<T>(path) : null;
        if (template is null)
        {
            Log.Error("[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: " + typeof(T).Name + ",  path: " + path);
            return null;
        }
        byKey[id] = template;
        return template;
    }

    public void ClearAllPrefabs<T>() where T : Component
    {
        if (_resourceSetSet.TryGetValue(typeof(T), out Dictionary<int, Component>? byKey)) byKey.Clear();
    }

    private static string FormatPath(string format, int id)
    {
        // A broken format must not throw out of a lookup; it simply names no resource.
        try { return string.Format(CultureInfo.InvariantCulture, format, id); }
        catch (FormatException) { return format; }
    }
}
