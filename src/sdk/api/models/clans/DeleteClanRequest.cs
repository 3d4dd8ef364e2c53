using Orvane.Json;

namespace Orvane.Models;

public class DeleteClanRequest : OrvaneRequestCommon
{
    [JsonProperty("clan_id")]
    public string? ClanId;
}
