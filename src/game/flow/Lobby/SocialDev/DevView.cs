using Engine;
using Engine.UI;
using Quillmark.UIv2;
using System.Globalization;

namespace Vellicor.UI;

/// <summary>The node bindings of the developer panel.</summary>
public class DevView_Base : UIBase
{
#pragma warning disable CS0649
    protected Button? BTN_Previous;
    protected Button? BTN_Next;
    protected Button? BTN_Close;
    protected Button? BTN_Reset;
    protected Button? BTN_AllSkin;
    protected Button? BTN_ActiveBoostPopup;
    protected GameObject? GO_TryAttemptCount;
    protected GameObject? GO_PlayTime;
    protected GameObject? GO_SessionTime;
    protected GameObject? GO_Version;
    protected Label? TMP_TryAttemptCount;
    protected Label? TMP_PlayTime;
    protected Label? TMP_SessionTime;
    protected Label? TMP_Version;
#pragma warning restore CS0649
}

/// <summary>
/// The developer panel of developer builds: the attempt count, the running play and session
/// times, the version, and buttons that step the stage, own every skin, flip the boost popup and
/// wipe the saves. A plain panel switched on and off; its presses play no sound.
/// </summary>
public sealed class DevView : DevView_Base, IDevPanel
{
    private DevViewContext? _context;
    private Action? _onHide;

    public bool IsShown => GameObject.ActiveSelf;
    public string AttemptText => TMP_TryAttemptCount?.Text ?? string.Empty;
    public string PlayTimeText => TMP_PlayTime?.Text ?? string.Empty;
    public string SessionTimeText => TMP_SessionTime?.Text ?? string.Empty;
    public string VersionText => TMP_Version?.Text ?? string.Empty;

    protected override void Start() => GetComponent<Canvas>()?.Fit(true);

    public void Init(DevViewContext? context, string? version)
    {
        _context = context;
        if (TMP_Version is not null) TMP_Version.Text = version ?? string.Empty;
        Hide();
    }

    void IDevPanel.Init(DevControllerActions actions, string version) =>
        Init(new DevViewContext(actions.GetPlayTime, actions.GetSessionTime, actions.GoPreStage, actions.GoNextStage,
            actions.GetAllSkin, actions.Reset, actions.ActiveBoostPopup), version);

    public void Show(Action? onHide, int tryAttemptCount)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _onHide = onHide;
        if (TMP_TryAttemptCount is not null) TMP_TryAttemptCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}", tryAttemptCount);
        RefreshTimes();
    }

    /// <summary>Closes the panel and runs the hide action, which stays for later closings.</summary>
    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
        _onHide?.Invoke();
    }

    protected override void Update() => RefreshTimes();

    private void RefreshTimes()
    {
        if (TMP_PlayTime is not null && _context?.GetPlayTime is { } play) TMP_PlayTime.Text = CommonExtension.GetTimeText(play());
        if (TMP_SessionTime is not null && _context?.GetSessionTime is { } session) TMP_SessionTime.Text = CommonExtension.GetTimeText(session());
    }

    public override void OnButtonEvent(Button button)
    {
        if (button is null) return;
        if (button == BTN_Close) Hide();
        else if (button == BTN_Previous) _context?.GoPreStage?.Invoke();
        else if (button == BTN_Next) _context?.GoNextStage?.Invoke();
        else if (button == BTN_AllSkin) _context?.GetAllSkin?.Invoke();
        else if (button == BTN_Reset) _context?.Reset?.Invoke();
        else if (button == BTN_ActiveBoostPopup) _context?.ActiveBoostPopup?.Invoke();
    }
}
