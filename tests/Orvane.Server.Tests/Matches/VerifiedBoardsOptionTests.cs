/*
 * Checks how Program.ParseArguments settles the verified boards: the option wins over the
 * environment variable, "none" empties the set, and names are split at commas without surrounding
 * spaces.
 */
namespace Orvane.Server.Tests.Matches;

public class VerifiedBoardsOptionTests
{
    [Theory]
    [InlineData(new string[0], null, new[] { "Tavrin.bestScores" })]
    [InlineData(new[] { "--verified-boards", "none" }, null, new string[0])]
    [InlineData(new[] { "--verified-boards", "A.board, B.board" }, null, new[] { "A.board", "B.board" })]
    [InlineData(new string[0], "none", new string[0])]
    [InlineData(new string[0], "Tavrin.bestScores,Other", new[] { "Other", "Tavrin.bestScores" })]
    [InlineData(new[] { "--verified-boards", "Mine" }, "none", new[] { "Mine" })]
    public void The_stand_alone_server_verifies_the_game_s_board_unless_told_which(string[] args, string? env, string[] expected)
    {
        // Both sides are in ordinal order because a set promises none.
        var options = Program.ParseArguments(args, name => name == "ORVANE_VERIFIED_BOARDS" ? env : null);
        Assert.Equal(expected, options.VerifiedBoards.Order(StringComparer.Ordinal));
    }
}
