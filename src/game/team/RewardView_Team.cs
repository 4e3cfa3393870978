/*
 * Presents a team match's reward and collects one answer to it. Init computes the amounts, puts
 * the widgets in their collapsed or hidden starting state and starts the intro coroutine, which
 * opens them step by step and finally sets the roulette turning. The handle in _coSequence doubles
 * as a lock: while it is set, Answer ignores presses. Once it is cleared, the first press stops
 * the roulette and calls one of the two callbacks with the button's position, the coins and the
 * jam. The widget fields have to be filled before Init, since the roulette is built from them
 * there.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.UIv2;
using Vellicor.UI;

namespace Vellicor.Team;

/// <summary>
/// The second result screen of a team match: the crown of the player's team rank with its coin
/// factor, the player's level and kills, the coins counting up to the bonus, the jam, and the shared
/// multiplier roulette. It reports the answer and the amounts; the controller plays the video and pays.
/// </summary>
public sealed class RewardView_Team : UIBase
{
    public const string ANI_SHOW = "Show";
    /// <summary>
    /// Seconds between the moment answers are accepted and the moment the no-thanks button appears,
    /// so the video button stands alone for that time.
    /// </summary>
    public const float NO_THANKS_DELAY = 2f;

    /// <summary>
    /// Matched by index with _crownBonus: entry i of both lists belongs to team rank i + 1. The
    /// bonus list may be shorter, so it is range-checked on its own before use.
    /// </summary>
    internal List<RectTransform> _crowns = new();
    internal List<Label> _crownBonus = new();
    internal Label? _score, _kill, _coin, _jam, _rvCoin, _bonusClone;
    internal RectTransform? _panel, _reward, _jamRow, _coinRow, _rouletteRoot, _coinBG, _coinBGClone;
    internal Transform? _halo;
    internal Transform? _arrow;
    internal List<GameObject> _blocks = new();
    internal List<Image> _values = new();
    internal List<ParticleSystem> _coinParticles = new();
    internal ParticleSystem? _ptcBG, _ptcPaper;
    internal UIHighliter? _titleHighlite;
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;
    internal Button? _rvButton, _noThanksButton;
    internal float[] _rouletteRotationArr = ResultScreenTemplates.RouletteAngles;
    internal int[] _rouletteValueArr = ResultScreenTemplates.RouletteValues;
    internal float _rouletteSweepTime = ResultScreenTemplates.ROULETTE_SWEEP_TIME;
    internal AnimationCurve? _sizeLerpCurve, _numberLerpCurve, _bounceCurve, _alphaCurve, _bezierCurve;

    private MultiplierRoulette? _roulette;
    private Coroutine? _coSequence, _coRoullete;
    /// <summary>
    /// _coin0 is what the match earned and _bonusCoin is that amount after the rank factor.
    /// _chosenCrown is an index into _crowns, with -1 when there are no crowns.
    /// </summary>
    private int _coin0, _bonusCoin, _jamAmount, _chosenCrown = -1;
    private string _factorText = string.Empty;
    private bool _answered;
    /// <summary>
    /// Both callbacks receive the pressed button's world position, the coins to pay and the jam.
    /// Only the video answer's coins include the roulette multiplier.
    /// </summary>
    private Action<Vector3, int, int>? _onRV, _onNothanks;

    public int BonusCoin => _bonusCoin;
    public int Jam => _jamAmount;
    public string FactorText => _factorText;
    public int ChosenCrown => _chosenCrown;
    public bool IsInIntro => _coSequence is not null;
    public bool IsAnswered => _answered;
    /// <summary>The screen takes presses (its opening has played); the answers still wait for the intro.</summary>
    public bool IsInputOn => _canvasGroup is null || (_canvasGroup.Interactable && _canvasGroup.BlocksRaycasts);
    public string CoinText => _coin?.Text ?? string.Empty;
    public MultiplierRoulette? RouletteState => _roulette;
    public Button? RVButton => _rvButton;
    public Button? NoThanksButton => _noThanksButton;
    public RectTransform? Panel => _panel;
    public Transform? Halo => _halo;
    public RectTransform? CrownRoot => _chosenCrown >= 0 && _chosenCrown < _crowns.Count ? _crowns[_chosenCrown] : null;
    public RectTransform? CoinPlate => _coinBGClone;
    public Label? ScoreLabel => _score;
    public Label? KillLabel => _kill;
    public RectTransform? RewardRow => _reward;
    public RectTransform? Roulette => _rouletteRoot;
    public ParticleSystem? PaperParticles => _ptcPaper;
    public IReadOnlyList<ParticleSystem> CoinParticles => _coinParticles;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// One instance serves one result: nothing here sets _answered back to false or re-enables the
    /// buttons that Answer turns off.
    /// </summary>
    public void Init(int playerTeamRank, float rankBonus, int score, int kill, int coin, int jam, Action<Vector3, int, int>? onRV, Action<Vector3, int, int>? onNothanks)
    {
        // A fade back from black that a tap on the ranking stopped would leave this screen dark for good.
        BaseUI.FadeView?.ClearIfStopped();
        _onRV = onRV;
        _onNothanks = onNothanks;
        _coin0 = coin;
        _bonusCoin = TeamRules.BonusCoin(rankBonus, coin);
        _jamAmount = Math.Max(0, jam);
        _factorText = TeamRules.FactorText(rankBonus);
        // A rank past the crowns takes the last crown, so the intro always has one to show.
        _chosenCrown = _crowns.Count == 0 ? -1 : Math.Clamp(playerTeamRank - 1, 0, _crowns.Count - 1);
        // Every crown starts inactive, including the chosen one, which the intro activates when it
        // drops in. With three crowns, rank 1 picks index 0 and rank 5 is clamped to index 2.
        for (int i = 0; i < _crowns.Count; i++) _crowns[i].GameObject.SetActive(false);
        if (_chosenCrown >= 0 && _chosenCrown < _crownBonus.Count) _crownBonus[_chosenCrown].Text = _factorText;
        if (CrownRoot is { } crown) crown.LocalScale = Vector3.One * 3f;
        _roulette = new MultiplierRoulette(_rouletteRotationArr, _rouletteValueArr, _rouletteSweepTime, null, _arrow, _blocks, _values, _rvCoin, _bounceCurve);

        // The panel starts without height and the reward row without width, so each opens along
        // one axis, while the pieces below start at zero size and grow from a point.
        if (_panel is not null) _panel.LocalScale = new Vector3(1f, 0f, 1f);
        if (_halo is not null) _halo.LocalScale = Vector3.Zero;
        if (_reward is not null) _reward.LocalScale = new Vector3(0f, 1f, 1f);
        if (_rouletteRoot is not null) _rouletteRoot.LocalScale = Vector3.Zero;
        if (_coinBG is not null) _coinBG.LocalScale = Vector3.Zero;
        if (_coinBGClone is not null) _coinBGClone.LocalScale = Vector3.Zero;
        if (_rvButton is not null) _rvButton.Transform.LocalScale = Vector3.Zero;
        if (_score is not null)
        {
            _score.Text = score.ToString(CultureInfo.InvariantCulture);
            // Only the alpha is cleared; the text is already final and the intro fades it in.
            _score.Color = _score.Color.WithAlpha(0f);
        }
        if (_kill is not null)
        {
            _kill.Text = kill.ToString(CultureInfo.InvariantCulture);
            _kill.Color = _kill.Color.WithAlpha(0f);
        }
        if (_bonusClone is not null) _bonusClone.Text = _factorText;
        // Shows the earned coins before the rank factor. If the intro skips the count, this text
        // stays, and it is then equal to the bonus.
        if (_coin is not null) _coin.Text = "+" + CommonExtension.GetCurrencyUnit(coin);
        // Without jam the coin row is the only one left, so it moves to x = 0 and keeps its
        // height.
        if (_jamAmount <= 0)
        {
            _jamRow?.GameObject.SetActive(false);
            if (_coinRow is not null) _coinRow.AnchoredPosition = new Vector2(0f, _coinRow.AnchoredPosition.y);
        }
        else if (_jam is not null) _jam.Text = "+" + _jamAmount.ToString(CultureInfo.InvariantCulture);
        if (_rvCoin is not null) _rvCoin.Text = string.Empty;
        _rvButton?.GameObject.SetActive(false);
        _noThanksButton?.GameObject.SetActive(false);
        _ptcBG?.Stop(ParticleStopBehavior.StopEmittingAndClear);
        _ptcPaper?.Stop(ParticleStopBehavior.StopEmittingAndClear);
        foreach (ParticleSystem p in _coinParticles) p.Stop(ParticleStopBehavior.StopEmittingAndClear);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = false;
            _canvasGroup.BlocksRaycasts = false;
        }
        // Started last because the coroutine reads the amounts, the chosen crown and the roulette
        // set above.
        _coSequence = StartCoroutine(Co_ShowRewardInfo(rankBonus));
    }

    /// <summary>
    /// Whether the coins count up to the bonus. Above a factor of 1 they always do; below it the bonus is
    /// smaller than what was earned, and the screen counts to it too, so that it shows what it pays.
    /// </summary>
    public static bool CountsUp(float rankBonus, int coin, int bonusCoin) => rankBonus > 1f || bonusCoin != coin;

    private IEnumerator Co_ShowRewardInfo(float rankBonus)
    {
        // The opening; the screen takes presses once it has played.
        if (_animator is not null && _animator.HasState(ANI_SHOW))
        {
            // Play is followed by one frame of waiting so that the state read next is the one just
            // started and not the previous one. The wait also ends if the animator is destroyed.
            _animator.Play(ANI_SHOW, 0, 0f);
            yield return null;
            while (EngineObject.IsAlive(_animator) && _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) yield return null;
        }
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = true;
            _canvasGroup.BlocksRaycasts = true;
        }

        // The panel opens and bounces, the halo behind it.
        if (_panel is not null)
        {
            yield return CommonExtension.Co_LerpSize(_panel, _sizeLerpCurve, 0.2f);
            yield return CommonExtension.Co_Bounce(_panel, _panel.LocalScale * 1.3f, _bounceCurve, 0.1f);
        }
        if (_halo is not null) yield return CommonExtension.Co_LerpSize(_halo, _sizeLerpCurve, 0.1f);

        // The crown drops in and bounces.
        _titleHighlite?.Do_Highlight(true);
        if (CrownRoot is { } crown)
        {
            crown.GameObject.SetActive(true);
            yield return CommonExtension.Co_LerpSize(crown, Vector3.One * 3f, Vector3.One, _sizeLerpCurve, 0.15f);
            yield return CommonExtension.Co_Bounce(crown, crown.LocalScale * 0.8f, _bounceCurve, 0.08f);
        }
        Replay(_ptcPaper);
        Replay(_ptcBG);
        yield return new WaitForSeconds(0.3f);

        // The player's figures fade in, then the coin row opens.
        if (_score is not null) yield return CommonExtension.Co_LerpAlpha(_score, Color.White, _alphaCurve, 0.4f);
        if (_kill is not null) yield return CommonExtension.Co_LerpAlpha(_kill, Color.White, _alphaCurve, 0.4f);
        if (_reward is not null) yield return CommonExtension.Co_LerpSize(_reward, _sizeLerpCurve, 0.15f);

        // Examples: factor 1 with 100 earned and a bonus of 100 skips the count; factor 0.5 with a
        // bonus of 50 counts, because the amounts differ; factor 1.5 with 0 coins still plays it,
        // because the factor alone decides.
        if (CountsUp(rankBonus, _coin0, _bonusCoin))
        {
            // The two steps run one after the other: the plate reaches the coin row before the
            // number starts to move.
            yield return new WaitForSeconds(0.1f);
            yield return Co_ShowCoinBG();
            yield return Co_CountBonusCoin();
        }
        yield return new WaitForSeconds(0.2f);

        if (_rouletteRoot is not null) yield return CommonExtension.Co_LerpSize(_rouletteRoot, _sizeLerpCurve, 0.15f);
        yield return new WaitForSeconds(0.1f);
        // Runs as its own coroutine so that the arrow keeps moving while the button grows and
        // afterwards, until Answer stops it through this handle.
        _coRoullete = StartCoroutine(_roulette!.Run(_bonusCoin, this));
        if (_rvButton is not null)
        {
            _rvButton.GameObject.SetActive(true);
            yield return CommonExtension.Co_LerpSize(_rvButton.Transform, _sizeLerpCurve, 0.15f);
        }
        // Opens the way for answers although this coroutine is still running; what remains only
        // reveals the no-thanks button.
        _coSequence = null;
        yield return new WaitForSeconds(NO_THANKS_DELAY);
        _noThanksButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Rewinds the system to time 0 before playing it, so the effect starts from its beginning. A
    /// missing system is skipped.
    /// </summary>
    private static void Replay(ParticleSystem? ps)
    {
        if (ps is null) return;
        ps.Simulate(0f, true);
        ps.Stop();
        ps.Play();
    }

    /// <summary>The coin plate pops up by the crown, then flies along a curve into the coin row and closes there.</summary>
    private IEnumerator Co_ShowCoinBG()
    {
        RectTransform? plate = _coinBGClone;
        if (plate is null) yield break;
        yield return CommonExtension.Co_LerpSize(plate, _sizeLerpCurve, 0.2f);
        yield return CommonExtension.Co_Bounce(plate, plate.LocalScale * 1.2f, _bounceCurve, 0.05f);
        yield return new WaitForSeconds(0.2f);
        // Reparenting keeps the world position, so the plate does not jump. It has to come before
        // start is read, because the flight ends at zero, which is meant relative to the coin row.
        if (_coinRow is not null) plate.SetParent(_coinRow, true);
        Vector2 start = plate.AnchoredPosition;
        // The curve's control point is pushed out by a third of the start height on both axes: a
        // start of (300, 150) gives (350, 200).
        var mid = new Vector2(start.x + start.y / 3f, start.y + start.y / 3f);
        StartCoroutine(CommonExtension.Co_BezierAnchoredPosition(plate, start, mid, Vector2.Zero, _bezierCurve, 0.5f));
        StartCoroutine(CommonExtension.Co_Bounce(plate, plate.LocalScale * 1.2f, _bounceCurve, 0.2f));
        // The flight takes 0.5 s and is not awaited, so the 0.1 s shrink begins while the plate is
        // still covering its last stretch.
        yield return new WaitForSeconds(0.4f);
        yield return CommonExtension.Co_LerpSize(plate, Vector3.One, Vector3.Zero, _sizeLerpCurve, 0.1f);
    }

    /// <summary>The coins count up to the bonus while the coin particles play and the crown's factor pulses.</summary>
    private IEnumerator Co_CountBonusCoin()
    {
        if (_coin is null) yield break;
        foreach (ParticleSystem p in _coinParticles) p.Play();
        if (_coinBG is not null) StartCoroutine(CommonExtension.Co_LerpSize(_coinBG, _sizeLerpCurve, 0.15f));
        yield return CommonExtension.Co_LerpSize(_coin.Transform, Vector3.One, Vector3.One * 1.8f, _sizeLerpCurve, 0.1f);
        _coin.Color = GamePalette.Gold;
        Label? bonus = _chosenCrown >= 0 && _chosenCrown < _crownBonus.Count ? _crownBonus[_chosenCrown] : null;
        // Pulses alongside the count; the handle is kept because the pulse is stopped by hand once
        // the number has arrived.
        Coroutine? pulse = bonus is null ? null : StartCoroutine(CommonExtension.Co_Bounce(bonus.Transform, bonus.Transform.LocalScale * 1.3f, _bounceCurve, 0.2f, true));
        // Counts from 0, not from the earned amount shown until now.
        yield return CommonExtension.Co_LerpNumber(_coin, 0, _bonusCoin, _numberLerpCurve, 0.6f, true);
        // Writes the exact bonus in the same format Init used, whatever text the count left
        // behind.
        _coin.Text = "+" + CommonExtension.GetCurrencyUnit(_bonusCoin);
        foreach (ParticleSystem p in _coinParticles) p.Stop();
        if (pulse is not null) StopCoroutine(pulse);
        // Stopping the pulse can leave the label at any size within a bounce, so its scale is set
        // back.
        if (bonus is not null) bonus.Transform.LocalScale = Vector3.One;
        _coinBG?.GameObject.SetActive(false);
        _coin.Color = Color.White;
        yield return CommonExtension.Co_LerpSize(_coin.Transform, Vector3.One * 1.5f, Vector3.One, _sizeLerpCurve, 0.1f);
    }

    public override void OnButtonEvent(Button button)
    {
        if (button == _rvButton) Answer(true);
        else if (button == _noThanksButton) Answer(false);
    }

    public void OnPressRV() => Answer(true);

    public void OnPressNoThanks() => Answer(false);

    private void Answer(bool rv)
    {
        // Drops presses during the intro and after the first answer. The flag is set before the
        // callback runs, so a press raised from inside the callback is dropped too.
        if (_coSequence is not null || _answered) return;
        _answered = true;
        if (_coRoullete is not null) StopCoroutine(_coRoullete);
        _coRoullete = null;
        // The roulette is stopped before its payout is read. Without a roulette the plain bonus is
        // paid, and a missing button reports position zero.
        if (rv) _onRV?.Invoke(_rvButton?.Transform.Position ?? Vector3.Zero, _roulette?.Payout(_bonusCoin) ?? _bonusCoin, _jamAmount);
        else _onNothanks?.Invoke(_noThanksButton?.Transform.Position ?? Vector3.Zero, _bonusCoin, _jamAmount);
        // Runs after the callback, which may have destroyed the screen, hence the alive checks on
        // both buttons.
        if (_rvButton is not null && EngineObject.IsAlive(_rvButton)) _rvButton.Enabled = false;
        if (_noThanksButton is not null && EngineObject.IsAlive(_noThanksButton)) _noThanksButton.Enabled = false;
    }
}
