using Quillmark.Tarnlift.Ads;

namespace Vellicor.Tests.Game;

/// <summary>
/// The match ads a fixture scripts: each answer is a delegate the test sets; what it leaves alone
/// goes to the ads facade, as in the game.
/// </summary>
public sealed class ScriptedMatchAds : IMatchAds
{
    public static readonly IMatchAds Real = AdsHelperMatchAds.Instance;

    public Func<bool> Ready { get; set; } = () => Real.IsInterstitialReady;
    public Action<EInterstitialPlacement, Action> Interstitial { get; set; } = Real.ShowInterstitial;
    public Action<ERewardedPlacement, Action<bool>> Rewarded { get; set; } = Real.ShowRewarded;

    public bool IsInterstitialReady => Ready();
    public void ShowInterstitial(EInterstitialPlacement placement, Action done) => Interstitial(placement, done);
    public void ShowRewarded(ERewardedPlacement placement, Action<bool> done) => Rewarded(placement, done);

    /// <summary>Installs a fresh script as the match's ads and returns it.</summary>
    public static ScriptedMatchAds Install()
    {
        var ads = new ScriptedMatchAds();
        MatchAds.Current = ads;
        return ads;
    }
}
