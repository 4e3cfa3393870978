using System.Globalization;
using Engine;
using Engine.Json;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Skin;

/// <summary>
/// The registry of every skin (built once from the skin sheet) and the player's equipped skin,
/// which is kept in its own save file.
/// </summary>
public static class SkinManager
{
    public const string SAVE_EQUIPSKIN_NAME = "vc_sm_es";

    private static readonly Dictionary<int, SkinItem> _skinItemDict = new();
    private static readonly Dictionary<ESkinType, List<SkinItem>> _skinItemsByType = new();
    private static bool _isInitialized;
    private static Action<SkinItem?>? _onEquipSkin;
    private static Action<int>? _onUnlockSkin;

    /// <summary>The player's equipped skin; -1 or 0 mean none.</summary>
    public static int EquipSkinId { get; private set; }

    public static bool IsInitialized => _isInitialized;

    /// <summary>Raised when the equipped skin changes, with its record (none for an id without one).</summary>
    public static event Action<SkinItem?> OnEquipSkin
    {
        add => _onEquipSkin += value;
        remove => _onEquipSkin -= value;
    }

    /// <summary>Raised when a shadow skin becomes unlocked in the shop.</summary>
    public static event Action<int> OnUnlockSkin
    {
        add => _onUnlockSkin += value;
        remove => _onUnlockSkin -= value;
    }

    public static void RaiseOnUnlockSkin(int skinId) => _onUnlockSkin?.Invoke(skinId);

    /// <summary>Builds the registry and loads the saves; later calls return at once.</summary>
    public static void Init()
    {
        if (_isInitialized) return;
        SkinAssets.Register();
        LoadEquipSkinId();

        foreach (SkinData data in SkinData.SkinDataList)
        {
            var item = new SkinItem();
            item.Init(data);
            _skinItemDict[item.ID] = item;
            if (!_skinItemsByType.TryGetValue(item.Type, out List<SkinItem>? list))
                _skinItemsByType[item.Type] = list = new List<SkinItem>();
            list.Add(item);
        }

        FallBackFromUnknownEquipSkin();
        _onEquipSkin?.Invoke(GetSkinItem(EquipSkinId));
        _isInitialized = true;
        SkinShopManager.Init(EquipSkin, EquipSkinId);
    }

    public static SkinItem? GetSkinItem(int skinID) =>
        skinID != 0 && _skinItemDict.TryGetValue(skinID, out SkinItem? item) ? item : null;

    public static SkinItem? GetCurSkinItem() => GetSkinItem(EquipSkinId);

    public static IReadOnlyList<SkinItem> GetSkinItems(ESkinType type) =>
        _skinItemsByType.TryGetValue(type, out List<SkinItem>? list) ? list : Array.Empty<SkinItem>();

    public static SkinItem? GetRandomSkin(ESkinType type)
    {
        if (!_skinItemsByType.TryGetValue(type, out List<SkinItem>? list))
        {
            Log.Error(string.Format("[SkinManager] {0} 찾으려는 타입이 없습니다.", type));
            return null;
        }
        if (list.Count == 0)
        {
            Log.Error(string.Format("[SkinManager] {0}과 관련된 스킨이 없습니다.", type));
            return null;
        }
        return list[Rand.Range(0, list.Count)];
    }

    public static void EquipSkin(int skinID)
    {
        EquipSkinId = skinID;
        SkinShopManager.EquipSkin(skinID);
        _onEquipSkin?.Invoke(GetSkinItem(skinID));
        if (!SaveEquipSkinId())
        {
            // Reading back now would silently undo the choice the player just saw take effect;
            // keep it in memory so the next equip (or a later save) can still store it.
            Log.Error(string.Format("[SkinManager] 장착 스킨 저장 실패: {0}", skinID));
            return;
        }
        LoadEquipSkinId();
    }

    private static bool SaveEquipSkinId()
    {
        var array = new JSONArray();
        array.Add(EquipSkinId.ToString(CultureInfo.InvariantCulture));
        return FileSaveUtil.Save(SAVE_EQUIPSKIN_NAME, array.ToString(), true, true);
    }

    private static void LoadEquipSkinId()
    {
        string text = FileSaveUtil.Load(SAVE_EQUIPSKIN_NAME, true, true);
        JSONArray? array = SkinSaveText.ReadArray(text, SAVE_EQUIPSKIN_NAME);
        EquipSkinId = array is null ? SkinShop.GetBasicSkinID() : array.Count == 0 ? 0 : SkinSaveText.ReadId(array[0]);
    }

    /// <summary>
    /// A saved id that names no skin (a damaged element reads as 0, or the sheet dropped the skin)
    /// would leave the player with no look at all; the basic skin is worn instead.
    /// </summary>
    private static void FallBackFromUnknownEquipSkin()
    {
        if (GetSkinItem(EquipSkinId) is not null) return;
        int basic = SkinShop.GetBasicSkinID();
        if (basic == EquipSkinId || GetSkinItem(basic) is null) return;
        Log.Warning(string.Format("[SkinManager] 저장된 장착 스킨 {0}이 없어 기본 스킨 {1}을 장착합니다.", EquipSkinId, basic));
        EquipSkinId = basic;
    }

    internal static void ResetForTests()
    {
        _skinItemDict.Clear();
        _skinItemsByType.Clear();
        _isInitialized = false;
        _onEquipSkin = null;
        _onUnlockSkin = null;
        EquipSkinId = 0;
    }
}

/// <summary>Reading the two skin save files: a JSON array whose elements are ids written as text.</summary>
internal static class SkinSaveText
{
    /// <summary>The array, or none for no text or text that is not an array (kept aside when damaged).</summary>
    public static JSONArray? ReadArray(string text, string fileName)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (JSONNode.TryParse(text) is JSONArray array) return array;
        // Whatever is written next would replace the only copy of what the player had.
        Log.Error(string.Format("[SkinManager] {0} 파일을 읽을 수 없습니다.", fileName));
        FileSaveUtil.KeepDamagedCopy(fileName, true);
        return null;
    }

    /// <summary>An element read as an integer; anything that is not one reads as 0.</summary>
    public static int ReadId(JSONNode node) =>
        int.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
}
