using Quillmark.Core.Audio;

namespace Vellicor.UI;

/// <summary>
/// What the settings' two switches change: the stored preference, and for sound both audio
/// channels at once. The lobby binds these to the popup when it creates it.
/// </summary>
public static class SettingActions
{
    public static void ActiveSound(bool on)
    {
        UserData.Sound_Active = on;
        AudioManager.IsMuteBGM = !on;
        AudioManager.IsMuteSFX = !on;
    }

    /// <summary>Every haptic goes through <see cref="CommonExtension.Haptic"/>, which reads this.</summary>
    public static void ActiveHaptic(bool on) => UserData.Haptic_Active = on;
}
