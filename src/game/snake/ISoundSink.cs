namespace Vellicor;

/// <summary>
/// Where a family of the game's short sounds goes: the snakes' (<see cref="SnakeSound.Sink"/>) and the
/// overlays' buttons (<see cref="UI.OverlaySound.Sink"/>). The audio manager is the default of both.
/// </summary>
public interface ISoundSink
{
    /// <summary>Plays the clip at this resource path once.</summary>
    void Play(string path);
}
