/*
 * Picks members by random index and leaves out unwanted ones by drawing again, up to a fixed
 * number of tries.
 */
using Engine;

namespace Quillmark.Util;

/// <summary>Random members of an enumeration, drawn from the engine's global random generator.</summary>
public static class EnumUtil
{
    private const int MaxDraws = 20;

    public static T GetRandomValue<T>() where T : struct, Enum
    {
        // GetValues lists a value once per name, so a value with two names takes up two slots in
        // the draw.
        T[] values = Enum.GetValues<T>();
        if (values.Length == 0)
        {
            LogEmpty<T>();
            return default;
        }
        return values[Rand.Range(0, values.Length)];
    }

    public static T GetRandomValueWithIgnoreValue<T>(T ignoreValue) where T : struct, Enum =>
        GetRandomValueWithIgnoreValues(new[] { ignoreValue });

    public static T GetRandomValueWithIgnoreValues<T>(params T[]? ignoreValues) where T : struct, Enum
    {
        if (Enum.GetValues<T>().Length == 0)
        {
            LogEmpty<T>();
            return default;
        }
        // The limit ends the loop even when every member is ignored. With three of four members
        // ignored and even draws, all 20 miss about 0.3% of the time.
        for (int i = 0; i < MaxDraws; i++)
        {
            T value = GetRandomValue<T>();
            if (ignoreValues is null || ignoreValues.Length == 0 || Array.IndexOf(ignoreValues, value) < 0) return value;
        }
        LogEmpty<T>();
        return default;
    }

    private static void LogEmpty<T>() =>
        Log.Error("[EnumUtil.GetRandomValue] 해당 enum 은 값이 하나도 없습니다. enum: " + typeof(T).Name);
}
