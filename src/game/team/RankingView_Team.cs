using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;

namespace Vellicor.Team;

/// <summary>One podium box: its root, flag and crown.</summary>
public sealed class RankBox
{
    public RectTransform? Root;
    public Image? NationIcon;
    public RectTransform? Crown;
    public Image? Glow;

    public static RankBox FromRoot(RectTransform root) => new()
    {
        Root = root,
        NationIcon = root.FindDeep("NationIcon")?.GameObject.GetComponent<Image>(),
        Crown = root.FindDeep("Crown") as RectTransform,
        Glow = root.FindDeep("CrownPlayerBG")?.GameObject.GetComponent<Image>(),
    };
}

/// <summary>One personal card: rank, name, level, flag and kills.</summary>
public sealed class RankCard_Team
{
    public RectTransform? Root;
    public Image? BG;
    public Image? Rank;
    public Image? NationIcon;
    public Label? RankText, Name, Score, Kill;
    public int ShownRank;
    public bool IsPlayer;
    public int ShownKills;

    public static RankCard_Team FromRoot(RectTransform root) => new()
    {
        Root = root,
        BG = root.FindDeep("BG")?.GameObject.GetComponent<Image>(),
        Rank = root.FindDeep("Rank")?.GameObject.GetComponent<Image>(),
        NationIcon = root.FindDeep("NationIcon")?.GameObject.GetComponent<Image>(),
        RankText = root.FindDeep("RankText")?.GameObject.GetComponent<Label>(),
        Name = root.FindDeep("Name")?.GameObject.GetComponent<Label>(),
        Score = root.FindDeep("Score")?.GameObject.GetComponent<Label>(),
        Kill = root.FindDeep("Kill")?.GameObject.GetComponent<Label>(),
    };
}

/// <summary>
/// The first result screen of a team match that reached its goal or its time: the team podium with
/// the flags and a crown dropping onto the player's team, then the personal cards by level with
/// the player's highlighted. Only the player's kills are real; the others' are made up from them.
/// </summary>
public sealed class RankingView_Team : UIBase
{
    public const string PATH_CARD_BOX_GREEN = "Team/Player_Box_Green";
    public const string COLOR_CARD_TMP_GREEN = "#004E15";
    public const string COLOR_CARD_RANK_BG_GREEN = "#00B905";
    public const float BOX_TIME = 0.4f;
    public const float OTHERS_AT = 1.75f;
    public const float CARDS_AT = 2.55f;

    internal List<RectTransform> _boxRoots = new();
    internal List<RectTransform> _cardRoots = new();
    private List<RankBox> _boxes = new();
    private List<RankCard_Team> _cards = new();
    internal RectTransform? _title;
    internal GameObject? _tapToContinue;
    internal Image? _halo;

    private int _playerTeamRankBoxIndex;
    private int _playerRankCardIndex = -1;

    public IReadOnlyList<RankCard_Team> Cards => _cards;
    public IReadOnlyList<RankBox> Boxes => _boxes;
    public int PlayerTeamRankBoxIndex => _playerTeamRankBoxIndex;
    public int PlayerRankCardIndex => _playerRankCardIndex;
    public bool IsTapHintShown => _tapToContinue?.ActiveSelf ?? false;

    protected override void Awake()
    {
        base.Awake();
        _boxes = _boxRoots.Where(r => r is not null).Select(RankBox.FromRoot).ToList();
        _cards = _cardRoots.Where(r => r is not null).Select(RankCard_Team.FromRoot).ToList();
    }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Show(Dictionary<int, TeamData> teamDatas, List<ISnakeBase_Team> sortedSnakes, Player_Team player, Action? tapToContinueCallbak)
    {
        GameObject.SetActive(true);
        // Podium flags: box i shows the team of rank i + 1.
        for (int i = 0; i < _boxes.Count; i++)
        {
            int team = teamDatas.FirstOrDefault(p => p.Value.Rank == i + 1).Key;
            if (_boxes[i].NationIcon is { } icon) icon.Sprite = Resources.Load<Sprite>("Nation/" + (ENationCode)team);
        }
        FillCards(sortedSnakes, player);
        foreach (RankBox b in _boxes)
        {
            if (b.Root is not null) b.Root.LocalScale = Vector3.Zero;
            if (b.Crown is not null) b.Crown.LocalScale = Vector3.Zero;
            b.Glow?.GameObject.SetActive(false);
        }
        foreach (RankCard_Team c in _cards) c.Root?.GameObject.SetActive(false);
        _tapToContinue?.SetActive(false);
        if (_title is not null) _title.LocalScale = new Vector3(1f, 0f, 1f);
        if (_halo is not null) _halo.Transform.LocalScale = Vector3.Zero;
        int teamRank = teamDatas.TryGetValue(player.TeamType, out TeamData mine) ? mine.Rank : 0;
        StartCoroutine(Co_Reveal(teamRank));
        tapToContinueCallbak?.Invoke();
    }

    /// <summary>Cards from the final order; the player's rank is its place in that order, so the highlighted card is always the player's.</summary>
    internal void FillCards(List<ISnakeBase_Team> sorted, Player_Team player)
    {
        int playerIndex = Math.Max(0, sorted.FindIndex(s => ReferenceEquals(s, player)));
        int r = playerIndex + 1;
        int playerKills = player.KillCount;
        List<(int rank, int index)> plan = TeamRules.CardPlan(_cards.Count, sorted.Count, playerIndex);
        _playerRankCardIndex = -1;
        for (int c = 0; c < _cards.Count; c++)
        {
            RankCard_Team card = _cards[c];
            if (c >= plan.Count)
            {
                card.Root?.GameObject.SetActive(false);
                card.ShownRank = 0;
                continue;
            }
            (int rank, int index) = plan[c];
            ISnakeBase_Team s = sorted[index];
            bool isPlayer = ReferenceEquals(s, player);
            card.IsPlayer = isPlayer;
            card.ShownRank = rank;
            Color text = isPlayer ? Color.FromHex(COLOR_CARD_TMP_GREEN) : UiPalette.TextDark;
            if (card.BG is not null) card.BG.Color = isPlayer ? UiPalette.Primary : Color.White;
            if (card.Rank is not null) card.Rank.Color = isPlayer ? Color.FromHex(COLOR_CARD_RANK_BG_GREEN) : RankColor(rank);
            if (card.RankText is not null) card.RankText.Text = CommonExtension.GetRankText(rank);
            if (card.Name is not null) { card.Name.Text = s.Name; card.Name.Color = text; }
            if (card.Score is not null) { card.Score.Text = string.Format(CultureInfo.InvariantCulture, "Lv. {0}", s.Level); card.Score.Color = text; }
            int kills = isPlayer ? playerKills : TeamRules.MadeUpKills(playerKills, rank < r);
            card.ShownKills = kills;
            if (card.Kill is not null) { card.Kill.Text = kills.ToString(CultureInfo.InvariantCulture); card.Kill.Color = text; }
            if (card.NationIcon is not null) card.NationIcon.Sprite = Resources.Load<Sprite>("Nation/" + (ENationCode)s.TeamType);
            if (isPlayer) _playerRankCardIndex = c;
        }
    }

    private static Color RankColor(int rank) => rank switch { 1 => GamePalette.Gold, 2 => GamePalette.Silver, 3 => GamePalette.Bronze, _ => UiPalette.PanelEdge };

    private System.Collections.IEnumerator Co_Reveal(int playerTeamRank)
    {
        int p = playerTeamRank >= 1 && playerTeamRank <= _boxes.Count ? playerTeamRank - 1 : 0;
        _playerTeamRankBoxIndex = p;
        if (p < _boxes.Count) OpenBox(_boxes[p], p, true);
        yield return new WaitForSeconds(OTHERS_AT);
        for (int i = 0; i < _boxes.Count; i++) if (i != p) OpenBox(_boxes[i], i, false);
        _halo?.Transform.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(GameObject);
        yield return new WaitForSeconds(CARDS_AT - OTHERS_AT);
        _title?.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(GameObject);
        yield return new WaitForSeconds(BOX_TIME);
        for (int j = 0; j < _cards.Count; j++)
        {
            RankCard_Team card = _cards[j];
            if (card.Root is null || card.ShownRank == 0) continue;
            card.Root.LocalScale = new Vector3(1f, 0f, 1f);
            card.Root.GameObject.SetActive(true);
            card.Root.TweenScale(Vector3.One, 0.05f).SetDelay(j * 0.1f).SetEase(Ease.Linear).SetLink(card.Root.GameObject);
        }
        yield return new WaitForSeconds(_cards.Count * 0.1f + 0.1f);
        if (_playerRankCardIndex >= 0 && _cards[_playerRankCardIndex].Root is { } pr)
        {
            pr.TweenScale(Vector3.One * 1.05f, 0.15f).SetLoops(4, LoopType.Yoyo).SetEase(Ease.Linear).SetLink(pr.GameObject);
            yield return new WaitForSeconds(0.6f);
        }
        _tapToContinue?.SetActive(true);
    }

    private void OpenBox(RankBox box, int index, bool isPlayerTeam)
    {
        box.Root?.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(GameObject);
        if (box.Crown is null) return;
        if (!isPlayerTeam)
        {
            box.Crown.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(GameObject);
            return;
        }
        box.Crown.LocalScale = Vector3.One * 3f;
        box.Crown.TweenScale(Vector3.One, BOX_TIME).SetDelay(BOX_TIME).SetEase(Ease.InQuart).SetLink(GameObject).OnComplete(() =>
        {
            if (box.Glow is null || !EngineObject.IsAlive(box.Glow)) return;
            box.Glow.Transform.LocalScale = Vector3.One * (index == 0 ? 1.5f : index == 1 ? 1.2f : 1f);
            box.Glow.GameObject.SetActive(true);
        });
    }
}
