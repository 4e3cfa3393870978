/*
 * Shows the state of a team match and the player's stick on screen. Awake collects the score bars,
 * Init then ties them to teams, remembers their places as rank slots and hides the screen, and
 * Show reveals it and starts the crown pointer. During the match the controller pushes time and
 * scores in through the Refresh methods, while rank changes arrive through the delegate that Init
 * sets to RefreshRankBar. Slots, bars and moves are kept in dictionaries so a bar can travel
 * between places without being bound again. ShowGameOverTxT clears the panels away and plays the
 * closing banner.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;

namespace Vellicor.Team;

/// <summary>One team's bar: background, flag, fill and score.</summary>
public sealed class ScoreBar
{
    public RectTransform? Root;
    public Image? ScoreBarBG;
    public Image? Fill;
    public Image? NationBG;
    public Image? NationIcon;
    public Label? ScoreValue;
    /// <summary>
    /// The score that fills the bar; Init replaces this placeholder of 1 with the match's goal.
    /// </summary>
    public int Max = 1;
    public int Value;

    /// <summary>The bar's parts found by name under its root (a clone of the template finds its own).</summary>
    public static ScoreBar FromRoot(RectTransform root) => new()
    {
        Root = root,
        ScoreBarBG = root.FindDeep("ScoreBarBG")?.GameObject.GetComponent<Image>(),
        Fill = root.FindDeep("Fill")?.GameObject.GetComponent<Image>(),
        NationBG = root.FindDeep("NationBG")?.GameObject.GetComponent<Image>(),
        NationIcon = root.FindDeep("NationIcon")?.GameObject.GetComponent<Image>(),
        ScoreValue = root.FindDeep("ScoreValue")?.GameObject.GetComponent<Label>(),
    };

    public void SetValue(int score)
    {
        Value = score;
        // With a Max of 600 a score of 150 fills a quarter, and anything from 600 up stays at
        // full. A Max of 0 or less shows a full bar instead of dividing by it. Value itself is not
        // clamped.
        if (Fill is not null) Fill.FillAmount = Max > 0 ? Math.Clamp(score / (float)Max, 0f, 1f) : 1f;
    }
}

/// <summary>
/// The screen over a team match: the clock (with a large copy in the last five seconds), the
/// player's kills and own score, the goal, one score bar per team that changes places when the
/// ranking changes, the steering joystick, and at the end the "GAME OVER!" or "TIME'S OVER!" banner.
/// </summary>
public sealed class IngameView_Team : UIBase
{
    public const string PATH_PLAYER_SCOREBAR_BG = "Team/player_box_nateion";
    public const string COLOR_PLAYER_NATION_BG = "#001652";
    public const string PATH_PLAYER_GAUGEBAR = "Team/Gauge_Blue";
    public const string PATH_ENEMY_GAUGEBAR = "Team/Gauge_Red";
    public const float START_NAVIGATION_OFFSET = 30f;

    // Set in the template.
    internal List<RectTransform> _barRoots = new();
    /// <summary>
    /// In template order from top rank to last: the bar at index k gives the slot of rank k + 1.
    /// </summary>
    private List<ScoreBar> _bars = new();
    internal RectTransform? _leftTimeBG, _killCountBG, _teamScoreBG;
    internal Label? _time, _alertTimer, _killCount, _goalScore, _myScore, _gameOver;
    internal Image? _playerTeamOutline, _playerTeamNationOutline;
    internal FloatingJoystick? _joystick;
    internal RectTransform? _safeArea, _crownNavi, _arrow, _crownIcon;
    internal AnimationCurve _scorebarMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private readonly Dictionary<int, ScoreBar> _scorebarDict = new();
    /// <summary>
    /// Keys start at 1, like the ranks that are looked up in it.
    /// </summary>
    private readonly Dictionary<int, Vector2> _scorebarRankPosDict = new();
    /// <summary>
    /// One move per bar, kept after it ends so that its tween can be played again.
    /// </summary>
    private readonly Dictionary<ScoreBar, BarMove> _barMoves = new();
    private OnUpdateTeamRank? _updateTeamRankHandler;
    /// <summary>
    /// Goes true at the first alert and is not set back in this class, so the pulse is started only
    /// once.
    /// </summary>
    private bool _isAlert;
    /// <summary>
    /// Radius around the player's head, in field units, within which the pointer stays hidden. It
    /// also decides when the crown counts as straight ahead or behind.
    /// </summary>
    private float _navigationOffset = START_NAVIGATION_OFFSET;
    private Transform? _crownTF, _playerHeadTF;
    private Tween? _alertPulse;
    /// <summary>
    /// No real clock value is -1, as RefreshTime returns on negative seconds, so the first call
    /// writes the text.
    /// </summary>
    private int _shownSeconds = -1;
    private Coroutine? _pointer;

    /// <summary>
    /// Distance along one field axis at which the pointer reaches the end of a screen edge.
    /// </summary>
    public const float NAVIGATION_HALF_RANGE = 200f;
    public static readonly Vector2 OFF_SCREEN = new(5000f, 5000f);
    public Vector2 PointerPosition => _crownNavi?.AnchoredPosition ?? OFF_SCREEN;

    public FloatingJoystick? Joystick => _joystick;
    public OnUpdateTeamRank? UpdateTeamRankHandeler => _updateTeamRankHandler;
    public bool IsAlert => _isAlert;
    public float NavigationOffset => _navigationOffset;
    public string TimeText => _time?.Text ?? string.Empty;
    public string AlertText => _alertTimer?.Text ?? string.Empty;
    public string KillText => _killCount?.Text ?? string.Empty;
    public string MyScoreText => _myScore?.Text ?? string.Empty;
    public string GoalText => _goalScore?.Text ?? string.Empty;
    public string GameOverText => _gameOver?.Text ?? string.Empty;
    public IReadOnlyList<ScoreBar> Bars => _bars;
    public Image? PlayerTeamOutline => _playerTeamOutline;
    public Image? PlayerTeamNationOutline => _playerTeamNationOutline;
    public RectTransform? LeftTimeBG => _leftTimeBG;
    public RectTransform? KillCountBG => _killCountBG;
    public RectTransform? TeamScoreBG => _teamScoreBG;
    public ScoreBar? BarOf(int team) => _scorebarDict.GetValueOrDefault(team);
    /// <summary>
    /// An unknown rank gives the zero vector, not an error, whereas BarOf gives null for an unknown
    /// team.
    /// </summary>
    public Vector2 SlotOf(int rank) => _scorebarRankPosDict.GetValueOrDefault(rank);

    protected override void Awake()
    {
        base.Awake();
        // Empty entries are dropped, so a bar's index can be lower than its root's index in the
        // template list.
        _bars = _barRoots.Where(r => r is not null).Select(ScoreBar.FromRoot).ToList();
    }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// Needs the bars from Awake, and needs them still at their template places, because those
    /// places are recorded as the rank slots.
    /// </summary>
    public void Init(int targetScoreValue, int[] joinTeamTypes, Transform? worldCrown, Transform? playerHead, int playerTeamType)
    {
        _crownTF = worldCrown;
        _playerHeadTF = playerHead;
        _scorebarDict.Clear();
        _scorebarRankPosDict.Clear();
        for (int k = 0; k < _bars.Count; k++)
        {
            ScoreBar bar = _bars[k];
            if (bar.Root is null) continue;
            // Recorded before the surplus check, so a hidden bar's slot is known as well.
            _scorebarRankPosDict[k + 1] = bar.Root.AnchoredPosition;
            // More bars than teams: the rest are switched off and get no team, so later score and
            // rank calls do not find them.
            if (k >= joinTeamTypes.Length)
            {
                bar.Root.GameObject.SetActive(false);
                continue;
            }
            int t = joinTeamTypes[k];
            bool mine = t == playerTeamType;
            if (bar.Fill is not null)
            {
                // If the sprite cannot be loaded the bar keeps its own, and the colour below still
                // tells the sides apart.
                bar.Fill.Sprite = Resources.Load<Sprite>(mine ? PATH_PLAYER_GAUGEBAR : PATH_ENEMY_GAUGEBAR) ?? bar.Fill.Sprite;
                bar.Fill.Color = mine ? UiPalette.Blue : UiPalette.Red;
            }
            _scorebarDict[t] = bar;
            if (bar.NationIcon is not null) bar.NationIcon.Sprite = Resources.Load<Sprite>("Nation/" + (ENationCode)t);
            if (mine)
            {
                if (bar.ScoreBarBG is not null)
                {
                    if (Resources.Load<Sprite>(PATH_PLAYER_SCOREBAR_BG) is { } plate)
                    {
                        bar.ScoreBarBG.Sprite = plate;
                        bar.ScoreBarBG.Color = Color.White;
                    }
                    else Log.Warning("[IngameView_Team] no sprite at " + PATH_PLAYER_SCOREBAR_BG + "; the player's bar keeps the plain one.");
                }
                if (bar.NationBG is not null && Color.TryParseHtml(COLOR_PLAYER_NATION_BG, out Color nationBG)) bar.NationBG.Color = nationBG;
                if (_playerTeamNationOutline is not null && bar.NationBG is not null)
                {
                    var ring = (RectTransform)_playerTeamNationOutline.Transform;
                    // The template has one ring and one outline; both are moved into whichever bar
                    // belongs to the player's team.
                    ring.SetParent(bar.NationBG.Transform, false);
                    ring.SetAsLastSibling();
                    ring.Stretch(-5f, -5f, -5f, -5f);
                    ring.AnchoredPosition = Vector2.Zero;
                    _playerTeamNationOutline.GameObject.SetActive(true);
                }
                if (_playerTeamOutline is not null)
                {
                    var outline = (RectTransform)_playerTeamOutline.Transform;
                    outline.SetParent(bar.Root, false);
                    outline.SetAsFirstSibling();
                    outline.Stretch(-6f, -6f, -6f, -6f);
                    _playerTeamOutline.GameObject.SetActive(true);
                }
            }
        }
        // Set only now, when slots and teams are known; the controller hands it to the scoreboard
        // each frame.
        _updateTeamRankHandler = RefreshRankBar;
        if (_goalScore is not null) _goalScore.Text = string.Format(CultureInfo.InvariantCulture, "{0} : {1}", "GOAL_SCORE".Locale(), targetScoreValue);
        foreach (ScoreBar bar in _bars)
        {
            // Max goes first because SetValue divides by it.
            bar.Max = targetScoreValue;
            bar.SetValue(0);
            if (bar.ScoreValue is not null) bar.ScoreValue.Text = "0";
        }
        _gameOver?.GameObject.SetActive(false);
        _alertTimer?.GameObject.SetActive(false);
        // The controller steers only by an enabled stick, so the player gets no direction from it
        // until Show.
        if (_joystick is not null) _joystick.Enabled = false;
        GameObject.SetActive(false);
        RefreshKillCount(0);
        RefreshPlayerScore(0);
    }

    public void Show()
    {
        // The object has to be active before the coroutine below is started on it.
        GameObject.SetActive(true);
        if (_joystick is not null) _joystick.Enabled = true;
        AppearUI(1f, _leftTimeBG, true);
        AppearUI(1.5f, _killCountBG, true);
        AppearUI(1f, _teamScoreBG, false);
        // A second Show replaces the running pointer loop instead of adding another.
        if (_pointer is not null) StopCoroutine(_pointer);
        _pointer = StartCoroutine(Co_CrownPointer());
    }

    /// <summary>
    /// The pointer toward the crown: hidden within the navigation radius of the player's head, else on
    /// the safe area's edge on the crown's side (left, right, or top and bottom when it is straight
    /// ahead or behind), its arrow turned toward the crown and its crown icon kept upright.
    /// </summary>
    private System.Collections.IEnumerator Co_CrownPointer()
    {
        while (true)
        {
            StepPointer();
            yield return null;
        }
    }

    internal void StepPointer()
    {
        if (_crownNavi is null) return;
        Transform? crown = _crownTF, head = _playerHeadTF;
        // Covers a crown or player that was never set, has been destroyed, or, for the crown, is
        // switched off as it is before the match starts.
        if (crown is null || head is null || !EngineObject.IsAlive(crown) || !EngineObject.IsAlive(head) || !crown.GameObject.ActiveInHierarchy)
        {
            _crownNavi.AnchoredPosition = OFF_SCREEN;
            return;
        }
        Vector3 c = crown.Position, h = head.Position;
        // Height is left out: distance and bearing are measured flat on the field.
        float dx = c.x - h.x, dz = c.z - h.z;
        if (MathF.Sqrt(dx * dx + dz * dz) <= _navigationOffset)
        {
            _crownNavi.AnchoredPosition = OFF_SCREEN;
            return;
        }
        // Half the arrow's width is taken off each side to keep the arrow inside the area. With
        // the fallback of 1080 by 1920 and an arrow 100 wide, w is 490 and hh is 910.
        float a = _arrow is not null ? _arrow.SizeDelta.x / 2f : 0f;
        Vector2 area = _safeArea is not null ? new Vector2(_safeArea.Rect.width, _safeArea.Rect.height) : new Vector2(1080f, 1920f);
        float w = area.x / 2f - a, hh = area.y / 2f - a;
        const float r = NAVIGATION_HALF_RANGE;
        // A crown 200 or more units ahead on z sits at the top end, one level with the head in the
        // middle. At 100 units ahead and hh of 910, y is 455.
        float y = Math.Clamp(CommonExtension.GetRemap(c.z, h.z - r, h.z + r, -hh, hh), -hh, hh);
        Vector2 at;
        // With the starting radius of 30, a crown 80 units to the left goes to the left edge at
        // height y. One only 10 units to the side goes to the top or bottom edge by the sign of
        // dz, with x mapped as y was.
        if (c.x < h.x - _navigationOffset) at = new Vector2(-w, y);
        else if (c.x > h.x + _navigationOffset) at = new Vector2(w, y);
        else at = new Vector2(Math.Clamp(CommonExtension.GetRemap(c.x, h.x - r, h.x + r, -w, w), -w, w), dz > 0f ? hh : -hh);
        _crownNavi.AnchoredPosition = at;
        // Screen up is the field's +z: the arrow turns by the flat bearing of the crown.
        float bearing = MathF.Atan2(dx, dz) * Mathf.Rad2Deg;
        // The bearing counts clockwise from straight up while a positive z turn goes
        // anticlockwise, hence the minus: a crown due right has bearing 90 and turns the arrow by
        // -90.
        if (_arrow is not null) _arrow.LocalRotation = Quaternion.Euler(0f, 0f, -bearing);
        if (_crownIcon is not null) _crownIcon.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A panel slides in from its hiding place: x = 0 for a left panel (the template hangs it off the left edge there), x = its width for the right one.</summary>
    public static void AppearUI(float duration, RectTransform? rect, bool isLeftToRight)
    {
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        // The place where the panel stands at the call is taken as its goal, so it must be at rest
        // in its final position when this is called.
        Vector2 goal = rect.AnchoredPosition;
        Tween.KillTweensOf(rect);
        rect.AnchoredPosition = new Vector2(isLeftToRight ? 0f : rect.SizeDelta.x, goal.y);
        MoveAnchored(rect, goal, duration).SetEase(Ease.OutExpo);
    }

    /// <summary>
    /// The reverse of AppearUI over a fixed second: the panel ends at x = 0 or at its own width,
    /// and its height on screen is kept.
    /// </summary>
    public static void DisappearUI(RectTransform? rect, bool isRightToLeft)
    {
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        Tween.KillTweensOf(rect);
        MoveAnchored(rect, new Vector2(isRightToLeft ? 0f : rect.SizeDelta.x, rect.AnchoredPosition.y), 1f).SetEase(Ease.InExpo);
    }

    /// <summary>
    /// SetTarget is what lets KillTweensOf find this move by its rect. The link ties the tween to
    /// the object, and the setter checks for itself that the rect is still alive.
    /// </summary>
    private static Tweener<Vector2> MoveAnchored(RectTransform rect, Vector2 end, float duration) =>
        Tween.To(() => rect.AnchoredPosition, v => { if (EngineObject.IsAlive(rect)) rect.AnchoredPosition = v; }, end, duration)
            .SetTarget(rect).SetLink(rect.GameObject);

    public void RefreshTime(float time, bool showAlert)
    {
        // Rounds to the nearest second, halves to the even one: 5.4 shows 5, 5.5 shows 6 and 4.5
        // shows 4. A clock slightly below zero, such as -0.3, still shows 0, while -0.6 rounds to
        // -1 and changes nothing.
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s < 0) return;
        if (s <= 5 && showAlert)
        {
            if (!_isAlert && _alertTimer is not null)
            {
                _isAlert = true;
                _alertTimer.GameObject.SetActive(true);
                Transform t = _alertTimer.Transform;
                // Swells to 1.2 times the size and back, 0.2 seconds each way, without end;
                // ShowGameOverTxT has to kill it.
                _alertPulse = t.TweenScale(t.LocalScale * 1.2f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(t.GameObject);
            }
            if (_alertTimer is not null) NumberText.ShowClock(_alertTimer, s);
        }
        // The small clock runs on during the alert, and is written only when the whole second
        // changes.
        if (_time is not null && s != _shownSeconds)
        {
            _shownSeconds = s;
            NumberText.ShowClock(_time, s);
        }
    }

    public void RefreshKillCount(int count)
    {
        if (_killCount is not null) NumberText.Show(_killCount, "x", count);
    }

    // Asked every frame: the text is made again only when the score or the language's label changes.
    private int _shownPlayerScore;
    private string? _shownScoreLabel;

    public void RefreshPlayerScore(int playerScore)
    {
        if (_myScore is null) return;
        string label = "MY_SCORE".Locale();
        // Comparing by reference is enough: a new string object for the same label only costs one
        // extra write. The remembered label starts as null, so the first call writes even a score
        // of 0.
        if (ReferenceEquals(label, _shownScoreLabel) && playerScore == _shownPlayerScore) return;
        _shownScoreLabel = label;
        _shownPlayerScore = playerScore;
        // "{label} : {score}", written into the label's own characters: the score changes at every bite.
        int max = label.Length + 3 + 11;
        // Room for the label, the three separator characters and the longest int, -2147483648,
        // which has 11. Usual labels fit on the stack; a longer one gets an array.
        Span<char> text = max <= 256 ? stackalloc char[max] : new char[max];
        label.AsSpan().CopyTo(text);
        " : ".AsSpan().CopyTo(text[label.Length..]);
        playerScore.TryFormat(text[(label.Length + 3)..], out int digits, default, CultureInfo.InvariantCulture);
        // Cut to what was really written: a label of 5 characters and the score 42 give 5 + 3 + 2
        // = 10.
        _myScore.SetText(text[..(label.Length + 3 + digits)]);
    }

    public void RefreshTeamScore(int teamType, int score)
    {
        if (!_scorebarDict.TryGetValue(teamType, out ScoreBar? bar)) return;
        // The score is passed in each frame, so an unchanged one stops here, unless the label is
        // still empty and has to be filled.
        if (bar.Value == score && bar.ScoreValue?.TextLength > 0) return;
        bar.SetValue(score);
        if (bar.ScoreValue is not null) NumberText.Show(bar.ScoreValue, score);
    }

    /// <summary>Each bar moves to the slot of its team's new rank over <paramref name="duration"/>.</summary>
    public void RefreshRankBar(float duration, List<KeyValuePair<int, TeamData>> teamRanks)
    {
        foreach (KeyValuePair<int, TeamData> e in teamRanks)
        {
            // Teams without a bar and ranks without a slot are passed over, and the other bars
            // still move.
            if (!_scorebarDict.TryGetValue(e.Key, out ScoreBar? bar) || bar.Root is null) continue;
            if (!_scorebarRankPosDict.TryGetValue(e.Value.Rank, out Vector2 target)) continue;
            RectTransform root = bar.Root;
            _barMoves.TryGetValue(bar, out BarMove? move);
            // A bar in motion may just be crossing its target, so equal positions mean rest only
            // when no tween is active.
            bool moving = move?.Tween is { IsActive: true };
            // A bar resting in its slot stays: a move from the slot to itself would only make a tween.
            if (!moving && root.AnchoredPosition == target) continue;
            move?.Tween?.Kill();
            if (move is null) _barMoves[bar] = move = new BarMove(this);
            // The kept tween counts up to the duration it was made with, so it can be replayed
            // only for the same duration and the same root.
            bool reuse = move.Tween is not null && ReferenceEquals(move.Root, root) && move.Duration == duration;
            move.Root = root;
            // Taken from where the bar is now, so a rank change halfway through a move goes on
            // from there without a jump.
            move.Start = root.AnchoredPosition;
            move.Target = target;
            move.Duration = duration;
            // Each bar keeps its move and plays it again from where the bar stands: ranks change all match long.
            if (reuse) move.Tween!.Replay(duration);
            else move.Tween = Tween.Value(0f, duration, duration, move.Step).SetEase(Ease.Linear).OnComplete(move.Arrive).SetLink(root.GameObject);
        }
    }

    /// <summary>A bar's move to its rank's slot, along the move curve.</summary>
    private sealed class BarMove
    {
        private readonly IngameView_Team _view;
        public Tweener<float>? Tween;
        public RectTransform? Root;
        public Vector2 Start, Target;
        public float Duration;

        public BarMove(IngameView_Team view)
        {
            _view = view;
            Step = OnStep;
            Arrive = OnArrive;
        }

        /// <summary>
        /// Both delegates are made once in the constructor and used again for each new tween of
        /// this bar.
        /// </summary>
        public readonly Action<float> Step;
        public readonly Action Arrive;

        private void OnStep(float elapsed)
        {
            if (!EngineObject.IsAlive(Root)) return;
            // The tween passes elapsed seconds and the curve shapes the path: 0.25 of 0.5 seconds
            // reads the default curve at 0.5, which is halfway. A duration of 0 reads the curve's
            // end, and the clamp keeps the bar between start and slot.
            float k = Mathf.Clamp01(_view._scorebarMoveCurve.Evaluate(Duration > 0f ? elapsed / Duration : 1f));
            Root!.AnchoredPosition = Start + (Target - Start) * k;
        }

        private void OnArrive()
        {
            // Lands exactly on the slot whatever the curve's last value is; RefreshRankBar depends
            // on that when it tests for equality.
            if (EngineObject.IsAlive(Root)) Root!.AnchoredPosition = Target;
        }
    }

    /// <summary>
    /// Adds to the radius and does not replace it, so repeated calls build up: from 30, two calls
    /// with 5 give 40.
    /// </summary>
    public void AddNavigationOffset(float amount) => _navigationOffset += amount;

    /// <summary>The end banner slides in over <paramref name="txtShowDuration"/>, then out; the callback comes as it starts to leave.</summary>
    public void ShowGameOverTxT(string gameOverText, float txtShowDuration, float txtHideDuration, Action? doneCallback)
    {
        DisappearUI(_leftTimeBG, true);
        DisappearUI(_killCountBG, true);
        DisappearUI(_teamScoreBG, false);
        // The loop is stopped before the pointer is hidden, and the field is cleared so a later
        // Show does not stop it again.
        if (_pointer is not null) StopCoroutine(_pointer);
        _pointer = null;
        _crownNavi?.GameObject.SetActive(false);
        if (_joystick is not null) _joystick.Enabled = false;
        _alertPulse?.Kill();
        _alertPulse = null;
        _alertTimer?.GameObject.SetActive(false);
        // With no banner to play the callback runs at once, so the end of the match does not wait
        // for a tween that never starts.
        if (_gameOver is null)
        {
            doneCallback?.Invoke();
            return;
        }
        var rect = (RectTransform)_gameOver.Transform;
        float w = rect.SizeDelta.x;
        // Starts one banner width left of the centre, comes to rest at 0 and leaves to one width
        // right: for a width of 1080, from -1080 through 0 to 1080.
        rect.AnchoredPosition = new Vector2(-w, 0f);
        _gameOver.Text = gameOverText;
        _gameOver.GameObject.SetActive(true);
        MoveAnchored(rect, Vector2.Zero, txtShowDuration).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            if (EngineObject.IsAlive(rect)) MoveAnchored(rect, new Vector2(w, 0f), txtHideDuration).SetEase(Ease.InExpo);
            doneCallback?.Invoke();
        });
    }
}
