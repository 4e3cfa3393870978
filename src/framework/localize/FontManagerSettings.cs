using Engine;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>The packaged settings asset "FontManagerSettings": where the font data live and which languages the game offers.</summary>
public sealed class FontManagerSettings
{
    public const string RESOURCE_PATH = "FontManagerSettings";

    /// <summary>One offered language. <see cref="Code"/> is for people reading the asset.</summary>
    public sealed class LanguageInfo
    {
        public ELanguage Language = ELanguage.Unknown;
        public string Code = string.Empty;
    }

    public string _resourceFolderName = "Fonts";
    public string _fontDataPrefix = "FontData_";
    public List<LanguageInfo> _supportedLanguageInfos = new();

    private static FontManagerSettings? s_instance;

    /// <summary>The settings asset, loaded whenever it is not loaded yet; null (with an error line) while it is missing.</summary>
    public static FontManagerSettings? Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = Resources.Load<FontManagerSettings>(RESOURCE_PATH);
                if (s_instance is null)
                    Log.Error($"[FontManagerSettings] the settings asset \"{RESOURCE_PATH}\" failed to load; create it among the packaged resources.");
            }
            return s_instance;
        }
    }

    /// <summary>Forgets the loaded asset, or puts one in its place (tests).</summary>
    public static void Reset(FontManagerSettings? settings = null) => s_instance = settings;
}
