/*
 * Carries a player's result on one board, shown like "#3 of 120".
 */
namespace Orvane.Server.Web;

public sealed record PlayerScore
{
    public string LeaderboardId = "";
    public long Score;
    public int Rank;
    public int TotalPlayers;
}
