using Engine;
using Engine.UI;
using Quillmark.UI;

namespace Quillmark.Util.STM;

/// <summary>
/// The toast service: one transient message on screen at a time, a new one replacing the current.
/// The view is made on first use from the template "SimpleToastMessageView" and kept across scenes.
/// </summary>
public static class SimpleToastMessage
{
    public const string SETTINGS_PATH = "Quillmark/SimpleToastMessageSettings";
    public const string VIEW_PATH = "SimpleToastMessageView";

    private static SimpleToastMessageSettings? _settings;
    private static SimpleToastMessageView? _view;

    /// <summary>The live view, once made (tests and the lobby's font switch look at it).</summary>
    public static SimpleToastMessageView? View => EngineObject.IsAlive(_view) ? _view : null;

    /// <summary>Shows <paramref name="message"/>; <paramref name="doneCallback"/> runs once this toast has faded out, and never when a newer toast replaces it.</summary>
    public static void Show(string? message, Action? doneCallback)
    {
        if (string.IsNullOrEmpty(message)) return;
        Init();
        View?.Show(message, doneCallback);
    }

    public static void SetFont(Font? fontAsset, FontMaterial? fontMaterial)
    {
        Init();
        View?.SetFont(fontAsset, fontMaterial);
    }

    private static void Init()
    {
        if (_settings is not null) return;
        _settings = Resources.Load<SimpleToastMessageSettings>(SETTINGS_PATH);
        if (_settings is null)
        {
            Log.Error("[SimpleToastMessage.Init] 셋팅 파일을 로드하지 못했습니다.");
            return;
        }
        _view = ObjectUtil.LoadAndInstantiate<SimpleToastMessageView>(VIEW_PATH, null);
        if (_view is null)
        {
            Log.Error("[SimpleToastMessage.Init] 토스트 팝업 프리팹을 로드하지 못했습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(_view.GameObject);
        _view.Init(_settings.PositionOffset, _settings.BgSprite, _settings.BgColor, _settings.FontAsset, _settings.FontMaterial);
        _view.SetSortingOrder(_settings.SortingOrder);
    }

    /// <summary>Forgets the settings and the view (a new run; tests).</summary>
    internal static void ResetForNewRun()
    {
        if (EngineObject.IsAlive(_view)) EngineObject.Destroy(_view!.GameObject);
        _view = null;
        _settings = null;
    }
}
