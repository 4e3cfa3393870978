using Engine;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;

namespace Vellicor.Skin;

/// <summary>The screens of the skin shop: the shop view and the 3D preview, each made once on first use.</summary>
public static partial class SkinShopManager
{
    public const string PATH_SKINSHOPVIEW = "Skin/UI/SkinShopView";
    public const string PATH_SKINPREVIEW = "Skin/SkinPreview";

    private static SkinShopView? _skinShopView;
    private static SkinPreview? _skinPreview;

    /// <summary>The shop view once made (none before the first readying, or when its template is missing).</summary>
    public static SkinShopView? View => EngineObject.IsAlive(_skinShopView) ? _skinShopView : null;

    public static SkinPreview? Preview => EngineObject.IsAlive(_skinPreview) ? _skinPreview : null;

    /// <summary>Opens the shop; the lobby's skin button calls it. Nothing happens before the registry is built.</summary>
    public static void Show(Action? onHide)
    {
        if (!SkinManager.IsInitialized || !_isInitialized) return;
        CreateShopView();
        CreatePreview();
        SkinShopView? view = View;
        if (view is null) return;
        view.Show(() =>
        {
            onHide?.Invoke();
            Preview?.Hide();
            RedressFieldPlayer();
        });
        Preview?.Show();
        AnalyticsHelper.Do_SendCustomEvent_SkinShopEnter();
    }

    private static void CreateShopView()
    {
        if (View is not null) return;
        _skinShopView = null;
        SkinShopTemplates.Register();
        SkinShopView? view = ObjectUtil.LoadAndInstantiate<SkinShopView>(PATH_SKINSHOPVIEW, null);
        if (view is null)
        {
            Log.Error("SkinShopManager " + PATH_SKINSHOPVIEW + "에 프리팹이 없습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(view.GameObject);
        _skinShopView = view;
        // Set up while active, so every cell wakes with its nodes bound; then hidden until opened.
        view.Init(EquipAction, SkinManager.EquipSkinId);
        view.GameObject.SetActive(false);
        Preview?.SetDisplay(view.PreviewImage);
    }

    private static void CreatePreview()
    {
        if (Preview is not null) return;
        _skinPreview = null;
        SkinShopTemplates.Register();
        SkinPreview? preview = ObjectUtil.LoadAndInstantiate<SkinPreview>(PATH_SKINPREVIEW, null, SkinShopTemplates.PreviewPosition);
        if (preview is null)
        {
            Log.Error("스킨 프리뷰 프리팹이 없습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(preview.GameObject);
        _skinPreview = preview;
        preview.Init();
        preview.Hide();
        preview.SetDisplay(View?.PreviewImage);
    }

    /// <summary>
    /// The snake standing on the field wears what was chosen. Only a controller the flow already
    /// holds is asked: closing the shop never builds a field of its own.
    /// </summary>
    private static void RedressFieldPlayer()
    {
        if (!GameModeManager.HasFieldSetting) return;
        GameModeManager.FieldSetting?.Player?.ChangeSkin(SkinManager.GetCurSkinItem());
    }

    private static void RefreshShopCell(int skinId, bool owned, bool equipped) => View?.Refresh(skinId, equipped);

    private static void RefreshEquipMark(int skinId) => View?.Equip(skinId);

    private static void ResetScreensForTests()
    {
        _skinShopView = null;
        _skinPreview = null;
    }
}
