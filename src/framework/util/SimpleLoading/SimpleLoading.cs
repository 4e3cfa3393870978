using Engine;

namespace Quillmark.Util;

/// <summary>
/// The loading overlay any code can raise while it waits. The view is created on first use from
/// the template "SimpleLoadingView" and kept across scene loads.
/// </summary>
public static class SimpleLoading
{
    public const string FOLDER_SETTINGS = "Quillmark";
    public const string FILE_SETTINGS = "SimpleLoadingSettings";
    public const string VIEW_TEMPLATE = "SimpleLoadingView";

    private static SimpleLoadingSettings? _settings;
    private static SimpleLoadingView? _view;

    /// <summary>Where the view template is looked up; tests point it elsewhere to see a missing template.</summary>
    internal static string TemplatePath { get; set; } = VIEW_TEMPLATE;

    public static string SettingsPath => FOLDER_SETTINGS + "/" + FILE_SETTINGS;

    public static bool IsVisibleFullOfScreen => EngineObject.IsAlive(_view) && _view!.IsVisibleFullOfScreen;
    public static bool IsVisiblePartsOfScreen => EngineObject.IsAlive(_view) && _view!.IsVisiblePartsOfScreen;

    /// <summary>The view once it exists (null before the first show or hide).</summary>
    public static SimpleLoadingView? View => EngineObject.IsAlive(_view) ? _view : null;

    public static SimpleLoadingSettings? Settings => _settings;

    public static void ShowFullOfScreen(Action? doneCallback)
    {
        Init();
        if (View is not { } v) { doneCallback?.Invoke(); return; }
        v.ShowFullOfScreen(doneCallback);
    }

    public static void HideFullOfScreen(Action? doneCallback)
    {
        Init();
        if (View is not { } v) { doneCallback?.Invoke(); return; }
        v.HideFullOfScreen(doneCallback);
    }

    public static void ShowPartsOfScreen()
    {
        Init();
        View?.ShowPartsOfScreen();
    }

    public static void HidePartsOfScreen()
    {
        Init();
        View?.HidePartsOfScreen();
    }

    /// <summary>Forgets the settings and the view (a fresh world in tests, or settings changed on disk).</summary>
    public static void Reset()
    {
        if (EngineObject.IsAlive(_view)) EngineObject.Destroy(_view!.GameObject);
        _view = null;
        _settings = null;
        TemplatePath = VIEW_TEMPLATE;
    }

    private static void Init()
    {
        InitSettings();
        InitView();
    }

    private static void InitSettings()
    {
        if (_settings is not null) return;
        _settings = Resources.Load<SimpleLoadingSettings>(SettingsPath);
        if (_settings is not null) _settings.ResolveColors();
        else _settings = new SimpleLoadingSettings();
        if (_settings is null) Log.Error("[SimpleLoading.InitSettings] 셋팅 파일을 로드하지 못했습니다.");
    }

    private static void InitView()
    {
        if (EngineObject.IsAlive(_view)) return;
        _view = null;
        GameObject? template = Resources.Load<GameObject>(TemplatePath);
        if (template is null)
        {
            Log.Error("[SimpleLoading.InitView] 뷰 프리팹을 로드하지 못했습니다.");
            return;
        }
        GameObject? clone = ObjectUtil.Instantiate(template, null);
        _view = clone?.GetComponent<SimpleLoadingView>();
        if (_view is null)
        {
            if (clone is not null) EngineObject.Destroy(clone);
            Log.Error("[SimpleLoading.InitView] 뷰 생성에 실패했습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(_view.GameObject);
        _view.Init(_settings);
    }
}

/// <summary>A scene component for the overlay's test scene; it has nothing to do each frame.</summary>
public sealed class SimpleLoadingTestMain : Behaviour
{
}
