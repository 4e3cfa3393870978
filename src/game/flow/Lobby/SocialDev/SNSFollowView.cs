using Engine;
using Engine.UI;
using Quillmark.UIv2;

namespace Vellicor.UI;

/// <summary>The node bindings of the follow popup.</summary>
public class SNSFollowView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Close;
#pragma warning restore CS0649
}

/// <summary>The social-follow popup: one row per platform; a plain panel switched on and off.</summary>
public sealed class SNSFollowView : SNSFollowView_Base
{
    // Filled by the template as two parallel lists (copied with each clone), folded into the map on wake.
    internal List<ESocialPlatform> _contentKeys = new();
    internal List<SNS_Content> _contentValues = new();
    private Dictionary_Serializable<ESocialPlatform, SNS_Content> _contentDict = new();

    public IReadOnlyDictionary<ESocialPlatform, SNS_Content> Rows => _contentDict.Dict;

    protected override void Awake()
    {
        base.Awake();
        _contentDict = new Dictionary_Serializable<ESocialPlatform, SNS_Content>(_contentKeys, _contentValues);
    }
    public bool IsShown => GameObject.ActiveSelf;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(IReadOnlyCollection<ESocialPlatform>? followedList, Func<ESocialPlatform, Vector3, bool>? tryGetReward)
    {
        foreach ((ESocialPlatform platform, SNS_Content row) in _contentDict.Dict)
            row?.Init(followedList?.Contains(platform) == true, tryGetReward);
    }

    public void Show()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null || button != BTN_Close) return;
        OverlaySound.Click();
        Hide();
    }
}
