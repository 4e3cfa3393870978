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
        public required FieldKind Kind;
    }

    private static readonly Dictionary<Type, Column[]> s_columns = new();

    private static Column[] ColumnsOf(Type type)
    {
        if (s_columns.TryGetValue(type, out Column[]? cached)) return cached;
        var list = new List<Column>();
        foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly) continue;
            FieldKind? kind = KindOf(f.FieldType);
            if (kind is null) continue; // other field types keep their initial values
            list.Add(new Column { Field = f, Name = f.Name, Kind = kind.Value });
        }
        Column[] columns = list.ToArray();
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

    public static void Fill(object record, JsonElement row)
    {
        foreach (Column c in ColumnsOf(record.GetType()))
        {
            string text = CellText(row, c.Name);
            object value = c.Kind switch
            {
                FieldKind.Bool => Cell.ToBool(text),
                FieldKind.Int => Cell.ToInt(text),
                FieldKind.Enum => Cell.ToEnum(c.Field.FieldType, text),
                FieldKind.Long => Cell.ToLong(text),
                FieldKind.Float => Cell.ToFloat(text),
                _ => text,
            };
            c.Field.SetValue(record, value);
        }
    }
}
