using Quillmark.Tarnlift.Ads;

namespace Vellicor;

/// <summary>
/// The ads a match asks for, in all three modes: the in-play and end interstitials and the rewarded
/// videos. <see cref="MatchAds.Current"/> holds the one in use; the ads facade is the default.
/// </summary>
public interface IMatchAds
{
    /// <summary>Whether an interstitial is loaded and would show now.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>Shows the interstitial for this placement; <c>done</c> runs once it closed or was skipped.</summary>
    void ShowInterstitial(EInterstitialPlacement placement, Action done);

    /// <summary>Shows the rewarded video for this placement; <c>done</c> gets whether the reward was earned.</summary>
    void ShowRewarded(ERewardedPlacement placement, Action<bool> done);
}
