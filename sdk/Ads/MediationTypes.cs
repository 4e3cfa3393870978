namespace Sdk.Ads;

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>What the mediation reports about an ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement, double Revenue);

/// <summary>A load or display failure: the mediation's error code and a message.</summary>
public sealed record AdErrorInfo(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>Error codes the mediation answers with.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 204;
    public const int NetworkError = -1000;
    public const int AdNotReady = -24;
    public const int Timeout = -1001;
}

/// <summary>Interstitials or rewarded videos: one slot per ad-unit id.</summary>
public interface IFullScreenAdFormat
{
    void Load(string adUnitId);
    bool IsReady(string adUnitId);
    void Show(string adUnitId, string? placement = null);
    void SetLocalExtraParameter(string adUnitId, string key, string? value);

    event Action<string, AdInfo>? OnAdLoadedEvent;
    event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, AdInfo>? OnAdDisplayedEvent;
    event Action<string, AdErrorInfo, AdInfo?>? OnAdDisplayFailedEvent;
    event Action<string, AdInfo>? OnAdClickedEvent;
    event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    event Action<string, AdInfo>? OnAdHiddenEvent;
    /// <summary>Rewarded videos only: the watch reached the reward.</summary>
    event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    /// <summary>Load answers in turn: fill, fail:CODE, never; then the fill rate.</summary>
    OutcomeScript LoadScript { get; }
    /// <summary>Show answers in turn: ok or fail:CODE (a display failure).</summary>
    OutcomeScript DisplayScript { get; }
}

/// <summary>Banners and MRECs: a view per ad-unit id that loads itself and refreshes.</summary>
public interface IAdViewFormat
{
    void Create(string adUnitId, BannerPosition position);
    void Load(string adUnitId);
    void SetBackgroundColor(string adUnitId, Engine.Color color);
    void Show(string adUnitId);
    void Hide(string adUnitId);
    void Destroy(string adUnitId);
    void SetLocalExtraParameter(string adUnitId, string key, string? value);
    bool Exists(string adUnitId);
    bool IsShowing(string adUnitId);

    event Action<string, AdInfo>? OnAdLoadedEvent;
    event Action<string, AdErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, AdInfo>? OnAdClickedEvent;
    event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    event Action<string, AdInfo>? OnAdExpandedEvent;
    event Action<string, AdInfo>? OnAdCollapsedEvent;

    OutcomeScript LoadScript { get; }
}

/// <summary>The ad mediation SDK the ad adapter drives.</summary>
public interface IMediationSdk
{
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    bool IsInitialized { get; }
    event Action? OnSdkInitializedEvent;

    void SetVerboseLogging(bool enabled);
    void SetHasUserConsent(bool hasConsent);
    void SetIsAgeRestrictedUser(bool restricted);
    void SetDoNotSell(bool doNotSell);
    bool? HasUserConsent { get; }
    bool? IsAgeRestrictedUser { get; }
    bool? DoNotSell { get; }
    void ShowMediationDebugger();

    IFullScreenAdFormat Interstitial { get; }
    IFullScreenAdFormat Rewarded { get; }
    IAdViewFormat Banner { get; }
    IAdViewFormat MRec { get; }
}

public sealed record AmazonBidResponse(string SlotId, string Format, int Width, int Height, string Payload);
public sealed record AmazonBidError(int Code, string Message);

/// <summary>The header-bidding SDK asked for a bid before the first loads.</summary>
public interface IAmazonBidder
{
    void Initialize(string appId);
    void SetAdNetworkInfo(string network);
    void EnableLogging(bool enabled);
    void EnableTesting(bool enabled);
    bool IsInitialized { get; }
    void RequestVideoBid(int width, int height, string slotId, Action<AmazonBidResponse> onSuccess, Action<AmazonBidError> onFailure);
    void RequestBannerBid(int width, int height, string slotId, Action<AmazonBidResponse> onSuccess, Action<AmazonBidError> onFailure);
    OutcomeScript BidScript { get; }
}

/// <summary>The second bidder: only told the store address.</summary>
public interface IPubMatic
{
    void SetApplicationInfo(string storeUrl);
    string? StoreUrl { get; }
}
