/*
 * Gives each snake test a clean world and the helpers to fill it. The constructor first clears the
 * static state that outlives a test, then loads balance and skin sheets as JSON through
 * DataBase.Parse, registers the assets and creates the field last, since spawned snakes draw on
 * all of these. Tests then spawn snakes through NewPlayer and NewEnemy, and may replace a sheet
 * with Rebalance or Abilities beforehand. Dispose clears the same static state again, so nothing
 * leaks into the next test.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Testing;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>
/// A fresh world with the time-attack balance sheet (the shipped values unless a test overrides a
/// key), three skins, and a walled playground field that the snakes see as the current match.
/// </summary>
public abstract class SnakesTestBase : IDisposable
{
    /// <summary>
    /// Shared by the whole test run, so it must not be changed in place; Balance works on a copy.
    /// </summary>
    public static readonly Dictionary<string, float> ShippedBalance = new()
    {
        ["snake_enemy_default_speed"] = 7.5f,
        ["snake_parts_distance"] = 1.6f,
        ["snake_levelup_speed"] = 0.12f,
        ["snake_levelup_scale"] = 0.04f,
        ["snake_radar_direction_min"] = 2.5f,
        ["snake_radar_direction_max"] = 5f,
        ["snake_parts_count_max"] = 40f,
        ["snake_addbody_unit"] = 2f,
        ["snake_transformation_level_1"] = 10f,
        ["snake_transformation_level_2"] = 25f,
        ["snake_transformation_level_3"] = 50f,
        ["rule_respawn_bodycount_min"] = 4f,
        ["rule_respawn_bodycount_max"] = 20f,
        ["upgrade_speed_value"] = 0.5f,
        ["upgrade_item_value"] = 0.5f,
        ["item_boost_speed"] = 1.6f,
        ["item_boost_duration"] = 3f,
        ["item_shield_duration"] = 5f,
        ["item_magnet_duration"] = 6f,
    };

    public const int SkinGreen = 11;
    public const int SkinBlue = 12;
    public const int SkinRed = 20;

    protected readonly TestGame Game = new();
    protected readonly List<string> Sounds = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the sheets load
    /// are captured too.
    /// </summary>
    protected readonly LogCapture Logs = Log.Capture();
    protected SnakePlayground Field = null!;

    protected SnakesTestBase() : this(null) { }

    /// <summary>
    /// The resets must come before the sheets, because DataBase.ResetForTests after a Parse would
    /// throw the fresh rows away.
    /// </summary>
    protected SnakesTestBase(IReadOnlyDictionary<string, float>? balance)
    {
        StaticState.ResetForTests();
        DataBase.ResetForTests();
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();
        SkinManager.ResetForTests();
        SnakePart.ClearIdentifierDic();
        SnakePart.ClearBaseDict();
        UserData.ResetToDefaults();
        Player_TimeAttack.Score = 0;
        Balance(balance);
        SkinSheets();
        SkinAssets.Register();
        Quillmark.Core.Loader.SetLoaded();
        SnakeSound.Sink = new RecordingSoundSink(Sounds);
        Field = SnakePlayground.Create(200f);
    }

    protected static void Balance(IReadOnlyDictionary<string, float>? overrides)
    {
        // Each call starts from the shipped values, so the overrides of an earlier call are not
        // carried over; pass all of them together.
        var values = new Dictionary<string, float>(ShippedBalance);
        if (overrides is not null)
            foreach (var (k, v) in overrides) values[k] = v;
        // The first row is a header that maps each column name to itself, and the data rows follow
        // it.
        var sb = new StringBuilder("[{\"key\":\"key\",\"value\":\"value\"}");
        foreach (var (k, v) in values)
            sb.Append(CultureInfo.InvariantCulture, $",{{\"key\":\"{k}\",\"value\":{v}}}");
        // Values are written with the invariant culture, because a decimal comma such as 1,6 would
        // break the JSON.
        DataBase.Parse<BalanceData_TimeAttack>(sb.Append(']').ToString());
    }

    /// <summary>Replaces some balance keys before the snakes of a test are set up.</summary>
    protected static void Rebalance(params (string Key, float Value)[] values) =>
        Balance(values.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// The three skins differ in colour and mesh, and none has an ability until a test adds rows
    /// with Abilities.
    /// </summary>
    private static void SkinSheets()
    {
        (int Id, EColorType Color, string Shape)[] skins = { (SkinGreen, EColorType.Green, "Classic"), (SkinBlue, EColorType.Blue, "Spiky"), (SkinRed, EColorType.Red, "Dragon") };
        var sb = new StringBuilder("[{\"id\":\"id\",\"type\":\"type\",\"grade\":\"grade\",\"color_type\":\"color_type\",\"skin_material_path\":\"p\",\"thumbnail_path\":\"p\",\"skin_mesh_path\":\"p\"}");
        foreach (var s in skins)
            sb.Append($",{{\"id\":{s.Id},\"type\":1,\"grade\":1,\"color_type\":{(int)s.Color},\"skin_material_path\":\"Skin/Materials/Skin_{s.Id}\",\"thumbnail_path\":\"Skin/Thumbnails/Skin_{s.Id}\",\"skin_mesh_path\":\"Skin/Meshes/{s.Shape}\"}}");
        DataBase.Parse<SkinData>(sb.Append(']').ToString());
    }

    /// <summary>Skin abilities as (skin, type, value) rows.</summary>
    protected static void Abilities(params (int Skin, EAbilityType Type, float Value)[] rows)
    {
        // Row ids count up from 1 in the order given, and skin_id ties an ability to its skin, so
        // one skin may have several rows.
        var sb = new StringBuilder("[{\"id\":\"id\",\"ability_type\":\"ability_type\",\"ability_value\":\"ability_value\",\"skin_id\":\"skin_id\"}");
        int id = 1;
        foreach (var r in rows)
            sb.Append(CultureInfo.InvariantCulture, $",{{\"id\":{id++},\"ability_type\":{(int)r.Type},\"ability_value\":{r.Value},\"skin_id\":{r.Skin}}}");
        DataBase.Parse<SkinAbilityData>(sb.Append(']').ToString());
    }

    /// <summary>
    /// Builds a new item on each call, so two snakes with the same skin id still hold separate
    /// SkinItem objects. The id must be in the skin sheet.
    /// </summary>
    protected static SkinItem Skin(int id)
    {
        var item = new SkinItem();
        item.Init(DataBase.Get<SkinData>(id)!);
        return item;
    }

    protected Player_TimeAttack NewPlayer(Vector3 at, float yaw = 0f, int segments = 4, int skin = SkinGreen, string name = "You") =>
        Field.Spawn<Player_TimeAttack>(Player_TimeAttack.TEMPLATE_PATH, name, at, yaw, Skin(skin), segments)!;

    protected Enemy_TimeAttack NewEnemy(Vector3 at, float yaw = 0f, int segments = 4, int skin = SkinBlue, string name = "Bot", Action? onDie = null) =>
        Field.Spawn<Enemy_TimeAttack>(Enemy_TimeAttack.TEMPLATE_PATH, name, at, yaw, Skin(skin), segments, onDie: onDie)!;

    /// <summary>Raises a snake to a level with silent growth steps (no effects, no waits).</summary>
    protected static void RaiseTo(SnakeBase_TimeAttack snake, int level)
    {
        while (snake.Level < level) ((IFieldSnake)snake).TryAddBody(true, true);
    }

    /// <summary>
    /// The head is the first part of the chain and is not counted as a segment.
    /// </summary>
    protected static int Segments(ISnakeBase snake) => snake.Parts().Count() - 1;

    /// <summary>
    /// An override has to call this base method, or static state would reach the next test.
    /// </summary>
    public virtual void Dispose()
    {
        Logs.Dispose();
        GameStateManager.ResetForTests();
        GameModeManager.ResetForTests();
        SnakePart.ClearIdentifierDic();
        SnakePart.ClearBaseDict();
        Quillmark.Core.Loader.SetLoaded(false);
        SnakeSound.Reset();
        SkinManager.ResetForTests();
        UserData.ResetToDefaults();
        DataBase.ResetForTests();
        StaticState.ResetForTests();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}

internal static class SnakeTestExtensions
{
    /// <summary>
    /// Walks the chain lazily from the head and yields nothing when there is no head node. Removing
    /// the current part during the walk clears its Next and ends the walk early.
    /// </summary>
    public static IEnumerable<ISnakePart> Parts(this ISnakeBase snake)
    {
        for (LinkedListNode<ISnakePart>? n = snake.HeadNode; n is not null; n = n.Next) yield return n.Value;
    }
}
