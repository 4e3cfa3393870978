using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Engine.Json;

namespace Quillmark.Util;

/// <summary>Text helpers. Filling plain records from JSON rows lives here with the rest of the text toolkit.</summary>
public static partial class StringExtensions
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_publicFields = new();

    /// <summary>
    /// Fills the public instance fields of <paramref name="obj"/> from the members of the same name,
    /// through the node's typed views. Fields of other types keep their values. False (with a line)
    /// when there is no JSON object to read.
    /// </summary>
    public static bool DecodeTo<T>(this JSONNode? jsonObject, ref T obj)
    {
        // Only an object has members; reading a text or an array would silently blank every field.
        if (jsonObject is null || jsonObject.IsNull || !jsonObject.IsObject)
        {
            Log.Info("Not JsonClass!!!");
            return false;
        }
        if (obj is null) return false;
        object target = obj;
        foreach (FieldInfo field in PublicFields(target.GetType()))
        {
            JSONNode member = jsonObject[field.Name];
            Type type = field.FieldType;
            if (type == typeof(bool)) field.SetValue(target, member.AsBool);
            else if (type == typeof(int)) field.SetValue(target, member.AsInt);
            else if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int)) field.SetValue(target, ReadEnum(type, member));
            else if (type == typeof(long)) field.SetValue(target, member.AsLong);
            else if (type == typeof(float)) field.SetValue(target, member.AsFloat);
            else if (type == typeof(string)) field.SetValue(target, member.Value);
        }
        obj = (T)target;
        return true;
    }

    private static object ReadEnum(Type type, JSONNode member)
    {
        string text = member.Value;
        if (!string.IsNullOrEmpty(text) && Enum.TryParse(type, text, false, out object? parsed)) return parsed!;
        return Enum.ToObject(type, member.AsInt);
    }

    private static FieldInfo[] PublicFields(Type type) =>
        s_publicFields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray());
}
