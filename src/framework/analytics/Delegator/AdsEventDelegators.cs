using Quillmark.Core.AnalyticsV2.Handlers;

namespace Quillmark.Core.AnalyticsV2.Delegator;

/// <summary>The operations shared by the five ad families.</summary>
public abstract class AdsEventDelegator : EventDelegator<IAdsEventHandler>
{
    public virtual void Prompt(string placement) => Raise(h => h.Prompt(placement));
    public virtual void Load(string placement) => Raise(h => h.Load(placement));
    public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) => Raise(h => h.FailedToLoad(placement, errorInfo));
    public virtual void FailedToLoad(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
        FailedToLoad(placement, new ErrorInfo(fromType, errorCode, errorStr));
    public virtual void Loaded(string placement) => Raise(h => h.Loaded(placement));
    public virtual void Start(string placement) => Raise(h => h.Start(placement));
    public virtual void FailedToStart(string placement, ErrorInfo errorInfo) => Raise(h => h.FailedToStart(placement, errorInfo));
    public virtual void FailedToStart(string placement, EErrorFromType fromType, int errorCode) =>
        FailedToStart(placement, new ErrorInfo(fromType, errorCode, string.Empty));
    public virtual void Show(string placement) => Raise(h => h.Show(placement));
    public virtual void FailedToShow(string placement, ErrorInfo errorInfo) => Raise(h => h.FailedToShow(placement, errorInfo));
    public virtual void FailedToShow(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
        FailedToShow(placement, new ErrorInfo(fromType, errorCode, errorStr));
    public virtual void Complete(string placement) => Raise(h => h.Complete(placement));
    public virtual void FailedToComplete(string placement, ErrorInfo errorInfo) => Raise(h => h.FailedToComplete(placement, errorInfo));
    public virtual void FailedToComplete(string placement, EErrorFromType fromType, int errorCode, string errorStr) =>
        FailedToComplete(placement, new ErrorInfo(fromType, errorCode, errorStr));
    public virtual void Click(string adUnitId) => Raise(h => h.Click(adUnitId));
    public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Raise(h => h.RevenuePaid(adUnitId, info));
}

public sealed class InterstitialEventDelegator : AdsEventDelegator
{
    protected override void TryAddGameAnalyticsHandler() => Add(new InterstitialEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new InterstitialEventHandler_Firebase());
    protected override void TryAddAdjust() => Add(new InterstitialEventHandler_Adjust());
    protected override void TryAddByteBrew() => Add(new InterstitialEventHandler_ByteBrew());
}

/// <summary>
/// The rewarded-video family. Two ad layers report the same video (the one that asks for it and the
/// one that hands it to the SDK), so a video's show and its outcome arrive twice. Each video is passed
/// on once: a second show of a placement whose show is still open is dropped, and so is a second
/// outcome of a placement whose video has already ended. Otherwise impressions, rewards and revenue
/// milestones would count double.
/// </summary>
public sealed class RewardedEventDelegator : AdsEventDelegator
{
    private enum VideoState { Showing, Ended }

    private readonly Dictionary<string, VideoState> _videos = new(StringComparer.Ordinal);

    protected override void TryAddGameAnalyticsHandler() => Add(new RewardedEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new RewardedEventHandler_Firebase());
    protected override void TryAddAdjust() => Add(new RewardedEventHandler_Adjust());
    protected override void TryAddByteBrew() => Add(new RewardedEventHandler_ByteBrew());

    public override void Release()
    {
        base.Release();
        _videos.Clear();
    }

    public override void Show(string placement)
    {
        string key = placement ?? string.Empty;
        if (_videos.TryGetValue(key, out VideoState state) && state == VideoState.Showing)
        {
            DebugLogger.Log(nameof(RewardedEventDelegator), nameof(Show), "placement: " + key + ",  already reported for this video");
            return;
        }
        _videos[key] = VideoState.Showing;
        base.Show(placement!);
    }

    public override void Complete(string placement)
    {
        if (!EndVideo(placement, nameof(Complete))) return;
        base.Complete(placement);
    }

    public override void FailedToShow(string placement, ErrorInfo errorInfo)
    {
        if (!EndVideo(placement, nameof(FailedToShow))) return;
        base.FailedToShow(placement, errorInfo);
    }

    public override void FailedToComplete(string placement, ErrorInfo errorInfo)
    {
        if (!EndVideo(placement, nameof(FailedToComplete))) return;
        base.FailedToComplete(placement, errorInfo);
    }

    /// <summary>False when this outcome repeats the one already reported for the placement's last video.</summary>
    private bool EndVideo(string placement, string op)
    {
        string key = placement ?? string.Empty;
        if (_videos.TryGetValue(key, out VideoState state) && state == VideoState.Ended)
        {
            DebugLogger.Log(nameof(RewardedEventDelegator), op, "placement: " + key + ",  outcome already reported for this video");
            return false;
        }
        // An outcome with no show before it (the video never came up) is reported; it does not end a later video.
        if (_videos.ContainsKey(key)) _videos[key] = VideoState.Ended;
        return true;
    }
}

public sealed class BannerEventDelegator : AdsEventDelegator
{
    protected override void TryAddGameAnalyticsHandler() => Add(new BannerEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new BannerEventHandler_Firebase());
    protected override void TryAddAdjust() => Add(new BannerEventHandler_Adjust());
    protected override void TryAddByteBrew() => Add(new BannerEventHandler_ByteBrew());
}

public sealed class OpenAdEventDelegator : AdsEventDelegator
{
    protected override void TryAddFirebaseHandler() => Add(new OpenAdEventHandler_Firebase());
    protected override void TryAddByteBrew() => Add(new OpenAdEventHandler_ByteBrew());
}

public sealed class NativeAdEventDelegator : AdsEventDelegator
{
    protected override void TryAddGameAnalyticsHandler() => Add(new NativeAdEventHandler_GameAnalytics());
    protected override void TryAddFirebaseHandler() => Add(new NativeAdEventHandler_Firebase());
}
