using Quillmark.Tarnlift.Ads;
using Vellicor.InterstitialAds;

namespace Vellicor.Tests.Flow;

/// <summary>Writes each milestone call to a list by name ("SaveUser", "Review", "LoadBanner:Bottom", ...) instead of making it.</summary>
internal sealed class RecordingLobbyMilestones(List<string> calls) : ILobbyMilestones
{
    public void SaveUser() => calls.Add("SaveUser");
    public void ShowReview() => calls.Add("Review");
    public void LoadBanner(EBannerPosition position) => calls.Add("LoadBanner:" + position);
    public void ShowBanner() => calls.Add("ShowBanner");
    public void PlayIdleTimer(LobbyInterstitalManager manager) => calls.Add("PlayIdle");
    public void StopIdleTimer(LobbyInterstitalManager manager) => calls.Add("StopIdle");
}
