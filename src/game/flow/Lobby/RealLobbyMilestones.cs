using Quillmark.Core;
using Quillmark.Tarnlift.Ads;
using Vellicor.InterstitialAds;

namespace Vellicor;

/// <summary>The milestones' real calls: the user record, the store review over the lobby, the ads facade's banner and the idle timer itself.</summary>
internal sealed class RealLobbyMilestones : ILobbyMilestones
{
    public static readonly RealLobbyMilestones Instance = new();

    private RealLobbyMilestones() { }

    public void SaveUser() => User.Save();
    public void ShowReview() => Lobby.ShowReviewOverLobby();
    public void LoadBanner(EBannerPosition position) => AdsHelper.Banner.Load(position);
    public void ShowBanner() => AdsHelper.Banner.Show();
    public void PlayIdleTimer(LobbyInterstitalManager manager) => manager.PlayTimer();
    public void StopIdleTimer(LobbyInterstitalManager manager) => manager.StopTimer();
}
