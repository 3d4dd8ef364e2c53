namespace Orvane.Models;

/// <summary>A summary of one player for host apps; not a wire record, and nothing in the library fills it.</summary>
public class PlayerInfo
{
    public bool is_anonymous;
    public string? global_id;
    public string? id;
    public string? nickname;
    public string? profile_image_url;
}
