namespace Engine;

/// <summary>
/// Steps the world's top-level tweens once per frame, after the animators. A tween created during
/// a frame is rendered at its start in that frame and advances from the next; a tween that throws
/// is logged and killed so the others go on.
/// </summary>
public sealed class TweenService : IWorldService
{
    private readonly List<Tween> _tweens = new();
    private Tween[] _buffer = Array.Empty<Tween>();

    /// <summary>Frame-phase order: after <see cref="AnimationSystem"/>.</summary>
    public const int Order = SystemOrder.Tweens;

    public void Attach(World world) => world.AddSystem(FramePhase.PostUpdate, Step, Order);

    public static TweenService Of(World world) => world.GetService<TweenService>();

    public int Count => _tweens.Count;

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Remove(Tween t) => _tweens.Remove(t);

    private void Step()
    {
        int n = _tweens.Count;
        if (_buffer.Length < n) _buffer = new Tween[Math.Max(n, _buffer.Length * 2)];
        _tweens.CopyTo(_buffer);
        int frame = Time.FrameCount;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            Tween t = _buffer[i];
            _buffer[i] = null!;
            if (!t.IsActive || t._parent is not null) continue;
            float dt = t._createdFrame == frame ? 0f : t.IsUnscaled ? unscaled : scaled;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.KillInternal();
            }
        }
    }

    // Kills and queries can come from a tween's own callback while the frame's step is running,
    // so they work on their own copy of the list, never on the step's buffer.
    internal int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int killed = 0;
        foreach (Tween t in _tweens.ToArray())
        {
            if (!t.IsActive || !match(t)) continue;
            try { t.Kill(complete); }
            catch (Exception e) { Log.Exception(e); t.KillInternal(); }
            killed++;
        }
        return killed;
    }

    internal int ForEach(Func<Tween, bool> match, Action<Tween> action)
    {
        int count = 0;
        foreach (Tween t in _tweens.ToArray())
        {
            if (!t.IsActive || !match(t)) continue;
            action(t);
            count++;
        }
        return count;
    }

    internal bool Any(Func<Tween, bool> match)
    {
        foreach (Tween t in _tweens)
            if (t.IsActive && match(t)) return true;
        return false;
    }
}
