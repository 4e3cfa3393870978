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
            MarkIfNew(s_dataPath);
            // A process killed in the middle of a write leaves its temporary beside the file; the
            // file itself holds the old or the new version whole, so the temporary is only clutter.
            int swept = AtomicFile.SweepLeftovers(s_dataPath);
            if (swept > 0) Log.Info($"[Storage] removed {swept} temporary file(s) left by an interrupted write.");
            Prefs.Reload();
        }
    }

    /// <summary>
    /// The file that says the app made its data folder: written into a folder that is new or empty
    /// when it becomes the data folder, so a folder the app did not make (one named on the command
    /// line that holds other things) can be told apart from its own.
    /// </summary>
    public const string MarkerFile = ".data-folder";

    /// <summary>True when <paramref name="folder"/> holds the marker of a data folder the app made.</summary>
    public static bool IsMadeByApp(string folder) => File.Exists(System.IO.Path.Combine(folder, MarkerFile));

    private static void MarkIfNew(string folder)
    {
        try
        {
            if (Directory.EnumerateFileSystemEntries(folder).Any()) return;
            AtomicFile.WriteAllText(System.IO.Path.Combine(folder, MarkerFile), $"The data folder of {Application.ProductName}, made by it.\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Unmarked, the folder is only treated as not the app's own: its own files by name.
        }
    }

    public static string DefaultDataPath()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string path = System.IO.Path.Combine(baseDir, Application.ProductName);
        // A folder that cannot be made shows up at the first write, as a logged failure, not here.
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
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

    /// <summary>
    /// Makes <paramref name="path"/> the data folder when it can be created and written; false with
    /// the reason otherwise (the data folder is left as it was).
    /// </summary>
    public static bool TrySetDataPath(string path, out string? error)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            string probe = System.IO.Path.Combine(full, ".write-check-" + Guid.NewGuid().ToString("N")[..8]);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = e.Message;
            return false;
        }
        error = null;
        DataPath = full;
        return true;
    }

    /// <summary>Reads a file of the data folder without ever throwing (see <see cref="GuardedFile"/>).</summary>
    public static FileRead Read(string relative)
    {
        string? p = Resolve(relative);
        if (p is null) return new FileRead(FileReadStatus.Unreadable, null, "the path leaves the data folder");
        return GuardedFile.ReadBytes(p);
    }

    /// <summary>
    /// The text of a file in the data folder; null when there is none. A file that is there but cannot
    /// be read gets one error line (tagged with <paramref name="tag"/>) and is left untouched for the
    /// rest of the run, so nothing the game writes later replaces it.
    /// </summary>
    public static string? ReadText(string relative, string tag = "[Storage]")
    {
        string? p = Resolve(relative);
        if (p is null)
        {
            Log.Error($"[Storage] refused a path outside the data folder: {relative}");
            return null;
        }
        FileRead read = GuardedFile.ReadBytes(p);
        if (read.Status == FileReadStatus.Unreadable)
        {
            GuardedFile.Guard(p, "it could not be read");
            Log.Error($"{tag} {relative} could not be read ({read.Problem}); it is left untouched and the defaults are used.");
        }
        return read.Text;
    }

    /// <summary>
    /// Reports a file whose content cannot be used: keeps it byte for byte as "name.bad" and logs one
    /// error line naming both; when the copy fails the file is left untouched for the rest of the run.
    /// True when the copy was kept.
    /// </summary>
    public static bool KeepDamaged(string relative, string reason, string tag = "[Storage]")
    {
        string? p = Resolve(relative);
        if (p is null) return false;
        if (GuardedFile.KeepDamagedCopy(p, out _, out string? error))
        {
            Log.Error($"{tag} {relative} is damaged ({reason}); kept as {relative}{GuardedFile.DamagedSuffix}, and what could not be read starts from its defaults.");
            return true;
        }
        Log.Error($"{tag} {relative} is damaged ({reason}) and a copy could not be kept ({error}); it is left untouched and the defaults are used.");
        return false;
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
    private static Dictionary<string, Entry>? s_values;
    private static bool s_dirty;

    /// <summary>One preference as the file holds it: {"t": "i" | "f" | "s", "v": text}.</summary>
    private readonly record struct Entry(string Type, string Value);

    private static Dictionary<string, Entry> Values => s_values ??= Load();

    internal static void Reload()
    {
        s_values = null;
        s_dirty = false;
    }

    private const string Tag = "[Prefs]";

    private static Dictionary<string, Entry> Load()
    {
        var values = new Dictionary<string, Entry>();
        string? text = Storage.ReadText(FileName, Tag);
        if (string.IsNullOrWhiteSpace(text)) return values;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return values;
            }
            int dropped = 0;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (TryRead(p.Value, out Entry entry)) values[p.Name] = entry;
                else dropped++;
            }
            if (dropped > 0) problem = dropped == 1 ? "1 entry is not a typed text value" : $"{dropped} entries are not typed text values";
            return values;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return values;
        }
        finally
        {
            if (problem is not null) Storage.KeepDamaged(FileName, problem, Tag);
        }
    }

    /// <summary>An entry as <see cref="Set"/> writes it: {"t": "i" | "f" | "s", "v": text}.</summary>
    private static bool TryRead(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("t", out JsonElement t) || t.ValueKind != JsonValueKind.String || t.GetString() is not ("i" or "f" or "s") 
            || !e.TryGetProperty("v", out JsonElement v) || v.ValueKind != JsonValueKind.String)
            return false;
        entry = new Entry(t.GetString()!, v.GetString()!);
        return true;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) { if (Values.Remove(key)) s_dirty = true; }

    public static void DeleteAll() { Values.Clear(); s_dirty = true; }

    public static void SetInt(string key, int value) => Set(key, new Entry("i", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry("f", value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Set(key, new Entry("s", value ?? string.Empty));

    private static void Set(string key, Entry e) { Values[key] = e; s_dirty = true; }

    private static bool TryGet(string key, out string type, out string value)
    {
        type = value = string.Empty;
        if (!Values.TryGetValue(key, out Entry e)) return false;
        type = e.Type;
        value = e.Value;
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
        if (!Storage.WriteText(FileName, ToJson(s_values))) return false;
        s_dirty = false;
        return true;
    }

    // Written by hand rather than by the serializer: its reflection metadata cost a cold start tens of
    // milliseconds for two string fields.
    private static string ToJson(Dictionary<string, Entry> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, Entry> kv in values)
            {
                w.WriteStartObject(kv.Key);
                w.WriteString("t", kv.Value.Type);
                w.WriteString("v", kv.Value.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
