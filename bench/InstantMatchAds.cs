using Quillmark.Tarnlift.Ads;

namespace Vellicor.Bench;

/// <summary>The match's ads for a measured run: no interstitial is ready, each closes at once, no video is earned.</summary>
public sealed class InstantMatchAds : IMatchAds
{
    public static readonly InstantMatchAds Instance = new();

    public bool IsInterstitialReady => false;
    public void ShowInterstitial(EInterstitialPlacement placement, Action done) => done();
    public void ShowRewarded(ERewardedPlacement placement, Action<bool> done) => done(false);
}
