/*
 * Carries what PlayerPage prints; a null ClanId leaves out the clan line.
 */
namespace Orvane.Server.Web;

public sealed record PlayerView
{
    public string PlayerId = "";
    public string Nickname = "";
    public bool IsViewer;
    public bool Anonymous;
    public IReadOnlyList<PlayerScore> Scores = [];
    public string? ClanId;
    public string? ClanName;
}
