/*
 * One message as ChannelPage shows it, with the author's nickname already looked up.
 */
namespace Orvane.Server.Web;

public sealed record ChannelMessage
{
    public string AuthorId = "";
    public string Nickname = "";
    public string Text = "";
    public DateTimeOffset PostedAt;
}
