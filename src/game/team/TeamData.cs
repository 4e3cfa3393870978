namespace Vellicor.Team;

/// <summary>One team of team mode: its points and its place in the team ranking.</summary>
public struct TeamData
{
    public int _score;
    public int _rank;

    public TeamData(int rank)
    {
        _score = 0;
        _rank = rank;
    }
}
