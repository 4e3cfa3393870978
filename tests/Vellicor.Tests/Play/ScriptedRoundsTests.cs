using Quillmark.Core;
using Vellicor.Autoplay;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.Flow;

namespace Vellicor.Tests.Play;

/// <summary>
/// Whole rounds of the real game from a fresh data folder, played by the scripted player through
/// the pointer: the consent, the lobby, the match, the result screens, back to the lobby; then a
/// restart on the same folder must find what the screens showed.
/// </summary>
public sealed class ScriptedRoundsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-play-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void PlayRound(PlayedGame g, double maxSeconds = 300)
    {
        int rounds = g.Player.RoundsDone;
        Assert.True(g.PlayUntil(() => g.Player.RoundsDone > rounds && g.InLobby, maxSeconds), "the round did not come back to the lobby: " + g.Story);
    }

    private static string LobbyCoinText => BaseUI.HUDView?.CoinHud?.ValueLabel?.Text ?? string.Empty;

    [Fact]
    public void Time_attack_rounds_from_a_first_start_pay_what_the_screens_show_and_survive_a_restart()
    {
        int coins, jam, stage, attempts;
        string coinText;
        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);
            Assert.Contains(g.Screens, s => s.EndsWith("stand-in consent", StringComparison.Ordinal));
            Assert.Equal(0, User.Coin);

            // A first round thrown away on a rival's body, with one revive for a video.
            g.Player.Reckless = true;
            PlayRound(g);
            Assert.Equal(1, g.Player.RevivesTaken);
            Assert.Equal(1, UserData.TotalReviveAttempts);
            AssertPaid(g, coinsBefore: 0, jamBefore: 0);

            // A second one declines the revive: game over by death, then the ranking and the reward.
            g.Player.TakeRevive = false;
            int coinsBefore = User.Coin, jamBefore = UserData.Jam;
            PlayRound(g);
            Assert.Equal(1, g.Player.RevivesTaken);
            AssertPaid(g, coinsBefore, jamBefore);

            // A third one plays for feed to the boss fight; the shadow skin's third play completes it.
            g.Player.Reckless = false;
            coinsBefore = User.Coin;
            jamBefore = UserData.Jam;
            Assert.False(SkinShopManager.HasSkin(112));
            PlayRound(g);
            Assert.Equal(1, g.Player.ShadowPopupsSeen);
            // The lobby offered its boost popup before the third start; one boost was taken for a video.
            Assert.Equal(1, g.Player.BoostsTaken);
            Assert.True(SkinShopManager.HasSkin(112), "the claimed shadow skin is not owned: " + g.Story);
            Assert.Equal(3, g.Player.Rewards.Count);
            Assert.Equal(3, UserData.TimeAttackAttemptCount);

            string order = string.Join(">", g.Screens.Select(s => s[(s.IndexOf(':') + 1)..]));
            foreach (string step in new[] { "lobby>match>revive>stand-in rewarded>match", "ranking>reward", "shadow-skin popup" })
                Assert.Contains(step, order);

            coins = User.Coin;
            jam = UserData.Jam;
            stage = UserData.Stage;
            attempts = UserData.TimeAttackAttemptCount;
            coinText = LobbyCoinText;
            // The counter shows the short form past a thousand (1.04K).
            Assert.Equal(CommonExtension.GetCurrencyUnit(coins), coinText);
        }

        using (var again = new PlayedGame(_dir))
        {
            Assert.True(again.PlayUntil(() => again.InLobby, 30), "no lobby after the restart: " + again.Story);
            Assert.DoesNotContain(again.Screens, s => s.EndsWith("stand-in consent", StringComparison.Ordinal));
            Assert.Equal(coins, User.Coin);
            Assert.Equal(coinText, LobbyCoinText);
            Assert.Equal(jam, UserData.Jam);
            Assert.Equal(stage, UserData.Stage);
            Assert.Equal(attempts, UserData.TimeAttackAttemptCount);
            Assert.Equal(1, UserData.TotalReviveAttempts);
            Assert.True(SkinShopManager.HasSkin(112));
        }
    }

    private static void AssertPaid(PlayedGame g, int coinsBefore, int jamBefore)
    {
        RewardShown shown = g.Player.Rewards[^1];
        Assert.Equal(coinsBefore + RewardShown.Amount(shown.Coin), User.Coin);
        Assert.Equal(jamBefore + RewardShown.Amount(shown.Jam), UserData.Jam);
    }

    /// <summary>A player who has cleared two stages in eight matches: infinite and team are open.</summary>
    private void SeedVeteran()
    {
        using var g = new PlayedGame(_dir);
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);
        UserData.Stage = 3;
        UserData.TotalAttemptCount = 8;
        UserData.TimeAttackAttemptCount = 8;
        Assert.True(UserData.Save());
    }

    [Fact]
    public void An_infinite_run_through_its_revive_and_a_team_match_to_its_goal_are_kept_across_a_restart()
    {
        SeedVeteran();
        int coins, jam, best, infiniteAttempts, teamAttempts;
        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby: " + g.Story);

            g.Player.Mode = EGameMode.Infinite;
            g.Player.Reckless = true;
            int coinsBefore = User.Coin;
            PlayRound(g);
            Assert.Equal(1, g.Player.RevivesTaken);
            RewardShown infinite = g.Player.Rewards[^1];
            Assert.Equal(EGameMode.Infinite, infinite.Mode);
            Assert.Equal(coinsBefore + RewardShown.Amount(infinite.Coin), User.Coin);
            Assert.Equal(RewardShown.Amount(infinite.BestScore), UserData.InfiniteBestScore);
            Assert.Equal(1, UserData.InfiniteAttemptCount);

            g.Player.Mode = EGameMode.Team;
            g.Player.Reckless = false;
            coinsBefore = User.Coin;
            int jamBefore = UserData.Jam;
            PlayRound(g);
            RewardShown team = g.Player.Rewards[^1];
            Assert.Equal(EGameMode.Team, team.Mode);
            Assert.Equal(coinsBefore + RewardShown.Amount(team.Coin), User.Coin);
            Assert.Equal(jamBefore + RewardShown.Amount(team.Jam), UserData.Jam);
            Assert.Equal(1, UserData.TeamAttemptCount);

            coins = User.Coin;
            jam = UserData.Jam;
            best = UserData.InfiniteBestScore;
            infiniteAttempts = UserData.InfiniteAttemptCount;
            teamAttempts = UserData.TeamAttemptCount;
        }

        using (var again = new PlayedGame(_dir))
        {
            Assert.True(again.PlayUntil(() => again.InLobby, 30), "no lobby after the restart: " + again.Story);
            Assert.Equal(coins, User.Coin);
            Assert.Equal(jam, UserData.Jam);
            Assert.Equal(best, UserData.InfiniteBestScore);
            Assert.Equal(infiniteAttempts, UserData.InfiniteAttemptCount);
            Assert.Equal(teamAttempts, UserData.TeamAttemptCount);
            Assert.Equal(3, UserData.Stage);
        }
    }
}
