/*
 * Access to Instance builds the manager and runs Init, which reads the settings into the supported
 * set and settles the starting language. Startup and later changes both end in RefreshFontData,
 * which loads the data for LanguageState.Language and rebuilds the style lookup that ApplyFont
 * reads. The language itself lives in LanguageState, so it must be set there before a refresh.
 * FontChangeListener components are held in a set and restyled one by one, while plain callbacks
 * hang on an event raised last.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// Picks the first language from the device, loads the current language's font data and, on a
/// language change, stores the language, switches every registered label's font and style, sets the
/// localised texts again and tells the listeners.
/// </summary>
public sealed class FontManager
{
    private const string Tag = "<color=#55aaff>[FontManager.InitFirstLanguage]</color> ";

    private static FontManager? _instance;

    private string _resourceFolder = string.Empty;
    private string _fontDataPrefix = string.Empty;
    private FontData? _currentFontData;
    private Dictionary<string, FontMaterial> _materialSet = new(StringComparer.Ordinal);
    private readonly HashSet<FontChangeListener> _listenerSet = new();
    private readonly HashSet<ELanguage> _supportedLanguageSet = new();
    private event Action? _onFontChangeEvent;

    public bool IsInited { get; private set; }

    /// <summary>The manager, created and initialised on first access.</summary>
    public static FontManager Instance
    {
        get
        {
            if (_instance is null)
            {
                // Assigned before Init runs, so code reached from Init that reads Instance gets
                // this object instead of starting a second creation.
                _instance = new FontManager();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Whether the manager exists yet (reading <see cref="Instance"/> would create it).</summary>
    public static bool HasInstance => _instance is not null;

    public ELanguage CurrentLanguage => LanguageState.Language;
    public FontData? CurrentFontData => _currentFontData;
    public Font? CurrentFontAsset => _currentFontData?.FontAsset;

    /// <summary>
    /// The first entry of the list counts as the default whatever its key; null when the list is
    /// missing or empty, or when that entry has no material.
    /// </summary>
    public FontMaterial? CurrentFontDefaultMaterial =>
        _currentFontData?.MaterialDataList is { Count: > 0 } list ? list[0]?.Material : null;

    public IReadOnlyCollection<ELanguage> SupportedLanguages => _supportedLanguageSet;
    public int ListenerCount => _listenerSet.Count;

    public bool IsSupported(ELanguage language) => _supportedLanguageSet.Contains(language);

    /// <summary>The style of the current font data with this key, or null.</summary>
    public FontMaterial? GetMaterial(string? key) =>
        key is not null && _materialSet.TryGetValue(key, out FontMaterial? m) ? m : null;

    private void Init()
    {
        if (IsInited) return;
        LanguageState.Install();
        // A missing asset behaves as a fresh one: default folder and prefix, English only.
        FontManagerSettings settings = FontManagerSettings.Instance ?? new FontManagerSettings();
        _resourceFolder = settings._resourceFolderName ?? string.Empty;
        _fontDataPrefix = settings._fontDataPrefix ?? string.Empty;
        foreach (FontManagerSettings.LanguageInfo? info in settings._supportedLanguageInfos ?? new())
        {
            if (info is null) continue;
            // LanguageState refuses these same values, so offering one would give a language that
            // can never become current.
            if (info.Language == ELanguage.Unknown || !Enum.IsDefined(info.Language))
            {
                Log.Warning($"[FontManager.Init] the settings list a language that does not exist: {(int)info.Language} ({info.Code}); skipped.");
                continue;
            }
            _supportedLanguageSet.Add(info.Language);
        }
        if (_supportedLanguageSet.Count == 0) _supportedLanguageSet.Add(ELanguage.English);
        InitFirstLanguage();
        IsInited = true;
    }

    private void InitFirstLanguage()
    {
        // A language set in an earlier run wins over the device. The LanguageState setter raises
        // this mark on every real change, including the device-driven one below, so once that has
        // happened the device is no longer asked.
        if (LanguageState.IsChangedLanguage)
        {
            Log.Info(Tag + "언어 변경이력 발견.");
            RefreshFontData();
            return;
        }
        ELanguage device = DeviceLanguage.Detect();
        Log.Info(Tag + "수집한 언어 : " + device);
        if (!_supportedLanguageSet.Contains(device))
        {
            Log.Info(Tag + "지원하지 않는 언어. 기본언어 사용");
            RefreshFontData();
        }
        else if (device != LanguageState.Language)
        {
            Log.Info(Tag + "언어 변경함.");
            // ChangeLanguage stores the language and refreshes the font data itself, so this
            // branch needs no refresh of its own.
            ChangeLanguage(device);
        }
        else
        {
            Log.Info(Tag + "현재 언어와 같은 언어.");
            RefreshFontData();
        }
    }

    /// <summary>
    /// With folder "Fonts" and prefix "FontData_", English gives "Fonts/FontData_English"; the enum
    /// member's name is part of the asset path, so renaming a member means renaming its asset.
    /// </summary>
    private string FontDataPath(ELanguage language) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}", _resourceFolder, _fontDataPrefix, language);

    private FontData? LoadFontData(ELanguage language) => Resources.Load<FontData>(FontDataPath(language));

    private void RefreshFontData()
    {
        ELanguage language = LanguageState.Language;
        FontData? data = LoadFontData(language);
        if (data is null)
        {
            Log.Error($"[FontManager] 해당 언어를 지원하지 않습니다. 영어를 사용하도록 합니다. 언어: {language}");
            // The state moves to English along with the data, so texts and fonts agree. The setter
            // also stores English as the preference; when English was already current it does
            // nothing.
            LanguageState.Language = ELanguage.English;
            data = LoadFontData(ELanguage.English);
            if (data is null)
            {
                Log.Error($"[FontManager] the English font data \"{FontDataPath(ELanguage.English)}\" is missing too; labels use the built-in default font.");
                data = FontData.BuiltInEnglish();
            }
        }
        _currentFontData = data;
        // Built apart and swapped in whole, so styles of the previous language cannot linger. Keys
        // are case-sensitive, and a repeated key keeps its last entry.
        var set = new Dictionary<string, FontMaterial>(StringComparer.Ordinal);
        if (data.MaterialDataList is { } list)
            foreach (FontData.MaterialData? entry in list)
            {
                if (entry?.Material is null || entry.Key is null) continue;
                set[entry.Key] = entry.Material;
            }
        _materialSet = set;
    }

    public void ChangeLanguage(ELanguage language)
    {
        ELanguage old = LanguageState.Language;
        if (language == old) return;
        if (!_supportedLanguageSet.Contains(language))
        {
            Log.Error($"[FontManager.ChangeLanguage] 지원하지 않는 언어 입니다. {language}");
            return;
        }
        Log.Info(Tag + $"언어 변경. {old} -> {language}");
        // Must precede the refresh, which takes the language from LanguageState and not from a
        // parameter.
        LanguageState.Language = language;
        RefreshFontData();
        // A label destroyed without its component's OnDestroy having run yet is dropped here.
        foreach (FontChangeListener listener in _listenerSet.ToList())
        {
            // The loop walks a copy, so entries can be removed from the set on the way.
            if (!EngineObject.IsAlive(listener)) { _listenerSet.Remove(listener); continue; }
            ApplyFont(listener);
        }
        LocaleHelper.OnChangeLanguage();
        // Comes last, so callbacks such as LocaleWords.Apply find the language, fonts and keyed
        // texts already switched.
        _onFontChangeEvent?.Invoke();
    }

    public void ApplyFont(FontChangeListener? listener)
    {
        if (listener is null || !EngineObject.IsAlive(listener.TMP)) return;
        Label label = listener.TMP!;
        Font font = CurrentFontAsset ?? Font.Default;
        // Set before the style lookup, so a label whose key has no style still gets a font for the
        // language; a style with its own face replaces it in ApplyMaterial.
        label.Font = font;
        // Records the language actually in force, which is English after a fallback, not the one
        // requested.
        listener.MarkApplied(LanguageState.Language);
        if (_materialSet.TryGetValue(listener.MaterialKey ?? string.Empty, out FontMaterial? material))
            listener.ApplyMaterial(material, font);
        else
            Log.Warning("<color=#55ff88>[FontManager.ApplyFont]</color> " + listener.GameObject.Name
                + " 오브젝트가 필요로 하는 Material 을 찾지 못했습니다. materialName: " + listener.MaterialKey);
    }

    /// <summary>
    /// Only adds to the set, where a repeat has no effect; FontChangeListener.Start applies the
    /// current font itself before registering.
    /// </summary>
    public void RegisterListener(FontChangeListener? listener)
    {
        if (listener is not null) _listenerSet.Add(listener);
    }

    public void UnregisterListener(FontChangeListener? listener)
    {
        if (listener is not null) _listenerSet.Remove(listener);
    }

    /// <summary>
    /// Unlike the listener set, a callback added twice runs twice and needs two removals.
    /// </summary>
    public void RegisteListener(Action? callback)
    {
        if (callback is not null) _onFontChangeEvent += callback;
    }

    public void UnregisteListener(Action? callback)
    {
        if (callback is not null) _onFontChangeEvent -= callback;
    }

    /// <summary>Drops the manager so the next access starts afresh (a new run, tests).</summary>
    public static void Reset() => _instance = null;
}
