using Engine;
using Engine.UI;

namespace Quillmark.UIv2;

/// <summary>Opens a fixed web address in the device's browser when its button is clicked.</summary>
public sealed class SimpleOpenURLBtn : Behaviour
{
    private string _url = string.Empty;
    private Button? _button;

    public string Url { get => _url; set => _url = value ?? string.Empty; }
    public Button? Button { get => _button; set => _button = value; }

    public void OnClickButton_OpenUrlEvent(Button? button)
    {
        if (button != _button || string.IsNullOrEmpty(_url)) return;
        // Only web addresses leave the app; anything else (file:, intent:, javascript:) is refused.
        if (!LinkPolicy.IsAllowed(_url))
        {
            Log.Warning("[SimpleOpenURLBtn.OnClickButton_OpenUrlEvent] http(s) 주소만 열 수 있습니다. url: " + _url);
            return;
        }
        Application.OpenURL(_url);
    }
}
