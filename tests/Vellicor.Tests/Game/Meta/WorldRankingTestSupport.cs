/*
 * Gives the world ranking tests a known start: the constructor clears the static state that the
 * ranking code shares, and Dispose clears it again. A test usually calls Sheets to load its rows,
 * then drives WorldRankingManager and inspects the save through ReadSave or SavedObject. To start
 * from an existing save, it passes text from SaveText to WriteSave. NewRun swaps the sheets and
 * clears the manager but leaves the save alone, so a test can load an old save under new
 * configuration.
 */
using System.Globalization;
using System.Text;
using Engine.Json;
using Engine.Testing;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Game;

/// <summary>A fresh world and data folder, an empty static store, a default save record and no board yet.</summary>
public abstract class WorldRankingTestBase : IDisposable
{
    /// <summary>
    /// Sheets falls back to these six scores, highest first, when no begins are passed.
    /// </summary>
    protected static readonly int[] Begins = { 100000, 90000, 80000, 70000, 60000, 50000 };

    /// <summary>
    /// A field initializer runs before the constructor body, so the test game already exists when
    /// the resets run; Dispose releases it last.
    /// </summary>
    protected readonly TestGame Game = new();

    protected WorldRankingTestBase()
    {
        StaticState.ResetForTests();
        DataBase.ResetForTests();
        UserData.ResetToDefaults();
        User.ResetForNewRun();
        WorldRankingManager.ResetForTests();
        Player_TimeAttack.Score = 0;
    }

    /// <summary>Fills the sheets: ranking row 1, its rewards (target rank, type, value) and a few names.</summary>
    protected static void Sheets(int rankerCount = 1000, int scoreAverage = 250, float rateMin = 0.5f, float rateMax = 0.5f,
        (int Target, int Type, int Value)[]? rewards = null, int[]? begins = null, string wrDataId = "1", bool initialized = true)
    {
        string list = string.Join(",", begins ?? Begins);
        // Each sheet opens with a row of text labels and its data starts at the second object. The
        // invariant culture matters here: a comma-decimal culture would write 0.5 as 0,5 and break
        // the JSON. The maximum rate fills slot 1 and the minimum slot 2, the reverse of the
        // parameter order.
        DataBase.Parse<WorldRankingData>(
            "[{\"id\":\"id\",\"high_ranker_begin_score_list\":\"h\",\"high_ranker_increase_rate_max\":\"x\",\"high_ranker_increase_rate_min\":\"n\",\"ranker_count\":\"r\",\"score_average\":\"s\"}," +
            string.Format(CultureInfo.InvariantCulture,
                "{{\"id\":1,\"high_ranker_begin_score_list\":\"{0}\",\"high_ranker_increase_rate_max\":{1},\"high_ranker_increase_rate_min\":{2},\"ranker_count\":{3},\"score_average\":{4}}}]",
                list, rateMax, rateMin, rankerCount, scoreAverage));
        rewards ??= new[] { (900, 1, 500), (500, 2, 10), (100, 1, 1500) };
        var sb = new StringBuilder("[{\"id\":\"id\",\"group\":\"group\",\"reward_type\":\"reward_type\",\"reward_value\":\"reward_value\",\"target_rank\":\"target_rank\"}");
        int row = 1;
        // Row ids count up from 1 and all rows share group 1: the default (900, 1, 500) becomes id
        // 1 with target_rank 900, reward_type 1 and reward_value 500. An empty array leaves just
        // the label row.
        foreach (var r in rewards)
            sb.Append($",{{\"id\":{row++},\"group\":1,\"reward_type\":{r.Type},\"reward_value\":{r.Value},\"target_rank\":{r.Target}}}");
        DataBase.Parse<WorldRankingRewardData>(sb.Append(']').ToString());
        DataBase.Parse<NameData>("[{\"id\":\"id\",\"name\":\"name\"},{\"id\":1,\"name\":\"Aria\"},{\"id\":2,\"name\":\"Bodhi\"},{\"id\":3,\"name\":\"Cato\"}]");
        // The ranking sheet above holds a single row with id 1, so any wrDataId other than "1"
        // points at a row that does not exist.
        var remote = new JSONArray();
        remote.Add(new JSONObject { ["key"] = "key", ["value"] = "value" });
        remote.Add(new JSONObject { ["key"] = "WR_DATA_ID", ["value"] = wrDataId });
        DataBase.Parse<RemoteConfig>(remote.ToString());
        if (initialized) DataBase.SetInitialized();
    }

    /// <summary>Reloads the sheets with another row, as a new version of the game would (the save stays).</summary>
    protected static void NewRun(Action sheets)
    {
        // Both resets must come before the delegate, or they would discard what it has just
        // loaded.
        DataBase.ResetForTests();
        WorldRankingManager.ResetForTests();
        sheets();
    }

    /// <summary>
    /// Passes the same two flags as WriteSave; change them together, or one may no longer read what
    /// the other wrote.
    /// </summary>
    protected static string ReadSave() => FileSaveUtil.Load(WorldRankingManager.FILE_NAME, true, true);

    protected static JSONObject SavedObject() => Assert.IsType<JSONObject>(JSONNode.Parse(ReadSave()));

    protected static void WriteSave(string text) => Assert.True(FileSaveUtil.Save(WorldRankingManager.FILE_NAME, text, true, true));

    /// <summary>A save of the given deltas and names, written with the given configuration values.</summary>
    protected static string SaveText(int playCount, string rnr, int average, string rateMin, string rateMax, params (int Delta, string Name)[] rankers)
    {
        // The rates and rnr arrive as text and are stored unchanged, so a test controls their
        // exact spelling. Without rankers the list key is still written, with an empty array.
        var node = new JSONObject();
        node.Add(WorldRankingManager.KEY_PLAY_COUNT, playCount.ToString(CultureInfo.InvariantCulture));
        node.Add(WorldRankingManager.KEY_RECENT_REWARDED_NORMALIZED_RANK, rnr);
        node.Add(WorldRankingManager.KEY_RECENT_PLAYER_EARN_SCORE_AVG, average.ToString(CultureInfo.InvariantCulture));
        node.Add(WorldRankingManager.KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MIN, rateMin);
        node.Add(WorldRankingManager.KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MAX, rateMax);
        var list = new JSONArray();
        foreach (var r in rankers)
        {
            var o = new JSONObject();
            o.Add(RankingData.KEY_SCORE_DELTA, r.Delta.ToString(CultureInfo.InvariantCulture));
            o.Add(RankingData.KEY_NAME, r.Name);
            list.Add(o);
        }
        node.Add(WorldRankingManager.KEY_HIGH_RANKER_LIST, list);
        return node.ToString();
    }

    protected static int[] Scores(IEnumerable<RankingData> list) => list.Select(r => r.Score).ToArray();

    public virtual void Dispose()
    {
        WorldRankingManager.ResetForTests();
        Vellicor.UI.BaseUI.ResetForNewRun();
        Quillmark.UI.CurrencyHUDBase.ResetRegistry();
        Player_TimeAttack.Score = 0;
        DataBase.ResetForTests();
        UserData.ResetToDefaults();
        User.ResetForNewRun();
        StaticState.ResetForTests();
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
