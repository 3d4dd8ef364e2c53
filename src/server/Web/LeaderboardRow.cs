/*
 * Holds one ranked player's values, which LeaderboardPage prints as given.
 */
namespace Orvane.Server.Web;

public sealed record LeaderboardRow
{
    public int Rank;
    public string PlayerId = "";
    public string Nickname = "";
    public long Score;
    public bool IsViewer;
}
