namespace Orvane.Server.Web;

public sealed record LeaderboardRow
{
    public int Rank;
    public string PlayerId = "";
    public string Nickname = "";
    public long Score;
    public bool IsViewer;
    /// <summary>On a board that checks scores by replay, a score stored without its replay having been checked.</summary>
    public bool Unverified;
}
