/*
 * Carries the player, current style and optional error that AvatarEditorPage renders.
 */
using Orvane.Server.Avatars;

namespace Orvane.Server.Web;

public sealed record AvatarEditorView
{
    public string PlayerId = "";
    public string Nickname = "";
    public AvatarStyle Style = new();
    public string? Error;
}
