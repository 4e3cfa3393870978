using System.Text.Json;

namespace Engine;

/// <summary>A text asset loaded from the packaged resources.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(string name, string text) { Name = name; Text = text; }
    public string Text { get; }
}

/// <summary>
/// Packaged resources by path: templates (builders of object trees, registered in code) and assets
/// (text under the assets folder, settings as JSON). Everything is loaded on first use and kept.
/// A missing path yields null.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<GameObject>> s_templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameObject> s_builtTemplates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> s_assetCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, List<Func<string, object?>>> s_loaders = new();
    private static string? s_root;

    /// <summary>The packaged resource folder (the assets folder beside the executable).</summary>
    public static string Root
    {
        get => s_root ??= FindRoot();
        set { s_root = Path.GetFullPath(value); s_assetCache.Clear(); }
    }

    private static string FindRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Running from a source checkout: walk up to the repository's assets folder.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return candidate;
        }
        return beside;
    }

    /// <summary>Registers a template: a builder of a fresh object tree. Replaces an earlier one.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder)
    {
        s_templates[Normalize(path)] = builder;
        s_builtTemplates.Remove(Normalize(path));
    }

    public static bool HasTemplate(string path) => s_templates.ContainsKey(Normalize(path));

    /// <summary>The paths of the registered templates, in no set order.</summary>
    public static IReadOnlyCollection<string> TemplatePaths => s_templates.Keys;

    /// <summary>
    /// Builds a registered template now if it is not built yet (a host warming what later screens
    /// load, so their first showing does not build it); true when it is built afterwards.
    /// </summary>
    public static bool PrepareTemplate(string path) => LoadTemplate(Normalize(path)) is not null;

    /// <summary>Whether the template at <paramref name="path"/> is built and kept.</summary>
    public static bool IsTemplateBuilt(string path) =>
        s_builtTemplates.TryGetValue(Normalize(path), out GameObject? built) && !built.IsDestroyed;

    /// <summary>Whether an asset of type <typeparamref name="T"/> at <paramref name="path"/> is loaded and kept (a later load finds it made).</summary>
    public static bool IsAssetLoaded<T>(string path) where T : class =>
        s_assetCache.TryGetValue(typeof(T).FullName + "|" + Normalize(path), out object? cached) && cached is T;

    /// <summary>Adds a loader for an asset type (fonts, clips); it gets the path without extension.</summary>
    /// <remarks>Several loaders may serve one type (each for its own paths): the latest is asked first, then the earlier ones, until one answers.</remarks>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        if (!s_loaders.TryGetValue(typeof(T), out List<Func<string, object?>>? list)) s_loaders[typeof(T)] = list = new();
        list.Insert(0, p => loader(p));
    }

    public static void ClearCache()
    {
        s_assetCache.Clear();
        s_builtTemplates.Clear();
    }

    /// <summary>
    /// Forgets every registered template, every cached asset and a moved resource folder, as a fresh
    /// process finds them (tests). Loaders stay: their owners register them once per process.
    /// </summary>
    public static void ResetTemplates()
    {
        s_templates.Clear();
        s_root = null;
        ClearCache();
    }

    /// <summary>Loads a template (as an inactive template object to clone) or an asset.</summary>
    public static T? Load<T>(string path) where T : class
    {
        string key = Normalize(path);
        if (typeof(T) == typeof(GameObject) || typeof(Component).IsAssignableFrom(typeof(T)))
        {
            GameObject? template = LoadTemplate(key);
            if (template is null) return null;
            if (typeof(T) == typeof(GameObject)) return template as T;
            return template.GetComponent<T>();
        }
        string cacheKey = typeof(T).FullName + "|" + key;
        if (s_assetCache.TryGetValue(cacheKey, out object? cached)) return cached as T;
        object? asset = LoadAsset(typeof(T), key);
        if (asset is not null) s_assetCache[cacheKey] = asset;
        return asset as T;
    }

    private static GameObject? LoadTemplate(string key)
    {
        if (s_builtTemplates.TryGetValue(key, out GameObject? built) && !built.IsDestroyed) return built;
        if (!s_templates.TryGetValue(key, out Func<GameObject>? builder)) return null;
        GameObject root;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        using (World.Current.AssetScope()) root = builder();
        s_builtTemplates[key] = root;
        if (FrameNotes.Enabled)
            FrameNotes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"template {key} built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms"));
        return root;
    }

    private static object? LoadAsset(Type type, string key)
    {
        if (s_loaders.TryGetValue(type, out List<Func<string, object?>>? loaders))
        {
            foreach (Func<string, object?> loader in loaders)
                if (loader(key) is { } found) return found;
            return null;
        }
        if (type == typeof(TextAsset))
        {
            string? text = ReadPackagedText(key);
            return text is null ? null : new TextAsset(Path.GetFileName(key), text);
        }
        if (type == typeof(string)) return ReadPackagedText(key);
        // A settings asset: JSON read into the record type.
        string? json = ReadPackagedText(key);
        if (json is null) return null;
        try
        {
            object instance = Activator.CreateInstance(type)!;
            Json.FieldJson.FromJsonOverwrite(json, instance);
            return instance;
        }
        catch (Exception e) when (e is JsonException or MissingMethodException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"[Resources.Load] {key} could not be read as {type.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The text of a packaged file, trying the path as given and with .json / .txt; null when it is
    /// missing, or (with one error line naming it) when it is there but cannot be read.
    /// </summary>
    public static string? ReadPackagedText(string path)
    {
        FileRead read = ReadPackaged(path);
        if (read.Status == FileReadStatus.Unreadable) Log.Error($"[Resources] the packaged file {Normalize(path)} could not be read: {read.Problem}.");
        return read.Text;
    }

    /// <summary>Reads a packaged file without ever throwing: read, missing, or unreadable with the reason.</summary>
    public static FileRead ReadPackaged(string path)
    {
        string? full = ResolvePackaged(path);
        if (full is null)
        {
            // A folder in the file's place is not a missing file: say what is wrong with it.
            string? folder = ResolveInsideRoot(path);
            if (folder is not null && Directory.Exists(folder)) return new FileRead(FileReadStatus.Unreadable, null, "a folder is in its place");
            foreach (string ext in new[] { ".json", ".txt", ".bytes" })
                if (folder is not null && Directory.Exists(folder + ext)) return new FileRead(FileReadStatus.Unreadable, null, "a folder is in its place");
            return new FileRead(FileReadStatus.Missing, null, null);
        }
        return GuardedFile.ReadBytes(full);
    }

    private static string? ResolveInsideRoot(string path)
    {
        string key = Normalize(path);
        if (key.Length == 0) return null;
        string root = Path.GetFullPath(Root);
        string baseFull = Path.GetFullPath(Path.Combine(root, key));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return baseFull.StartsWith(rootWithSep, StringComparison.Ordinal) ? baseFull : null;
    }

    /// <summary>The full path of a packaged file (exact, or with a .json, .txt, .wav or .ttf extension); null if missing or outside the root.</summary>
    public static string? ResolvePackaged(string path, params string[] extensions)
    {
        string key = Normalize(path);
        if (key.Length == 0) return null;
        string root = Path.GetFullPath(Root);
        string baseFull = Path.GetFullPath(Path.Combine(root, key));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!baseFull.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        if (File.Exists(baseFull)) return baseFull;
        string[] exts = extensions.Length > 0 ? extensions : new[] { ".json", ".txt", ".bytes" };
        foreach (string ext in exts)
            if (File.Exists(baseFull + ext)) return baseFull + ext;
        return null;
    }

    private static string Normalize(string? path) => (path ?? string.Empty).Replace('\\', '/').Trim('/');
}
