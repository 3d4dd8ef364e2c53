namespace Orvane.Server.Web;

/// <summary>A clan's place on a leaderboard: the sum of its members' best scores.</summary>
public sealed record ClanStanding
{
    public int Rank;
    public string ClanId = "";
    public string Name = "";
    public long Score;
    public int Members;
    public bool IsViewersClan;
}
