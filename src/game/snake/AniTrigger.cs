using Engine;

namespace Vellicor;

/// <summary>Turns the end of an animation clip into a callback: the clip's last event calls <see cref="OnEnd"/>.</summary>
public sealed class AniTrigger : Behaviour
{
    private Action? _onEnd;

    public void Init(Action? onEnd) => _onEnd = onEnd;

    /// <summary>Called by an animation event at the end of a clip.</summary>
    public void OnEnd() => _onEnd?.Invoke();
}
