namespace Vellicor.UI;

/// <summary>Registers the templates of the lobby's screens: settings, social follow, developer panel and boost popup.</summary>
public static class LobbyScreenTemplates
{
    public static void Register(bool replace = false)
    {
        SettingTemplates.Register(replace);
        SocialDevTemplates.Register(replace);
        BoostTemplates.Register(replace);
    }
}
