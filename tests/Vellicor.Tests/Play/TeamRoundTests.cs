using Engine;
using Vellicor.Autoplay;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Tests.Play;

/// <summary>
/// A team match played by the scripted player to its goal, with its touch on the ranking screen as
/// soon as it shows: the reward screen that follows must be seen, not left under the black of the
/// fade the touch cut short.
/// </summary>
public sealed class TeamRoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-team-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static T? Live<T>() where T : Component =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(v => EngineObject.IsAlive(v) && v.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_team_match_to_its_goal_with_an_instant_tap_on_the_ranking_shows_the_reward_screen_in_full_light()
    {
        using (var seed = new PlayedGame(_dir))
        {
            Assert.True(seed.PlayUntil(() => seed.InLobby, 30), "no lobby: " + seed.Story);
            // Two stages cleared in eight matches: the team mode is open.
            UserData.Stage = 3;
            UserData.TotalAttemptCount = 8;
            UserData.TimeAttackAttemptCount = 8;
            Assert.True(UserData.Save());
        }

        using var g = new PlayedGame(_dir);
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby: " + g.Story);
        g.Player.Mode = EGameMode.Team;
        int rounds = g.Player.RoundsDone;
        int rankingFrom = -1, rankingTo = -1;
        bool goal = false;
        float? alphaAtInput = null, alphaAtAnswer = null;
        bool Watch()
        {
            if (Live<RankingView_Team>() is not null)
            {
                if (rankingFrom < 0)
                {
                    rankingFrom = Time.FrameCount;
                    goal = GameModeManager.FieldSetting is FieldSetting_Team { IsAnyTeamReachGoalScore: true };
                }
                rankingTo = Time.FrameCount;
            }
            if (Live<RewardView_Team>() is { } reward)
            {
                if (alphaAtInput is null && reward.IsInputOn) alphaAtInput = BaseUI.FadeView?.Alpha ?? 0f;
                if (alphaAtAnswer is null && !reward.IsInIntro) alphaAtAnswer = BaseUI.FadeView?.Alpha ?? 0f;
            }
            return g.Player.RoundsDone > rounds && g.InLobby;
        }
        Assert.True(g.PlayUntil(Watch, 400), "the team round did not come back to the lobby: " + g.Story);

        Assert.True(rankingFrom >= 0, "no team ranking was shown: " + g.Story);
        Assert.True(goal, "the match ended before a team reached its goal: " + g.Story);
        // The touch came at once: the ranking lived a few frames, well inside its 0.3 s fade back.
        double rankingSeconds = (rankingTo - rankingFrom + 1) * PlayedGame.FrameTime;
        Assert.True(rankingSeconds < 0.3, $"the ranking stayed {rankingSeconds:0.00} s");
        Assert.NotNull(alphaAtInput);
        Assert.Equal(0f, alphaAtInput!.Value, 3);
        Assert.Equal(0f, alphaAtAnswer!.Value, 3);
        RewardShown shown = g.Player.Rewards[^1];
        Assert.Equal(EGameMode.Team, shown.Mode);
    }
}
