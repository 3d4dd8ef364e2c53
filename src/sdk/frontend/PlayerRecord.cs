namespace Orvane.Models;

/// <summary>One player's standing for host apps; not a wire record, and nothing in the library fills it.</summary>
public class PlayerRecord
{
    /// <summary>Whether the player has no real account yet.</summary>
    public bool is_anonymous;
    /// <summary>The player's id across games.</summary>
    public string? global_id;
    /// <summary>The player's id in this game.</summary>
    public string? id;
    /// <summary>The player's best score on the leaderboard.</summary>
    public int high_score;
    /// <summary>The player's rank on the leaderboard; 0 when unranked.</summary>
    public int ranking;
    /// <summary>The number of players on the leaderboard.</summary>
    public int total_players;
    /// <summary>The name other players see.</summary>
    public string? nickname;
    /// <summary>The address of the player's picture.</summary>
    public string? profile_image_url;
}
