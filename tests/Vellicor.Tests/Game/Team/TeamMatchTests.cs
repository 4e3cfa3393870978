/*
 * Starts one match and checks how its snakes are split into three teams, and that head and body
 * parts carry the team of the snake they belong to.
 */
using Quillmark.Statics;
using Vellicor.Team;

namespace Vellicor.Tests.Game;

public sealed class TeamMatchTests : TeamFixture
{
    [Fact]
    public void A_match_builds_three_teams_with_the_players_nation_first()
    {
        StartMatch();
        int[] teams = Field.Scoreboard!.GetJoinTeamTypes();
        Assert.Equal(3, teams.Length);
        Assert.Equal((int)ENationCode.KR, teams[0]);
        Assert.Equal(teams.Length, teams.Distinct().Count());
        // Sizes ceil(15 x 0.34), ceil(15 x 0.33), ceil(15 x 0.33): 6, 5, 5 with the player in the first.
        Assert.Equal(new[] { 6, 5, 5 }, teams.Select(t => Field.TeamMembers[t].Count).ToArray());
        Assert.Equal(15, Field.Enemies.Count);
        Assert.All(Field.AllSnakes, s => Assert.Equal(s.TeamType, ((ISnakePart_Team)s.Snake.HeadPart!).TeamType));
        Assert.All(Field.AllSnakes, s => Assert.All(s.Snake.Parts, p => Assert.Equal(s.TeamType, ((ISnakePart_Team)p).TeamType)));
        // The player is in AllSnakes but not in Enemies: 6 + 5 + 5 members are the 15 enemies and
        // the player.
        Assert.Equal(1 + Field.Enemies.Count, Field.AllSnakes.Count);
    }
}
