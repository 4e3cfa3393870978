using System.Globalization;
using Engine;
using Engine.Json;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Skin;

/// <summary>
/// The data side of the skin shop: which skins the player owns (saved in its own file), which were
/// not owned at load, and the equip action the shop's cells call.
/// </summary>
public static partial class SkinShopManager
{
    public const string SAVE_SKINDATA_NAME = "vc_ssm_sd";

    private static readonly OrderedDictionary<int, SkinData?> _ownedSkins = new();
    private static readonly OrderedDictionary<int, SkinData> _notOwnedSkins = new();
    private static bool _isInitialized;

    /// <summary>Buys (when not owned yet) and then equips a skin; the shop's cells call it.</summary>
    public static Action<int>? EquipAction { get; private set; }

    public static bool IsInitialized => _isInitialized;

    /// <summary>Owned ids in the order they were gained.</summary>
    public static IEnumerable<int> OwnedSkinIds => _ownedSkins.Keys;

    /// <summary>Ids that were not owned at load, in sheet order (the set never shrinks).</summary>
    public static IEnumerable<int> NotOwnedSkinIds => _notOwnedSkins.Keys;

    public static void Init(Action<int> onEquipSkin, int equipSkinId)
    {
        if (_isInitialized) return;
        LoadSkinData();
        EquipAction = id =>
        {
            PurchaseSkin(id);
            onEquipSkin?.Invoke(id);
        };
        PurchaseSkin(equipSkinId);
        _isInitialized = true;
    }

    public static bool HasSkin(int skinId) => _ownedSkins.ContainsKey(skinId);

    /// <summary>Makes a skin owned; the price, if any, has been taken by the caller.</summary>
    public static void PurchaseSkin(int skinId)
    {
        CreateShopView();
        if (!_notOwnedSkins.TryGetValue(skinId, out SkinData? data) || _ownedSkins.ContainsKey(skinId)) return;
        _ownedSkins[skinId] = data;
        RefreshShopCell(skinId, true, false);
        SaveSkinData();
        Log.Info(string.Format("SkinShopManager.PurchaseSkin - {0}_{1}_{2}", data.ESkinGrade, data.ESkinType, skinId));
    }

    public static void PurchaseAllSkin()
    {
        foreach (int id in _notOwnedSkins.Keys.ToList()) PurchaseSkin(id);
    }

    /// <summary>Moves the shop's equipped mark to an owned skin.</summary>
    public static void EquipSkin(int skinId)
    {
        CreateShopView();
        if (HasSkin(skinId)) RefreshEquipMark(skinId);
    }

    private static void LoadSkinData()
    {
        int basic = SkinShop.GetBasicSkinID();
        // -1 says the sheet has no basic skin; it is not an id to own or to save.
        if (basic > 0) _ownedSkins.TryAdd(basic, DataBase.Get<SkinData>(basic));

        string text = FileSaveUtil.Load(SAVE_SKINDATA_NAME, true, true);
        JSONArray? array = SkinSaveText.ReadArray(text, SAVE_SKINDATA_NAME);
        if (array is not null)
        {
            foreach (JSONNode node in array)
            {
                int id = SkinSaveText.ReadId(node);
                // An id the sheet no longer has stays owned: the player bought it.
                _ownedSkins.TryAdd(id, DataBase.Get<SkinData>(id));
            }
            foreach (SkinData data in SkinData.SkinDataList)
                if (!_ownedSkins.ContainsKey(data.id)) _notOwnedSkins.TryAdd(data.id, data);
        }
        else
        {
            foreach (SkinData data in SkinData.SkinDataList)
                if (data.id != basic) _notOwnedSkins.TryAdd(data.id, data);
        }
    }

    private static bool SaveSkinData()
    {
        var array = new JSONArray();
        foreach (int id in _ownedSkins.Keys) array.Add(id.ToString(CultureInfo.InvariantCulture));
        bool saved = FileSaveUtil.Save(SAVE_SKINDATA_NAME, array.ToString(), true, true);
        if (!saved) Log.Error("[SkinShopManager] 보유 스킨 저장 실패");
        return saved;
    }

    internal static void ResetForTests()
    {
        _ownedSkins.Clear();
        _notOwnedSkins.Clear();
        _isInitialized = false;
        EquipAction = null;
        ResetScreensForTests();
    }
}
