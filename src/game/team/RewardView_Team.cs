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
    internal List<RectTransform> _crowns = new();
    internal List<Label> _crownBonus = new();
    internal Label? _score, _kill, _coin, _jam, _rvCoin;
    internal RectTransform? _panel, _reward, _jamRow, _coinRow, _rouletteRoot;
    internal Transform? _arrow;
    internal List<GameObject> _blocks = new();
    internal List<Image> _values = new();
    internal Button? _rvButton, _noThanksButton;
    internal float[] _rouletteRotationArr = ResultScreenTemplates.RouletteAngles;
    internal int[] _rouletteValueArr = ResultScreenTemplates.RouletteValues;
    internal float _rouletteSweepTime = ResultScreenTemplates.ROULETTE_SWEEP_TIME;
    internal AnimationCurve? _sizeLerpCurve, _numberLerpCurve, _bounceCurve;

    private MultiplierRoulette? _roulette;
    private Coroutine? _coSequence, _coRoullete;
    private int _bonusCoin, _jamAmount, _chosenCrown = -1;
    private string _factorText = string.Empty;
    private bool _answered;
    private Action<Vector3, int, int>? _onRV, _onNothanks;

    public int BonusCoin => _bonusCoin;
    public int Jam => _jamAmount;
    public string FactorText => _factorText;
    public int ChosenCrown => _chosenCrown;
    public bool IsInIntro => _coSequence is not null;
    public bool IsAnswered => _answered;
    public string CoinText => _coin?.Text ?? string.Empty;
    public MultiplierRoulette? RouletteState => _roulette;
    public Button? RVButton => _rvButton;
    public Button? NoThanksButton => _noThanksButton;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(int playerTeamRank, float rankBonus, int score, int kill, int coin, int jam, Action<Vector3, int, int>? onRV, Action<Vector3, int, int>? onNothanks)
    {
        _onRV = onRV;
        _onNothanks = onNothanks;
        _bonusCoin = TeamRules.BonusCoin(rankBonus, coin);
        _jamAmount = Math.Max(0, jam);
        _factorText = TeamRules.FactorText(rankBonus);
        // A rank past the crowns takes the last crown, so the intro always has one to show.
        _chosenCrown = _crowns.Count == 0 ? -1 : Math.Clamp(playerTeamRank - 1, 0, _crowns.Count - 1);
        for (int i = 0; i < _crowns.Count; i++) _crowns[i].GameObject.SetActive(false);
        if (_chosenCrown >= 0 && _chosenCrown < _crownBonus.Count) _crownBonus[_chosenCrown].Text = _factorText;
        _roulette = new MultiplierRoulette(_rouletteRotationArr, _rouletteValueArr, _rouletteSweepTime, null, _arrow, _blocks, _values, _rvCoin, _bounceCurve);

        if (_panel is not null) _panel.LocalScale = new Vector3(1f, 0f, 1f);
        if (_reward is not null) _reward.LocalScale = new Vector3(0f, 1f, 1f);
        if (_rouletteRoot is not null) _rouletteRoot.LocalScale = Vector3.Zero;
        if (_score is not null) _score.Text = score.ToString(CultureInfo.InvariantCulture);
        if (_kill is not null) _kill.Text = kill.ToString(CultureInfo.InvariantCulture);
        if (_coin is not null) _coin.Text = "+" + CommonExtension.GetCurrencyUnit(coin);
        if (_jamAmount <= 0)
        {
            _jamRow?.GameObject.SetActive(false);
            if (_coinRow is not null) _coinRow.AnchoredPosition = new Vector2(0f, _coinRow.AnchoredPosition.y);
        }
        else if (_jam is not null) _jam.Text = "+" + _jamAmount.ToString(CultureInfo.InvariantCulture);
        if (_rvCoin is not null) _rvCoin.Text = string.Empty;
        _rvButton?.GameObject.SetActive(false);
        _noThanksButton?.GameObject.SetActive(false);
        _coSequence = StartCoroutine(Co_ShowRewardInfo(rankBonus));
    }

    private IEnumerator Co_ShowRewardInfo(float rankBonus)
    {
        yield return null;
        if (_panel is not null) yield return CommonExtension.Co_LerpSize(_panel, _sizeLerpCurve, 0.2f);
        if (_chosenCrown >= 0)
        {
            RectTransform crown = _crowns[_chosenCrown];
            crown.GameObject.SetActive(true);
            crown.LocalScale = Vector3.One * 3f;
            yield return crown.TweenScale(Vector3.One, 0.15f).SetEase(Ease.OutQuad).SetLink(GameObject).WaitForCompletion();
        }
        yield return new WaitForSeconds(0.3f);
        if (_reward is not null) yield return CommonExtension.Co_LerpSize(_reward, _sizeLerpCurve, 0.15f);
        // The coins count to the bonus whenever the factor changes them, so the screen shows what it pays.
        if (MathF.Abs(rankBonus - 1f) > 1e-6f)
        {
            yield return new WaitForSeconds(0.1f);
            if (_coin is not null)
            {
                _coin.Color = GamePalette.Gold;
                yield return CommonExtension.Co_LerpNumber(_coin, 0, _bonusCoin, _numberLerpCurve, 0.6f, true);
                _coin.Text = "+" + CommonExtension.GetCurrencyUnit(_bonusCoin);
                _coin.Color = Color.White;
            }
        }
        yield return new WaitForSeconds(0.2f);
        if (_rouletteRoot is not null) yield return CommonExtension.Co_LerpSize(_rouletteRoot, _sizeLerpCurve, 0.15f);
        yield return new WaitForSeconds(0.1f);
        _coRoullete = StartCoroutine(_roulette!.Run(_bonusCoin, this));
        if (_rvButton is not null)
        {
            _rvButton.GameObject.SetActive(true);
            StartCoroutine(CommonExtension.Co_LerpSize(_rvButton.Transform, _sizeLerpCurve, 0.15f));
        }
        _coSequence = null;
        yield return new WaitForSeconds(2f);
        _noThanksButton?.GameObject.SetActive(true);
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
        if (_coSequence is not null || _answered) return;
        _answered = true;
        if (_coRoullete is not null) StopCoroutine(_coRoullete);
        _coRoullete = null;
        if (rv) _onRV?.Invoke(_rvButton?.Transform.Position ?? Vector3.Zero, _roulette?.Payout(_bonusCoin) ?? _bonusCoin, _jamAmount);
        else _onNothanks?.Invoke(_noThanksButton?.Transform.Position ?? Vector3.Zero, _bonusCoin, _jamAmount);
        if (_rvButton is not null && EngineObject.IsAlive(_rvButton)) _rvButton.Enabled = false;
        if (_noThanksButton is not null && EngineObject.IsAlive(_noThanksButton)) _noThanksButton.Enabled = false;
    }
}
