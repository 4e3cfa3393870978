/*
 * Drives whole rounds through PlayedGame and its scripted Player, then compares the amounts on the
 * reward screens with the movement of the static User and UserData records. A pay check needs the
 * balances noted before PlayRound, because the records carry over from round to round and the
 * newest entry of Player.Rewards is taken as that round's. The restart tests copy the end values
 * into locals, leave the first using block, and open a second PlayedGame on the same _dir to find
 * them again. SeedVeteran runs first where a test needs modes that a new player has not opened.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.Autoplay;
using Vellicor.Skin;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Play;

/// <summary>
/// Whole rounds of the real game from a fresh data folder, played by the scripted player through
/// the pointer: the consent, the lobby, the match, the result screens, back to the lobby; then a
/// restart on the same folder must find what the screens showed.
/// </summary>
public sealed class ScriptedRoundsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder
    /// name, and the games opened inside one test share it. That sharing is what makes a second
    /// PlayedGame a restart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-play-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held, or a folder that was never made, raises one
        // of these two exceptions and must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Plays on until one more round is counted than at the call and the lobby is back. Both halves
    /// are needed: the lobby alone is already true at the start, and the count alone would let the
    /// caller read the records before the lobby is up.
    /// </summary>
    private static void PlayRound(PlayedGame g, double maxSeconds = 300)
    {
        int rounds = g.Player.RoundsDone;
        Assert.True(g.PlayUntil(() => g.Player.RoundsDone > rounds && g.InLobby, maxSeconds), "the round did not come back to the lobby: " + g.Story);
    }

    /// <summary>No line of the run reported an exception or an error.</summary>
    private static void AssertCleanLog(PlayedGame g)
    {
        // The words match only with a space on both sides and in this exact case. At most five of
        // the lines found go into the failure message, to keep it readable.
        string[] bad = g.Lines.Where(l => l.Contains(" Exception ", StringComparison.Ordinal) || l.Contains(" Error ", StringComparison.Ordinal)).Take(5).ToArray();
        Assert.True(bad.Length == 0, "the run logged:\n" + string.Join("\n", bad));
    }

    /// <summary>
    /// Gives an empty text instead of a null failure while the HUD or one of its parts does not
    /// exist, so a missing counter shows up as a failed comparison.
    /// </summary>
    private static string LobbyCoinText => BaseUI.HUDView?.CoinHud?.ValueLabel?.Text ?? string.Empty;

    [Fact]
    public void Time_attack_rounds_from_a_first_start_pay_what_the_screens_show_and_survive_a_restart()
    {
        // Declared outside the using block because the values must outlive the first game and be
        // compared with what the second one loads.
        int coins, jam, stage, attempts;
        string coinText;
        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);
            // Entries of Screens can carry a prefix that ends in a colon, so the name is matched
            // at the end of the entry.
            Assert.Contains(g.Screens, s => s.EndsWith("stand-in consent", StringComparison.Ordinal));
            Assert.Equal(0, User.Coin);

            // A first round thrown away on a rival's body, with one revive for a video.
            g.Player.Reckless = true;
            PlayRound(g);
            Assert.Equal(1, g.Player.RevivesTaken);
            // The player's own tally and the saved record are counted separately; checking both
            // shows that the revive reached the records.
            Assert.Equal(1, UserData.TotalReviveAttempts);
            AssertPaid(g, coinsBefore: 0, jamBefore: 0);

            // A second one declines the revive: game over by death, then the ranking and the reward.
            g.Player.TakeRevive = false;
            // Taken after the first round was checked, so the difference measured later belongs to
            // the second round alone.
            int coinsBefore = User.Coin, jamBefore = UserData.Jam;
            PlayRound(g);
            // RevivesTaken runs on over the whole game: still 1 after the second round means that
            // the revive was refused this time.
            Assert.Equal(1, g.Player.RevivesTaken);
            AssertPaid(g, coinsBefore, jamBefore);

            // A third one plays for feed to the boss fight; the shadow skin's third play completes it.
            // Its coins are multiplied for a video: the multiplied amount the screen settles on is paid.
            g.Player.Reckless = false;
            g.Player.WatchRewardVideo = true;
            coinsBefore = User.Coin;
            jamBefore = UserData.Jam;
            // Asserted before the round, so that owning the skin afterwards can only come from
            // this round's claim.
            Assert.False(SkinShopManager.HasSkin(112));
            PlayRound(g);
            Assert.Equal(1, g.Player.ShadowPopupsSeen);
            // The lobby offered its boost popup before the third start; one boost was taken for a video.
            Assert.Equal(1, g.Player.BoostsTaken);
            Assert.True(SkinShopManager.HasSkin(112), "the claimed shadow skin is not owned: " + g.Story);
            // Three rounds must have left three entries, one for each round. AssertPaid depends on
            // this, since it takes the last entry as the round just played.
            Assert.Equal(3, g.Player.Rewards.Count);
            Assert.True(g.Player.Rewards[^1].Video);
            AssertPaid(g, coinsBefore, jamBefore);
            Assert.Equal(3, UserData.TimeAttackAttemptCount);

            // Cuts each entry up to its first colon and joins the names, so entries ending in
            // ":lobby" and ":match" become "lobby>match". An entry without a colon stays whole,
            // because IndexOf gives -1 and the slice starts at 0. A fragment found in the joined
            // text therefore proves screens that followed each other directly.
            string order = string.Join(">", g.Screens.Select(s => s[(s.IndexOf(':') + 1)..]));
            foreach (string step in new[] { "lobby>match>revive>stand-in rewarded>match", "ranking>reward", "shadow-skin popup" })
                Assert.Contains(step, order);

            // The last values of the first game, read while it is still open and standing in the
            // lobby.
            coins = User.Coin;
            jam = UserData.Jam;
            stage = UserData.Stage;
            attempts = UserData.TimeAttackAttemptCount;
            coinText = LobbyCoinText;
            AssertCleanLog(g);
            AssertShown(coinText, coins);
        }

        using (var again = new PlayedGame(_dir))
        {
            Assert.True(again.PlayUntil(() => again.InLobby, 30), "no lobby after the restart: " + again.Story);
            // The consent was answered in the first game, so a restart on the same folder must go
            // to the lobby without asking again.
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

    /// <summary>
    /// Compares the last reward screen with how far both balances moved. It holds only if the two
    /// amounts were read just before that round and nothing was spent or earned since.
    /// </summary>
    private static void AssertPaid(PlayedGame g, int coinsBefore, int jamBefore)
    {
        RewardShown shown = g.Player.Rewards[^1];
        AssertShown(shown.Coin, User.Coin - coinsBefore);
        AssertShown(shown.Jam, UserData.Jam - jamBefore);
    }

    /// <summary>The screen's text is the amount, written in full or shortened as the screens shorten it ("1.5K", "1.40K").</summary>
    private static void AssertShown(string text, int amount)
    {
        // A gain may be shown with a leading plus, which is dropped: "+1.23K" is compared as
        // "1.23K".
        string t = text.Trim().TrimStart('+');
        // For 1234 the accepted texts are "1234", "1.2K" and "1.23K". A shortened text fixes the
        // amount only as far as its digits go: 1000 and 1099 both read "1.0K".
        Assert.True(t == amount.ToString(System.Globalization.CultureInfo.InvariantCulture) || t == CommonExtension.GetStandardValue(amount) || t == CommonExtension.GetCurrencyUnit(amount),
            $"the screen showed '{text}' but the records moved by {amount}");
    }

    /// <summary>A player who has cleared two stages in eight matches: infinite and team are open.</summary>
    private void SeedVeteran()
    {
        // Disposed when the method returns, so the folder is released before the caller opens its
        // own game on it.
        using var g = new PlayedGame(_dir);
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);
        // Set once the lobby is up and then saved explicitly. If Save failed, the next game would
        // load a beginner's records and the team and infinite modes would stay shut, hence the
        // assertion on its result.
        UserData.Stage = 3;
        UserData.TotalAttemptCount = 8;
        UserData.TimeAttackAttemptCount = 8;
        Assert.True(UserData.Save());
    }

    /// <summary>
    /// Plays one infinite and one team round in the same game after seeding. The switches on Player
    /// stay set between rounds, so Reckless has to be turned off again before the team match, while
    /// the reward video stays on for both.
    /// </summary>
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
            g.Player.WatchRewardVideo = true;
            int coinsBefore = User.Coin;
            PlayRound(g);
            Assert.Equal(1, g.Player.RevivesTaken);
            RewardShown infinite = g.Player.Rewards[^1];
            Assert.Equal(EGameMode.Infinite, infinite.Mode);
            Assert.True(infinite.Video);
            AssertShown(infinite.Coin, User.Coin - coinsBefore);
            // Without this check a best score of 0 would also agree with a screen showing "0". The
            // seeded records hold no infinite run, so the best must be the score of this one.
            Assert.True(UserData.InfiniteBestScore > 0);
            AssertShown(infinite.BestScore, UserData.InfiniteBestScore);
            Assert.Equal(1, UserData.InfiniteAttemptCount);

            g.Player.Mode = EGameMode.Team;
            g.Player.Reckless = false;
            // Read again here because the infinite round has already moved the coins.
            coinsBefore = User.Coin;
            int jamBefore = UserData.Jam;
            PlayRound(g);
            RewardShown team = g.Player.Rewards[^1];
            Assert.Equal(EGameMode.Team, team.Mode);
            AssertShown(team.Coin, User.Coin - coinsBefore);
            AssertShown(team.Jam, UserData.Jam - jamBefore);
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
            // The stage is still the seeded 3, so neither round moved it and the restart kept it.
            Assert.Equal(3, UserData.Stage);
        }
    }

    /// <summary>
    /// Repeats team matches with the revive refused until one is lost, and checks the pay after
    /// each round, whichever way it ended.
    /// </summary>
    [Fact]
    public void Team_matches_lost_on_a_refused_revive_pay_what_the_game_over_shows_and_the_next_match_its_own_reward()
    {
        SeedVeteran();
        using var g = new PlayedGame(_dir);
        Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby: " + g.Story);
        g.Player.Mode = EGameMode.Team;
        g.Player.Reckless = true;
        g.Player.TakeRevive = false;
        bool lost = false;
        // Plays at least two rounds and at most four. After a loss in the first round, lost is
        // true but round is 1, so one more match is played; from round 2 on, a loss already seen
        // ends the loop.
        for (int round = 0; round < 4 && !(lost && round >= 2); round++)
        {
            int coinsBefore = User.Coin, jamBefore = UserData.Jam;
            // Remembers how many screens were listed before the round, so that a game over from an
            // earlier match is skipped in the search below.
            int screens = g.Screens.Count;
            PlayRound(g);
            bool gameOver = g.Screens.Skip(screens).Contains("game over");
            // Stays true once set, so a later match played to its end does not erase the loss.
            lost |= gameOver;
            RewardShown shown = g.Player.Rewards[^1];
            AssertShown(shown.Coin, User.Coin - coinsBefore);
            // A lost match pays coins only; a finished one pays its jam too.
            if (gameOver) Assert.Equal(jamBefore, UserData.Jam);
            else AssertShown(shown.Jam, UserData.Jam - jamBefore);
        }
        Assert.True(lost, "no team match was lost on a refused revive: " + g.Story);
        AssertCleanLog(g);
    }

    [Fact]
    public void Lobby_errands_between_rounds_settings_an_upgrade_a_skin_bought_in_the_shop_and_the_world_ranking_are_kept_across_a_restart()
    {
        // The price is a fixed expectation: the purchase below must take exactly this much from
        // the purse.
        const int SkinId = 102, SkinPrice = 500;
        int coins, upgradePrice;
        using (var g = new PlayedGame(_dir, seed: 21))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby after the first start: " + g.Story);
            // Rounds until the purse holds the skin and an upgrade.
            for (int round = 0; round < 4 && User.Coin < SkinPrice + 300; round++) PlayRound(g);
            // The loop also ends when its four rounds are used up, so the purse is checked again.
            // With 800 coins, an upgrade of up to 300 still leaves the 500 for the skin.
            Assert.True(User.Coin >= SkinPrice + 300, $"only {User.Coin} coins after four rounds");
            // The errands need the lobby to stay between presses, so the mode is cleared here and
            // set again before the last round.
            g.Player.Mode = null;
            LobbyView lobby = Lobby.View!;

            // Settings: the sound goes off, the panel closes.
            var settings = Assert.IsType<SettingView>(Lobby.SettingView);
            Assert.True(g.Player.Press(lobby.ButtonOf("GameSetting")), "no settings button: " + g.Story);
            // Being shown is not enough: the panel must also accept input, or the press on the
            // toggle could come too early.
            Assert.True(g.PlayUntil(() => settings.IsShown && settings.IsInputOn, 5), "the settings did not open: " + g.Story);
            // The toggle has to start on, otherwise the press would switch the sound on and the
            // checks below would mean nothing.
            Assert.True(settings.SoundToggle!.IsOn);
            Assert.True(g.Player.Press(settings.SoundToggle.Button));
            Assert.True(g.PlayUntil(() => !settings.SoundToggle.IsOn && g.Player.Idle, 3));
            Assert.False(UserData.Sound_Active);
            // The search covers the panel's children by name and skips hidden ones, so an inactive
            // button also called "Close" is not pressed.
            Assert.True(g.Player.Press(settings.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.GameObject.Name == "Close" && b.GameObject.ActiveInHierarchy), "settings close"));
            Assert.True(g.PlayUntil(() => !settings.IsShown && g.InLobby && g.Player.Idle, 5), "the settings did not close: " + g.Story);

            // An upgrade of the start level, for the coins its button shows.
            UpgradeButton level = EngineObject.FindObjectsOfType<UpgradeButton>().Single(u => u.Type == EUpgradeType.Level && u.GameObject.ActiveInHierarchy);
            // Kept before the press, so the coin check does not depend on what GetPrice answers
            // once the level has gone up.
            upgradePrice = UpgradeButton.GetPrice(EUpgradeType.Level);
            Assert.Equal(CommonExtension.GetStandardValue(upgradePrice), level.PriceText);
            int before = User.Coin;
            Assert.True(g.Player.Press(level.MainButton, "level upgrade"));
            Assert.True(g.PlayUntil(() => UserData.LevelUpgradeCount == 1 && g.Player.Idle, 3), "the upgrade was not bought: " + g.Story);
            Assert.Equal(before - upgradePrice, User.Coin);

            // The shop: a common skin for coins, bought and worn.
            Assert.True(g.Player.Press(lobby.ButtonOf("Skin"), "skin shop"));
            // The property pattern also covers a View that is still null, so the wait can begin
            // before the view exists.
            Assert.True(g.PlayUntil(() => SkinShopManager.View is { IsShown: true } && g.Player.Idle, 5), "the shop did not open: " + g.Story);
            SkinShopView shop = SkinShopManager.View!;
            Assert.True(g.Player.Press(shop.CategoryButton(0), "common tab"));
            Assert.True(g.PlayUntil(() => g.Player.Idle, 2));
            SkinItemView cell = shop.GetCell(SkinId)!;
            Assert.False(SkinShopManager.HasSkin(SkinId));
            before = User.Coin;
            Assert.True(g.Player.Press(cell.SkinButton, "skin " + SkinId), "the skin's cell is not on screen: " + g.Story);
            Assert.True(g.PlayUntil(() => SkinShopManager.HasSkin(SkinId) && g.Player.Idle, 3), "the skin was not bought: " + g.Story);
            Assert.Equal(before - SkinPrice, User.Coin);
            // Buying also puts the skin on; no separate press for wearing it is made.
            Assert.Equal(SkinId, SkinManager.EquipSkinId);
            Assert.True(g.Player.Press(shop.BackButton, "shop back"));
            Assert.True(g.PlayUntil(() => !shop.IsShown && g.InLobby, 5), "the shop did not close: " + g.Story);

            // The world ranking opens and its close button takes the tap (the currency bar above it must not).
            Assert.True(g.Player.Press(lobby.ButtonOf("WorldRanking"), "world ranking"), "no ranking button: " + g.Story);
            // Waits for the opening sequence to end as well, so the close button is pressed on a
            // settled view.
            Assert.True(g.PlayUntil(() => WorldRankingManager.WorldRankingView is { IsShown: true, IsInSequence: false } && g.Player.Idle, 5), "the ranking did not open: " + g.Story);
            WorldRankingView ranking = WorldRankingManager.WorldRankingView!;
            Assert.True(g.Player.Press(ranking.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.GameObject.Name == "Close" && b.GameObject.ActiveInHierarchy), "ranking close"));
            Assert.True(g.PlayUntil(() => !ranking.IsShown && g.InLobby && g.Player.Idle, 5), "the ranking did not close: " + g.Story);

            // One more round wearing it, then home.
            g.Player.Mode = EGameMode.TimeAttack;
            PlayRound(g);
            Assert.Equal(SkinId, SkinManager.EquipSkinId);
            // Read after the last round, so the restart is compared with a total that includes
            // both purchases and that round's pay.
            coins = User.Coin;
            AssertCleanLog(g);
        }

        using (var again = new PlayedGame(_dir, seed: 21))
        {
            Assert.True(again.PlayUntil(() => again.InLobby, 30), "no lobby after the restart: " + again.Story);
            Assert.Equal(coins, User.Coin);
            Assert.False(UserData.Sound_Active);
            Assert.Equal(1, UserData.LevelUpgradeCount);
            Assert.True(SkinShopManager.HasSkin(SkinId));
            Assert.Equal(SkinId, SkinManager.EquipSkinId);
        }
    }
}
