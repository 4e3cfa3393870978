using Engine;
using Quillmark.Ads;
using Quillmark.Statics;
using Sdk;
using Sdk.Ui;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Play;

/// <summary>
/// A full-screen ad over a running match sends the app to the background as a phone does: the
/// app's own pause runs, the match clock and the snakes stand still under the ad, and closing it
/// resumes the app and the match where they were.
/// </summary>
public sealed class AdPausePlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-adpause-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string> Ads => new() { "in-match boost video", "interstitial", "rewarded video" };

    private static void Show(string ad)
    {
        switch (ad)
        {
            case "in-match boost video": BoostManager.Boost(EBoostType.Magnet, null); break;
            case "interstitial": AdManager.ShowInterstitial(null, "test", true, 5f); break;
            case "rewarded video": AdManager.ShowRewardedVideo(null, "test", true, 5f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Ads))]
    public void A_full_screen_ad_over_a_match_pauses_the_app_and_the_match_until_it_closes(string ad)
    {
        using var g = new PlayedGame(_dir);
        var appPauses = new List<bool>();
        Log.MessageReceived += (text, _, _) =>
        {
            if (text.StartsWith("[Quillmark.App.OnApplicationPause] Begin. pauseStatus: ", StringComparison.Ordinal)) appPauses.Add(text.EndsWith("True", StringComparison.Ordinal));
        };
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby: " + g.Story);
        Assert.True(g.PlayUntil(() => GameStateManager.IsPlaying, 30), "no match: " + g.Story);
        g.PlayUntil(() => false, 3);
        var field = (FieldSetting_TimeAttack)GameModeManager.Current!;
        float clock = field.LeftTime;
        Vector3 head = field.Player!.HeadPosition;

        // The app's pause handler reports on the info level, which the packaged build filters out.
        Log.FilterLevel = LogType.Info;
        Show(ad);
        SimLayer layer = PlatformServices.Current.Context.Layer;
        // The scripted player's hands are off while the ad shows: a person looks at it for three seconds.
        for (int i = 0; i < 90; i++) g.Game.Step();
        SimScreen? card = layer.TopModal;
        Assert.True(card is not null && PlatformServices.Current.Context.IsFullScreenAdShowing, $"no {ad} on screen: {g.Story}");
        Assert.Equal(new[] { true }, appPauses);
        Assert.Equal(clock, field.LeftTime);
        Assert.Equal(head, field.Player!.HeadPosition);

        Assert.True(layer.Press(card!, "close"), "the ad would not close");
        g.PlayUntil(() => false, 2);
        Assert.Equal(new[] { true, false }, appPauses);
        Assert.True(GameStateManager.IsPlaying, g.Story);
        Assert.InRange(clock - field.LeftTime, 1.5f, 2.5f);
        Assert.NotEqual(head, field.Player!.HeadPosition);
    }
}
