namespace Orvane.Server.Hosting;

/// <summary>The boards whose scores are taken only with the replay of a match this server issued.</summary>
public sealed class VerifiedBoards(IEnumerable<string> boards)
{
    private readonly HashSet<string> boards = new(boards, StringComparer.Ordinal);

    public bool Contains(string board) => boards.Contains(board);
}
