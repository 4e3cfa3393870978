using Engine;
using Quillmark.Core.AnalyticsV2.Handlers;

namespace Quillmark.Core.AnalyticsV2.Delegator;

/// <summary>How the sender builds and drops a family's delegator.</summary>
public interface IEventDelegator
{
    void Init();
    void Release();
}

/// <summary>
/// Passes each raise of one event family to the family's handlers, first to last. The handlers are
/// registered by the hooks, in hook order, when the delegator is built. A handler that throws is
/// logged and the remaining handlers still get the event, so one failing service never silences
/// the others.
/// </summary>
public abstract class EventDelegator<T> : IEventDelegator where T : class, IEventHandler
{
    protected List<T>? _handlers;

    /// <summary>The registered handlers in call order; empty before <see cref="Init"/> and after <see cref="Release"/>.</summary>
    public IReadOnlyList<T> Handlers => (IReadOnlyList<T>?)_handlers ?? Array.Empty<T>();

    public virtual void Init()
    {
        if (_handlers is not null) return;
        _handlers = new List<T>();
        TryAddDummyHandler();
        TryAddGameAnalyticsHandler();
        TryAddFirebaseHandler();
        TryAddAdjust();
        TryAddFunnel();
        TryAddByteBrew();
    }

    public virtual void Release()
    {
        if (_handlers is null) return;
        _handlers.Clear();
        _handlers = null;
    }

    protected virtual void TryAddDummyHandler() { }
    protected virtual void TryAddGameAnalyticsHandler() { }
    protected virtual void TryAddFirebaseHandler() { }
    protected virtual void TryAddAdjust() { }
    protected virtual void TryAddFunnel() { }
    protected virtual void TryAddByteBrew() { }

    protected void Add(T handler) => _handlers?.Add(handler);

    /// <summary>Calls <paramref name="send"/> on every handler in list order.</summary>
    protected void Raise(Action<T> send)
    {
        List<T>? list = _handlers;
        if (list is null || list.Count == 0) return;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            try { send(list[i]); }
            catch (Exception e)
            {
                Log.Error($"[AnalyticsV2.{GetType().Name}] {list[i].GetType().Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
