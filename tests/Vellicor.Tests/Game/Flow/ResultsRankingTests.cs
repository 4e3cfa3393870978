/*
 * Tests the ranking screen that follows a time attack match: which snakes its cards show, the coin
 * figures made up for the others, and the way on to the reward screen. Most tests build a field,
 * open a RankingView through Open and read its cards at once, since Init fills them without
 * waiting for a frame. The figures come from the shared Rand, so a test that predicts them sets
 * the seed and calls Draws before opening the view. The last two go through
 * TimeAttackResultScreens, with FakeController counting what the screens ask of the match.
 */
using Engine;
using Quillmark.Core;
using Quillmark.Util;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

public sealed class ResultsRankingTests : ResultsTestBase
{
    /// <summary>
    /// The playerIndex counts from zero while ranks and names count from one: Field(10, 1) puts
    /// "Me" second, between "Snake1" and "Snake3".
    /// </summary>
    private static List<RankingViewSnake> Field(int count, int playerIndex) =>
        Enumerable.Range(0, count).Select(i => new RankingViewSnake(i == playerIndex ? "Me" : "Snake" + (i + 1), i == playerIndex)).ToList();

    /// <summary>
    /// Opens the view straight from its template, without the flow that leads on to the reward
    /// screen. The callback is passed to Init as it is.
    /// </summary>
    private RankingView Open(IReadOnlyList<RankingViewSnake> field, RankingViewPlayer player, Action? callback = null)
    {
        RankingView? view = ObjectUtil.LoadAndInstantiate<RankingView>(ResultScreenTemplates.PATH_RANKING_VIEW, Host().Transform);
        Assert.NotNull(view);
        view!.Init(field, player, callback);
        return view;
    }

    /// <summary>The draws the screen will make, one per shown card, from the current seed.</summary>
    private static float[] Draws(int count)
    {
        // Putting the state back lets the view repeat the very same draws. This holds only while
        // the view draws once per card, in card order and with the same range, and while nothing
        // else uses Rand in between.
        Rand.State state = Rand.CurrentState;
        float[] r = Enumerable.Range(0, count).Select(_ => Rand.Range(0.1f, 0.2f)).ToArray();
        Rand.CurrentState = state;
        return r;
    }

    /// <summary>
    /// The figure is earned + (rank - k) x trunc(r x earned), with zero as its floor. For 100 coins
    /// at rank 2, card 1 with r = 0.2 gives 100 + 1 x 20 = 120, and card 3 with r = 0.15 gives 100
    /// - 1 x 15 = 85.
    /// </summary>
    [Theory]
    // earned, rank, card k, r: expected
    [InlineData(100, 2, 1, 0.1f, 110)]
    [InlineData(100, 2, 1, 0.2f, 120)]
    [InlineData(100, 2, 3, 0.15f, 85)]
    [InlineData(100, 2, 10, 0.2f, 0)]    // 100 - 8 x 20 is below zero
    [InlineData(100, 2, 10, 0.1f, 20)]
    [InlineData(0, 5, 1, 0.2f, 0)]
    [InlineData(99, 1, 2, 0.199f, 80)]   // trunc(19.7) = 19
    public void A_made_up_figure_steps_by_a_truncated_share_of_the_players_coins(int earned, int rank, int k, float r, int expected) =>
        Assert.Equal(expected, RankingView.MadeUpCoin(earned, rank, k, r));

    [Fact]
    public void The_second_player_of_ten_sees_real_coins_on_its_card_and_made_up_ones_around_it()
    {
        Rand.InitState(77);
        float[] r = Draws(ResultScreenTemplates.RANK_CARD_COUNT);
        int callbacks = 0;
        RankingView view = Open(Field(10, 1), new RankingViewPlayer("Me", 100, 2, 7), () => callbacks++);

        Assert.Equal(1, callbacks); // at once, before any tween has run
        IReadOnlyList<RankCard> cards = view.Cards;
        Assert.Equal("2nd", view.PlayerRankText);
        Assert.Equal("7", view.PlayerLevelText);
        Assert.Equal(("1st", "Snake1"), (cards[0].RankText, cards[0].NameText));
        // Card 1 is one rank above the player, so it gets a single step of 10 to 20 coins, taken
        // from the first draw.
        Assert.Equal(100 + (int)(r[0] * 100), cards[0].EarnedCoin);
        Assert.InRange(cards[0].EarnedCoin, 110, 120);
        Assert.Equal(("2nd", "Me", "100"), (cards[1].RankText, cards[1].NameText, cards[1].CoinText));
        Assert.Same(view.PlayerRankBG, cards[1].Background);
        // The cards below show the figures their draws make, handed out best first.
        int[] below = Enumerable.Range(3, cards.Count - 2).Select(k => Math.Max(0, 100 + (2 - k) * (int)(r[k - 1] * 100))).OrderByDescending(v => v).ToArray();
        for (int k = 3; k <= cards.Count; k++)
        {
            Assert.Equal(below[k - 3], cards[k - 1].EarnedCoin);
            Assert.Same(view.EnemyRankBG, cards[k - 1].Background);
        }

        Assert.False(view.IsTapHintShown);
        Game.StepSeconds(1.2);
        Assert.True(view.IsTapHintShown);
    }

    [Theory]
    [InlineData(146, 4, 7)]
    [InlineData(100, 1, 10)]
    [InlineData(500, 10, 10)]
    [InlineData(37, 5, 3)]
    [InlineData(1000, 15, 20)]
    public void A_lower_rank_never_shows_more_coins_than_a_higher_one(int earned, int rank, int seed)
    {
        // Twenty seeds in a row per case, since a wrong order shows only for some draws.
        for (int s = seed; s < seed + 20; s++)
        {
            Rand.InitState(s);
            RankingView view = Open(Field(20, rank - 1), new RankingViewPlayer("Me", earned, rank, 3));
            // Cards that are switched off hold no snake and are left out of the comparison.
            int[] shown = view.Cards.Where(c => c.GameObject.ActiveSelf).Select(c => c.EarnedCoin).ToArray();
            for (int i = 1; i < shown.Length; i++)
                Assert.True(shown[i] <= shown[i - 1], $"seed {s}: [{string.Join(", ", shown)}]");
            // Sorting the made-up figures must not cost the player the real one.
            Assert.Contains(earned, shown);
            // The view is removed, with a frame for it to go, before the next seed opens another.
            EngineObject.Destroy(view.GameObject);
            Game.Step();
        }
    }

    [Fact]
    public void A_player_below_the_cards_takes_the_last_card_with_its_own_rank()
    {
        int n = ResultScreenTemplates.RANK_CARD_COUNT;
        RankingView view = Open(Field(20, 14), new RankingViewPlayer("Me", 100, 15, 3));
        IReadOnlyList<RankCard> cards = view.Cards;
        Assert.Equal("15th", view.PlayerRankText);
        for (int k = 1; k < n; k++)
        {
            Assert.Equal("Snake" + k, cards[k - 1].NameText);
            // These cards all rank above 15, so each adds at least one step of 10 or more. Card 1,
            // for example, shows no less than 100 + 14 x 10 = 240.
            Assert.True(cards[k - 1].EarnedCoin > 100);
        }
        RankCard last = cards[n - 1];
        // The last card shows the player's real rank, 15th, not its own place in the list.
        Assert.Equal(("15th", "Me", 100), (last.RankText, last.NameText, last.EarnedCoin));
        Assert.Same(view.PlayerRankBG, last.Background);
    }

    [Theory]
    [InlineData(0, 10, 3)]
    [InlineData(250, 4, 4)]  // fewer snakes than cards: the spare cards are left out
    public void Every_shown_card_fits_the_field(int earned, int snakes, int rank)
    {
        RankingView view = Open(Field(snakes, rank - 1), new RankingViewPlayer("Me", earned, rank, 1));
        int shown = Math.Min(snakes, ResultScreenTemplates.RANK_CARD_COUNT);
        Assert.Equal(shown, view.Cards.Count(c => c.GameObject.ActiveSelf));
        for (int k = 1; k <= shown; k++)
        {
            // In both cases the player's rank lies within the cards, so place and rank agree on
            // each card.
            Assert.Equal(k, view.Cards[k - 1].Rank);
            // A share of zero coins is zero, so no step can lift any card above 0.
            if (earned == 0) Assert.Equal("0", view.Cards[k - 1].CoinText);
        }
        Assert.Equal(earned, view.Cards[rank - 1].EarnedCoin);
    }

    [Fact]
    public void A_touch_right_after_the_ranking_opens_moves_on_to_the_reward_screen()
    {
        User.Coin = 10;
        GameObject controllerGo = Host();
        var controller = controllerGo.AddComponent<FakeController>();
        RankingView? view = TimeAttackResultScreens.ShowRankingView(controller, Field(10, 0), new RankingViewPlayer("Me", 300, 1, 9), controller.StopMove, controller.ReturnToLobby);
        Assert.NotNull(view);
        // One frame is far less than the wait before the tap hint shows, so this tap comes while
        // the hint is still hidden and must count all the same.
        Game.Step();
        Game.Tap(20f, 20f);
        Game.Step();
        Assert.False(EngineObject.IsAlive(view));
        // The managed object can still be read after the engine object is destroyed; the hint must
        // not have been switched on along the way.
        Assert.False(view!.IsTapHintShown);
        Assert.NotNull(controllerGo.GetComponentInChildren<RewardView_TimeAttack>());
    }

    [Fact]
    public void Without_the_ranking_template_the_coins_and_jam_are_paid_and_the_lobby_returns()
    {
        LeaveOut(ResultScreenTemplates.PATH_RANKING_VIEW);
        User.Coin = 10;
        var controller = Host().AddComponent<FakeController>();
        Assert.Null(TimeAttackResultScreens.ShowRankingView(controller, Field(5, 0), new RankingViewPlayer("Me", 300, 1, 9), controller.StopMove, controller.ReturnToLobby));
        Assert.True(Logs.Contains("UI/RankingView에 프리팹이 없습니다."));
        // There is no reward screen on this path and so no multiplier: 10 + 300 coins, paid before
        // the call returns.
        Assert.Equal(310, User.Coin);
        Assert.Equal(1, UserData.Jam);
        Game.StepSeconds(2.2);
        Assert.Equal(1, controller.Lobby);
    }
}

/// <summary>A match controller as far as the result screens see it.</summary>
public sealed class FakeController : Behaviour
{
    /// <summary>
    /// Counts calls to StopMove, so a test can tell that the match was halted.
    /// </summary>
    public int Stops;
    public int Lobby;

    public void StopMove()
    {
        // Like a match that halts, this also ends the coroutines running on the controller. A
        // return to the lobby started here before StopMove would be lost, and Lobby would stay 0.
        Stops++;
        StopAllCoroutines();
    }

    public void ReturnToLobby() => Lobby++;
}
