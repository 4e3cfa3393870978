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

    /// <summary>Which tweens a kill or query takes: every one, or those of a target, an id or an owner.</summary>
    internal enum Match { All, Target, Id, Owner }

    private static bool Matches(Tween t, Match match, object? key) => match switch
    {
        Match.Target => Equals(t.Target, key),
        Match.Id => Equals(t.Id, key),
        Match.Owner => ReferenceEquals(t.Owner, key),
        _ => true,
    };

    // Kills and queries can come from a tween's own callback while the frame's step is running, or
    // from inside another kill, so each works on a copy of the list of its own, never on the step's
    // buffer. The copies are kept for the next time: a power-up returned to its pool kills its bob
    // without making anything.
    private readonly Stack<Tween[]> _spareCopies = new();

    private Tween[] TakeCopy(out int n)
    {
        n = _tweens.Count;
        Tween[] copy = _spareCopies.Count > 0 ? _spareCopies.Pop() : Array.Empty<Tween>();
        if (copy.Length < n) copy = new Tween[Math.Max(n, Math.Max(16, copy.Length * 2))];
        _tweens.CopyTo(copy);
        return copy;
    }

    private void GiveBack(Tween[] copy, int n)
    {
        Array.Clear(copy, 0, n);
        if (copy.Length > 0) _spareCopies.Push(copy);
    }

    internal int KillWhere(Match match, object? key, bool complete)
    {
        Tween[] copy = TakeCopy(out int n);
        int killed = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Tween t = copy[i];
                if (!t.IsActive || !Matches(t, match, key)) continue;
                try { t.Kill(complete); }
                catch (Exception e) { Log.Exception(e); t.KillInternal(); }
                killed++;
            }
        }
        finally { GiveBack(copy, n); }
        return killed;
    }

    /// <summary>Pauses (or plays) the matching tweens; returns how many matched.</summary>
    internal int SetPlaying(Match match, object? key, bool play)
    {
        Tween[] copy = TakeCopy(out int n);
        int count = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Tween t = copy[i];
                if (!t.IsActive || !Matches(t, match, key)) continue;
                if (play) t.Play(); else t.Pause();
                count++;
            }
        }
        finally { GiveBack(copy, n); }
        return count;
    }

    internal bool AnyPlaying(Match match, object? key)
    {
        foreach (Tween t in _tweens)
            if (t.IsActive && Matches(t, match, key) && t.IsPlaying) return true;
        return false;
    }
}
