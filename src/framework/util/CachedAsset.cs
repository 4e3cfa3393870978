using Engine;

namespace Quillmark.Util;

/// <summary>A per-owner cache of assets by path, optionally below a folder (<see cref="PathBase"/>).</summary>
public sealed class CachedAsset<T> where T : class
{
    /// <summary>Scene objects and components are shared templates; only other assets may be dropped from memory.</summary>
    private static readonly bool isUnloadable = !(typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(GameObject));

    private readonly Dictionary<string, T> assets = new(StringComparer.Ordinal);

    public CachedAsset() : this(string.Empty) { }

    public CachedAsset(string? pathBase) { PathBase = pathBase ?? string.Empty; }

    public string PathBase { get; }

    public static bool IsUnloadable => isUnloadable;

    public bool IsCached(string? path) => path is not null && assets.ContainsKey(path);

    public T? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Get : " + path + "가 Empty 입니다.");
            return null;
        }
        if (assets.TryGetValue(path, out T? cached)) return cached;
        string fullPath = FullPath(path);
        T? asset = ResourcePath.IsInsideRoot(fullPath) ? Resources.Load<T>(fullPath) : null;
        if (asset is null)
        {
            Log.Error("Get : " + fullPath + "는 존재하지 않는 Asset 입니다.");
            return null;
        }
        assets[path] = asset;
        return asset;
    }

    public void Caching(string? path) => Get(path);

    public void Caching(string?[]? paths)
    {
        if (paths is null)
        {
            Log.Error("Caching : paths가 null 입니다.");
            return;
        }
        foreach (string? p in paths) Get(p);
    }

    public bool Remove(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Remove : path가 Empty 입니다.");
            return false;
        }
        // The engine keeps packaged assets for the whole run and offers no unload, so dropping the
        // reference is all an owner can give back, unloadable or not.
        return assets.Remove(path);
    }

    public void Clear()
    {
        assets.Clear();
    }

    private string FullPath(string path)
    {
        if (PathBase.Length == 0) return path;
        if (path.StartsWith('/')) return path;
        return PathBase.EndsWith('/') ? PathBase + path : PathBase + "/" + path;
    }
}
