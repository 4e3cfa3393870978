/*
 * Fills, moves and hides the nodes of the in-match screen on request. Init comes first, then the
 * boost callbacks are registered, then Show starts the crown pointer's loop, slides the panels in
 * and may begin the boost offer; the Refresh methods take new values as they come. ShowTimeOver
 * ends play: its banner passes, the screen fades to black, the caller's callback runs in the dark
 * and ShowBossFight fades back. If LeaveForBossFight was called, the end of the boss-fight banner
 * destroys the screen. The coroutine fields double as state, since a boost button answers only
 * while its routine field is set.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor;

/// <summary>One ranking row of the in-match screen.</summary>
public sealed class Rank
{
#pragma warning disable CS0649
    /// <summary>
    /// SetRowActive switches this object and falls back on the object of RTF_Self when it is null,
    /// so a row needs only one of the two to be hidden.
    /// </summary>
    public GameObject? GO_Self;
    public RectTransform? RTF_Self;
    public Image? IMG_BG;
    public Label? TMP_Desc;
    public Label? TMP_Level;
#pragma warning restore CS0649
}

/// <summary>The node bindings of the in-match screen.</summary>
public class IngameView_Base : UIBase
{
#pragma warning disable CS0649
    /// <summary>
    /// The order of this list is the order of the ranking: element 0 shows place 1, and the length
    /// sets how many leaders fit. No code here assigns these fields, so the view checks them for
    /// null before use.
    /// </summary>
    protected List<Rank>? LIST_CLS_Rank;
    protected RectTransform? RTF_Time;
    protected RectTransform? RTF_Kill;
    protected RectTransform? RTF_BossLevel;
    protected RectTransform? RTF_ADBoost;
    protected Button? BTN_Magnet;
    protected Button? BTN_Speed;
    protected Button? BTN_Level;
    protected Button? BTN_AnzuDebug;
    protected Label? TMP_Timer;
    protected Label? TMP_Alert;
    protected Label? TMP_BossLevel;
    protected Label? TMP_MagnetReward;
    protected Label? TMP_SpeedReward;
    protected Label? TMP_LevelReward;
    protected Label? TMP_TimeOver;
    protected Label? TMP_BossFight;
    protected Label? TMP_AnzuDebug;
#pragma warning restore CS0649
}

/// <summary>
/// The screen over a time-attack or infinite match: clock, kill count, boss level, live ranking rows,
/// the crown pointer, the in-match boost offer and the time-over and boss-fight banners. It has no
/// rules of its own; the match controller feeds it every value and owns its life.
/// </summary>
public sealed class IngameView : IngameView_Base
{
    /// <summary>
    /// The key under which IngameViewTemplates registers the builder of this screen.
    /// </summary>
    public const string PATH = "UI/IngameView";
    /// <summary>
    /// Rich-text markup, so it belongs only in a label whose RichText is on; ShowRowText writes the
    /// plain "1st " otherwise.
    /// </summary>
    public const string FIRST_PREFIX = "<color=#ffff00ff>1st</color> ";
    /// <summary>
    /// World distance between head and crown up to which the pointer stays parked off screen.
    /// </summary>
    public const float START_NAVIGATION_OFFSET = 30f;
    /// <summary>Half of the world range that the crown pointer maps onto its area.</summary>
    public const float NAVIGATION_HALF_RANGE = 200f;
    /// <summary>
    /// Seconds a boost button rests on screen between its two slides. It can be pressed while
    /// sliding in as well, since Interactable goes off only when this wait ends.
    /// </summary>
    public const float BOOST_STAY_TIME = 10f;

    // Set by the template.
    internal Color _playerRankBGColor = Color.White;
    internal Color _enemyRankBGColor = Color.White;
    /// <summary>
    /// Index 0 is the background of the player's own row and index 1 that of the other rows;
    /// TintRow checks the length before it reads either.
    /// </summary>
    internal Sprite?[] _inGameRankBGs = new Sprite?[2];
    internal Label? _killCount;
    internal FloatingJoystick? _joystick;
    internal RectTransform? _naviRT;
    internal RectTransform? _crownNavigationParentRT;
    internal RectTransform? _crownNavigationArrowRT;
    internal RectTransform? _crownNavigationImageRT;
    internal RectTransform? _magnetRTF;
    internal RectTransform? _speedRTF;
    internal RectTransform? _levelRTF;

    /// <summary>
    /// Set by the first alert and not cleared again, so the large countdown is switched on and its
    /// pulse started once per screen.
    /// </summary>
    private bool _isAlert;
    private float _navigationOffset = START_NAVIGATION_OFFSET;
    private Transform? _crownTF;
    private Transform? _playerHeadTF;
    private bool _initiated;
    /// <summary>
    /// Set by LeaveForBossFight. FinishLeaving destroys the screen only while this is true, so the
    /// same banner can also pass over a screen that stays.
    /// </summary>
    private bool _leaving;
    private Action? _onClickMagnetBoost;
    private Action? _onClickSpeedBoost;
    private Action? _onClickLevelBoost;
    /// <summary>
    /// Set when the slide starts and cleared by Withdraw; OnButtonEvent drops presses on a button
    /// whose routine field is null.
    /// </summary>
    private Coroutine? _magnetRoutine;
    private Coroutine? _speedRoutine;
    private Coroutine? _levelRoutine;
    private Coroutine? _navigationRoutine;
    private Func<bool>? _anzuDebugCallback;
    private Tween? _alertPulse;
    private Vector3 _alertOriginScale = Vector3.One;
    /// <summary>
    /// The parking place: far off screen, so the pointer is out of sight without its object being
    /// switched off.
    /// </summary>
    private Vector2 _navigationTarget = new(5000f, 5000f);

    // The last values written, so per-frame refreshes build no new strings when nothing changed.
    private int _shownSeconds = int.MinValue;
    /// <summary>
    /// Shown seconds are 0 or more, so int.MinValue matches none of them and the first refresh
    /// writes the text.
    /// </summary>
    private int _shownAlertSeconds = int.MinValue;

    public FloatingJoystick? Joystick => _joystick;
    public bool IsInitiated => _initiated;
    public bool IsAlert => _isAlert;
    public float NavigationOffset => _navigationOffset;

    /// <summary>Whether a boost button's offer is live (sliding in, shown, or sliding out).</summary>
    public bool IsBoostOffered(EBoostType type) => RoutineOf(type) is not null;

    // ---------- set-up ----------

    public void Init(Transform? crownTF, Transform? playerHeadTF)
    {
        // The guard matters because the banner shift below is relative: a second run would push
        // the banner another width to the left.
        if (_initiated) return;
        _crownTF = crownTF;
        _playerHeadTF = playerHeadTF;
        GameObject.SetActive(false);
        // ShowBossFight slides the banner to (0, 0), so it has to wait one width to the left. The
        // template's banner, 1100 wide and placed at 0, waits at x = -1100.
        if (TMP_BossFight is not null && TMP_BossFight.Transform is RectTransform bf)
            bf.AnchoredPosition = new Vector2(bf.AnchoredPosition.x - bf.Rect.width, bf.AnchoredPosition.y);
        TMP_Alert?.GameObject.SetActive(false);
        SetJoystick(false);
        _initiated = true;
        BTN_AnzuDebug?.GameObject.SetActive(false);
        RTF_ADBoost?.GameObject.SetActive(false);
    }

    public void SetBossLevel(int level)
    {
        if (TMP_BossLevel is not null) TMP_BossLevel.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Show and Hide test the panel's ActiveSelf, so once hidden here it is left out of their
    /// slides.
    /// </summary>
    public void HideBossLevel() => RTF_BossLevel?.GameObject.SetActive(false);

    public void SetADBoosTextValue(string? magnetValue, string? speedValue, string? levelValue)
    {
        if (TMP_MagnetReward is not null) TMP_MagnetReward.Text = magnetValue ?? "";
        if (TMP_SpeedReward is not null) TMP_SpeedReward.Text = speedValue ?? "";
        if (TMP_LevelReward is not null) TMP_LevelReward.Text = levelValue ?? "";
    }

    /// <summary>
    /// Stores one closure per boost, each with its own type and activation; calling again replaces
    /// all three. It has to run before the one-second wait in Co_OfferBoosts ends, or no button is
    /// offered.
    /// </summary>
    public void RegistADBoostCallback(bool isGroupHide, Action<EBoostType, Action>? boostCallback, Action? magnetActive, Action? speedActive, Action? levelActive)
    {
        _onClickMagnetBoost = () => TakeOffer(EBoostType.Magnet, isGroupHide, boostCallback, magnetActive);
        _onClickSpeedBoost = () => TakeOffer(EBoostType.Speed, isGroupHide, boostCallback, speedActive);
        _onClickLevelBoost = () => TakeOffer(EBoostType.Level, isGroupHide, boostCallback, levelActive);
    }

    public void RegistAnzuDebugButton(Func<bool>? anzuDebugCallback)
    {
        // Developer builds show the billboard debug button.
        if (!Quillmark.BuildTools.BuildSetting.IS_DEV || BTN_AnzuDebug is null) return;
        _anzuDebugCallback = anzuDebugCallback;
        BTN_AnzuDebug.OnClick.AddListener(OnAnzuDebug);
    }

    private void OnAnzuDebug()
    {
        // The callback's result is taken as the new state and only the caption follows it here;
        // without a callback the caption reads OFF.
        bool on = _anzuDebugCallback?.Invoke() ?? false;
        if (TMP_AnzuDebug is not null) TMP_AnzuDebug.Text = on ? "Anzu\nDebug\nON" : "Anzu\nDebug\nOFF";
    }

    // ---------- show and hide ----------

    public void Show(int totalAttempCount)
    {
        // Init left the object inactive, so it is switched on before coroutines and slides are
        // started on it.
        GameObject.SetActive(true);
        TMP_Alert?.GameObject.SetActive(false);
        SetJoystick(true);
        // One loop at most may run: two would each turn the crown image back by the same step, and
        // the crown would no longer stand upright.
        if (_navigationRoutine is null || _navigationRoutine.IsDone) _navigationRoutine = StartCoroutine(Co_CrownNavigation());
        AppearUI(1f, RTF_Time, true);
        AppearUI(1f, RTF_Kill, true);
        if (RTF_BossLevel is not null && RTF_BossLevel.GameObject.ActiveSelf) AppearUI(1f, RTF_BossLevel, false);
        if (LIST_CLS_Rank is not null)
            foreach (Rank row in LIST_CLS_Rank) AppearUI(1f, row.RTF_Self, false);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "totalAttempCount : {0}", totalAttempCount));
        // With a count of 0 the match runs without an offer; from 1 upwards OfferBoosts still asks
        // the remote setting.
        if (totalAttempCount >= 1) OfferBoosts();
    }

    public void Hide()
    {
        DisappearUI(1f, RTF_Time, true);
        DisappearUI(1f, RTF_Kill, true);
        if (RTF_BossLevel is not null && RTF_BossLevel.GameObject.ActiveSelf) DisappearUI(1f, RTF_BossLevel, false);
        if (LIST_CLS_Rank is not null)
            foreach (Rank row in LIST_CLS_Rank) DisappearUI(1f, row.RTF_Self, false);
        StopAlertPulse();
        // The stick answers for steering; a hidden screen must not keep steering the snake.
        SetJoystick(false);
    }

    private void SetJoystick(bool on)
    {
        if (_joystick is not null) _joystick.Enabled = on;
    }

    public static void AppearUI(float duration, RectTransform? rect, bool isLeftToRight)
    {
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        // The position at the call is taken as the goal, so the rect has to stand in its shown
        // place by then. A call in the middle of a slide would make that point the goal.
        Vector2 goal = rect.AnchoredPosition;
        float w = rect.SizeDelta.x;
        Tween.KillTweensOf(rect);
        // A panel on the left starts at -w and one on the right at +w. The template's Time panel,
        // 330 wide with its goal at x = 24, runs from -330 to 24.
        rect.AnchoredPosition = new Vector2(isLeftToRight ? -w : w, goal.y);
        TweenAnchored(rect, goal, duration).SetEase(Ease.OutExpo);
    }

    /// <summary>
    /// The counterpart of AppearUI: the slide starts slowly and speeds up towards the edge. The
    /// rect stays active at the end and is only out of sight.
    /// </summary>
    public static void DisappearUI(float duration, RectTransform? rect, bool isRightToLeft)
    {
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        float w = rect.SizeDelta.x;
        Tween.KillTweensOf(rect);
        TweenAnchored(rect, new Vector2(isRightToLeft ? -w : w, rect.AnchoredPosition.y), duration).SetEase(Ease.InExpo);
    }

    /// <summary>
    /// The target lets Tween.KillTweensOf find a slide by its rect, so a new slide replaces a
    /// running one instead of fighting it, and the link ties it to the object's life. The setter
    /// still checks that the rect lives, so a late step writes to nothing.
    /// </summary>
    private static Tweener<Vector2> TweenAnchored(RectTransform rect, Vector2 end, float duration) =>
        Tween.To(() => rect.AnchoredPosition, v => { if (EngineObject.IsAlive(rect)) rect.AnchoredPosition = v; }, end, duration)
            .SetTarget(rect).SetLink(rect.GameObject);

    // ---------- values ----------

    /// <summary>The clock as "mm:ss" of the rounded seconds (halves to even); negative times change nothing.</summary>
    public void RefreshTime(float time, bool showAlert)
    {
        // 5.5 gives 6 and 4.5 gives 4; -0.4 gives 0 and is still shown, while -0.6 gives -1 and
        // leaves both clocks as they are.
        int s = (int)MathF.Round(time, MidpointRounding.ToEven);
        if (s < 0) return;
        // From 5 down to 0 the large countdown runs beside the normal clock. It starts just below
        // 5.5 seconds, as 5.5 itself rounds to 6.
        if (s <= 5 && showAlert)
        {
            if (!_isAlert)
            {
                _isAlert = true;
                if (TMP_Alert is not null)
                {
                    TMP_Alert.GameObject.SetActive(true);
                    StartAlertPulse(TMP_Alert.Transform);
                }
            }
            if (TMP_Alert is not null && s != _shownAlertSeconds)
            {
                _shownAlertSeconds = s;
                NumberText.ShowClock(TMP_Alert, s);
            }
        }
        if (TMP_Timer is not null && s != _shownSeconds)
        {
            _shownSeconds = s;
            NumberText.ShowClock(TMP_Timer, s);
        }
    }

    public static string TimeText(int seconds) => NumberText.Clock(seconds);

    private void StartAlertPulse(Transform t)
    {
        StopAlertPulse();
        _alertOriginScale = t.LocalScale;
        // Grows to 1.2 times the base scale in 0.2 s and shrinks back, without end, until
        // StopAlertPulse kills it or the linked object goes.
        _alertPulse = t.TweenScale(_alertOriginScale * 1.2f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(t.GameObject);
    }

    private void StopAlertPulse()
    {
        if (_alertPulse is null) return;
        _alertPulse.Kill();
        _alertPulse = null;
    }

    public void RefreshKillCount(int count)
    {
        if (_killCount is not null) NumberText.Show(_killCount, "x", count);
    }

    /// <summary>The rows from a ranking of field snakes, best first; <paramref name="playerRank"/> is 1-based.</summary>
    public void RefreshRanking(int playerRank, IReadOnlyList<IFieldSnake>? rankingData, IFieldSnake? player) =>
        RefreshRanking(playerRank, rankingData, player, s_nameOf, s_levelOf);

    /// <summary>
    /// Kept in static fields so that each refresh passes the same two delegates.
    /// </summary>
    private static readonly Func<IFieldSnake, string?> s_nameOf = s => s.Name;
    private static readonly Func<IFieldSnake, int> s_levelOf = s => s.Level;

    /// <summary>
    /// Rows 1 to N − 1 list the leaders; row N shows only a player ranked N or lower. Rows without a
    /// snake are hidden, and names never pass through the rich-text parser.
    /// </summary>
    public void RefreshRanking<T>(int playerRank, IReadOnlyList<T>? rankingData, T? player, Func<T, string?> nameOf, Func<T, int> levelOf)
    {
        List<Rank>? rows = LIST_CLS_Rank;
        if (rows is null || rows.Count == 0) return;
        int n = rows.Count;
        int count = rankingData?.Count ?? 0;
        // With N = 5, rank 7 puts the player in row 5 under place 7, while rank 3 tints row 3 and
        // hides row 5. A rank of 0 tints no row.
        bool playerInLastRow = playerRank >= n;
        int playerRow = playerInLastRow ? n : playerRank;
        for (int k = 1; k <= n; k++)
        {
            Rank row = rows[k - 1];
            bool isLast = k == n;
            string? name;
            int level;
            if (isLast && playerInLastRow)
            {
                if (player is null) { SetRowActive(row, false); continue; }
                name = nameOf(player) ?? "";
                level = levelOf(player);
            }
            else if (k <= count)
            {
                // The list cannot be null here: a null list gives a count of 0, and k is at least
                // 1.
                T snake = rankingData![k - 1];
                name = nameOf(snake) ?? "";
                level = levelOf(snake);
            }
            else
            {
                SetRowActive(row, false);
                continue;
            }

            // The rows are refreshed once a second; a row whose snake, place and level are unchanged keeps its text.
            RowCache cache = RowCacheAt(k - 1);
            // Names are compared by reference, which is cheap and errs only towards rewriting: an
            // equal name in another string object costs one more text write.
            bool same = ReferenceEquals(cache.Name, name) && cache.Level == level && cache.Rank == (isLast && playerInLastRow ? playerRank : k);
            cache.Name = name;
            cache.Level = level;
            cache.Rank = isLast && playerInLastRow ? playerRank : k;
            if (same)
            {
                // Tint and visibility are set even when the text is kept, because they depend on
                // playerRank, which the cache compares only for the player's own last row.
                TintRow(row, k == playerRow);
                SetRowActive(row, !isLast || playerInLastRow);
                continue;
            }

            // The prefix and the name share one label, so markup is on for the first row alone,
            // and only when its name holds no '<'.
            bool rich = k == 1 && name.IndexOf('<') < 0;
            if (row.TMP_Desc is not null)
            {
                row.TMP_Desc.RichText = rich;
                ShowRowText(row.TMP_Desc, k == 1 ? 1 : isLast && playerInLastRow ? -playerRank : k, name, rich);
            }
            if (row.TMP_Level is not null) NumberText.Show(row.TMP_Level, level);
            TintRow(row, k == playerRow);
            SetRowActive(row, !isLast || playerInLastRow);
        }
    }

    // A row's text is written into its label's own characters: snakes trade places and bots come back
    // under new names all match long, and a string per new place and name would be made each time. A
    // negative place is the player's own row below the leaders ("{place}th").
    private static void ShowRowText(Label label, int place, string name, bool rich)
    {
        // The 16 leaves room for up to 10 digits, a suffix and two spaces. FIRST_PREFIX adds 29,
        // so names of up to 211 characters use the stack buffer and longer ones an array.
        int max = name.Length + FIRST_PREFIX.Length + 16;
        Span<char> text = max <= 256 ? stackalloc char[max] : new char[max];
        int n;
        if (place < 0)
        {
            (-place).TryFormat(text, out n, default, CultureInfo.InvariantCulture);
            n += Put(text[n..], "th  ");
        }
        // A name with a tag in it would be read as markup: such a leader's row goes without the colour.
        else if (place == 1) n = Put(text, rich ? FIRST_PREFIX : "1st ");
        else
        {
            place.TryFormat(text, out n, default, CultureInfo.InvariantCulture);
            n += Put(text[n..], CommonExtension.RankSuffix(place));
            n += Put(text[n..], "  ");
        }
        n += Put(text[n..], name);
        label.SetText(text[..n]);
    }

    /// <summary>
    /// Returns the number of characters written, which the caller adds to its write position.
    /// CopyTo throws when the text does not fit, so the buffer has to be sized for all the pieces
    /// together.
    /// </summary>
    private static int Put(Span<char> into, string s)
    {
        s.AsSpan().CopyTo(into);
        return s.Length;
    }

    private void TintRow(Rank row, bool mine)
    {
        if (row.IMG_BG is null) return;
        row.IMG_BG.Color = mine ? _playerRankBGColor : _enemyRankBGColor;
        row.IMG_BG.Sprite = _inGameRankBGs.Length > (mine ? 0 : 1) ? _inGameRankBGs[mine ? 0 : 1] : null;
    }

    /// <summary>
    /// What a row last showed. No place equals int.MinValue, so a new entry makes the first refresh
    /// write the text.
    /// </summary>
    private sealed class RowCache
    {
        public string? Name;
        public int Level = int.MinValue;
        public int Rank = int.MinValue;
    }

    private readonly List<RowCache> _rowCache = new();

    /// <summary>
    /// Grows the list up to the index asked for, so entries and rows stay paired by position.
    /// </summary>
    private RowCache RowCacheAt(int i)
    {
        while (_rowCache.Count <= i) _rowCache.Add(new RowCache());
        return _rowCache[i];
    }

    private static void SetRowActive(Rank row, bool on)
    {
        GameObject? go = row.GO_Self ?? row.RTF_Self?.GameObject;
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>
    /// Adds up over calls. A larger offset hides the pointer farther from the crown and also moves
    /// the limits of the side edges in StepNavigation.
    /// </summary>
    public void AddNavigationOffset(float amount) => _navigationOffset += amount;

    // ---------- crown pointer ----------

    private IEnumerator Co_CrownNavigation()
    {
        // Half the arrow's width holds the pointer inside the edge of its area: 60 for the
        // template's arrow of 120.
        float a = _crownNavigationArrowRT is not null ? _crownNavigationArrowRT.Rect.width / 2f : 0f;
        const float r = NAVIGATION_HALF_RANGE;
        Quaternion prevRotation = _crownNavigationArrowRT?.Rotation ?? Quaternion.Identity;
        while (true)
        {
            StepNavigation(a, r, ref prevRotation);
            yield return null;
        }
    }

    private void StepNavigation(float a, float r, ref Quaternion prevRotation)
    {
        Transform? crown = _crownTF, head = _playerHeadTF;
        // No crown, a hidden crown or no head: nothing to point at.
        if (crown is null || head is null || !EngineObject.IsAlive(crown) || !EngineObject.IsAlive(head) || !crown.GameObject.ActiveInHierarchy)
        {
            // Arrow and prevRotation keep their values while the pointer is parked, so the next
            // real step still measures its turn from the arrow's true rotation.
            if (_crownNavigationParentRT is not null) _crownNavigationParentRT.AnchoredPosition = new Vector2(5000f, 5000f);
            return;
        }
        Vector3 c = crown.Position, h = head.Position;
        // The angle runs from world forward to the crown about the head's up axis, and the arrow
        // art points up: a crown straight ahead along forward gives 0 and an upright arrow. The
        // sign is turned for the rotation in the screen plane.
        float angle = Vector3.SignedAngle(Vector3.Forward, c - h, head.Up);
        if (_crownNavigationArrowRT is not null) _crownNavigationArrowRT.Rotation = Quaternion.AngleAxis(-angle, Vector3.Forward);

        float dx = c.x - h.x, dz = c.z - h.z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float w = _naviRT?.Rect.width ?? 0f, hh = _naviRT?.Rect.height ?? 0f;
        // Maps z from 200 behind the head to 200 ahead of it onto the height of the area, so the
        // pointer slides along a side edge as the crown moves ahead or falls back.
        float y = CommonExtension.GetRemap(c.z, h.z - r, h.z + r, -hh / 2f, hh / 2f);
        // The side tests come before top and bottom. With an offset of 30, a crown at dx = -40, dz
        // = 150 goes to the left edge, and one at dx = 10, dz = 150 to the top.
        if (d <= _navigationOffset) _navigationTarget = new Vector2(5000f, 5000f);
        else if (c.x < h.x - _navigationOffset) _navigationTarget = new Vector2(-w / 2f + a, y);
        else if (c.x > h.x + _navigationOffset) _navigationTarget = new Vector2(w / 2f - a, y);
        else
        {
            // Here dx is within the offset while d is beyond it, so dz is not 0 and one of the two
            // branches below applies.
            float x = CommonExtension.GetRemap(c.x, h.x - r, h.x + r, -w / 2f, w / 2f);
            if (h.z < c.z) _navigationTarget = new Vector2(x, hh / 2f - a);
            else if (h.z > c.z) _navigationTarget = new Vector2(x, -hh / 2f + a);
        }

        Quaternion current = _crownNavigationArrowRT?.Rotation ?? Quaternion.Identity;
        // The crown image is a child of the arrow and turns with it. Applying the inverse of this
        // step's turn keeps the crown upright, which works only while prevRotation holds the
        // arrow's rotation from the step before.
        Quaternion delta = current * Quaternion.Inverse(prevRotation);
        if (_crownNavigationParentRT is not null) _crownNavigationParentRT.AnchoredPosition = _navigationTarget;
        if (_crownNavigationImageRT is not null) _crownNavigationImageRT.LocalRotation = _crownNavigationImageRT.LocalRotation * Quaternion.Inverse(delta);
        prevRotation = current;
    }

    // ---------- in-match boost offer ----------

    private void OfferBoosts()
    {
        RemoteConfig? row = DataBase.Get<RemoteConfig>(RemoteConfig.IS_INGAME_BOOST_ON);
        // A missing setting gives null, which is not 1 either, so the offer needs an explicit 1.
        if (row?.value.IntValue(0) != 1) return;
        StartCoroutine(Co_OfferBoosts());
    }

    private IEnumerator Co_OfferBoosts()
    {
        yield return new WaitForSeconds(1f);
        // A button with no action behind it would take a press and do nothing: it is not offered.
        bool any = _onClickMagnetBoost is not null;
        if (!any) yield break;
        RTF_ADBoost?.GameObject.SetActive(true);
        // Staggered delays and slightly longer slides bring the buttons in one after another: they
        // arrive after about 1, 1.3 and 1.6 seconds.
        _magnetRoutine = StartSlide(0f, 1f, _magnetRTF, BTN_Magnet);
        _speedRoutine = StartSlide(0.2f, 1.1f, _speedRTF, BTN_Speed);
        _levelRoutine = StartSlide(0.4f, 1.2f, _levelRTF, BTN_Level);
    }

    private Coroutine? StartSlide(float delay, float moveTime, RectTransform? rect, Button? button)
    {
        // A null result leaves the routine field empty, which marks the boost as not offered.
        if (rect is null || button is null) return null;
        button.GameObject.SetActive(true);
        button.Interactable = true;
        return StartCoroutine(Co_Slide(delay, moveTime, rect, button));
    }

    private IEnumerator Co_Slide(float delay, float moveTime, RectTransform rect, Button button)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        Vector2 start = rect.AnchoredPosition;
        // Mirrors the resting place about the group's centre: x = -130 slides to 130. The start is
        // kept for the way back.
        Vector2 end = new(-start.x, start.y);
        float t = 0f;
        while (t < moveTime)
        {
            t += Time.DeltaTime;
            // Each step starts from the current position, not from start, so the button closes in
            // faster than a linear slide. The clamp gives 1 in the last step, which puts it on the
            // end point whatever the frame times were.
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, end, Mathf.Clamp01(t / moveTime));
            if (t < moveTime) yield return null;
        }
        yield return new WaitForSeconds(BOOST_STAY_TIME);
        // Switched off before the slide out, so a leaving button can no longer be pressed.
        button.Interactable = false;
        t = 0f;
        while (t < moveTime)
        {
            t += Time.DeltaTime;
            rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, start, Mathf.Clamp01(t / moveTime));
            if (t < moveTime) yield return null;
        }
        RTF_ADBoost?.GameObject.SetActive(false);
    }

    private Coroutine? RoutineOf(EBoostType type) => type switch
    {
        EBoostType.Magnet => _magnetRoutine,
        EBoostType.Speed => _speedRoutine,
        EBoostType.Level => _levelRoutine,
        _ => null,
    };

    /// <summary>
    /// Stopping the slide also cancels its remaining stay and slide out, and clearing the field
    /// turns later presses away.
    /// </summary>
    private void Withdraw(EBoostType type)
    {
        switch (type)
        {
            case EBoostType.Magnet:
                StopCoroutine(_magnetRoutine);
                _magnetRoutine = null;
                BTN_Magnet?.GameObject.SetActive(false);
                break;
            case EBoostType.Speed:
                StopCoroutine(_speedRoutine);
                _speedRoutine = null;
                BTN_Speed?.GameObject.SetActive(false);
                break;
            case EBoostType.Level:
                StopCoroutine(_levelRoutine);
                _levelRoutine = null;
                BTN_Level?.GameObject.SetActive(false);
                break;
        }
    }

    private void TakeOffer(EBoostType type, bool isGroupHide, Action<EBoostType, Action>? boostCallback, Action? active)
    {
        // The offer is withdrawn before the callback runs, so a press arriving while the callback
        // is at work finds no routine and cannot take the boost twice.
        Withdraw(type);
        if (isGroupHide)
            foreach (EBoostType other in new[] { EBoostType.Magnet, EBoostType.Speed, EBoostType.Level })
                if (other != type) Withdraw(other);
        // An empty action stands in for a missing one, so the callback can invoke what it is given
        // without a null check.
        boostCallback?.Invoke(type, active ?? (() => { }));
    }

    public override void OnButtonEvent(Button button)
    {
        if (ReferenceEquals(button, BTN_Magnet)) { if (_magnetRoutine is not null) _onClickMagnetBoost?.Invoke(); }
        else if (ReferenceEquals(button, BTN_Speed)) { if (_speedRoutine is not null) _onClickSpeedBoost?.Invoke(); }
        else if (ReferenceEquals(button, BTN_Level)) { if (_levelRoutine is not null) _onClickLevelBoost?.Invoke(); }
    }

    // ---------- banners ----------

    public void ShowTimeOver(Action? callback)
    {
        SetJoystick(false);
        TMP_Alert?.GameObject.SetActive(false);
        StopAlertPulse();
        if (TMP_TimeOver?.Transform is not RectTransform banner)
        {
            FadeThenBossFight(callback, 0.7f);
            return;
        }
        float w = banner.Rect.width;
        // Starts one width to the left, stops in the middle and leaves to the right: x = -1100, 0,
        // 1100 for the template's banner.
        banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.x - w, banner.AnchoredPosition.y);
        banner.GameObject.SetActive(true);
        TweenAnchored(banner, Vector2.Zero, 0.7f).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            // This slide and the fade start together and take 0.7 s each, so the banner leaves as
            // the picture goes black.
            TweenAnchored(banner, new Vector2(w, 0f), 0.7f).SetEase(Ease.InExpo);
            FadeThenBossFight(callback, 0.7f);
        });
    }

    private void FadeThenBossFight(Action? callback, float duration)
    {
        void OnBlack()
        {
            // The callback comes first: if it calls LeaveForBossFight, the screen is already
            // marked as leaving when ShowBossFight runs.
            callback?.Invoke();
            ShowBossFight(duration);
        }
        FadeView? fade = BaseUI.FadeView;
        // Without a fade view the steps run at once, in the same order.
        if (fade is null) OnBlack();
        else fade.DoFade(duration, true, OnBlack);
    }

    /// <summary>The boss-fight banner, for the checks that watch it pass.</summary>
    internal Label? BossFightBanner => TMP_BossFight;

    /// <summary>
    /// The match is over and the boss fight is being set up in the dark: everything but the
    /// boss-fight banner goes at once, and the screen destroys itself when the banner has passed
    /// (at once when there is no banner). The controller forgets the screen after this call.
    /// </summary>
    public void LeaveForBossFight()
    {
        if (_leaving || !EngineObject.IsAlive(this)) return;
        _leaving = true;
        SetJoystick(false);
        StopAllCoroutines();
        // A stopped routine left in its field would still count as a live offer.
        _magnetRoutine = _speedRoutine = _levelRoutine = _navigationRoutine = null;
        StopAlertPulse();
        Transform? keep = TMP_BossFight is not null && EngineObject.IsAlive(TMP_BossFight) ? TMP_BossFight.Transform : null;
        if (keep is null)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        // Every branch beside the banner's line of parents goes dark; the line itself stays on.
        for (Transform t = keep; t.Parent is { } parent && !ReferenceEquals(t, Transform); t = parent)
        {
            // With the template's tree, the first round switches off the other children of
            // SafeArea and the second looks at the root. The walk ends at this screen's own
            // transform, so nothing outside it is touched.
            for (int i = 0; i < parent.ChildCount; i++)
            {
                Transform sibling = parent.GetChild(i);
                if (!ReferenceEquals(sibling, t)) sibling.GameObject.SetActive(false);
            }
            if (ReferenceEquals(parent, Transform)) break;
        }
    }

    private void FinishLeaving()
    {
        // Does nothing when the screen is staying or is already destroyed, so ShowBossFight can
        // call it at the end of either path.
        if (_leaving && EngineObject.IsAlive(this) && EngineObject.IsAlive(GameObject)) EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Fades back from black; the banner slides through when the screen still lives, and a screen
    /// that is leaving goes when the banner has passed.
    /// </summary>
    public void ShowBossFight(float fadeDuration)
    {
        Label? label = TMP_BossFight;
        void OnClear()
        {
            // LeaveForBossFight can destroy the screen while the fade is still to come, so the
            // label is tested only now that the picture is clear.
            if (label is null || !EngineObject.IsAlive(label) || label.Transform is not RectTransform rt)
            {
                FinishLeaving();
                return;
            }
            float w = rt.Rect.width;
            rt.GameObject.SetActive(true);
            // Starts from where Init parked the banner. A fadeDuration of 0.7 gives 0.7 s to the
            // middle and 0.35 s out to the right.
            TweenAnchored(rt, Vector2.Zero, fadeDuration).SetEase(Ease.OutExpo).OnComplete(() =>
                TweenAnchored(rt, new Vector2(w, 0f), fadeDuration / 2f).SetEase(Ease.InExpo).OnComplete(FinishLeaving));
        }
        FadeView? fade = BaseUI.FadeView;
        if (fade is null) OnClear();
        else fade.DoFade(fadeDuration, false, OnClear);
    }
}
