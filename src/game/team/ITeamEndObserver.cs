namespace Vellicor.Team;

/// <summary>
/// Watches the steps of a team match's end as they happen: "banner:…", "gameover", "analytics:…",
/// "fade", "results:…" and "paid:…". <see cref="TeamEndObservers.Current"/> holds the one in use;
/// the game itself listens to none.
/// </summary>
public interface ITeamEndObserver
{
    /// <summary>One step of the end, named as above.</summary>
    void OnEndStep(string step);
}
