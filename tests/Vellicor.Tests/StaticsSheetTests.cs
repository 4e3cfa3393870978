/*
 * Checks the lookups of the individual sheet types on small tables written into the tests. A test
 * parses rows with DataBase.Parse, then asks the record type's static methods and compares the
 * result, and often the log line for a missing row. Parsing a second time adds to the table
 * already there, which the duplicate-key checks rely on. The sheets differ in how they treat
 * repeats and gaps: some keep the first row, some throw, and some answer with null, zero or a
 * default value.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

public sealed class StaticsSheetTests : StaticsTestBase
{
    [Fact]
    public void StageLookupsFindTheHighestStageAndLogMissingOnes()
    {
        // Id 5 stands between 1 and 2, so the last stage is found by the highest id and not by
        // position.
        DataBase.Parse<StageData>("""[{"id":""},{"id":1},{"id":5,"boss_level":40},{"id":2}]""");
        using LogCapture log = Log.Capture();
        Assert.Equal(40, StageData.GetLastStageData()!.boss_level);
        Assert.Null(StageData.GetStageData(3));
        Assert.True(log.Contains("3 스테이지 데이터가 없습니다."));
    }

    /// <summary>
    /// Builds one group whose row i has id i + 1 and multiple i + 2. Weights are written with the
    /// invariant culture, because a decimal comma would break the JSON.
    /// </summary>
    private static List<MultipleProbData> Multipliers(params float[] weights)
    {
        DataBase.Parse<MultipleProbData>("[{\"id\":\"\"}," + string.Join(",", weights.Select((w, i) =>
            $"{{\"id\":{i + 1},\"group\":4,\"mulitple\":{i + 2},\"prob\":{w.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}")) + "]");
        return DataBase.GetValuesToList<MultipleProbData>(DataBase.TYPE_BY.ID);
    }

    /// <summary>
    /// Weights 1, 0, 3 give multiple 2 the range from 0 up to but not including 1, multiple 3 an
    /// empty range, and multiple 4 the range from 1 up to 4. A draw of 4 equals the total and lies
    /// past the last row, so the answer is null.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.99f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(3.99f, 4f)]
    [InlineData(4f, null)]
    public void MultiplierDrawWalksTheWeightsInOrder(float r, float? expectedMultiple)
    {
        List<MultipleProbData> rows = Multipliers(1, 0, 3);
        Assert.Equal(expectedMultiple, MultipleProbData.GetMultipleData(rows, r)?.mulitple);
    }

    [Fact]
    public void EnemySkinDrawFallsBackToTheLastRowAndUnknownGroupsLog()
    {
        DataBase.Parse<EnemySkinData>("""[{"id":""},{"id":1,"group":2,"prob":1,"skin_type":1},{"id":2,"group":2,"prob":0,"skin_type":5},{"id":3,"group":2,"prob":3,"skin_type":6}]""");
        var rows = DataBase.GetValuesToList<EnemySkinData>(DataBase.TYPE_BY.ID);
        // The weights add up to 4, so this draw lies past the end; unlike the multiplier draw it
        // yields the last row instead of null.
        Assert.Equal(ESkinType.Nation, EnemySkinData.GetSkinDataByProb(rows, 4f).Type);
        Assert.Equal(ESkinType.Nation, EnemySkinData.GetSkinDataByProb(rows, 1f).Type);
        // Over many seeded draws the zero-weight row never wins and the split follows the weights.
        var counts = new Dictionary<ESkinType, int>();
        // Normal has weight 1 of 4, so about 1000 of the 4000 draws are expected, and the range
        // below leaves 200 either way.
        for (int i = 0; i < 4000; i++)
        {
            ESkinType t = EnemySkinData.GetRandomData(2)!.Type;
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        Assert.False(counts.ContainsKey(ESkinType.Special));
        Assert.InRange(counts[ESkinType.Normal], 800, 1200);
        using LogCapture log = Log.Capture();
        Assert.Null(EnemySkinData.GetRandomData(9));
        Assert.True(log.Contains("9에 관련한 적 스킨 데이터가 없습니다."));
        Assert.Null(MultipleProbData.GetMultipleData(9));
        Assert.True(log.Contains("9에 대한 배율 데이터가 없습니다."));
    }

    [Fact]
    public void TeamTablesKeepTheFirstRowAndLogWhatIsMissing()
    {
        // Both rows share group and spawn type. The first wins, so the rates are 0.2 and 0.4, and
        // the second row is ignored without an error.
        DataBase.Parse<TeamRespawnData>("""[{"id":""},{"id":1,"group":1,"team_spawn_type":1,"min_respawn_rate":0.2,"max_respawn_rate":0.4},{"id":2,"group":1,"team_spawn_type":1,"min_respawn_rate":0.5,"max_respawn_rate":0.9}]""");
        RespawnRateData rate = TeamRespawnData.GetRespawnRateData(1, ETeamRespawnType.Ally);
        Assert.Equal((0.2f, 0.4f), (rate.RespawnRate_Min, rate.RespawnRate_Max));
        Assert.Equal(default, TeamRespawnData.GetRespawnRateData(1, ETeamRespawnType.NoneAlly));

        DataBase.Parse<TeamCountData>("""[{"id":""},{"id":1,"group":3,"count_rate":0.5},{"id":2,"group":3,"count_rate":0.25}]""");
        Assert.Equal(new[] { 0.5f, 0.25f }, TeamCountData.GetRateDatas(3));
        Assert.Null(TeamCountData.GetRateDatas(4));

        DataBase.Parse<TeamRankBonusData>("""[{"id":""},{"id":1,"group":1,"rank":1,"jam_count_min":3}]""");
        using LogCapture log = Log.Capture();
        Assert.Equal(3, TeamRankBonusData.GetBonusData(1, 1)!.jam_count_min);
        Assert.Null(TeamRankBonusData.GetBonusData(5, 1));
        Assert.True(log.Contains("Group:5에 대한 랭크 보너스 데이터가 없습니다."));
        // With the group missing, only the group is reported; the message naming the rank is kept
        // for a group that exists.
        Assert.False(log.Contains("Rank:1에"));
        Assert.Null(TeamRankBonusData.GetBonusData(1, 2));
        Assert.True(log.Contains("Group:1 Rank:2에 대한 랭크 보너스 데이터가 없습니다."));
        // Id 2 is new, but group 1 with rank 1 is already taken by the earlier parse. Here a
        // repeated pair throws, unlike the respawn rates.
        Assert.Throws<StaticDataException>(() =>
            DataBase.Parse<TeamRankBonusData>("""[{"id":""},{"id":2,"group":1,"rank":1}]"""));
    }

    [Fact]
    public void SkinShopSortsEachTabAndFindsTheBasicSkin()
    {
        DataBase.Parse<SkinShop>("""
            [{"id":""},
             {"id":1,"category":1,"order":3,"skin_id":30},{"id":2,"category":1,"order":1,"skin_id":10},{"id":3,"category":1,"order":2,"skin_id":20},
             {"id":4,"category":2,"order":1,"skin_id":40,"price_type":3,"unlock_type":2},{"id":5,"category":3,"order":1,"skin_id":50}]
            """);
        // Skin 10 has order 1 in the Common tab although skin 30 is the first row, so the order
        // column decides.
        Assert.Equal(10, SkinShop.GetBasicSkinID());
        Assert.Equal(new[] { 10, 20, 30 }, SkinShop.GetSkinShopDataList(ESkinShopCategory.Common)!.Select(s => s.skin_id));
        SkinShop rare = SkinShop.GetSkinShopDataList(ESkinShopCategory.Rare)!.Single();
        Assert.Equal((ECurrencyType.RV, ESkinUnlockType.Shadow_unlock), (rare.EPriceType, rare.ESkinUnlockType));
        Assert.Null(SkinShop.GetSkinShopDataList(ESkinShopCategory.Unknown));
    }

    [Fact]
    public void BoostLookupsAndDescriptions()
    {
        DataBase.Parse<BoostData>("""[{"id":""},{"id":1,"group":2,"boost_type":2,"value":1.5,"duration":10,"type":1,"description":"Speed x{value} for {duration} s"}]""");
        BoostData speed = BoostData.GetData(2, EBoostType.Speed)!;
        // Placeholders are filled from the row's own columns, and the spaces of the description
        // are removed.
        Assert.Equal("Speedx1.5for10s", speed.Desc);
        Assert.True(speed.IsGroupHideType);
        Assert.Null(BoostData.GetData(2, EBoostType.Magnet));
        Assert.Null(BoostData.GetData(3, EBoostType.Speed));

        DataBase.Parse<BoostPopupData>("""[{"id":""},{"id":1,"condition_value":0,"boost_type":1},{"id":2,"condition_value":3,"boost_type":2,"free":"0","show":""},{"id":3,"condition_value":5,"boost_type":3,"free":"false","show":"true"}]""");
        // No row has condition 4, which lies between 3 and 5, so nothing comes back. 9 is past the
        // highest condition and gets the row with condition 0.
        Assert.Null(BoostPopupData.GetData(4));
        Assert.Equal(EBoostType.Level, BoostPopupData.GetData(9)!.Single().BoostType);
        BoostPopupData three = BoostPopupData.GetData(3)!.Single();
        // These text cells are true when they hold anything, even "0", and false when empty.
        Assert.True(three.free);
        Assert.False(three.show);
    }

    [Fact]
    public void NationAndAbilityLookupsKeepTheFirstRow()
    {
        DataBase.Parse<NationSkinData>("""[{"id":""},{"id":1,"nation_code":410,"skin_id":601},{"id":2,"nation_code":410,"skin_id":999}]""");
        Assert.Equal(601, NationSkinData.GetSkinID(410));
        using (LogCapture log = Log.Capture())
        {
            // An unknown nation gives 0 and a log line, not an exception.
            Assert.Equal(0, NationSkinData.GetSkinID(840));
            Assert.True(log.Contains("국가 코드:840에 대한 스킨 ID가 없습니다."));
        }
        DataBase.Parse<SkinAbilityData>("""[{"id":""},{"id":1,"skin_id":7,"ability_type":3,"ability_value":50},{"id":2,"skin_id":7,"ability_type":1,"ability_value":5}]""");
        Assert.Equal((EAbilityType.Gold_Amount, 50f), (SkinAbilityData.GetData(7).Type, SkinAbilityData.GetData(7).Value));
        // A skin without an ability gets a neutral value, so callers can read Type and Value
        // without a null check.
        Assert.Equal((EAbilityType.Unknown, 0f), (SkinAbilityData.GetData(8).Type, SkinAbilityData.GetData(8).Value));
    }

    [Fact]
    public void WorldRankingScoreListsAreCheckedAndSorted()
    {
        using LogCapture log = Log.Capture();
        // Row 1 has an empty entry, which is skipped, leaving six scores. Row 2 has five and is
        // refused. Row 3 repeats 9, which is logged but accepted. In row 4 the x becomes 0 and the
        // spaces around 7 are ignored.
        DataBase.Parse<WorldRankingData>("""
            [{"id":""},
             {"id":1,"high_ranker_begin_score_list":"500,100,,300,200,400,600"},
             {"id":2,"high_ranker_begin_score_list":"5,4,3,2,1"},
             {"id":3,"high_ranker_begin_score_list":"9,9,1,2,3,4"},
             {"id":4,"high_ranker_begin_score_list":"x, 7 ,1,2,3,4"}]
            """);
        Assert.True(WorldRankingData.TryGetData(1, out WorldRankingData? one));
        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600 }, one!.HighRankerBeginScoreList);
        Assert.False(WorldRankingData.TryGetData(2, out WorldRankingData? two));
        Assert.Null(two);
        Assert.True(log.Contains("유효하지 않은 id(2)입니다."));
        Assert.True(log.Contains("ID(2) : 상위 랭커 수와"));
        // The refusal applies to TryGetData only; a direct read from the table still finds the
        // row.
        Assert.NotNull(DataBase.Get<WorldRankingData>(2)); // still in the store's table
        Assert.True(WorldRankingData.TryGetData(3, out _));
        Assert.True(log.Contains("상위 랭커 점수 리스트중 같은 값이 존재합니다."));
        Assert.True(WorldRankingData.TryGetData(4, out WorldRankingData? four));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 7 }, four!.HighRankerBeginScoreList);
    }

    [Fact]
    public void RankingRewardsComeBackByTargetRank()
    {
        Assert.False(WorldRankingRewardData.TryGetDataListByGroup(2, out _));
        DataBase.Parse<WorldRankingRewardData>("""[{"id":""},{"id":1,"group":2,"target_rank":100},{"id":2,"group":2,"target_rank":10},{"id":3,"group":2,"target_rank":50}]""");
        Assert.True(WorldRankingRewardData.TryGetDataListByGroup(2, out var list));
        // The rows were parsed in the order 100, 10, 50, so the ascending result comes from the
        // lookup's own ordering.
        Assert.Equal(new[] { 10, 50, 100 }, list!.Values.Select(r => r.target_rank));
        Assert.False(WorldRankingRewardData.TryGetDataListByGroup(3, out _));
        Assert.True(WorldRankingRewardData.TryGetData(3, out var three));
        Assert.Equal(50, three!.target_rank);
        // Group 2 already has target rank 10, so the new id 9 does not prevent the exception.
        Assert.Throws<StaticDataException>(() =>
            DataBase.Parse<WorldRankingRewardData>("""[{"id":""},{"id":9,"group":2,"target_rank":10}]"""));
    }

    [Fact]
    public void RemoteConfigRequiredAndOptionalReads()
    {
        DataBase.Parse<RemoteConfig>("""[{"key":""},{"key":"INACTIVE_INFINITE","value":"1.0"},{"key":"IS_INTERVAL","value":"12.5"}]""");
        // The stored text is "1.0", which GetInt does not accept as a whole number, so the result
        // is 0 and not 1.
        Assert.Equal(0, RemoteConfig.GetInt(RemoteConfig.INACTIVE_INFINITE));
        Assert.Equal(12.5f, RemoteConfig.GetFloat(RemoteConfig.IS_INTERVAL));
        Assert.False(RemoteConfig.TryGetValue("AOA_ENABLE", out string aoa));
        // On a miss the out value is an empty text, not null.
        Assert.Equal(string.Empty, aoa);
        using LogCapture log = Log.Capture();
        Assert.Equal(0, RemoteConfig.GetInt(RemoteConfig.NATIVE_AD_ON));
        // The fallback depends on the key: a missing WR_DATA_ID gives 1 and a log line, while the
        // missing NATIVE_AD_ON above gives 0.
        Assert.Equal(1, RemoteConfig.GetInt(RemoteConfig.WR_DATA_ID));
        Assert.True(log.Contains("\"WR_DATA_ID\" is missing"));
        // Here the caller supplies the fallback, and the missing key is still logged.
        Assert.Equal(4.5f, BalanceData_TimeAttack.GetValue(BalanceData_TimeAttack.rule_grow_interval, 4.5f));
        Assert.True(log.Contains("\"rule_grow_interval\" is missing"));
    }
}
