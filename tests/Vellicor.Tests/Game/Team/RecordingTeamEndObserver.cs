using Vellicor.Team;

namespace Vellicor.Tests.Game;

/// <summary>The end steps of a team match, written in order to the fixture's list.</summary>
public sealed class RecordingTeamEndObserver : ITeamEndObserver
{
    private readonly List<string> _steps;

    private RecordingTeamEndObserver(List<string> steps) => _steps = steps;

    public void OnEndStep(string step) => _steps.Add(step);

    /// <summary>Installs a recorder writing to this list as the match's end observer.</summary>
    public static void Install(List<string> steps) => TeamEndObservers.Current = new RecordingTeamEndObserver(steps);
}
