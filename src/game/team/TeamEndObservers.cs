namespace Vellicor.Team;

/// <summary>Where a team match reports the steps of its end; a test installs a recording <see cref="ITeamEndObserver"/>.</summary>
public static class TeamEndObservers
{
    /// <summary>The observer the end reports to; the silent one unless a test installed its own.</summary>
    public static ITeamEndObserver Current { get; set; } = SilentTeamEndObserver.Instance;

    /// <summary>Back to the silent observer.</summary>
    public static void Reset() => Current = SilentTeamEndObserver.Instance;
}
