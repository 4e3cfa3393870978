using Engine.UI;
using Quillmark.Statics;
using Quillmark.UIv2;
using Quillmark.Util.STM;

namespace Vellicor.UI;

/// <summary>The node bindings of the nickname field.</summary>
public class NickNameField_Base : UIBase
{
#pragma warning disable CS0649
    protected Label? TMP_Placeholder;
#pragma warning restore CS0649
}

/// <summary>
/// The nickname box: it shows the stored name, and the end of an edit stores the new one (the
/// world ranking shows it) and confirms with a toast. The name is always shown as plain text.
/// </summary>
public sealed class NickNameField : NickNameField_Base
{
    internal InputField? _inputField;

    public InputField? Input => _inputField;
    public string PlaceholderText => TMP_Placeholder?.Text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        _inputField ??= GetComponent<InputField>();
        // Markup in a name is part of the name, never formatting.
        if (TMP_Placeholder is not null) TMP_Placeholder.RichText = false;
        if (_inputField?.TextComponent is { } text) text.RichText = false;
    }

    protected override void OnEnable()
    {
        string name = UserData.NickName;
        if (TMP_Placeholder is not null) TMP_Placeholder.Text = name;
        _inputField?.SetTextWithoutNotify(name);
    }

    protected override void Start()
    {
        if (_inputField is null) return;
        _inputField.OnEndEdit.RemoveListener(RegistNickName);
        _inputField.OnEndEdit.AddListener(RegistNickName);
    }

    public void RegistNickName(string? text)
    {
        UserData.Player_NickName = text ?? string.Empty;
        // Confirmed to the player, so it must outlive a window closed right after.
        UserData.Save();
        string stored = UserData.NickName;
        if (TMP_Placeholder is not null) TMP_Placeholder.Text = stored;
        SimpleToastMessage.Show(LocaleKey.REGISTED.Locale() + " [" + stored + "]", null);
    }
}
