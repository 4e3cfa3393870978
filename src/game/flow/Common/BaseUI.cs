using Engine;
using Quillmark.Util;

namespace Vellicor.UI;

/// <summary>
/// The four global overlays: the currency bar, the fade, the countdown overlay and the nation
/// picker. Each is made from its template on first read and kept across scene loads; a missing
/// template logs a line and reads as null, and the next read tries again.
/// </summary>
public static class BaseUI
{
    public const string PATH_HUD_VIEW = "UI/HUDView";
    public const string PATH_COUNTDOWN_VIEW = "UI/CountDownView";
    public const string PATH_FADE_VIEW = "UI/FadeView";
    public const string PATH_NATION_SELECT_VIEW = "Nation/NationSelectView";

    private static HUDView? _hudView;
    private static CountDownView? _countDownView;
    private static FadeView? _fadeView;
    private static NationSelectView? _nationSelectView;

    public static HUDView? HUDView =>
        Get(ref _hudView, PATH_HUD_VIEW, "HUDVIew UI/HUDView에 프리팹이 없습니다.", LogType.Error);

    public static CountDownView? CountDownView
    {
        get
        {
            bool fresh = !EngineObject.IsAlive(_countDownView);
            CountDownView? view = Get(ref _countDownView, PATH_COUNTDOWN_VIEW, "UI/CountDownView에 프리팹이 없습니다.", LogType.Error);
            if (fresh) view?.Init();
            return view;
        }
    }

    public static FadeView? FadeView =>
        Get(ref _fadeView, PATH_FADE_VIEW, "FadeView UI/FadeView에 프리팹이 없습니다.", LogType.Info);

    public static NationSelectView? NationSelectView =>
        Get(ref _nationSelectView, PATH_NATION_SELECT_VIEW, "Nation/NationSelectView에 프리팹이 없습니다.", LogType.Error);

    private static T? Get<T>(ref T? cached, string path, string missing, LogType level) where T : Component
    {
        if (EngineObject.IsAlive(cached)) return cached;
        cached = null;
        T? created = ObjectUtil.LoadAndInstantiate<T>(path, null);
        if (created is null)
        {
            if (level == LogType.Error) Log.Error(missing);
            else Log.Info(missing);
            return null;
        }
        EngineObject.DontDestroyOnLoad(created.GameObject);
        cached = created;
        return created;
    }

    /// <summary>Forgets the overlays (a new run in the same process; tests). The objects are left to their world.</summary>
    internal static void ResetForNewRun()
    {
        _hudView = null;
        _countDownView = null;
        _fadeView = null;
        _nationSelectView = null;
    }
}
