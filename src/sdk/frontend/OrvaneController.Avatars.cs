using System.Collections;
using Valto;

namespace Orvane;

// Avatars: downloads of player pictures (and of any image address), and the current player's cached avatar.
public partial class OrvaneController
{
    /// <summary>The address the backend serves a player's avatar at; the id is inserted as it is.</summary>
    public static string AvatarURL(string playerId) => backendURLBase + "/users/" + playerId + "/avatar.png";

    /// <summary>
    /// Delivers the avatar of <paramref name="playerId"/> ("" for the current player) to <paramref name="callback"/>,
    /// or none when the download fails. Without <paramref name="forceDownload"/> the current player's cached avatar
    /// is handed out when there is one. The callback runs once and owns the picture it gets.
    /// </summary>
    public void GetPlayerAvatarTexture(Action<Texture?> callback, string playerId, bool forceDownload)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool current = string.IsNullOrEmpty(playerId) || playerId == currentPlayerId;
        if (!forceDownload && cachedProfileImage != null && current)
        {
            callback(CopyOf(cachedProfileImage));
            return;
        }
        StartRoutine(AvatarRoutine(playerId ?? "", callback));
    }

    private IEnumerator AvatarRoutine(string playerId, Action<Texture?> callback)
    {
        // "" is the current player as known once there is a token: asked for on a first start, before the
        // sign-up has answered, it is the new player's picture, not that of an empty id.
        yield return new WaitUntil(() => !string.IsNullOrEmpty(savedToken));
        string id = playerId.Length > 0 ? playerId : currentPlayerId;
        yield return DownloadImageRoutine(AvatarURL(id), image =>
        {
            // Kept only while it still is the current player's picture (the player may have changed meanwhile).
            if (image != null && id.Length > 0 && id == currentPlayerId) ReplaceCachedAvatar(CopyOf(image));
            callback(image);
        });
    }

    /// <summary>Downloads the image at <paramref name="imageURL"/> and delivers it, or none on any failure.</summary>
    public void GetURLAsTexture(Action<Texture?> callback, string imageURL)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(DownloadImageRoutine(imageURL, callback));
    }

    /// <summary>
    /// Waits for the player to have a token (the request itself carries none), then GETs the address as an image.
    /// The callback runs exactly once, with none on a connection, HTTP or decoding failure.
    /// </summary>
    protected IEnumerator DownloadImageRoutine(string mediaURL, Action<Texture?> callback)
    {
        yield return new WaitUntil(() => !string.IsNullOrEmpty(savedToken));
        Texture? image;
        using (var request = ValtoWebRequest.GetPicture(mediaURL))
        {
            yield return request.Send();
            image = request.Result == WebRequestResult.Success && request.Picture is { } picture
                ? Texture.FromPicture(picture)
                : null;
        }
        try { callback(image); }
        catch (Exception e) { Log.Error("[Orvane] An avatar callback failed: " + e); }
    }

    /// <summary>Forgets the cached avatar of the current player (after an edit, a new token or a reset).</summary>
    public void DropCachedAvatar() => ReplaceCachedAvatar(null);

    private void ReplaceCachedAvatar(Texture? image)
    {
        cachedProfileImage?.Dispose();
        cachedProfileImage = image;
    }

    // Each receiver owns its picture, so the cache hands out copies and keeps its own.
    private static Texture CopyOf(Texture image) => Texture.FromPixels(image.Width, image.Height, (byte[])image.Pixels.Clone());
}
