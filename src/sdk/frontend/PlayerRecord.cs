namespace Orvane.Models;

/// <summary>One player's standing for host apps; not a wire record, and nothing in the library fills it.</summary>
public class PlayerRecord
{
    public bool is_anonymous;
    public string? global_id;
    public string? id;
    public int high_score;
    public int ranking;
    public int total_players;
    public string? nickname;
    public string? profile_image_url;
}
