namespace Vellicor.Team;

/// <summary>The game's own observer of a team match's end: nothing outside the match needs its steps.</summary>
public sealed class SilentTeamEndObserver : ITeamEndObserver
{
    public static readonly SilentTeamEndObserver Instance = new();

    private SilentTeamEndObserver() { }

    public void OnEndStep(string step) { }
}
