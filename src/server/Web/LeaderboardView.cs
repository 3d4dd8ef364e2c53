namespace Orvane.Server.Web;

public sealed record LeaderboardView
{
    public string LeaderboardId = "";
    /// <summary>The level ("sub_section") shown, or null for the whole board.</summary>
    public string? Level;
    public bool Combo;
    public IReadOnlyList<LeaderboardRow> Rows = [];
    /// <summary>The viewer's own row when it is not among <see cref="Rows"/>.</summary>
    public LeaderboardRow? ViewerRow;
    public int TotalPlayers;
    public int Offset;
    public int PageSize = 50;
    /// <summary>Clan standings, shown when <see cref="Combo"/> is set.</summary>
    public IReadOnlyList<ClanStanding> Clans = [];
}
