using Engine;
using Engine.Json;

namespace Quillmark.Core;

/// <summary>The popup the update notice is shown through.</summary>
public interface IUpdateNotifyPopupView
{
    void Show(Action<UpdateNotifyHelper.EResult> onCloseCallback);
    void Hide();
}

/// <summary>The settings asset that names the update notice's template.</summary>
public sealed class UpdateNotifySettings
{
    public const string SettingsPath = "Quillmark/UpdateNotifySettings";

    [SerializeField] private string _viewPrefabPath = string.Empty;

    public string ViewPrefabPath => _viewPrefabPath ?? string.Empty;

    /// <summary>Loads the asset on every call; null when it is missing.</summary>
    public static UpdateNotifySettings? Load() => Resources.Load<UpdateNotifySettings>(SettingsPath);
}

/// <summary>
/// Shows the update notice, one at a time, and reports the answer exactly once per call: at once
/// with <see cref="EResult.NotNow"/> when the notice is already showing or cannot be created.
/// </summary>
public static class UpdateNotifyHelper
{
    public enum EResult { Update = 1, NotNow = 2 }

    private static IUpdateNotifyPopupView? _view;

    public static bool IsVisiblePopup { get; set; }

    public static void ShowPopup(Action<EResult>? onHideCallback)
    {
        if (!IsVisiblePopup && TryLoadView())
        {
            IsVisiblePopup = true;
            Action<EResult>? callback = onHideCallback;
            _view!.Show(result =>
            {
                // Cleared first, so that the callback may show the notice again.
                IsVisiblePopup = false;
                Action<EResult>? c = callback;
                callback = null;
                c?.Invoke(result);
            });
            return;
        }
        onHideCallback?.Invoke(EResult.NotNow);
    }

    public static void HidePopup()
    {
        if (!IsVisiblePopup) return;
        _view?.Hide();
        IsVisiblePopup = false;
    }

    private static bool TryLoadView()
    {
        if (_view is EngineObject live && EngineObject.IsAlive(live)) return true;
        _view = null;

        UpdateNotifySettings? settings = UpdateNotifySettings.Load();
        if (settings is null)
        {
            Log.Error("[UpdateNorifyHelper.TryLoadView] 셋팅 로드에 실패했습니다.");
            return false;
        }
        string path = settings.ViewPrefabPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("[UpdateNorifyHelper.TryLoadView] 셋팅에 프리팹 경로가 없습니다.");
            return false;
        }
        GameObject? template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Log.Error("[UpdateNorifyHelper.TryLoadView] 뷰 프리팹 로드에 실패했습니다. 경로 : " + path);
            return false;
        }
        GameObject? created = EngineObject.Instantiate(template, null);
        if (created is null)
        {
            Log.Error("[UpdateNotifyHelper.TryLoadView] 뷰 생성에 실패했습니다. 경로 : " + path);
            return false;
        }
        IUpdateNotifyPopupView? view = created.GetComponents<IUpdateNotifyPopupView>().FirstOrDefault();
        if (view is null)
        {
            Log.Error("[UpdateNotifyHelper.TryLoadView] 뷰에서 IUpdateNotifyPopupView 를 찾지 못했습니다. 경로 : " + path);
            EngineObject.Destroy(created);
            return false;
        }
        _view = view;
        EngineObject.DontDestroyOnLoad(created);
        return true;
    }

    /// <summary>Forgets the popup and the flag (a new run in the same process).</summary>
    internal static void ResetForNewRun()
    {
        _view = null;
        IsVisiblePopup = false;
    }
}
