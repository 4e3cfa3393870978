namespace Quillmark.Ads.Adapter;

/// <summary>What the ad manager asks of the ad network.</summary>
public interface IAdapter
{
    void OnApplicationPause(bool pauseStatus);
    void Init();
    void LoadBanner(AdManager.BannerPosiiton position);
    void HideBanner();
    void ShowBanner();
    void LoadInterstitial();
    /// <summary>The callback gets whether the ad was shown; it runs exactly once per call.</summary>
    void ShowInterstitial(Action<bool> callback, string interstitialPlacement, bool waitUntilLoaded, float timeOut);
    void HideInterstitial();
    void CancelInterstitial();
    bool IsInterstitialReady();
    bool IsRewardedVideoReady();
    /// <summary>The callback gets the video's result; it runs exactly once per call.</summary>
    void ShowRewardedVideo(Action<AdManager.Code> callback, string placement, bool waitUntilLoaded, float timeOut);
    bool IsMRECReady();
    void ShowMREC();
    void HideMREC();
}
