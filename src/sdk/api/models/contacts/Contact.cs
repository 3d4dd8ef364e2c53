using Orvane.Json;

namespace Orvane.Models;

public class Contact : OrvaneBaseModel
{
    [JsonProperty("name")]
    public string? Name;
    [JsonProperty("phone_number")]
    public string? PhoneNumber;
}
