/*
 * Runs the reward screen from Init to the player's single answer. Init shows either the shadow
 * skin's progress or the coin panel, and both routes lead to ShowMulitplyRV, which starts the
 * pointer sweep and brings in the buttons. On each frame Co_Sweep moves the pointer and
 * ApplySegment stores the multiplier beneath it, so a press reports the value last shown. Press
 * sets _isStopMultiply, which ends the sweep and blocks further answers, and then calls one of the
 * two callbacks given to Init.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor.UI;

/// <summary>The node bindings of the time-attack reward screen.</summary>
public class RewardView_TimeAttack_Base : UIBase
{
#pragma warning disable CS0649
    /// <summary>
    /// Nothing in this class or the view assigns these fields, hence the disabled warning. Each may
    /// be null, and the view checks before using one, so a layout that lacks a node loses that
    /// element without an exception.
    /// </summary>
    protected Button? BTN_AD;
    protected Button? BTN_NoThanks;
    protected GameObject? GO_CoinReward;
    protected GameObject? GO_ShadowReward;
    protected GameObject? GO_JamImage;
    protected Image? IMG_MoneyBG;
    protected Image? IMG_CoinTitleBG;
    protected Image? IMG_SkinTitleBG;
    protected Image? IMG_SkinBGLine;
    protected Image? IMG_SkinBG;
    protected Image? IMG_Skin;
    protected Image? IMG_PercentBG;
    protected Image? IMG_RandomBoxBG;
    protected Image? IMG_Arrow;
    protected Label? TMP_CoinCount;
    protected Label? TMP_JamCount;
    protected Label? TMP_CoinAD;
    protected Label? TMP_Percent;
    protected Label? TMP_NewSkin;
#pragma warning restore CS0649
}

/// <summary>
/// The last screen of a time-attack match: the coins earned and one jam, a coin multiplier chosen by a
/// pointer sweeping over five labels and paid by a rewarded video, and the shadow skin's progress. It
/// reports the choice; the match controller pays and returns to the lobby.
/// </summary>
public sealed class RewardView_TimeAttack : RewardView_TimeAttack_Base
{
    public const string VIEW_SKIN_REWARD_PATH = "Skin/UI/SkinRewardView";
    public const string COIN_CLIP = "AudioClip/Coin";
    /// <summary>
    /// Seconds for one pass across the strip in one direction; there and back takes twice as long.
    /// </summary>
    public const float SWEEP_LEG_TIME = 1f;

    /// <summary>The multiplier of each sweep segment, left to right.</summary>
    public static readonly int[] SegmentMultipliers = { 2, 3, 4, 3, 2 };

    public static readonly Color LabelIdleColor = Color32(0, 46, 93);

    /// <summary>
    /// Label colour of each segment while lit, parallel to SegmentMultipliers. ApplySegment checks
    /// its index against the multipliers and labels only, so this array must not be shorter than
    /// they are.
    /// </summary>
    public static readonly Color[] SegmentColors =
    {
        Color.White, Color32(26, 255, 0), Color32(255, 255, 4), Color32(26, 255, 0), Color.White,
    };

    /// <summary>
    /// Must be in left-to-right order, since Co_Sweep derives the strip's left edge from the first
    /// entry.
    /// </summary>
    internal List<Label> _rvMultiplyTMPs = new();

    /// <summary>The strip's cells behind the labels (template look): the one under the pointer is lit, the others dimmed.</summary>
    internal List<Image> _cellImages = new();
    /// <summary>
    /// The cells' original colours, captured on the first highlight. Shades are always computed
    /// from these; working from the current colour would make the cells darker with each frame.
    /// </summary>
    private Color[]? _cellColors;

    /// <summary>
    /// Starts at the first segment's multiplier, so there is a valid value to report even if the
    /// sweep never lights a segment.
    /// </summary>
    private int _rvMultiplyValue = SegmentMultipliers[0];
    /// <summary>
    /// Set by the first press and never cleared, so one view gives one answer.
    /// </summary>
    private bool _isStopMultiply;
    private Action<Vector3, int>? _onRV;
    private Action<Vector3>? _onNothanks;
    /// <summary>
    /// Stays -1 until a segment has been lit.
    /// </summary>
    private int _segment = -1;
    private SkinRewardView? _skinRewardView;
    private readonly List<Tween> _tweens = new();

    public int MultiplyValue => _rvMultiplyValue;
    public bool IsStopMultiply => _isStopMultiply;
    public bool IsSweeping { get; private set; }
    public int Segment => _segment;
    /// <summary>
    /// The read-only views below fall back to an empty text, zero or false when their node is not
    /// bound.
    /// </summary>
    public string CoinCountText => TMP_CoinCount?.Text ?? string.Empty;
    public string JamCountText => TMP_JamCount?.Text ?? string.Empty;
    public string CoinADText => TMP_CoinAD?.Text ?? string.Empty;
    public string PercentText => TMP_Percent?.Text ?? string.Empty;
    public float SkinFill => IMG_Skin?.FillAmount ?? 0f;
    public bool IsShadowShown => GO_ShadowReward?.ActiveSelf ?? false;
    public bool IsCoinPanelShown => GO_CoinReward?.ActiveSelf ?? false;
    public Button? ADButton => BTN_AD;
    public Button? NoThanksButton => BTN_NoThanks;
    public SkinRewardView? SkinRewardPopup => _skinRewardView;
    public float PointerX => IMG_Arrow is not null ? ((RectTransform)IMG_Arrow.Transform).AnchoredPosition.x : 0f;

    private static Color Color32(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    /// <summary>
    /// Call once per view: another call would add both click listeners again, and on the shadow
    /// route use up another play. Either callback may be null.
    /// </summary>
    public void Init(int coin, Action<Vector3, int>? onRV, Action<Vector3>? onNothanks)
    {
        _onRV = onRV;
        _onNothanks = onNothanks;
        BTN_AD?.GameObject.SetActive(false);
        BTN_NoThanks?.GameObject.SetActive(false);
        BTN_AD?.OnClick.AddListener(OnPressAD);
        BTN_NoThanks?.OnClick.AddListener(OnPressNoThanks);
        IMG_RandomBoxBG?.GameObject.SetActive(false);

        GrowY(IMG_MoneyBG?.Transform);
        if (TMP_CoinCount is not null) TMP_CoinCount.Text = "+" + CommonExtension.GetStandardValue(coin);
        if (TMP_JamCount is not null) TMP_JamCount.Text = "+1";
        GO_CoinReward?.SetActive(false);
        GO_JamImage?.SetActive(true);

        // Picks the row whose order equals the player's current ShadowOrder. If several rows share
        // it, the first in the table wins, because OrderBy keeps equal items in sequence.
        ShadowReward? row = ShadowReward.ShadowRewardDatas
            .OrderBy(r => r.order)
            .FirstOrDefault(r => r.order == UserData.ShadowOrder);
        // Only a row of reward type 1 leads to the skin progress. Any other type, or no matching
        // row, gives the coin panel.
        if (row is not null && row.reward_type == 1) ShowSkinRewardView(row, coin);
        else
        {
            GO_CoinReward?.SetActive(true);
            GO_ShadowReward?.SetActive(false);
            GrowY(IMG_CoinTitleBG?.Transform);
            // The one-second wait outlasts the title's half-second growth, so the strip appears
            // after it has settled.
            StartCoroutine(Co_After(1f, () => ShowMulitplyRV(coin)));
        }
    }

    private void GrowY(Transform? t)
    {
        if (t is null) return;
        // Flattened at once, so the element is not seen at full height before the tween starts.
        // OutBack then overshoots slightly and settles at full size.
        t.LocalScale = new Vector3(1f, 0f, 1f);
        _tweens.Add(t.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).SetLink(this));
    }

    private void ScaleUp(Transform? t)
    {
        if (t is null) return;
        Tween? tw = CommonExtension.ScaleUp(t, 0.5f);
        if (tw is not null) _tweens.Add(tw.SetLink(this));
    }

    private static IEnumerator Co_After(float seconds, Action then)
    {
        yield return CoroutineUtil.WaitForSeconds(seconds);
        then();
    }

    /// <summary>The shadow skin's fill for <paramref name="left"/> plays left of <paramref name="playCount"/>; a row needing no plays is complete.</summary>
    public static float ShadowFill(int left, int playCount)
    {
        // Also keeps the division below from dividing by zero.
        if (playCount <= 0) return 1f;
        // With 2 plays left of 5 this gives (5 - 2) / 5 = 0.6. The cast to double avoids integer
        // division, and the clamp gives 0 when more plays are left than the row asks for, as after
        // a table change.
        return (float)Math.Clamp((playCount - (double)left) / playCount, 0d, 1d);
    }

    /// <summary>
    /// Rounds down, so 99.5 shows as "99 %". The small addend makes up for float error: 0.7f times
    /// 100 is slightly under 70 and would otherwise show as "69 %".
    /// </summary>
    public static string PercentOf(float fill) =>
        string.Format(CultureInfo.InvariantCulture, "{0} %", (int)Math.Floor(fill * 100d + 1e-4));

    public void ShowSkinRewardView(ShadowReward shadowReward, int coin)
    {
        GO_ShadowReward?.SetActive(true);
        ScaleUp(TMP_NewSkin?.Transform);
        ScaleUp(IMG_PercentBG?.Transform);
        ScaleUp(TMP_Percent?.Transform);
        GrowY(IMG_SkinTitleBG?.Transform);
        GrowY(IMG_SkinBGLine?.Transform);

        // A different skin from the one being tracked starts a fresh countdown; the same skin
        // keeps the plays already counted.
        if (shadowReward.reward_value != UserData.ShadowID)
        {
            UserData.ShadowID = shadowReward.reward_value;
            UserData.ShadowPlayCount = shadowReward.play_count;
        }
        Sprite? thumbnail = SkinManager.GetSkinItem(shadowReward.reward_value)?.Thumbnail;
        if (IMG_SkinBG is not null) IMG_SkinBG.Sprite = thumbnail;
        if (IMG_Skin is not null) IMG_Skin.Sprite = thumbnail;

        int playCount = shadowReward.play_count;
        // Taken before the countdown drops, so the animation covers exactly this match's step. For
        // a new skin needing 3 plays it runs from 0 to 1/3 and ends on "33 %".
        float from = ShadowFill(UserData.ShadowPlayCount, playCount);
        SetFill(from);
        // A kept offer (a video that was not earned) stays at zero plays left.
        UserData.ShadowPlayCount = Math.Max(0, UserData.ShadowPlayCount - 1);
        float to = ShadowFill(UserData.ShadowPlayCount, playCount);
        bool complete = UserData.ShadowPlayCount <= 0;
        StartCoroutine(Co_ShadowProgress(from, to, complete, thumbnail, coin));
    }

    private void SetFill(float fill)
    {
        if (IMG_Skin is not null) IMG_Skin.FillAmount = fill;
        if (TMP_Percent is not null) TMP_Percent.Text = PercentOf(fill);
    }

    private IEnumerator Co_ShadowProgress(float from, float to, bool complete, Sprite? thumbnail, int coin)
    {
        // Lets the half-second entrance tweens finish before the fill starts to move.
        yield return CoroutineUtil.WaitForSeconds(0.5f);
        Tween fill = Tween.Value(from, to, 2f, SetFill).SetEase(Ease.OutCubic).SetLink(this);
        _tweens.Add(fill);
        yield return CoroutineUtil.WaitForSeconds(2f);
        // Sets the exact end value in case the tween has not reached it when the wait ends.
        SetFill(to);
        if (!complete)
        {
            ShowMulitplyRV(coin);
            yield break;
        }
        _skinRewardView = ObjectUtil.LoadAndInstantiate<SkinRewardView>(VIEW_SKIN_REWARD_PATH, Transform);
        // Without the popup the skin offer is skipped, but the flow goes on to the multiplier, as
        // otherwise no button would appear and the player would be stuck here.
        if (_skinRewardView is null)
        {
            Log.Error(VIEW_SKIN_REWARD_PATH + "에 프리팹이 없습니다.");
            ShowMulitplyRV(coin);
            yield break;
        }
        _skinRewardView.Show(thumbnail, () =>
        {
            // The popup's answer may come after this screen is gone (the video outlives the popup).
            if (EngineObject.IsAlive(this)) ShowMulitplyRV(coin);
        }, false);
    }

    public void ShowMulitplyRV(int coin)
    {
        // Ignores a repeated call while a sweep is running or after an answer, so two coroutines
        // never move the same pointer.
        if (_isStopMultiply || IsSweeping) return;
        IsSweeping = true;
        StartCoroutine(Co_Sweep(coin));
        BTN_AD?.GameObject.SetActive(true);
        StartCoroutine(Co_After(2f, () =>
        {
            // Checked again after the delay, because the player may have pressed the video button
            // meanwhile, and this one must not appear after the choice.
            if (!_isStopMultiply) BTN_NoThanks?.GameObject.SetActive(true);
        }));
    }

    /// <summary>
    /// The segment under a pointer at <paramref name="x"/> on a strip of <paramref name="count"/> equal
    /// segments from <paramref name="b0"/> over <paramref name="width"/>: b(i) ≤ x &lt; b(i + 1), so a
    /// pointer exactly on a boundary is in the later segment, and one on the far end in none (-1).
    /// </summary>
    public static int SweepSegment(float x, float b0, float width, int count)
    {
        if (count <= 0) return -1;
        float step = width / count;
        for (int i = 0; i < count; i++)
        {
            float lo = b0 + i * step;
            // Uses the same formula as the next segment's lower bound, so rounding leaves no gap
            // between neighbours. From -450 over 900 with 5 segments, x = -270 falls in segment 1
            // and x = 450 in none.
            float hi = b0 + (i + 1) * step;
            if (lo <= x && x < hi) return i;
        }
        return -1;
    }

    private IEnumerator Co_Sweep(int coin)
    {
        IMG_RandomBoxBG?.GameObject.SetActive(true);
        int n = _rvMultiplyTMPs.Count;
        float w = IMG_RandomBoxBG is not null ? ((RectTransform)IMG_RandomBoxBG.Transform).Rect.width : 0f;
        // The edge calculation needs a first label and a real width. Without them the pointer
        // stays still and the button shows the price for the current multiplier.
        if (n == 0 || w <= 0f)
        {
            Log.Warning("[RewardView_TimeAttack] the multiplier strip has no labels; the multiplier stays x" + _rvMultiplyValue + ".");
            SetCoinAD(coin);
            yield break;
        }
        // Steps back half a segment from the first label's centre: -360 - 900 / 10 = -450. Labels
        // and pointer must share a parent and anchor for these positions to be comparable.
        float b0 = ((RectTransform)_rvMultiplyTMPs[0].Transform).AnchoredPosition.x - w / (2f * n);
        float bN = b0 + w;
        bool forward = true;
        float elapsed = 0f;
        SetCoinAD(coin);
        while (!_isStopMultiply)
        {
            elapsed += Time.DeltaTime;
            // Turns round at the end of a leg and drops any time left over, so the pointer is
            // drawn exactly on the edge before going back. At the right edge SweepSegment returns
            // -1, and the last segment stays lit.
            if (elapsed > SWEEP_LEG_TIME)
            {
                forward = !forward;
                elapsed = 0f;
            }
            float t = Mathf.Clamp01(elapsed / SWEEP_LEG_TIME);
            // A quarter of the way through a forward leg, x = -450 + 900 * 0.25 = -225, which is
            // segment 1 and the multiplier 3.
            float x = forward ? b0 + (bN - b0) * t : bN + (b0 - bN) * t;
            MovePointer(x);
            ApplySegment(SweepSegment(x, b0, w, n), coin);
            yield return null;
        }
        IsSweeping = false;
    }

    private void MovePointer(float x)
    {
        if (IMG_Arrow is null) return;
        var rt = (RectTransform)IMG_Arrow.Transform;
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.y);
    }

    /// <summary>Lights segment <paramref name="i"/> and takes its multiplier; a segment outside the table changes nothing.</summary>
    internal void ApplySegment(int i, int coin)
    {
        if (i < 0 || i >= SegmentMultipliers.Length) return;
        // All labels go back to idle first, so the previous segment needs no separate reset.
        foreach (Label l in _rvMultiplyTMPs)
            if (EngineObject.IsAlive(l)) l.Color = LabelIdleColor;
        if (i < _rvMultiplyTMPs.Count && EngineObject.IsAlive(_rvMultiplyTMPs[i])) _rvMultiplyTMPs[i].Color = SegmentColors[i];
        _cellColors ??= _cellImages.Select(c => c.Color).ToArray();
        for (int j = 0; j < _cellImages.Count; j++)
            if (EngineObject.IsAlive(_cellImages[j])) _cellImages[j].Color = j == i ? UiPalette.Lighten(_cellColors[j], 0.2f) : UiPalette.Darken(_cellColors[j], 0.45f);
        _rvMultiplyValue = SegmentMultipliers[i];
        _segment = i;
        SetCoinAD(coin);
    }

    private void SetCoinAD(int coin)
    {
        // Multiplies as long, so a large amount cannot wrap: 4 times 600,000,000 is shown as
        // int.MaxValue, and a negative amount as 0. This affects the text only; the callback
        // receives the multiplier, not the product.
        if (TMP_CoinAD is not null)
            TMP_CoinAD.Text = CommonExtension.GetStandardValue((int)Math.Clamp((long)_rvMultiplyValue * coin, 0L, int.MaxValue));
    }

    public void OnPressAD() => Press(true);

    public void OnPressNoThanks() => Press(false);

    private void Press(bool video)
    {
        // Comes before the guard, so a repeated press still makes a sound but reports nothing.
        Play(COIN_CLIP);
        if (_isStopMultiply) return;
        // Set before the callback runs, so a press triggered from inside it cannot report a second
        // answer.
        _isStopMultiply = true;
        BTN_AD?.GameObject.SetActive(false);
        BTN_NoThanks?.GameObject.SetActive(false);
        // Passes on the pressed button's position, or zero if the button is not bound, together
        // with the multiplier on the video route.
        if (video) _onRV?.Invoke(BTN_AD?.Transform.Position ?? Vector3.Zero, _rvMultiplyValue);
        else _onNothanks?.Invoke(BTN_NoThanks?.Transform.Position ?? Vector3.Zero);
    }

    private static void Play(string path) => OverlaySound.Play(path);

    protected override void OnDestroy()
    {
        // Stops tweens still running, so none goes on changing nodes of a destroyed screen.
        foreach (Tween t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
