using Quillmark.BrightData;
using Quillmark.Util;

namespace Vellicor;

/// <summary>
/// The lobby's and the settings screen's entry to the opt-in data offer. The SDK is never started
/// here and no offer popup is made: the device reports itself as not supported, so the player is
/// never opted in and the lobby's bonus button opens nothing.
/// </summary>
public static class BrightDataManager
{
    private static readonly LogClassPrinter _log = new("BrightDataManager", "2e86c1");

    /// <summary>The offer popup's owner; stays null on a device without support.</summary>
    private static BrightDataOfferPopup? _popupManager;

    public static bool IsInited { get; private set; }

    /// <summary>Whether the player agreed to the offer.</summary>
    public static bool IsBrightDataOptIn => BrightDataHelper.DeviceStatusEnum == BrightDataHelper.EDeviceStatus.Agreed;

    /// <summary>
    /// Called once by the lobby when it starts. The first call answers <paramref name="initDoneCallBack"/>
    /// with false (no opt-in); the select-done and hide-icon callbacks are not kept.
    /// </summary>
    public static void Init(Action<bool>? onSelectDoneCallBack, Action<bool>? initDoneCallBack, Action? hideLobbyIconCallBack)
    {
        FuncLogPrinter log = _log.GetFuncPrinter(nameof(Init));
        log.Begin();
        if (!IsInited)
        {
            IsInited = true;
            initDoneCallBack?.Invoke(false);
        }
        log.End();
    }

    /// <summary>The lobby's bonus button: opens the offer when a popup owner exists, which it never does here.</summary>
    public static void Show(bool isOpenFromShop)
    {
        if (_popupManager is null) return;
        _popupManager.Open(isOpenFromShop);
    }

    /// <summary>Forgets the set-up (tests, a new run).</summary>
    internal static void ResetForNewRun()
    {
        IsInited = false;
        _popupManager = null;
    }
}
