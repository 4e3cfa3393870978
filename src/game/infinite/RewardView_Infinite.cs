/*
 * Plays the end-of-run reveal and passes the player's one answer back through a callback. Init has
 * to come first: it stores the figures, puts the nodes in their hidden starting state and starts
 * Co_Sequence, which uncovers them step by step. While _coSequence is set, both answers are
 * refused; once it is cleared, the first press goes through Answer, which latches _answered and
 * calls the matching handler. The bound nodes are nullable, and a missing one only drops its own
 * step.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.UIv2;

namespace Vellicor.Infinite;

/// <summary>The node bindings of the infinite reward screen.</summary>
public class RewardView_Infinite_Base : UIBase
{
#pragma warning disable CS0649
    /// <summary>
    /// No code here assigns these fields, which is why the unassigned-field warning is off and why
    /// the view tests each one before use.
    /// </summary>
    public sealed class IngameInfo
    {
        public Image? IMG_Snake;
        public Label? TMP_Score;
        public Label? TMP_BestScoreTitle;
        public Label? TMP_BestScore;
        public Label? TMP_Rank;
        public Label? TMP_Kill;
        public Transform? TF_BG;
        public Transform? TF_BestScore;
    }

    public sealed class Reward
    {
        public GameObject? GO_Self;
        public Label? TMP_Coin;
    }

    protected IngameInfo? CLS_IngameInfo;
    protected Reward? CLS_Reward;
    protected Button? BTN_RVReward;
    protected Label? TMP_RVCoin;
    protected Button? BTN_NoThanks;
    protected ParticleSystem? PTC_BG;
    protected ParticleSystem? PTC_Paper;
#pragma warning restore CS0649
}

/// <summary>
/// The result screen of an infinite run: it reveals the score, the best score (counting up to the new
/// one when the run beat it), rank, kills and coins, then offers the video (the multiplied coins) and,
/// a moment later, the plain coins. It only reports the answer; the controller pays and leaves.
/// </summary>
public sealed class RewardView_Infinite : RewardView_Infinite_Base
{
    public const string PATH = "UI/RewardView_Infinite";
    public const string ANI_SHOW = "Show";
    public const int MAX_LERP_NUMBER = InfiniteRules.MAX_LERP_NUMBER;
    /// <summary>
    /// Counted from the moment the video button starts to answer, not from the start of the reveal.
    /// </summary>
    public const float NO_THANKS_DELAY = 2f;

    /// <summary>
    /// InfiniteTemplates.BuildRewardView overwrites this range and the curves below; the defaults
    /// serve a view that is set up in another way.
    /// </summary>
    internal Vector2 _numberLerpTimeRange = new(0.5f, 1.5f);
    internal AnimationCurve _numberLerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal AnimationCurve _sizeLerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal AnimationCurve _alphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    internal AnimationCurve _bounceCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    internal Animator? _rvButtonAni;
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;

    /// <summary>
    /// Doubles as the "still revealing" flag. It is cleared before the coroutine ends, so a null
    /// here doesn't mean that Co_Sequence has finished.
    /// </summary>
    private Coroutine? _coSequence;
    private int _score, _bestScore, _coin, _rvCoin;
    /// <summary>
    /// Each receives the world position of the pressed button.
    /// </summary>
    private Action<Vector3>? _onRV, _onNothanks;
    /// <summary>
    /// Latches on the first accepted answer; only Init clears it.
    /// </summary>
    private bool _answered;

    // ---------- what tests and the controller read ----------
    public bool IsRevealing => _coSequence is not null;
    public bool IsAnswered => _answered;
    /// <summary>
    /// These getters read the live label, so during a count-up they return the number shown at that
    /// moment, and an empty string when the label isn't bound.
    /// </summary>
    public string ScoreText => CLS_IngameInfo?.TMP_Score?.Text ?? string.Empty;
    public string BestScoreText => CLS_IngameInfo?.TMP_BestScore?.Text ?? string.Empty;
    public string RankText => CLS_IngameInfo?.TMP_Rank?.Text ?? string.Empty;
    public string KillText => CLS_IngameInfo?.TMP_Kill?.Text ?? string.Empty;
    public string CoinText => CLS_Reward?.TMP_Coin?.Text ?? string.Empty;
    public string RVCoinText => TMP_RVCoin?.Text ?? string.Empty;
    public Label? ScoreLabel => CLS_IngameInfo?.TMP_Score;
    public Label? BestScoreLabel => CLS_IngameInfo?.TMP_BestScore;
    public Label? BestScoreTitle => CLS_IngameInfo?.TMP_BestScoreTitle;
    public Label? RankLabel => CLS_IngameInfo?.TMP_Rank;
    public Transform? BestScoreRow => CLS_IngameInfo?.TF_BestScore;
    public GameObject? CoinRow => CLS_Reward?.GO_Self;
    public Button? RVButton => BTN_RVReward;
    public Button? NoThanksButton => BTN_NoThanks;
    /// <summary>
    /// Set only when the run beat the best score and the title label is bound; an equal score
    /// leaves it false.
    /// </summary>
    public bool IsTitlePulsing { get; private set; }

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// bestScore has to be the best from before this run. If it already included the new score, the
    /// two would be equal and the new-best steps would be skipped.
    /// </summary>
    public void Init(int score, int bestScore, int rank, int kill, int coin, int rvCoin, Action<Vector3> onRV, Action<Vector3> onNothanks)
    {
        _score = score;
        _bestScore = bestScore;
        _coin = coin;
        _rvCoin = rvCoin;
        _onRV = onRV;
        _onNothanks = onNothanks;
        _answered = false;

        // 1. Start scales.
        IngameInfo? info = CLS_IngameInfo;
        // Only y is flattened, so the panel unfolds vertically; the best-score and coin rows have
        // x at 0 and open sideways.
        if (info?.TF_BG is { } bg) bg.LocalScale = new Vector3(1f, 0f, 1f);
        if (info?.IMG_Snake is { } snake) snake.Transform.LocalScale = Vector3.Zero;
        if (info?.TF_BestScore is { } bestRow) bestRow.LocalScale = new Vector3(0f, 1f, 1f);
        if (CLS_Reward?.GO_Self is { } coinRow) coinRow.Transform.LocalScale = new Vector3(0f, 1f, 1f);

        // 2. Rank and kills invisible.
        if (info?.TMP_Rank is { } rankLabel) rankLabel.Color = new Color(0f, 0f, 0f, 0f);
        if (info?.TMP_Kill is { } killLabel) killLabel.Color = new Color(0f, 0f, 0f, 0f);

        // 3. The buttons wait.
        if (BTN_RVReward is not null)
        {
            BTN_RVReward.Transform.LocalScale = Vector3.Zero;
            // Hidden as well as shrunk: the sequence first activates the button and then grows it
            // from zero.
            BTN_RVReward.GameObject.SetActive(false);
        }
        BTN_NoThanks?.GameObject.SetActive(false);

        // 4. Texts.
        if (info?.TMP_Score is { } scoreLabel) scoreLabel.Text = "0";
        // Shows the old best, from which a beaten record later counts up.
        if (info?.TMP_BestScore is { } bestLabel) bestLabel.Text = Format(bestScore);
        if (info?.TMP_Rank is { } r) r.Text = Format(rank);
        if (info?.TMP_Kill is { } k) k.Text = Format(kill);
        if (CLS_Reward?.TMP_Coin is { } coinLabel) coinLabel.Text = string.Empty;
        if (TMP_RVCoin is not null) TMP_RVCoin.Text = string.Empty;

        // 5. Particles wait for the reveal.
        PTC_BG?.Stop(ParticleStopBehavior.StopEmittingAndClear);
        PTC_Paper?.Stop(ParticleStopBehavior.StopEmittingAndClear);

        // 6. Answers.
        if (BTN_RVReward is not null)
        {
            // Cleared first, so that a second Init on the same view doesn't make one press call
            // the handler twice.
            BTN_RVReward.OnClick.RemoveAllListeners();
            BTN_RVReward.OnClick.AddListener(OnPressRV);
        }
        if (BTN_NoThanks is not null)
        {
            BTN_NoThanks.OnClick.RemoveAllListeners();
            BTN_NoThanks.OnClick.AddListener(OnPressNoThanks);
        }
        if (_canvasGroup is not null)
        {
            // Input stays off until the fade-in is over.
            _canvasGroup.Interactable = false;
            _canvasGroup.BlocksRaycasts = false;
        }

        // 7. The reveal.
        _coSequence = StartCoroutine(Co_Sequence());
    }

    /// <summary>
    /// Invariant culture keeps the digits the same on every device: 1234 is written "1234".
    /// </summary>
    private static string Format(int v) => string.Format(CultureInfo.InvariantCulture, "{0}", v);

    /// <summary>The count-up time of a score of <paramref name="target"/>.</summary>
    public float CountUpTime(int target) => InfiniteRules.CountUpTime(_numberLerpTimeRange, target);

    private IEnumerator Co_Sequence()
    {
        IngameInfo? info = CLS_IngameInfo;
        // A tie is no new best: 50 against 50 skips the bounce and the second count-up.
        bool beaten = _score > _bestScore;

        // 1-2. The screen appears, then takes presses.
        if (_animator is not null && _animator.HasState(ANI_SHOW))
        {
            _animator.Play(ANI_SHOW, 0, 0f);
            // Gives the animator one frame to enter Show before its progress is read. The loop
            // after it also ends if the animator is destroyed.
            yield return null;
            while (EngineObject.IsAlive(_animator) && _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) yield return null;
        }
        if (_canvasGroup is not null)
        {
            // The screen takes input from here on, but OnPressRV and OnPressNoThanks still refuse
            // until _coSequence is cleared.
            _canvasGroup.Interactable = true;
            _canvasGroup.BlocksRaycasts = true;
        }

        // 3-5. Panel and score.
        if (info?.TF_BG is { } bg) yield return CommonExtension.Co_LerpSize(bg, _sizeLerpCurve, 0.35f);
        if (info?.TMP_Score is { } score)
        {
            yield return CommonExtension.Co_LerpNumber(score, 0, _score, _numberLerpCurve, CountUpTime(_score));
            if (beaten) yield return CommonExtension.Co_Bounce(score.Transform, score.Transform.LocalScale * 1.3f, _bounceCurve, 0.1f);
        }

        // 6-7. The snake, its sway, the particles.
        if (info?.IMG_Snake is { } snake)
        {
            yield return CommonExtension.Co_LerpSize(snake.Transform, _sizeLerpCurve, 0.15f);
            // Started without being waited for, so the sway runs beside the remaining steps.
            StartCoroutine(Co_Sway(snake.Transform));
        }
        PTC_BG?.Restart();
        PTC_Paper?.Restart();

        // 8-9. Best-score row, rank and kills.
        if (info?.TF_BestScore is { } bestRow) yield return CommonExtension.Co_LerpSize(bestRow, _sizeLerpCurve, 0.4f);
        if (info?.TMP_Rank is { } rank) yield return CommonExtension.Co_LerpAlpha(rank, Color.White, _alphaCurve, 0.4f);
        if (info?.TMP_Kill is { } kill) yield return CommonExtension.Co_LerpAlpha(kill, Color.White, _alphaCurve, 0.4f);

        // 10. A new best counts up from the old one.
        if (beaten && info?.TMP_BestScore is { } best)
        {
            yield return CommonExtension.Co_Bounce(best.Transform, best.Transform.LocalScale * 1.3f, _bounceCurve, 0.1f);
            // The time depends on the new score and not on the gap, so 900 to 1000 takes as long
            // as 0 to 1000.
            yield return CommonExtension.Co_LerpNumber(best, _bestScore, _score, _numberLerpCurve, CountUpTime(_score));
            if (info.TMP_BestScoreTitle is { } title)
            {
                IsTitlePulsing = true;
                // Also not waited for; the coins follow while the title changes colour.
                StartCoroutine(CommonExtension.Co_LerpColor(title, best.Color, _alphaCurve, 1.5f, true));
            }
        }

        // 11-12. The coins.
        if (CLS_Reward?.GO_Self is { } coinRow) yield return CommonExtension.Co_LerpSize(coinRow.Transform, _sizeLerpCurve, 0.15f);
        if (CLS_Reward?.TMP_Coin is { } coin) yield return CommonExtension.Co_LerpNumber(coin, 0, _coin, _numberLerpCurve, 0.3f, true);

        // 13-15. The video button and its coins.
        yield return new WaitForSeconds(0.2f);
        if (BTN_RVReward is not null)
        {
            BTN_RVReward.GameObject.SetActive(true);
            // Holds the pulse still, since its clip and the growth on the next line both drive
            // this button's scale.
            if (_rvButtonAni is not null) _rvButtonAni.Speed = 0f;
            yield return CommonExtension.Co_LerpSize(BTN_RVReward.Transform, _sizeLerpCurve, 0.15f);
        }
        if (TMP_RVCoin is not null) yield return CommonExtension.Co_LerpNumber(TMP_RVCoin, 0, _rvCoin, _numberLerpCurve, 0.3f, true);

        // 16. From here on the video answers.
        _coSequence = null;

        // 17. A moment later the plain coins are offered too.
        yield return new WaitForSeconds(NO_THANKS_DELAY);
        // The video can be answered during the delay just waited out; the plain offer must then
        // stay hidden and the pulse stopped.
        if (_answered) yield break;
        if (_rvButtonAni is not null) _rvButtonAni.Speed = 1f;
        BTN_NoThanks?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Repeats for as long as the transform lives; the check on each round is its only way out.
    /// </summary>
    private IEnumerator Co_Sway(Transform tf)
    {
        var sway = new Vector3(1.05f, 1f, 1f);
        while (EngineObject.IsAlive(tf))
        {
            yield return CommonExtension.Co_Bounce(tf, sway, _bounceCurve, 0.6f);
            yield return CommonExtension.Co_Bounce(tf, sway, _bounceCurve, 0.6f);
            yield return new WaitForSeconds(1f);
        }
    }

    // ---------- answers ----------

    public void OnPressRV()
    {
        // Refuses during the reveal and after either answer, also when called from code and not by
        // a press.
        if (_coSequence is not null || _answered) return;
        Answer(_onRV, BTN_RVReward);
    }

    public void OnPressNoThanks()
    {
        // Tests the same two flags and not the button's visibility, so a direct call is accepted
        // during the delay before the button appears.
        if (_coSequence is not null || _answered) return;
        Answer(_onNothanks, BTN_NoThanks);
    }

    private void Answer(Action<Vector3>? handler, Button? source)
    {
        // Set before the handler runs, so a call back into this view from the handler is refused.
        _answered = true;
        if (_rvButtonAni is not null) _rvButtonAni.Enabled = false;
        // Both buttons are locked, whichever was pressed, because one answer settles the run.
        if (BTN_RVReward is not null) BTN_RVReward.Interactable = false;
        if (BTN_NoThanks is not null) BTN_NoThanks.Interactable = false;
        // Without a bound button the view's own position is sent, so the caller still gets its
        // answer.
        handler?.Invoke(source is not null ? source.Transform.Position : Transform.Position);
    }
}
