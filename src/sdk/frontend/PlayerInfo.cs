namespace Orvane.Models;

/// <summary>A summary of one player for host apps; not a wire record, and nothing in the library fills it.</summary>
public class PlayerInfo
{
    /// <summary>Whether the player has no real account yet.</summary>
    public bool is_anonymous;
    /// <summary>The player's id across games.</summary>
    public string? global_id;
    /// <summary>The player's id in this game.</summary>
    public string? id;
    /// <summary>The name other players see.</summary>
    public string? nickname;
    /// <summary>The address of the player's picture.</summary>
    public string? profile_image_url;
}
