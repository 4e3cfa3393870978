/*
 * Builds the skin shop's cells once from the shop rows, then shows, hides and switches between
 * them. Init fills a dictionary from skin id to cell, and Unlock, Equip and Refresh reach the
 * cells through it, so they have no effect before Init has run. A tab press goes through
 * OnButtonEvent to SelectTab, which opens one scroll content and repaints the three tab buttons.
 * Show stores a callback that the next Hide consumes. The jam button leaves the cells alone and
 * pays out in the callback of the rewarded video.
 */
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.UIv2;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Skin;

/// <summary>The node bindings of the skin shop.</summary>
public class SkinShopView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_CategoryCommon;
    protected Button? BTN_CategoryRare;
    protected Button? BTN_CategoryEpic;
    protected Button? BTN_Back;
    protected Button? BTN_RVJam;
    protected Label? TMP_Common;
    protected Label? TMP_Rare;
    protected Label? TMP_Epic;
#pragma warning restore CS0649
}

/// <summary>
/// The full-screen skin shop: three tabs of skin cells (Common, Rare, Epic), the back button and a
/// button that trades a rewarded video for jam. Made once, kept across scene loads, hidden while closed.
/// </summary>
public sealed class SkinShopView : SkinShopView_Base
{
    public const string PATH_SKINITEMVIEW = "Skin/UI/SkinItemView";

    /// <summary>
    /// The position in this array is the tab index: Categories[i] fills _scrollContentsList[i], and
    /// CategoryButton and SelectTab use the same 0, 1, 2. Reorder them together or skins land under
    /// the wrong tab.
    /// </summary>
    public static readonly ESkinShopCategory[] Categories = { ESkinShopCategory.Common, ESkinShopCategory.Rare, ESkinShopCategory.Epic };

    // Filled by the template.
    internal ScrollRect? _scrollRect;
    internal List<RectTransform> _scrollContentsList = new();
    internal Color _categoryCommonFontColor = Color.White;
    internal Color _categoryRareFontColor = Color.White;
    internal Color _categoryEpicFontColor = Color.White;
    internal Sprite? _categoryCommonSprite;
    internal Sprite? _categoryRareSprite;
    internal Sprite? _categoryEpicSprite;
    internal Sprite? _categoryDeactiveSprite;
    /// <summary>Where the preview's picture is shown (template only).</summary>
    internal RawImage? _previewImage;

    /// <summary>
    /// Keyed by skin_id, not by row order or category.
    /// </summary>
    private readonly Dictionary<int, SkinItemView> _skinItemViewDict = new();
    private Action? _onHide;
    private bool _isInit;

    public bool IsInit => _isInit;
    public bool IsShown => GameObject.ActiveSelf;
    public IReadOnlyDictionary<int, SkinItemView> Cells => _skinItemViewDict;
    public RawImage? PreviewImage => _previewImage;
    public Button? BackButton => BTN_Back;
    public Button? RVJamButton => BTN_RVJam;

    public Button? CategoryButton(int idx) => idx switch { 0 => BTN_CategoryCommon, 1 => BTN_CategoryRare, 2 => BTN_CategoryEpic, _ => null };

    /// <summary>The tab whose content is open, or -1.</summary>
    public int OpenTab => _scrollContentsList.FindIndex(c => c is not null && c.GameObject.ActiveSelf);

    public SkinItemView? GetCell(int skinId) => _skinItemViewDict.GetValueOrDefault(skinId);

    public void Init(Action<int>? onEquipSkin, int equipSkinId)
    {
        // A second run would add every cell again and subscribe Unlock twice.
        if (_isInit) return;
        GameObject? template = Resources.Load<GameObject>(PATH_SKINITEMVIEW);
        if (template is null) Log.Error("SkinShopView " + PATH_SKINITEMVIEW + "에 프리팹이 없습니다.");
        for (int i = 0; i < Categories.Length && template is not null; i++)
        {
            List<SkinShop>? rows = SkinShop.GetSkinShopDataList(Categories[i]);
            // A category without rows, or without a scroll content at its index, is skipped and
            // the later ones are still built.
            if (rows is null || rows.Count == 0 || i >= _scrollContentsList.Count) continue;
            foreach (SkinShop row in rows.OrderBy(r => r.order))
            {
                SkinItemView? cell = ObjectUtil.Instantiate<SkinItemView>(template, _scrollContentsList[i], null, Vector3.One);
                if (cell is null) continue;
                cell.Init(row, onEquipSkin, row.skin_id == equipSkinId);
                // A skin offered twice keeps its first cell; the second stays on the grid but answers alone.
                _skinItemViewDict.TryAdd(row.skin_id, cell);
            }
        }
        // Reached even when the prefab is missing, so _isInit and the subscription stay in step,
        // which OnDestroy relies on.
        SkinManager.OnUnlockSkin += Unlock;
        _isInit = true;
    }

    protected override void OnDestroy()
    {
        // The event belongs to SkinManager and would keep calling a destroyed view if the handler
        // stayed on it.
        if (_isInit) SkinManager.OnUnlockSkin -= Unlock;
    }

    public void Show(Action? onHide)
    {
        _onHide = onHide;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        // One answer per opening.
        Action? onHide = _onHide;
        // Cleared before the call, so a callback that opens the shop again can store a new
        // callback without losing it here, and a nested Hide finds nothing to call twice.
        _onHide = null;
        onHide?.Invoke();
    }

    public void Unlock(int skinId) => GetCell(skinId)?.SaveUnlock();

    public void Equip(int skinId)
    {
        // Each cell is told whether it is the equipped one, so the former choice is cleared in the
        // same pass. An id without a cell leaves all of them unequipped.
        foreach (KeyValuePair<int, SkinItemView> pair in _skinItemViewDict) pair.Value.Refresh(pair.Key == skinId);
    }

    /// <summary>
    /// Changes one cell only; the previously equipped cell keeps its state unless the caller
    /// refreshes it too, as Equip does.
    /// </summary>
    public void Refresh(int skinId, bool equip) => GetCell(skinId)?.Refresh(equip);

    public void OpenContents(int idx)
    {
        // The other contents are closed before the range check below, so an index such as -1
        // closes every tab and OpenTab then gives -1. Tab sprites and label colours are not
        // touched here; SelectTab does that.
        for (int i = 0; i < _scrollContentsList.Count; i++)
        {
            RectTransform content = _scrollContentsList[i];
            if (i == idx) continue;
            if (content.GameObject.ActiveSelf) content.GameObject.SetActive(false);
        }
        if (idx < 0 || idx >= _scrollContentsList.Count) return;
        RectTransform open = _scrollContentsList[idx];
        open.GameObject.SetActive(true);
        if (_scrollRect is not null)
        {
            // The one scroll rect serves all tabs, so it is pointed at the opened content.
            // Movement is stopped before the position is reset, or leftover speed from the last
            // tab would carry the new one away from its start.
            _scrollRect.Content = open;
            _scrollRect.StopMovement();
            open.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnButtonEvent(Button button)
    {
        // An unbound button field is null, so a null argument would match the first such field
        // below.
        if (button is null) return;
        if (button == BTN_CategoryCommon) { OverlaySound.Click(); SelectTab(0); }
        else if (button == BTN_CategoryRare) { OverlaySound.Click(); SelectTab(1); }
        else if (button == BTN_CategoryEpic) { OverlaySound.Click(); SelectTab(2); }
        else if (button == BTN_Back) { OverlaySound.Click(); Hide(); }
        else if (button == BTN_RVJam) { OverlaySound.Click(); AdsHelper.RewardedVideo.Show(ERewardedPlacement.Skin_RewardCurrency, OnJamVideo); }
    }

    private void SelectTab(int idx)
    {
        OpenContents(idx);
        SetTab(BTN_CategoryCommon, TMP_Common, idx == 0, _categoryCommonSprite, _categoryCommonFontColor);
        SetTab(BTN_CategoryRare, TMP_Rare, idx == 1, _categoryRareSprite, _categoryRareFontColor);
        SetTab(BTN_CategoryEpic, TMP_Epic, idx == 2, _categoryEpicSprite, _categoryEpicFontColor);
    }

    private void SetTab(Button? button, Label? label, bool selected, Sprite? sprite, Color fontColor)
    {
        // Every unselected tab shares the one inactive sprite, while a selected tab gets its own
        // sprite and font colour.
        if (button?.GetComponent<Image>() is { } image) image.Sprite = selected ? sprite : _categoryDeactiveSprite;
        if (label is not null) label.Color = selected ? fontColor : Color.White;
    }

    /// <summary>
    /// Static, and it touches only saved user data, so the reward does not depend on the shop still
    /// being open when the video ends.
    /// </summary>
    private static void OnJamVideo(bool earned)
    {
        if (!earned) return;
        // A negative or oversized setting must never take jam away: the purse pays it saturated.
        long amount = Math.Max(0, RemoteConfig.GetValue(RemoteConfig.S_RV_VALUE).IntValue(0));
        // With a setting of -5 the amount is 0, yet both watch counters still rise by one; the
        // save comes last so that it covers all three changes.
        UserData.AddJam(amount);
        UserData.CurrentStageRVWatchCount += 1;
        UserData.TotalRVWatchCount += 1;
        UserData.Save();
    }
}
