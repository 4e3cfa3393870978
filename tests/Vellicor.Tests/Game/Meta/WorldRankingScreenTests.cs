/*
 * Drives the world ranking screen inside a running test game and checks what is shown, heard, paid
 * and saved. Tests load sheets and build the board with WorldRankingManager.Init; Open then calls
 * Show and steps frames until the opening sequence is over, because the screen refuses to close
 * before that. Presses go through Tap at a widget's real position, or straight to the handler to
 * get past a disabled button. Sounds are collected in _sounds and closing callbacks are counted in
 * _hidden.
 */
using System.Globalization;
using Engine;
using Engine.Json;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.UI;
using Vellicor.UI;
using Vellicor.WorldRanking;

namespace Vellicor.Tests.Game;

public sealed class WorldRankingScreenTests : WorldRankingTestBase
{
    private readonly List<string> _sounds = new();
    private int _hidden;

    /// <summary>
    /// Sounds go into the test's own list, and haptics are switched on so that the vibration of a
    /// claim can be checked.
    /// </summary>
    public WorldRankingScreenTests()
    {
        WorldRankingSound.Sink = new RecordingSoundSink(_sounds);
        UserData.Haptic_Active = true;
        User.Init();
    }

    /// <summary>
    /// One test replaces the view template with an object that is no view, and the registration
    /// would outlive it, so the templates are registered again. The base is called last to clear
    /// the rest.
    /// </summary>
    public override void Dispose()
    {
        WorldRankingSound.ResetForTests();
        WorldRankingTemplates.RegisterAgain();
        base.Dispose();
    }

    /// <summary>
    /// Fails if the opening takes more than 300 steps. The callback only counts, so _hidden tells
    /// how often the screen has answered that it is closed.
    /// </summary>
    private WorldRankingView Open()
    {
        WorldRankingManager.Show(() => _hidden++);
        WorldRankingView view = WorldRankingManager.WorldRankingView!;
        Assert.True(Game.StepUntil(() => !view.IsInSequence, 300));
        Game.Step(30); // the rows and the reward board play in
        return view;
    }

    /// <summary>
    /// The view holds both layouts and switches one of them off, so rows are filtered by whether
    /// they are active in the hierarchy; otherwise the unused layout's rows would be counted too.
    /// </summary>
    private static List<RankerNodeView> Rows(WorldRankingView view) =>
        view.GetComponentsInChildren<RankerNodeView>().Where(r => r.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their midpoint is the widget's centre. The extra
    /// step lets the game handle the tap before the caller asserts.
    /// </summary>
    private void Tap(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        Game.Tap((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
        Game.Step();
    }

    /// <summary>
    /// 20000 points stand at rank 602, below the six, so the low layout is used: the top three,
    /// dots for the gap, and the window from 600 to 602 with the player at the bottom.
    /// </summary>
    [Fact]
    public void APlayerOnTheLineSeesTheTopThreeTheGapAndTheirWindow()
    {
        Sheets();
        UserData.TotalScore = 20000;
        WorldRankingManager.Init();
        // Set after Init on purpose: the new name can only reach the row through the refresh on
        // opening.
        UserData.NickName = "Neo";
        WorldRankingView view = Open();

        Assert.True(view._canvasGroup!.Interactable);
        Assert.False(view._leaderBoardView!._highRankLayout!.GameObject.ActiveSelf);
        LowRankLayout low = view._leaderBoardView._lowRankLayout!;
        Assert.True(low.GameObject.ActiveSelf);
        Assert.True(low._goDot!.ActiveSelf);
        List<RankerNodeView> rows = Rows(view);
        Assert.Equal(new[] { 1, 2, 3, 600, 601, 602 }, rows.Select(r => r.Rank).OrderBy(r => r).ToArray());
        RankerNodeView player = Assert.Single(rows, r => r.IsPlayer);
        Assert.Equal(602, player.Rank);
        Assert.Equal("Neo", player._txtName!.Text);
        Assert.Equal("20000", player._txtScore!.Text);
        Assert.Equal(RankerNodeView.TXT_COLOR_PLAYER, player._txtName.Color);
        Assert.Same(player._sprPlayerBG, player._imgBG!.Sprite);

        // Top-down: ranks 1, 2, 3, then 600, 601, 602.
        Assert.Equal(new[] { 1, 2, 3, 600, 601, 602 }, rows.OrderByDescending(r => r.Transform.Position.y).Select(r => r.Rank).ToArray());
        RankerNodeView first = rows.Single(r => r.Rank == 1);
        Assert.Equal("100000", first._txtScore!.Text);
        Assert.Equal(RankerNodeView.TXT_COLOR, first._txtName!.Color);
        Assert.Equal(RankerNodeView.BG_COLOR, first._imgBG!.Color);
        Assert.True(rows.Single(r => r.Rank == 600)._txtRank!.GameObject.ActiveSelf);
        Assert.Equal("600", rows.Single(r => r.Rank == 600)._txtRank!.Text);
    }

    /// <summary>
    /// 85000 beats four of the six rankers and takes rank 3. The board then holds seven rows while
    /// the screen shows six, so the ranker with 50000 is left out.
    /// </summary>
    [Fact]
    public void AHighRankerSeesSixRowsWithMedalsOnTheTopThree()
    {
        Sheets();
        UserData.TotalScore = 85000;
        WorldRankingManager.Init();
        WorldRankingView view = Open();

        Assert.True(view._leaderBoardView!._highRankLayout!.GameObject.ActiveSelf);
        Assert.False(view._leaderBoardView._lowRankLayout!.GameObject.ActiveSelf);
        List<RankerNodeView> rows = Rows(view).OrderByDescending(r => r.Transform.Position.y).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, rows.Select(r => r.Rank).ToArray());
        Assert.Equal(new[] { "100000", "90000", "85000", "80000", "70000", "60000" }, rows.Select(r => r._txtScore!.Text).ToArray());
        Assert.Equal(3, Assert.Single(rows, r => r.IsPlayer).Rank);

        Sprite?[] medals = { rows[0]._sprGold, rows[0]._sprSilver, rows[0]._sprBronze };
        for (int i = 0; i < 3; i++)
        {
            Assert.True(rows[i]._imgMedal!.GameObject.ActiveSelf);
            Assert.Same(medals[i], rows[i]._imgMedal!.Sprite);
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), rows[i]._txtMedal!.Text);
            Assert.False(rows[i]._txtRank!.GameObject.ActiveSelf);
        }
        Assert.False(rows[3]._imgMedal!.GameObject.ActiveSelf);
        Assert.Equal("4", rows[3]._txtRank!.Text);
    }

    /// <summary>
    /// Growth at rate 1 would lift 50000 to 55000, so an unchanged minimum proves there was none.
    /// The save is overwritten with an empty object first, so the play count read back must come
    /// from the refresh on opening, which counts the change from 0 to 700 as one play.
    /// </summary>
    [Fact]
    public void OpeningRefreshesWithoutGrowthAndSaves()
    {
        Sheets(rateMin: 1f, rateMax: 1f);
        WorldRankingManager.Init();
        Player_TimeAttack.Score = 5000;
        FileSaveUtil.Save(WorldRankingManager.FILE_NAME, "{}", true, true);
        UserData.TotalScore = 700;
        Open();
        Assert.Equal(50000, WorldRankingManager.HRScoreMin);
        Assert.Equal("1", JSONNode.Parse(ReadSave())[WorldRankingManager.KEY_PLAY_COUNT].Value);
    }

    [Fact]
    public void TheCloseButtonClicksClosesOnceAndIgnoresPressesWhileMoving()
    {
        Sheets();
        WorldRankingManager.Init();
        WorldRankingManager.Show(() => _hidden++);
        WorldRankingView view = WorldRankingManager.WorldRankingView!;
        // A second request and a close press while the screen is opening change nothing.
        int other = 0;
        WorldRankingManager.Show(() => other++);
        view.Hide();
        // The one click comes from Hide, which sounds even while the screen is moving and then
        // does nothing more; opening by itself is silent.
        Assert.Equal(new[] { WorldRankingSound.CLICK }, _sounds);
        Assert.True(Game.StepUntil(() => !view.IsInSequence, 300));
        Assert.True(view.IsShown);

        Tap(view._btnClose!);
        Assert.Equal(2, _sounds.Count);
        Assert.True(Game.StepUntil(() => !view.IsInSequence, 300));
        Assert.Equal(1, _hidden);
        Assert.Equal(0, other);
        Assert.False(view._canvasGroup!.BlocksRaycasts);
        Assert.False(view.IsShown);

        // Hidden, the screen takes no touch, and a stray close does not answer again.
        view.Hide();
        Game.Step(60);
        Assert.Equal(1, _hidden);

        // It is kept and opens again.
        Open();
        Assert.Same(view, WorldRankingManager.WorldRankingView);
        Assert.True(view.IsShown);
    }

    /// <summary>
    /// Follows one claim from the lobby's red dot through payment, sound, haptic and save to the
    /// next milestone. The first reward is currency 2, shown with the gem and paid into Jam; the
    /// second is currency 1, shown with the coin.
    /// </summary>
    [Fact]
    public void ClaimingAMilestonePaysMovesOnAndSaves()
    {
        Sheets(rankerCount: 10000, rewards: new[] { (9000, 2, 1500), (5000, 1, 700) });
        UserData.TotalScore = 5000; // well inside rank 9000
        WorldRankingManager.Init();
        var button = new GameObject("Lobby").Transform;
        WorldRankingButton lobby = WorldRankingTemplates.BuildButton(button, out _);
        lobby.Refresh();
        Assert.True(lobby._animator!.GetCurrentAnimatorStateInfo(0).IsName(WorldRankingButton.ANI_RED_DOT));

        // The currency bar is up, so its coin counter is the one the flying coins start from.
        BaseUI.ResetForNewRun();
        CurrencyHUDBase.ResetRegistry();
        OverlayTemplates.Register(replace: true);
        HUDView bar = BaseUI.HUDView!;
        bar.Show();
        Game.Step();
        Transform coinSpread = bar.CoinHud!.Fx!.SpreadCenterPoint!.Transform;
        WorldRankingView view = Open();
        RewardBoardView board = view._rewardBoardView!;
        Assert.Equal(9000, board.Data!.target_rank);
        Assert.True(board._btn!.Interactable);
        Assert.Equal(RewardBoardView.RankGoalText(9000), board._txtRanking!.Text);
        Assert.DoesNotContain("K", board._txtRanking.Text);
        Assert.Equal(RewardBoardView.TXT_COLOR_REWARDABLE, board._txtRanking.Color);
        Assert.Equal("1.50K", board._txtCoin!.Text);
        Assert.Same(board._sprGem, board._imgCoin!.Sprite);
        Assert.Same(board._sprBtnRewardableBG, board._imgBtnBG!.Sprite);
        Assert.True(board._btnAnimator!.GetCurrentAnimatorStateInfo(0).IsName(RewardBoardView.ANI_BTN_REWARDABLE));

        int jam = UserData.Jam;
        _sounds.Clear();
        // Read before the tap, because the claim moves the coin counter's spread point to this
        // mark and the two are compared afterwards.
        Vector3 mark = board._mark_SpreadHUD!.Position;
        Tap(board._btn);

        Assert.Equal(jam + 1500, UserData.Jam);
        Assert.Equal(new[] { WorldRankingSound.COIN }, _sounds);
        Assert.Equal(new[] { HapticPreset.LightImpact }, Game.Device.Haptics);
        Assert.Equal(mark.x, coinSpread.Position.x, 3);
        Assert.Equal(mark.y, coinSpread.Position.y, 3);
        Assert.Equal("0.9", JSONNode.Parse(ReadSave())[WorldRankingManager.KEY_RECENT_REWARDED_NORMALIZED_RANK].Value);
        Assert.True(FileSaveUtil.Exists(UserData.FILE_NAME, true));
        // The next milestone is out of reach: shown, not claimable.
        Assert.Equal(5000, board.Data!.target_rank);
        Assert.False(board._btn.Interactable);
        Assert.Equal(RewardBoardView.TXT_COLOR, board._txtRanking.Color);
        Assert.Equal("700", board._txtCoin.Text);
        Assert.Same(board._sprCoin, board._imgCoin.Sprite);

        // A second press (a stale board) pays nothing.
        board.OnPressButton();
        Assert.Equal(jam + 1500, UserData.Jam);
        Assert.Equal(0, User.Coin);

        lobby.Refresh();
        Assert.True(lobby._animator.GetCurrentAnimatorStateInfo(0).IsName(WorldRankingButton.ANI_IDLE));
    }

    /// <summary>
    /// 10000 points stand at rank 801 of 1000, inside the target of 900, so the press pays. It was
    /// the only milestone, so the board's data becomes null.
    /// </summary>
    [Fact]
    public void CoinMilestonesPayCoins()
    {
        Sheets(rankerCount: 1000, rewards: new[] { (900, 1, 250) });
        UserData.TotalScore = 10000;
        WorldRankingManager.Init();
        WorldRankingView view = Open();
        view._rewardBoardView!.OnPressButton();
        Assert.Equal(250, User.Coin);
        Assert.Null(view._rewardBoardView.Data);
    }

    /// <summary>
    /// Without data the handler must return before it pays or plays a sound, which is why both the
    /// coins and the sound list are checked.
    /// </summary>
    [Fact]
    public void WithNoMilestoneLeftTheBoardShowsDashesAndADisabledButton()
    {
        Sheets(rewards: Array.Empty<(int, int, int)>());
        WorldRankingManager.Init();
        RewardBoardView board = Open()._rewardBoardView!;
        Assert.Null(board.Data);
        Assert.Equal("-", board._txtRanking!.Text);
        Assert.Equal("-", board._txtCoin!.Text);
        Assert.False(board._btn!.Interactable);
        Assert.Same(board._sprBtnBG, board._imgBtnBG!.Sprite);
        int coins = User.Coin;
        board.OnPressButton();
        Assert.Equal(coins, User.Coin);
        Assert.Empty(_sounds);
    }

    /// <summary>
    /// From 1000 up the text keeps two decimals below ten units, one below a hundred and none
    /// above. The form is chosen before rounding, so 99999, or 99.999K, keeps its one decimal and
    /// becomes 100.0K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(1500, "1.50K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "100.0K")]
    [InlineData(123456, "123K")]
    [InlineData(1234567, "1.23M")]
    [InlineData(12345678, "12.3M")]
    [InlineData(123456789, "123M")]
    public void AmountTexts(int n, string text)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, RewardBoardView.ToCurrencyStr(n)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// The replacement template builds an object without the view component. Show still has to run
    /// the callback, or a caller waiting for the screen to close would wait for ever, and it may
    /// not leave a view behind, not even an inactive one.
    /// </summary>
    [Fact]
    public void AMissingTemplateShowsNothingAndStillAnswers()
    {
        Sheets();
        WorldRankingManager.Init();
        Resources.RegisterTemplate(WorldRankingManager.PATH_VIEW, () => new GameObject("NotAView"));
        using var logs = Log.Capture();
        WorldRankingManager.Show(() => _hidden++);
        Assert.True(logs.Contains("WorldRankingManager UI/WorldRankingView에 프리팹이 없습니다."));
        Assert.Equal(1, _hidden);
        Assert.Empty(EngineObject.FindObjectsOfType<WorldRankingView>(true));
    }

    /// <summary>
    /// The view is created but refuses to open while the board is closed, and the callback runs at
    /// once so that the caller can go on.
    /// </summary>
    [Fact]
    public void AnUnbuiltBoardKeepsTheScreenClosed()
    {
        Sheets(initialized: false);
        WorldRankingManager.Init();
        using var logs = Log.Capture();
        WorldRankingManager.Show(() => _hidden++);
        Assert.True(logs.Contains("[WorldRankingView - Init] WorldRankingManager가 초기화되지 않았습니다."));
        Assert.Equal(1, _hidden);
        Assert.False(WorldRankingManager.WorldRankingView!.IsShown);

        // Once the board is built the same screen sets itself up and opens.
        DataBase.SetInitialized();
        WorldRankingManager.Init();
        WorldRankingView view = Open();
        Assert.True(view.IsInitialized);
        Assert.True(view.IsShown);
    }

    /// <summary>
    /// A C# reference can outlive the engine object behind it, so IsAlive is checked as well as
    /// identity.
    /// </summary>
    [Fact]
    public void TheScreenSurvivesASceneLoad()
    {
        Sheets();
        WorldRankingManager.Init();
        WorldRankingView view = Open();
        Game.LoadScene(0);
        Game.Step(2);
        Assert.True(EngineObject.IsAlive(view));
        Assert.Same(view, WorldRankingManager.WorldRankingView);
    }

    // A goal is a place, written out in full: a shortened amount ("20.0Kth") reads as a score.
    [Theory]
    [InlineData(500, "500th")]
    [InlineData(9000, "9,000th")]
    [InlineData(20000, "20,000th")]
    [InlineData(1500000, "1,500,000th")]
    public void TheNextGoalIsWrittenAsAFullPlace(int rank, string expected)
    {
        // The grouping commas depend on the culture, so it is pinned for this check and restored
        // afterwards.
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, RewardBoardView.RankGoalText(rank)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }
}
