using Orvane.Json;

namespace Orvane.Models;

/// <summary>One name and phone number from the address book.</summary>
public class Contact : OrvaneBaseModel
{
    /// <summary>The name.</summary>
    [JsonProperty("name")]
    public string? Name;
    /// <summary>The phone number as the address book holds it.</summary>
    [JsonProperty("phone_number")]
    public string? PhoneNumber;
}
