/*
 * Turns parsed sheet rows for skins, shop tabs, abilities, rewards, nations and boosts into static
 * in-memory lookups. Each row class is also the holder of its own lookup: ParseJson expects the
 * public fields to be filled already, then stores the row, or values taken from it, in a static
 * list or dictionary. The static getters answer from those collections. ResetLookups empties them
 * and has to run before the same sheet is loaded again, or old rows stay mixed with new ones.
 * Getters that return a list hand out the stored list itself, so a change made by one caller
 * reaches the others.
 */
using System.Globalization;
using Engine;

namespace Quillmark.Statics;

public sealed class SkinData : Data
{
    public int color_type;
    public int grade;
    public string skin_material_path = string.Empty;
    public string skin_mesh_path = string.Empty;
    public string thumbnail_path = string.Empty;
    public int type;
    /// <summary>
    /// Both enums are set in ParseJson and hold their default until then; ColorType differs in that
    /// it casts color_type on each read.
    /// </summary>
    private ESkinGrade _eSkinGrade;
    private ESkinType _eSkinType;

    private static readonly List<SkinData> _skinDataList = new();

    public static List<SkinData> SkinDataList => _skinDataList;

    public ESkinGrade ESkinGrade => _eSkinGrade;
    public ESkinType ESkinType => _eSkinType;
    public EColorType ColorType => (EColorType)color_type;

    public override void ParseJson()
    {
        _eSkinGrade = (ESkinGrade)grade;
        _eSkinType = (ESkinType)type;
        _skinDataList.Add(this);
    }

    internal static void ResetLookups() => _skinDataList.Clear();
}

/// <summary>A skin offered in the shop. The sheet lists each tab's rows together, tabs in one run each.</summary>
public sealed class SkinShop : Data
{
    public int category;
    public int order;
    public int price_type;
    public int price_value;
    public int skin_id;
    public int unlock_type;
    private ESkinShopCategory _eSkinShopCategory;
    private ECurrencyType _ePriceType;
    private ESkinUnlockType _eSkinUnlockType;

    /// <summary>
    /// Category of the last parsed row, used to notice where a new run starts. Because it starts at
    /// 0, a sheet that opens with category 0 shows no change, gets no list and is refused as having
    /// no category.
    /// </summary>
    private static int _originCategory;
    private static readonly Dictionary<ESkinShopCategory, List<SkinShop>> _skinShopDataDic = new();

    public ESkinShopCategory ESkinShopCategory => _eSkinShopCategory;
    public ECurrencyType EPriceType => _ePriceType;
    public ESkinUnlockType ESkinUnlockType => _eSkinUnlockType;

    public override void ParseJson()
    {
        _eSkinShopCategory = (ESkinShopCategory)category;
        _ePriceType = (ECurrencyType)price_type;
        _eSkinUnlockType = (ESkinUnlockType)unlock_type;
        // Categories 1, 1, 2 make two lists. Categories 1, 2, 1 fail at the third row: 1 differs
        // from the last category, 2, but TryAdd finds a list for it already.
        if (category != _originCategory)
        {
            _originCategory = category;
            if (!_skinShopDataDic.TryAdd(_eSkinShopCategory, new List<SkinShop>()))
                throw new StaticDataException($"SkinShop: category {category} comes back after another category (skin {skin_id}).");
        }
        if (!_skinShopDataDic.TryGetValue(_eSkinShopCategory, out var list))
            throw new StaticDataException($"SkinShop: row of skin {skin_id} has no category.");
        list.Add(this);
        // Sorting after each row keeps the lowest order at index 0, which GetBasicSkinID reads.
        // List.Sort is not stable, so rows with equal order can end up in either sequence.
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    /// <summary>
    /// Null for a category without rows. Re-sorting the returned Common list would change what
    /// GetBasicSkinID answers.
    /// </summary>
    public static List<SkinShop>? GetSkinShopDataList(ESkinShopCategory category) =>
        _skinShopDataDic.GetValueOrDefault(category);

    public static int GetBasicSkinID() =>
        _skinShopDataDic.TryGetValue(ESkinShopCategory.Common, out var list) && list.Count > 0 ? list[0].skin_id : -1;

    internal static void ResetLookups()
    {
        // Both must be reset together. With the lists cleared but the old category kept, a sheet
        // opening with that same category would get no list and throw.
        _originCategory = 0;
        _skinShopDataDic.Clear();
    }
}

public readonly struct AbilityData
{
    public readonly EAbilityType Type;
    public readonly float Value;

    public AbilityData(EAbilityType type, float value)
    {
        Type = type;
        Value = value;
    }
}

public sealed class SkinAbilityData : Data
{
    public int ability_type;
    public float ability_value;
    public int skin_id;

    private static readonly Dictionary<int, AbilityData> _abilityDict = new();

    /// <summary>
    /// The first row of a skin wins and later ones are dropped silently: values 0.1 then 0.3 for
    /// one skin leave 0.1.
    /// </summary>
    public override void ParseJson() =>
        _abilityDict.TryAdd(skin_id, new AbilityData((EAbilityType)ability_type, ability_value));

    /// <summary>
    /// A skin without a row yields the default struct, enum value 0 and Value 0, which looks the
    /// same as a row holding those values.
    /// </summary>
    public static AbilityData GetData(int skinID) => _abilityDict.GetValueOrDefault(skinID);

    internal static void ResetLookups() => _abilityDict.Clear();
}

/// <summary>The shadow-skin track. The list is shared: the reward screen sorts it in place.</summary>
public sealed class ShadowReward : Data
{
    public int order;
    public int play_count;
    public int reward_type;
    public int reward_value;

    private static readonly List<ShadowReward> _shadowRewardDatas = new();

    public static List<ShadowReward> ShadowRewardDatas => _shadowRewardDatas;

    public override void ParseJson() => _shadowRewardDatas.Add(this);

    /// <summary>
    /// Returns the first match in the list's current order, which can differ once the list has been
    /// sorted. Only reward_value is compared, not reward_type.
    /// </summary>
    public static ShadowReward? GetData(int targetSkinID) => _shadowRewardDatas.Find(r => r.reward_value == targetSkinID);

    internal static void ResetLookups() => _shadowRewardDatas.Clear();
}

public sealed class NationData : Data
{
    public int code_int;
    public string code_string = string.Empty;

    private static readonly List<NationData> _dataList = new();

    public static List<NationData> DataList => _dataList;

    public ENationCode Code => (ENationCode)code_int;

    public override void ParseJson() => _dataList.Add(this);

    internal static void ResetLookups() => _dataList.Clear();
}

public sealed class NationSkinData : Data
{
    public int nation_code;
    public int skin_id;

    private static readonly Dictionary<int, int> _dataDict = new();

    public override void ParseJson() => _dataDict.TryAdd(nation_code, skin_id);

    public static int GetSkinID(int nationCode)
    {
        if (_dataDict.TryGetValue(nationCode, out int skin)) return skin;
        Log.Error(string.Format("국가 코드:{0}에 대한 스킨 ID가 없습니다.", nationCode));
        return 0;
    }

    /// <summary>
    /// Tests for a row without the error log and the 0 that GetSkinID gives on a miss.
    /// </summary>
    internal static bool Has(int nationCode) => _dataDict.ContainsKey(nationCode);

    internal static void ResetLookups() => _dataDict.Clear();
}

public sealed class BoostData : Data
{
    public int boost_type;
    public string description = string.Empty;
    public float duration;
    public int group;
    public int type;
    public float value;

    private static readonly Dictionary<int, List<BoostData>> _boostDataGroupDict = new();

    /// <summary>
    /// Comes from boost_type; the lowercase type field is a separate column, read by
    /// IsGroupHideType.
    /// </summary>
    public EBoostType Type => (EBoostType)boost_type;

    public bool IsGroupHideType => type == 1;

    /// <summary>The description with both numbers in place and every space removed.</summary>
    public string Desc => description
        .Replace("{duration}", duration.ToString(CultureInfo.CurrentCulture))
        .Replace("{value}", value.ToString(CultureInfo.CurrentCulture))
        .Replace(" ", string.Empty);

    public override void ParseJson()
    {
        if (!_boostDataGroupDict.TryGetValue(group, out var list)) _boostDataGroupDict[group] = list = new List<BoostData>();
        list.Add(this);
    }

    /// <summary>
    /// Null covers both an unknown group and a group lacking this boost type. Among duplicates the
    /// row parsed first is returned.
    /// </summary>
    public static BoostData? GetData(int group, EBoostType type) =>
        _boostDataGroupDict.TryGetValue(group, out var list) ? list.Find(b => b.Type == type) : null;

    /// <summary>Whether the sheet has any row in <paramref name="group"/>.</summary>
    public static bool HasGroup(int group) => _boostDataGroupDict.TryGetValue(group, out var list) && list.Count > 0;

    internal static void ResetLookups() => _boostDataGroupDict.Clear();
}

public sealed class BoostPopupData : Data
{
    public int boost_type;
    public int condition_value;
    public bool free;
    public bool show;

    private static readonly Dictionary<int, List<BoostPopupData>> _dataDict = new();
    private static int _max;

    public EBoostType BoostType => (EBoostType)boost_type;

    public override void ParseJson()
    {
        if (!_dataDict.TryGetValue(condition_value, out var list)) _dataDict[condition_value] = list = new List<BoostPopupData>();
        list.Add(this);
        _max = Math.Max(_max, condition_value);
    }

    /// <summary>
    /// Values above the highest condition use the highest one's rows, but gaps are not filled. With
    /// rows at 1, 3 and 5, asking for 9 gives the rows of 5, while asking for 4 gives null.
    /// </summary>
    public static List<BoostPopupData>? GetData(int conditionValue) =>
        _dataDict.GetValueOrDefault(Math.Min(_max, conditionValue));

    internal static void ResetLookups()
    {
        _dataDict.Clear();
        // A leftover maximum would break the clamp: with 10 kept over a new sheet ending at 5, a
        // request for 12 would look up 10 and find nothing.
        _max = 0;
    }
}
