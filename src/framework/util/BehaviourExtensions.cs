using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>Delayed calls and routine handles on a host component. Routines belong to the host and end with it.</summary>
public static class BehaviourExtensions
{
    /// <summary>Waits one frame, then calls <paramref name="callback"/>.</summary>
    public static Coroutine Invoke(this Behaviour src, Action? callback) => src.StartCoroutine(InvokeJob(null, callback));

    /// <summary>Runs <paramref name="routine"/> to its end (starting now), then calls <paramref name="callback"/>.</summary>
    public static Coroutine Invoke(this Behaviour src, IEnumerator? routine, Action? callback) => src.StartCoroutine(InvokeJob(routine, callback));

    /// <summary>Waits on an engine wait object, then calls <paramref name="callback"/>.</summary>
    public static Coroutine Invoke(this Behaviour src, YieldInstruction? waitObject, Action? callback) => src.StartCoroutine(InvokeJob(waitObject, callback));

    private static IEnumerator InvokeJob(object? job, Action? callback)
    {
        yield return job;
        callback?.Invoke();
    }

    /// <summary>Stops the routine in <paramref name="handle"/>, then starts <paramref name="routine"/> and keeps its handle (null for no routine).</summary>
    public static void SwapCoroutine(this Behaviour src, ref Coroutine? handle, IEnumerator? routine)
    {
        if (handle is not null) src.StopCoroutine(handle);
        handle = routine is not null ? src.StartCoroutine(routine) : null;
    }

    public static void ReleaseCoroutine(this Behaviour src, ref Coroutine? handle)
    {
        if (handle is not null) src.StopCoroutine(handle);
        handle = null;
    }

    public static Coroutine StopAllAndStartCoroutine(this Behaviour src, IEnumerator routine)
    {
        src.StopAllCoroutines();
        return src.StartCoroutine(routine);
    }

    /// <summary>Re-schedules the named method: its pending delayed calls are dropped first.</summary>
    public static void CancelAndInvoke(this Behaviour src, string methodName, float time)
    {
        src.CancelInvoke(methodName);
        src.Invoke(methodName, time);
    }

    /// <summary>Drops every pending delayed call on <paramref name="src"/>, then schedules the named method.</summary>
    public static void CancelAllAndInvoke(this Behaviour src, string methodName, float time)
    {
        src.CancelInvoke();
        src.Invoke(methodName, time);
    }

    /// <summary>Makes a canvas group fully visible and sets its two input flags.</summary>
    public static void Show(this CanvasGroup group, bool blocksRaycasts = true, bool interactable = true)
    {
        group.Alpha = 1f;
        group.BlocksRaycasts = blocksRaycasts;
        group.Interactable = interactable;
    }

    /// <summary>Makes a canvas group fully transparent and sets its two input flags.</summary>
    public static void Hide(this CanvasGroup group, bool blocksRaycasts = false, bool interactable = false)
    {
        group.Alpha = 0f;
        group.BlocksRaycasts = blocksRaycasts;
        group.Interactable = interactable;
    }
}
