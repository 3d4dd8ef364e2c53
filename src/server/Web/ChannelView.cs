namespace Orvane.Server.Web;

public sealed record ChannelView
{
    public string ChannelId = "";
    /// <summary>Newest first.</summary>
    public IReadOnlyList<ChannelMessage> Messages = [];
    /// <summary>Why the last post was refused, shown above the form.</summary>
    public string? Error;
    /// <summary>What the player had typed, kept when a post is refused.</summary>
    public string Draft = "";
}
