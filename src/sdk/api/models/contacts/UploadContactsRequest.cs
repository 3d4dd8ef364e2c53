using Orvane.Json;

namespace Orvane.Models;

/// <summary>Uploads names and phone numbers from the address book.</summary>
public class UploadContactsRequest : OrvaneRequestCommon
{
    /// <summary>The contacts, one a phone number.</summary>
    [JsonProperty("contacts")]
    public List<Contact>? Contacts;
}
