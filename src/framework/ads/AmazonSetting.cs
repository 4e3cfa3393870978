using Engine;

namespace Quillmark.Ads;

/// <summary>
/// The header-bidding ids, from the settings asset "Quillmark/AmazonSetting" (loaded once). Empty ids
/// keep the pre-bids off; a missing or unreadable asset counts as empty.
/// </summary>
public sealed class AmazonSetting
{
    public const string RESOURCE_PATH = "Quillmark/AmazonSetting";

    public sealed class SlotIds
    {
        public string Banner = string.Empty;
        public string Interstitial = string.Empty;
        public string RewardedVideo = string.Empty;
    }

    public sealed class PlatformInfo
    {
        public string Id = string.Empty;
        public SlotIds SlotIds = new();
    }

    public PlatformInfo _aosPlatformInfo = new();
    public PlatformInfo _iosPlatformInfo = new();

    private static AmazonSetting? _it;

    public static AmazonSetting Instance
    {
        get
        {
            if (_it is null)
            {
                _it = Resources.Load<AmazonSetting>(RESOURCE_PATH);
                if (_it is null)
                {
                    Log.Warning($"[Quillmark.AmazonSetting] the settings asset {RESOURCE_PATH} is missing; header bidding is off.");
                    _it = new AmazonSetting();
                }
            }
            return _it;
        }
    }

    /// <summary>Replaces the loaded settings (tests, a new run); null loads the asset again on next use.</summary>
    public static void Override(AmazonSetting? setting) => _it = setting;

    public static PlatformInfo CurPlatform
    {
        get
        {
            AmazonSetting s = Instance;
            PlatformInfo? info = Application.Platform == RuntimePlatform.Android ? s._aosPlatformInfo : s._iosPlatformInfo;
            return info ?? new PlatformInfo();
        }
    }

    public static string AppId => CurPlatform.Id ?? string.Empty;
    public static string BannerSlotId => CurPlatform.SlotIds?.Banner ?? string.Empty;
    public static string InterstitialSlotId => CurPlatform.SlotIds?.Interstitial ?? string.Empty;
    public static string RewardedVideoSlotId => CurPlatform.SlotIds?.RewardedVideo ?? string.Empty;
}
