/*
 * Loads the packaged sheets into the static store and checks that the shipped data fits what the
 * code asks of it. The constructor does the load, and because xUnit builds a new instance per test
 * case, a test starts from a freshly filled store. Most tests then read through the typed record
 * classes, while the version list test opens the JSON files directly. Reflection over public
 * constants supplies the keys to look for, so a newly declared key without a row fails here. Fixed
 * counts stop those reflection loops from passing on an empty set.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests;

/// <summary>The packaged sheets: every key and row the game reads is there and every reference resolves.</summary>
public sealed class StaticsShippedDataTests : StaticsTestBase
{
    /// <summary>
    /// Runs after the base constructor has emptied the store, so the rows seen by a test come from
    /// this load. A load that succeeds but logs an error or a warning still fails here, before the
    /// test body starts.
    /// </summary>
    public StaticsShippedDataTests()
    {
        using LogCapture log = Log.Capture();
        Assert.True(LoadFrom(ShippedAssets));
        Assert.Equal(0, log.Count(LogType.Error));
        Assert.Equal(0, log.Count(LogType.Warning));
    }

    /// <summary>
    /// Yields the values of the constants, not their field names, since sheet rows are looked up by
    /// value. IsLiteral admits const fields and leaves out static readonly ones, so a key declared
    /// as static readonly would go unchecked.
    /// </summary>
    private static IEnumerable<string> ConstKeys(Type t) => t
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>
    /// Compares the version list with the parser's list in both directions, so a sheet missing from
    /// either side fails. Sorting both removes any dependence on order, and a repeated name would
    /// still show.
    /// </summary>
    [Fact]
    public void VersionsListNamesExactlyTheKnownSheetsAndEachHasRows()
    {
        using JsonDocument versions = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedAssets, "text", "statics", "versions.json")));
        string[] names = versions.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(38, names.Length);
        Assert.Equal(Parser.SheetNames.OrderBy(n => n), names.OrderBy(n => n));
        foreach (JsonProperty p in versions.RootElement.EnumerateObject())
        {
            // A sheet's file name joins its name and its integer version, so version 4 of a sheet
            // X is read from X_4.json. Raising a version without renaming the file makes the read
            // throw.
            string file = Path.Combine(ShippedAssets, "text", "statics", $"{p.Name}_{p.Value.GetInt32()}.json");
            using JsonDocument sheet = JsonDocument.Parse(File.ReadAllText(file));
            // Element 0 is the header row that declares the columns, so an array of length 1 holds
            // no data.
            Assert.True(sheet.RootElement.GetArrayLength() >= 2, $"{p.Name} needs a header and a row");
        }
    }

    /// <summary>
    /// The expected counts must be updated together with the constants: adding a key to a balance
    /// class fails the count until its number here is raised, and fails the loop until the sheet
    /// has the row.
    /// </summary>
    [Theory]
    [InlineData(typeof(BalanceData_TimeAttack), 51)]
    [InlineData(typeof(BalanceData_Infinite), 38)]
    [InlineData(typeof(BalanceData_Team), 54)]
    public void EveryBalanceKeyHasARow(Type sheet, int keyCount)
    {
        string[] keys = ConstKeys(sheet).ToArray();
        Assert.Equal(keyCount, keys.Length);
        // The sheet type is known only at run time, so the generic ContainsKey is closed over it
        // by reflection. Lookup by name alone needs a single public overload; a second one would
        // make GetMethod throw. The null target in Invoke fits a static method.
        MethodInfo contains = typeof(DataBase).GetMethod(nameof(DataBase.ContainsKey))!.MakeGenericMethod(sheet);
        foreach (string key in keys)
            Assert.True((bool)contains.Invoke(null, new object[] { key })!, $"{sheet.Name} lacks {key}");
    }

    [Fact]
    public void EveryRemoteConfigKeyHasARowWithDesktopDefaults()
    {
        // OptionalKeys is joined on because those keys must have rows in the packaged sheet too.
        foreach (string key in ConstKeys(typeof(RemoteConfig)).Concat(RemoteConfig.OptionalKeys))
            Assert.True(DataBase.ContainsKey<RemoteConfig>(key), $"RemoteConfig lacks {key}");
        Assert.Equal(0, RemoteConfig.GetInt(RemoteConfig.NATIVE_AD_ON));
        Assert.Equal(0, RemoteConfig.GetInt(RemoteConfig.INACTIVE_INFINITE));
        // The value is a pair separated by a semicolon, so a missing or extra separator changes
        // the length and fails.
        string[] window = RemoteConfig.GetValue(RemoteConfig.IS_N_SECSHOW).Split(';');
        Assert.Equal(2, window.Length);
        Version app = Version.Parse(Application.Version);
        // Gates are compared as versions, not text, so 1.10 ranks above 1.9. A gate equal to the
        // app version passes, and text that is not a version throws in Parse.
        foreach (string gate in new[] { RemoteConfig.AO_MV, RemoteConfig.ADS_NR })
        {
            Assert.True(RemoteConfig.TryGetValue(gate, out string v));
            Assert.True(Version.Parse(v) <= app, $"{gate} {v} is above the app version {app}");
        }
        Assert.StartsWith("https://", RemoteConfig.GetValue(RemoteConfig.USPATH_A));
    }

    /// <summary>
    /// Follows the group ids held in balance and config rows to the sheets they name. The balance
    /// values are cast to int, which drops a fraction before the lookup.
    /// </summary>
    [Fact]
    public void GroupIdsPointAtRealGroups()
    {
        Assert.NotNull(EnemySkinData.GroupRows((int)BalanceData_TimeAttack.GetValue(BalanceData_TimeAttack.enemy_skin_data_group)));
        Assert.NotNull(EnemySkinData.GroupRows((int)BalanceData_Infinite.GetValue(BalanceData_Infinite.enemy_skin_data_group)));
        Assert.NotNull(EnemySkinData.GroupRows((int)BalanceData_Team.GetValue(BalanceData_Team.enemy_skin_data_group)));
        Assert.NotNull(MultipleProbData.GroupRows((int)BalanceData_Infinite.GetValue(BalanceData_Infinite.rv_multiple_prob_group)));

        int rankGroup = (int)BalanceData_Team.GetValue(BalanceData_Team.rv_multiple_prob_group);
        // Ranks start at 1, and the three of them need a bonus row in the same group.
        for (int rank = 1; rank <= 3; rank++) Assert.NotNull(TeamRankBonusData.GetBonusData(rankGroup, rank));
        Assert.True(TeamCountData.GetRateDatas((int)BalanceData_Team.GetValue(BalanceData_Team.rule_team_count_group))!.Count >= 3);
        int respawn = (int)BalanceData_Team.GetValue(BalanceData_Team.rule_team_respawn_group);
        Assert.True(TeamRespawnData.HasRespawnRate(respawn, ETeamRespawnType.Ally));
        Assert.True(TeamRespawnData.HasRespawnRate(respawn, ETeamRespawnType.NoneAlly));

        int boostGroup = RemoteConfig.GetInt(RemoteConfig.BOOSTDATA_GROUP);
        foreach (EBoostType t in new[] { EBoostType.Magnet, EBoostType.Speed, EBoostType.Level, EBoostType.Coin })
            Assert.NotNull(BoostData.GetData(boostGroup, t));
        // One config value serves twice: as the id of the ranking row and as the group of its
        // reward rows.
        int wr = RemoteConfig.GetInt(RemoteConfig.WR_DATA_ID);
        Assert.True(WorldRankingData.TryGetData(wr, out WorldRankingData? ranking));
        Assert.True(WorldRankingRewardData.TryGetDataListByGroup(wr, out var rewards));
        // The range is inclusive at both ends, so with a ranker_count of 100 a reward may target
        // ranks 1 to 99.
        Assert.All(rewards!.Values, r => Assert.InRange(r.target_rank, 1, ranking!.ranker_count - 1));
        Assert.All(rewards.Values, r => Assert.Contains(r.reward_type, new[] { 1, 2 }));
    }

    [Fact]
    public void SkinReferencesResolveAndEveryDrawnTypeHasSkins()
    {
        // Get returns null for an id without a row, which turns a dangling reference into false.
        bool Skin(int id) => DataBase.Get<SkinData>(id) is not null;
        Assert.All(SkinData.SkinDataList, s => Assert.True(s.ESkinType != ESkinType.Unknown && s.ESkinGrade != ESkinGrade.Unknown));
        Assert.Equal(SkinData.SkinDataList.Count, SkinData.SkinDataList.Select(s => s.id).Distinct().Count());
        // A stage whose boss skin has no row fails with a null reference here, and one that points
        // at another skin type fails the comparison.
        foreach (StageData st in DataBase.GetValues<StageData>(DataBase.TYPE_BY.ID))
            Assert.Equal(ESkinType.Boss, DataBase.Get<SkinData>(st.boss_skin_id)!.ESkinType);
        foreach (ESkinShopCategory c in new[] { ESkinShopCategory.Common, ESkinShopCategory.Rare, ESkinShopCategory.Epic })
        {
            List<SkinShop> tab = SkinShop.GetSkinShopDataList(c)!;
            Assert.NotEmpty(tab);
            Assert.All(tab, r => Assert.True(Skin(r.skin_id), $"shop skin {r.skin_id}"));
        }
        Assert.True(Skin(SkinShop.GetBasicSkinID()));
        Assert.All(DataBase.GetValues<SkinAbilityData>(DataBase.TYPE_BY.ID), a => Assert.True(Skin(a.skin_id)));
        Assert.NotEmpty(ShadowReward.ShadowRewardDatas);
        foreach (ShadowReward r in ShadowReward.ShadowRewardDatas)
        {
            Assert.True(Skin(r.reward_value));
            // A shadow reward needs more than an existing skin: a Rare or Epic shop row must offer
            // that same skin with the Shadow_unlock type.
            Assert.Contains(SkinShop.GetSkinShopDataList(ESkinShopCategory.Rare)!.Concat(SkinShop.GetSkinShopDataList(ESkinShopCategory.Epic)!),
                s => s.skin_id == r.reward_value && s.ESkinUnlockType == ESkinUnlockType.Shadow_unlock);
        }
        // Enemy rows name a skin type instead of a skin id, so at least one skin of that type must
        // exist to draw from.
        foreach (EnemySkinData e in DataBase.GetValues<EnemySkinData>(DataBase.TYPE_BY.ID))
            Assert.Contains(SkinData.SkinDataList, s => s.ESkinType == e.Type);
    }

    [Fact]
    public void EveryNationHasItsOwnSkinWithEnoughColoursForThreeTeams()
    {
        ENationCode[] codes = Enum.GetValues<ENationCode>().Where(c => c != ENationCode.Unknown).ToArray();
        // Comparing sorted lists demands exactly one row per nation code; a missing, repeated or
        // Unknown nation breaks the match.
        Assert.Equal(codes.OrderBy(c => c), NationData.DataList.Select(n => n.Code).OrderBy(c => c));
        var colours = new HashSet<EColorType>();
        foreach (ENationCode code in codes)
        {
            SkinData skin = DataBase.Get<SkinData>(NationSkinData.GetSkinID((int)code))!;
            Assert.Equal(ESkinType.Nation, skin.ESkinType);
            // The set keeps distinct colours, so many nations sharing two colours would still give
            // a count of 2 and fail the check for three teams.
            colours.Add(skin.ColorType);
        }
        Assert.True(colours.Count >= 3);
    }

    [Fact]
    public void ModeContentIsPlayable()
    {
        StageData[] stages = DataBase.GetValues<StageData>(DataBase.TYPE_BY.ID);
        Assert.True(stages.Length >= 30);
        // Ids must run 1, 2, 3 and so on without gaps and in table order, which the next loop
        // relies on when it compares neighbouring rows.
        Assert.Equal(Enumerable.Range(1, stages.Length), stages.Select(s => s.id));
        // Strictly rising: two stages in a row with the same boss level fail.
        for (int i = 1; i < stages.Length; i++) Assert.True(stages[i].boss_level > stages[i - 1].boss_level);

        PhaseData_Infinite[] phases = DataBase.GetValues<PhaseData_Infinite>(DataBase.TYPE_BY.ID);
        Assert.Equal(3, phases.Length);
        Assert.All(phases, p => Assert.True(p.play_time > 0 && p.respawn_interval > 0 && p.grow_level_max > p.grow_level_min));

        Assert.Equal(new[] { 1, 2, 3 }, DataBase.GetValues<GameModeData>(DataBase.TYPE_BY.ID).Select(m => m.game_mode));
        Assert.All(DataBase.GetValues<GameModeData>(DataBase.TYPE_BY.ID), m => Assert.Contains(m.unlock_condition, new[] { 1, 2 }));

        Assert.True(NameData.DataList.Count >= 150);
        Assert.Equal(NameData.DataList.Count, NameData.DataList.Select(n => n.name).Distinct().Count());
        Assert.All(NameData.DataList, n => Assert.InRange(n.name.Length, 3, 16));

        // These keys are built from a prefix and a number, giving snake_transformation_level_1 to
        // snake_transformation_level_3, so a search for a constant's name will not find this use.
        float[] thresholds = new[] { 1, 2, 3 }.Select(i => BalanceData_TimeAttack.GetValue("snake_transformation_level_" + i)).ToArray();
        Assert.All(thresholds, t => Assert.True(t > 0));
        Assert.True(BalanceData_TimeAttack.GetValue(BalanceData_TimeAttack.snake_addbody_unit) >= 1);
        Assert.True(BalanceData_TimeAttack.GetValue(BalanceData_TimeAttack.snake_parts_distance) > 0);
        // Even the largest int must yield a popup row, so the lookup needs an answer for values
        // beyond the sheet's last entry.
        Assert.NotNull(BoostPopupData.GetData(int.MaxValue));
    }

    [Fact]
    public void EveryLocaleKeyHasATextInEveryLanguageColumn()
    {
        string[] keys = ConstKeys(typeof(LocaleKey)).ToArray();
        Assert.True(keys.Length >= 120);
        // Language columns are the public string fields other than the key, found by reflection. A
        // new language field joins the check by itself but also changes the count of 15.
        FieldInfo[] columns = typeof(Locale).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(string) && f.Name != nameof(Data.key)).ToArray();
        Assert.Equal(15, columns.Length);
        foreach (string key in keys)
        {
            // Turns a missing row into a failure that names the key, where a null would stop the
            // loop with no hint of which one.
            Locale row = DataBase.Get<Locale>(key) ?? throw new Xunit.Sdk.XunitException($"Locale lacks {key}");
            foreach (FieldInfo c in columns) Assert.False(string.IsNullOrWhiteSpace((string?)c.GetValue(row)), $"{key}.{c.Name}");
            // Labels format every text, so a stray brace would break them.
            Assert.Equal(row.en, string.Format(row.en, Array.Empty<object>()));
        }
    }
}
