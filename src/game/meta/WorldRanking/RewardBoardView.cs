/*
 * Shows the next ranking milestone and pays it out when its button is pressed. Refresh asks
 * WorldRankingManager for the milestone, keeps it in _data and paints the board. OnPressButton
 * asks again, pays only if the answer is still the same claimable object, then saves and
 * refreshes. Call Init once before use; Show and Hide then run a coroutine that plays an animation
 * and sets the input when it ends. The button needs both this input gate and its own Interactable
 * flag to be on.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Util;

namespace Vellicor.WorldRanking;

/// <summary>The next milestone: its target rank, its reward and the claim button.</summary>
public sealed class RewardBoardView : BehaviourBase
{
    public static readonly Color TXT_COLOR_REWARDABLE = new(0.9686f, 0.6509f, 0.0901f, 1f);
    public static readonly Color TXT_COLOR = new(1f, 1f, 1f, 1f);

    public const string ANI_IDLE = "Idle";
    public const string ANI_SHOW = "Show";
    public const string ANI_BTN_IDLE = "Idle";
    public const string ANI_BTN_REWARDABLE = "Rewardable";

    public const int REWARD_TYPE_COIN = 1;
    public const int REWARD_TYPE_JAM = 2;

    internal CanvasGroup? _canvasGroup;
    internal Animator? _animator;
    internal Image? _imgBG;
    internal Label? _txtMyGoal;
    internal Label? _txtRanking;
    internal Button? _btn;
    internal Animator? _btnAnimator;
    internal Image? _imgBtnBG;
    internal Label? _txtReward;
    internal Image? _imgCoin;
    internal Label? _txtCoin;
    internal Transform? _mark_SpreadHUD;
    internal Sprite? _sprCoin;
    internal Sprite? _sprGem;
    internal Sprite? _sprBtnBG;
    internal Sprite? _sprBtnRewardableBG;

    private WorldRankingRewardData? _data;
    /// <summary>
    /// Shared by Show and Hide, so the newer call takes the place of the older sequence.
    /// </summary>
    private Coroutine? _coSequence;

    /// <summary>The milestone on show, or none.</summary>
    public WorldRankingRewardData? Data => _data;

    public void Init()
    {
        _data = null;
        // Each Init adds a listener, so a repeated Init would make one press run the claim more
        // than once.
        _btn?.OnClick.AddListener(OnPressButton);
        // Input stays off until the first Show has played to its end.
        SetInput(false);
        _animator?.Play(ANI_IDLE, 0, 0f);
        _btnAnimator?.Play(ANI_BTN_IDLE, 0, 0f);
    }

    public void Refresh()
    {
        _data = WorldRankingManager.GetNextRewardData(out bool rewardable);
        // No milestone is left: dashes replace the texts and the button is disabled, so nothing
        // from the last milestone remains on the board.
        if (_data is null)
        {
            if (_txtRanking is not null) { _txtRanking.Color = TXT_COLOR; _txtRanking.Text = "-"; }
            if (_txtCoin is not null) _txtCoin.Text = "-";
            if (_imgBtnBG is not null) _imgBtnBG.Sprite = _sprBtnBG;
            if (_imgCoin is not null) _imgCoin.Sprite = _sprCoin;
            if (_btn is not null) _btn.Interactable = false;
            _btnAnimator?.Play(ANI_BTN_IDLE, 0, 0f);
            return;
        }
        if (_txtRanking is not null)
        {
            _txtRanking.Color = rewardable ? TXT_COLOR_REWARDABLE : TXT_COLOR;
            _txtRanking.Text = RankGoalText(_data.target_rank);
        }
        if (_imgBtnBG is not null) _imgBtnBG.Sprite = rewardable ? _sprBtnRewardableBG : _sprBtnBG;
        if (_btn is not null) _btn.Interactable = rewardable;
        _btnAnimator?.Play(rewardable ? ANI_BTN_REWARDABLE : ANI_BTN_IDLE, 0, 0f);
        if (_imgCoin is not null) _imgCoin.Sprite = _data.reward_type == REWARD_TYPE_COIN ? _sprCoin : _sprGem;
        if (_txtCoin is not null) _txtCoin.Text = ToCurrencyStr(_data.reward_value);
    }

    /// <summary>The claim: pays the shown milestone, moves to the next and saves.</summary>
    public void OnPressButton()
    {
        // Only the milestone that can be claimed right now is paid: a stale board must not pay twice.
        WorldRankingRewardData? current = WorldRankingManager.GetNextRewardData(out bool rewardable);
        // The comparison is by reference, so it relies on the manager returning the same object
        // for as long as the milestone is unchanged. On any mismatch nothing is paid and the board
        // is only repainted.
        if (_data is null || !ReferenceEquals(current, _data) || !rewardable)
        {
            Refresh();
            return;
        }
        WorldRankingRewardData data = _data;
        // Set ahead of the payment, so the point is in place when the amount changes.
        if (_mark_SpreadHUD is not null) CoinHUD.SetSpreadPoint(_mark_SpreadHUD.Position);
        if (data.reward_type == REWARD_TYPE_JAM) UserData.AddJam(data.reward_value);
        else if (data.reward_type == REWARD_TYPE_COIN) User.AddCoin(data.reward_value);
        // Completed before the saves, so that payment and completion are stored together, and
        // before Refresh, which would otherwise show the same milestone again.
        WorldRankingManager.CompleteReward(data);
        // Coins are added through User and jam through UserData, so both are saved whichever was
        // paid.
        User.Save();
        UserData.Save();
        WorldRankingSound.Play(WorldRankingSound.COIN);
        CommonExtension.Haptic(HapticPreset.LightImpact);
        Refresh();
    }

    public void Show() => this.SwapCoroutine(ref _coSequence, Co_Play(ANI_SHOW, true));

    public void Hide() => this.SwapCoroutine(ref _coSequence, Co_Play(ANI_IDLE, false));

    private IEnumerator Co_Play(string state, bool input)
    {
        // The frame skipped after Play gives the animator time to enter the new state; checked at
        // once, it could still report the old one as finished. Input changes last, so a board that
        // is appearing for the first time cannot be pressed midway.
        _animator?.Play(state, 0, 0f);
        yield return null;
        while (!WorldRankingView.StateFinished(_animator)) yield return null;
        SetInput(input);
    }

    private void SetInput(bool on)
    {
        if (_canvasGroup is null) return;
        // Interactable turns the controls off, and BlocksRaycasts lets touches pass to whatever
        // lies behind the board.
        _canvasGroup.Interactable = on;
        _canvasGroup.BlocksRaycasts = on;
    }

    /// <summary>An amount in K and M: below 1,000 whole; then two, one and no decimals per band (device number format).</summary>
    /// <summary>
    /// The target rank as an ordinal a player reads as a place: "500th", "20,000th". A shortened
    /// amount ("20.0Kth") reads as a score, not a place.
    /// </summary>
    public static string RankGoalText(int rank) => rank.ToString("#,0", CultureInfo.CurrentCulture) + "th";

    /// <summary>
    /// Picks the band by size, then divides: 1,500 gives "1.50K", 12,345 gives "12.3K" and
    /// 2,500,000 gives "2.50M" where the culture uses a decimal point. The decimal bands round, so
    /// 9,999 reads "10.00K".
    /// </summary>
    public static string ToCurrencyStr(int n)
    {
        CultureInfo c = CultureInfo.CurrentCulture;
        // Negative amounts also end here and are written whole.
        if (n < 1000) return string.Format(c, "{0:0}", n);
        if (n < 10000) return string.Format(c, "{0:0.00}K", n / 1000f);
        if (n < 100000) return string.Format(c, "{0:0.0}K", n / 1000f);
        // Integer division drops the remainder, so 999,999 reads "999K"; a float division would
        // round it up to "1000K".
        if (n < 1000000) return string.Format(c, "{0:0}K", n / 1000);
        if (n < 10000000) return string.Format(c, "{0:0.00}M", n / 1000000f);
        if (n < 100000000) return string.Format(c, "{0:0.0}M", n / 1000000f);
        // Whole millions, cut off in the same way: 123,999,999 reads "123M".
        return string.Format(c, "{0:0}M", n / 1000000);
    }
}
