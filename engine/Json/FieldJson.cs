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
    public static void FromJsonOverwrite(string json, object target) => FromJsonOverwrite(json, target, null);

    /// <summary>
    /// Fills the fields of an existing object and tells, in <paramref name="problems"/>, which members
    /// the text has but could not give as they stand: a whole number too big or too small for its field
    /// is clamped to the field's range (and named), any other value that does not fit keeps the field
    /// as it was (and is named). Throws <see cref="JsonException"/> for broken text.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target, ICollection<string>? problems)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The text is not a JSON object.");
        ReadInto(doc.RootElement, target, problems, string.Empty);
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

    private static void ReadInto(JsonElement e, object target, ICollection<string>? problems, string path)
    {
        foreach (FieldInfo f in Fields(target.GetType()))
        {
            if (!e.TryGetProperty(f.Name, out JsonElement v)) continue;
            string name = path + f.Name;
            if (TryRead(v, f.FieldType, f.GetValue(target), out object? value, problems, name)) f.SetValue(target, value);
            else problems?.Add($"{name} ({Shorten(v.GetRawText())}) could not be read; kept {Shorten(Convert.ToString(f.GetValue(target), CultureInfo.InvariantCulture) ?? "null")}");
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// A JSON number that an integer field cannot take as written (past its range, or a whole number
    /// written with an exponent) as the nearest value the field holds; false for a fraction and anything else.
    /// </summary>
    private static bool TryClampInteger(JsonElement v, Type t, out object? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.Number) return false;
        (long min, ulong max) = t == typeof(int) ? (int.MinValue, int.MaxValue)
            : t == typeof(long) ? (long.MinValue, long.MaxValue)
            : t == typeof(short) ? (short.MinValue, (ulong)short.MaxValue)
            : t == typeof(byte) ? (0L, byte.MaxValue)
            : t == typeof(uint) ? (0L, uint.MaxValue)
            : t == typeof(ulong) ? (0L, ulong.MaxValue)
            : (1L, 0UL);
        if (min > 0) return false;
        string raw = v.GetRawText();
        System.Numerics.BigInteger n;
        if (!System.Numerics.BigInteger.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
        {
            // 1e309 reads as infinity, which clamps like any other number past the range.
            if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsNaN(d)) return false;
            if (double.IsInfinity(d)) n = d > 0 ? new System.Numerics.BigInteger(max) : new System.Numerics.BigInteger(min);
            else if (Math.Floor(d) != d) return false;
            else n = new System.Numerics.BigInteger(d);
        }
        System.Numerics.BigInteger c = n < min ? min : n > max ? max : n;
        value = t == typeof(ulong) ? (ulong)c : Convert.ChangeType((long)c, t, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool TryRead(JsonElement v, Type t, object? existing, out object? value, ICollection<string>? problems = null, string name = "")
    {
        value = null;
        if (problems is not null && TryClampInteger(v, t, out object? clamped) && !FitsInteger(v, t))
        {
            value = clamped;
            problems.Add($"{name} ({Shorten(v.GetRawText())}) does not fit the whole number it holds; read as {Convert.ToString(clamped, CultureInfo.InvariantCulture)}");
            return true;
        }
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
                int index = 0;
                foreach (JsonElement item in v.EnumerateArray())
                {
                    if (TryRead(item, elem, null, out object? iv, problems, name + "[" + index.ToString(CultureInfo.InvariantCulture) + "]")) list.Add(iv);
                    else problems?.Add($"{name}[{index.ToString(CultureInfo.InvariantCulture)}] ({Shorten(item.GetRawText())}) could not be read; dropped");
                    index++;
                }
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
                ReadInto(v, obj, problems, name + ".");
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

    private static bool FitsInteger(JsonElement v, Type t) =>
        t == typeof(int) ? v.TryGetInt32(out _)
        : t == typeof(long) ? v.TryGetInt64(out _)
        : t == typeof(short) ? v.TryGetInt16(out _)
        : t == typeof(byte) ? v.TryGetByte(out _)
        : t == typeof(uint) ? v.TryGetUInt32(out _)
        : t != typeof(ulong) || v.TryGetUInt64(out _);
}
