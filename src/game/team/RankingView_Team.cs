/*
 * Builds and animates a team result screen from match data that has already been ranked. Awake
 * wraps the assigned roots in RankBox and RankCard_Team objects, which hold child components
 * looked up by name. Show then fills flags and cards, hides what the reveal will bring in, and
 * starts Co_Reveal. That coroutine opens the podium, grows the gradient and drops in the title
 * before handing over to Co_CardReveal, which ends by showing the tap hint. The coroutines take
 * the player's card, the shown ranks and the gradient's goal size from fields, so these must be
 * set before the reveal starts.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;

namespace Vellicor.Team;

/// <summary>One podium box: its root, flag, crown, the glow behind the crown and its two highlighters.</summary>
public sealed class RankBox
{
    public RectTransform? Root;
    public Image? NationIcon;
    public RectTransform? Crown;
    public Image? Glow;
    public UIHighliter? BoxHighliter, CrownHighliter;

    /// <summary>
    /// Looks children up by name, so renaming one in the layout leaves its field null instead of
    /// failing here. Code that uses the box therefore checks each part for null.
    /// </summary>
    public static RankBox FromRoot(RectTransform root) => new()
    {
        Root = root,
        NationIcon = root.FindDeep("NationIcon")?.GameObject.GetComponent<Image>(),
        Crown = root.FindDeep("Crown") as RectTransform,
        Glow = root.FindDeep("CrownPlayerBG")?.GameObject.GetComponent<Image>(),
        BoxHighliter = root.FindDeep("BoxHighliter")?.GameObject.GetComponent<UIHighliter>(),
        CrownHighliter = root.FindDeep("highliter")?.GameObject.GetComponent<UIHighliter>(),
    };
}

/// <summary>One personal card: rank, name, level, flag and kills, the glow that fades as it opens, and its highlighter.</summary>
public sealed class RankCard_Team
{
    public RectTransform? Root;
    public Image? BG;
    public Image? Rank;
    public Image? NationIcon;
    public Image? GlowBox;
    public UIHighliter? Highliter;
    public Label? RankText, Name, Score, Kill;
    /// <summary>
    /// Zero marks a card with no entry in the plan; Co_CardReveal skips such cards, so they stay
    /// hidden.
    /// </summary>
    public int ShownRank;
    public bool IsPlayer;
    public int ShownKills;

    public static RankCard_Team FromRoot(RectTransform root) => new()
    {
        Root = root,
        BG = root.FindDeep("BG")?.GameObject.GetComponent<Image>(),
        Rank = root.FindDeep("Rank")?.GameObject.GetComponent<Image>(),
        NationIcon = root.FindDeep("NationIcon")?.GameObject.GetComponent<Image>(),
        GlowBox = root.FindDeep("GlowBox")?.GameObject.GetComponent<Image>(),
        Highliter = root.FindDeep("Shine")?.GameObject.GetComponent<UIHighliter>(),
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
    public const string PATH_RANKNUM_BG_GREEN = "Team/Ranking_badge_Green";
    public const string COLOR_CARD_RANK_BG_GREEN = "#00B905";
    public const float BOX_TIME = 0.4f;
    public const float CROWN_TIME = 0.4f;
    public const float OTHERS_AT = 1.75f;
    /// <summary>
    /// Counted from the start of the reveal: 1.75 + 2 × 0.4 = 2.55 seconds. Co_Reveal waits only
    /// the difference from OTHERS_AT, 0.8 seconds, which outlasts the 0.4 second opening of the
    /// other boxes and the halo.
    /// </summary>
    public const float GRADATION_AT = OTHERS_AT + 2f * BOX_TIME;
    public const float GRADATION_TIME = 1f;
    public const float TITLE_TIME = 0.4f;
    public const float CARD_STEP = 0.1f;
    public const float CARD_OPEN_TIME = 0.05f;
    public const float CARD_FADE_TIME = 0.05f;
    public const float PLAYER_PULSE_LEG = 0.15f;
    /// <summary>
    /// Must stay even: the pulse is a yoyo, so an even number of legs brings the card back to scale
    /// 1, while an odd number would leave it at 1.05.
    /// </summary>
    public const int PLAYER_PULSE_LEGS = 4;

    /// <summary>
    /// List order carries meaning: the first non-null root is shown as rank 1, the next as rank 2,
    /// and so on.
    /// </summary>
    internal List<RectTransform> _boxRoots = new();
    internal List<RectTransform> _cardRoots = new();
    private List<RankBox> _boxes = new();
    private List<RankCard_Team> _cards = new();
    internal RectTransform? _title;
    internal GameObject? _tapToContinue;
    internal Image? _halo;
    internal Image? _playerBG;
    internal ParticleSystem? _ptcBG, _ptcPaper;
    internal RectTransform? _bottomGradation;
    internal RectTransform? _parentCanvasRTF;

    private int _playerTeamRankBoxIndex;
    /// <summary>
    /// Stays at -1 when no filled card belongs to the player; _playerCard is then null and the
    /// closing pulse is skipped.
    /// </summary>
    private int _playerRankCardIndex = -1;
    private RankCard_Team? _playerCard;
    private Vector2 _goalBottomGradationSize;

    public IReadOnlyList<RankCard_Team> Cards => _cards;
    public IReadOnlyList<RankBox> Boxes => _boxes;
    public int PlayerTeamRankBoxIndex => _playerTeamRankBoxIndex;
    public int PlayerRankCardIndex => _playerRankCardIndex;
    public bool IsTapHintShown => _tapToContinue?.ActiveSelf ?? false;
    public RectTransform? Title => _title;
    public Image? Halo => _halo;
    public Image? PlayerBG => _playerBG;
    public ParticleSystem? BackgroundParticles => _ptcBG;
    public ParticleSystem? PaperParticles => _ptcPaper;
    public RectTransform? BottomGradation => _bottomGradation;
    public Vector2 GoalBottomGradationSize => _goalBottomGradationSize;

    protected override void Awake()
    {
        base.Awake();
        // Null roots are dropped before indexing, so later boxes move up a place. With roots A,
        // null, B, box B has index 1 and shows rank 2.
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
            // If no team holds this rank, FirstOrDefault returns a default pair and the key is 0,
            // so the flag is loaded for code 0. If two teams share a rank, the first one
            // enumerated is used.
            int team = teamDatas.FirstOrDefault(p => p.Value.Rank == i + 1).Key;
            if (_boxes[i].NationIcon is { } icon) icon.Sprite = Resources.Load<Sprite>("Nation/" + (ENationCode)team);
        }
        FillCards(sortedSnakes, player);

        // Everything waits for the reveal.
        _title?.GameObject.SetActive(false);
        _halo?.GameObject.SetActive(false);
        foreach (RankBox b in _boxes)
        {
            b.Root?.GameObject.SetActive(false);
            b.Crown?.GameObject.SetActive(false);
            b.Glow?.GameObject.SetActive(false);
        }
        // Hides filled cards too, after FillCards has set them up. Their ShownRank is kept, and
        // that is how the reveal knows which ones to bring back.
        foreach (RankCard_Team c in _cards) c.Root?.GameObject.SetActive(false);
        _tapToContinue?.SetActive(false);
        _playerBG?.GameObject.SetActive(false);
        // Clearing as well as stopping removes particles already on screen, so none from an
        // earlier run show before their moment in the reveal.
        _ptcBG?.Stop(ParticleStopBehavior.StopEmittingAndClear);
        _ptcPaper?.Stop(ParticleStopBehavior.StopEmittingAndClear);

        // The gradient grows from half the canvas height to two thirds of it behind the cards.
        if (_bottomGradation is not null)
        {
            float h = CanvasHeight();
            float x = _bottomGradation.AnchoredPosition.x;
            // For a canvas 1920 high, the height starts at 960 and the goal is about 1267. The
            // goal is stored because the tween that uses it starts only later, in Co_Reveal.
            _goalBottomGradationSize = new Vector2(x, 0.66f * h);
            _bottomGradation.SizeDelta = new Vector2(x, 0.5f * h);
        }

        // A player whose team is not in the dictionary gets rank 0, which Co_Reveal turns into the
        // first box.
        int teamRank = teamDatas.TryGetValue(player.TeamType, out TeamData mine) ? mine.Rank : 0;
        StartCoroutine(Co_Reveal(teamRank));
        tapToContinueCallbak?.Invoke();
    }

    /// <summary>
    /// Tries the canvas's SizeDelta first, then its Rect, since SizeDelta is relative to the
    /// anchors and can be zero on a stretched rect. The constant 1920 is the last resort, so the
    /// result is always above zero.
    /// </summary>
    private float CanvasHeight()
    {
        RectTransform? canvas = _parentCanvasRTF ?? Transform as RectTransform;
        if (canvas is null) return 1920f;
        float h = canvas.SizeDelta.y;
        return h > 0f ? h : canvas.Rect.height > 0f ? canvas.Rect.height : 1920f;
    }

    /// <summary>Cards from the final order; the player's rank is its place in that order, so the highlighted card is always the player's.</summary>
    internal void FillCards(List<ISnakeBase_Team> sorted, Player_Team player)
    {
        // FindIndex gives -1 when the player is not in the list, and Max turns that into 0. The
        // plan is then made as if the player were first, but no card passes the reference test
        // below, so none is highlighted.
        int playerIndex = Math.Max(0, sorted.FindIndex(s => ReferenceEquals(s, player)));
        int r = playerIndex + 1;
        int playerKills = player.KillCount;
        // Each plan entry pairs the rank to print with an index into the sorted list. Entry c
        // fills card c, and cards beyond the end of the plan are switched off.
        List<(int rank, int index)> plan = TeamRules.CardPlan(_cards.Count, sorted.Count, playerIndex);
        _playerRankCardIndex = -1;
        _playerCard = null;
        Sprite? playerBox = Resources.Load<Sprite>(PATH_CARD_BOX_GREEN);
        Sprite? playerBadge = Resources.Load<Sprite>(PATH_RANKNUM_BG_GREEN);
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
            card.GlowBox?.GameObject.SetActive(true);
            // Co_CardReveal fades this glow to zero, so full alpha is restored here for the card
            // to open glowing again on a later Show.
            if (card.GlowBox is not null) card.GlowBox.Color = card.GlowBox.Color.WithAlpha(1f);
            card.Highliter?.GameObject.SetActive(isPlayer);
            Color text = isPlayer ? Color.FromHex(COLOR_CARD_TMP_GREEN) : UiPalette.TextDark;
            if (card.BG is not null)
            {
                if (isPlayer && playerBox is not null) card.BG.Sprite = playerBox;
                // White leaves the sprite's own colours untouched. The palette colour marks the
                // player's card only when the green sprite could not be loaded.
                card.BG.Color = isPlayer && playerBox is null ? UiPalette.Primary : Color.White;
            }
            if (card.Rank is not null)
            {
                // The green badge is used only for a player ranked 1 to 3. A player ranked 4 or
                // lower, or one whose badge failed to load, gets a flat green tint, and everyone
                // else gets the colour for their rank.
                if (isPlayer && rank < 4 && playerBadge is not null)
                {
                    card.Rank.Sprite = playerBadge;
                    card.Rank.Color = Color.White;
                }
                else card.Rank.Color = isPlayer ? Color.FromHex(COLOR_CARD_RANK_BG_GREEN) : RankColor(rank);
            }
            if (card.RankText is not null) card.RankText.Text = CommonExtension.GetRankText(rank);
            if (card.Name is not null) { card.Name.Text = s.Name; card.Name.Color = text; }
            if (card.Score is not null) { card.Score.Text = string.Format(CultureInfo.InvariantCulture, "Lv. {0}", s.Level); card.Score.Color = text; }
            // The flag tells MadeUpKills whether this card ranks above the player. With the player
            // at rank 3, cards 1 and 2 pass true and card 4 passes false.
            int kills = isPlayer ? playerKills : TeamRules.MadeUpKills(playerKills, rank < r);
            card.ShownKills = kills;
            if (card.Kill is not null) { card.Kill.Text = kills.ToString(CultureInfo.InvariantCulture); card.Kill.Color = text; }
            if (card.NationIcon is not null) card.NationIcon.Sprite = Resources.Load<Sprite>("Nation/" + (ENationCode)s.TeamType);
            if (isPlayer)
            {
                _playerRankCardIndex = c;
                _playerCard = card;
            }
        }
    }

    private static Color RankColor(int rank) => rank switch { 1 => GamePalette.Gold, 2 => GamePalette.Silver, 3 => GamePalette.Bronze, _ => UiPalette.PanelEdge };

    private IEnumerator Co_Reveal(int playerTeamRank)
    {
        // Rank 2 becomes index 1. A rank of zero or beyond the number of boxes falls back to index
        // 0, and the check below covers a podium with no boxes.
        int p = playerTeamRank >= 1 && playerTeamRank <= _boxes.Count ? playerTeamRank - 1 : 0;
        _playerTeamRankBoxIndex = p;
        if (p < _boxes.Count) OpenBox(_boxes[p], p, true);

        yield return new WaitForSeconds(OTHERS_AT);
        for (int i = 0; i < _boxes.Count; i++)
        {
            if (i == p) continue;
            OpenBox(_boxes[i], i, false);
            // OpenBox starts the sweeps only for the player's team, so the other boxes have their
            // highlighters switched off.
            _boxes[i].BoxHighliter?.GameObject.SetActive(false);
            _boxes[i].CrownHighliter?.GameObject.SetActive(false);
        }
        if (_halo is not null)
        {
            _halo.GameObject.SetActive(true);
            _halo.Transform.LocalScale = Vector3.Zero;
            _halo.Transform.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(_halo.GameObject);
        }

        yield return new WaitForSeconds(GRADATION_AT - OTHERS_AT);
        if (_bottomGradation is not null)
        {
            RectTransform g = _bottomGradation;
            yield return Tween.To(() => g.SizeDelta, v => { if (EngineObject.IsAlive(g)) g.SizeDelta = v; }, _goalBottomGradationSize, GRADATION_TIME)
                .SetEase(Ease.OutExpo).SetTarget(g).SetLink(g.GameObject).WaitForCompletion();
        }
        else yield return new WaitForSeconds(GRADATION_TIME);
        if (_ptcBG is not null)
        {
            // Rewinds the particles to time zero before playing, so the effect starts from its
            // beginning.
            _ptcBG.Simulate(0f, true);
            _ptcBG.Stop();
            _ptcBG.Play();
        }
        if (_title is not null)
        {
            _title.GameObject.SetActive(true);
            _title.LocalScale = new Vector3(1f, 0f, 1f);
            yield return _title.TweenScale(Vector3.One, TITLE_TIME).SetEase(Ease.OutBack).SetLink(_title.GameObject).WaitForCompletion();
        }
        else yield return new WaitForSeconds(TITLE_TIME);
        yield return Co_CardReveal();
    }

    private IEnumerator Co_CardReveal()
    {
        for (int j = 0; j < _cards.Count; j++)
        {
            RankCard_Team card = _cards[j];
            if (card.Root is null || card.ShownRank == 0) continue;
            card.Root.LocalScale = new Vector3(1f, 0f, 1f);
            card.Root.GameObject.SetActive(true);
            // Declared inside the loop so that each completion callback captures its own card's
            // glow.
            Image? glow = card.GlowBox;
            card.Root.TweenScale(Vector3.One, CARD_OPEN_TIME).SetDelay(j * CARD_STEP).SetEase(Ease.Linear).SetLink(card.Root.GameObject)
                .OnComplete(() =>
                {
                    if (glow is null || !EngineObject.IsAlive(glow)) return;
                    Color from = glow.Color;
                    Tween.To(() => glow.Color.a, a => { if (EngineObject.IsAlive(glow)) glow.Color = from.WithAlpha(a); }, 0f, CARD_FADE_TIME)
                        .SetEase(Ease.Linear).SetTarget(glow).SetLink(glow.GameObject);
                });
        }
        // The opening tweens run in parallel with staggered delays and are not awaited one by one,
        // so this wait must cover them all. With five cards the last opens at 0.4 seconds and has
        // faded by 0.5, within the 0.6 waited.
        yield return new WaitForSeconds(_cards.Count * CARD_STEP + CARD_STEP);
        if (_playerCard?.Root is { } pr)
        {
            if (_playerBG is not null)
            {
                var bg = (RectTransform)_playerBG.Transform;
                // Passing false keeps the background's local values rather than its world
                // placement, so it follows the player's card and scales with it during the pulse.
                bg.SetParent(pr, false);
                bg.SetSiblingIndex(1);
                bg.AnchoredPosition = Vector2.Zero;
                _playerBG.GameObject.SetActive(true);
            }
            _playerCard.Highliter?.GameObject.SetActive(true);
            _playerCard.Highliter?.Do_Highlight(true);
            yield return pr.TweenScale(Vector3.One * 1.05f, PLAYER_PULSE_LEG).SetLoops(PLAYER_PULSE_LEGS, LoopType.Yoyo).SetEase(Ease.Linear)
                .SetLink(pr.GameObject).WaitForCompletion();
        }
        _tapToContinue?.SetActive(true);
    }

    private void OpenBox(RankBox box, int index, bool isPlayerTeam)
    {
        if (box.Root is null) return;
        RectTransform root = box.Root;
        root.GameObject.SetActive(true);
        root.LocalScale = Vector3.Zero;
        Tween open = root.TweenScale(Vector3.One, BOX_TIME).SetEase(Ease.OutBack).SetLink(root.GameObject);
        if (box.Crown is null) return;
        RectTransform crown = box.Crown;
        if (!isPlayerTeam)
        {
            crown.GameObject.SetActive(true);
            crown.LocalScale = Vector3.Zero;
            crown.TweenScale(Vector3.One, CROWN_TIME).SetEase(Ease.OutBack).SetLink(crown.GameObject);
            return;
        }
        // The crown waits for the box to finish opening, so it lands about 0.8 seconds in, before
        // the other boxes appear at 1.75. Objects can be destroyed while tweens run, hence the
        // alive checks inside the callbacks.
        open.OnComplete(() =>
        {
            if (!EngineObject.IsAlive(crown)) return;
            // The crown drops onto the box while both highlights start to sweep.
            crown.GameObject.SetActive(true);
            crown.LocalScale = Vector3.One * 3f;
            if (box.BoxHighliter is { } bh && EngineObject.IsAlive(bh))
            {
                bh.Transform.LocalEulerAngles = new Vector3(0f, 0f, -12f);
                bh.Transform.LocalScale = Vector3.One * 1.2f;
                bh.Do_Highlight(true);
            }
            box.CrownHighliter?.Do_Highlight(true);
            crown.TweenScale(Vector3.One, CROWN_TIME).SetEase(Ease.InQuart).SetLink(crown.GameObject).OnComplete(() => OnCrownLanded(box, index));
        });
    }

    private void OnCrownLanded(RankBox box, int index)
    {
        if (!EngineObject.IsAlive(this) || box.Crown is null || !EngineObject.IsAlive(box.Crown)) return;
        if (_ptcPaper is not null)
        {
            // Copies the world position, so the burst starts at the crown even if the two have
            // different parents. The glow below is placed the same way.
            _ptcPaper.Transform.Position = box.Crown.Position;
            _ptcPaper.Restart();
        }
        if (box.Glow is null || !EngineObject.IsAlive(box.Glow)) return;
        box.Glow.Transform.Position = box.Crown.Position;
        // The glow shrinks with the placing: 1.5 for first, 1.2 for second and 1 for the rest.
        // Moving it to first sibling makes it draw behind its siblings.
        box.Glow.Transform.LocalScale = Vector3.One * (index == 0 ? 1.5f : index == 1 ? 1.2f : 1f);
        box.Glow.Transform.SetAsFirstSibling();
        box.Glow.GameObject.SetActive(true);
    }
}
