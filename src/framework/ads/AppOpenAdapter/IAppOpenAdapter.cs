namespace Quillmark.Ads.AppOpenAdapter;

/// <summary>What the app-open manager asks of the app-open ad network.</summary>
public interface IAppOpenAdapter
{
    bool IsAdAvailable { get; }
    bool IsShowingAd { get; }
    void LoadAd();
    void ShowAdIfAvailable();
}
