using Quillmark.Ads;
using Quillmark.Ads.Adapter;

namespace Vellicor.Tests.Ads;

/// <summary>
/// An ad network the test answers for: every rewarded video and interstitial waits in its list, with
/// its placement, until the test calls its answer. <see cref="AnswerInterstitialsAt"/> answers
/// interstitials at once instead, for tests about something else that an interstitial would hold up.
/// </summary>
public sealed class HeldAdapter : IAdapter
{
    public readonly List<(string Placement, Action<AdManager.Code> Answer)> Rewarded = new();
    public readonly List<(string Placement, Action<bool> Answer)> Interstitials = new();

    /// <summary>Null holds each interstitial in <see cref="Interstitials"/>; a value answers it at once.</summary>
    public bool? AnswerInterstitialsAt { get; init; }

    /// <summary>What the adapter says when asked whether an interstitial is loaded.</summary>
    public bool InterstitialReady { get; init; } = true;

    public void OnApplicationPause(bool pauseStatus) { }
    public void Init() { }
    public void LoadBanner(AdManager.BannerPosiiton position) { }
    public void HideBanner() { }
    public void ShowBanner() { }
    public void LoadInterstitial() { }

    public void ShowInterstitial(Action<bool> callback, string p, bool w, float t)
    {
        if (AnswerInterstitialsAt is { } answer) callback(answer);
        else Interstitials.Add((p, callback));
    }

    public void HideInterstitial() { }
    public void CancelInterstitial() { }
    public bool IsInterstitialReady() => InterstitialReady;
    public bool IsRewardedVideoReady() => true;
    public void ShowRewardedVideo(Action<AdManager.Code> callback, string p, bool w, float t) => Rewarded.Add((p, callback));
    public bool IsMRECReady() => false;
    public void ShowMREC() { }
    public void HideMREC() { }
}
