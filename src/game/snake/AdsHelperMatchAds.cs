using Quillmark.Tarnlift.Ads;

namespace Vellicor;

/// <summary>The match's ads through the game's ads facade, which applies the remote rules and counts the watches.</summary>
public sealed class AdsHelperMatchAds : IMatchAds
{
    public static readonly AdsHelperMatchAds Instance = new();

    private AdsHelperMatchAds() { }

    public bool IsInterstitialReady => AdsHelper.Interstitial.IsAdReady;

    public void ShowInterstitial(EInterstitialPlacement placement, Action done) => AdsHelper.Interstitial.Show(placement, done);

    public void ShowRewarded(ERewardedPlacement placement, Action<bool> done) => AdsHelper.RewardedVideo.Show(placement, done);
}
