/*
 * Routes the JSON text of a static data sheet to the record type that belongs to it. A private
 * table, built once, ties each sheet name to a record type, a parse delegate for that type and,
 * where the type keeps static lookups, a delegate that drops them. ParseStatic finds the entry by
 * name and hands the text to DataBase.Parse, while the other members answer questions about the
 * table or clear the lookups.
 */
namespace Quillmark.Statics;

public interface IParser
{
    void ParseStatic(string key, string jsonString);
}

/// <summary>Maps each of the 38 sheet names (exact, case-sensitive) to its record type.</summary>
public sealed class Parser : IParser
{
    /// <summary>
    /// ResetLookups is null for a type that registers no lookup to clear.
    /// </summary>
    private sealed record Sheet(Type Type, Action<string> Parse, Action? ResetLookups);

    /// <summary>
    /// Binds T once, so that a sheet name known only at run time can still reach the generic
    /// DataBase.Parse&lt;T&gt; through a plain delegate.
    /// </summary>
    private static Sheet Of<T>(Action? reset = null) where T : Data, new() => new(typeof(T), DataBase.Parse<T>, reset);

    /// <summary>
    /// Keys come from nameof, so renaming a record class also renames the sheet it answers to. A
    /// type that fills static lookups in ParseJson must pass its reset here, or ResetLookups will
    /// skip it.
    /// </summary>
    private static readonly Dictionary<string, Sheet> s_sheets = new(StringComparer.Ordinal)
    {
        [nameof(BalanceData_TimeAttack)] = Of<BalanceData_TimeAttack>(),
        [nameof(BalanceData_Infinite)] = Of<BalanceData_Infinite>(),
        [nameof(BalanceData_Team)] = Of<BalanceData_Team>(),
        [nameof(PhaseData_Infinite)] = Of<PhaseData_Infinite>(),
        [nameof(StageData)] = Of<StageData>(StageData.ResetLookups),
        [nameof(GameModeData)] = Of<GameModeData>(),
        [nameof(TeamCountData)] = Of<TeamCountData>(TeamCountData.ResetLookups),
        [nameof(TeamRespawnData)] = Of<TeamRespawnData>(TeamRespawnData.ResetLookups),
        [nameof(TeamRankBonusData)] = Of<TeamRankBonusData>(TeamRankBonusData.ResetLookups),
        [nameof(MultipleProbData)] = Of<MultipleProbData>(MultipleProbData.ResetLookups),
        [nameof(NameData)] = Of<NameData>(NameData.ResetLookups),
        [nameof(EnemySkinData)] = Of<EnemySkinData>(EnemySkinData.ResetLookups),
        [nameof(SkinData)] = Of<SkinData>(SkinData.ResetLookups),
        [nameof(SkinShop)] = Of<SkinShop>(SkinShop.ResetLookups),
        [nameof(SkinAbilityData)] = Of<SkinAbilityData>(SkinAbilityData.ResetLookups),
        [nameof(ShadowReward)] = Of<ShadowReward>(ShadowReward.ResetLookups),
        [nameof(NationData)] = Of<NationData>(NationData.ResetLookups),
        [nameof(NationSkinData)] = Of<NationSkinData>(NationSkinData.ResetLookups),
        [nameof(BoostData)] = Of<BoostData>(BoostData.ResetLookups),
        [nameof(BoostPopupData)] = Of<BoostPopupData>(BoostPopupData.ResetLookups),
        [nameof(WorldRankingData)] = Of<WorldRankingData>(WorldRankingData.ResetLookups),
        [nameof(WorldRankingRewardData)] = Of<WorldRankingRewardData>(WorldRankingRewardData.ResetLookups),
        [nameof(DISWPData)] = Of<DISWPData>(),
        [nameof(GlobalRewardData)] = Of<GlobalRewardData>(),
        [nameof(LuckyspinItemData)] = Of<LuckyspinItemData>(),
        [nameof(LuckyspinRouletteData)] = Of<LuckyspinRouletteData>(),
        [nameof(ProgressData)] = Of<ProgressData>(),
        [nameof(ProgressRewardGroupData)] = Of<ProgressRewardGroupData>(),
        [nameof(SkinGachaData)] = Of<SkinGachaData>(),
        [nameof(SkinGachaGroupData)] = Of<SkinGachaGroupData>(),
        [nameof(SkinSlotData)] = Of<SkinSlotData>(),
        [nameof(StepUpBoxGachaData)] = Of<StepUpBoxGachaData>(),
        [nameof(StepUpBoxGachaGroupData)] = Of<StepUpBoxGachaGroupData>(),
        [nameof(StepUpData)] = Of<StepUpData>(),
        [nameof(StepUpRewardData)] = Of<StepUpRewardData>(),
        [nameof(SubStepUpRewardData)] = Of<SubStepUpRewardData>(),
        [nameof(RemoteConfig)] = Of<RemoteConfig>(),
        [nameof(Locale)] = Of<Locale>(),
    };

    /// <summary>The sheet names the store knows.</summary>
    public static IReadOnlyCollection<string> SheetNames => s_sheets.Keys;

    /// <summary>
    /// An unknown name gives null, but a null name throws, because the dictionary lookup rejects
    /// null keys.
    /// </summary>
    internal static Type? RecordTypeOf(string sheetName) => s_sheets.TryGetValue(sheetName, out Sheet? s) ? s.Type : null;

    public void ParseStatic(string key, string jsonString)
    {
        // TryGetValue would throw on a null key, so null is turned away first.
        if (key is null) return;
        // A name outside the table, including one that differs only in case, is ignored without a
        // log line.
        if (s_sheets.TryGetValue(key, out Sheet? sheet)) sheet.Parse(jsonString);
    }

    /// <summary>
    /// Run this before parsing the same sheets again: the lookups outlive a parse, and types such
    /// as WorldRankingData throw when an id is added twice.
    /// </summary>
    internal static void ResetLookups()
    {
        foreach (Sheet s in s_sheets.Values) s.ResetLookups?.Invoke();
    }
}
