using Engine;
using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;

namespace Vellicor.UI;

/// <summary>The node bindings of one row of the follow popup.</summary>
public class SNS_Content_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Open;
    protected GameObject? GO_Enter;
    protected GameObject? GO_Get;
    protected Label? TMP_desc;
    protected Label? TMP_Reward;
#pragma warning restore CS0649
}

/// <summary>
/// One platform's row: its name, the coins a first follow pays, and the reward-waiting mark. Its
/// button asks the follow manager (which opens the page and pays once); the mark, once gone, stays gone.
/// </summary>
public sealed class SNS_Content : SNS_Content_Base
{
    internal ESocialPlatform _type;
    private Func<ESocialPlatform, Vector3, bool>? _tryGetReward;

    public ESocialPlatform Type => _type;
    public Vector3 ButtonPos => BTN_Open is not null ? BTN_Open.Transform.Position : Transform.Position;
    public bool IsRewardWaiting => GO_Get?.ActiveSelf ?? false;
    public string DescText => TMP_desc?.Text ?? string.Empty;
    public string RewardText => TMP_Reward?.Text ?? string.Empty;
    internal Button? OpenButton => BTN_Open;

    public void Init(bool rewarded, Func<ESocialPlatform, Vector3, bool>? tryGetReward)
    {
        if (TMP_desc is not null) TMP_desc.Text = CommonExtension.GetLocaleText(_type.ToString()) ?? string.Empty;
        if (TMP_Reward is not null) TMP_Reward.Text = CommonExtension.GetStandardValue(SNSFollowManager.REWARD_AMOUNT);
        if (rewarded) HideMark();
        _tryGetReward = tryGetReward;
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Open) return;
        OverlaySound.Click();
        if (_tryGetReward?.Invoke(_type, ButtonPos) == true) HideMark();
    }

    private void HideMark()
    {
        if (GO_Get is not null && GO_Get.ActiveSelf) GO_Get.SetActive(false);
        ShowReceived();
    }

    /// <summary>
    /// A row that has paid says so on its button (which still opens the page), in a quieter colour,
    /// instead of asking the player to enter for a reward that will not come.
    /// </summary>
    private void ShowReceived()
    {
        if (GO_Enter is null) return;
        if (GO_Enter.GetComponent<Quillmark.Localize.LocaleInfo>() is { } info) info.LocaleKey = LocaleKey.ALREADY_RECEIVED;
        if (GO_Enter.GetComponent<Label>() is { } label)
        {
            label.Text = LocaleKey.ALREADY_RECEIVED.Locale();
            label.Wrap = true;
        }
        if (BTN_Open?.GameObject.GetComponent<Image>() is { } face) face.Color = UiPalette.PanelEdge;
    }

    /// <summary>Whether the row shows that its reward has been paid.</summary>
    public bool ShowsReceived => GO_Enter?.GetComponent<Label>()?.Text == LocaleKey.ALREADY_RECEIVED.Locale();
}
