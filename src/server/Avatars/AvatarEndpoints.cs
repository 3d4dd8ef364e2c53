using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Avatars;

/// <summary>
/// "GET /users/{id}/avatar.png" under the API base: the player's generated avatar, no authorization,
/// 404 for an unknown player. Replies carry an ETag of the style so a web view revalidates cheaply.
/// </summary>
public static class AvatarEndpoints
{
    private const int CacheLimit = 2048;
    private static readonly ConcurrentDictionary<string, byte[]> rendered = new();

    public static void Map(IEndpointRouteBuilder api) =>
        api.MapGet("/users/{id}/avatar.png", GetAsync);

    private static async Task<IResult> GetAsync(string id, HttpContext http, IOrvaneStorage storage)
    {
        var player = id.Length <= 128 ? await storage.GetPlayerAsync(id, http.RequestAborted) : null;
        // Said as such, not as an unknown address: the address is right, the player is not there.
        if (player is null) throw ApiException.NotFound(ErrorCodes.AccountNotFound, "There is no player with this id.");

        var style = AvatarStyle.Parse(player.Avatar) ?? AvatarStyle.DefaultFor(player.Id);
        string etag = "\"" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(player.Id + "|" + style.Format())), 0, 12) + "\"";
        var headers = http.Response.Headers;
        headers.ETag = etag;
        // Short: an edited avatar should show up soon in pages that do not ask for a fresh copy.
        headers.CacheControl = "public, max-age=60";
        if (http.Request.Headers.IfNoneMatch.Contains(etag)) return Results.StatusCode(StatusCodes.Status304NotModified);

        if (!rendered.TryGetValue(etag, out var png))
        {
            png = AvatarRenderer.RenderPng(style, player.Id);
            if (rendered.Count >= CacheLimit) rendered.Clear();
            rendered[etag] = png;
        }
        return Results.Bytes(png, "image/png");
    }
}
