using Orvane.Json;

namespace Orvane.Models;

/// <summary>Deletes a clan.</summary>
public class DeleteClanRequest : OrvaneRequestCommon
{
    /// <summary>The clan.</summary>
    [JsonProperty("clan_id")]
    public string? ClanId;
}
