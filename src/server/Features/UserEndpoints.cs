/*
 * Accepts a player's address book and stores it under the caller's id, shortening long fields and
 * limiting the number of entries.
 */
using System.Text.Json.Serialization;
using Orvane.Server.Features.Common;
using Orvane.Server.Identity;
using Orvane.Server.Storage;
using Orvane.Server.Wire;

namespace Orvane.Server.Features;

/// <summary>Address-book upload: each upload replaces the player's stored contacts.</summary>
public static class UserEndpoints
{
    public sealed class ContactWire
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("phone_number")] public string? PhoneNumber { get; set; }
    }

    public sealed class UploadContactsRequest
    {
        [JsonPropertyName("contacts")] public List<ContactWire>? Contacts { get; set; }
    }

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGroup("/users").MapPost("/update_contacts", UploadContacts);
    }

    private static async Task<IResult> UploadContacts(HttpContext http, Caller caller, JsonBody<UploadContactsRequest> body,
        IOrvaneStorage storage)
    {
        // A missing list is treated as empty, and since an upload replaces what is stored, sending
        // no contacts clears the earlier ones.
        var contacts = body.Value.Contacts ?? [];
        // Exactly 5000 entries pass; one more refuses the whole upload and leaves the stored
        // contacts as they were.
        if (contacts.Count > 5000) throw ApiException.InvalidMember("contacts", "At most 5000 contacts per upload.");
        await storage.ReplaceContactsAsync(caller.PlayerId,
            contacts.Select(c => new ContactRow(Clip(c.Name), Clip(c.PhoneNumber))).ToList(), http.RequestAborted);
        return Envelope.Ok(EmptyWire.Instance);
    }

    /// <summary>
    /// Cuts instead of throwing, so one overlong field does not fail the upload: 250 characters
    /// become the first 200, and null stays null.
    /// </summary>
    private static string? Clip(string? s) => s is { Length: > 200 } ? s[..200] : s;
}
