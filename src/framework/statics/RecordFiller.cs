using System.Reflection;
using System.Text.Json;

namespace Quillmark.Statics;

/// <summary>Fills a record's public instance fields from a row object, member by field name.</summary>
internal static class RecordFiller
{
    private enum FieldKind { Bool, Int, Enum, Long, Float, Text }

    private sealed class Column
    {
        public required FieldInfo Field;
        public required string Name;
        public required byte[] Utf8Name;
        public required FieldKind Kind;
    }

    private static readonly Dictionary<Type, Column[]> s_columns = new();

    /// <summary>Columns in the order sheets write them: id, key, then the type's own fields.</summary>
    private static Column[] ColumnsOf(Type type)
    {
        if (s_columns.TryGetValue(type, out Column[]? cached)) return cached;
        var list = new List<Column>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly) continue;
            FieldKind? kind = KindOf(f.FieldType);
            if (kind is null) continue; // other field types keep their initial values
            list.Add(new Column { Field = f, Name = f.Name, Utf8Name = System.Text.Encoding.UTF8.GetBytes(f.Name), Kind = kind.Value });
        }
        Column[] columns = list
            .OrderBy(c => c.Name == nameof(Data.id) ? 0 : c.Name == nameof(Data.key) ? 1 : 2)
            .ToArray(); // stable: declaration order otherwise
        s_columns[type] = columns;
        return columns;
    }

    private static FieldKind? KindOf(Type t)
    {
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t.IsEnum) return Enum.GetUnderlyingType(t) == typeof(int) ? FieldKind.Enum : null;
        if (t == typeof(int)) return FieldKind.Int;
        if (t == typeof(long)) return FieldKind.Long;
        if (t == typeof(float)) return FieldKind.Float;
        if (t == typeof(string)) return FieldKind.Text;
        return null;
    }

    /// <summary>A cell as text: strings as they are, numbers and bools by their literal, anything else empty.</summary>
    internal static string CellText(JsonElement row, string name)
    {
        if (!row.TryGetProperty(name, out JsonElement cell)) return string.Empty;
        return CellText(cell);
    }

    internal static string CellText(JsonElement cell) => cell.ValueKind switch
    {
        JsonValueKind.String => cell.GetString() ?? string.Empty,
        JsonValueKind.Number => cell.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => string.Empty,
    };

    /// <summary>
    /// One pass over the row's members. Rows usually list their cells in column order, so each member
    /// is first compared with the next expected column; anything else falls back to a search. A
    /// repeated member overwrites the earlier one, and a missing one gets its kind's empty value.
    /// </summary>
    public static void Fill(object record, JsonElement row)
    {
        Column[] columns = ColumnsOf(record.GetType());
        Span<bool> seen = stackalloc bool[columns.Length];
        int next = 0;
        foreach (JsonProperty member in row.EnumerateObject())
        {
            int index = -1;
            if (next < columns.Length && member.NameEquals(columns[next].Utf8Name)) index = next;
            else
            {
                for (int i = 0; i < columns.Length; i++)
                {
                    if (member.NameEquals(columns[i].Utf8Name)) { index = i; break; }
                }
            }
            if (index < 0) continue;
            Column c = columns[index];
            c.Field.SetValue(record, Convert(c, member.Value));
            seen[index] = true;
            next = index + 1;
        }
        for (int i = 0; i < columns.Length; i++)
        {
            if (!seen[i]) columns[i].Field.SetValue(record, Missing(columns[i]));
        }
    }

    private static object Missing(Column c) => c.Kind switch
    {
        FieldKind.Bool => false,
        FieldKind.Int => 0,
        FieldKind.Enum => Enum.ToObject(c.Field.FieldType, 0),
        FieldKind.Long => 0L,
        FieldKind.Float => 0f,
        _ => string.Empty,
    };

    private static object Convert(Column c, JsonElement cell)
    {
        JsonValueKind kind = cell.ValueKind;
        switch (c.Kind)
        {
            case FieldKind.Int:
                // A JSON number has one spelling on every device; texts go through the device culture.
                if (kind == JsonValueKind.Number) return cell.TryGetInt32(out int i) ? i : 0;
                return kind == JsonValueKind.String ? Cell.ToInt(cell.GetString()) : 0;
            case FieldKind.Float:
                if (kind == JsonValueKind.Number) return cell.TryGetSingle(out float f) && float.IsFinite(f) ? f : 0f;
                return kind == JsonValueKind.String ? Cell.ToFloat(cell.GetString()) : 0f;
            case FieldKind.Long:
                if (kind == JsonValueKind.Number) return cell.TryGetInt64(out long l) ? l : 0L;
                return kind == JsonValueKind.String ? Cell.ToLong(cell.GetString()) : 0L;
            case FieldKind.Bool:
                return kind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => Cell.ToBool(cell.GetString()),
                    JsonValueKind.Number => true,
                    _ => false,
                };
            case FieldKind.Enum:
                return Cell.ToEnum(c.Field.FieldType, CellText(cell));
            default:
                return CellText(cell);
        }
    }
}
