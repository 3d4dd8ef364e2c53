using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>
/// Deep links into the API ("…/api/v1/links/…"): the client posts the opened link to its own address;
/// the service records which player opened which link.
/// </summary>
public static class DeepLinkEndpoints
{
    public sealed class ProcessDeepLinkRequest
    {
        [JsonPropertyName("link")] public string? Link { get; set; }
    }

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGroup("/links").MapPost("/{**path}", Process);
    }

    private static async Task<IResult> Process(HttpContext http, string? path, Caller caller, JsonBody<ProcessDeepLinkRequest> body,
        IOrvaneStorage storage)
    {
        string link = body.Value.Link ?? (WireMapper.ApiBase(http.Request) + "/links/" + path);
        if (link.Length > 2048) throw ApiException.InvalidMember("link", "A link is at most 2048 characters.");
        await storage.RecordDeepLinkAsync(caller.PlayerId, link, http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }
}
