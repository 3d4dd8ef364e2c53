using Orvane.Json;

namespace Orvane.Models;

public class UploadContactsRequest : OrvaneRequestCommon
{
    [JsonProperty("contacts")]
    public List<Contact>? Contacts;
}
