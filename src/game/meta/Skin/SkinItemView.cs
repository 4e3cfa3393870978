using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;
using Quillmark.Util.STM;
using Vellicor.UI;

namespace Vellicor.Skin;

/// <summary>The node bindings of one skin cell of the shop.</summary>
public class SkinItemView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Skin;
    protected Button? BTN_Lock;
    protected GameObject? GO_PricePanel;
    protected GameObject? GO_check_line;
    protected GameObject? GO_ShadowCountPanel;
    protected Image? IMG_thumbnail;
    protected Image? IMG_PriceIcon;
    protected Label? TMP_Price;
    protected Label? TMP_ShadowCount;
#pragma warning restore CS0649
}

/// <summary>
/// One skin of the shop: its thumbnail, its price or its lock, and the equipped mark. It keeps only
/// its row, its count of watched videos and the equip action; whether the skin is owned, unlocked
/// or equipped is read again at every refresh.
/// </summary>
public sealed class SkinItemView : SkinItemView_Base
{
    public const string UNLOCK_KEY = SkinPrefs.UNLOCK_SUFFIX;
    public const string RV_COUNT_KEY = SkinPrefs.RV_COUNT_SUFFIX;

    public const int ICON_COIN = 0;
    public const int ICON_JAM = 1;
    public const int ICON_RV = 2;
    public const int ICON_EVENT = 3;

    // Filled by the template.
    internal List<Sprite?> _priceIconList = new();
    /// <summary>The cell's backdrop, tinted by the row's tab (template decoration).</summary>
    internal Image? _gradeBG;
    internal Color[] _gradeColors = Array.Empty<Color>();

    private SkinShop? _shopData;
    private int _skinId;
    private ESkinType _type;
    private Action<int>? _onEquipSkin;
    private int _rvWatchCount;
    private bool _bound;

    public int SkinId => _skinId;
    public SkinShop? ShopData => _shopData;
    public int RvWatchCount => _rvWatchCount;

    // What the cell shows; the tests and the demo read these.
    public bool IsLockShown => BTN_Lock?.GameObject.ActiveSelf ?? false;
    public bool IsPriceShown => GO_PricePanel?.ActiveSelf ?? false;
    public bool IsPriceIconShown => IMG_PriceIcon?.GameObject.ActiveSelf ?? false;
    public bool IsEquipMarkShown => GO_check_line?.ActiveSelf ?? false;
    public bool IsShadowCountShown => GO_ShadowCountPanel?.ActiveSelf ?? false;
    public string PriceText => TMP_Price?.Text ?? string.Empty;
    public string ShadowCountText => TMP_ShadowCount?.Text ?? string.Empty;
    public Sprite? PriceIcon => IMG_PriceIcon?.Sprite;
    public Sprite? Thumbnail => IMG_thumbnail?.Sprite;
    public Button? SkinButton => BTN_Skin;
    public Button? LockButton => BTN_Lock;

    protected override void Awake() => EnsureBound();

    // A cell in a tab that has never been open has not woken yet; the shop still sets it up.
    private void EnsureBound()
    {
        if (_bound) return;
        _bound = true;
        BindNodes();
    }

    protected override void OnEnable()
    {
        if (_shopData is not null) Refresh(_shopData);
    }

    public void Init(SkinShop? shopData, Action<int>? onEquipSkin, bool isEquip)
    {
        EnsureBound();
        int id = shopData?.skin_id ?? 0;
        if (shopData is null || id <= 0)
        {
            Log.Info(string.Format("[SkinItemView - Init] - SkinID : {0}, 잘못된 스킨 ID 값으로 초기화를 시도했습니다", id));
            Disable();
            return;
        }
        _skinId = id;
        SkinData? data = DataBase.Get<SkinData>(id);
        if (data is null)
        {
            Log.Error(string.Format("[SkinItemView - Init] - SkinID : {0} 에 따른 SkinData가 존재하지 않습니다.", id));
            Disable();
            return;
        }
        Sprite? thumbnail = string.IsNullOrWhiteSpace(data.thumbnail_path) ? null : Resources.Load<Sprite>(data.thumbnail_path);
        if (thumbnail is null)
        {
            Log.Error(string.Format("[SkinItemView - Init] - SkinID : {0} 에 따른 썸네일이 존재하지 않습니다.", id));
            Disable();
            return;
        }
        if (IMG_thumbnail is not null) IMG_thumbnail.Sprite = thumbnail;
        _type = data.ESkinType;
        int tab = (int)shopData.ESkinShopCategory - 1;
        if (_gradeBG is not null && tab >= 0 && tab < _gradeColors.Length) _gradeBG.Color = _gradeColors[tab];
        _shopData = shopData;
        _onEquipSkin = onEquipSkin;
        Refresh(shopData);
        Refresh(isEquip);
    }

    /// <summary>
    /// A cell that could not be set up would show a blank face that answers presses with nothing
    /// sensible; it is taken off the grid instead and keeps no row.
    /// </summary>
    private void Disable()
    {
        _shopData = null;
        _onEquipSkin = null;
        GameObject.SetActive(false);
    }

    /// <summary>The full refresh: price or lock, the event and shadow marks, and the equipped mark.</summary>
    public void Refresh(SkinShop? shopData)
    {
        if (shopData is null) return;
        EnsureBound();
        SkinItem? item = SkinManager.GetSkinItem(_skinId);
        if (item is null)
        {
            Log.Error(string.Format("SkinItemView {0}에 대한 스킨 아이템이 없습니다.", _skinId));
            return;
        }
        bool owned = SkinShopManager.HasSkin(_skinId);
        if (owned)
        {
            SetActive(GO_PricePanel, false);
            Unlock();
        }
        else
        {
            SetActive(GO_PricePanel, true);
            ShowPrice(shopData);
            switch (shopData.ESkinUnlockType)
            {
                case ESkinUnlockType.Always_unlock:
                    Unlock();
                    break;
                case ESkinUnlockType.Shadow_unlock:
                    if (SkinPrefs.IsUnlockMarked(_skinId)) Unlock();
                    else ShowShadowLock();
                    break;
            }
        }

        _type = item.Type;
        if (_type is ESkinType.Christmas or ESkinType.Snack)
        {
            if (TMP_ShadowCount is not null) TMP_ShadowCount.Text = "EVENT".Locale();
            SetActive(GO_ShadowCountPanel, !owned);
            SetActive(BTN_Lock?.GameObject, !owned);
            SetActive(GO_PricePanel, false);
        }
        SetActive(GO_check_line, SkinManager.EquipSkinId == _skinId);
    }

    private void ShowPrice(SkinShop row)
    {
        switch (row.EPriceType)
        {
            case ECurrencyType.Coin:
                SetPrice(ICON_COIN, row.price_value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ECurrencyType.Jem:
                SetPrice(ICON_JAM, row.price_value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ECurrencyType.RV:
                _rvWatchCount = SkinPrefs.GetRvCount(_skinId);
                SetPrice(ICON_RV, RvText());
                break;
            case ECurrencyType.Apple:
                SetActive(IMG_PriceIcon?.GameObject, false);
                if (IMG_PriceIcon is not null) IMG_PriceIcon.Sprite = IconAt(ICON_EVENT);
                if (TMP_Price is not null) TMP_Price.Text = string.Empty;
                break;
        }
    }

    private void SetPrice(int icon, string text)
    {
        SetActive(IMG_PriceIcon?.GameObject, true);
        if (IMG_PriceIcon is not null) IMG_PriceIcon.Sprite = IconAt(icon);
        if (TMP_Price is not null) TMP_Price.Text = text;
    }

    private string RvText() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", _rvWatchCount, _shopData?.price_value ?? 0);

    private Sprite? IconAt(int index) => index < _priceIconList.Count ? _priceIconList[index] : null;

    private void ShowShadowLock()
    {
        SetActive(BTN_Lock?.GameObject, true);
        SetActive(GO_check_line, false);
        SetActive(GO_ShadowCountPanel, true);
        ShadowReward? reward = ShadowReward.GetData(_skinId);
        if (reward is null || TMP_ShadowCount is null) return;
        int left = UserData.ShadowID == _skinId ? UserData.ShadowPlayCount : reward.play_count;
        TMP_ShadowCount.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", left, "PLAY".Locale());
    }

    /// <summary>Takes the lock and its marks away and remembers that the skin is unlocked.</summary>
    public void Unlock()
    {
        SetActive(BTN_Lock?.GameObject, false);
        SetActive(GO_ShadowCountPanel, false);
        SetActive(GO_check_line, false);
        SaveUnlock();
    }

    public void SaveUnlock()
    {
        if (_skinId > 0) SkinPrefs.MarkUnlocked(_skinId);
    }

    /// <summary>The light refresh after a purchase or an equip.</summary>
    public void Refresh(bool isEquip)
    {
        if (_shopData is null) return;
        bool owned = SkinShopManager.HasSkin(_skinId);
        if (owned) Unlock();
        // An event skin never shows a price, also between full refreshes (an equip elsewhere in the tab).
        SetActive(GO_PricePanel, !owned && _type is not (ESkinType.Christmas or ESkinType.Snack));
        SetActive(GO_check_line, isEquip);
    }

    public override void OnButtonEvent(Button button)
    {
        if (_shopData is null || button is null) return;
        if (button != BTN_Skin && button != BTN_Lock) return;
        OverlaySound.Click();
        UserData.TotalSkinShopClickCount += 1;
        if (button == BTN_Lock)
        {
            ShowLockToast();
            return;
        }
        OnSkinPressed(_shopData);
    }

    private void OnSkinPressed(SkinShop row)
    {
        if (SkinShopManager.HasSkin(_skinId))
        {
            _onEquipSkin?.Invoke(_skinId);
            return;
        }
        // Whatever reached the button (a lock that did not cover it, a stale cell), a locked skin is
        // never bought: the player hears what unlocks it instead.
        if (!SkinPrefs.IsUnlocked(row))
        {
            ShowLockToast();
            return;
        }
        switch (row.EPriceType)
        {
            case ECurrencyType.Coin:
                if (User.Coin < row.price_value)
                {
                    Toast("NOT_ENOUGH_COINS");
                    return;
                }
                User.Coin -= row.price_value;
                User.Save();
                _onEquipSkin?.Invoke(_skinId);
                break;
            case ECurrencyType.Jem:
                if (UserData.Jam < row.price_value)
                {
                    Toast("NOT_ENOUGH_GEMS");
                    return;
                }
                UserData.JamCoin = UserData.Jam - row.price_value;
                UserData.Save();
                _onEquipSkin?.Invoke(_skinId);
                break;
            case ECurrencyType.RV:
                if (_rvWatchCount >= row.price_value)
                {
                    // Every video the price asks for has been watched (the price may have been lowered since).
                    _onEquipSkin?.Invoke(_skinId);
                    return;
                }
                int id = _skinId;
                AdsHelper.RewardedVideo.Show(ERewardedPlacement.Skin_Reward, earned => OnSkinVideo(id, row, earned));
                break;
            case ECurrencyType.Apple:
                if (_type == ESkinType.Snack) Toast("PLAY_SNACK_EVENT_MODE");
                else if (_type == ESkinType.Christmas) Toast("PLAY_CHRISTMAS_EVENT_MODE");
                break;
        }
    }

    private void OnSkinVideo(int id, SkinShop row, bool earned)
    {
        if (!earned || id != _skinId) return;
        if (_rvWatchCount + 1 < row.price_value)
        {
            _rvWatchCount += 1;
            SkinPrefs.SetRvCount(_skinId, _rvWatchCount);
            // A watched video is progress the player paid for with their time; keep it even if the app dies.
            Prefs.Save();
            if (TMP_Price is not null) TMP_Price.Text = RvText();
        }
        else
        {
            _onEquipSkin?.Invoke(_skinId);
        }
        UserData.CurrentStageRVWatchCount += 1;
        UserData.TotalRVWatchCount += 1;
    }

    private void ShowLockToast()
    {
        if (_type == ESkinType.Snack) Toast("PLAY_SNACK_EVENT_MODE");
        else if (_type == ESkinType.Christmas) Toast("PLAY_CHRISTMAS_EVENT_MODE");
        else Toast("PLAY_TO_UNLOCK");
    }

    private static void Toast(string key) => SimpleToastMessage.Show(key.Locale(), null);

    private static void SetActive(GameObject? go, bool value)
    {
        if (go is not null && go.ActiveSelf != value) go.SetActive(value);
    }
}
