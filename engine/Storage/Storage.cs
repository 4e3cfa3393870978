using System.Text.Json;

namespace Engine;

/// <summary>The app's persistent data folder and the text files in it.</summary>
public static class Storage
{
    private static string? s_dataPath;

    /// <summary>The persistent data folder (a per-user folder unless set by the host).</summary>
    public static string DataPath
    {
        get => s_dataPath ??= DefaultDataPath();
        set
        {
            s_dataPath = System.IO.Path.GetFullPath(value);
            Directory.CreateDirectory(s_dataPath);
            Prefs.Reload();
        }
    }

    public static string DefaultDataPath()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string path = System.IO.Path.Combine(baseDir, "Vellicor");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>The full path of a file in the data folder; null for a name that would leave it.</summary>
    public static string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || System.IO.Path.IsPathRooted(relative)) return null;
        string root = DataPath;
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative));
        string rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string relative) => Resolve(relative) is { } p && File.Exists(p);

    public static string? ReadText(string relative)
    {
        string? p = Resolve(relative);
        if (p is null)
        {
            Log.Error($"[Storage] refused a path outside the data folder: {relative}");
            return null;
        }
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>Writes atomically; false (with a log line) when the write failed.</summary>
    public static bool WriteText(string relative, string text)
    {
        string? p = Resolve(relative);
        if (p is null)
        {
            Log.Error($"[Storage] refused a path outside the data folder: {relative}");
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(p, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"[Storage] write of {relative} failed: {e.Message}");
            return false;
        }
    }

    public static bool Delete(string relative)
    {
        string? p = Resolve(relative);
        if (p is null || !File.Exists(p)) return false;
        File.Delete(p);
        return true;
    }
}

/// <summary>
/// Key-value preferences (int, float, string), kept in memory and written atomically to
/// "prefs.json" in the data folder on <see cref="Save"/> and when the app quits.
/// </summary>
public static class Prefs
{
    private const string FileName = "prefs.json";
    private static Dictionary<string, JsonElement>? s_values;
    private static bool s_dirty;

    private static Dictionary<string, JsonElement> Values => s_values ??= Load();

    internal static void Reload()
    {
        s_values = null;
        s_dirty = false;
    }

    private static Dictionary<string, JsonElement> Load()
    {
        string? text = null;
        try { text = Storage.ReadText(FileName); }
        catch (IOException e) { Log.Error($"[Prefs] could not read {FileName}: {e.Message}"); }
        if (string.IsNullOrWhiteSpace(text)) return new Dictionary<string, JsonElement>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var d = new Dictionary<string, JsonElement>();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.Clone();
            return d;
        }
        catch (JsonException e)
        {
            string bad = FileName + ".bad";
            Log.Error($"[Prefs] {FileName} is damaged ({e.Message}); kept as {bad}, starting empty.");
            Storage.WriteText(bad, text);
            return new Dictionary<string, JsonElement>();
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) { if (Values.Remove(key)) s_dirty = true; }

    public static void DeleteAll() { Values.Clear(); s_dirty = true; }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(new PrefValue("i", value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(new PrefValue("f", value.ToString("R", System.Globalization.CultureInfo.InvariantCulture))));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(new PrefValue("s", value ?? string.Empty)));

    private static void Set(string key, JsonElement e) { Values[key] = e; s_dirty = true; }

    private record struct PrefValue(string t, string v);

    private static bool TryGet(string key, out string type, out string value)
    {
        type = value = string.Empty;
        if (!Values.TryGetValue(key, out JsonElement e) || e.ValueKind != JsonValueKind.Object) return false;
        if (!e.TryGetProperty("t", out JsonElement t) || !e.TryGetProperty("v", out JsonElement v)) return false;
        type = t.GetString() ?? string.Empty;
        value = v.GetString() ?? string.Empty;
        return true;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out string t, out string v) || t != "i") return defaultValue;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int r) ? r : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out string t, out string v) || t != "f") return defaultValue;
        return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float r) ? r : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out string t, out string v) || t != "s") return defaultValue;
        return v;
    }

    /// <summary>Writes the preferences atomically; false when the write failed (they stay pending).</summary>
    public static bool Save()
    {
        if (!s_dirty && s_values is not null) return true;
        if (s_values is null) return true;
        string json = JsonSerializer.Serialize(s_values, new JsonSerializerOptions { WriteIndented = true });
        if (!Storage.WriteText(FileName, json)) return false;
        s_dirty = false;
        return true;
    }
}
