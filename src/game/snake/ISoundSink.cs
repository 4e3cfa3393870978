namespace Vellicor;

/// <summary>
/// Where a family of the game's short sounds goes: the snakes' (<see cref="SnakeSound.Sink"/>), the
/// overlays' buttons (<see cref="UI.OverlaySound.Sink"/>) and the world ranking screen's
/// (<see cref="WorldRanking.WorldRankingSound.Sink"/>). The audio manager is the default of all three.
/// </summary>
public interface ISoundSink
{
    /// <summary>Plays the clip at this resource path once.</summary>
    void Play(string path);
}
