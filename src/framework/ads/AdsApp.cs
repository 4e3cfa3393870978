using System.Collections;
using Engine;

namespace Quillmark.Ads;

/// <summary>
/// What advertising needs of the application object: a routine host that outlives scene loads, and
/// the update notice. The application core sets both; until then routines run on the world and the
/// notice answers "not now" at once.
/// </summary>
public static class AdsApp
{
    /// <summary>Starts a routine on the application's host; returns its handle.</summary>
    public static Func<IEnumerator, Coroutine>? RoutineHost { get; set; }

    /// <summary>Shows the update notice and calls back with the answer when it closes.</summary>
    public static Action<Action<UpdateNoticeAnswer>>? UpdateNotice { get; set; }

    internal static void ResetForTests()
    {
        RoutineHost = null;
        UpdateNotice = null;
    }

    public static Coroutine Coroutine(IEnumerator routine) =>
        RoutineHost is { } host ? host(routine) : World.Current.StartRoutine(routine);

    public static void CancelCoroutine(Coroutine? handle) => handle?.Stop();

    public static void ShowUpdateNotice(Action<UpdateNoticeAnswer> onHide)
    {
        if (UpdateNotice is { } show) show(onHide);
        else onHide(UpdateNoticeAnswer.NotNow);
    }

    /// <summary>Opens a store address; anything but an https address is refused with an error line.</summary>
    public static bool OpenStore(string url)
    {
        if (!LinkPolicy.IsHttps(url))
        {
            Log.Error($"[Quillmark.Ads.OpenStore] the store address is not an https address; not opened: \"{url}\"");
            return false;
        }
        Application.OpenURL(url);
        return true;
    }
}
