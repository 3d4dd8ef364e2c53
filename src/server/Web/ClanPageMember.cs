namespace Orvane.Server.Web;

public sealed record ClanPageMember
{
    public string PlayerId = "";
    public string Nickname = "";
    /// <summary>"owner", "admin" or "member".</summary>
    public string Role = "member";
    /// <summary>Best score on the page's leaderboard, when the page has one.</summary>
    public long? Score;
    public bool IsViewer;
}
