using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Vellicor.Tests.Play;

namespace Vellicor.Tests;

/// <summary>
/// The one reset of the game's statics: after a real game has run (lobby, a match, the screens it
/// opens), every static field of the game assembly reads as it did after a reset on a clean slate.
/// A field that differs is state one test would hand to the next.
/// </summary>
public sealed class StaticStateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-statics-" + Guid.NewGuid().ToString("N")[..12]);

    public StaticStateTests() => StaticState.ResetForTests();

    public void Dispose()
    {
        StaticState.ResetForTests();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Kept on purpose for the life of the process: pictures painted in code (the same every time),
    // reflection and sheet-column caches, loader registrations made once, and counters whose only
    // job is to make every value new.
    private static readonly Type[] CacheTypes = { typeof(Sprite), typeof(Texture2D), typeof(Mesh), typeof(Material) };

    private static readonly HashSet<string> ProcessLifetime = new(StringComparer.Ordinal)
    {
        "Quillmark.Util.CollectionExtensions.s_unseededCalls",
        "Quillmark.Util.StringExtensions.s_publicFields",
        "Quillmark.Util.SimpleResourcePools.s_clears",
        "Quillmark.Statics.RecordFiller.s_columns",
        "Quillmark.Core.AnalyticsV2.MainThreadQueue.s_mainThreadId",
        "Vellicor.Skin.SkinAssets.s_loaders",
        "Vellicor.TimeAttack.TimeAttackTemplates.s_loaders",
        "Vellicor.UI.BoostTemplates._spritesRegistered",
        "Vellicor.UI.NationFlags._registered",
        "Vellicor.UI.SettingTemplates._spritesRegistered",
        "Vellicor.Team.TeamTemplates.s_spritesRegistered",
        // The reset's own reading of the clock: the time of the last ad starts as "now".
        "Quillmark.Core.User.<LastAdTime>k__BackingField",
        "Vellicor.GameStateManager.s_generation",
        // Level label texts per name and level: the same text every time it is built, and bounded.
        "Vellicor.SnakeBase_TimeAttack.s_levelTexts",
    };

    [Fact]
    public void A_played_game_leaves_no_static_behind_the_reset()
    {
        Dictionary<string, string> clean = Snapshot();

        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), g.Story);
            Assert.True(g.PlayUntil(() => g.Player.PlayingFrames > 150, 60), g.Story);
        }
        StaticState.ResetForTests();
        Dictionary<string, string> after = Snapshot();

        string[] leaks = clean.Keys.Union(after.Keys)
            .Where(k => !clean.TryGetValue(k, out string? a) || !after.TryGetValue(k, out string? b) || a != b)
            .Select(k => $"{k}: {clean.GetValueOrDefault(k, "?")} -> {after.GetValueOrDefault(k, "?")}")
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToArray();
        Assert.True(leaks.Length == 0, "statics the reset missed:\n" + string.Join("\n", leaks));
    }

    private static Dictionary<string, string> Snapshot()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Type type in typeof(StaticState).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string name = type.FullName + "." + f.Name;
                if (ProcessLifetime.Contains(name) || IsCache(f.FieldType)) continue;
                // A readonly field only matters when it holds a collection that fills up.
                if (f.IsInitOnly && !typeof(ICollection).IsAssignableFrom(f.FieldType)) continue;
                values[name] = Describe(f.GetValue(null));
            }
        }
        return values;
    }

    private static bool IsCache(Type t)
    {
        if (CacheTypes.Any(c => c.IsAssignableFrom(t))) return true;
        return t.IsGenericType && t.GetGenericArguments().Any(a => CacheTypes.Any(c => c.IsAssignableFrom(a)));
    }

    // Values by what a test could observe: plain values exactly, hooks and objects by presence,
    // collections by size.
    private static string Describe(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Delegate => "hook",
        ICollection c => "count " + c.Count,
        Enum or ValueType => v.ToString() ?? "",
        EngineObject o => EngineObject.IsAlive(o) ? "live " + o.GetType().Name : "dead " + o.GetType().Name,
        _ => "a " + v.GetType().Name,
    };
}
