using Quillmark.Tarnlift.Ads;
using Vellicor.InterstitialAds;

namespace Vellicor;

/// <summary>
/// The calls the lobby's milestones make as the attempts add up: the first save, the review prompt,
/// the banner and the idle interstitial's timer. <see cref="Lobby.Milestones"/> holds the one in use:
/// the real calls unless a test records them.
/// </summary>
internal interface ILobbyMilestones
{
    void SaveUser();
    void ShowReview();
    void LoadBanner(EBannerPosition position);
    void ShowBanner();
    void PlayIdleTimer(LobbyInterstitalManager manager);
    void StopIdleTimer(LobbyInterstitalManager manager);
}
