using System.Text.Json;
using Engine;

namespace Quillmark.Statics;

/// <summary>
/// The static data store: one id table and one key table per record type, each in the order in
/// which an id or key first appeared. A later row with the same id or key replaces the record in place.
/// </summary>
public static class DataBase
{
    public enum TYPE_BY { ID = 0, KEY = 1 }

    private static bool _initialized;
    private static readonly Dictionary<Type, OrderedDictionary<int, Data>> object_set_by_id = new();
    private static readonly Dictionary<Type, OrderedDictionary<string, Data>> object_set_by_key = new();

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The address of the sheet server (the build settings fill it); empty means none.</summary>
    public static string ServerUrl { get; set; } = string.Empty;

    public static bool Initialized => _initialized;

    public static void SetInitialized() => _initialized = true;

    /// <summary>Parses one sheet into records of <typeparamref name="T"/>. Broken JSON and record rule
    /// violations throw (<see cref="JsonException"/>, <see cref="StaticDataException"/>).</summary>
    public static void Parse<T>(string? jsonString) where T : Data, new()
    {
        if (jsonString is null) return;
        using JsonDocument doc = JsonDocument.Parse(jsonString, JsonOptions);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() < 2)
        {
            Log.Error("Static - " + typeof(T).Name + "이 비어있습니다.");
            return;
        }

        bool hasId = false, hasKey = false;
        JsonElement header = root[0];
        if (header.ValueKind == JsonValueKind.Object)
        {
            hasId = header.TryGetProperty("id", out _);
            hasKey = header.TryGetProperty("key", out _);
        }
        OrderedDictionary<int, Data>? ids = hasId ? IdTable(typeof(T), create: true) : null;
        OrderedDictionary<string, Data>? keys = hasKey ? KeyTable(typeof(T), create: true) : null;

        int index = 0;
        foreach (JsonElement row in root.EnumerateArray())
        {
            if (index++ == 0 || row.ValueKind != JsonValueKind.Object) continue;
            var record = new T();
            // The id and key cells convert exactly as the record's own id and key fields do.
            RecordFiller.Fill(record, row);
            if (ids is not null && record.id > 0) ids[record.id] = record;
            if (keys is not null && record.key.Length > 0) keys[record.key] = record;
            record.ParseJson();
        }
    }

    private static OrderedDictionary<int, Data>? IdTable(Type t, bool create = false)
    {
        if (object_set_by_id.TryGetValue(t, out var table)) return table;
        if (!create) return null;
        table = new OrderedDictionary<int, Data>();
        object_set_by_id[t] = table;
        return table;
    }

    private static OrderedDictionary<string, Data>? KeyTable(Type t, bool create = false)
    {
        if (object_set_by_key.TryGetValue(t, out var table)) return table;
        if (!create) return null;
        table = new OrderedDictionary<string, Data>(StringComparer.Ordinal);
        object_set_by_key[t] = table;
        return table;
    }

    public static T? Get<T>(int id) where T : Data =>
        IdTable(typeof(T)) is { } t && t.TryGetValue(id, out Data? d) ? d as T : null;

    public static T? Get<T>(string? key) where T : Data =>
        key is not null && KeyTable(typeof(T)) is { } t && t.TryGetValue(key, out Data? d) ? d as T : null;

    public static bool ContainsKey<T>(string? key) where T : Data =>
        key is not null && KeyTable(typeof(T)) is { } t && t.ContainsKey(key);

    public static int GetCount<T>() where T : Data => IdTable(typeof(T))?.Count ?? 0;

    public static int[] GetIds<T>() where T : Data => IdTable(typeof(T))?.Keys.ToArray() ?? Array.Empty<int>();

    public static string[] GetKeys<T>() where T : Data => KeyTable(typeof(T))?.Keys.ToArray() ?? Array.Empty<string>();

    public static T[] GetValues<T>(TYPE_BY by) where T : Data
    {
        IEnumerable<Data>? values = by switch
        {
            TYPE_BY.ID => IdTable(typeof(T))?.Values,
            TYPE_BY.KEY => KeyTable(typeof(T))?.Values,
            _ => null,
        };
        return values is null ? Array.Empty<T>() : values.OfType<T>().ToArray();
    }

    public static List<T> GetValuesToList<T>(TYPE_BY by) where T : Data => new(GetValues<T>(by));

    /// <summary>Empties every table and every record type's lookups (tests and benchmarks only).</summary>
    internal static void ResetForTests()
    {
        _initialized = false;
        object_set_by_id.Clear();
        object_set_by_key.Clear();
        Parser.ResetLookups();
    }
}
