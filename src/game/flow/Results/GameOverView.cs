/*
 * Runs the result screen from its intro to a single answer. Init stores the coins and the two
 * callbacks, builds the roulette, hides the parts that appear later and starts Co_Intro, which
 * reveals them in order and sets the roulette spinning. Both buttons end in Answer, which ignores
 * presses during the intro or after a first answer, stops the roulette and calls the matching
 * callback. The coroutine handle _coSequence doubles as the gate for presses.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Quillmark.UIv2;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>The node bindings of the game-over screen.</summary>
public class GameOverView_Base : UIBase
{
#pragma warning disable CS0649
    /// <summary>
    /// Nothing in these classes assigns the bindings, so the view checks them for null and skips
    /// the step of a node that is not there.
    /// </summary>
    protected Reward? CLS_Reward;
    protected Roulette? CLS_Roulette;
    protected Button? BTN_RVReward;
    protected Button? BTN_NoThanks;
    protected Image? IMG_Icon;
    protected ParticleSystem? PTC_BG;
    protected Label? TMP_RVCoin;
#pragma warning restore CS0649

    public sealed class Reward
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Label? TMP_Coin;
        public Transform? TF_Coin;
#pragma warning restore CS0649
    }

    public sealed class Roulette
    {
#pragma warning disable CS0649
        public GameObject? GO_Self;
        public RectTransform? RTF_Self;
        public Transform? TF_Arrow;
        public List<GameObject>? LIST_GO_Block;
        public List<Image>? LIST_IMG_Value;
#pragma warning restore CS0649
    }
}

/// <summary>
/// The result screen of a match the player lost by dying: the coins earned, a multiplier roulette,
/// and the choice between the multiplied coins for a rewarded video and the plain coins. It only
/// reports the choice; its controller plays the video, pays and closes the screen.
/// </summary>
public sealed class GameOverView : GameOverView_Base
{
    public const string ANI_SHOW = "Show";

    // Set in the template.
    internal AnimationCurve? _sizeLerpCurve, _bounceCurve, _positionCurve, _rouletteCurve;
    /// <summary>
    /// Empty by default, so Init can build a roulette even if the template sets no values.
    /// </summary>
    internal float[] _rouletteRotationArr = Array.Empty<float>();
    internal int[] _rouletteValueArr = Array.Empty<int>();
    internal float _rouletteSweepTime = 2f;
    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;

    /// <summary>
    /// Non-null means the intro still blocks presses; Co_Intro clears it well before the coroutine
    /// itself ends.
    /// </summary>
    private Coroutine? _coSequence;
    private Coroutine? _coRoullete;
    private MultiplierRoulette? _roulette;
    private int _coin;
    private bool _answered;
    private Action<Vector3, int>? _onRV;
    private Action<Vector3, int>? _onNothanks;

    /// <summary>True while the intro runs and presses are ignored.</summary>
    public bool IsInIntro => _coSequence is not null;
    public bool IsAnswered => _answered;
    public MultiplierRoulette? RouletteState => _roulette;
    public int Coin => _coin;
    public string CoinText => CLS_Reward?.TMP_Coin?.Text ?? string.Empty;
    public string RVCoinText => TMP_RVCoin?.Text ?? string.Empty;
    public Button? RVButton => BTN_RVReward;
    public Button? NoThanksButton => BTN_NoThanks;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// Call it once per view, since each call adds the press listeners and starts an intro. Each
    /// callback receives the position of its button and the coins to pay.
    /// </summary>
    public void Init(int coin, Action<Vector3, int>? onRV, Action<Vector3, int>? onNothanks)
    {
        _coin = coin;
        _onRV = onRV;
        _onNothanks = onNothanks;
        _roulette = new MultiplierRoulette(_rouletteRotationArr, _rouletteValueArr, _rouletteSweepTime, _rouletteCurve,
            CLS_Roulette?.TF_Arrow, CLS_Roulette?.LIST_GO_Block, CLS_Roulette?.LIST_IMG_Value, TMP_RVCoin, _bounceCurve);

        // Zero width at full height lets the reward open sideways, while the roulette below grows
        // from a point.
        if (CLS_Reward?.RTF_Self is { } reward) reward.LocalScale = new Vector3(0f, 1f, 1f);
        if (CLS_Roulette?.RTF_Self is { } roulette) roulette.LocalScale = Vector3.Zero;
        if (BTN_RVReward is not null)
        {
            BTN_RVReward.Transform.LocalScale = Vector3.Zero;
            BTN_RVReward.GameObject.SetActive(false);
        }
        BTN_NoThanks?.GameObject.SetActive(false);

        if (CLS_Reward?.TMP_Coin is { } coinText) coinText.Text = "+" + CommonExtension.GetCurrencyUnit(coin);
        if (TMP_RVCoin is not null) TMP_RVCoin.Text = string.Empty;
        PTC_BG?.Stop(ParticleStopBehavior.StopEmittingAndClear);

        BTN_RVReward?.OnClick.AddListener(OnPressRV);
        BTN_NoThanks?.OnClick.AddListener(OnPressNoThanks);

        _coSequence = StartCoroutine(Co_Intro());
    }

    /// <summary>
    /// With both panels bound, the waits and lerps add up to 0.3 + 0.15 + 0.2 + 0.15 + 0.1 = 0.9 s
    /// between the end of the show animation and the first spin. Even without an animator the 0.3 s
    /// wait comes first, so Init has stored _coSequence before it is cleared here.
    /// </summary>
    private IEnumerator Co_Intro()
    {
        if (_animator is not null)
        {
            _animator.Play(ANI_SHOW, 0, 0f);
            // Gives the animator a frame to enter the state; the time read before that could
            // belong to the previous one.
            yield return null;
            while (EngineObject.IsAlive(_animator) && _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) yield return null;
        }
        if (_canvasGroup is not null)
        {
            // Raycasts reach the buttons from here on, but Answer still refuses presses until
            // _coSequence is cleared.
            _canvasGroup.Interactable = true;
            _canvasGroup.BlocksRaycasts = true;
        }
        if (PTC_BG is not null)
        {
            PTC_BG.Simulate(0f, true);
            PTC_BG.Stop();
            PTC_BG.Play();
        }
        yield return CoroutineUtil.WaitForSeconds(0.3f);
        if (CLS_Reward?.RTF_Self is { } reward) yield return CommonExtension.Co_LerpSize(reward, _sizeLerpCurve, 0.15f);
        yield return CoroutineUtil.WaitForSeconds(0.2f);
        if (CLS_Roulette?.RTF_Self is { } roulette) yield return CommonExtension.Co_LerpSize(roulette, _sizeLerpCurve, 0.15f);
        yield return CoroutineUtil.WaitForSeconds(0.1f);
        // Init creates the roulette before it starts this coroutine, which is what the
        // null-forgiving mark relies on.
        _coRoullete = StartCoroutine(_roulette!.Run(_coin, this));
        if (BTN_RVReward is not null)
        {
            BTN_RVReward.GameObject.SetActive(true);
            StartCoroutine(CommonExtension.Co_LerpSize(BTN_RVReward.Transform, _sizeLerpCurve, 0.15f));
        }
        // Opens the gate while the video button is still growing; the rest of the coroutine only
        // brings in the plain choice and the icon's motion.
        _coSequence = null;

        // The plain choice comes 2 s after the video button. Answer does not stop this wait, so
        // the button can still appear after a video press, already disabled.
        yield return CoroutineUtil.WaitForSeconds(2f);
        BTN_NoThanks?.GameObject.SetActive(true);
        if (IMG_Icon is not null)
        {
            // Read once, so the lerp runs between two fixed points 30 apart instead of chasing the
            // moving icon.
            Vector3 from = IMG_Icon.Transform.Position;
            StartCoroutine(CommonExtension.Co_LerpPosition(IMG_Icon.Transform, from, from + new Vector3(0f, 30f, 0f), _positionCurve, 1.5f, true));
        }
    }

    public void OnPressRV() => Answer(true);

    public void OnPressNoThanks() => Answer(false);

    private void Answer(bool rv)
    {
        if (_coSequence is not null || _answered) return;
        // Set before the callback runs, so a press or call that comes back in from there is
        // ignored.
        _answered = true;
        // The spin stops before Payout is read, so the coroutine cannot move the arrow on
        // afterwards.
        if (_coRoullete is not null) StopCoroutine(_coRoullete);
        _coRoullete = null;
        // Without a roulette the plain coins are used. If Payout(100) gives 300, the video
        // callback gets 300 and the other one 100.
        int multiplied = _roulette?.Payout(_coin) ?? _coin;
        if (rv) _onRV?.Invoke(BTN_RVReward?.Transform.Position ?? Vector3.Zero, multiplied);
        else _onNothanks?.Invoke(BTN_NoThanks?.Transform.Position ?? Vector3.Zero, _coin);
        // Visible but dead: the controller closes the screen after its payment step.
        if (BTN_RVReward is not null && EngineObject.IsAlive(BTN_RVReward)) BTN_RVReward.Enabled = false;
        // The callback has already run and may have destroyed the view, hence the check that the
        // button is still alive.
        if (BTN_NoThanks is not null && EngineObject.IsAlive(BTN_NoThanks)) BTN_NoThanks.Enabled = false;
    }

    protected override void OnDestroy()
    {
        // Clears the handles so that a destroyed view does not go on reporting an intro.
        _coSequence = null;
        _coRoullete = null;
    }
}
