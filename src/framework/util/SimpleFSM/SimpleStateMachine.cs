using Engine;

namespace Quillmark.Util.SimpleFSM;

/// <summary>
/// A keyed state machine. The owner hands over its states and a component for their routines,
/// enters the first state with <see cref="ChangeState"/> and calls <see cref="Update"/> each frame.
/// </summary>
public class SimpleStateMachine<TKey> where TKey : notnull
{
    private bool _isInited;
    private Behaviour? _coroutineOwner;
    // A copy of the owner's map: releasing the machine never empties the owner's own map, so the
    // same map can be handed to Init again.
    private Dictionary<TKey, SimpleState<TKey>?>? _stateSet;
    private SimpleState<TKey>? _currentState;

    public bool IsInited => _isInited;

    public virtual SimpleState<TKey>? CurrentState => _currentState;

    public virtual TKey? CurrentStateKey => _currentState is null ? default : _currentState.StateKey;

    public virtual void Init(IDictionary<TKey, SimpleState<TKey>>? stateSet, Behaviour? coroutineOwner, object? initParam)
    {
        Release();
        if (stateSet is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.Init] 사용할 상태가 하나도 없습니다.");
            return;
        }
        if (!EngineObject.IsAlive(coroutineOwner))
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.Init] coroutineOwner 가 없습니다. 상태 내부에서 코루틴을 사용하지 못할 수 있습니다.");
            return;
        }

        _stateSet = new Dictionary<TKey, SimpleState<TKey>?>(stateSet.Count);
        foreach (KeyValuePair<TKey, SimpleState<TKey>> pair in stateSet) _stateSet.Add(pair.Key, pair.Value);
        _coroutineOwner = coroutineOwner;

        foreach (SimpleState<TKey>? state in _stateSet.Values)
        {
            state?.Init(_coroutineOwner, ChangeState, initParam);
        }
        _isInited = true;
    }

    public virtual void Update() => _currentState?.Update();

    public virtual void Release()
    {
        _isInited = false;
        _currentState = null;
        _coroutineOwner = null;
        if (_stateSet is null) return;
        foreach (SimpleState<TKey>? state in _stateSet.Values) state?.Release();
        _stateSet.Clear();
        _stateSet = null;
    }

    public virtual void ChangeState(TKey key, object? param)
    {
        if (_stateSet is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 사용할 상태가 하나도 없습니다.");
            return;
        }
        if (!_stateSet.TryGetValue(key, out SimpleState<TKey>? next))
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 변경할 상태를 찾을 수 없습니다. 변경할 상태: " + key);
            return;
        }
        if (next is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 변경할 상태가 정상이 아닙니다. 변경할 상태: " + key);
            return;
        }

        TKey? preKey = default;
        if (_currentState is not null)
        {
            preKey = _currentState.StateKey;
            _currentState.Finish(next.StateKey);
        }
        _currentState = next;
        next.Start(preKey!, param);
    }
}
