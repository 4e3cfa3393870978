/*
 * Base class for one state of a state machine, with public entry points that forward to protected
 * hooks a subclass overrides. Init stores the routine owner and the change callback, and Release
 * drops them. In between, the coroutine helpers run routines on that owner, and ChangeState passes
 * requests to the callback.
 */
using System.Collections;
using Engine;

namespace Quillmark.Util.SimpleFSM;

/// <summary>
/// A state of <see cref="SimpleStateMachine{TKey}"/>. Override the hooks; between Init and Release
/// the state has a component to run routines on and a way to ask for a change.
/// </summary>
public abstract class SimpleState<TKey>
{
    protected Behaviour? _coroutineOwner;
    protected Action<TKey, object?>? _onChangeState;

    public abstract TKey StateKey { get; }

    protected virtual void _Init(object? initParam) { }
    protected virtual void _Release() { }
    protected virtual void _Start(TKey preStateKey, object? startParam) { }
    protected virtual void _Finish(TKey nextStateKey) { }
    protected virtual void _Update() { }

    public void Init(Behaviour? coroutineOwner, Action<TKey, object?>? onChangeState, object? initParam)
    {
        // Releasing first drops the previous owner and callback on a repeated Init. It also means
        // _Release runs before the very first _Init, so overrides must cope with nothing being set
        // up.
        Release();
        _coroutineOwner = coroutineOwner;
        _onChangeState = onChangeState;
        _Init(initParam);
    }

    public void Release()
    {
        _coroutineOwner = null;
        _onChangeState = null;
        // The hook runs after both fields are cleared, so ChangeState called from it does nothing.
        _Release();
    }

    public void Start(TKey preStateKey, object? startParam) => _Start(preStateKey, startParam);

    public void Finish(TKey nextStateKey) => _Finish(nextStateKey);

    public void Update() => _Update();

    protected Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (!EngineObject.IsAlive(_coroutineOwner))
        {
            Log.Error("[SimpleFSM.SimpleState.StartCoroutine] 코루틴을 사용할 수 있는 상태가 아닙니다.");
            return null;
        }
        return _coroutineOwner!.StartCoroutine(routine);
    }

    /// <summary>
    /// Stops the old routine before starting the new one; a null routine only stops. Without a live
    /// owner the handle stays unchanged.
    /// </summary>
    protected void SwapCoroutine(ref Coroutine? handle, IEnumerator? routine)
    {
        if (!EngineObject.IsAlive(_coroutineOwner))
        {
            Log.Error("[SimpleFSM.SimpleState.SwapCoroutine] 코루틴을 사용할 수 있는 상태가 아닙니다.");
            return;
        }
        if (handle is not null) _coroutineOwner!.StopCoroutine(handle);
        handle = routine is null ? null : _coroutineOwner!.StartCoroutine(routine);
    }

    protected void StopCoroutine(Coroutine? handle)
    {
        if (handle is not null && EngineObject.IsAlive(_coroutineOwner)) _coroutineOwner!.StopCoroutine(handle);
    }

    /// <summary>
    /// Unlike StopCoroutine, this also clears the caller's handle, even when the owner is gone.
    /// </summary>
    protected void ReleaseCoroutine(ref Coroutine? handle)
    {
        if (handle is not null && EngineObject.IsAlive(_coroutineOwner)) _coroutineOwner!.StopCoroutine(handle);
        handle = null;
    }

    protected void ChangeState(TKey key, object? param) => _onChangeState?.Invoke(key, param);
}
