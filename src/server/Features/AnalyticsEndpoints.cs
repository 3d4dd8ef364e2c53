/*
 * Takes analytics reports from clients and answers lookups of named values. Map binds the routes;
 * the ad, event and revenue handlers go through StoreAsync, which settles the event id, serializes
 * the whole report and records it under the caller's player id and a kind. ReportSession does the
 * same for each entry of a batch, and both take their ids through CheckId. GetValue only reads,
 * and asks the storage by name alone, so the answer does not depend on which player calls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>Analytics reports (stored per player, a repeated event id counted once) and named values.</summary>
public static class AnalyticsEndpoints
{
    public sealed class ReportAdRequest
    {
        [JsonPropertyName("amount")] public double Amount { get; set; }
        [JsonPropertyName("type")] public string? Type { get; set; }
        [JsonPropertyName("event_id")] public string? EventId { get; set; }
    }

    public sealed class ReportEventRequest
    {
        [JsonPropertyName("event_id")] public string? EventId { get; set; }
        [JsonPropertyName("key")] public string? Key { get; set; }
        [JsonPropertyName("value")] public string? Value { get; set; }
    }

    public sealed class ReportRevenueRequest
    {
        [JsonPropertyName("amount")] public double Amount { get; set; }
        [JsonPropertyName("currency")] public string? Currency { get; set; }
        [JsonPropertyName("product_id")] public string? ProductId { get; set; }
        [JsonPropertyName("event_id")] public string? EventId { get; set; }
    }

    public sealed class SessionWire
    {
        [JsonPropertyName("session_id")] public string? SessionId { get; set; }
        [JsonPropertyName("session_length")] public int SessionLength { get; set; }
        [JsonPropertyName("started_at")] public int StartedAt { get; set; }
        [JsonPropertyName("ended_at")] public int EndedAt { get; set; }
        [JsonPropertyName("average_touch_duration")] public double AverageTouchDuration { get; set; }
        [JsonPropertyName("average_touches_per_second")] public double AverageTouchesPerSecond { get; set; }
        [JsonPropertyName("average_touch_pressure")] public double AverageTouchPressure { get; set; }
        [JsonPropertyName("did_crash")] public bool DidCrash { get; set; }
    }

    public sealed class ReportSessionRequest
    {
        [JsonPropertyName("sessions")] public List<SessionWire>? Sessions { get; set; }
    }

    public sealed class GetValueRequest
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
    }

    /// <summary>
    /// Value is null when the storage returns nothing for the name, so an unknown name is a normal
    /// answer and not an error.
    /// </summary>
    public sealed record GetValueResult([property: JsonPropertyName("value")] float? Value);

    public static void Map(RouteGroupBuilder api)
    {
        var group = api.MapGroup("/client/analytics");
        group.MapPost("/report_ad", (HttpContext http, Caller caller, JsonBody<ReportAdRequest> body, IOrvaneStorage storage) =>
            StoreAsync(http, caller, storage, "ad", body.Value.EventId, body.Value));
        group.MapPost("/report_event", (HttpContext http, Caller caller, JsonBody<ReportEventRequest> body, IOrvaneStorage storage) =>
            StoreAsync(http, caller, storage, "event", body.Value.EventId, body.Value));
        group.MapPost("/report_revenue", (HttpContext http, Caller caller, JsonBody<ReportRevenueRequest> body, IOrvaneStorage storage) =>
            StoreAsync(http, caller, storage, "revenue", body.Value.EventId, body.Value));
        group.MapPost("/report_session", ReportSession);
        group.MapPost("/get_value", GetValue);
    }

    /// <summary>
    /// A report without an event id gets a fresh GUID, so sending it twice records it under two
    /// ids, while a repeat that brings its own id keeps it. The generated id goes only to the
    /// storage: the JSON holds event_id as the client sent it, and the answer is empty.
    /// </summary>
    private static async Task<IResult> StoreAsync<T>(HttpContext http, Caller caller, IOrvaneStorage storage, string kind,
        string? eventId, T report)
    {
        string id = CheckId(eventId, "event_id") ?? Guid.NewGuid().ToString();
        await storage.RecordEventAsync(caller.PlayerId, kind, id, JsonSerializer.Serialize(report, Envelope.TypeInfo<T>()), http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    private static async Task<IResult> ReportSession(HttpContext http, Caller caller, JsonBody<ReportSessionRequest> body,
        IOrvaneStorage storage)
    {
        var sessions = body.Value.Sessions ?? [];
        // A missing list counts as empty and is answered with success; 500 entries pass, 501 are
        // refused before any is stored.
        if (sessions.Count > 500) throw ApiException.InvalidMember("sessions", "At most 500 sessions per report.");
        foreach (var s in sessions)
        {
            // Ids are checked as the loop goes, so an overlong id in the third session is refused
            // after the first two were recorded.
            string id = CheckId(s.SessionId, "sessions") ?? Guid.NewGuid().ToString();
            await storage.RecordEventAsync(caller.PlayerId, "session", id, JsonSerializer.Serialize(s, Envelope.TypeInfo<SessionWire>()), http.RequestAborted);
        }
        return Envelope.Ok(EmptyWire.Instance);
    }

    private static async Task<IResult> GetValue(HttpContext http, Caller caller, JsonBody<GetValueRequest> body, IOrvaneStorage storage)
    {
        string name = (body.Value.Name ?? "").Trim();
        if (name.Length is 0 or > 100) throw ApiException.InvalidMember("name", "\"name\" is required.");
        double? value = await storage.GetValueAsync(name, http.RequestAborted);
        // Narrowing to float can lose digits: a stored 16777217 is sent as 16777216.
        return Envelope.Ok(new GetValueResult(value is double v ? (float)v : null));
    }

    /// <summary>
    /// Null means no id was given and leaves the caller to make one; 128 characters pass, 129 are
    /// refused. The member argument names the request field in the error, which is "sessions" for
    /// an id inside that list.
    /// </summary>
    private static string? CheckId(string? id, string member)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (id.Length > 128) throw ApiException.InvalidMember(member, "An event id is at most 128 characters.");
        return id;
    }
}
