namespace Orvane.Server.Web;

public sealed record ClanView
{
    public string ClanId = "";
    public string Name = "";
    /// <summary>Set for "/leaderboards/{lb}/clans/{id}": members are ranked by their score there.</summary>
    public string? LeaderboardId;
    public IReadOnlyList<ClanPageMember> Members = [];
    public int TotalMembers;
}
