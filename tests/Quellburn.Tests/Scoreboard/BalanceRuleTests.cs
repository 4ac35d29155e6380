using Board = Quellburn.Game.Scoreboard;

namespace Quellburn.Tests.Scoreboard;

public class BalanceRuleTests
{
    [Theory]
    // No team yet: either team when equal, only the smaller one otherwise.
    [InlineData(0, 2, 2, -1, true, true)]
    [InlineData(0, 0, 0, -1, true, true)]
    [InlineData(0, 1, 3, -1, true, false)]
    [InlineData(0, 3, 1, -1, false, true)]
    // A member switches only to a team smaller than its own.
    [InlineData(1, 2, 2, -1, false, false)]
    [InlineData(2, 2, 2, -1, false, false)]
    [InlineData(2, 1, 3, -1, true, false)]
    [InlineData(1, 3, 1, -1, false, true)]
    [InlineData(1, 1, 3, -1, false, false)]
    // A pending respawn shuts both, whatever the counts.
    [InlineData(0, 1, 3, 5, false, false)]
    [InlineData(0, 2, 2, 1, false, false)]
    [InlineData(2, 1, 3, 3, false, false)]
    public void Team_buttons_follow_the_counts_and_the_pending_respawn(int ourTeam, int countA, int countB, int respawn, bool teamA, bool teamB)
    {
        Assert.Equal(teamA, Board.TeamButtonEnabled(1, ourTeam, countA, countB, respawn));
        Assert.Equal(teamB, Board.TeamButtonEnabled(2, ourTeam, countA, countB, respawn));
    }
}
