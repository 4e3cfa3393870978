using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine.Json;

/// <summary>Marks a non-public field that the field-name serialiser writes and reads.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field the field-name serialiser skips.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>
/// The field-name serialiser for plain records: public instance fields (and [SerializeField] ones)
/// in declaration order, numbers as JSON numbers, enums as their integer, lists and arrays as arrays,
/// nested classes as objects. Reading ignores unknown members and keeps fields the text lacks.
/// </summary>
public static class FieldJson
{
    public static string ToJson(object obj, bool pretty = false)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteObject(w, obj);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static T FromJson<T>(string json) where T : new()
    {
        var obj = new T();
        FromJsonOverwrite(json, obj);
        return obj;
    }

    /// <summary>Fills the fields of an existing object; throws <see cref="JsonException"/> for broken text.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The text is not a JSON object.");
        ReadInto(doc.RootElement, target);
    }

    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        var chain = new Stack<Type>();
        for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType) chain.Push(c);
        foreach (Type c in chain)
        {
            foreach (FieldInfo f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                bool include = f.IsPublic ? f.GetCustomAttribute<NonSerializedFieldAttribute>() is null
                                          : f.GetCustomAttribute<SerializeFieldAttribute>() is not null;
                if (include && !f.Name.Contains('<')) yield return f;
            }
        }
    }

    private static void WriteObject(Utf8JsonWriter w, object obj)
    {
        w.WriteStartObject();
        foreach (FieldInfo f in Fields(obj.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(obj), f.FieldType);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v, Type type)
    {
        if (v is null) { if (type == typeof(string)) w.WriteStringValue(string.Empty); else w.WriteNullValue(); return; }
        switch (v)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case IList list:
                w.WriteStartArray();
                Type elem = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                foreach (object? item in list) WriteValue(w, item, elem);
                w.WriteEndArray();
                return;
            default:
                WriteObject(w, v);
                return;
        }
    }

    private static void ReadInto(JsonElement e, object target)
    {
        foreach (FieldInfo f in Fields(target.GetType()))
        {
            if (!e.TryGetProperty(f.Name, out JsonElement v)) continue;
            if (TryRead(v, f.FieldType, f.GetValue(target), out object? value)) f.SetValue(target, value);
        }
    }

    private static bool TryRead(JsonElement v, Type t, object? existing, out object? value)
    {
        value = null;
        try
        {
            if (t == typeof(string)) { value = v.ValueKind == JsonValueKind.String ? v.GetString() : v.ValueKind == JsonValueKind.Null ? string.Empty : v.GetRawText(); return true; }
            if (t == typeof(bool)) { value = v.ValueKind == JsonValueKind.True; return v.ValueKind is JsonValueKind.True or JsonValueKind.False; }
            if (t.IsEnum) { value = Enum.ToObject(t, v.GetInt64()); return true; }
            if (t == typeof(int)) { value = v.GetInt32(); return true; }
            if (t == typeof(long)) { value = v.GetInt64(); return true; }
            if (t == typeof(float)) { value = v.GetSingle(); return true; }
            if (t == typeof(double)) { value = v.GetDouble(); return true; }
            if (t == typeof(decimal)) { value = v.GetDecimal(); return true; }
            if (t == typeof(short)) { value = v.GetInt16(); return true; }
            if (t == typeof(byte)) { value = v.GetByte(); return true; }
            if (t == typeof(uint)) { value = v.GetUInt32(); return true; }
            if (t == typeof(ulong)) { value = v.GetUInt64(); return true; }
            if (v.ValueKind == JsonValueKind.Array)
            {
                Type elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
                foreach (JsonElement item in v.EnumerateArray())
                    if (TryRead(item, elem, null, out object? iv)) list.Add(iv);
                if (t.IsArray)
                {
                    Array arr = Array.CreateInstance(elem, list.Count);
                    list.CopyTo(arr, 0);
                    value = arr;
                }
                else value = list;
                return true;
            }
            // Structs (vectors, colours) are written as objects of their fields, so read them back the same way.
            if (v.ValueKind == JsonValueKind.Object && (t.IsClass || (t.IsValueType && !t.IsPrimitive)))
            {
                object obj = existing ?? Activator.CreateInstance(t)!;
                ReadInto(v, obj);
                value = obj;
                return true;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            return false;
        }
        return false;
    }
}
