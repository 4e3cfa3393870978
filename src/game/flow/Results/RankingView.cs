using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.UIv2;
using Vellicor.WorldRanking;

namespace Vellicor.UI;

/// <summary>A snake of the field's last ranking, as the ranking screen shows it.</summary>
public readonly record struct RankingViewSnake(string Name, bool IsPlayer);

/// <summary>What the ranking screen reads of the player: the real figures of its card.</summary>
public readonly record struct RankingViewPlayer(string Name, int EarnedCoin, int Rank, int Level);

/// <summary>The node bindings of the end-of-match ranking.</summary>
public class RankingView_Base : UIBase
{
#pragma warning disable CS0649
    protected GameObject? GO_WorldRanking;
    protected GameObject? GO_TaptoContinue;
    protected Image? IMG_PlayerRank;
    protected Label? TMP_PlayerRank;
    protected Image? IMG_PlayerLevel;
    protected Label? TMP_PlayerLevel;
#pragma warning restore CS0649
}

/// <summary>
/// The final standings of a time-attack stage on a fixed set of rank cards. Only the player's coins
/// are real; the others are made up around them, more above the player and fewer below. The screen
/// takes no input itself: its controller moves on with the next touch.
/// </summary>
public sealed class RankingView : RankingView_Base
{
    internal RankCard[] _rankCards = Array.Empty<RankCard>();
    internal Sprite? _playerRankBG;
    internal Sprite? _enemyRankBG;
    internal Label? _worldRankText;
    internal Label? _worldScoreText;

    private readonly List<Tween> _tweens = new();

    public IReadOnlyList<RankCard> Cards => _rankCards;
    public Sprite? PlayerRankBG => _playerRankBG;
    public Sprite? EnemyRankBG => _enemyRankBG;
    public string PlayerRankText => TMP_PlayerRank?.Text ?? string.Empty;
    public string PlayerLevelText => TMP_PlayerLevel?.Text ?? string.Empty;
    public bool IsTapHintShown => GO_TaptoContinue?.ActiveSelf ?? false;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    private readonly List<int> _madeUp = new();

    /// <summary>
    /// The made-up coins of card <paramref name="k"/> for a player of rank <paramref name="rank"/> with
    /// <paramref name="earned"/> coins and a draw <paramref name="r"/> in [0.1, 0.2]; never below 0.
    /// </summary>
    public static int MadeUpCoin(int earned, int rank, int k, float r)
    {
        long step = (long)(r * earned);
        long v = earned + (rank - k) * step;
        return (int)Math.Clamp(v, 0L, int.MaxValue);
    }

    /// <summary>The field's last ranking (best first) and the player, as the match controller holds them.</summary>
    public void Init(IEnumerable<IFieldSnake>? rankingData, IPlayer player, Action? callback) =>
        Init(ToView(rankingData, player), ToView(player), callback);

    public static List<RankingViewSnake> ToView(IEnumerable<IFieldSnake>? rankingData, IPlayer player) =>
        (rankingData ?? Enumerable.Empty<IFieldSnake>())
            .Select(s => new RankingViewSnake(s.Name, ReferenceEquals(s, player) || s.IsPlayer))
            .ToList();

    public static RankingViewPlayer ToView(IPlayer player) => new(player.Name, player.EarnedCoin, player.Rank, player.Level);

    public void Init(IReadOnlyList<RankingViewSnake>? rankingData, RankingViewPlayer player, Action? callback)
    {
        rankingData ??= Array.Empty<RankingViewSnake>();
        GO_TaptoContinue?.SetActive(false);
        Vector3 rankScale = IMG_PlayerRank?.Transform.LocalScale ?? Vector3.One;
        Vector3 levelScale = IMG_PlayerLevel?.Transform.LocalScale ?? Vector3.One;
        if (IMG_PlayerRank is not null) IMG_PlayerRank.Transform.LocalScale = Vector3.Zero;
        if (IMG_PlayerLevel is not null) IMG_PlayerLevel.Transform.LocalScale = Vector3.Zero;
        if (GO_WorldRanking is not null) GO_WorldRanking.Transform.LocalScale = new Vector3(1f, 0f, 1f);

        int e = player.EarnedCoin;
        int rank = player.Rank;
        // A field with fewer snakes than cards leaves the spare cards out.
        int n = Math.Min(_rankCards.Length, rankingData.Count);
        for (int i = 0; i < _rankCards.Length; i++)
            if (_rankCards[i] is { } c && EngineObject.IsAlive(c)) c.GameObject.SetActive(i < n);

        string level = player.Level.ToString(CultureInfo.InvariantCulture);
        // Each card draws its own share, so on their own the figures can rise as the rank falls;
        // handed out best first, they never do, and the player's real figure stays between them.
        _madeUp.Clear();
        for (int k = 1; k <= n; k++)
        {
            float r = Rand.Range(0.1f, 0.2f);
            if (!(rankingData[k - 1].IsPlayer && n >= rank)) _madeUp.Add(MadeUpCoin(e, rank, k, r));
        }
        _madeUp.Sort(static (a, b) => b.CompareTo(a));
        int next = 0;
        for (int k = 1; k <= n; k++)
        {
            RankCard? card = _rankCards[k - 1];
            RankingViewSnake snake = rankingData[k - 1];
            if (snake.IsPlayer && n >= rank)
            {
                SetPlayerBadges(CommonExtension.GetRankText(k), level);
                card?.SetRankingData(k, player.Name, e, _playerRankBG);
            }
            else card?.SetRankingData(k, snake.Name, _madeUp[next++], _enemyRankBG);
        }
        if (n < rank)
        {
            SetPlayerBadges(CommonExtension.GetRankText(rank), level);
            if (n > 0) _rankCards[n - 1]?.SetRankingData(rank, player.Name, e, _playerRankBG);
        }

        ShowWorldRanking();

        if (IMG_PlayerRank is not null) _tweens.Add(IMG_PlayerRank.Transform.TweenScale(rankScale, 0.5f).SetEase(Ease.OutBack).SetLink(this));
        if (IMG_PlayerLevel is not null) _tweens.Add(IMG_PlayerLevel.Transform.TweenScale(levelScale, 0.5f).SetEase(Ease.OutBack).SetLink(this));
        if (GO_WorldRanking is not null)
            _tweens.Add(GO_WorldRanking.Transform.TweenScale(Vector3.One, 0.5f).SetDelay(0.5f).SetEase(Ease.OutBack).SetLink(this)
                .OnComplete(() => { if (EngineObject.IsAlive(GO_TaptoContinue)) GO_TaptoContinue!.SetActive(true); }));

        callback?.Invoke();
    }

    private void SetPlayerBadges(string rank, string level)
    {
        if (TMP_PlayerRank is not null) TMP_PlayerRank.Text = rank ?? string.Empty;
        if (TMP_PlayerLevel is not null) TMP_PlayerLevel.Text = level;
    }

    // The block's content is the screen's own: where the player now stands on the world board.
    private void ShowWorldRanking()
    {
        if (_worldScoreText is not null) _worldScoreText.Text = UserData.TotalScore.ToString(CultureInfo.InvariantCulture);
        if (_worldRankText is null) return;
        int worldRank = WorldRankingManager.IsInitlailzed ? WorldRankingManager.RecentInfo.PlayerRank : 0;
        _worldRankText.Text = worldRank > 0 ? "#" + worldRank.ToString(CultureInfo.InvariantCulture) : "-";
    }

    protected override void OnDestroy()
    {
        foreach (Tween t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
