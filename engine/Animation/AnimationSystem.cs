/*
 * Keeps the registered animators and animation players in two lists and, in the PostUpdate phase,
 * steps the live and active ones with the delta each picks for itself. Animators join on enable
 * and leave on disable or destroy. A pass works from copies of the lists, so a component may
 * register or leave while it runs, and an exception is logged without ending the pass.
 */
namespace Engine;

/// <summary>
/// Steps every enabled animator and animation player once per frame, after Update and routines
/// (so a state played in Update is sampled in the same frame) and before LateUpdate.
/// </summary>
public sealed class AnimationSystem : IWorldService
{
    private readonly List<Animator> _animators = new();
    private readonly List<AnimationPlayer> _players = new();
    private Animator[] _animatorBuffer = Array.Empty<Animator>();
    private AnimationPlayer[] _playerBuffer = Array.Empty<AnimationPlayer>();

    /// <summary>Frame-phase order: animators run before tweens.</summary>
    public const int Order = SystemOrder.Animation;

    public void Attach(World world) => world.AddSystem(FramePhase.PostUpdate, Step, Order);

    public static AnimationSystem Of(World world) => world.GetService<AnimationSystem>();

    public int AnimatorCount => _animators.Count;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(AnimationPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(AnimationPlayer p) => _players.Remove(p);

    private void Step()
    {
        int n = _animators.Count;
        // Grows to at least double, so a steady count allocates nothing: 9 animators against 8
        // slots give 16.
        if (_animatorBuffer.Length < n) _animatorBuffer = new Animator[Math.Max(n, _animatorBuffer.Length * 2)];
        _animators.CopyTo(_animatorBuffer);
        for (int i = 0; i < n; i++)
        {
            Animator a = _animatorBuffer[i];
            // An emptied slot keeps the buffer from holding a removed animator in memory.
            _animatorBuffer[i] = null!;
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Step(a.UpdateDelta()); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Players are copied only after the animators have stepped, so one registered by an
        // animation event still runs this frame.
        n = _players.Count;
        if (_playerBuffer.Length < n) _playerBuffer = new AnimationPlayer[Math.Max(n, _playerBuffer.Length * 2)];
        _players.CopyTo(_playerBuffer);
        for (int i = 0; i < n; i++)
        {
            AnimationPlayer p = _playerBuffer[i];
            _playerBuffer[i] = null!;
            if (p.IsDestroyed || !p.IsActiveAndEnabled) continue;
            try { p.Step(p.UpdateDelta()); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
